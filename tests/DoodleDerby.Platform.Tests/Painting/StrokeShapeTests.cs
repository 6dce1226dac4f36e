/*
 * Checks the texels a stroke leaves and how StrokeHistory takes strokes back. Tests give positions
 * in texels; Uv converts them, and Stroke runs Begin, a MoveTo per further point and End on one
 * texture. When a history is passed to Begin, a stroke that changed the texture can become one
 * undo step, within the history's limits on steps and bytes. The last test drives PaintStroke by
 * hand to wipe the texture in the middle of a stroke.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests.Painting;

public class StrokeShapeTests
{
    private const int Side = 64;

    private static Texture Blank()
    {
        var t = new Texture(Side, Side, TextureFormat.RGBA32);
        t.Fill(Color.White);
        t.Apply();
        return t;
    }

    private static Vector2 Uv(float x, float y) => new(x / Side, y / Side);

    /// <summary>
    /// Needs at least one point, as the first one goes to Begin. A null history paints without
    /// recording an undo step.
    /// </summary>
    private static void Stroke(Texture t, Brush brush, StrokeHistory? history, params Vector2[] texels)
    {
        var stroke = new PaintStroke();
        stroke.Begin(t, brush, Uv(texels[0].X, texels[0].Y), history);
        foreach (var p in texels.Skip(1)) stroke.MoveTo(Uv(p.X, p.Y));
        stroke.End();
    }

    [Fact]
    public void A_translucent_stroke_is_one_even_layer_where_it_doubles_back_or_crosses_itself()
    {
        var t = Blank();
        var brush = new Brush { Radius = 3f, Opacity = 0.5f, Color = Color.Black };
        // There and back along the same line, then across it, in many small steps: a dab painter
        // would pile dozens of layers on these texels.
        var path = new List<Vector2>();
        for (int i = 0; i <= 40; i++) path.Add(new Vector2(12f + i, 32f));
        for (int i = 40; i >= 0; i--) path.Add(new Vector2(12f + i, 32.3f));
        // The first point here also draws a slanted line from (12, 32.3) to (32, 17), still part
        // of the same stroke.
        for (int i = 0; i <= 30; i++) path.Add(new Vector2(32f, 17f + i));
        Stroke(t, brush, null, path.ToArray());

        // One layer of black at 0.5 turns white into 0.5, while a second would give 0.25, so an
        // overlap that counts twice would show.
        foreach (var (x, y) in new[] { (14, 32), (32, 32), (50, 31), (32, 20), (32, 44) })
            Assert.Equal(0.5f, t.GetPixel(x, y).R, 0.01f);
    }

    [Fact]
    public void A_hard_brush_has_a_solid_body_and_a_one_texel_soft_rim()
    {
        var t = Blank();
        Stroke(t, new Brush { Radius = 4f, Color = Color.Black }, null, new Vector2(10f, 32f), new Vector2(54f, 32f));
        // Across the line at x = 32: texel centres 0.5, 1.5 ... from the line at y = 32.
        Assert.Equal(0f, t.GetPixel(32, 28).R, 0.01f);  // 3.5 from the line: inside
        Assert.Equal(0f, t.GetPixel(32, 35).R, 0.01f);
        // Row 36 has its centre at 36.5, which is 4.5 from the line; the rim runs from 4 to 5
        // texels, outside the radius.
        Assert.Equal(0.5f, t.GetPixel(32, 36).R, 0.01f); // 4.5: half way through the rim
        Assert.Equal(0.5f, t.GetPixel(32, 27).R, 0.01f);
        Assert.Equal(1f, t.GetPixel(32, 37).R, 0.01f);   // 5.5: beyond it
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(5f)]
    [InlineData(2.5f)]
    public void Two_strokes_laid_a_brush_width_apart_leave_no_gap_between_them(float radius)
    {
        var t = Blank();
        var brush = new Brush { Radius = radius, Color = Color.Black };
        // The two edges just meet. With radius 3 the lines are at 20.3 and 26.3 and touch at 23.3,
        // inside row 23, where a seam would show.
        float y0 = 20.3f, y1 = y0 + 2f * radius;
        Stroke(t, brush, null, new Vector2(8f, y0), new Vector2(56f, y0));
        Stroke(t, brush, null, new Vector2(8f, y1), new Vector2(56f, y1));
        for (int y = (int)y0; y <= (int)y1; y++)
            Assert.True(t.GetPixel(32, y).R < 0.02f, $"a seam at row {y}: {t.GetPixel(32, y).R}");
    }

    [Fact]
    public void Undo_takes_back_exactly_the_newest_stroke_and_then_the_one_before()
    {
        var t = Blank();
        var history = new StrokeHistory();
        // Byte copies before and after the first stroke let each undo be compared exactly.
        var blank = t.RawData.ToArray();
        Stroke(t, new Brush { Radius = 3f, Color = Color.Black }, history, new Vector2(8f, 20f), new Vector2(50f, 44f));
        var afterFirst = t.RawData.ToArray();
        // The second crosses the first, so undoing it must put back the first's texels, not paper.
        Stroke(t, new Brush { Radius = 5f, Color = Color.Red }, history, new Vector2(8f, 44f), new Vector2(50f, 20f));
        Assert.Equal(2, history.Count);

        int version = t.Version;
        Assert.True(history.Undo());
        Assert.Equal(afterFirst, t.RawData.ToArray());
        // Undo must raise the version as painting does, or a host that watches it would keep
        // showing the undone stroke.
        Assert.True(t.Version > version);
        Assert.True(history.Undo());
        Assert.Equal(blank, t.RawData.ToArray());
        Assert.False(history.Undo());
    }

    [Fact]
    public void A_stroke_that_lands_nowhere_on_the_texture_is_no_step()
    {
        var t = Blank();
        var history = new StrokeHistory();
        // Both points and the brush around them lie at negative texels, so nothing is touched and
        // no empty undo step is kept.
        Stroke(t, new Brush { Radius = 2f }, history, new Vector2(-30f, -30f), new Vector2(-20f, -25f));
        Assert.False(history.CanUndo);
    }

    [Fact]
    public void The_history_forgets_its_oldest_steps_past_its_bounds()
    {
        var t = Blank();
        var brush = new Brush { Radius = 2f, Color = Color.Black };
        var bySteps = new StrokeHistory(maxSteps: 3);
        // Five separate rows, 10 texels apart; the limit of three steps drops two of them.
        for (int i = 0; i < 5; i++) Stroke(t, brush, bySteps, new Vector2(10f, 8f + 10f * i), new Vector2(50f, 8f + 10f * i));
        Assert.Equal(3, bySteps.Count);

        // Each stroke keeps about 47 x 7 texels of 4 bytes (its box and rim): room for two.
        var byBytes = new StrokeHistory(maxBytes: 3000);
        for (int i = 0; i < 4; i++) Stroke(t, brush, byBytes, new Vector2(10f, 8f + 10f * i), new Vector2(50f, 8f + 10f * i));
        Assert.Equal(2, byBytes.Count);
        Assert.True(byBytes.Bytes <= 3000);
    }

    [Fact]
    public void A_board_wiped_mid_stroke_keeps_the_wipe_and_the_stroke_is_no_step()
    {
        var t = Blank();
        var history = new StrokeHistory();
        var brush = new Brush { Radius = 3f, Color = Color.Black };
        var stroke = new PaintStroke();
        stroke.Begin(t, brush, Uv(10f, 10f), history);
        stroke.MoveTo(Uv(30f, 10f));
        // Changes the texture behind the back of the running stroke, which began with the old
        // contents.
        t.Fill(Color.White);
        t.Apply();
        stroke.MoveTo(Uv(30f, 40f));
        stroke.End();
        // What was painted before the wipe does not come back with the next sample.
        Assert.Equal(1f, t.GetPixel(15, 10).R, 0.01f);
        // The stroke goes on painting after the wipe, from (30, 10) to (30, 40), although it
        // leaves no undo step.
        Assert.Equal(0f, t.GetPixel(30, 30).R, 0.01f);
        Assert.False(history.CanUndo);
    }
}
