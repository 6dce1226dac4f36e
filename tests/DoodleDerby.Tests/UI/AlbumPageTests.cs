using DoodleDerby.Album;
using DoodleDerby.Content;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Album;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

/// <summary>The album page, opened from the settings like a player would, shows the latest doodles with their match.</summary>
public class AlbumPageTests
{
    private static AlbumPanel OpenFromTheSettings(GameHarness h)
    {
        h.Click(h.Panels.SettingButton);
        h.Step(2);
        h.Click(h.FindButton(SettingBtn.AlbumButtonName));
        h.Step();
        var page = UIManager.GetPanel<AlbumPanel>();
        Assert.True(page.GameObject.ActiveInHierarchy);
        return page;
    }

    /// <summary>
    /// The filter runs lazily, each time the result is read, so a test that must keep one page's
    /// cells while it goes on takes a list.
    /// </summary>
    private static IEnumerable<AlbumCell> Shown(AlbumPanel page) => page.cells.Where(c => c.GameObject.ActiveSelf);

    [Fact]
    public void ThePageShowsThePaintingThatWasFoughtWithAndItsMatch()
    {
        var h = new GameHarness(seed: 21);
        h.Step(2);
        h.StartPlayByPainting();
        var first = h.Paint.Copy();
        h.Click(h.FightButton);
        var matched = h.Fight.Player!.GameObject.Name;
        h.DecideFight(playerWins: false);
        h.Click(h.Panels.FailRestartButton);
        h.Step(3);
        // A second fight on the same level: the newest page comes first.
        h.StartFight();
        h.DecideFight(playerWins: false);
        h.Click(h.Panels.FailRestartButton);
        h.Step(3);

        var page = OpenFromTheSettings(h);
        var cells = Shown(page).ToList();
        Assert.Equal(2, cells.Count);
        var older = cells[1];
        Assert.Equal(1, older.Entry!.Number);
        Assert.True(DoodleAlbumTests.SamePixels(first, older.ShownDoodle!), "the page shows the painting the first fight was fought with");
        var picture = h.Textures.textureToModels.First(e => e.Carrier.Name == matched).ShowTexture;
        Assert.Same(picture, older.matched!.Sprite!.Source);
        Assert.Equal($"Level 1\n{MatchResultOverlay.Pretty(matched)}", older.caption!.Content);
        Assert.Equal(2, cells[0].Entry!.Number);
        // Each page shows its own stars: the stroke none, the model's own picture all three.
        Assert.Equal((0, 3), (older.Entry.Stars, cells[0].Entry!.Stars));
        Assert.Equal((0, 3), (older.stars!.LitCount, cells[0].stars!.LitCount));
        Assert.True(older.stars.GameObject.ActiveInHierarchy && cells[0].stars!.GameObject.ActiveInHierarchy);
        // Whole at once: the page may be open over a paused game, where a pop would never grow.
        Assert.All(cells[0].stars!.stars, s => Assert.Equal(System.Numerics.Vector3.One, s.Transform.LocalScale));
        Assert.Equal("1-2 of 2", page.countText!.Content);
        Assert.False(page.emptyText!.GameObject.ActiveSelf);
        Assert.False(h.Panels.SettingButton.GetComponent<SettingBtn>()!.isShow); // the settings folded away behind it

        h.Click(h.FindButton(AlbumContent.CloseButtonName));
        Assert.False(page.GameObject.ActiveInHierarchy);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Fact]
    public void PagesKeptBeforeThereWereStarsStillShowJustWithoutAStarRow()
    {
        var folder = new MemoryFileFolder();
        // Exactly what the album wrote before it kept stars.
        folder.Write("doodle-000001.png", DoodlePng.Encode(DoodleAlbumTests.Picture(8, Color.Black)));
        folder.Write("doodle-000001.json", """
            {
              "version": 1,
              "number": 1,
              "level": 4,
              "model": "Motorbike",
              "matched": "Car_01",
              "similarity": 0.734375,
              "likeness": 0.5,
              "savedAt": "2026-11-02T10:00:00.0000000Z"
            }
            """u8);
        var starred = new AlbumEntry(2, 5, "Dinosaur", "Dinosaur", 0.9f, 0.8f, new DateTime(2026, 11, 3, 0, 0, 0, DateTimeKind.Utc), Stars: 2);
        folder.Write(starred.PictureFile, DoodlePng.Encode(DoodleAlbumTests.Picture(8, Color.Black)));
        folder.Write(starred.InfoFile, starred.ToJson());

        var h = DoodleAlbumTests.Game(folder);
        h.Step(2);
        var page = OpenFromTheSettings(h);
        var cells = Shown(page).ToList();
        Assert.Equal(new[] { 2, 1 }, cells.Select(c => c.Entry!.Number));
        Assert.Equal("Level 4\nCar", cells[1].caption!.Content);
        Assert.Null(cells[1].Entry!.Stars);
        Assert.False(cells[1].stars!.GameObject.ActiveSelf);
        Assert.True(cells[0].stars!.GameObject.ActiveSelf);
        Assert.Equal(2, cells[0].stars!.LitCount);
        Assert.NotNull(cells[1].ShownDoodle);
    }

    [Fact]
    public void PagesTurnEightAtATimeAndAnEmptyAlbumSaysHowToFillIt()
    {
        var folder = new MemoryFileFolder();
        var h = DoodleAlbumTests.Game(folder);
        h.Step(2);
        var page = OpenFromTheSettings(h);
        Assert.Empty(Shown(page));
        Assert.True(page.emptyText!.GameObject.ActiveSelf);
        Assert.False(page.olderBtn!.Interactable);
        h.Click(page.closeBtn!);

        var full = new MemoryFileFolder();
        // Ten entries overfill a page of eight by two, so exactly one turn is possible.
        for (int n = 1; n <= 10; n++) DoodleAlbumTests.Seed(full, n, level: n);
        h = DoodleAlbumTests.Game(full);
        h.Step(2);
        // The game was replaced, so the panel has to be fetched again; the old variable still
        // points at the first game's page.
        page = OpenFromTheSettings(h);
        Assert.Equal(new[] { 10, 9, 8, 7, 6, 5, 4, 3 }, Shown(page).Select(c => c.Entry!.Number));
        Assert.All(Shown(page), c => Assert.NotNull(c.ShownDoodle));
        // The label counts places from the newest, not entry numbers: place 1 is entry 10, and
        // places 9-10 hold entries 2 and 1.
        Assert.Equal("1-8 of 10", page.countText!.Content);
        Assert.False(page.newerBtn!.Interactable);
        h.Click(page.olderBtn!);
        Assert.Equal(new[] { 2, 1 }, Shown(page).Select(c => c.Entry!.Number));
        Assert.Equal("9-10 of 10", page.countText.Content);
        Assert.False(page.olderBtn!.Interactable);
        h.Click(page.newerBtn!);
        Assert.Equal(10, Shown(page).First().Entry!.Number);
    }

    /// <summary>Newer and Older are there only when there is another page; at either end the way on is out of reach.</summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, false, false, false)]
    [InlineData(AlbumPanel.PageSize, false, false, false)]
    [InlineData(AlbumPanel.PageSize + 1, true, false, true)]
    public void TheTurningButtonsShowOnlyWhenThereIsAnotherPage(int doodles, bool shown, bool newer, bool older)
    {
        var folder = new MemoryFileFolder();
        for (int n = 1; n <= doodles; n++) DoodleAlbumTests.Seed(folder, n, level: n);
        var h = DoodleAlbumTests.Game(folder);
        h.Step(2);
        var page = OpenFromTheSettings(h);
        Assert.Equal(shown, page.newerBtn!.GameObject.ActiveInHierarchy);
        Assert.Equal(shown, page.olderBtn!.GameObject.ActiveInHierarchy);
        Assert.Equal((newer, older), (page.newerBtn.Interactable, page.olderBtn.Interactable));
    }

    public enum Cover { Album, WinPanel, FailPanel }

    /// <summary>
    /// Behind the album and the result cards the whole screen dims alike, the coin counter (drawn
    /// above every panel for the coins) and the restart button (in reach at any time of a fight)
    /// under a veil of the backdrop's own colour.
    /// </summary>
    [Theory]
    [InlineData(Cover.Album)]
    [InlineData(Cover.WinPanel)]
    [InlineData(Cover.FailPanel)]
    public void NothingStaysBrightBehindTheAlbumOrAResult(Cover cover)
    {
        var h = new GameHarness(seed: 8);
        h.Step(2);
        var counter = h.Economy.CoinCount.GameObject.Parent!;
        var restart = h.Panels.RestartButton.GameObject;
        Image? VeilOver(SceneObject element) => element.Find("Veil")?.GetComponent<Image>();
        BaseUIManager panel;
        if (cover == Cover.Album)
        {
            panel = OpenFromTheSettings(h);
        }
        else
        {
            h.StartFight();
            h.DecideFight(playerWins: cover == Cover.WinPanel);
            panel = cover == Cover.WinPanel ? h.Panels.WinPanel : h.Panels.FailPanel;
            Assert.True(h.TakesPress(h.Panels.RestartButton), "restart is out of reach over the result");
        }
        h.Step();
        var backdrop = panel.GetComponent<Image>()!;
        foreach (var element in new[] { counter, restart })
        {
            var veil = VeilOver(element);
            // The restart button stands under the album page, whose backdrop dims it already: twice is too dark.
            if (cover == Cover.Album && element == restart)
            {
                Assert.False(veil?.GameObject.ActiveInHierarchy ?? false);
                continue;
            }
            Assert.True(veil is { GameObject.ActiveInHierarchy: true }, $"{element.Name} stays bright");
            Assert.Equal(backdrop.Color, veil!.Color);
            var under = element.GetComponent<RectTransform>()!.ScreenRect;
            var over = veil.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(over.X <= under.X && over.Y <= under.Y && over.XMax >= under.XMax && over.YMax >= under.YMax,
                $"the veil {over} leaves part of {element.Name} {under} bright");
        }

        if (cover == Cover.WinPanel)
        {
            // The coins are paid into the counter: it lights up to take them.
            h.Click(h.Panels.CollectButton);
            h.TickUntil(() => h.Economy.CoinPanel.FlyingCount > 0, 3f, "coins in flight");
            h.Step();
            Assert.False(VeilOver(counter)!.GameObject.ActiveInHierarchy, "the counter stays dim while coins land on it");
        }
        // Once the cards are gone, so are the veils.
        if (cover == Cover.Album) h.Click(h.FindButton(AlbumContent.CloseButtonName));
        else if (cover == Cover.FailPanel) h.Click(h.Panels.FailRestartButton);
        else h.TickUntil(() => !h.Panels.WinPanel.GameObject.ActiveInHierarchy && h.Economy.CoinPanel.FlyingCount == 0, 10f, "the next level");
        h.StepSeconds(1f);
        Assert.False(VeilOver(counter)!.GameObject.ActiveInHierarchy);
        Assert.False(VeilOver(restart)!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void WhileThePageIsOpenNothingUnderItTakesAPressAndEscClosesIt()
    {
        var h = new GameHarness(seed: 4);
        h.Step(2);
        h.StartPlayByPainting();
        // Opened in the middle of painting, as another menu may open it.
        var page = UIManager.GetPanel<AlbumPanel>();
        page.Show();
        h.Step();
        // ToArray takes a snapshot; without it the board could be compared with its own live
        // buffer.
        var before = h.Paint.RawData.ToArray();

        h.Drag(h.BoardPoint(0.2f, 0.2f), h.BoardPoint(0.8f, 0.8f));
        Assert.True(before.AsSpan().SequenceEqual(h.Paint.RawData), "a stroke over the page painted the board under it");
        h.Scene.Input.KeyDown(Key.Enter);
        h.Step();
        h.Scene.Input.KeyUp(Key.Enter);
        h.Step();
        Assert.False(h.Board.Panel.IsFightStarted);

        h.Scene.Input.KeyDown(Key.Escape);
        h.Step();
        h.Scene.Input.KeyUp(Key.Escape);
        h.Step();
        Assert.False(page.GameObject.ActiveInHierarchy);
        // With the page gone Enter is the fight button again.
        h.Scene.Input.KeyDown(Key.Enter);
        // The same key press that did nothing above now starts the fight, so it was the page that
        // held it back.
        h.Step();
        h.Scene.Input.KeyUp(Key.Enter);
        h.Step();
        Assert.True(h.Board.Panel.IsFightStarted);
        Assert.Equal(GameState.Playing, h.Player.gameState);
    }
}
