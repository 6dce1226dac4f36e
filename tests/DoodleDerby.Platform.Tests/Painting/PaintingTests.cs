/*
 * Checks painting at two levels. PaintStrokeTests drives PaintStroke and TexturePainter straight
 * on a texture, looking at gaps, dab spacing, falloff and version changes. PaintBoardTests builds
 * a scene with a camera, a board and two tools, then feeds pointer input and steps the scene, so a
 * press travels from screen point to board uv to texel. Stroke positions are uv from 0 to 1, while
 * StampDab and GetPixel take texels, so the tests convert between them.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests.Painting;

public class PaintStrokeTests
{
    private static Texture Blank(int w = 128, int h = 128)
    {
        var t = new Texture(w, h, TextureFormat.RGBA32);
        t.Fill(Color.White);
        return t;
    }

    /// <summary>
    /// Works for dark paint on the white of Blank: white has red 1 and black has 0, so 0.5 is the
    /// dividing line.
    /// </summary>
    private static bool Painted(Texture t, int x, int y) => t.GetPixel(x, y).R < 0.5f;

    [Theory]
    [InlineData(0.05f, 0.5f, 0.95f, 0.5f, 2f)]   // across the whole board in one frame
    [InlineData(0.1f, 0.1f, 0.9f, 0.85f, 1.5f)]  // diagonal with a thin brush
    [InlineData(0.9f, 0.2f, 0.2f, 0.9f, 4f)]
    public void A_fast_stroke_between_two_far_samples_leaves_no_gap(float u0, float v0, float u1, float v1, float radius)
    {
        var tex = Blank();
        var brush = new Brush { Radius = radius, Color = Color.Black };
        var stroke = new PaintStroke();
        stroke.Begin(tex, brush, new Vector2(u0, v0));
        stroke.MoveTo(new Vector2(u1, v1));
        stroke.End();

        // Every texel whose centre lies on the line is painted.
        var a = new Vector2(u0 * 128f, v0 * 128f);
        var b = new Vector2(u1 * 128f, v1 * 128f);
        // Four samples per texel of length, so the walk cannot jump over a texel it crosses for
        // long. The first case is 115.2 texels long and gives 460 steps.
        int steps = (int)(Vector2.Distance(a, b) * 4f);
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, (float)i / steps);
            // Floor finds the texel that contains the point, as texel n covers n up to n + 1.
            int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
            Assert.True(Painted(tex, x, y), $"gap at texel ({x}, {y})");
        }
        // And nothing far from it.
        Assert.False(Painted(tex, 64, 2));
    }

    [Fact]
    public void Spacing_carries_over_samples_so_slow_and_fast_strokes_lay_the_same_stamps()
    {
        var stamp = new Texture(4, 4, TextureFormat.RGBA32);
        stamp.Fill(Color.White);
        var brush = new Brush { Radius = 4f, Spacing = 0.25f, Stamp = stamp };
        var fast = new PaintStroke();
        fast.Begin(Blank(), brush, new Vector2(0.1f, 0.5f));
        fast.MoveTo(new Vector2(0.9f, 0.5f));

        var slow = new PaintStroke();
        slow.Begin(Blank(), brush, new Vector2(0.1f, 0.5f));
        // A sample moves 102.4 / 320 = 0.32 texels, less than the spacing of one texel. The
        // distance left over must therefore carry to the next sample, or the slow stroke would lay
        // no dabs after the first.
        for (int i = 1; i <= 320; i++) slow.MoveTo(new Vector2(0.1f + 0.8f * i / 320f, 0.5f));

        // 0.8 × 128 = 102.4 texels at one dab per texel, plus the first dab.
        Assert.Equal(103, fast.DabCount);
        // One dab of slack either way, since 320 small float sums may round across a spacing
        // boundary.
        Assert.InRange(slow.DabCount, 102, 104);
    }

    [Fact]
    public void Painting_bumps_the_texture_version_so_the_host_re_uploads()
    {
        var tex = Blank();
        int v = tex.Version;
        var stroke = new PaintStroke();
        stroke.Begin(tex, new Brush(), new Vector2(0.5f, 0.5f));
        // Begin alone already lays paint; a press without movement leaves a dot.
        Assert.True(tex.Version > v);
        v = tex.Version;
        stroke.MoveTo(new Vector2(0.6f, 0.5f));
        Assert.True(tex.Version > v);
        v = tex.Version;
        stroke.MoveTo(new Vector2(0.6f, 0.5f)); // no movement, no dab
        Assert.Equal(v, tex.Version);
    }

    [Fact]
    public void Dabs_off_the_texture_or_at_bad_positions_change_nothing()
    {
        var tex = Blank(16, 16);
        // A copy of the bytes, so the final comparison is with the state before the calls.
        var before = tex.RawData.ToArray();
        var stroke = new PaintStroke();
        stroke.Begin(tex, new Brush { Radius = 2f }, new Vector2(float.NaN, 0.5f));
        // A NaN start leaves the stroke inactive, so the valid MoveTo below has nothing to
        // continue and paints nothing.
        Assert.False(stroke.IsActive);
        stroke.MoveTo(new Vector2(0.5f, 0.5f));
        // This position is in texels: with radius 2 it lies wholly outside the 16 x 16 texture,
        // and the false return reports that nothing was painted.
        Assert.False(TexturePainter.StampDab(tex, new Vector2(-10f, 40f), new Brush { Radius = 2f }));
        Assert.Equal(before, tex.RawData.ToArray());
    }

    [Theory]
    [InlineData(BrushFalloff.Smooth)]
    [InlineData(BrushFalloff.Sphere)]
    public void A_soft_dab_is_full_in_the_core_and_fades_to_the_rim(BrushFalloff falloff)
    {
        var tex = Blank(64, 64);
        var brush = new Brush { Radius = 10f, Hardness = 0.3f, Falloff = falloff, Color = Color.Black };
        TexturePainter.StampDab(tex, new Vector2(32f, 32f), brush);
        // Starts at 0, so the first texel is always darker than it; the x == 32 exception below
        // lets that one pass.
        float previous = 0f;
        for (int x = 32; x < 42; x++)
        {
            float darkness = 1f - tex.GetPixel(x, 32).R;
            Assert.True(darkness <= previous + 1e-6f || x == 32, $"coverage grows outward at {x}");
            previous = darkness;
        }
        Assert.Equal(0f, tex.GetPixel(32, 32).R, 3);
        // The centre of texel 40 is 8.5 from the dab's centre, inside the radius of 10 but near
        // the rim, so it must be partly covered. Texel 43 is 11.5 away and stays white.
        Assert.InRange(tex.GetPixel(40, 32).R, 0.05f, 0.95f);
        Assert.Equal(1f, tex.GetPixel(43, 32).R, 3);
    }

    [Fact]
    public void A_decal_stamp_paints_only_where_its_picture_is_opaque()
    {
        var decal = new Texture(2, 1, TextureFormat.RGBA32);
        decal.SetPixel(0, 0, Color.Clear);
        decal.SetPixel(1, 0, Color.White);
        // Point filtering keeps the clear and the white half from blending where they meet.
        decal.FilterMode = FilterMode.Point;
        var tex = Blank(32, 32);
        // The stamp spans x 8 to 24, so x = 10 falls in the clear left half and x = 22 in the
        // white right half. White in the picture comes out in the brush colour.
        TexturePainter.StampDab(tex, new Vector2(16f, 16f), new Brush { Radius = 8f, Color = Color.Red, Stamp = decal });
        Assert.Equal(Color.White, tex.GetPixel(10, 16));
        Assert.Equal(Color.Red, tex.GetPixel(22, 16));
    }
}

public class PaintBoardTests
{
    /// <summary>A board 4 x 2 units at z = 10 facing a camera at the origin, with both tools under it.</summary>
    private sealed class Board
    {
        public readonly Scene Scene = TestScene.Create();
        public readonly Camera Camera;
        public readonly MeshRenderer Renderer;
        public readonly PaintableTexture Paint;
        public readonly PaintBoardSurface Surface;
        public readonly DecalPainter Decal;
        public readonly SpherePainter Sphere;

        public Board()
        {
            // Makes (400, 300) the screen centre that the tests below aim at.
            Scene.Screen.Set(800, 600);
            var camObj = Scene.CreateObject("Main Camera");
            camObj.Tag = Camera.MainCameraTag;
            Camera = camObj.AddComponent<Camera>();

            var board = Scene.CreateObject("Board");
            // Built while inactive so that the texture is created after its size and material
            // index are set. On an active object it exists as soon as the component is added, with
            // the default size.
            board.SetActive(false);
            board.Transform.Position = new Vector3(0f, 0f, 10f);
            board.Transform.LocalScale = new Vector3(4f, 2f, 1f);
            // Two materials, so a test can tell that MaterialIndex 1 binds the second and leaves
            // the first alone.
            Renderer = board.AddComponent<MeshRenderer>().Set(Primitives.Quad(), new Material("Lit"), new Material("Unlit"));
            Paint = board.AddComponent<PaintableTexture>();
            Paint.Width = 128;
            Paint.Height = 64;
            Paint.MaterialIndex = 1;
            Surface = board.AddComponent<PaintBoardSurface>();
            // The tools are children of the board and get no reference to it, so their place in
            // the hierarchy is what links them.
            Decal = Scene.CreateObject("Paint_Decal", board).AddComponent<DecalPainter>();
            Decal.Brush.Color = Color.Red;
            Sphere = Scene.CreateObject("Paint_Sphere", board).AddComponent<SpherePainter>();
            Sphere.Brush.Color = Color.Blue;
            board.SetActive(true);
        }

        /// <summary>
        /// Goes from uv to world to screen, the reverse of TryGetUv, and drops the depth. Tests can
        /// thus aim the pointer at a spot on the board without knowing the projection.
        /// </summary>
        public Vector2 ScreenOf(float u, float v)
        {
            var s = Camera.WorldToScreenPoint(Surface.UvToWorld(new Vector2(u, v)));
            return new Vector2(s.X, s.Y);
        }

        /// <summary>
        /// Truncates to a texel, so (0.5, 0.5) reads texel (64, 32). Keep u and v below 1: a value
        /// of 1 would ask for the column or row just past the edge.
        /// </summary>
        public Color At(float u, float v) => Paint.Texture.GetPixel((int)(u * Paint.Width), (int)(v * Paint.Height));
    }

    [Fact]
    public void The_paint_texture_is_bound_as_main_texture_of_the_chosen_material()
    {
        var b = new Board();
        Assert.Same(b.Paint.Texture, b.Renderer.Materials[1].MainTexture);
        Assert.Null(b.Renderer.Materials[0].MainTexture);
        // Shows that the size set before activation was used, not the default.
        Assert.Equal((128, 64), (b.Paint.Texture.Width, b.Paint.Texture.Height));
        Assert.Equal(Color.White, b.Paint.Texture.GetPixel(5, 5));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.02f, 0.03f)]
    [InlineData(0.99f, 0.5f)]
    public void The_pointer_maps_to_the_board_uv_through_the_camera(float u, float v)
    {
        var b = new Board();
        // A round trip: the uv sent out through the camera must come back, also close to the
        // edges.
        Assert.True(b.Surface.TryGetUv(b.Camera, b.ScreenOf(u, v), out var uv));
        Assert.Equal(u, uv.X, 3);
        Assert.Equal(v, uv.Y, 3);
    }

    [Fact]
    public void Screen_centre_is_the_board_centre_and_points_beside_the_board_miss()
    {
        var b = new Board();
        Assert.True(b.Surface.TryGetUv(b.Camera, new Vector2(400f, 300f), out var uv));
        Assert.Equal(new Vector2(0.5f, 0.5f), uv);
        Assert.False(b.Surface.TryGetUv(b.Camera, new Vector2(2f, 2f), out _));

        b.Camera.Transform.EulerAngles = new Vector3(0f, 180f, 0f); // looking away: the board is behind
        Assert.False(b.Surface.TryGetUv(b.Camera, new Vector2(400f, 300f), out _));
    }

    [Fact]
    public void A_ground_board_in_xz_maps_through_a_camera_looking_down()
    {
        var b = new Board();
        // Turns the board into a 2 x 2 ground square around (3, 0, 0); its extent now comes from
        // the x and z scale. The camera sits 8 units above and is pitched 90 degrees to look down
        // at it.
        b.Surface.Plane = BoardPlane.XZ;
        b.Surface.Transform.Position = new Vector3(3f, 0f, 0f);
        b.Surface.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        b.Camera.Transform.Position = new Vector3(3f, 8f, 0f);
        b.Camera.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        Assert.True(b.Surface.TryGetUv(b.Camera, b.ScreenOf(0.8f, 0.1f), out var uv));
        Assert.Equal(0.8f, uv.X, 3);
        Assert.Equal(0.1f, uv.Y, 3);
    }

    [Fact]
    public void Only_the_active_tool_paints_a_dragged_stroke()
    {
        var b = new Board();
        // Both tools start active, so one is switched off to leave a single painter.
        b.Sphere.GameObject.SetActive(false);
        var input = b.Scene.Input;
        input.PointerDown(b.ScreenOf(0.1f, 0.5f));
        // Input is set first and the scene stepped after it, since tools act on the pointer during
        // a step.
        b.Scene.Step(1);
        input.PointerMove(b.ScreenOf(0.9f, 0.5f)); // one big jump in one frame
        b.Scene.Step(1);
        input.PointerUp(b.ScreenOf(0.9f, 0.5f));
        b.Scene.Step(1);

        // Samples the whole way between the two pointer positions, which the tool had to fill in
        // itself.
        for (float u = 0.1f; u <= 0.9f; u += 0.01f) Assert.Equal(Color.Red, b.At(u, 0.5f));
        Assert.Equal(Color.White, b.At(0.5f, 0.9f));

        // Switch tools by activation: the sphere painter's blue now, and no red added.
        b.Decal.GameObject.SetActive(false);
        b.Sphere.GameObject.SetActive(true);
        input.PointerDown(b.ScreenOf(0.5f, 0.2f));
        b.Scene.Step(1);
        input.PointerUp(b.ScreenOf(0.5f, 0.2f));
        b.Scene.Step(1);
        var dot = b.At(0.5f, 0.2f);
        // White also has full blue, so the low red is what proves that paint landed, and the high
        // blue rules out the red tool.
        Assert.True(dot.B > 0.9f && dot.R < 0.3f, $"expected blue, got {dot}");
        Assert.False(b.Decal.IsPainting || b.Sphere.IsPainting);
    }

    [Fact]
    public void Lifting_the_pointer_ends_the_stroke_so_the_next_press_starts_apart()
    {
        var b = new Board();
        b.Sphere.GameObject.SetActive(false);
        var input = b.Scene.Input;
        input.PointerDown(b.ScreenOf(0.2f, 0.2f));
        b.Scene.Step(1);
        input.PointerUp(b.ScreenOf(0.2f, 0.2f));
        b.Scene.Step(1);
        // Moves with the pointer up, so the jump between the dots must not be painted.
        input.PointerMove(b.ScreenOf(0.8f, 0.8f));
        b.Scene.Step(1);
        input.PointerDown(b.ScreenOf(0.8f, 0.8f));
        b.Scene.Step(1);
        input.PointerUp(b.ScreenOf(0.8f, 0.8f));
        b.Scene.Step(1);
        Assert.Equal(Color.Red, b.At(0.2f, 0.2f));
        Assert.Equal(Color.Red, b.At(0.8f, 0.8f));
        Assert.Equal(Color.White, b.At(0.5f, 0.5f)); // no line joins the two dots
    }

    [Fact]
    public void A_press_that_starts_off_the_board_paints_nothing_until_it_slides_on()
    {
        var b = new Board();
        b.Sphere.GameObject.SetActive(false);
        var input = b.Scene.Input;
        input.PointerDown(new Vector2(5f, 5f));
        b.Scene.Step(1);
        Assert.False(b.Decal.IsPainting);
        // The pointer is still held from the press outside, so reaching the board begins a stroke
        // without a new press.
        input.PointerMove(b.ScreenOf(0.3f, 0.6f));
        b.Scene.Step(1);
        Assert.True(b.Decal.IsPainting);
        Assert.Equal(Color.Red, b.At(0.3f, 0.6f));
    }

    [Fact]
    public void Clear_returns_to_the_base_colour_and_publishes_it()
    {
        var b = new Board();
        // Paints through uv points directly, with no pointer input or scene step.
        b.Decal.PaintStroke(new[] { new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f) });
        Assert.Equal(Color.Red, b.At(0.5f, 0.5f));
        // Taken after painting, so the rise below is due to Clear alone.
        int v = b.Paint.Texture.Version;
        b.Paint.Clear();
        Assert.True(b.Paint.Texture.Version > v);
        Assert.All(b.Paint.Texture.GetPixels(), c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void A_readable_copy_is_independent_of_later_painting()
    {
        var b = new Board();
        // A single point is enough to leave a dot.
        b.Decal.PaintStroke(new[] { new Vector2(0.5f, 0.5f) });
        var copy = b.Paint.GetReadableCopy();
        Assert.NotSame(b.Paint.Texture, copy);
        Assert.Equal(b.Paint.Texture.RawData.ToArray(), copy.RawData.ToArray());

        b.Paint.Clear();
        // Texel (64, 32) is uv (0.5, 0.5) on the 128 x 64 board. The copy keeps its red after the
        // board is cleared, and the write to the copy below does not reach the board.
        Assert.Equal(Color.Red, copy.GetPixel(64, 32));
        copy.SetPixel(0, 0, Color.Green);
        Assert.Equal(Color.White, b.Paint.Texture.GetPixel(0, 0));
    }

    [Fact]
    public void A_tool_without_a_board_logs_once_and_paints_nothing()
    {
        var scene = TestScene.Create();
        scene.CreateObject("cam").AddComponent<Camera>();
        var tool = scene.CreateObject("lonely").AddComponent<DecalPainter>();
        scene.Input.PointerDown(new Vector2(10f, 10f));
        // The pointer stays down for three steps, yet the warning must appear once and not per
        // step.
        scene.Step(3);
        Assert.False(tool.IsPainting);
        Assert.Single(scene.Log.Lines, l => l.Text.Contains("not painting"));
    }

    [Fact]
    public void A_board_without_a_renderer_still_paints_and_says_why_nothing_shows()
    {
        var scene = TestScene.Create();
        var paint = scene.CreateObject("bare").AddComponent<PaintableTexture>();
        Assert.True(scene.Log.Contains("no MeshRenderer"));
        // No size was set here, so this is the default width.
        Assert.Equal(256, paint.Texture.Width);
    }
}
