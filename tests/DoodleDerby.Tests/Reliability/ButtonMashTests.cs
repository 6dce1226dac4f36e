using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Reliability;

/// <summary>
/// The restart, collect and settings buttons pressed in every phase, several times in a row as fast as
/// frames allow: never a double payout, never a level skipped or lowered, never a lost coin.
/// </summary>
public class ButtonMashTests
{
    public enum Phase { Ready, Playing, Opening, MidFight, Closing, WinPanel, CoinsInFlight, FailPanel }

    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>Brings a fresh game to <paramref name="phase"/>; true when a win is decided by then.</summary>
    private static bool Reach(GameHarness h, Phase phase)
    {
        h.Step(3);
        if (phase == Phase.Ready) return false;
        h.Drag(h.BoardPoint(0.2f, 0.5f), h.BoardPoint(0.8f, 0.5f));
        if (phase == Phase.Playing) return false;
        h.Click(h.FindButton(NameCode.Btn_Fight));
        if (phase == Phase.Opening) { h.StepSeconds(1f); return false; }
        h.StepSeconds(3f);
        if (phase == Phase.MidFight) return false;
        var manager = FightSceneManager.Instance!;
        if (phase == Phase.FailPanel)
        {
            manager.GameFailed();
            h.TickUntil(() => UIManager.GetPanel<RestartPanel>().GameObject.ActiveInHierarchy, 5f, "the fail panel");
            return false;
        }
        manager.GameWin();
        if (phase == Phase.Closing) { h.StepSeconds(1f); return true; }
        var win = UIManager.GetPanel<NextLevelPanel>();
        h.TickUntil(() => win.GameObject.ActiveInHierarchy, 5f, "the win panel");
        h.Step(40); // the panel has grown in
        if (phase == Phase.CoinsInFlight)
        {
            h.Click(win.GetComponentsInChildren<Button>().First(b => b.GameObject.ActiveInHierarchy));
            h.StepSeconds(0.3f);
        }
        return true;
    }

    [Theory]
    [CombinatorialLikeData]
    public void MashingNeverPaysTwiceSkipsALevelOrLosesCoins(Phase phase, string button)
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(seed: 5, prefs: prefs);
        bool won = Reach(h, phase);
        var win = UIManager.GetPanel<NextLevelPanel>();

        var target = button switch
        {
            "restart" => h.FindButton(PanelsContent.RestartButtonName),
            "collect" => win.GetComponentsInChildren<Button>(includeInactive: true).First(),
            "settings" => UIManager.Instance!.settingBtn!,
            _ => h.FindButton(PanelsContent.FailRestartButtonName),
        };
        for (int i = 0; i < 6; i++)
        {
            var at = Centre(target);
            h.PointerMove(at);
            h.PointerDown(at);
            h.Step();
            h.PointerUp(at);
            h.Step();
        }
        h.StepSeconds(6f); // every coin lands, every delayed step runs
        // A win the mashing left on its panel (the settings button never collects) is settled by quitting.
        h.Game.PrepareToQuit();

        // A decided win counts exactly once, whether it was collected, settled by a restart or by
        // the quit; a fight not won moves nothing.
        int level = FuncManager.GetManager<LevelManager>().LevelNum;
        Assert.Equal(won ? 2 : 1, level);
        if (won)
        {
            Assert.InRange(win.earnMoney, NextLevelPanel.MinPayout, NextLevelPanel.MaxPayout);
            Assert.Equal(win.TotalPayout, CoinManager.Coin);
        }
        else
        {
            Assert.Equal(0, CoinManager.Coin);
        }
        Assert.Equal(level, prefs.GetInt(NameCode.LevelNum, 1));
        Assert.Equal(CoinManager.Coin, prefs.GetInt(NameCode.TotalMoney, 0));
        Assert.Equal(0, h.Log.ErrorCount);
    }

    /// <summary>Every phase with each of the four buttons.</summary>
    private sealed class CombinatorialLikeDataAttribute : Xunit.Sdk.DataAttribute
    {
        public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) =>
            from phase in Enum.GetValues<Phase>()
            from button in new[] { "restart", "collect", "fail-restart", "settings" }
            select new object[] { phase, button };
    }
}
