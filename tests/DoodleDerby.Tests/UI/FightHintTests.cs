/*
 * Plays whole fights in a simulated game and checks when the first fight's hint comes and goes,
 * that the save remembers it, and where its bubble and hand stand on screen. The tests start a
 * fight, tick until the player has control and let the bubble grow in before measuring it. The
 * save test plays two fights in one game, then starts a third in a new game that shares only the
 * preference store.
 */
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

/// <summary>The first fight's hint ("Tap Go! again after every bump"): seen once per save, whatever the fight did.</summary>
public class FightHintTests
{
    /// <summary>
    /// The driver acts, the game steps one frame, then eachFrame runs, so the callback sees the
    /// state after that frame. The limit of 40 seconds on the game clock turns an undecided fight
    /// into a failed assertion instead of an endless loop.
    /// </summary>
    private static void PlayToTheEnd(GameHarness h, FightDriver driver, Action? eachFrame = null)
    {
        driver.Begin(h);
        float end = h.Scene.Clock.Time + 40f;
        while (!h.Fight.IsDecided && h.Scene.Clock.Time < end)
        {
            driver.Frame(h);
            h.Step();
            eachFrame?.Invoke();
        }
        h.Release();
        Assert.True(h.Fight.IsDecided, "the fight went on and on");
    }

    /// <summary>
    /// Leaves by whichever result panel came up, so the caller need not know who won, and returns
    /// only once the board is visible with no fight started, ready for the next StartFight.
    /// </summary>
    private static void BackToPainting(GameHarness h)
    {
        h.TickUntil(() => h.Panels.WinPanel.GameObject.ActiveSelf || h.Panels.FailPanel.GameObject.ActiveSelf, 6f, "a result panel");
        h.Click(h.Panels.FailPanel.GameObject.ActiveSelf ? h.Panels.FailRestartButton : h.Panels.CollectButton);
        h.TickUntil(() => h.Board.Panel.GameObject.ActiveInHierarchy && !h.Board.Panel.IsFightStarted, 10f, "the painting phase");
    }

    [Theory]
    [InlineData("press again")] // learnt: it goes at the first press after a bump
    [InlineData("idle")]        // never pressed: it stays the whole fight, and is still seen once
    public void TheFirstFightShowsTheHintOnceForASave(string driverName)
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(seed: 4, prefs: prefs);
        var hint = h.Get<FightHintGuide>();
        var tips = hint.tips!;
        var player = h.StartFight();
        Assert.False(hint.IsShowing, "the hint showed before the fight was handed over");
        h.TickUntilDriving();
        h.Step(2);
        Assert.True(hint.IsShowing);
        h.StepSeconds(Hand.GrowTime);
        Assert.Equal(FightHintBuilder.Message, tips.tips_Text!.Content);
        Assert.True(tips.Transform.LocalScale.X > 0.99f, "the bubble did not grow in");

        bool goneWhileFighting = false;
        var driver = BalanceReport.Drivers.Single(d => d.Name == driverName).Make(4);
        PlayToTheEnd(h, driver, () =>
        {
            // A hint that goes because the fight was decided does not count, so the flag must stay
            // false for the idle driver and turn true for the one that presses again.
            if (!hint.IsShowing && !h.Fight.IsDecided)
            {
                goneWhileFighting = true;
                Assert.True(player.Record.PressesAfterBump > 0, "the hint went before the player pressed again after a bump");
            }
        });
        Assert.Equal(driverName == "press again", goneWhileFighting);
        h.StepSeconds(Hand.GrowTime + 0.1f);
        Assert.Equal(1, prefs.GetInt(FightHintBuilder.GuideName, 0));
        Assert.False(hint.GameObject.ActiveInHierarchy);

        // The next fight of this game, and a later game on the same save, show nothing.
        BackToPainting(h);
        h.StartFight();
        h.TickUntilDriving();
        h.Step(30);
        Assert.False(hint.IsShowing || hint.GameObject.ActiveInHierarchy);

        // Only the 1 saved under GuideName carries over to this game. Thirty frames are ample, as
        // the first hint was up after two.
        var later = new GameHarness(seed: 4, prefs: prefs);
        var laterHint = later.Get<FightHintGuide>();
        later.StartFight();
        later.TickUntilDriving();
        later.Step(30);
        Assert.False(laterHint.IsShowing || laterHint.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void TheHintNeverCoversTheTapTag()
    {
        var h = new GameHarness(seed: 4);
        var hint = h.Get<FightHintGuide>();
        h.StartFight();
        h.TickUntilDriving();
        h.StepSeconds(Hand.GrowTime + 0.1f);
        var tag = h.Panels.StartPanel.TapTag(DriveInput.Advance)!.GetComponent<RectTransform>()!.ScreenRect;
        var bubble = hint.tips!.GetComponent<RectTransform>()!.ScreenRect;
        var hand = hint.hand!.GetComponent<RectTransform>()!.ScreenRect;
        // Screen y grows downward: the bubble's bottom edge stays above the tag's top, pulse included.
        float pulse = tag.Height * (StartPanel.PromptScale.Y - 1f);
        // The whole pulse growth is taken off the top, as if the tag grew only upward: a tag 50
        // high pulsing to 1.2 would need 10 clear pixels.
        Assert.True(bubble.Y + bubble.Height <= tag.Y - pulse, $"bubble {bubble} over the tag {tag}");
        Assert.True(bubble.Y + bubble.Height <= hand.Y + 1f, $"bubble {bubble} over the hand {hand}");
        Assert.True(bubble.X + bubble.Width <= h.Scene.Screen.Width, $"bubble {bubble} runs off the screen");
    }

    [Fact]
    public void ADriveHeldBeforeTheControlsCameTakesTheHandOffItsTapTag()
    {
        var h = new GameHarness(seed: 4);
        var hint = h.Get<FightHintGuide>();
        h.StartFight();
        h.StepSeconds(1f);
        h.Scene.Input.KeyDown(Key.Right); // held before Go! is there
        h.TickUntilDriving();
        h.StepSeconds(Hand.GrowTime + 0.1f);
        Assert.True(hint.IsShowing, "the bubble should still say what to do");
        // The tag has to be on screen, or a hidden hand would prove nothing.
        Assert.True(h.Panels.StartPanel.TapTag(DriveInput.Advance)!.ActiveInHierarchy);
        // The hand would stand over the tag: it goes, as it does after a press.
        Assert.True(hint.hand!.Transform.LocalScale.X < 0.01f, $"the hand still points (scale {hint.hand.Transform.LocalScale.X})");
        h.Scene.Input.KeyUp(Key.Right);
    }
}
