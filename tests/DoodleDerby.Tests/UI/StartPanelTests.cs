using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Level;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class StartPanelTests
{
    private sealed class Carrier
    {
        public readonly List<string> Calls = new();
        public void MoveForword(PointerEventData _) => Calls.Add("advance");
        public void MoveRetreat(PointerEventData _) => Calls.Add("retreat");
        public void StopMove(PointerEventData _) => Calls.Add("stop");
    }

    private static (FlowRig rig, Carrier carrier) Wired()
    {
        var rig = new FlowRig();
        rig.Step(2);
        var carrier = new Carrier();
        rig.Panels.StartPanel.ShowControlBtn(carrier.MoveForword, carrier.MoveRetreat, carrier.StopMove);
        rig.StepSeconds(0.7f);
        return (rig, carrier);
    }

    private static Vector2 Centre(Button b)
    {
        var r = b.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void TheDriveButtonsWaitHiddenAndGrowInWhenWired()
    {
        var rig = new FlowRig();
        rig.Step(2);
        Assert.Equal(Vector3.Zero, rig.Panels.AdvanceButton.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, rig.Panels.RetreatButton.Transform.LocalScale);
        rig.Panels.StartPanel.ShowControlBtn(null, null, null);
        rig.StepSeconds(0.66f);
        Assert.Equal(Vector3.One, rig.Panels.AdvanceButton.Transform.LocalScale);
        Assert.Equal(Vector3.One, rig.Panels.RetreatButton.Transform.LocalScale);
        Assert.True(rig.Panels.AdvanceButton.Interactable);
    }

    [Fact]
    public void HoldingAdvanceGrowsTheButtonAndRunsAdvanceOnceReleaseRunsStopOnce()
    {
        var (rig, carrier) = Wired();
        var advance = rig.Panels.AdvanceButton;
        rig.Scene.Input.PointerMove(Centre(advance));
        rig.Scene.Input.PointerDown(Centre(advance));
        rig.StepSeconds(0.3f);
        Assert.Equal(new[] { "advance" }, carrier.Calls);
        Assert.Equal(1.2f, advance.Transform.LocalScale.X, 3);
        rig.Scene.Input.PointerUp(Centre(advance));
        rig.StepSeconds(0.3f);
        Assert.Equal(new[] { "advance", "stop" }, carrier.Calls);
        Assert.Equal(1f, advance.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void AReleaseOverTheOtherButtonGoesToTheButtonThatWasPressed()
    {
        var (rig, carrier) = Wired();
        rig.Scene.Input.PointerMove(Centre(rig.Panels.AdvanceButton));
        rig.Scene.Input.PointerDown(Centre(rig.Panels.AdvanceButton));
        rig.Step();
        rig.Scene.Input.PointerMove(Centre(rig.Panels.RetreatButton));
        rig.Step();
        rig.Scene.Input.PointerUp(Centre(rig.Panels.RetreatButton));
        rig.Step();
        Assert.Equal(new[] { "advance", "stop" }, carrier.Calls);
    }

    [Fact]
    public void AFightAfterAFightLeavesOnePressAndOneReleaseEntryOnEachButton()
    {
        var (rig, carrier) = Wired();
        var panel = rig.Panels.StartPanel;
        panel.HideControlBtn();
        Assert.Empty(panel.AdvanceTrigger!.Triggers);
        Assert.False(rig.Panels.AdvanceButton.Interactable);
        rig.StepSeconds(0.7f);
        Assert.Equal(Vector3.Zero, rig.Panels.AdvanceButton.Transform.LocalScale);
        panel.ShowControlBtn(carrier.MoveForword, carrier.MoveRetreat, carrier.StopMove);
        foreach (var trigger in new[] { panel.AdvanceTrigger!, panel.RetreatTrigger! })
        {
            Assert.Equal(1, trigger.CountOf(PointerEventKind.PointerDown));
            Assert.Equal(1, trigger.CountOf(PointerEventKind.PointerUp));
        }
        // Wired twice without the unwiring between: still one of each, and a log line.
        panel.ShowControlBtn(carrier.MoveForword, carrier.MoveRetreat, carrier.StopMove);
        Assert.Equal(1, panel.AdvanceTrigger!.CountOf(PointerEventKind.PointerDown));
        Assert.True(rig.Scene.Log.Contains("already wired"));
    }

    [Fact]
    public void TheStartButtonStartsPlayAndTheTimerAndSwapsTheRootButtons()
    {
        var rig = new FlowRig();
        rig.Step(2);
        var panel = rig.Panels.StartPanel;
        var start = panel.startBtn!;
        Assert.False(start.GameObject.ActiveSelf);
        panel.ShowBtn();
        rig.StepSeconds(0.4f);
        Assert.True(start.Interactable);
        rig.Haptics.Clear();
        rig.Click(start);
        Assert.Equal(GameState.Playing, rig.Player.gameState);
        Assert.True(rig.Panels.Timer.IsTimer);
        Assert.Single(rig.Haptics.Requests);
        Assert.False(rig.Panels.SettingButton.GameObject.ActiveSelf);
        Assert.True(rig.Panels.RestartButton.GameObject.ActiveSelf);
        rig.StepSeconds(0.3f);
        Assert.False(start.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(59.9f, "00", "59", 59)]
    [InlineData(60f, "01", "60", 60)]     // the one step in which the minute rolls over
    [InlineData(60.02f, "01", "00", 60)]
    [InlineData(125.9f, "02", "05", 125)]
    public void TheTimerCountsMinutesAndSecondsInFixedSteps(float seconds, string minute, string second, int total)
    {
        var rig = new FlowRig();
        rig.Step(2);
        var timer = rig.Panels.Timer;
        timer.IsTimer = true;
        rig.StepSeconds(seconds);
        Assert.Equal(minute, timer.minuteText!.Content);
        Assert.Equal(second, timer.secondText!.Content);
        Assert.Equal(total, timer.TotalTime());
    }

    [Fact]
    public void AfterHideTheTimerIsStoppedAndReadsZero()
    {
        var rig = new FlowRig();
        rig.Step(2);
        var timer = rig.Panels.Timer;
        timer.Show();
        timer.IsTimer = true;
        rig.StepSeconds(3f);
        Assert.Equal("03", timer.secondText!.Content);
        timer.Hide();
        rig.StepSeconds(0.7f);
        Assert.False(timer.IsTimer);
        Assert.Equal(("00", "00"), (timer.minuteText!.Content, timer.secondText.Content));
        Assert.Equal(Vector3.Zero, timer.Transform.LocalScale);
    }
}
