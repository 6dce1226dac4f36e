/*
 * Checks the controls around a round of play: the two drive buttons, the start button and the
 * level timer. The tests step a full game harness twice, act through the panels or through
 * simulated pointer input, and let enough time pass for scale animations to end before reading the
 * result. For the drive buttons, Wired passes the methods of a Carrier to ShowControlBtn, and the
 * order of presses and releases is then read from the carrier's list of calls.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class StartPanelTests
{
    /// <summary>
    /// Takes the place of the vehicle: its methods have the shape ShowControlBtn expects and only
    /// note their names, so the list shows both how often and in which order the handlers ran.
    /// </summary>
    private sealed class Carrier
    {
        public readonly List<string> Calls = new();
        public void MoveForword(PointerEventData _) => Calls.Add("advance");
        public void MoveRetreat(PointerEventData _) => Calls.Add("retreat");
        public void StopMove(PointerEventData _) => Calls.Add("stop");
    }

    private static (GameHarness h, Carrier carrier) Wired()
    {
        var h = new GameHarness();
        h.Step(2);
        var carrier = new Carrier();
        h.Panels.StartPanel.ShowControlBtn(carrier.MoveForword, carrier.MoveRetreat, carrier.StopMove);
        // The buttons grow from zero scale, so the wait lets them reach full size before a test
        // aims at them.
        h.StepSeconds(0.7f);
        return (h, carrier);
    }

    /// <summary>
    /// Reads the rectangle at the moment of the call, so it should be used only once the button has
    /// grown to a usable size.
    /// </summary>
    private static Vector2 Centre(Button b)
    {
        var r = b.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void TheDriveButtonsWaitHiddenAndGrowInWhenWired()
    {
        var h = new GameHarness();
        h.Step(2);
        Assert.Equal(Vector3.Zero, h.Panels.AdvanceButton.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, h.Panels.RetreatButton.Transform.LocalScale);
        // Showing the buttons does not depend on having handlers: null is accepted for all three.
        h.Panels.StartPanel.ShowControlBtn(null, null, null);
        h.StepSeconds(0.66f);
        Assert.Equal(Vector3.One, h.Panels.AdvanceButton.Transform.LocalScale);
        Assert.Equal(Vector3.One, h.Panels.RetreatButton.Transform.LocalScale);
        Assert.True(h.Panels.AdvanceButton.Interactable);
    }

    [Fact]
    public void HoldingAdvanceGrowsTheButtonAndRunsAdvanceOnceReleaseRunsStopOnce()
    {
        var (h, carrier) = Wired();
        var advance = h.Panels.AdvanceButton;
        h.PointerMove(Centre(advance));
        h.PointerDown(Centre(advance));
        h.StepSeconds(0.3f);
        // The button has been held for 0.3 s over many steps, yet there is one entry: the handler
        // runs per press, not per step.
        Assert.Equal(new[] { "advance" }, carrier.Calls);
        Assert.Equal(1.2f, advance.Transform.LocalScale.X, 3);
        h.PointerUp(Centre(advance));
        h.StepSeconds(0.3f);
        Assert.Equal(new[] { "advance", "stop" }, carrier.Calls);
        Assert.Equal(1f, advance.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void AReleaseOverTheOtherButtonGoesToTheButtonThatWasPressed()
    {
        var (h, carrier) = Wired();
        h.PointerMove(Centre(h.Panels.AdvanceButton));
        h.PointerDown(Centre(h.Panels.AdvanceButton));
        h.Step();
        h.PointerMove(Centre(h.Panels.RetreatButton));
        h.Step();
        h.PointerUp(Centre(h.Panels.RetreatButton));
        h.Step();
        // If the button under the pointer had also taken the release there would be a second
        // "stop", and if sliding onto it counted as a press there would be a "retreat".
        Assert.Equal(new[] { "advance", "stop" }, carrier.Calls);
    }

    [Fact]
    public void AFightAfterAFightLeavesOnePressAndOneReleaseEntryOnEachButton()
    {
        var (h, carrier) = Wired();
        var panel = h.Panels.StartPanel;
        panel.HideControlBtn();
        // The entries are gone and the button is dead as soon as HideControlBtn returns, while the
        // shrinking still needs time. A press during the animation therefore reaches no handler.
        Assert.Empty(panel.AdvanceTrigger!.Triggers);
        Assert.False(h.Panels.AdvanceButton.Interactable);
        h.StepSeconds(0.7f);
        Assert.Equal(Vector3.Zero, h.Panels.AdvanceButton.Transform.LocalScale);
        panel.ShowControlBtn(carrier.MoveForword, carrier.MoveRetreat, carrier.StopMove);
        foreach (var trigger in new[] { panel.AdvanceTrigger!, panel.RetreatTrigger! })
        {
            // A leftover entry from the first wiring would make this 2, and one press would then
            // run the handler twice.
            Assert.Equal(1, trigger.CountOf(PointerEventKind.PointerDown));
            Assert.Equal(1, trigger.CountOf(PointerEventKind.PointerUp));
        }
        // Wired twice without the unwiring between: still one of each, and a log line.
        panel.ShowControlBtn(carrier.MoveForword, carrier.MoveRetreat, carrier.StopMove);
        Assert.Equal(1, panel.AdvanceTrigger!.CountOf(PointerEventKind.PointerDown));
        h.ExpectLog("already wired");
    }

    [Fact]
    public void TheStartButtonStartsPlayAndTheTimerAndSwapsTheRootButtons()
    {
        var h = new GameHarness();
        h.Step(2);
        var panel = h.Panels.StartPanel;
        var start = panel.startBtn!;
        Assert.False(start.GameObject.ActiveSelf);
        panel.ShowBtn();
        // ShowBtn brings the button in over time, and it has to be interactable before it can be
        // clicked.
        h.StepSeconds(0.4f);
        Assert.True(start.Interactable);
        h.Haptics.Clear();
        h.Click(start);
        Assert.Equal(GameState.Playing, h.Player.gameState);
        Assert.True(h.Panels.Timer.IsTimer);
        Assert.Single(h.Haptics.Requests);
        // The root buttons are swapped at once, while the start button itself is checked as gone
        // only after a further 0.3 s.
        Assert.False(h.Panels.SettingButton.GameObject.ActiveSelf);
        Assert.True(h.Panels.RestartButton.GameObject.ActiveSelf);
        h.StepSeconds(0.3f);
        Assert.False(start.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Seconds are cut down, not rounded: 125.9 s is 2 minutes and 5.9 s, shown as "02" and "05"
    /// with a total of 2 * 60 + 5 = 125. At exactly 60 s the minute label has already moved on
    /// while the seconds label still reads "60"; the total is 60 both then and 0.02 s later.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00", "59", 59)]
    [InlineData(60f, "01", "60", 60)]     // the one step in which the minute rolls over
    [InlineData(60.02f, "01", "00", 60)]
    [InlineData(125.9f, "02", "05", 125)]
    public void TheTimerCountsMinutesAndSecondsInFixedSteps(float seconds, string minute, string second, int total)
    {
        var h = new GameHarness();
        h.Step(2);
        var timer = h.Panels.Timer;
        // Counting is switched on directly, without Show, so it does not depend on the timer being
        // visible.
        timer.IsTimer = true;
        h.StepSeconds(seconds);
        Assert.Equal(minute, timer.minuteText!.Content);
        Assert.Equal(second, timer.secondText!.Content);
        Assert.Equal(total, timer.TotalTime());
    }

    [Fact]
    public void AfterHideTheTimerIsStoppedAndReadsZero()
    {
        var h = new GameHarness();
        h.Step(2);
        var timer = h.Panels.Timer;
        timer.Show();
        timer.IsTimer = true;
        h.StepSeconds(3f);
        // Makes sure that time was really counted, so that the zeros below come from Hide and not
        // from a timer that never ran.
        Assert.Equal("03", timer.secondText!.Content);
        timer.Hide();
        h.StepSeconds(0.7f);
        Assert.False(timer.IsTimer);
        Assert.Equal(("00", "00"), (timer.minuteText!.Content, timer.secondText.Content));
        Assert.Equal(Vector3.Zero, timer.Transform.LocalScale);
    }
}
