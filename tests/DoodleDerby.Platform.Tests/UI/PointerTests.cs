/*
 * Sends scripted pointer input to a UIFixture scene and checks who reacts: buttons, toggles,
 * PointerTriggers, raycasts and the pointer-over-UI flag. Most tests place elements around the
 * middle of a 1280x720 window, send Move, Down, Up or Tap at screen pixels, and read a list that
 * the listeners append to, so the list shows which listeners ran and in what order. Element
 * offsets have y up while pointer positions have y down, which is why a pad at y -200 is pressed
 * at 560. Input sent straight to Scene.Input needs a Scene.Step after it.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

public class PointerTests
{
    private static readonly Vector2 Centre = UIFixture.Centre;
    /// <summary>
    /// A point near the top-left corner that the tests use as open space; an element added to one
    /// of them must not reach it unless that is the point of the test.
    /// </summary>
    private static readonly Vector2 Empty = new(20f, 20f);

    [Fact]
    public void Overlapping_buttons_the_later_sibling_is_on_top_and_blocks_the_earlier()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        f.Button("under", clicks, position: new Vector2(-50f, 0f));
        f.Button("over", clicks, position: new Vector2(50f, 0f));

        f.Tap(Centre);                          // both cover the centre
        // At x 510 this is 80 pixels from the lower button's centre at 590, but 180 from the upper
        // one's at 690.
        f.Tap(Centre + new Vector2(-130f, 0f)); // only the lower one here
        // The list is in tap order: the first tap reached only the later sibling, although both
        // buttons cover that point.
        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    /// <summary>
    /// The flag in each row says whether canvas A wins. In the second row order 2 beats 1 although
    /// B was added later; in the fourth the render mode decides before the sorting order, so -5
    /// beats 10.
    /// </summary>
    [Theory]
    // Canvas A holds a button, canvas B an opaque panel over the same spot; which one gets the press?
    [InlineData(RenderMode.ScreenSpaceOverlay, 0, RenderMode.ScreenSpaceOverlay, 1, false)]
    [InlineData(RenderMode.ScreenSpaceOverlay, 2, RenderMode.ScreenSpaceOverlay, 1, true)]
    [InlineData(RenderMode.ScreenSpaceOverlay, 0, RenderMode.ScreenSpaceOverlay, 0, false)] // same order: later enabled on top
    [InlineData(RenderMode.ScreenSpaceOverlay, -5, RenderMode.ScreenSpaceCamera, 10, true)] // overlays draw over camera canvases
    [InlineData(RenderMode.ScreenSpaceCamera, 0, RenderMode.WorldSpace, 0, true)]           // world canvases are never hit
    public void Canvases_are_hit_in_sorting_order(RenderMode modeA, int orderA, RenderMode modeB, int orderB, bool buttonGetsIt)
    {
        var f = new UIFixture(mode: modeA);
        f.Canvas.SortingOrder = orderA;
        var clicks = new List<string>();
        f.Button("button", clicks);
        var other = f.NewCanvas("Other", modeB, orderB);
        var blocker = f.Image("blocker", other, size: new Vector2(400f, 400f));
        // Gives the world canvas the area of the window, so an empty canvas rect cannot be the
        // reason its blocker is missed.
        if (modeB == RenderMode.WorldSpace) other.RectTransform.SizeDelta = new Vector2(1280f, 720f);

        f.Tap(Centre);
        Assert.Equal(buttonGetsIt ? 1 : 0, clicks.Count);
        // The raycast has to agree with the tap, which shows that a press the button missed was
        // stopped by the blocker and not simply lost.
        Assert.Equal(buttonGetsIt ? "button" : "blocker", f.UI.Raycast(Centre)?.Name);
        _ = blocker;
    }

    [Fact]
    public void A_panel_without_handlers_blocks_unless_it_is_not_a_raycast_target()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        f.Button("button", clicks);
        // Added after the button, so it lies on top and covers the whole window.
        var veil = f.Image("veil", size: new Vector2(1280f, 720f));
        veil.Color = Color.Clear; // invisible still blocks

        f.Tap(Centre);
        Assert.Empty(clicks);
        // The pointer counts as over UI although no listener handled the tap.
        Assert.True(f.UI.IsPointerOverUI);

        veil.RaycastTarget = false;
        f.Tap(Centre);
        Assert.Equal(new[] { "button" }, clicks);

        // The object is switched off before the flag goes back to true, so the second click can
        // only come from inactive graphics being skipped.
        veil.GameObject.SetActive(false);
        veil.RaycastTarget = true;
        f.Tap(Centre);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// The raycast stops at the label, the topmost graphic, and the click then goes up to the
    /// button that is its parent. Hit testing and click handling can therefore name different
    /// objects.
    /// </summary>
    [Fact]
    public void A_label_on_a_button_passes_the_click_to_the_button()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var button = f.Button("button", clicks);
        var label = f.Rect("label", button, size: new Vector2(150f, 60f)).GameObject.AddComponent<Text>();
        label.Content = "Fight";

        Assert.Equal(label, f.UI.Raycast(Centre));
        f.Tap(Centre);
        Assert.Equal(new[] { "button" }, clicks);
    }

    [Theory]
    // press at, release at: a click needs both on the same button.
    [InlineData("a", "a", "a")]
    [InlineData("a", "b", "")]
    [InlineData("a", "empty", "")]
    [InlineData("empty", "a", "")]
    [InlineData("b", "b", "b")]
    public void Click_fires_on_release_over_the_button_that_took_the_press(string pressAt, string releaseAt, string expected)
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        f.Button("a", clicks, position: new Vector2(-300f, 0f));
        f.Button("b", clicks, position: new Vector2(300f, 0f));
        // The buttons are centred at 640 - 300 = 340 and 640 + 300 = 940; a name without its own
        // arm, such as "empty", maps to open space.
        Vector2 At(string where) => where switch
        {
            "a" => new Vector2(340f, 360f),
            "b" => new Vector2(940f, 360f),
            _ => Empty,
        };

        f.Down(At(pressAt));
        f.Move(At(releaseAt));
        Assert.Empty(clicks); // nothing fires while held
        f.Up(At(releaseAt));
        Assert.Equal(expected, string.Join(",", clicks));
    }

    /// <summary>
    /// Leaving the button does not end the press. What counts is where the pointer is at release,
    /// so the trip outside costs nothing.
    /// </summary>
    [Fact]
    public void Sliding_off_and_back_before_release_still_clicks()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        f.Button("a", clicks);
        f.Down(Centre);
        f.Move(Empty);
        f.Move(Centre);
        f.Up(Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_tap_within_one_frame_clicks_once()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        f.Button("a", clicks);
        // Both events are sent before a frame runs, so the press must not get lost because it is
        // already over when the step looks at it.
        f.Scene.Input.PointerDown(Centre);
        f.Scene.Input.PointerUp(Centre);
        f.Scene.Step(1);
        // A second frame would expose a click that fires again.
        f.Scene.Step(1);
        Assert.Single(clicks);
    }

    /// <summary>
    /// The ways of blocking a button. The switch in the test sends a name it does not list to the
    /// disabled-component case, so a new entry needs its own branch there.
    /// </summary>
    public static TheoryData<string> Blocked => new() { "not interactable", "object inactive", "parent inactive", "component disabled" };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_blocked_button_ignores_clicks_and_Press(string how)
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var panel = f.Rect("panel", size: new Vector2(600f, 600f));
        var button = f.Button("button", clicks, panel);
        switch (how)
        {
            case "not interactable": button.Interactable = false; break;
            case "object inactive": button.GameObject.SetActive(false); break;
            case "parent inactive": panel.GameObject.SetActive(false); break;
            default: button.Enabled = false; break;
        }

        f.Tap(Centre);
        // A press from code obeys the same conditions as a tap and reports the refusal by
        // returning false.
        Assert.False(button.Press());
        Assert.Empty(clicks);

        // Restores all four conditions whichever one was changed, after which Press and Tap add
        // one click each.
        button.Interactable = true;
        button.Enabled = true;
        button.GameObject.SetActive(true);
        panel.GameObject.SetActive(true);
        Assert.True(button.Press());
        f.Tap(Centre);
        Assert.Equal(new[] { "button", "button" }, clicks);
    }

    /// <summary>
    /// A press that began while the button was usable must still give no click. The look ends as
    /// Disabled, not Highlighted, although the pointer is still on the button.
    /// </summary>
    [Fact]
    public void Turning_interactable_off_during_a_press_cancels_the_click()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var button = f.Button("button", clicks);
        f.Down(Centre);
        button.Interactable = false;
        f.Up(Centre);
        Assert.Empty(clicks);
        Assert.Equal(SelectionLook.Disabled, button.CurrentLook);
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_throwing_listener_does_not_stop_the_others()
    {
        var f = new UIFixture();
        // With rethrowing off, a listener's exception ends up in the scene's log; otherwise it
        // would reach the test and end it before the checks.
        f.Scene.RethrowCallbackExceptions = false;
        var clicks = new List<string>();
        var button = f.Button("button", clicks);
        void Extra() => clicks.Add("extra");
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(Extra);

        f.Tap(Centre);
        // Listeners run in the order they were added: the fixture's own, the throwing one, then
        // Extra, which shows that the exception did not cut the list short.
        Assert.Equal(new[] { "button", "extra" }, clicks);
        Assert.True(f.Scene.Log.Contains("boom"));

        // Removal matches by delegate equality, so naming the same local function again is enough.
        // The throwing lambda stays, as no reference to it was kept.
        button.OnClick.RemoveListener(Extra);
        Assert.True(button.Press());
        Assert.Equal(3, clicks.Count);
        button.OnClick.RemoveAllListeners();
        // Press still returns true with no listeners left: it reports that the button accepted the
        // press, not that something ran. The fixture's own listener is gone too, so the count
        // stays at 3.
        Assert.True(button.Press());
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void Looks_follow_hover_press_and_interactable_and_tint_only_the_state()
    {
        var f = new UIFixture();
        var button = f.Button("button", new List<string>());
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(1f, 0.5f, 0f);
        // The fourth colour is the tint for the disabled look; its alpha of 0.25 is what the last
        // assertion looks for.
        var colors = new ColorBlock(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f), new Color(1f, 1f, 1f, 0.25f));
        button.Colors = colors;

        var looks = new List<SelectionLook>();
        void Record() => looks.Add(button.CurrentLook);
        f.Move(Empty); Record();
        f.Move(Centre); Record();
        f.Down(Centre); Record();
        f.Move(Empty); Record();     // held but outside
        f.Move(Centre); Record();
        f.Up(Centre); Record();
        // No step or pointer event comes between the change and the reading, so the look has to be
        // right at once.
        button.Interactable = false; Record();

        Assert.Equal(new[]
        {
            SelectionLook.Normal, SelectionLook.Highlighted, SelectionLook.Pressed, SelectionLook.Normal,
            SelectionLook.Pressed, SelectionLook.Highlighted, SelectionLook.Disabled,
        }, looks);
        Assert.Equal(new Color(1f, 0.5f, 0f), image.Color);
        // The tint multiplies the image's own colour channel by channel, so only alpha drops to
        // 0.25. Color itself stays as set, which keeps tints from piling up from one state to the
        // next.
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.25f), image.DrawColor);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_graphic()
    {
        var f = new UIFixture();
        var toggle = f.Image("sound").GameObject.AddComponent<Toggle>();
        var check = f.Image("check", toggle, size: new Vector2(50f, 50f));
        // Keeps the check mark out of hit testing, so the tap lands on the toggle's own image.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // The toggle starts on, so the first tap turns it off and hides the check graphic.
        f.Tap(Centre);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.Press());
        // The silent switch back to on left no entry, so the list holds only the tap and the
        // Press, both of which turned the toggle off.
        Assert.Equal(new[] { false, false }, seen);
    }

    // ---- press-and-release triggers ----------------------------------------------------------------

    private static (UIFixture f, PointerTrigger advance, PointerTrigger retreat, List<string> log) DriveButtons()
    {
        var f = new UIFixture();
        var log = new List<string>();
        // Makes a 160 by 160 pad whose trigger writes to the log shared by both pads. Neither pad
        // has a Button, so what appears in the log comes from the triggers alone.
        PointerTrigger Make(string name, float x)
        {
            var image = f.Image(name, size: new Vector2(160f, 160f), position: new Vector2(x, -200f));
            var t = image.GameObject.AddComponent<PointerTrigger>();
            t.AddListener(PointerEventKind.PointerDown, d => log.Add($"{name} down"));
            t.AddListener(PointerEventKind.PointerUp, d => log.Add($"{name} up"));
            return t;
        }
        return (f, Make("advance", 300f), Make("retreat", -300f), log);
    }

    /// <summary>
    /// Pad centres in pixels, 640 + 300 = 940 and 360 + 200 = 560. They repeat the offsets in
    /// DriveButtons and must change along with them.
    /// </summary>
    private static readonly Vector2 AdvanceAt = new(940f, 560f);
    private static readonly Vector2 RetreatAt = new(340f, 560f);

    /// <summary>
    /// Thirty frames with the pointer held must not repeat the down event.
    /// </summary>
    [Fact]
    public void Press_and_hold_runs_down_once_and_release_runs_up_once()
    {
        var (f, _, _, log) = DriveButtons();
        f.Down(AdvanceAt);
        f.Scene.Step(30);
        Assert.Equal(new[] { "advance down" }, log);
        f.Up(AdvanceAt);
        Assert.Equal(new[] { "advance down", "advance up" }, log);
    }

    /// <summary>
    /// The press captures the pointer: the up event reaches advance wherever the release happens,
    /// and retreat logs nothing even when the pointer is let go over it. An action started on down
    /// is thus sure of its matching up.
    /// </summary>
    [Theory]
    [InlineData("retreat")]
    [InlineData("nowhere")]
    public void The_release_goes_to_the_trigger_the_press_began_on(string releaseOver)
    {
        var (f, _, _, log) = DriveButtons();
        var at = releaseOver == "retreat" ? RetreatAt : Empty;
        f.Down(AdvanceAt);
        f.Move(at);
        f.Up(at);
        Assert.Equal(new[] { "advance down", "advance up" }, log);
    }

    /// <summary>
    /// Clear has to drop the handlers DriveButtons added; if they stayed, each count would be 2 and
    /// the tap would log the old lines as well.
    /// </summary>
    [Fact]
    public void Clearing_and_rewiring_leaves_one_entry_of_each_kind()
    {
        var (f, advance, _, log) = DriveButtons();
        advance.Clear();
        advance.AddListener(PointerEventKind.PointerDown, _ => log.Add("new down"));
        advance.AddListener(PointerEventKind.PointerUp, _ => log.Add("new up"));
        Assert.Equal(1, advance.CountOf(PointerEventKind.PointerDown));
        Assert.Equal(1, advance.CountOf(PointerEventKind.PointerUp));
        f.Tap(AdvanceAt);
        Assert.Equal(new[] { "new down", "new up" }, log);
    }

    /// <summary>
    /// Interactable governs the button alone, so a trigger on the same object still gets both
    /// events while the click list stays empty.
    /// </summary>
    [Fact]
    public void Triggers_run_even_on_a_button_that_is_not_interactable()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var button = f.Button("drive", clicks);
        button.Interactable = false;
        var log = new List<string>();
        var trigger = button.GameObject.AddComponent<PointerTrigger>();
        trigger.AddListener(PointerEventKind.PointerDown, d => log.Add($"down at {d.Position}"));
        // At release the event data still names the object on which the press began.
        trigger.AddListener(PointerEventKind.PointerUp, d => log.Add($"up, pressed {d.PressTarget?.Name}"));

        f.Tap(Centre);
        Assert.Equal(new[] { $"down at {Centre}", "up, pressed drive" }, log);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Losing_focus_mid_press_releases_the_trigger_and_the_capture()
    {
        var (f, _, _, log) = DriveButtons();
        f.Down(AdvanceAt);
        Assert.True(f.UI.IsPointerOverUI);
        // No Up is sent: the release comes from the input itself, and the step after it delivers
        // the up event to the trigger.
        f.Scene.Input.ReleaseAll();
        f.Scene.Step(1);
        // If the capture had survived, the pointer would still count as over UI at this empty
        // point.
        f.Move(Empty);
        Assert.False(f.UI.IsPointerOverUI);
        Assert.Equal(new[] { "advance down", "advance up" }, log);
    }

    /// <summary>
    /// The first move sets a known start outside the pad. The third stays within it, 10 pixels on,
    /// and must not log a second enter.
    /// </summary>
    [Fact]
    public void Enter_and_exit_reach_the_trigger_once_per_crossing()
    {
        var f = new UIFixture();
        var log = new List<string>();
        var t = f.Image("pad").GameObject.AddComponent<PointerTrigger>();
        t.AddListener(PointerEventKind.PointerEnter, _ => log.Add("enter"));
        t.AddListener(PointerEventKind.PointerExit, _ => log.Add("exit"));
        f.Move(Empty);
        f.Move(Centre);
        f.Move(Centre + new Vector2(10f, 0f));
        f.Move(Empty);
        Assert.Equal(new[] { "enter", "exit" }, log);
    }

    // ---- pointer over UI ---------------------------------------------------------------------------

    [Fact]
    public void Pointer_over_UI_is_true_over_graphics_and_during_a_press_that_began_on_them()
    {
        var f = new UIFixture();
        f.Button("button", new List<string>());
        var worldCanvas = f.NewCanvas("Tags", RenderMode.WorldSpace);
        // Large enough to lie behind the empty point as well, so the false below means the world
        // canvas was ignored, not that it was missed.
        worldCanvas.RectTransform.SizeDelta = new Vector2(2000f, 2000f);
        f.Image("tag", worldCanvas, size: new Vector2(2000f, 2000f));

        f.Move(Empty);
        Assert.False(f.UI.IsPointerOverUI); // only a world-space name tag there
        f.Move(Centre);
        Assert.True(f.UI.IsPointerOverUI);
        f.Down(Centre);
        f.Move(Empty);
        Assert.True(f.UI.IsPointerOverUI);  // a drag that began on a button never paints
        f.Up(Empty);
        Assert.False(f.UI.IsPointerOverUI);

        // A press on a bare panel (no handlers at all) captures the drag just the same.
        f.Image("hud", size: new Vector2(100f, 100f), position: new Vector2(-500f, 0f));
        // The panel's centre is at 640 - 500 = 140; being 100 wide, it covers x 90 to 190 and y
        // 310 to 410, which leaves the empty point free.
        f.Down(new Vector2(140f, 360f));
        f.Move(Empty);
        Assert.True(f.UI.IsPointerOverUI);
        f.Up(Empty);
        Assert.False(f.UI.IsPointerOverUI);

        // The pointer is at the centre but marked as outside the window, so the flag is false.
        // IsScreenPointOverUI asks about a point alone and still finds the button there.
        f.Scene.Input.PointerMove(Centre, inside: false);
        f.Scene.Step(1);
        Assert.False(f.UI.IsPointerOverUI);
        Assert.True(f.UI.IsScreenPointOverUI(Centre));
    }
}
