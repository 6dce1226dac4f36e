using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>Small builders for the interface: canvases, panels, labels and buttons with one look.</summary>
public static class UiFactory
{
    public static Canvas ScreenCanvas(Scene scene, string name, int sortingOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = Core.NameCode.LayerUI;
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        // The whole 1280 x 720 layout fits any window shape: at 4:3 the interface shrinks a little
        // rather than its bottom row of buttons running into each other.
        obj.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.Expand;
        return canvas;
    }

    /// <summary>A rectangle anchored at <paramref name="anchor"/> (0..1 of the parent) with its pivot there too.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = Core.NameCode.LayerUI;
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform Stretch(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = Core.NameCode.LayerUI;
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null)
    {
        var image = Rect(parent, name, anchor, position, size).AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 24f;
        image.Color = fill ?? Palette.PanelFill;
        image.OutlineColor = Palette.PanelOutline;
        image.OutlineWidth = 4f;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string content, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 36f, Color? color = null, bool bold = true)
    {
        var text = Rect(parent, name, anchor, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color ?? Palette.Ink;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    public const string VeilName = "Veil";

    /// <summary>
    /// A veil over <paramref name="element"/> and its children, added last so it lies over them,
    /// for an element drawn above the panels' backdrops that should dim with them. It lets every
    /// press through. The backdrops it follows are given to the returned <see cref="UI.BackdropVeil"/>.
    /// </summary>
    public static UI.BackdropVeil Veil(Image element)
    {
        var rect = element.RectTransform;
        var veil = Rect(element.GameObject, VeilName, new Vector2(0.5f), Vector2.Zero, rect.SizeDelta + new Vector2(element.OutlineWidth)).AddComponent<Image>();
        veil.RectTransform.Pivot = new Vector2(0.5f);
        veil.Shape = element.Shape;
        veil.CornerRadius = element.CornerRadius + element.OutlineWidth * 0.5f;
        veil.RaycastTarget = false;
        veil.GameObject.SetActive(false);
        var follower = element.AddComponent<UI.BackdropVeil>();
        follower.veil = veil;
        return follower;
    }

    /// <summary>A rounded, outlined button with a centred caption; hover and press tint it.</summary>
    /// <summary>The tint of a button that cannot be pressed now: darker and greyer, still opaque.</summary>
    public static readonly Color DisabledTint = new(0.58f, 0.6f, 0.66f);

    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, float fontSize = 34f)
    {
        var rect = Rect(parent, name, anchor, position, size);
        var image = rect.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = MathF.Min(size.Y * 0.5f, 28f);
        image.Color = fill;
        image.OutlineColor = Palette.PanelOutline;
        image.OutlineWidth = 4f;
        var button = rect.AddComponent<Button>();
        button.TargetGraphic = image;
        // Out of reach reads as dimmed, not see-through: a half-clear button over the track
        // looked like a drawing fault.
        button.Colors = ColorBlock.Default with { Disabled = DisabledTint };
        var label = Label(rect.GameObject, "Text", caption, new Vector2(0.5f), Vector2.Zero, size, fontSize, Palette.ButtonText);
        label.Outline = true;
        return button;
    }
}
