/*
 * Plays levels from the first stroke to the result panel by driving a GameHarness, then checks
 * carriers, panels, coins, saved values and the error log. The usual path is to step a few frames,
 * look up which carrier the target texture stands for, paint that carrier's design, click the
 * fight button, and drive or wait until a result panel shows. Game state is reached through static
 * access points such as PlayerController.Instance, FightSceneManager.Instance and CoinManager, so
 * a test builds its harness before it reads them. Tests that check or preset saved progress pass
 * in their own MemoryPreferenceStore and keep hold of it.
 */
using System.Numerics;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.EndToEnd;

/// <summary>
/// Whole levels of the shipped scene played through the harness by injected pointer input only:
/// strokes on the board, the fight button, the drive buttons held, the result panels' buttons.
/// </summary>
public class LevelPlayTests
{
    /// <summary>
    /// Gives the middle of a component's screen rectangle, which is the point the pointer calls
    /// press. The component must sit on an object with a RectTransform.
    /// </summary>
    private static Vector2 Centre(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    private static PlayerController State => PlayerController.Instance!;

    /// <summary>Paints the level's model, fights, and holds advance until the fight is decided.</summary>
    private static (bool won, ObjectTemplate carrier) PlayOneFight(GameHarness h)
    {
        // The design is looked up from the carrier that the target texture maps to, so the outline
        // drawn is the current level's own model, whichever level that is.
        h.Step(5);
        var textures = FuncManager.GetManager<TextureManager>();
        var name = textures.GetCarrier(textures.GetTargetTex())!.Name;
        h.PaintOutline(PictureCatalogue.Design(name)!);
        // Painting alone moves the state to Playing; the fight button has not been pressed yet.
        Assert.Equal(GameState.Playing, State.gameState);

        var fight = h.FindButton(NameCode.Btn_Fight);
        Assert.True(fight.GameObject.ActiveInHierarchy);
        h.Click(fight);
        var manager = FightSceneManager.Instance!;
        Assert.NotNull(manager.Player);
        // The template is found by the live object's name. If the scene has none by that name, the
        // carrier of the target texture is returned instead.
        var carrier = h.Scene.GetTemplate(manager.Player!.GameObject.Name) ?? textures.GetCarrier(textures.GetTargetTex())!;

        var advance = h.FindButton(NameCode.Btn_Advance);
        var start = UIManager.GetPanel<StartPanel>();
        // Pressing advance has no effect until its trigger has listeners, and these are added only
        // at the hand-over, some time after the fight button is clicked.
        h.TickUntil(() => start.AdvanceTrigger!.Triggers.Count > 0, 4f, "the drive buttons wired");
        var win = UIManager.GetPanel<NextLevelPanel>();
        var fail = UIManager.GetPanel<RestartPanel>();
        // Hold advance in bursts until the fight is decided and a result panel shows.
        for (int burst = 0; burst < 40 && !win.GameObject.ActiveInHierarchy && !fail.GameObject.ActiveInHierarchy; burst++)
        {
            // Each burst is 0.8 s held and 0.4 s released, so 40 bursts cover at most 48 s.
            // Letting go matters: a carrier stopped by a bump needs a new press to drive on. When
            // the button is hidden, only the 0.4 s wait runs, which lets the closing play out.
            if (advance.GameObject.ActiveInHierarchy)
            {
                h.PointerMove(Centre(advance));
                h.PointerDown(Centre(advance));
                h.StepSeconds(0.8f);
                h.PointerUp(Centre(advance));
            }
            h.StepSeconds(0.4f);
        }
        // Returns at once if the loop ended on a panel. If the bursts ran out first, the fight
        // gets 6 more seconds to produce one.
        h.TickUntil(() => win.GameObject.ActiveInHierarchy || fail.GameObject.ActiveInHierarchy, 6f, "a result panel");
        return (win.GameObject.ActiveInHierarchy, carrier);
    }

    /// <summary>
    /// Follows one win through to its effects: the carrier matches the painting, the payout reaches
    /// both the balance and the store, level 2 opens, and a speed upgrade bought with the coins
    /// changes the next fight's carrier.
    /// </summary>
    [Fact]
    public void PaintingTheModelWinsItsCarrierAndAWinPaysOutAndAdvances()
    {
        // Held outside the harness so that the test can compare what was saved with what the game
        // holds in memory.
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(seed: 42, prefs: prefs);
        var textures = FuncManager.GetManager<TextureManager>();
        h.Step(2);
        var target = textures.GetTargetTex();
        string expected = textures.GetCarrier(target)!.Name;

        var (won, _) = PlayOneFight(h);
        Assert.Equal(expected, FightSceneManager.Instance!.Player!.GameObject.Name);
        Assert.Equal(0, h.Log.ErrorCount);
        Assert.True(won, "the player held advance the whole fight and still lost");

        // The balance is read before the collect button is clicked, so the difference afterwards
        // is exactly this win's payout.
        int balanceBefore = CoinManager.Coin;
        var winPanel = UIManager.GetPanel<NextLevelPanel>();
        Assert.InRange(winPanel.earnMoney, 30, 99);
        // The model's own outline is a very close copy: its bonus is paid on top, with the coins.
        Assert.InRange(winPanel.likenessBonus, LikenessBonus.MaxBonus - 2, LikenessBonus.MaxBonus);
        int payout = winPanel.TotalPayout;
        // Inactive buttons are passed over, because a click has to land on one that is showing.
        var collect = winPanel.GetComponentsInChildren<Button>().First(b => b.GameObject.ActiveInHierarchy);
        h.Click(collect);
        // The level number changes first; the 30 frames that follow give the payout and the new
        // level time to settle before they are checked.
        h.TickUntil(() => FuncManager.GetManager<LevelManager>().LevelNum == 2, 8f, "the next level");
        h.Step(30);
        Assert.Equal(balanceBefore + payout, CoinManager.Coin);
        Assert.Equal(2, prefs.GetInt(NameCode.LevelNum, -1));
        Assert.Equal(CoinManager.Coin, prefs.GetInt(NameCode.TotalMoney, -1));
        // Levels count from 1 and the texture list from 0, so level 2 shows entry 1.
        Assert.Same(textures.showTextures[1], textures.CurrentTex);
        Assert.Equal(GameState.Ready, State.gameState);

        // Spend on speed: the price leaves the balance, the level is stored, the next fight drives faster.
        int balance = CoinManager.Coin;
        // The first speed upgrade costs 30. The drawn part of the payout is at least 30, so this
        // win can pay for it even from an empty balance.
        h.Click(h.FindButton(NameCode.Btn_Speed));
        Assert.Equal(balance - 30, CoinManager.Coin);
        // The key is the button's name joined to the stat's name, and the stored value is the
        // upgrade level: 2 after one purchase.
        Assert.Equal(2, prefs.GetInt(NameCode.Btn_Speed + NameCode.MoveSpeed, -1));
        Assert.Equal(CoinManager.Coin, prefs.GetInt(NameCode.TotalMoney, -1));
        h.PaintOutline(PictureCatalogue.Design(textures.GetCarrier(textures.GetTargetTex())!.Name)!);
        h.Click(h.FindButton(NameCode.Btn_Fight));
        var faster = FightSceneManager.Instance!.Player!;
        var second = h.Economy.SpeedUpgrade.m_Data!.Row(2); // the shipped table's second row
        // Speed level 2 reads row 2. Comparing with the table instead of fixed numbers keeps this
        // check valid when the table is retuned.
        Assert.Equal(second.Value, faster.MaxMoveSpeed);
        Assert.Equal(second.Coe, faster.SpeedChangeRate);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    /// <summary>
    /// A loss must leave progress untouched: after the restart the picture is the same object, the
    /// level is still 1 and no coins were paid.
    /// </summary>
    [Fact]
    public void StandingStillLosesAndTheFailPanelRestartsTheSameLevel()
    {
        var h = new GameHarness(seed: 7);
        var textures = FuncManager.GetManager<TextureManager>();
        h.Step(5);
        var picture = textures.CurrentTex;
        h.PaintOutline(PictureCatalogue.Design(textures.GetCarrier(textures.GetTargetTex())!.Name)!);
        h.Click(h.FindButton(NameCode.Btn_Fight));
        var fail = UIManager.GetPanel<RestartPanel>();
        var win = UIManager.GetPanel<NextLevelPanel>();
        // The AI charges again and again; a carrier that never drives is pushed off the track.
        h.TickUntil(() => fail.GameObject.ActiveInHierarchy || win.GameObject.ActiveInHierarchy, 60f, "a result panel");
        Assert.True(fail.GameObject.ActiveInHierarchy);

        h.Click(fail.GetComponentsInChildren<Button>().First(b => b.GameObject.ActiveInHierarchy));
        h.Step(10);
        Assert.False(fail.GameObject.ActiveInHierarchy);
        Assert.Same(picture, textures.CurrentTex);
        Assert.Equal(1, FuncManager.GetManager<LevelManager>().LevelNum);
        Assert.Equal(0, CoinManager.Coin);
        Assert.Equal(GameState.Ready, State.gameState);
        // The board is blank again, and the fight button stays hidden until there is a new stroke.
        Assert.True(h.FindButton(NameCode.Btn_Fight).GameObject.ActiveInHierarchy == false);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    /// <summary>
    /// A win is banked even if the collect button is never clicked: quitting must store both the
    /// next level and the coins. The store starts empty, so the saved total equals this one payout.
    /// </summary>
    [Fact]
    public void QuittingOnTheWinPanelKeepsTheWin()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(seed: 42, prefs: prefs);
        var (won, _) = PlayOneFight(h);
        Assert.True(won);
        h.Game.PrepareToQuit(); // the window closes before the payout is collected
        Assert.Equal(2, prefs.GetInt(NameCode.LevelNum, -1));
        // The whole payout, likeness bonus and all, not only the drawn 30 to 99.
        Assert.Equal(h.Panels.WinPanel.TotalPayout, prefs.GetInt(NameCode.TotalMoney, -1));
    }

    /// <summary>
    /// Enter stands for the fight button, and Right and D for advance. A key therefore does nothing
    /// while its button is hidden or not yet wired, and held keys count together: driving stops
    /// only when the last one is released.
    /// </summary>
    [Fact]
    public void KeysGoThroughTheSameButtonsAsTheMouse()
    {
        var h = new GameHarness(seed: 42);
        var textures = FuncManager.GetManager<TextureManager>();
        h.Step(5);
        h.Scene.Input.KeyDown(Key.Enter); // the fight button is hidden before the first stroke: nothing happens
        h.Step();
        h.Scene.Input.KeyUp(Key.Enter);
        // No player carrier exists, which proves that the early Enter started no fight.
        Assert.Null(FightSceneManager.Instance!.Player);

        h.PaintOutline(PictureCatalogue.Design(textures.GetCarrier(textures.GetTargetTex())!.Name)!);
        h.Scene.Input.KeyDown(Key.Enter);
        h.Step();
        h.Scene.Input.KeyUp(Key.Enter);
        var player = FightSceneManager.Instance!.Player;
        Assert.NotNull(player);

        h.Scene.Input.KeyDown(Key.Right); // before the hand-over the drive buttons are not wired
        h.Step(10);
        Assert.False(player!.IsMove);
        // Released before the wiring, so that the next KeyDown is a fresh press and not one
        // carried over from the opening.
        h.Scene.Input.KeyUp(Key.Right);
        var start = UIManager.GetPanel<StartPanel>();
        h.TickUntil(() => start.AdvanceTrigger!.Triggers.Count > 0, 4f, "the drive buttons wired");

        h.Scene.Input.KeyDown(Key.Right);
        h.Scene.Input.KeyDown(Key.D);
        h.Step(5);
        Assert.True(player.IsMove);
        h.Scene.Input.KeyUp(Key.D); // one of two held keys released: still driving
        h.Step(5);
        Assert.True(player.IsMove);
        h.Scene.Input.KeyUp(Key.Right);
        h.Step(5);
        Assert.False(player.IsMove);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    /// <summary>
    /// Presses restart at several points of a fight, then waits and checks that nothing from the
    /// old fight is left and that a new one can start.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]   // carrier growing
    [InlineData(1.0f)]   // grown, before the hand-over
    [InlineData(2.0f)]   // just before the hand-over
    [InlineData(5.0f)]   // mid-fight
    [InlineData(-1f)]    // during the closing, after a decision
    public void RestartAtAnyMomentOfTheFightLeavesACleanPaintingPhase(float at)
    {
        var h = new GameHarness(seed: 3);
        var textures = FuncManager.GetManager<TextureManager>();
        h.Step(5);
        var picture = textures.CurrentTex;
        h.PaintOutline(PictureCatalogue.Design(textures.GetCarrier(textures.GetTargetTex())!.Name)!);
        h.Click(h.FindButton(NameCode.Btn_Fight));
        var manager = FightSceneManager.Instance!;
        // A negative value is not a time: it selects the case in which the fight is already
        // decided.
        if (at >= 0f) h.StepSeconds(at);
        else
        {
            // Decide the fight, then press restart while the closing sequence runs.
            h.StepSeconds(2.5f);
            // The win is reported directly, so no carrier has to be driven off the track. One
            // second later the closing is still running, and that is when restart is pressed.
            manager.GameWin();
            h.StepSeconds(1f);
        }
        var restart = h.FindButton(DoodleDerby.Content.PanelsContent.RestartButtonName);
        Assert.True(restart.GameObject.ActiveInHierarchy, "the restart button is reachable during play");
        h.Click(restart);
        h.StepSeconds(4f); // long enough for anything left over from the fight to fire

        Assert.Equal(GameState.Ready, State.gameState);
        Assert.True(UIManager.GetPanel<BoardPanel>().GameObject.ActiveInHierarchy);
        Assert.False(UIManager.GetPanel<NextLevelPanel>().GameObject.ActiveInHierarchy);
        Assert.False(UIManager.GetPanel<RestartPanel>().GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(h.Scene.AllObjects(), o => o.ActiveInHierarchy && (o.Tag == NameCode.Player || o.Tag == NameCode.Enemy));
        // Fails only when the advance button is both visible and wired. Either one alone is
        // harmless, since a press then reaches no carrier.
        Assert.False(h.FindButton(NameCode.Btn_Advance).GameObject.ActiveInHierarchy && UIManager.GetPanel<StartPanel>().AdvanceTrigger!.Triggers.Count > 0);
        Assert.Equal(0, h.Log.ErrorCount);
        // A won-but-uncollected level counts as won; otherwise the same level and picture come back.
        if (at >= 0f)
        {
            // Not checked for the decided case, because restart settles that win and moves on to
            // another level and picture.
            Assert.Same(picture, textures.CurrentTex);
            Assert.Equal(1, FuncManager.GetManager<LevelManager>().LevelNum);
        }

        // And the next fight starts normally.
        h.PaintOutline(PictureCatalogue.Design(textures.GetCarrier(textures.GetTargetTex())!.Name)!);
        h.Click(h.FindButton(NameCode.Btn_Fight));
        h.StepSeconds(3f);
        // This is the manager fetched during the first fight, so it must have been reset for reuse
        // and now hold a new player.
        Assert.NotNull(manager.Player);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    /// <summary>
    /// Catches leaks: restarting must hand objects back to their pools, so the object count and the
    /// number of pooled copies ever made stop growing. One design serves all the fights because a
    /// restart without a win keeps the level.
    /// </summary>
    [Fact]
    public void FiftyFightsInARowKeepPoolsAndTheSceneBounded()
    {
        var h = new GameHarness(seed: 11);
        var textures = FuncManager.GetManager<TextureManager>();
        var design = PictureCatalogue.Design(textures.GetCarrier(textures.GetTargetTex())!.Name)!;
        var restart = h.FindButton(DoodleDerby.Content.PanelsContent.RestartButtonName);
        int objectsAfterFirst = 0, madeAfterFirst = 0;
        // Sums the copies created by all pools, whether in use or waiting, so a pool that makes a
        // new copy instead of reusing one raises it.
        int Made() => LPoolManager.dic.Values.Sum(p => p.TotalMade);
        for (int fight = 0; fight < 50; fight++)
        {
            h.Step(3);
            h.PaintOutline(design);
            h.Click(h.FindButton(NameCode.Btn_Fight));
            h.StepSeconds(2.6f);
            h.Click(restart);
            h.Step(3);
            if (fight == 2)
            {
                // The baseline is taken after the third restart (index 2), which leaves the first
                // three fights to fill the pools. The other 47 must add nothing.
                objectsAfterFirst = h.Scene.ObjectCount;
                madeAfterFirst = Made();
            }
        }
        Assert.Equal(objectsAfterFirst, h.Scene.ObjectCount);
        Assert.Equal(madeAfterFirst, Made());
        Assert.Equal(0, h.Log.ErrorCount);
    }

    /// <summary>
    /// One case per carrier name, numbered from 1 to the count inclusive, so a picture added to the
    /// catalogue is tested without a change here.
    /// </summary>
    public static TheoryData<int> CatalogueLevels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= PictureCatalogue.CarrierNames.Count; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void PaintingEachModelsOutlineOnTheBoardWinsItsCarrier(int level)
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the harness is built, so the game starts on this level and the earlier
        // ones need not be played.
        prefs.SetInt(NameCode.LevelNum, level);
        var h = new GameHarness(seed: 100 + level, prefs: prefs);
        var textures = FuncManager.GetManager<TextureManager>();
        h.Step(3);
        string expected = textures.GetCarrier(textures.GetTargetTex())!.Name;
        h.PaintOutline(PictureCatalogue.Design(expected)!);
        h.Click(h.FindButton(NameCode.Btn_Fight));
        Assert.Equal(expected, FightSceneManager.Instance!.Player!.GameObject.Name);
        // The player is told which picture won, and that the copy earned every star.
        var card = h.Scene.FindComponent<MatchResultOverlay>(includeInactive: true)!;
        Assert.True(card.GameObject.ActiveInHierarchy, "the match card shows after the fight button");
        Assert.Equal(MatchResultOverlay.Pretty(expected) + "!", card.LastCaption);
        // The number the card reports and the stars actually lit are compared as a pair, so
        // neither can drift from the other.
        Assert.Equal((3, 3), (card.ShownStars, card.stars!.LitCount));
        Assert.Equal($"3 stars: +{LikenessBonus.MaxBonus} coins if you win", card.earnText!.Content);
        Assert.Equal(MatchResultOverlay.AllStarsLine, card.hintText!.Content);
        // The card hides itself after ShowTime; the extra 0.2 s keeps the check clear of the exact
        // frame.
        h.StepSeconds(MatchResultOverlay.ShowTime + 0.2f);
        Assert.False(card.GameObject.ActiveInHierarchy);
        Assert.Equal(0, h.Log.ErrorCount);
    }
}
