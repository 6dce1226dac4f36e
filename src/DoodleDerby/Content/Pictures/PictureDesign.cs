using System.Buffers;
using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Pictures;

/// <summary>
/// One part of a picture, laid out in a unit square (0..1 both ways, y down). A part is filled
/// in the coloured model picture and, when <see cref="InOutline"/>, its edge is one of the lines
/// of the outline picture: the lines a player paints to get this carrier.
/// </summary>
public abstract class PicturePart
{
    /// <summary>Fill of the model picture; none for a bare line.</summary>
    public Color? Fill { get; init; }

    /// <summary>Colour of the part's line in the model picture; a darker shade of the fill unless set.</summary>
    public Color? Line { get; init; }

    /// <summary>Width of the part's line in the model picture, as a share of the picture's side.</summary>
    public float LineWidth { get; init; } = PictureDesign.ShowEdgeWidth;

    /// <summary>False for details (windows, eyes, spokes) that only the model picture shows.</summary>
    public bool InOutline { get; init; } = true;

    /// <summary>The outline as one path in unit coordinates; closed paths end where they began.</summary>
    public abstract Vector2[] Path();

    internal abstract void FillOn(Canvas2D canvas, float side, Color color);

    internal abstract void StrokeOn(Canvas2D canvas, float side, float width, Color color);

    protected static Vector2[] Closed(Vector2[] points)
    {
        var path = new Vector2[points.Length + 1];
        points.CopyTo(path, 0);
        path[^1] = points[0];
        return path;
    }

    /// <summary><paramref name="points"/> times <paramref name="side"/> into <paramref name="scaled"/>, which is returned cut to length.</summary>
    protected static Span<Vector2> Scale(ReadOnlySpan<Vector2> points, float side, Span<Vector2> scaled)
    {
        scaled = scaled[..points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = points[i] * side;
        return scaled;
    }

    // Parts are drawn band by band, so their points are scaled on the stack each time; a part
    // longer than this (none of the catalogue's) is scaled on the heap instead.
    protected const int StackPoints = 128;
}

public sealed class EllipsePart(Vector2 centre, Vector2 radii, float angle = 0f) : PicturePart
{
    private const int PathSegments = 48;

    public Vector2 Centre { get; } = centre;
    public Vector2 Radii { get; } = radii;
    public float Angle { get; } = angle;

    public override Vector2[] Path()
    {
        var points = new Vector2[PathSegments];
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle);
        for (int i = 0; i < PathSegments; i++)
        {
            // Start at the top so a painted ring begins where a hand usually does.
            float t = -MathF.PI / 2f + i * 2f * MathF.PI / PathSegments;
            var local = new Vector2(MathF.Cos(t) * Radii.X, MathF.Sin(t) * Radii.Y);
            points[i] = Centre + new Vector2(c * local.X - s * local.Y, s * local.X + c * local.Y);
        }
        return Closed(points);
    }

    internal override void FillOn(Canvas2D canvas, float side, Color color) =>
        canvas.FillEllipse(Centre * side, Radii * side, color, Angle);

    internal override void StrokeOn(Canvas2D canvas, float side, float width, Color color) =>
        canvas.StrokeEllipse(Centre * side, Radii * side, width, color, Angle);
}

public sealed class RoundRectPart(Vector2 min, Vector2 max, float radius) : PicturePart
{
    private const int CornerSegments = 6;

    public Vector2 Min { get; } = Vector2.Min(min, max);
    public Vector2 Max { get; } = Vector2.Max(min, max);
    public float Radius { get; } = MathF.Max(0f, radius);

    public override Vector2[] Path()
    {
        float r = MathF.Min(Radius, MathF.Min(Max.X - Min.X, Max.Y - Min.Y) * 0.5f);
        var corners = new[]
        {
            (new Vector2(Max.X - r, Min.Y + r), -MathF.PI / 2f),
            (new Vector2(Max.X - r, Max.Y - r), 0f),
            (new Vector2(Min.X + r, Max.Y - r), MathF.PI / 2f),
            (new Vector2(Min.X + r, Min.Y + r), MathF.PI),
        };
        var points = new List<Vector2> { new((Min.X + Max.X) * 0.5f, Min.Y) };
        foreach (var (c, start) in corners)
            for (int i = 0; i <= CornerSegments; i++)
            {
                float t = start + i * (MathF.PI / 2f) / CornerSegments;
                points.Add(c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
            }
        return Closed(points.ToArray());
    }

    internal override void FillOn(Canvas2D canvas, float side, Color color) =>
        canvas.FillRoundRect(Min * side, Max * side, Radius * side, color);

    internal override void StrokeOn(Canvas2D canvas, float side, float width, Color color) =>
        canvas.StrokeRoundRect(Min * side, Max * side, Radius * side, width, color);
}

public sealed class PolygonPart(params Vector2[] points) : PicturePart
{
    public IReadOnlyList<Vector2> Points { get; } = points;

    public override Vector2[] Path() => Closed(points);

    internal override void FillOn(Canvas2D canvas, float side, Color color) =>
        canvas.FillPolygon(Scale(points, side, points.Length <= StackPoints ? stackalloc Vector2[StackPoints] : new Vector2[points.Length]), color);

    internal override void StrokeOn(Canvas2D canvas, float side, float width, Color color) =>
        canvas.StrokePolyline(Scale(points, side, points.Length <= StackPoints ? stackalloc Vector2[StackPoints] : new Vector2[points.Length]), width, color, closed: true);
}

/// <summary>An open line (a frame tube, a handlebar, a spout of water): drawn, never filled.</summary>
public sealed class LinePart(params Vector2[] points) : PicturePart
{
    public IReadOnlyList<Vector2> Points { get; } = points;

    public override Vector2[] Path() => (Vector2[])points.Clone();

    internal override void FillOn(Canvas2D canvas, float side, Color color) { }

    internal override void StrokeOn(Canvas2D canvas, float side, float width, Color color) =>
        canvas.StrokePolyline(Scale(points, side, points.Length <= StackPoints ? stackalloc Vector2[StackPoints] : new Vector2[points.Length]), width, color);
}

/// <summary>
/// A carrier's picture as parts in a unit square. From it come the coloured model picture the
/// player copies, the dark-on-white outline picture a painting is scored against, and the
/// strokes a player would paint to copy it.
/// </summary>
public sealed class PictureDesign
{
    /// <summary>Width of the outline picture's lines as a share of the side: about what a player's brush leaves.</summary>
    public const float OutlineWidth = 0.04f;

    /// <summary>Width of the soft edges of the model picture's shapes.</summary>
    public const float ShowEdgeWidth = 0.012f;

    /// <summary>
    /// The brush radius, in texels of a paint board <paramref name="boardSide"/> wide, whose line
    /// is as wide as the outline picture's. The matcher reads only every (side / 32)-th texel, so a
    /// brush much thinner than this leaves lines the matcher can step over.
    /// </summary>
    public static float BrushRadiusFor(int boardSide) => MathF.Max(0.5f, boardSide * OutlineWidth * 0.5f);

    /// <summary>Colour of the outline picture's lines.</summary>
    public static readonly Color Ink = new(0.08f, 0.08f, 0.1f);

    public PictureDesign(string name, Color backgroundTop, Color backgroundBottom, IReadOnlyList<PicturePart> parts)
    {
        Name = name;
        BackgroundTop = backgroundTop;
        BackgroundBottom = backgroundBottom;
        Parts = parts;
    }

    public string Name { get; }
    public Color BackgroundTop { get; }
    public Color BackgroundBottom { get; }
    public IReadOnlyList<PicturePart> Parts { get; }

    /// <summary>The lines a player paints, one path per outlined part, in unit coordinates (y down).</summary>
    public IEnumerable<Vector2[]> OutlinePaths()
    {
        foreach (var part in Parts)
            if (part.InOutline) yield return part.Path();
    }

    /// <summary>The coloured model picture: a light background, filled parts with soft darker edges.</summary>
    public Texture RenderShow(int side, Log? log = null) => Render(side, show: true, log);

    /// <summary>The outline picture: the outlined parts' edges as thick dark lines on white.</summary>
    public Texture RenderMatch(int side, Log? log = null) => Render(side, show: false, log);

    // Pixels of float colour drawn at once: a band of rows, not the whole picture. Several
    // pictures are drawn at the same time at start-up, and a whole 256 x 256 float picture each
    // would be four times the bytes of the textures they make.
    private const int BandPixels = 256 * 32;

    private Texture Render(int side, bool show, Log? log) => Render(side, show, BandPixels / Math.Max(1, side), log);

    /// <summary>The model (<paramref name="show"/>) or outline picture, drawn <paramref name="bandRows"/> rows at a time.</summary>
    internal Texture Render(int side, bool show, int bandRows, Log? log = null)
    {
        var band = ArrayPool<Color>.Shared.Rent(Math.Max(1, side) * Math.Max(1, bandRows));
        try
        {
            var canvas = Canvas2D.Banded(side, side, band, log);
            var texture = new Texture(canvas.Width, canvas.Height, TextureFormat.RGBA32, log, show ? $"{Name} show" : $"{Name} match");
            int rows = Math.Clamp(bandRows, 1, canvas.BandCapacity);
            for (int top = 0; top < canvas.Height; top += rows)
            {
                if (show) DrawShow(canvas, top, rows);
                else DrawMatch(canvas, top, rows);
                canvas.CopyBandTo(texture);
            }
            texture.Apply();
            return texture;
        }
        finally
        {
            ArrayPool<Color>.Shared.Return(band);
        }
    }

    private void DrawShow(Canvas2D canvas, int top, int rows)
    {
        canvas.BeginBand(top, rows, BackgroundTop);
        canvas.VerticalGradient(BackgroundTop, BackgroundBottom);
        float s = canvas.Width;
        // A soft shadow on the ground grounds the carrier on the light background.
        canvas.FillEllipse(new Vector2(0.5f, 0.9f) * s, new Vector2(0.4f, 0.045f) * s, new Color(0f, 0f, 0f, 0.12f));
        for (int i = 0; i < Parts.Count; i++)
        {
            var part = Parts[i];
            if (part.Fill is { } fill) part.FillOn(canvas, s, fill);
            var line = part.Line ?? (part.Fill is { } f ? Darker(f) : Ink);
            part.StrokeOn(canvas, s, MathF.Max(1f, part.LineWidth * s), line);
        }
    }

    private void DrawMatch(Canvas2D canvas, int top, int rows)
    {
        canvas.BeginBand(top, rows, Color.White);
        float s = canvas.Width;
        for (int i = 0; i < Parts.Count; i++)
            if (Parts[i].InOutline) Parts[i].StrokeOn(canvas, s, MathF.Max(1f, OutlineWidth * s), Ink);
    }

    private static Color Darker(Color c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, 1f);
}

/// <summary>Paints a design's outline the way a player copies it: one brush stroke along every outlined part.</summary>
public static class OutlinePainter
{
    /// <summary>
    /// Strokes every outline path onto <paramref name="target"/> with <paramref name="brush"/>.
    /// <paramref name="place"/> may move each unit point (y down) first, to stand in for an
    /// unsteady hand; the result is mapped to the texture's uv with v up.
    /// </summary>
    public static void Paint(PictureDesign design, Texture target, Brush brush, Func<Vector2, Vector2>? place = null)
    {
        var stroke = new PaintStroke();
        foreach (var path in design.OutlinePaths())
        {
            if (path.Length == 0) continue;
            stroke.Begin(target, brush, ToUv(path[0], place));
            for (int i = 1; i < path.Length; i++) stroke.MoveTo(ToUv(path[i], place));
            stroke.End();
        }
    }

    private static Vector2 ToUv(Vector2 unit, Func<Vector2, Vector2>? place)
    {
        var p = place is null ? unit : place(unit);
        return new Vector2(p.X, 1f - p.Y);
    }
}
