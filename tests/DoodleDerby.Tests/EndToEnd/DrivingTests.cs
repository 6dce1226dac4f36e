using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.EndToEnd;

/// <summary>How the fight plays for a first-time player: the one skill is pressing again after every bump.</summary>
public class DrivingTests
{
    public static TheoryData<string, int, FightOutcome> LevelOneFights()
    {
        var data = new TheoryData<string, int, FightOutcome>();
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            data.Add("hold", seed, FightOutcome.Lost);
            data.Add("press again", seed, FightOutcome.Won);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelOneFights))]
    public void HoldingAdvanceLosesLevelOneAndPressingAgainAfterEveryBumpWinsIt(string driver, int seed, FightOutcome expected)
    {
        var h = FightRunner.NewGame(seed);
        var make = BalanceReport.Drivers.Single(d => d.Name == driver).Make;
        var result = FightRunner.Play(h, make(seed));
        Assert.Equal(expected, result.Outcome);
        Assert.True(result.Bumps >= 2, $"a fight of {result.Bumps} bump(s) shows nothing about the rule");
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != LogLevel.Info);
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
        // Far off to the side: down the track the opening view sees all the way to the horizon.
        ai.Transform.Position += new Vector3(200f, 0f, 0f);
        h.Step(2);
        Assert.True(arrow.GameObject.ActiveInHierarchy);
        Assert.Same(ai.GameObject, arrow.target);

        ai.Transform.Position -= new Vector3(200f, 0f, 0f);
        h.Step(2);
        Assert.False(arrow.GameObject.ActiveInHierarchy);
        Assert.Equal(0, h.Log.ErrorCount);
    }
}
