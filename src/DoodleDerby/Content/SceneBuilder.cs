using System.Numerics;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>
/// Builds the one scene of the game in code. The manager registry is built inactive and switched
/// on once complete, so every manager exists before the first wakes, and they wake in hierarchy
/// order: the registry first, then the level manager, then the picture catalogue.
/// </summary>
public static class SceneBuilder
{
    public const int GroundLayer = NameCode.LayerGround;

    public static void Build(Scene scene)
    {
        AudioSystem.Ensure(scene);
        BuildLight(scene);
        BuildCameras(scene);
        BuildArena(scene);
        var ui = BuildInterface(scene);
        BuildManagers(scene, ui);
    }

    private static void BuildLight(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Palette.Sun;
        light.Intensity = 1.1f;
        light.AmbientColor = Palette.Ambient;
        light.CastShadows = true;
    }

    private static void BuildCameras(Scene scene)
    {
        var main = scene.CreateObject("Main Camera", null, new Vector3(0f, 9f, -15f));
        main.Tag = Camera.MainCameraTag;
        main.Transform.LookAt(new Vector3(0f, 0f, 2f));
        var camera = main.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.ClearColor = Palette.Sky;
        camera.FarClipPlane = 300f;

        scene.CameraBrain().DefaultBlendTime = 1.15f;
        var show = scene.CreateObject("ShowCamera", null, new Vector3(0f, 9f, -15f));
        show.Transform.LookAt(new Vector3(0f, 0f, 2f));
        var vcam = show.AddComponent<VirtualCamera>();
        vcam.Priority = 10;
        vcam.Lens.FieldOfView = 45f;
    }

    private static void BuildArena(Scene scene)
    {
        var arena = scene.CreateObject("Arena");

        // The ground sits well below the track: falling off the track means falling onto it.
        var ground = arena.CreateChild("Ground");
        ground.Layer = GroundLayer;
        ground.Transform.LocalPosition = new Vector3(0f, -6f, 0f);
        ground.AddComponent<MeshRenderer>().Set(Primitives.Plane(160f, 160f, 8, 8), Lit(Palette.Grass));
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(160f, 0.2f, 160f);
        groundBox.Center = new Vector3(0f, -0.1f, 0f);

        var track = arena.CreateChild("Track");
        track.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        track.AddComponent<MeshRenderer>().Set(Primitives.Box(7f, 0.5f, 26f), Lit(Palette.Track));
        track.AddComponent<BoxCollider>().Size = new Vector3(7f, 0.5f, 26f);

        foreach (float x in new[] { -3.3f, 3.3f })
        {
            var edge = track.CreateChild(x < 0 ? "EdgeLeft" : "EdgeRight");
            edge.Transform.LocalPosition = new Vector3(x, 0.26f, 0f);
            edge.AddComponent<MeshRenderer>().Set(Primitives.Box(0.3f, 0.04f, 26f), Lit(Palette.TrackEdge));
        }
        for (int i = 0; i < 6; i++)
        {
            var stripe = track.CreateChild($"Stripe{i}");
            stripe.Transform.LocalPosition = new Vector3(0f, 0.26f, -10f + i * 4f);
            stripe.AddComponent<MeshRenderer>().Set(Primitives.Box(0.25f, 0.04f, 1.8f), Lit(Palette.Stripe));
        }

        arena.CreateChild("PlayerStart").Transform.LocalPosition = new Vector3(0f, 0.6f, -7f);
        arena.CreateChild("AIStart").Transform.LocalPosition = new Vector3(0f, 0.6f, 7f);
    }

    private static Material Lit(Color color) => new("Lit") { Color = color };

    /// <summary>
    /// The pictures and the carriers they yield. A carrier name without a built template gets a
    /// cardboard standee of its picture, so every picture stays playable.
    /// </summary>
    private static List<TextureToModel> BuildCatalogue(Scene scene)
    {
        var entries = SharedContent.Pictures;
        foreach (var entry in entries)
        {
            if (scene.GetTemplate(entry.CarrierName) is null)
                scene.RegisterTemplate(StandeeCarrier(entry.CarrierName, entry.ShowTexture));
        }
        return PictureCatalogue.ToTextureToModels(entries, scene.GetTemplate, scene.Log);
    }

    private static ObjectTemplate StandeeCarrier(string name, Texture picture) => new(name, root =>
    {
        var foot = root.CreateChild("Base");
        foot.AddComponent<MeshRenderer>().Set(Primitives.Box(1.6f, 0.3f, 1.2f), Lit(Palette.PanelOutline));
        var board = root.CreateChild("Picture");
        board.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        board.AddComponent<MeshRenderer>().Set(Primitives.Box(1.8f, 1.8f, 0.08f), new Material("Lit") { MainTexture = picture });
        root.CreateChild(NameCode.PartPos).Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        root.CreateChild(NameCode.CollisionPartPos).Transform.LocalPosition = new Vector3(0f, 0.8f, 0.7f);
    });

    /// <summary>One source per sound, named by it; the manager's own source plays the one-off clips.</summary>
    private static void BuildAudio(SceneObject audioObj)
    {
        audioObj.AddComponent<AudioSource>();
        audioObj.AddComponent<AudioManager>();
        foreach (var (name, clip) in SharedContent.Sounds)
            audioObj.CreateChild(name).AddComponent<AudioSource>().Clip = clip;
    }

    private sealed record InterfaceRefs(Canvas Canvas, Text LevelLabel, Button SoundButton);

    private static InterfaceRefs BuildInterface(Scene scene)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "UIRoot");
        var root = canvas.GameObject;
        var banner = UiFactory.Panel(root, "LevelBanner", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(300f, 76f));
        var label = UiFactory.Label(banner.GameObject, "LevelNum", "Level 01", new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 76f), 40f);
        var sound = UiFactory.Button(root, "SoundButton", "Sound: On", new Vector2(1f, 1f), new Vector2(-20f, -20f),
            new Vector2(240f, 76f), Palette.ButtonBlue, 30f);
        return new InterfaceRefs(canvas, label, sound);
    }

    private static void BuildManagers(Scene scene, InterfaceRefs ui)
    {
        var root = scene.CreateObject("FuncManager");
        root.SetActive(false);
        root.AddComponent<FuncManager>();
        root.CreateChild("EventCenter").AddComponent<EventCenter>();
        var level = root.CreateChild("LevelManager").AddComponent<LevelManager>();
        level.levelNumText = ui.LevelLabel;
        level.isUsePre = true;
        root.CreateChild("VibratorManager").AddComponent<VibratorManager>();
        root.CreateChild("LPoolManager").AddComponent<LPoolManager>();
        root.CreateChild("TextureManager").AddComponent<TextureManager>().textureToModels = BuildCatalogue(scene);
        BuildAudio(root.CreateChild("AudioManager"));
        root.SetActive(true);

        var audio = FuncManager.GetManager<AudioManager>();
        void ShowSound() => ui.SoundButton.GameObject.Find("Text")!.GetComponent<Text>()!.Content =
            audio.soundSwitch == 1 ? "Sound: On" : "Sound: Off";
        ShowSound();
        ui.SoundButton.OnClick.AddListener(() =>
        {
            audio.soundSwitch = 1 - audio.soundSwitch;
            VibratorManager.Trigger((int)HapticTypes.Selection);
            ShowSound();
        });
    }
}
