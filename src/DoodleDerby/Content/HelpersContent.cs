using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Motion;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Content;

/// <summary>
/// Scene content for the small helpers: the camera rig controllers and the interface camera, the
/// tap hint, the finger pointer, the edge arrow, speed trails and drifting clouds. Each builder
/// needs a current game (the singletons register in it) and returns what it made.
/// </summary>
public static class HelpersContent
{
    public const string UICameraName = "UICamera";
    public const string TapHintName = "TapHint";
    public const string FingerName = "Finger";
    public const string ArrowName = "EdgeArrow";
    public const string CloudsName = "Clouds";

    public static readonly Color TrailHead = Color.FromBytes(255, 240, 160);
    public static readonly Color TrailTail = Color.FromBytes(255, 120, 60);

    /// <summary>
    /// Puts the pan controller on the main camera's object (the rig the pans move), driven normally
    /// by <paramref name="virtualCamera"/> and measured from <paramref name="player"/>, and adds the
    /// interface camera with its controller. The interface camera draws no layer of the 3D world
    /// (the host draws screen canvases flat), it only gives the conversions their second view.
    /// </summary>
    public static (MainCameraController Main, UICameraController Ui) BuildCameraHelpers(
        Scene scene, Camera mainCamera, VirtualCamera? virtualCamera, SceneObject? player)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        var main = mainCamera.GameObject.GetComponent<MainCameraController>() ?? mainCamera.GameObject.AddComponent<MainCameraController>();
        main.virtualCamera = virtualCamera;
        main.player = player;

        var uiObj = scene.CreateObject(UICameraName);
        uiObj.Layer = NameCode.LayerUI;
        uiObj.SetActive(false);
        var camera = uiObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Math.Max(1, scene.Screen.Height) * 0.5f;
        camera.NearClipPlane = -100f;
        camera.Depth = 10f;
        camera.ClearBackground = false;
        camera.CullingMask = 0;
        var ui = uiObj.AddComponent<UICameraController>();
        uiObj.SetActive(true);
        return (main, ui);
    }

    /// <summary>
    /// A tap hint under <paramref name="parent"/>: a round badge that pops in when shown and jiggles
    /// every 2 s. Built inactive; show it by activating it.
    /// </summary>
    public static UIJumpCtrl BuildTapHint(SceneObject parent, Vector2 anchor, Vector2 position, float size = 120f)
    {
        var image = UiFactory.Panel(parent, TapHintName, anchor, position, new Vector2(size, size), Palette.Gold);
        image.Shape = ImageShape.Circle;
        var obj = image.GameObject;
        obj.SetActive(false);
        UiFactory.Label(obj, "Tap", "TAP", new Vector2(0.5f), Vector2.Zero, new Vector2(size, size * 0.5f), size * 0.3f, Palette.Ink);
        return obj.AddComponent<UIJumpCtrl>();
    }

    /// <summary>
    /// A finger pointer on the canvas named "ScreenUIManager" (made here, on top of the other
    /// canvases, when the scene has none). With <paramref name="isEnable"/> off it hides itself
    /// as soon as it is switched on.
    /// </summary>
    public static UIFollowMouse BuildFingerPointer(Scene scene, bool isEnable)
    {
        var holder = scene.Find(UIFollowMouse.CanvasObjectName);
        if (holder?.GetComponent<Canvas>() is null)
            holder = UiFactory.ScreenCanvas(scene, UIFollowMouse.CanvasObjectName, sortingOrder: 100).GameObject;
        var image = UiFactory.Panel(holder, FingerName, new Vector2(0.5f), Vector2.Zero, new Vector2(56f, 56f), Palette.PanelFill);
        image.Shape = ImageShape.Circle;
        image.RaycastTarget = false;
        var obj = image.GameObject;
        obj.SetActive(false);
        var pointer = obj.AddComponent<UIFollowMouse>();
        pointer.isEnable = isEnable;
        pointer.offest = new Vector3(0.25f, 0.25f, 0f);
        obj.SetActive(true);
        return pointer;
    }

    /// <summary>
    /// An edge arrow as a centre-anchored child of the interface root (the object carrying
    /// <see cref="UIManager"/> and its canvas), pointing from <paramref name="player"/>. It stays
    /// inert until <see cref="UIArrow.Init"/> gives it a target.
    /// </summary>
    public static UIArrow BuildEdgeArrow(SceneObject uiRoot, SceneObject? player)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        var image = UiFactory.Panel(uiRoot, ArrowName, new Vector2(0.5f), Vector2.Zero, new Vector2(36f, 64f), Palette.ButtonRed);
        image.RaycastTarget = false;
        // The tip: the arrow's local down axis is what points at the target.
        var tip = UiFactory.Panel(image.GameObject, "Tip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(20f, 20f), Palette.ButtonRed);
        tip.Shape = ImageShape.Circle;
        tip.RaycastTarget = false;
        var arrow = image.GameObject.AddComponent<UIArrow>();
        arrow.player = player;
        return arrow;
    }

    /// <summary>A fading trail behind <paramref name="carrier"/>, warm at its head and clear at its tail.</summary>
    public static TrailRender AddSpeedTrail(SceneObject carrier, float width = 0.35f, float seconds = 0.45f)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        var holder = carrier.CreateChild("SpeedTrail");
        holder.SetActive(false);
        holder.Transform.LocalPosition = new Vector3(0f, 0.3f, -0.8f);
        var trail = holder.AddComponent<TrailRenderer>();
        trail.StartWidth = width;
        trail.EndWidth = 0f;
        trail.Time = seconds;
        var colours = holder.AddComponent<TrailRender>();
        colours.StartColor = TrailHead;
        colours.EndColor = TrailTail;
        holder.SetActive(true);
        return colours;
    }

    /// <summary>
    /// Where the clouds hang: a compass bearing from the middle of the arena (0 along +z, negative
    /// towards -x), a distance and a height. The first lie low over the range the painting and
    /// opening view looks at, between the peaks and the top bar; the next hang over the hills
    /// behind the grandstand, which the fight camera looks at. No camera rests on the rest of the
    /// ring, and every cloud is a draw call of its own.
    /// </summary>
    private static readonly (float Bearing, float Distance, float Height)[] CloudSpots =
    [
        (-8f, 150f, 22f), (-44f, 130f, 19f), (12f, 140f, 20f), (-26f, 165f, 27f),
        (-90f, 130f, 30f), (-118f, 145f, 34f), (-66f, 140f, 29f),
    ];

    /// <summary>
    /// A few clouds that drift slowly in to their places in the sky when the scene starts: each
    /// cloud begins <paramref name="drift"/> units from its spot and glides there. They stand in a
    /// ring far out over the hills, placed where the cameras see sky; each is one mesh of a few
    /// flattened puffs.
    /// </summary>
    public static List<RandomMove> BuildDriftingClouds(Scene scene, int count = 7, float drift = 12f)
    {
        var root = scene.CreateObject(CloudsName);
        var moves = new List<RandomMove>(Math.Max(0, count));
        // Unlit: a cloud is a flat bright shape against the sky, not a lit and hazed lump.
        var material = new Material("Unlit", "Cloud") { Color = new Color(0.98f, 0.99f, 1f) };
        for (int i = 0; i < count; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var (bearing, distance, height) = CloudSpots[i % CloudSpots.Length];
            // More clouds than spots: the extra ones go round again, a little further and higher.
            int round = i / CloudSpots.Length;
            distance += 20f * round;
            height += 4f * round;
            float angle = (bearing + 17f * round) * MathF.PI / 180f;
            var spot = root.CreateChild("Spot" + i);
            spot.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * distance, height, MathF.Cos(angle) * distance);
            // Broadside on to the middle, where every camera stands.
            spot.Transform.LocalEulerAngles = new Vector3(0f, angle * 180f / MathF.PI - 90f, 0f);
            var cloud = spot.CreateChild("Cloud" + i);
            cloud.Transform.LocalPosition = new Vector3(side * drift, 0f, 0f);
            cloud.Transform.LocalScale = new Vector3(2f + 0.5f * (i % 2), 1.6f + 0.3f * (i % 2), 2f);
            var renderer = cloud.AddComponent<MeshRenderer>().Set(CloudShapes.Value[i % CloudShapes.Value.Length], material);
            renderer.CastShadows = false;
            renderer.ReceiveShadows = false;
            var move = cloud.AddComponent<RandomMove>();
            move.speed = 0.6f + 0.15f * (i % 7);
            moves.Add(move);
        }
        return moves;
    }

    /// <summary>Two cloud shapes of flattened low-poly puffs, shared by every cloud of every game (they never change).</summary>
    private static readonly Lazy<Mesh[]> CloudShapes = new(() =>
    {
        var puff = RoundedPrimitives.Lump(1f, 7, 4, 0.08f, 11);
        Mesh Shape(params (float X, float Y, float Z, float Size)[] puffs)
        {
            var parts = new List<CombineInstance>(puffs.Length);
            foreach (var (x, y, z, size) in puffs)
                parts.Add(new CombineInstance(puff, Matrix4x4.CreateScale(size * 1.5f, size, size * 1.1f) * Matrix4x4.CreateTranslation(x, y, z)));
            return MeshBuilder.Combine(parts, "Cloud");
        }
        return
        [
            Shape((-4f, 0f, 0f, 2.6f), (0f, 1.2f, 0.3f, 3.6f), (4.2f, 0.2f, -0.2f, 2.8f), (1.5f, -0.6f, 1f, 2.4f)),
            Shape((-3f, 0f, 0f, 2.2f), (0.5f, 0.9f, 0f, 3f), (3.6f, -0.1f, 0.4f, 2.2f)),
        ];
    });
}
