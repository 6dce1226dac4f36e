using System.Numerics;
using DoodleDerby.Platform;
using PColor = DoodleDerby.Platform.Color;

namespace DoodleDerby.Desktop;

/// <summary>
/// A fixed arrangement that replaces the game's scene (<c>--test-pattern</c>), so the drawing
/// path can be checked against known answers: which side +X lands on, which way up a texture
/// comes out, whether shadows fall on the ground. The window tests read its screenshot.
/// </summary>
internal static class TestPattern
{
    public const string RootName = "Host Test Pattern";

    /// <summary>Pure colours the tests look for.</summary>
    public static readonly PColor RightBox = new(0.9f, 0.1f, 0.1f);
    public static readonly PColor LeftBox = new(0.1f, 0.2f, 0.9f);
    public static readonly PColor Ground = new(0.8f, 0.8f, 0.8f);
    public static readonly PColor Sky = new(0.1f, 0.1f, 0.1f);
    public static readonly PColor BoardTop = new(1f, 0.9f, 0f);
    public static readonly PColor BoardBottom = new(0f, 0.8f, 0.2f);
    public static readonly PColor Panel = new(0.9f, 0f, 0.9f);
    public static readonly PColor Tag = new(0f, 0.9f, 0.9f);
    public static readonly PColor Clicked = new(0f, 0.9f, 0f);
    public static readonly PColor Badge = new(1f, 0.55f, 0f);
    public static readonly PColor BadgeRim = new(0.1f, 0.1f, 0.35f);
    public const string Label = "Pattern 123";

    /// <summary>Logged when the panel is clicked: a driver from outside waits for it, not for a guessed time.</summary>
    public const string PanelClickedLine = "Pattern panel clicked.";

    public static void Build(Scene scene)
    {
        // The game's own objects step aside; they stay in the scene, just inactive.
        foreach (var root in scene.RootObjects.ToArray()) root.SetActive(false);

        var pattern = scene.CreateObject(RootName);
        Unlit(scene, pattern, "Ground", Primitives.Box(20f, 1f, 20f), new Vector3(0f, -0.5f, 4f), Ground).Layer = scene.Layers.Ground;
        Unlit(scene, pattern, "Right Box", Primitives.Box(1f, 1f, 1f), new Vector3(2.5f, 0.8f, 2f), RightBox);
        Unlit(scene, pattern, "Left Box", Primitives.Box(1f, 1f, 1f), new Vector3(-2.5f, 0.8f, 2f), LeftBox);

        // A board whose bottom half is green and top half yellow, standing up and facing the camera.
        var picture = new Texture(8, 8, TextureFormat.RGB24, scene.Log, "Pattern Board") { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                picture.SetPixel(x, y, y < 4 ? BoardBottom : BoardTop);
        picture.Apply();
        var board = Unlit(scene, pattern, "Board", Primitives.Quad(2f, 2f), new Vector3(0f, 2.2f, 4f), PColor.White);
        board.GetComponent<MeshRenderer>()!.Material!.MainTexture = picture;

        var sun = scene.CreateObject("Pattern Sun", pattern);
        sun.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f); // straight down: shadows right below
        var light = sun.AddComponent<Light>();
        light.Color = PColor.White;
        light.AmbientColor = new PColor(1f, 1f, 1f);
        light.Intensity = 0f;

        // Interface: a panel with a label in the lower-left corner, a name tag over the right box.
        var canvasObject = scene.CreateObject("Pattern Canvas", pattern);
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280f, 720f);
        var panel = Element(scene, canvasObject, "Panel", new Vector2(300f, 100f), new Vector2(40f, 40f), Vector2.Zero);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Shape = ImageShape.RoundedRect;
        panelImage.CornerRadius = 20f;
        panelImage.Color = Panel;
        var label = Element(scene, panel, "Label", new Vector2(300f, 100f), Vector2.Zero, new Vector2(0.5f, 0.5f)).AddComponent<Text>();
        label.Content = Label;
        label.FontSize = 40f;
        label.Bold = true;
        label.Color = PColor.White;
        label.Alignment = TextAnchor.MiddleCenter;
        // Clicking the panel turns it green: proof that a mouse press travelled through the scene's input.
        panel.AddComponent<Button>().OnClick.AddListener(() =>
        {
            panelImage.Color = Clicked;
            label.Content = "Clicked";
            scene.Log.Info(PanelClickedLine);
        });

        // A round badge with a rim, 100 px across, 50 px in from the lower-right corner: the
        // interface's discs and rims as the tests expect them, round, with smoothed edges.
        var badge = Element(scene, canvasObject, "Badge", new Vector2(100f, 100f), new Vector2(-50f, 50f), new Vector2(1f, 0f)).AddComponent<Image>();
        badge.Shape = ImageShape.Circle;
        badge.Color = Badge;
        badge.OutlineColor = BadgeRim;
        badge.OutlineWidth = 10f;

        var tag = scene.CreateObject("Name Tag", scene.Find(RootName + "/Right Box"), new Vector3(0f, 1.2f, 0f));
        tag.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var tagCanvas = tag.AddComponent<Canvas>();
        tagCanvas.RenderMode = RenderMode.WorldSpace;
        tagCanvas.RectTransform.SizeDelta = new Vector2(160f, 50f);
        var tagImage = Element(scene, tag, "Background", new Vector2(160f, 50f), Vector2.Zero, new Vector2(0.5f, 0.5f)).AddComponent<Image>();
        tagImage.Color = Tag;

        var eye = scene.CreateObject("Pattern Camera", pattern, new Vector3(0f, 3f, -6f));
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.LookAt(new Vector3(0f, 1f, 3f));
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColor = Sky;
    }

    private static SceneObject Element(Scene scene, SceneObject parent, string name, Vector2 size, Vector2 position, Vector2 anchor)
    {
        var obj = scene.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchors(anchor);
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    private static SceneObject Unlit(Scene scene, SceneObject parent, string name, Mesh mesh, Vector3 position, PColor color)
    {
        var obj = scene.CreateObject(name, parent, position);
        obj.AddComponent<MeshRenderer>().Set(mesh, new Material("Unlit", name) { Color = color });
        return obj;
    }
}
