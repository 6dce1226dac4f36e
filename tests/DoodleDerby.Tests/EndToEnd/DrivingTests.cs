using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.EndToEnd;

/// <summary>How the fight feels to a first-time player who just holds the advance button.</summary>
public class DrivingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void HoldingAdvanceDrivesOnAfterEveryKnockBackAndWinsLevelOne(int seed)
    {
        var h = new GameHarness(seed: seed);
        h.Step(3);
        h.Drag(h.BoardPoint(0.3f, 0.3f), h.BoardPoint(0.7f, 0.7f));
        h.Click(h.FindButton(NameCode.Btn_Fight));
        var start = UIManager.GetPanel<StartPanel>();
        h.TickUntil(() => start.AdvanceTrigger!.Triggers.Count > 0, 4f, "the drive buttons wired");
        h.StepSeconds(0.5f); // grown in
        var at = start.AdvanceButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        var win = UIManager.GetPanel<NextLevelPanel>();
        var fail = UIManager.GetPanel<RestartPanel>();
        var player = FightSceneManager.Instance!.Player!;
        h.PointerMove(at);
        h.PointerDown(at);
        bool knockedBack = false, droveOnAfter = false;
        for (int i = 0; i < 40 * 60 && !win.GameObject.ActiveInHierarchy && !fail.GameObject.ActiveInHierarchy; i++)
        {
            h.Step();
            if (player.CurrentMoveSpeed < 0f) knockedBack = true;
            else if (knockedBack && player.CurrentMoveSpeed > 0f) droveOnAfter = true;
        }
        h.PointerUp(at);
        Assert.True(win.GameObject.ActiveInHierarchy, "holding advance the whole fight should win level 1");
        if (knockedBack) Assert.True(droveOnAfter, "after a knock-back the held button drives on");
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Fact]
    public void TheEdgeArrowShowsOnlyWhileTheAiIsAliveAndOffScreen()
    {
        var h = new GameHarness(seed: 2);
        h.Step(3);
        h.Drag(h.BoardPoint(0.3f, 0.5f), h.BoardPoint(0.7f, 0.5f));
        var arrow = h.Scene.FindComponent<UIArrow>(includeInactive: true)!;
        Assert.False(arrow.GameObject.ActiveInHierarchy); // painting: no AI at all
        h.Click(h.FindButton(NameCode.Btn_Fight));
        h.StepSeconds(0.5f);
        Assert.False(arrow.GameObject.ActiveInHierarchy); // the AI is on screen

        var ai = FightSceneManager.Instance!.AI!;
        ai.Transform.Position += new Vector3(0f, 0f, 200f); // far beyond the view
        h.Step(2);
        Assert.True(arrow.GameObject.ActiveInHierarchy);
        Assert.Same(ai.GameObject, arrow.target);

        ai.Transform.Position -= new Vector3(0f, 0f, 200f);
        h.Step(2);
        Assert.False(arrow.GameObject.ActiveInHierarchy);
        Assert.Equal(0, h.Log.ErrorCount);
    }
}
