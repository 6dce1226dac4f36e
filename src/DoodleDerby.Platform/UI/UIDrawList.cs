using System.Numerics;

namespace DoodleDerby.Platform;

public enum UIDrawKind { Rect, RoundedRect, Circle, Image, Text }

[Flags]
public enum TextEffects { None = 0, Outline = 1, Shadow = 2 }

/// <summary>
/// One thing to draw, in target pixels with y down: the screen for screen canvases, the canvas's
/// drawing plane (canvas units, origin at its top-left) for world-space canvases. A shape or image
/// fills the box <see cref="Center"/> / <see cref="Size"/> turned by <see cref="Rotation"/> about
/// its centre. A text command is one styled run whose top-left is <see cref="TextPosition"/>
/// (already turned), drawn with the same rotation about that point; the box is the element's.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Graphic Source;

    public Vector2 Center;
    public Vector2 Size;

    /// <summary>Degrees, clockwise on a y-down target.</summary>
    public float Rotation;

    public Color Color;
    public Color OutlineColor;
    public float OutlineWidth;
    public float CornerRadius;

    public Sprite? Sprite;

    /// <summary>Part of the sprite shown: (u0, v0, u1, v1), v = 0 at the top row. Horizontal and vertical fills are already applied here and in the box.</summary>
    public Vector4 Uv;

    /// <summary>Share of a radial fill (1 = whole), starting at <see cref="RadialStart"/> degrees clockwise from the box's up.</summary>
    public float RadialFill;
    public float RadialStart;
    public bool RadialClockwise;

    public string? Text;
    public Vector2 TextPosition;
    public float FontSize;
    public bool Bold;
    public TextEffects Effects;
    public Color EffectColor;
    public Color ShadowColor;

    /// <summary>Shadow offset in target pixels (x right, y down).</summary>
    public Vector2 ShadowOffset;
}

/// <summary>A world-space canvas's slice of <see cref="UIDrawList.WorldCommands"/>.</summary>
public readonly record struct UIWorldCanvasBatch(Canvas Canvas, Matrix4x4 DrawPlaneToWorld, Vector2 Size, int Start, int Count);

/// <summary>
/// The frame's interface as flat commands in draw order, rebuilt by <see cref="UISystem.BuildDrawList"/>.
/// The arrays are reused, so a steady interface costs no allocation per frame.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] _screen = new UIDrawCommand[64];
    private UIDrawCommand[] _world = new UIDrawCommand[16];
    private UIWorldCanvasBatch[] _batches = new UIWorldCanvasBatch[4];
    private int _screenCount;
    private int _worldCount;
    private int _batchCount;

    /// <summary>Commands of screen canvases, in draw order (later on top), in screen pixels.</summary>
    public ReadOnlySpan<UIDrawCommand> Commands => _screen.AsSpan(0, _screenCount);

    /// <summary>Commands of world-space canvases, each canvas's run described by a batch.</summary>
    public ReadOnlySpan<UIDrawCommand> WorldCommands => _world.AsSpan(0, _worldCount);

    public ReadOnlySpan<UIWorldCanvasBatch> WorldCanvases => _batches.AsSpan(0, _batchCount);

    /// <summary>Total slots held; it stops changing once the interface stops growing.</summary>
    public int Capacity => _screen.Length + _world.Length + _batches.Length;

    internal void Clear()
    {
        // Drop references so hidden sprites and graphics are not kept alive by stale slots.
        Array.Clear(_screen, 0, _screenCount);
        Array.Clear(_world, 0, _worldCount);
        Array.Clear(_batches, 0, _batchCount);
        _screenCount = 0;
        _worldCount = 0;
        _batchCount = 0;
    }

    internal ref UIDrawCommand Add(bool world)
    {
        if (world)
        {
            if (_worldCount == _world.Length) Array.Resize(ref _world, _world.Length * 2);
            ref var w = ref _world[_worldCount++];
            w = default;
            w.RadialFill = 1f;
            w.Uv = new Vector4(0f, 0f, 1f, 1f);
            return ref w;
        }
        if (_screenCount == _screen.Length) Array.Resize(ref _screen, _screen.Length * 2);
        ref var c = ref _screen[_screenCount++];
        c = default;
        c.RadialFill = 1f;
        c.Uv = new Vector4(0f, 0f, 1f, 1f);
        return ref c;
    }

    internal int WorldCount => _worldCount;

    internal void AddBatch(UIWorldCanvasBatch batch)
    {
        if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[_batchCount++] = batch;
    }
}
