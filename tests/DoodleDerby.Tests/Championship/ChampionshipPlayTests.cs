/*
 * Plays the championship through a running game by pressing its buttons and reading its cards,
 * wallet, stored preferences and album. A round goes from the rival's card to painting with
 * ToFight, is settled with Decide by pushing one carrier off the track, and is left by pressing
 * the card again. ChampionshipRunner supplies the game, the flow and the card. The tests share no
 * state, since each builds its own seeded game, and several remember the campaign's model, level
 * or coins first to prove that a run leaves them alone.
 */
using DoodleDerby.Album;
using DoodleDerby.Championship;
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Championship;

/// <summary>The championship played through the real game by its buttons: opening it, rounds won and lost, what is paid and kept, and the campaign left as it was.</summary>
public class ChampionshipPlayTests
{
    private static ChampionshipFlow Flow(GameHarness h) => ChampionshipRunner.Flow(h);
    private static ChampionshipPanel Card(GameHarness h) => ChampionshipRunner.Card(h);

    /// <summary>From a rival's card: Paint!, the round's fight staged and handed over.</summary>
    private static void ToFight(GameHarness h)
    {
        // The order matters: pressing the card closes it and opens the round's painting, and only
        // then can the fight be started. The last wait makes sure the carriers are driving before
        // one is pushed.
        ChampionshipRunner.PressCard(h);
        h.StartFight();
        h.TickUntilDriving();
    }

    /// <summary>A carrier pushed off the causeway; steps until the round's card is up.</summary>
    private static void Decide(GameHarness h, bool playerWins)
    {
        // The loser is chosen and pushed directly, so the result does not depend on how the two
        // carriers would have fought.
        Carrier loser = playerWins ? h.Fight.AI! : h.Fight.Player!;
        GameHarness.PushOffTrack(loser);
        // Accepts any of the three result cards, because the same helper serves a won round, a
        // lost one and a won final. The wait is needed since the card comes up some time after the
        // fall.
        h.TickUntil(() => Card(h).Card is ChampionshipCard.RoundWon or ChampionshipCard.Out or ChampionshipCard.Champion, 6f, "the round's card");
    }

    /// <summary>
    /// Copies the first rival and changes only the name, so test rivals keep a carrier and tuning
    /// that are known to work.
    /// </summary>
    private static Rival R(string name) => ChampionshipRoster.Rivals[0] with { Name = name };

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(7, true)]
    public void TheChampionshipOpensAtLevelThreeFromThePaintingScreenAndThePauseMenu(int level, bool open)
    {
        // Levels 2 and 3 sit on either side of the threshold; 1 and 7 show that it holds further
        // away.
        var h = ChampionshipRunner.NewGame(seed: 5, level: level);
        var entry = h.FindButton(ChampionshipContent.EntryButtonName);
        h.Step(3);
        // Being visible is not enough: the button must also take a press, so one covered by
        // something else counts as closed.
        Assert.Equal(open, entry.GameObject.ActiveInHierarchy && h.TakesPress(entry));

        h.Menu.Open();
        h.Step();
        var menuButton = h.Menu.championshipButton!;
        Assert.True(menuButton.GameObject.ActiveInHierarchy);
        // Below level 3 the menu still shows its button, but greyed and with the condition as its
        // caption, whereas the painting screen's button cannot be pressed at all.
        Assert.Equal(open, menuButton.Interactable);
        Assert.Equal(open ? "Championship" : "From level 3", menuButton.GetComponentInChildren<Text>(includeInactive: true)!.Content);
        h.Click(menuButton);
        Assert.Equal(open ? ChampionshipCard.Intro : ChampionshipCard.None, Card(h).Card);
        Assert.Equal(open, Flow(h).IsActive);
        if (!open)
        {
            Assert.True(h.Menu.IsOpen, "a locked button closed the menu");
            // Starting the flow directly is refused too, so the level rule does not rest on the
            // buttons alone.
            Assert.False(Flow(h).Begin());
        }
        else Assert.False(h.Menu.IsOpen);
    }

    [Fact]
    public void TheFirstTimeItOpensTheButtonSaysSoUntilTheChampionshipHasBeenOpened()
    {
        var h = ChampionshipRunner.NewGame(seed: 5);
        var note = h.Get<ChampionshipButton>().newNote!;
        h.Step(3);
        Assert.True(note.ActiveInHierarchy, "no word that the championship is open");
        ChampionshipRunner.Open(h);
        // The flag is stored as soon as the championship opens, before any round is played, so
        // leaving at once still counts as having seen it.
        Assert.Equal(1, h.Prefs.GetInt(NameCode.ChampionshipUnlockSeen, 0));
        h.Click(Card(h).leaveButton!);
        h.Step(3);
        Assert.False(note.ActiveInHierarchy);
        // Only the note goes away; the entry button itself stays on the painting screen.
        Assert.True(h.FindButton(ChampionshipContent.EntryButtonName).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void ARoundWonPaysItsPurseAndBonusAndBringsTheNextRivalWithAFreshModel()
    {
        var h = ChampionshipRunner.NewGame(seed: 11, coins: 7);
        // Kept so the round can be shown to use a model of its own and not the one the campaign
        // was on.
        var campaignModel = h.Textures.CurrentTex;
        ChampionshipRunner.Open(h);
        var run = Flow(h).Run!;
        var first = ChampionshipRoster.Rivals[0];
        Assert.Equal("Round 1 of 8", Card(h).title!.Content);
        Assert.Equal(first.Name, Card(h).nameText!.Content);
        Assert.True(Card(h).picture!.GameObject.ActiveSelf, "the card shows no picture of the rival's carrier");

        ToFight(h);
        Assert.NotSame(campaignModel, h.Textures.CurrentTex);
        Assert.Equal("Round 1/8", h.Level.levelNumText!.Content);
        var ai = h.Fight.AI!;
        Assert.Equal(first.Carrier, ai.GameObject.Name);
        Assert.Equal(first.Name, ai.NameTag!.Content);
        Assert.Equal(first.Tuning, ai.Tuning);
        var livery = ai.GetComponent<CarrierLivery>()!;
        var mine = h.Fight.Player!.GetComponent<CarrierLivery>()!;
        // The rival's colour is adjusted to stand apart from the player's, so the expected livery
        // is worked out from both and not taken from the roster alone.
        Assert.Equal(CarrierLivery.ChooseApartFrom(first.Colour, mine.Current), livery.Current);

        // Read before the round is settled, so the wallet check after collecting covers everything
        // the win paid.
        int before = h.Wallet.coin;
        Decide(h, playerWins: true);
        Assert.Equal(ChampionshipCard.RoundWon, Card(h).Card);
        var (purse, bonus) = Flow(h).LastPay;
        Assert.Equal(ChampionshipRun.Purse(1), purse);
        Assert.True(bonus > 0, "a copy of the model's own picture earned no likeness bonus");
        // Winning round 1 means round 2 has been reached, and that is stored while the card is
        // still up, before the purse is collected.
        Assert.Equal(2, h.Prefs.GetInt(NameCode.ChampionshipBestRound, 0));

        var model = h.Textures.CurrentTex;
        ChampionshipRunner.PressCard(h);
        h.TickUntil(() => Card(h).Card == ChampionshipCard.Intro, 5f, "the next rival's card");
        // The wallet is compared only once the next card is up, because the payment is complete by
        // then.
        Assert.Equal(before + purse + bonus, h.Wallet.coin);
        Assert.Equal(2, run.Round);
        Assert.Equal(ChampionshipRoster.Rivals[1].Name, Card(h).nameText!.Content);
        ChampionshipRunner.PressCard(h);
        // The new model must differ from the last round's as well as from the campaign's; checking
        // one of them would miss a repeat of the other.
        Assert.NotSame(model, h.Textures.CurrentTex);
        Assert.NotSame(campaignModel, h.Textures.CurrentTex);
    }

    [Fact]
    public void EveryRoundWonPaysMoreThanTheOneBefore()
    {
        var h = ChampionshipRunner.NewGame(seed: 12);
        ChampionshipRunner.Open(h);
        // Only the purses are collected for comparison. The likeness bonus depends on the painting
        // and could upset the order, so it is checked in the wallet sum instead.
        var gains = new List<int>();
        for (int round = 1; round <= 3; round++)
        {
            int before = h.Wallet.coin;
            ToFight(h);
            Decide(h, playerWins: true);
            var (purse, bonus) = Flow(h).LastPay;
            ChampionshipRunner.PressCard(h);
            h.TickUntil(() => Card(h).Card == ChampionshipCard.Intro, 5f, "the next rival's card");
            Assert.Equal(before + purse + bonus, h.Wallet.coin);
            gains.Add(purse);
        }
        Assert.True(gains[0] < gains[1] && gains[1] < gains[2], $"purses {string.Join(", ", gains)}");
    }

    [Fact]
    public void ARoundLostEndsTheRunKeepsTheBestRoundAndLeavesTheCampaignAsItWas()
    {
        var h = ChampionshipRunner.NewGame(seed: 13, level: 4);
        var campaignModel = h.Textures.CurrentTex;
        ChampionshipRunner.Open(h);
        ToFight(h);
        Decide(h, playerWins: true);
        ChampionshipRunner.PressCard(h);
        h.TickUntil(() => Card(h).Card == ChampionshipCard.Intro, 5f, "the next rival's card");
        // Read after round 1 has been collected, so the later comparison shows that the lost round
        // paid nothing and took nothing back.
        int coins = h.Wallet.coin;
        ToFight(h);
        Decide(h, playerWins: false);

        Assert.Equal(ChampionshipCard.Out, Card(h).Card);
        Assert.Equal("Out in round 2", Card(h).title!.Content);
        Assert.Equal(RunOutcome.Lost, Flow(h).Run!.Outcome);
        Assert.Equal(coins, h.Wallet.coin);
        // The run was lost in round 2, which still counts as reached, while the title count stays
        // at 0.
        Assert.Equal(2, h.Prefs.GetInt(NameCode.ChampionshipBestRound, 0));
        Assert.Equal(0, h.Prefs.GetInt(NameCode.ChampionshipTitles, 0));

        ChampionshipRunner.PressCard(h);
        h.Step(2);
        var road = h.Get<LevelFlow>();
        Assert.False(Flow(h).IsActive);
        // With no takeover left, the level flow is the campaign's again, and the model, caption
        // and stored level below are those from before the run.
        Assert.Null(road.Takeover);
        Assert.Equal(LevelPhase.Painting, road.Phase);
        Assert.Same(campaignModel, h.Textures.CurrentTex);
        Assert.Equal("Level 04", h.Level.levelNumText!.Content);
        Assert.Equal(4, h.Prefs.GetInt(NameCode.LevelNum, 0));
    }

    [Fact]
    public void TheAlbumKeepsARoundsDoodleAsThatRoundAndTheCampaignsAsItsLevelAndReadsThemBack()
    {
        // Starts at level 4 so that the level cannot be confused with round 1 or 2 in the
        // headings.
        var h = ChampionshipRunner.NewGame(seed: 20, level: 4);
        ChampionshipRunner.Open(h);
        ToFight(h);
        Decide(h, playerWins: true);
        ChampionshipRunner.PressCard(h);
        h.TickUntil(() => Card(h).Card == ChampionshipCard.Intro, 5f, "the next rival's card");
        ToFight(h);
        Decide(h, playerWins: false);
        ChampionshipRunner.PressCard(h);
        h.Step(2);
        h.StartFight();
        h.Step();

        // Newest first: the campaign fight came last, after the lost round 2 and the won round 1.
        var expected = new[] { "Level 4", $"Round 2 \u00b7 {ChampionshipRoster.Rivals[1].Name}", $"Round 1 \u00b7 {ChampionshipRoster.Rivals[0].Name}" };
        static string[] Headings(GameHarness game)
        {
            var page = game.Get<DoodleDerby.UI.AlbumPanel>();
            page.Show();
            game.Step();
            // Inactive cells are left out because they hold no page, and only the caption's first
            // line is taken, since that is where the heading stands.
            var shown = page.cells.Where(c => c.GameObject.ActiveSelf).Select(c => c.caption!.Content.Split('\n')[0]).ToArray();
            page.Hide();
            return shown;
        }
        Assert.Equal(expected, Headings(h));
        // The round's page is the campaign level it was played from, too.
        Assert.All(h.Get<DoodleAlbum>().Entries, e => Assert.Equal(4, e.Level));

        // The next game reads the pages from their files, not from this run's memory.
        var next = DoodleDerby.Tests.Album.DoodleAlbumTests.Game(h.Get<DoodleAlbum>().Folder);
        next.Step(2);
        Assert.Equal(expected, Headings(next));
    }

    [Fact]
    public void TheCampaignsOpponentStillDrivesByItsOwnNumbersAfterARun()
    {
        // The reuse of a carrier matters here: a tuning left on it by the championship would turn
        // up in a later campaign fight.
        var h = ChampionshipRunner.NewGame(seed: 14);
        // Round 1's rival drives one of the campaign's own designs: its pooled copy comes back to the campaign.
        Assert.Contains(ChampionshipRoster.Rivals[0].Carrier, FightSceneManager.AiCarrierNames);
        ChampionshipRunner.Open(h);
        ToFight(h);
        Decide(h, playerWins: true);
        ChampionshipRunner.PressCard(h);
        h.TickUntil(() => Card(h).Card == ChampionshipCard.Intro, 5f, "the next rival's card");
        h.Click(Card(h).leaveButton!);
        h.Step(2);

        var seen = new HashSet<string>();
        // The campaign picks its opponent's carrier, so fights are repeated until the rival's one
        // appears, with a limit of 12 that keeps a failure from looping for ever.
        for (int fight = 0; fight < 12 && !seen.Contains(ChampionshipRoster.Rivals[0].Carrier); fight++)
        {
            h.StartFight();
            var ai = h.Fight.AI!;
            seen.Add(ai.GameObject.Name);
            Assert.Contains(ai.GameObject.Name, FightSceneManager.AiCarrierNames);
            Assert.Equal("Korvath", ai.NameTag!.Content);
            var t = ai.Tuning;
            Assert.Equal((4f, 3f, 0.55f, 1.35f), (t.TopSpeed, t.SpeedChangeRate, t.MinWait, t.MaxWait));
            Assert.Equal((1f, 3, 4, 0f, 0f), (t.Push, t.MinPartsLost, t.MaxPartsLost, t.FeintChance, t.DoubleChargeChance));
            // Checks the values the carrier actually drives by, not just the tuning it was given,
            // because old numbers could linger in these fields.
            Assert.Equal((4f, 3f, 0.55f, 1.35f), (ai.MoveSpeed, ai.SpeedChangeRate, ai.minWaitTime, ai.maxWaitTime));
            h.Restart();
        }
        // Without this the loop could end after 12 fights without meeting the reused carrier, and
        // the test would pass having proved nothing.
        Assert.Contains(ChampionshipRoster.Rivals[0].Carrier, seen);
    }

    [Fact]
    public void ATitleIsStoredOnceAndPutsTheCupInTheAlbum()
    {
        var h = ChampionshipRunner.NewGame(seed: 15);
        var album = h.Get<DoodleDerby.UI.AlbumPanel>();
        var trophy = h.Get<AlbumTrophy>();
        album.Show();
        h.Step();
        Assert.False(trophy.cup!.GameObject.ActiveInHierarchy);
        album.Hide();

        for (int title = 1; title <= 2; title++)
        {
            // Two rivals make a ladder of two rounds, so a title takes two wins. The list is
            // replaced before the run opens, because the run is made from it.
            Flow(h).rivals = [R("Ada"), R("Bea")];
            ChampionshipRunner.Open(h);
            for (int round = 1; round <= 2; round++)
            {
                ToFight(h);
                Decide(h, playerWins: true);
                ChampionshipRunner.PressCard(h);
                // Only after the first round is there another rival to wait for; after the second,
                // the press leads to the champion's card.
                if (round == 1) h.TickUntil(() => Card(h).Card == ChampionshipCard.Intro, 5f, "the final's card");
            }
            h.TickUntil(() => Card(h).Card == ChampionshipCard.Champion, 5f, "the champion's card");
            Assert.Equal(title, h.Prefs.GetInt(NameCode.ChampionshipTitles, 0));
            // The short ladder ends at round 2, so that is the best round even after two titles.
            Assert.Equal(2, h.Prefs.GetInt(NameCode.ChampionshipBestRound, 0));
            Assert.True(Card(h).cup!.GameObject.ActiveInHierarchy);
            ChampionshipRunner.PressCard(h);
            h.Step(2);

            album.Show();
            h.Step();
            Assert.True(trophy.cup.GameObject.ActiveInHierarchy, "no cup in the album after a title");
            // One title is shown without a number, and the count appears only from the second one
            // on.
            Assert.Equal(title == 1 ? "Champion!" : "Champion \u00d72", trophy.caption!.Content);
            album.Hide();
            h.Step();
        }
    }

    [Fact]
    public void AQuitBeforeCollectingCreditsTheRoundsPurse()
    {
        var h = ChampionshipRunner.NewGame(seed: 16);
        ChampionshipRunner.Open(h);
        ToFight(h);
        int before = h.Wallet.coin;
        Decide(h, playerWins: true);
        var (purse, bonus) = Flow(h).LastPay;
        // The quit comes while the result card is still up and the win has not been collected, so
        // the purse and bonus have to be credited here or they would be lost.
        h.GameManager.OnApplicationQuit();
        Assert.Equal(before + purse + bonus, h.Wallet.coin);
        // Collecting afterwards pays nothing twice.
        ChampionshipRunner.PressCard(h);
        // Collecting must still lead to the next rival; the payment is skipped the second time,
        // but the run goes on.
        h.TickUntil(() => Card(h).Card == ChampionshipCard.Intro, 5f, "the next rival's card");
        Assert.Equal(before + purse + bonus, h.Wallet.coin);
    }

    [Fact]
    public void TheRestartButtonDuringARoundsFightGivesTheRoundUp()
    {
        var h = ChampionshipRunner.NewGame(seed: 17);
        ChampionshipRunner.Open(h);
        ToFight(h);
        // Restart settles the round as a loss without either carrier falling, so the run ends with
        // the Out card and pays no purse.
        h.Restart();
        h.TickUntil(() => Card(h).Card == ChampionshipCard.Out, 6f, "the run's end");
        // Round 1 counts as reached although it was never won.
        Assert.Equal(1, h.Prefs.GetInt(NameCode.ChampionshipBestRound, 0));
    }

    [Fact]
    public void OpenedFromThePauseMenuDuringACampaignFightTheFightIsCalledOffFirst()
    {
        var h = ChampionshipRunner.NewGame(seed: 18);
        h.StartFight();
        h.TickUntilDriving();
        // Remembered before the menu opens, so the last check shows that the abandoned fight
        // neither raised nor lowered the level.
        int level = h.Level.LevelNum;
        h.Menu.Open();
        h.Step();
        h.Click(h.Menu.championshipButton!);
        Assert.Equal(ChampionshipCard.Intro, Card(h).Card);
        // The campaign's opponent must be gone and the flow back in painting, or two fights would
        // compete for the same track.
        Assert.Null(h.Fight.AI);
        Assert.Equal(LevelPhase.Painting, h.Get<LevelFlow>().Phase);
        Assert.Equal(level, h.Level.LevelNum);
    }

    [Fact]
    public void EnterPressesTheCardsButtonNotTheFightButtonUnderIt()
    {
        var h = ChampionshipRunner.NewGame(seed: 19);
        ChampionshipRunner.Open(h);
        // Press and release fall in separate steps, so the game sees one complete key stroke.
        h.Scene.Input.KeyDown(Key.Enter);
        h.Step();
        h.Scene.Input.KeyUp(Key.Enter);
        h.Step();
        Assert.Equal(ChampionshipCard.None, Card(h).Card);
        // Had Enter reached the fight button as well, the flow would have moved past painting;
        // staying there shows that the card alone took the key.
        Assert.Equal(ChampionshipPhase.Painting, Flow(h).Phase);
        Assert.Equal("Round 1/8", h.Level.levelNumText!.Content);
    }
}
