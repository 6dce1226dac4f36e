using System.Numerics;

namespace DoodleDerby.Platform.Tests;

/// <summary>A scene with a 1280 x 720 screen canvas and helpers to place elements and drive the pointer.</summary>
internal sealed class UIFixture
{
    public UIFixture(int width = 1280, int height = 720, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        Scene = TestScene.Create();
        Scene.Screen.Set(width, height);
        Canvas = NewCanvas("Canvas", mode);
    }

    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public UISystem UI => Scene.UI();

    public Canvas NewCanvas(string name, RenderMode mode = RenderMode.ScreenSpaceOverlay, int sortingOrder = 0)
    {
        var obj = Scene.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>An element under <paramref name="parent"/> anchored at the centre unless told otherwise.</summary>
    public RectTransform Rect(string name, Component? parent = null, Vector2? size = null, Vector2? position = null,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = Scene.CreateObject(name, (parent ?? Canvas).GameObject);
        var rt = obj.AddComponent<RectTransform>();
        if (anchor is { } a) rt.SetAnchors(a);
        if (pivot is { } p) rt.Pivot = p;
        rt.SizeDelta = size ?? new Vector2(100f, 100f);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public Image Image(string name, Component? parent = null, Vector2? size = null, Vector2? position = null)
    {
        var rt = Rect(name, parent, size, position);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>An image with a button that counts its clicks into <paramref name="clicks"/>.</summary>
    public Button Button(string name, List<string> clicks, Component? parent = null, Vector2? size = null, Vector2? position = null)
    {
        var image = Image(name, parent, size ?? new Vector2(200f, 100f), position);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public void Down(Vector2 p)
    {
        Scene.Input.PointerDown(p);
        Scene.Step(1);
    }

    public void Move(Vector2 p)
    {
        Scene.Input.PointerMove(p);
        Scene.Step(1);
    }

    public void Up(Vector2 p)
    {
        Scene.Input.PointerUp(p);
        Scene.Step(1);
    }

    public void Tap(Vector2 p)
    {
        Down(p);
        Up(p);
    }

    public static readonly Vector2 Centre = new(640f, 360f);
}

/// <summary>Every character is half the font size wide: line breaks are easy to reason about.</summary>
internal sealed class HalfEmMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;
}
