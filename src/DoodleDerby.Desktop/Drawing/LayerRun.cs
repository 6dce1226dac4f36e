using System.Numerics;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// Decides when the interface's two kinds of quad can share one run: shapes (drawn first, by the
/// shape program) and glyphs (drawn after them, by the picture program). Within a run every shape
/// lies under every glyph, so a shape that comes after a queued glyph it covers must wait for the
/// next run; one that covers none of them keeps its place among the shapes and the picture on
/// screen is the one drawing them all in their own order would give. Bounds are screen areas
/// (normalised device x, y); a quad whose area is unknown counts as covering everything.
/// </summary>
internal sealed class LayerRun
{
    private readonly List<Vector4> _glyphs = new(64);
    private bool _glyphUnknown;

    /// <summary>Whether any glyph is queued: without one, every shape fits.</summary>
    public bool HasGlyphs => _glyphs.Count > 0 || _glyphUnknown;

    /// <summary>Whether a shape with these bounds (min x, min y, max x, max y) may join the run; false means draw the run first.</summary>
    public bool ShapeFits(Vector4 bounds, bool known)
    {
        if (!HasGlyphs) return true;
        if (!known || _glyphUnknown) return false;
        foreach (var g in _glyphs)
            if (Overlap(g, bounds)) return false;
        return true;
    }

    /// <summary>A glyph joined the run: shapes that come after it and cover it wait.</summary>
    public void AddGlyph(Vector4 bounds, bool known)
    {
        if (!known)
        {
            _glyphUnknown = true;
            return;
        }
        // Glyphs of one word sit side by side: one box round them tests as well, and keeps a
        // busy screen's tests few.
        int last = _glyphs.Count - 1;
        if (last >= 0 && Touches(_glyphs[last], bounds))
        {
            var g = _glyphs[last];
            _glyphs[last] = new Vector4(MathF.Min(g.X, bounds.X), MathF.Min(g.Y, bounds.Y), MathF.Max(g.Z, bounds.Z), MathF.Max(g.W, bounds.W));
            return;
        }
        _glyphs.Add(bounds);
    }

    /// <summary>The run was drawn.</summary>
    public void Clear()
    {
        _glyphs.Clear();
        _glyphUnknown = false;
    }

    // Edges that only touch count: a smoothed edge's last pixel may be shared.
    private static bool Overlap(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;

    // Merging is only worth it for neighbours on one line: the box must not grow much beyond both.
    private static bool Touches(Vector4 a, Vector4 b) =>
        Overlap(a, b) && MathF.Abs(a.Y - b.Y) <= (a.W - a.Y) * 0.25f && MathF.Abs(a.W - b.W) <= (a.W - a.Y) * 0.25f;

    /// <summary>
    /// The screen area of a quad's corners under <paramref name="mvp"/> (System.Numerics layout):
    /// unknown when a corner lies behind the eye, where its projection means nothing.
    /// </summary>
    public static (Vector4 Bounds, bool Known) ScreenBounds(ReadOnlySpan<Vector3> corners, in Matrix4x4 mvp)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in corners)
        {
            var p = Vector4.Transform(new Vector4(c, 1f), mvp);
            if (!(p.W > 1e-6f)) return (default, false);
            var q = new Vector2(p.X, p.Y) / p.W;
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y)) return (default, false);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return (new Vector4(min.X, min.Y, max.X, max.Y), true);
    }
}
