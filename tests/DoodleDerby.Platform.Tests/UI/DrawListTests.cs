/*
 * Builds small interfaces with UIFixture, asks for the draw list and checks the commands a
 * renderer would receive. Layout is set in canvas units with y up, while screen commands come out
 * in pixels with y down, so expected numbers carry the canvas scale and a flipped y. World-space
 * canvases go into a separate command list, in which each batch marks its own range and brings a
 * matrix that places it in the scene. The last tests cover unusual screen sizes and check that
 * repeated frames allocate nothing.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

public class DrawListTests
{
    /// <summary>
    /// Flattens the commands into one string, so a single comparison covers order, source and kind.
    /// Text commands show their run in quotes in place of the kind.
    /// </summary>
    private static string Names(ReadOnlySpan<UIDrawCommand> cmds)
    {
        var names = new List<string>();
        foreach (var c in cmds) names.Add(c.Kind == UIDrawKind.Text ? $"{c.Source.Name}:'{c.Text}'" : $"{c.Source.Name}:{c.Kind}");
        return string.Join(", ", names);
    }

    [Fact]
    public void Commands_come_in_draw_order_across_canvases_and_the_hierarchy()
    {
        var f = new UIFixture();
        var top = f.NewCanvas("Popup", sortingOrder: 5);
        f.Image("popup", top).Shape = ImageShape.Circle;
        var panel = f.Image("panel", size: new Vector2(600f, 400f));
        panel.Shape = ImageShape.RoundedRect;
        panel.CornerRadius = 24f;
        var button = f.Image("button", panel, size: new Vector2(200f, 80f));
        button.Sprite = new Sprite("btn_green", 256, 96);
        var label = f.Rect("label", button, size: new Vector2(200f, 80f)).GameObject.AddComponent<Text>();
        label.Content = "Go";
        f.Image("after", panel, size: new Vector2(10f, 10f));
        var hidden = f.Image("hidden", panel);
        hidden.GameObject.SetActive(false);
        var back = f.NewCanvas("Back", RenderMode.ScreenSpaceCamera, sortingOrder: 99);
        f.Image("backdrop", back);

        var list = f.UI.BuildDrawList();
        // The camera canvas comes first despite its sorting order of 99 against 5 for the popup:
        // render mode is weighed before sorting order. Within a canvas a parent precedes its
        // children, and a child's subtree is finished before the next sibling, so the label comes
        // before "after". The inactive image gives no command.
        Assert.Equal("backdrop:Rect, panel:RoundedRect, button:Image, label:'Go', after:Rect, popup:Circle", Names(list.Commands));
        Assert.Equal(0, list.WorldCommands.Length);
    }

    [Fact]
    public void Boxes_are_in_screen_pixels_with_scale_rotation_radius_and_outline()
    {
        var f = new UIFixture(1920, 1080); // scale 1.5
        var panel = f.Image("panel", size: new Vector2(200f, 100f), position: new Vector2(100f, 100f));
        panel.Shape = ImageShape.RoundedRect;
        panel.CornerRadius = 500f; // more than half the short side: clamped to a pill
        panel.OutlineWidth = 4f;
        panel.OutlineColor = Color.Black;
        panel.Color = new Color(1f, 1f, 1f, 0.5f);
        panel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);

        var cmd = f.UI.BuildDrawList().Commands[0];
        Assert.Equal(960f + 150f, cmd.Center.X, 3);
        // 100 units up become 150 pixels at scale 1.5, subtracted because screen y runs down. The
        // same flip turns the 30 degree rotation into -30.
        Assert.Equal(540f - 150f, cmd.Center.Y, 3);
        Assert.Equal(300f, cmd.Size.X, 3);
        Assert.Equal(150f, cmd.Size.Y, 3);
        Assert.Equal(-30f, cmd.Rotation, 3);
        // Half the short side in pixels, 150 / 2; unclamped, the radius would be 750.
        Assert.Equal(75f, cmd.CornerRadius, 3);
        Assert.Equal(6f, cmd.OutlineWidth, 3);
        Assert.Equal(0.5f, cmd.Color.A);
    }

    /// <summary>
    /// The full box spans x 540 to 740 and y 310 to 410. A quarter from the left keeps 540 to 590,
    /// centre 565; from the right it keeps 690 to 740, centre 715, with u from 0.75 to 1. V runs
    /// down like the screen, so the bottom half has v from 0.5 to 1. A radial fill keeps the whole
    /// box and all its uvs.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 565f, 360f, 50f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 715f, 360f, 50f, 100f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 640f, 385f, 200f, 50f, 0f, 0.5f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 640f, 335f, 200f, 50f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialTop, 0.6f, 640f, 360f, 200f, 100f, 0f, 0f, 1f, 1f)]
    public void Fill_amount_cuts_the_box_and_the_uvs(FillMethod method, int origin, float amount,
        float cx, float cy, float w, float h, float u0, float v0, float u1, float v1)
    {
        var f = new UIFixture();
        var bar = f.Image("bar", size: new Vector2(200f, 100f));
        bar.Sprite = new Sprite("timer", 64, 32);
        bar.Type = ImageType.Filled;
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;

        var cmd = f.UI.BuildDrawList().Commands[0];
        Assert.Equal(new Vector2(cx, cy), cmd.Center);
        Assert.Equal(new Vector2(w, h), cmd.Size);
        Assert.Equal(new Vector4(u0, v0, u1, v1), cmd.Uv);
        // Straight fills are already cut into the box and report a full 1 here, so the amount is
        // not applied twice; a radial fill hands its amount on.
        Assert.Equal(method == FillMethod.Radial360 ? amount : 1f, cmd.RadialFill);
        if (method == FillMethod.Radial360) Assert.Equal(0f, cmd.RadialStart);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_bad_fill_values_are_refused()
    {
        var f = new UIFixture();
        var bar = f.Image("bar");
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        Assert.Equal(0, f.UI.BuildDrawList().Commands.Length);
        // NaN passes through ordinary range comparisons, since they are false for it, so it needs
        // a check of its own. Finite values out of range, like the 7 below, are clamped.
        bar.FillAmount = float.NaN;
        Assert.Equal(0f, bar.FillAmount);
        bar.FillAmount = 7f;
        Assert.Equal(1f, bar.FillAmount);
        Assert.True(f.Scene.Log.Contains("non-finite fill amount"));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_box()
    {
        var f = new UIFixture();
        var icon = f.Image("icon", size: new Vector2(300f, 100f));
        icon.Sprite = new Sprite("coin", 64, 64);
        icon.PreserveAspect = true;
        var cmd = f.UI.BuildDrawList().Commands[0];
        // The tighter side decides: min(300 / 64, 100 / 64) = 1.5625, and 64 * 1.5625 = 100 both
        // ways. The spare width is split evenly, so the centre stays put.
        Assert.Equal(new Vector2(100f, 100f), cmd.Size);
        Assert.Equal(UIFixture.Centre, cmd.Center);
    }

    [Fact]
    public void Text_runs_carry_pixel_size_colour_and_the_label_alpha()
    {
        var f = new UIFixture(2560, 1440); // scale 2
        // Run positions depend on measured widths, so the measurer has to be in place before the
        // list is built.
        f.Scene.SetService<ITextMeasurer>(new HalfEmMeasurer());
        var label = f.Rect("label", size: new Vector2(400f, 100f)).GameObject.AddComponent<RichText>();
        label.FontSize = 20f;
        label.Alignment = TextAnchor.UpperLeft;
        label.Color = new Color(1f, 1f, 1f, 0.5f);
        label.Shadow = true;
        label.Content = "Coins <color=#FFD700><b>99</b></color>";

        var cmds = f.UI.BuildDrawList().Commands;
        Assert.Equal(2, cmds.Length);
        Assert.Equal("Coins ", cmds[0].Text);
        // The label is 800 by 200 pixels around the screen centre (1280, 720), so its upper left
        // corner lies 400 left and 100 up.
        Assert.Equal(new Vector2(1280f - 400f, 720f - 100f), cmds[0].TextPosition);
        Assert.Equal(40f, cmds[0].FontSize);
        Assert.Equal(0.5f, cmds[0].Color.A);
        Assert.Equal(TextEffects.Shadow, cmds[0].Effects);
        Assert.Equal(new Vector2(4f, 4f), cmds[0].ShadowOffset); // (2, -2) units, y flipped for the screen
        Assert.Equal("99", cmds[1].Text);
        Assert.True(cmds[1].Bold);
        // "Coins " has six characters, each 20 pixels wide at a 40 pixel font, so the second run
        // starts 120 pixels further right.
        Assert.Equal(new Vector2(1280f - 400f + 120f, 720f - 100f), cmds[1].TextPosition);
        Assert.Equal(Color.FromBytes(255, 215, 0, 128).R, cmds[1].Color.R, 3);
        // The colour tag gives no alpha, so the run takes the label's 0.5.
        Assert.Equal(0.5f, cmds[1].Color.A, 3);
        Assert.Equal(new Vector2(800f, 200f), cmds[1].Size); // the alignment box is the label's
    }

    [Fact]
    public void World_space_canvases_are_listed_apart_with_their_plane_in_the_world()
    {
        var f = new UIFixture();
        var tagCanvas = f.NewCanvas("NameTag", RenderMode.WorldSpace);
        tagCanvas.RectTransform.SizeDelta = new Vector2(200f, 50f);
        tagCanvas.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        tagCanvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var label = f.Rect("name", tagCanvas, size: new Vector2(200f, 50f)).GameObject.AddComponent<Text>();
        label.Content = "Rival";
        f.Image("hud");

        var list = f.UI.BuildDrawList();
        Assert.Equal("hud:Rect", Names(list.Commands));
        var batch = Assert.Single(list.WorldCanvases.ToArray());
        Assert.Equal(tagCanvas, batch.Canvas);
        Assert.Equal(new Vector2(200f, 50f), batch.Size);
        // Start and Count index the shared world command list, so a batch is read by slicing it.
        Assert.Equal("name:'Rival'", Names(list.WorldCommands.Slice(batch.Start, batch.Count)));
        var box = list.WorldCommands[batch.Start];
        Assert.Equal(new Vector2(100f, 25f), box.Center); // the plane's own units, top-left origin

        // At scale 0.01 the 200 by 50 plane is 2 by 0.5 in the world, centred on (0, 2, 0). The
        // plane's origin is its top left corner with y down, so (0, 0) maps to (-1, 2.25) and
        // (200, 50) to (1, 1.75).
        var topLeft = Vector3.Transform(Vector3.Zero, batch.DrawPlaneToWorld);
        var bottomRight = Vector3.Transform(new Vector3(200f, 50f, 0f), batch.DrawPlaneToWorld);
        Assert.True(Vector3.Distance(new Vector3(-1f, 2.25f, 0f), topLeft) < 1e-4f, $"{topLeft}");
        Assert.True(Vector3.Distance(new Vector3(1f, 1.75f, 0f), bottomRight) < 1e-4f, $"{bottomRight}");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3840, 2160)]
    [InlineData(2520, 1080)]
    public void Odd_screens_give_finite_commands(int w, int h)
    {
        var f = new UIFixture(w, h);
        var panel = f.Image("panel", size: new Vector2(400f, 300f));
        panel.Shape = ImageShape.RoundedRect;
        panel.CornerRadius = 20f;
        var stretch = f.Image("stretch");
        stretch.RectTransform.Stretch();
        f.Rect("t", panel, size: new Vector2(300f, 60f)).GameObject.AddComponent<Text>().Content = "Next level";

        var cmds = f.UI.BuildDrawList().Commands;
        Assert.Equal(3, cmds.Length);
        foreach (var c in cmds)
        {
            // One NaN or infinity makes the whole sum non-finite, so a single check covers all the
            // fields.
            Assert.True(float.IsFinite(c.Center.X + c.Center.Y + c.Size.X + c.Size.Y + c.Rotation + c.CornerRadius + c.FontSize + c.TextPosition.X), $"{c.Source.Name}");
        }
        // Index 2 is the stretched image: the panel and its text child come before it. The
        // tolerance grows with the screen height, because float error grows with the coordinates.
        Assert.True(Vector2.Distance(new Vector2(w / 2f, h / 2f), cmds[2].Center) < 1e-3f * h, $"{cmds[2].Center}");
        Assert.True(Vector2.Distance(new Vector2(w, h), cmds[2].Size) < 1e-3f * h, $"{cmds[2].Size}");
    }

    [Fact]
    public void A_steady_interface_neither_grows_the_list_nor_allocates()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            var b = f.Button($"b{i}", clicks, size: new Vector2(50f, 30f), position: new Vector2(-600f + i * 30f, 0f));
            var label = f.Rect($"l{i}", b, size: new Vector2(50f, 30f)).GameObject.AddComponent<RichText>();
            // The bold tag splits the label into two runs, so rich text parsing takes part in the
            // measured frames.
            label.Content = $"<b>{i}</b> go";
            b.Transform.LocalEulerAngles = new Vector3(0f, 0f, i);
        }
        var tags = f.NewCanvas("Tags", RenderMode.WorldSpace);
        f.Rect("tag", tags).GameObject.AddComponent<Text>().Content = "Rival";
        // Two of each kind: the canvases are put in order every frame, and sorting is where a
        // per-frame delegate once hid.
        f.Rect("popup", f.NewCanvas("Popup", sortingOrder: 5)).GameObject.AddComponent<Image>();
        f.Rect("tag2", f.NewCanvas("Tags2", RenderMode.WorldSpace)).GameObject.AddComponent<Text>().Content = "You";
        var cameras = new List<Camera>();
        f.Scene.CreateObject("cam1").AddComponent<Camera>().Depth = 1f;
        f.Scene.CreateObject("cam0").AddComponent<Camera>();

        // One full frame: input first, so that Step sees the new pointer position, then the draw
        // list and the camera order. The pointer moves along the row of buttons, which starts at x
        // = 40, so hovering is exercised too. The camera list is reused from frame to frame.
        void Frame(int i)
        {
            f.Scene.Input.PointerMove(new Vector2(40f + i % 600, 360f));
            f.Scene.Step(1);
            f.UI.BuildDrawList();
            f.Scene.Cameras().GetDrawOrder(cameras);
        }
        // Warm-up frames let the buffers reach their working size before the capacity is noted and
        // allocations are counted.
        for (int i = 0; i < 10; i++) Frame(i);
        int capacity = f.UI.DrawList.Capacity;
        int count = f.UI.DrawList.Commands.Length;

        long allocated = SteadyAllocations.Measure(() =>
        {
            for (int i = 0; i < 200; i++) Frame(i);
        });

        Assert.Equal(capacity, f.UI.DrawList.Capacity);
        Assert.Equal(count, f.UI.DrawList.Commands.Length);
        // Guards against an empty pass: with nothing to draw, zero allocations would prove little.
        // Forty buttons with a label each give at least 80 commands.
        Assert.True(count >= 80, $"{count} commands");
        Assert.Equal(0, allocated);
    }
}
