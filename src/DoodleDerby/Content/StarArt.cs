using System.Numerics;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>The win panel's star pictures: a plump five-pointed star, gold when earned, slate when not.</summary>
public static class StarArt
{
    public const int Pixels = 128;

    private static readonly Lazy<Sprite> LitLazy = new(() => Paint("StarLit",
        Color.FromBytes(255, 200, 40), Color.FromBytes(255, 238, 150), Color.FromBytes(168, 96, 16)));
    private static readonly Lazy<Sprite> DimLazy = new(() => Paint("StarDim",
        Color.FromBytes(120, 128, 152), Color.FromBytes(150, 158, 180), Color.FromBytes(70, 76, 100)));

    public static Sprite Lit => LitLazy.Value;
    public static Sprite Dim => DimLazy.Value;

    /// <summary>The ten corners of a star with its top point up, y down, about <paramref name="centre"/>.</summary>
    public static void Corners(Span<Vector2> points, Vector2 centre, float outer, float inner)
    {
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
    }

    private static Sprite Paint(string name, Color body, Color shine, Color rim)
    {
        var c = new Canvas2D(Pixels, Pixels, body.WithAlpha(0f));
        Span<Vector2> star = stackalloc Vector2[10];
        // A touch below the middle: the top point is the eye's centre of the shape.
        var centre = new Vector2(64f, 68f);
        Corners(star, centre, 54f, 26f);
        // The thick, round-jointed rim softens the points so the star reads as a toy, not a badge.
        c.StrokePolyline(star, 12f, rim, closed: true);
        c.FillPolygon(star, body);
        Span<Vector2> glint = stackalloc Vector2[10];
        Corners(glint, centre + new Vector2(-3f, -5f), 30f, 14f);
        c.FillPolygon(glint, shine.WithAlpha(0.75f));
        c.FillEllipse(new Vector2(48f, 44f), new Vector2(7f, 4f), Color.White.WithAlpha(0.8f), -0.6f);
        var texture = c.ToTexture(name);
        texture.FilterMode = FilterMode.Bilinear;
        return new Sprite(name, Pixels, Pixels, texture);
    }
}
