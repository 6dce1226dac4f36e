using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// A pointer-driven painting tool. While its object is active and it is enabled, every frame it
/// reads the pointer from the scene's input: a press that hits the board starts a stroke, moving
/// while held extends it (sliding onto the board starts one, sliding off ends it), release ends
/// it. Switching tools is done by activating one tool's object and deactivating the other's;
/// a tool switched off mid-stroke drops its stroke.
/// </summary>
public abstract class PaintTool : Component
{
    private readonly PaintStroke _stroke = new();
    private readonly PaintStroke _scripted = new();
    private bool _warnedNoSurface;

    /// <summary>The board painted on; found up the hierarchy (or anywhere in the scene) when unset.</summary>
    public PaintBoardSurface? Surface { get; set; }

    /// <summary>The camera the pointer looks through; the scene's main camera when unset.</summary>
    public Camera? Camera { get; set; }

    public Brush Brush { get; } = new();

    public bool IsPainting => _stroke.IsActive;

    protected internal override void Start()
    {
        Surface ??= GetComponentInParent<PaintBoardSurface>() ?? Scene.FindComponent<PaintBoardSurface>();
    }

    protected internal override void Update()
    {
        var input = Scene.Input;
        if (!input.PointerDownThisFrame && !input.PointerHeld)
        {
            if (_stroke.IsActive) _stroke.End();
            return;
        }
        var surface = Surface;
        var paintable = surface?.Paintable;
        var camera = Camera ?? Scene.MainCamera();
        if (surface is null || paintable is null || camera is null)
        {
            if (!_warnedNoSurface)
            {
                _warnedNoSurface = true;
                Log.Warning($"{GetType().Name} on '{GameObject.Name}': no board, paintable texture or camera; not painting.");
            }
            return;
        }
        Vector2 uv = default;
        bool hit = input.PointerInside && surface.TryGetUv(camera, input.PointerPosition, out uv);
        if (!hit)
        {
            if (_stroke.IsActive) _stroke.End();
        }
        else if (!_stroke.IsActive)
        {
            _stroke.Begin(paintable.Texture, Brush, uv, paintable.History);
        }
        else
        {
            _stroke.MoveTo(uv);
        }
        // A press and release within one frame still leaves its dot, and the stroke ends with it.
        if (!input.PointerHeld && _stroke.IsActive) _stroke.End();
    }

    protected internal override void OnDisable() => _stroke.End();

    /// <summary>Paints a stroke through the given uvs directly (for scripted drawing and tutorials).</summary>
    public void PaintStroke(ReadOnlySpan<Vector2> uvs)
    {
        var paintable = (Surface ?? GetComponentInParent<PaintBoardSurface>())?.Paintable;
        if (paintable is null || uvs.Length == 0) return;
        var stroke = _scripted;
        stroke.Begin(paintable.Texture, Brush, uvs[0], paintable.History);
        for (int i = 1; i < uvs.Length; i++) stroke.MoveTo(uvs[i]);
        stroke.End();
    }
}

/// <summary>
/// Presses flat decals: crisp round dabs of solid colour, or the <see cref="Decal"/> picture when
/// one is set, tinted by the brush colour.
/// </summary>
public sealed class DecalPainter : PaintTool
{
    public DecalPainter()
    {
        Brush.Hardness = 1f;
        Brush.Opacity = 1f;
        Brush.Radius = 6f;
        Brush.Spacing = 0.25f;
    }

    public Texture? Decal
    {
        get => Brush.Stamp;
        set => Brush.Stamp = value;
    }
}

/// <summary>
/// Paints as a ball pressed onto the board would: full colour in the middle and a soft,
/// rounded rim, slightly translucent so strokes build up where they cross.
/// </summary>
public sealed class SpherePainter : PaintTool
{
    public SpherePainter()
    {
        Brush.Falloff = BrushFalloff.Sphere;
        Brush.Hardness = 0.35f;
        Brush.Opacity = 0.85f;
        Brush.Radius = 8f;
        Brush.Spacing = 0.2f;
    }
}
