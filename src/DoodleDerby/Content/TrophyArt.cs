/*
 * Paints a gold trophy in code when Cup is first read, then returns the same sprite to later
 * readers. Paint layers shapes back to front on a transparent canvas, from handles to glints, so
 * later shapes cover earlier joins. The canvas then becomes a bilinear texture wrapped in a
 * sprite.
 */
using System.Numerics;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>The championship's cup: a round gold bowl with two handles on a stepped foot, drawn as the stars are (thick rim, a glint).</summary>
public static class TrophyArt
{
    /// <summary>
    /// Paint's coordinates are fixed for a 128 square, so changing this alone resizes the canvas
    /// but not the cup.
    /// </summary>
    public const int Pixels = 128;

    private static readonly Lazy<Sprite> CupLazy = new(Paint);

    public static Sprite Cup => CupLazy.Value;

    private static Sprite Paint()
    {
        var gold = Color.FromBytes(255, 200, 40);
        var shine = Color.FromBytes(255, 238, 150);
        var rim = Color.FromBytes(168, 96, 16);
        var c = new Canvas2D(Pixels, Pixels, gold.WithAlpha(0f));
        // Handles first, so the bowl's rim covers where they join it.
        c.StrokeEllipse(new Vector2(30f, 44f), new Vector2(18f, 20f), 14f, rim);
        c.StrokeEllipse(new Vector2(98f, 44f), new Vector2(18f, 20f), 14f, rim);
        // Width 6 over 14 on the same ellipse leaves about 4 of rim on either side.
        c.StrokeEllipse(new Vector2(30f, 44f), new Vector2(18f, 20f), 6f, gold);
        c.StrokeEllipse(new Vector2(98f, 44f), new Vector2(18f, 20f), 6f, gold);
        // Corners run clockwise from the top left, mirrored about x = 64 (28 and 100, 42 and 86).
        Span<Vector2> bowl = stackalloc Vector2[8];
        bowl[0] = new Vector2(28f, 18f);
        bowl[1] = new Vector2(100f, 18f);
        bowl[2] = new Vector2(98f, 48f);
        bowl[3] = new Vector2(86f, 70f);
        bowl[4] = new Vector2(70f, 80f);
        bowl[5] = new Vector2(58f, 80f);
        bowl[6] = new Vector2(42f, 70f);
        bowl[7] = new Vector2(30f, 48f);
        c.StrokePolyline(bowl, 10f, rim, closed: true);
        c.FillPolygon(bowl, gold);
        c.FillRoundRect(new Vector2(56f, 78f), new Vector2(72f, 98f), 3f, rim);
        // Inset 3 at the sides only: its top at 78 overlaps the bowl's gold, which ends at 80, and
        // the foot covers its end from 96.
        c.FillRoundRect(new Vector2(59f, 78f), new Vector2(69f, 98f), 2f, gold);
        c.FillRoundRect(new Vector2(36f, 96f), new Vector2(92f, 112f), 5f, rim);
        c.FillRoundRect(new Vector2(40f, 99f), new Vector2(88f, 109f), 4f, gold);
        c.FillEllipse(new Vector2(48f, 36f), new Vector2(9f, 14f), shine.WithAlpha(0.8f), -0.3f);
        c.FillEllipse(new Vector2(46f, 30f), new Vector2(4f, 6f), Color.White.WithAlpha(0.85f), -0.3f);
        var texture = c.ToTexture("TrophyCup");
        texture.FilterMode = FilterMode.Bilinear;
        return new Sprite("TrophyCup", Pixels, Pixels, texture);
    }
}
