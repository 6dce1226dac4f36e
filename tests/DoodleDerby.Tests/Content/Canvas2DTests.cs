/*
 * Checks the software canvas that draws anti-aliased shapes, mostly by painting black on white and
 * reading back how dark single pixels are. Small shapes get a quick inside and outside check,
 * while big ones are compared at every pixel with an exact distance formula. Canvas coordinates
 * start at the top left with y downwards, and pixel (x, y) has its centre at (x + 0.5, y + 0.5),
 * which the expected numbers rely on. Further tests cover stroke caps, even-odd filling, blending,
 * the flip into a texture and bad sizes.
 */
using System.Numerics;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Content;

public class Canvas2DTests
{
    /// <summary>
    /// Gives 0 for white and 1 for black. Only red is read, so it is meaningful just for grey
    /// shades.
    /// </summary>
    private static float Ink(Canvas2D c, int x, int y) => 1f - c[x, y].R;

    public static TheoryData<string, Action<Canvas2D>> Shapes => new()
    {
        // Each shape covers the pixel at (16, 16) fully and leaves (2, 2) untouched.
        { "circle", c => c.FillCircle(new Vector2(16f), 8f, Color.Black) },
        { "ellipse", c => c.FillEllipse(new Vector2(16f), new Vector2(10f, 6f), Color.Black) },
        { "turned ellipse", c => c.FillEllipse(new Vector2(16f), new Vector2(10f, 4f), Color.Black, MathF.PI / 4f) },
        { "round rect", c => c.FillRoundRect(new Vector2(8f), new Vector2(24f), 4f, Color.Black) },
        { "polygon", c => c.FillPolygon([new(6f, 24f), new(16f, 6f), new(26f, 24f)], Color.Black) },
        { "polyline", c => c.StrokePolyline([new(6f, 16.5f), new(26f, 16.5f)], 6f, Color.Black) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesCoverTheirInsideAndLeaveTheOutside(string name, Action<Canvas2D> draw)
    {
        var canvas = new Canvas2D(32, 32, Color.White);
        draw(canvas);
        Assert.True(Ink(canvas, 16, 16) > 0.99f, name);
        Assert.Equal(Color.White, canvas[2, 2]);
    }

    /// <summary>
    /// Distance from p to the segment from a to b. Clamping t keeps the nearest point between the
    /// ends: for a = (0, 0), b = (10, 0) and p = (13, 4), t is 1.3, becomes 1, and the distance is
    /// 5. The ends must differ, or the division is 0 / 0.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Shared by the drawing and its distance formula, so the two cannot drift apart when a corner
    /// is moved.
    /// </summary>
    private static readonly Vector2[] Triangle = [new(20f, 140f), new(80f, 15f), new(150f, 120f)];

    /// <summary>
    /// Each row pairs a drawing with its signed distance to the edge, negative inside and positive
    /// outside. A ring takes the distance to its middle line minus half the stroke width, so a
    /// width of 9 gives 4.5. The ellipses have equal radii because the exact distance is then that
    /// of a circle, whatever the turn.
    /// </summary>
    public static TheoryData<string, Action<Canvas2D>, Func<Vector2, float>> BigShapes => new()
    {
        // Big enough that whole squares of pixels lie inside, outside and across each edge.
        { "disc", c => c.FillCircle(new Vector2(80f, 75f), 61.3f, Color.Black), p => Vector2.Distance(p, new Vector2(80f, 75f)) - 61.3f },
        { "ring", c => c.StrokeCircle(new Vector2(80f, 75f), 50f, 9f, Color.Black), p => MathF.Abs(Vector2.Distance(p, new Vector2(80f, 75f)) - 50f) - 4.5f },
        { "round ellipse", c => c.FillEllipse(new Vector2(81f, 77f), new Vector2(58f), Color.Black), p => Vector2.Distance(p, new Vector2(81f, 77f)) - 58f },
        { "turned ring ellipse", c => c.StrokeEllipse(new Vector2(81f, 77f), new Vector2(58f), 7f, Color.Black, 0.7f), p => MathF.Abs(Vector2.Distance(p, new Vector2(81f, 77f)) - 58f) - 3.5f },
        { "box", c => c.FillRoundRect(new Vector2(12f, 20f), new Vector2(150f, 133f), 0f, Color.Black), p =>
            {
                // The box has its centre at (81, 76.5) and half sizes 69 and 56.5. At (155, 76.5)
                // q is (5, -56.5), so the distance is 5; at the centre both parts are negative and
                // the larger one, -56.5, is the result.
                var q = Vector2.Abs(p - new Vector2(81f, 76.5f)) - new Vector2(69f, 56.5f);
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
            } },
        { "triangle", c => c.FillPolygon(Triangle, Color.Black), p =>
            {
                // The distance to the nearest edge, still without a sign.
                float d = MathF.Min(Segment(p, Triangle[0], Triangle[1]), MathF.Min(Segment(p, Triangle[1], Triangle[2]), Segment(p, Triangle[2], Triangle[0])));
                static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                // A point is inside when it lies on the same side of all three edges, so the
                // corners may run in either direction.
                bool inside = Side(p, Triangle[0], Triangle[1]) > 0f == Side(p, Triangle[1], Triangle[2]) > 0f && Side(p, Triangle[1], Triangle[2]) > 0f == Side(p, Triangle[2], Triangle[0]) > 0f;
                return inside ? -d : d;
            } },
    };

    [Theory]
    [MemberData(nameof(BigShapes))]
    public void EveryPixelOfABigShapeIsCoveredAsItsDistanceSays(string name, Action<Canvas2D> draw, Func<Vector2, float> distance)
    {
        var canvas = new Canvas2D(160, 150, Color.White);
        draw(canvas);
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
            {
                // Coverage falls from 1 to 0 over one pixel across the edge: a centre right on the
                // edge gives 0.5, and one 0.25 inside gives 0.75.
                float expected = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                float ink = Ink(canvas, x, y);
                if (MathF.Abs(ink - expected) > 1e-3f) Assert.Fail($"{name}: pixel ({x}, {y}) has {ink} ink, its distance says {expected}");
            }
    }

    [Fact]
    public void EdgesAreAntiAliased()
    {
        // A vertical edge at x = 10.5 cuts pixel 10 in half.
        var canvas = new Canvas2D(20, 20, Color.White);
        canvas.FillRoundRect(new Vector2(0f, 0f), new Vector2(10.5f, 20f), 0f, Color.Black);
        Assert.Equal(1f, Ink(canvas, 9, 10), 3);
        Assert.Equal(0.5f, Ink(canvas, 10, 10), 2);
        Assert.Equal(0f, Ink(canvas, 11, 10), 3);

        // A circle's rim holds partly covered pixels, so the edge is not a staircase.
        var round = new Canvas2D(40, 40, Color.White);
        round.FillCircle(new Vector2(20f), 12.3f, Color.Black);
        // The rim is about 2 * pi * 12.3 = 77 pixels long, so more than 40 partly covered pixels
        // is a loose bound that a hard-edged circle, with none, cannot meet.
        int partial = 0;
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 40; x++)
                if (Ink(round, x, y) is > 0.05f and < 0.95f) partial++;
        Assert.True(partial > 40, $"{partial} partly covered pixels");
    }

    [Fact]
    public void StrokesAreRingsWithRoundCaps()
    {
        var canvas = new Canvas2D(40, 40, Color.White);
        canvas.StrokeCircle(new Vector2(20f), 12f, 4f, Color.Black);
        Assert.Equal(0f, Ink(canvas, 20, 20), 3); // hollow middle
        // The ring spans radii 10 to 14, and this pixel's centre is about 12.5 from the middle.
        Assert.True(Ink(canvas, 32, 20) > 0.9f);

        var line = new Canvas2D(40, 40, Color.White);
        // The half width is 4. Pixel (32, 19) has its centre about 2.5 from the end point and is
        // covered, while (33, 16) is about 4.9 away, though a square cap would still reach it.
        line.StrokePolyline([new(10f, 20f), new(30f, 20f)], 8f, Color.Black);
        // Round cap: beyond the end point by less than the half width, on the axis, is covered...
        Assert.True(Ink(line, 32, 19) > 0.9f);
        // ...but the cap's corner (where a square cap would reach) is not.
        Assert.True(Ink(line, 33, 16) < 0.1f);
    }

    [Fact]
    public void SelfCrossingPolygonFillsByEvenOdd()
    {
        // A five-pointed star drawn in one line: the points are inside once, the middle twice,
        // so the points fill and the middle stays open.
        var star = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // Starts at the top, since y points down, and moves on by 144 degrees each time, which
            // skips every other corner and makes the outline cross itself.
            float a = -MathF.PI / 2f + i * 4f * MathF.PI / 5f;
            star[i] = new Vector2(20f + 18f * MathF.Cos(a), 20f + 18f * MathF.Sin(a));
        }
        var canvas = new Canvas2D(40, 40, Color.White);
        canvas.FillPolygon(star, Color.Black);
        Assert.True(Ink(canvas, 20, 20) < 0.01f);
        Assert.True(Ink(canvas, 20, 6) > 0.99f); // the top point
    }

    [Fact]
    public void TranslucentColourBlendsOver()
    {
        var canvas = new Canvas2D(8, 8, Color.White);
        canvas.FillRoundRect(Vector2.Zero, new Vector2(8f), 0f, new Color(0f, 0f, 0f, 0.25f));
        // A quarter of black over white leaves 0 * 0.25 + 1 * 0.75 = 0.75.
        Assert.Equal(0.75f, canvas[4, 4].R, 3);
    }

    [Fact]
    public void TextureKeepsTheCanvasUpright()
    {
        var canvas = new Canvas2D(16, 16, Color.White);
        canvas.FillRoundRect(new Vector2(0f, 0f), new Vector2(16f, 2f), 0f, Color.Black); // the top two rows
        // Texture rows count from the bottom, so canvas row 0 has to land in row 15 of 16.
        var tex = canvas.ToTexture("upright");
        Assert.Equal(Color.Black, tex.GetPixel(5, 15)); // row 15 is the top row of a texture
        Assert.Equal(Color.White, tex.GetPixel(5, 0));
        Assert.Equal(1, tex.Version); // applied, so the host uploads it
    }

    /// <summary>
    /// Covers zero, a negative value and one above the texture limit. Such a canvas shrinks to a
    /// single pixel instead of throwing, so callers can go on drawing.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(-3, 16)]
    [InlineData(16, Texture.MaxSize + 1)]
    public void BadSizeIsLoggedAndDrawsOnOnePixel(int width, int height)
    {
        var log = new Log();
        var canvas = new Canvas2D(width, height, Color.White, log);
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal((1, 1), (canvas.Width, canvas.Height));
        canvas.FillCircle(new Vector2(float.NaN, 0f), 4f, Color.Black); // nothing drawn, nothing thrown
        // Covers the only pixel completely, which shows that the canvas still works after the NaN
        // circle.
        canvas.FillCircle(new Vector2(0.5f), 4f, Color.Black);
        Assert.Equal(Color.Black, canvas[0, 0]);
    }
}
