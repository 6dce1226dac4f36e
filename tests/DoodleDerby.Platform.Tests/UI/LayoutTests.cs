/*
 * Checks where UI rectangles land on screen, both when first laid out and after a window resize, a
 * transform edit or a change of parent. The tests place elements in a UIFixture, through Build or
 * f.Rect, and compare the results with hand-worked numbers or with a second, fresh fixture. Two
 * frames are in play: screen rects are in pixels with y growing down from the top-left corner,
 * while canvas rects are in units with y growing up from the centre. By default the scale between
 * them follows window height, so 720 units fill the window from top to bottom.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

public class LayoutTests
{
    /// <summary>
    /// Absolute slack per component, in pixels or units alike. It absorbs rounding in values such
    /// as 906.6667, but is coarse for a 1 by 1 window, where the whole screen is one pixel.
    /// </summary>
    private const float Tol = 0.01f;

    /// <summary>
    /// Compares the four components separately. A NaN component fails too, because a comparison
    /// with NaN is false.
    /// </summary>
    private static void AssertRect(UIRect actual, float x, float y, float w, float h)
    {
        Assert.True(MathF.Abs(actual.X - x) < Tol && MathF.Abs(actual.Y - y) < Tol &&
                    MathF.Abs(actual.Width - w) < Tol && MathF.Abs(actual.Height - h) < Tol,
            $"expected ({x}, {y}, {w} x {h}), got {actual}");
    }

    /// <summary>The four layouts every panel uses: corner, corner, inset stretch, centred.</summary>
    private static RectTransform Build(UIFixture f, string layout)
    {
        // The element starts with the defaults of f.Rect and each case overrides only what it
        // needs; stretch-inset and the default case keep the pivot they are given and come out
        // centred.
        var rt = f.Rect(layout);
        switch (layout)
        {
            case "bottom-left":
                rt.SetAnchors(Vector2.Zero);
                rt.Pivot = Vector2.Zero;
                rt.SizeDelta = new Vector2(100f, 50f);
                // With anchor and pivot in the same corner, the position is the gap to the edges:
                // at 1280x720 the top edge is 720 - 20 - 50 = 650.
                rt.AnchoredPosition = new Vector2(10f, 20f);
                break;
            case "top-right":
                rt.SetAnchors(Vector2.One);
                rt.Pivot = Vector2.One;
                rt.SizeDelta = new Vector2(100f, 40f);
                // Negative offsets point inward from the top-right corner, so the left edge at
                // 1280 wide is 1280 - 10 - 100 = 1170.
                rt.AnchoredPosition = new Vector2(-10f, -10f);
                break;
            case "stretch-inset":
                rt.SetAnchors(Vector2.Zero, Vector2.One);
                // With split anchors the size delta is added to the parent's size: -20 gives 1260
                // by 700, which leaves 10 units on each side.
                rt.SizeDelta = new Vector2(-20f, -20f);
                break;
            case "top-bar":
                rt.SetAnchors(new Vector2(0f, 1f), Vector2.One);
                rt.Pivot = new Vector2(0.5f, 1f);
                // The anchors span the parent's width only, so 0 means full width while 80 is the
                // plain height.
                rt.SizeDelta = new Vector2(0f, 80f);
                break;
            // Any name without its own case lands here, "centre" included, so a misspelt layout
            // gives a centred box and no error.
            default:
                rt.SizeDelta = new Vector2(200f, 100f);
                break;
        }
        return rt;
    }

    /// <summary>
    /// Each row holds the window size, the layout and the expected pixel rect. For top-right at
    /// 2520x1080 the scale is 1080 / 720 = 1.5, so the left edge is 2520 - 15 - 150 = 2355.
    /// </summary>
    [Theory]
    // 16:9 at the reference size: one unit is one pixel.
    [InlineData(1280, 720, "bottom-left", 10, 650, 100, 50)]
    [InlineData(1280, 720, "top-right", 1170, 10, 100, 40)]
    [InlineData(1280, 720, "stretch-inset", 10, 10, 1260, 700)]
    [InlineData(1280, 720, "top-bar", 0, 0, 1280, 80)]
    [InlineData(1280, 720, "centre", 540, 310, 200, 100)]
    // 16:9 full HD: everything 1.5 times larger.
    [InlineData(1920, 1080, "bottom-left", 15, 975, 150, 75)]
    [InlineData(1920, 1080, "top-right", 1755, 15, 150, 60)]
    // 21:9: same height scale, corners follow the wider edges.
    [InlineData(2520, 1080, "top-right", 2355, 15, 150, 60)]
    [InlineData(2520, 1080, "stretch-inset", 15, 15, 2490, 1050)]
    [InlineData(2520, 1080, "centre", 1110, 465, 300, 150)]
    // 4:3 matched on height: scale 768 / 720.
    [InlineData(1024, 768, "top-right", 906.6667f, 10.6667f, 106.6667f, 42.6667f)]
    [InlineData(1024, 768, "top-bar", 0, 0, 1024, 85.3333f)]
    // 4K: scale 3.
    [InlineData(3840, 2160, "bottom-left", 30, 1950, 300, 150)]
    public void Anchors_pivot_and_size_give_screen_pixel_rects(int w, int h, string layout, float x, float y, float rw, float rh)
    {
        var f = new UIFixture(w, h);
        var rt = Build(f, layout);
        AssertRect(rt.ScreenRect, x, y, rw, rh);
    }

    /// <summary>
    /// Here X and Y are the lower-left corner in units: -640 + 10 = -630 and -360 + 20 = -340.
    /// </summary>
    [Fact]
    public void Canvas_rect_is_y_up_with_the_origin_at_the_centre()
    {
        var f = new UIFixture();
        var rt = Build(f, "bottom-left");
        AssertRect(rt.Rect, -630f, -340f, 100f, 50f);
        AssertRect(f.Canvas.RectTransform.Rect, -640f, -360f, 1280f, 720f);
    }

    /// <summary>
    /// Keeps one scene alive through a list of window sizes and compares it at each with a scene
    /// newly built at that size, so a stale cached layout shows up as a difference. The list ends
    /// on the starting size, which covers the way back as well.
    /// </summary>
    [Fact]
    public void Resizing_the_window_relayouts_like_a_fresh_scene()
    {
        var layouts = new[] { "bottom-left", "top-right", "stretch-inset", "top-bar", "centre" };
        var live = new UIFixture();
        var rects = layouts.ToDictionary(l => l, l => Build(live, l));
        // Nested too: a child stretched inside the inset panel must follow its parent's resize.
        var child = live.Rect("child", rects["stretch-inset"], size: new Vector2(-40f, -40f));
        // Stretching the anchors leaves the -40 size delta in place, which now means a margin of
        // 20 units on each side of the parent.
        child.SetAnchors(Vector2.Zero, Vector2.One);
        _ = child.ScreenRect; // cache the first layout

        foreach (var (w, h) in new[] { (1680, 720), (1024, 768), (2520, 1080), (1, 1), (3840, 2160), (640, 1136), (1280, 720) })
        {
            // No Step call follows, so the ScreenRect reads below have to pick up the new size by
            // themselves.
            live.Scene.Screen.Set(w, h);
            var fresh = new UIFixture(w, h);
            foreach (var l in layouts)
            {
                var expected = Build(fresh, l).ScreenRect;
                var got = rects[l].ScreenRect;
                AssertRect(got, expected.X, expected.Y, expected.Width, expected.Height);
                // One sum covers all four values, since a NaN or infinity in any of them carries
                // through to the total.
                Assert.True(float.IsFinite(got.X + got.Y + got.Width + got.Height), $"{l} at {w}x{h}: {got}");
            }
            var inset = rects["stretch-inset"].ScreenRect;
            // Recovers pixels per unit from the layout itself: at 2520x1080 the inset starts at
            // 15, so s is 1.5 and the child starts at 15 + 30 = 45.
            float s = inset.X / 10f; // the inset is 10 units
            AssertRect(child.ScreenRect, inset.X + 20f * s, inset.Y + 20f * s, inset.Width - 40f * s, inset.Height - 40f * s);
        }
    }

    /// <summary>
    /// The factor blends width / 1280 with height / 720: match 1 takes the height, 0 the width, and
    /// 0.5 the geometric mean. For 2560x720 the ratios are 2 and 1, giving the square root of 2;
    /// for 640x1440 they are 0.5 and 2, which cancel to 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2520, 1080, 1f, 1.5f)]
    [InlineData(1024, 768, 1f, 1.0666667f)]
    [InlineData(3840, 2160, 1f, 3f)]
    [InlineData(1, 1, 1f, 1f / 720f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    [InlineData(640, 1440, 0.5f, 1f)]
    public void Scaler_factor_follows_the_matched_side(int w, int h, float match, float expected)
    {
        var f = new UIFixture(w, h);
        var scaler = f.Canvas.GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFactor, 4);
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        // The canvas width in units is the window width over the factor, so 2560 / 1.4142 is about
        // 1810.
        Assert.Equal(w / expected, f.Canvas.Size.X, 1);
    }

    /// <summary>
    /// A refused value leaves the old one in force, so the factor stays 1080 / 720 = 1.5. The exact
    /// count of 3 also fails if one refusal is logged twice.
    /// </summary>
    [Fact]
    public void Scaler_rejects_bad_settings_and_says_so()
    {
        var f = new UIFixture(1920, 1080);
        var scaler = f.Canvas.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(0f, 720f);
        scaler.MatchWidthOrHeight = float.NaN;
        scaler.ConstantScaleFactor = -2f;
        Assert.Equal(1.5f, scaler.ScaleFactor, 4);
        Assert.Equal(3, f.Scene.Log.Lines.Count(l => l.Level == LogLevel.Warning));

        // Only this mode uses the constant factor, so reading 1 here shows that the -2 was
        // dropped.
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Assert.Equal(1f, f.Canvas.ScaleFactor);
    }

    /// <summary>
    /// A vector with one bad component is refused whole: the finite 1 beside the NaN or infinity is
    /// not applied either, so the position stays (5, 5) and the size stays 100 by 100.
    /// </summary>
    [Fact]
    public void Non_finite_layout_values_are_ignored_with_a_log_line()
    {
        var f = new UIFixture();
        var rt = f.Rect("r", position: new Vector2(5f, 5f));
        rt.AnchoredPosition = new Vector2(float.NaN, 1f);
        rt.SizeDelta = new Vector2(float.PositiveInfinity, 1f);
        Assert.Equal(new Vector2(5f, 5f), rt.AnchoredPosition);
        Assert.Equal(new Vector2(100f, 100f), rt.Size);
        Assert.True(f.Scene.Log.Contains("non-finite AnchoredPosition"));
    }

    [Fact]
    public void Scale_and_rotation_come_from_the_transform()
    {
        var f = new UIFixture();
        var rt = f.Rect("r", size: new Vector2(100f, 50f));
        rt.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Scaling works about the centred pivot: 100 by 50 doubles to 200 by 100, with its left
        // edge at 640 - 100 = 540.
        AssertRect(rt.ScreenRect, 540f, 310f, 200f, 100f);

        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // The turned element reports its upright bounding box, so the sides swap: left 640 - 25 =
        // 615, top 360 - 50 = 310.
        AssertRect(rt.ScreenRect, 615f, 310f, 50f, 100f);
        // Both probe points are 40 pixels from the centre, inside the long half of 50 but beyond
        // the short half of 25.
        Assert.True(rt.ContainsScreenPoint(new Vector2(640f, 320f)));   // along the turned long side
        Assert.False(rt.ContainsScreenPoint(new Vector2(680f, 360f)));  // where the long side used to be

        rt.Transform.LocalScale = Vector3.Zero; // shrunk away: covers nothing, and nothing is NaN
        // A zero scale has no inverse, so the hit test must answer without one.
        Assert.False(rt.ContainsScreenPoint(UIFixture.Centre));
        Assert.True(float.IsFinite(rt.ScreenRect.X));
    }

    /// <summary>
    /// The parent's 0.5 applies to the child's offset as well as its size: the centre moves 50
    /// pixels right instead of 100, giving left 665 and top 335.
    /// </summary>
    [Fact]
    public void Parent_scale_carries_to_children()
    {
        var f = new UIFixture();
        var panel = f.Rect("panel", size: new Vector2(400f, 400f));
        var child = f.Rect("child", panel, size: new Vector2(100f, 100f), position: new Vector2(100f, 0f));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        AssertRect(child.ScreenRect, 640f + 50f - 25f, 360f - 25f, 50f, 50f);
    }

    [Fact]
    public void Moving_the_transform_is_adopted_as_the_anchored_position()
    {
        var f = new UIFixture();
        var rt = f.Rect("coin", anchor: Vector2.Zero, position: new Vector2(30f, 40f));
        // The layout mirrors the pivot into the transform: canvas units from the canvas centre.
        Assert.Equal(new Vector3(-610f, -320f, 0f), rt.Transform.LocalPosition);

        rt.Transform.Position = new Vector3(0f, 0f, 0f); // a world-position tween lands on the centre
        // The anchor is the canvas corner at (-640, -360), so a transform at the origin reads back
        // as (640, 360) from there.
        Assert.Equal(new Vector2(640f, 360f), rt.AnchoredPosition);
        Assert.Equal(UIFixture.Centre, rt.ScreenPosition);

        rt.AnchoredPosition = new Vector2(10f, 10f); // and the anchored position wins when written later
        Assert.Equal(new Vector3(-630f, -350f, 0f), rt.Transform.LocalPosition);
    }

    /// <summary>
    /// Solves for the offset that puts the hand's pivot on a given pixel, writes it, and reads the
    /// pixel back. The turn, the unequal scales and the corner anchor each add a step that the
    /// inverse has to undo in the right order.
    /// </summary>
    [Fact]
    public void Screen_point_to_anchored_position_round_trips_under_a_turned_scaled_parent()
    {
        var f = new UIFixture(1920, 1080);
        var panel = f.Rect("panel", size: new Vector2(300f, 200f), position: new Vector2(120f, -40f));
        panel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        panel.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1f);
        var hand = f.Rect("hand", panel, size: new Vector2(20f, 20f), anchor: new Vector2(0f, 1f));

        foreach (var target in new[] { new Vector2(100f, 900f), new Vector2(1500f, 20f), new Vector2(960f, 540f) })
        {
            Assert.True(hand.ScreenToAnchoredPosition(target, out var anchored));
            hand.AnchoredPosition = anchored;
            var at = hand.ScreenPosition;
            Assert.True(Vector2.Distance(target, at) < 0.05f, $"{target} -> {at}");
        }
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways()
    {
        var f = new UIFixture(1920, 1080);
        Assert.True(f.UI.ScreenToCanvas(new Vector2(960f, 540f), out var mid));
        Assert.Equal(Vector2.Zero, mid);
        Assert.True(f.Canvas.ScreenToCanvas(new Vector2(1920f, 0f), out var topRight));
        // The corner is 960 pixels right of the middle and 540 above it; divided by 1.5 that is
        // (640, 360), with y changing sign on the way.
        Assert.Equal(new Vector2(640f, 360f), topRight);
        Assert.True(f.Canvas.CanvasToScreen(new Vector2(-640f, -360f), out var bottomLeft));
        Assert.Equal(new Vector2(0f, 1080f), bottomLeft);

        var world = f.NewCanvas("Tags", RenderMode.WorldSpace);
        Assert.False(world.ScreenToCanvas(Vector2.Zero, out _));
    }

    /// <summary>
    /// The projected pixel goes into the UI conversions unchanged, with no flip or rescale in
    /// between.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    [InlineData(1, 1)]
    public void A_world_point_through_a_camera_lands_on_the_same_spot_of_the_canvas(int w, int h)
    {
        var f = new UIFixture(w, h);
        var cam = f.Scene.CreateObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 5f, -10f);
        var coin = f.Rect("coin", size: new Vector2(40f, 40f));

        // The middle of the view is the canvas origin whatever the window.
        var mid = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 7f);
        Assert.True(f.Canvas.ScreenToCanvas(new Vector2(mid.X, mid.Y), out var origin));
        Assert.True(origin.Length() < 1e-3f, $"{origin}");

        var world = new Vector3(2f, 4f, 3f);
        var s = cam.WorldToScreenPoint(world);
        Assert.True(coin.ScreenToAnchoredPosition(new Vector2(s.X, s.Y), out var anchored));
        coin.AnchoredPosition = anchored;
        // The slack grows with the window: 1.28 pixels at 1280 wide, but only 0.001 in the 1 by 1
        // window.
        Assert.True(Vector2.Distance(new Vector2(s.X, s.Y), coin.ScreenPosition) < 1e-3f * MathF.Max(w, h));
    }

    /// <summary>
    /// ParentRect resolves past the holder to the canvas, yet the holder's own offset still counts:
    /// 100 + 10 right and 50 up put the 40 by 40 coin at left 730, top 290.
    /// </summary>
    [Fact]
    public void Elements_under_a_plain_holder_sit_at_the_holder()
    {
        var f = new UIFixture();
        var holder = f.Scene.CreateObject("PoolHolder", f.Canvas.GameObject);
        holder.Transform.LocalPosition = new Vector3(100f, 50f, 0f);
        var coin = f.Scene.CreateObject("coin", holder).AddComponent<RectTransform>();
        coin.SizeDelta = new Vector2(40f, 40f);
        coin.AnchoredPosition = new Vector2(10f, 0f);
        Assert.Equal(f.Canvas.RectTransform, coin.ParentRect);
        AssertRect(coin.ScreenRect, 640f + 110f - 20f, 360f - 50f - 20f, 40f, 40f);

        holder.Transform.LocalPosition = new Vector3(0f, 0f, 0f); // moving the holder moves the coin
        AssertRect(coin.ScreenRect, 640f + 10f - 20f, 360f - 20f, 40f, 40f);
    }

    [Fact]
    public void Reparenting_takes_the_new_parents_frame()
    {
        var f = new UIFixture();
        var left = f.Rect("left", size: new Vector2(200f, 200f), position: new Vector2(-300f, 0f));
        var right = f.Rect("right", size: new Vector2(200f, 200f), position: new Vector2(300f, 0f));
        var child = f.Rect("child", left, size: new Vector2(10f, 10f));
        Assert.Equal(new Vector2(340f, 360f), child.ScreenPosition);

        // The world position is not kept and the anchored position is then zeroed, so the child's
        // place comes from the new parent alone: 640 + 300 = 940.
        child.GameObject.SetParent(right.GameObject, worldPositionStays: false);
        child.AnchoredPosition = Vector2.Zero;
        Assert.Equal(right, child.ParentRect);
        Assert.Equal(new Vector2(940f, 360f), child.ScreenPosition);
    }
}
