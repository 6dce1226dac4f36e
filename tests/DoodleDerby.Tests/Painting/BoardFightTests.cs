using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

public class BoardFightTests
{
    /// <summary>
    /// A painting and a pool of candidate pictures with their agreement (0..64 hash positions)
    /// against it, so a test can pick a target and a drawn picture that differ by an exact amount.
    /// </summary>
    private sealed class Pool
    {
        public readonly Texture Painting = Picture("painting", 4242, 256);
        public readonly List<(Texture Picture, int Agreement)> Candidates = new();

        public Pool()
        {
            var matcher = new Scene(1, LogCheck.NewLog()).CreateObject("m").AddComponent<TextureMatch>();
            for (int seed = 0; seed < 400; seed++)
            {
                var picture = Picture($"C{seed}", 1000 + seed);
                Candidates.Add((picture, (int)MathF.Round(matcher.GetMatchRate(picture, Painting) * 64f)));
            }
        }

        public (Texture Target, Texture Drawn) PairWithLead(int lead)
        {
            foreach (var t in Candidates)
                foreach (var d in Candidates)
                    if (d.Agreement - t.Agreement == lead && !ReferenceEquals(t.Picture, d.Picture)) return (t.Picture, d.Picture);
            throw new InvalidOperationException($"no pair {lead} apart among the candidates");
        }
    }

    private static readonly Lazy<Pool> Pictures = new(() => new Pool());

    /// <summary>A distinct blocky grey picture: 8 x 8 cells drawn from <paramref name="seed"/>.</summary>
    private static Texture Picture(string name, int seed, int size = 64)
    {
        var random = new Random(seed);
        var cells = new float[64];
        for (int i = 0; i < 64; i++) cells[i] = (float)random.NextDouble();
        var t = new Texture(size, size, TextureFormat.RGBA32, name: name);
        int cell = size / 8;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = cells[y / cell * 8 + x / cell];
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The shipped boards over a catalogue of just the target's entry (level 1) and one other, with
    /// the pool's painting on the paint board. The rule needs exact agreements between the painting
    /// and both candidates, which no pair of shipped pictures offers on demand, and a catalogue of
    /// two makes the drawn candidates certain.
    /// </summary>
    private static (Board_Match Board, TextureManager Textures) BoardOver(Texture target, Texture drawn, Texture painting) =>
        BoardOver(target, new[] { drawn }, painting);

    private static (Board_Match Board, TextureManager Textures) BoardOver(Texture target, IReadOnlyList<Texture> others, Texture painting, int seed = 3)
    {
        var catalogue = new List<TextureToModel> { new(Picture("ShowT", 1), target, new ObjectTemplate("TargetCarrier", _ => { })) };
        for (int i = 0; i < others.Count; i++)
            catalogue.Add(new TextureToModel(Picture("Show" + i, 2 + i), others[i], new ObjectTemplate("DrawnCarrier" + i, _ => { })));
        var (scene, _, textures) = ManagerRig.Build(new MemoryPreferenceStore(), catalogue, seed: seed);
        var view = scene.CreateObject("View").AddComponent<VirtualCamera>();
        var board = BoardContent.Build(scene, UiFactory.ScreenCanvas(scene, "UIRoot").GameObject, view);
        // Wired as the scene's build wires them.
        board.Match.textures = textures;
        board.Show.textures = textures;
        scene.Step(2);
        var paint = board.Match.PaintTexture!.Texture;
        for (int y = 0; y < paint.Height; y++)
            for (int x = 0; x < paint.Width; x++)
                paint.SetPixel(x, y, painting.GetPixel(x * painting.Width / paint.Width, y * painting.Height / paint.Height));
        paint.Apply();
        return (board.Match, textures);
    }

    [Theory]
    [InlineData(-6, false)]
    [InlineData(0, false)]   // a tie goes to the target even without its bonus
    [InlineData(12, false)]  // 12/64 = 0.1875 is inside the bonus
    [InlineData(13, true)]   // 13/64 = 0.203 beats the bonus of 0.2
    [InlineData(20, true)]
    public void ADrawnPictureWinsOnlyWhenItBeatsTheTargetByMoreThanTheBonus(int lead, bool drawnWins)
    {
        var pool = Pictures.Value;
        var (target, drawn) = pool.PairWithLead(lead);
        var (board, textures) = BoardOver(target, drawn, pool.Painting);

        var best = board.GetHighestMatchTexture();

        Assert.Same(drawnWins ? drawn : target, best);
        // The one other picture of the catalogue is drawn three times, after the target.
        Assert.Equal(new[] { target, drawn, drawn, drawn }, textures.matchTexList);
    }

    [Fact]
    public void AmongEqualBestScoresTheEarlierCandidateWins()
    {
        var pool = Pictures.Value;
        var (target, drawn) = pool.PairWithLead(20);
        // A second picture with the very same pixels scores exactly what the first does.
        var twin = new Texture(drawn.Width, drawn.Height, TextureFormat.RGBA32, name: "Twin");
        Assert.True(twin.CopyPixelsFrom(drawn));
        twin.Apply();
        var (board, textures) = BoardOver(target, new[] { drawn, twin }, pool.Painting, seed: 4);

        var best = board.GetHighestMatchTexture();

        var tied = textures.matchTexList.Skip(1).ToList();
        // The draw must put different pictures first and last among the tied, or any rule passes.
        Assert.NotSame(tied[0], tied[^1]);
        Assert.Same(tied[0], best);
    }

    [Fact]
    public void ABlankPaintingStillNamesACarrier()
    {
        var h = new GameHarness();
        h.Step(2);
        Assert.True(h.Paint.GetPixels().All(GameHarness.IsBlank));
        var best = h.Board.Match.GetHighestMatchTexture();
        Assert.NotNull(h.Textures.GetCarrier(best));
    }

    [Fact]
    public void TheFightButtonStartsOneFightAndTheBoardGoes()
    {
        var h = new GameHarness();
        h.Step(2);
        h.StartPlayByPainting();
        Assert.True(h.FightButton.Interactable);
        Assert.True(h.RefreshButton.Interactable);

        h.Click(h.FightButton);

        Assert.False(h.Board.Panel.GameObject.ActiveSelf);
        Assert.False(h.FightButton.Interactable); // a second click cannot stage a second fight
        Assert.False(h.RefreshButton.Interactable);
        var music = h.Scene.FindComponents<AudioSource>(includeInactive: true);
        Assert.True(music.Single(s => s.Name == NameCode.SoundFightBGM).IsPlaying);
        Assert.False(music.Single(s => s.Name == NameCode.SoundPaintBGM).IsPlaying);
        Assert.Equal(NameCode.Player, h.Fight.Player!.GameObject.Tag);
        Assert.Single(h.Scene.AllObjects(), o => o.ActiveInHierarchy && o.Tag == NameCode.Player);
        Assert.True(h.Panels.Timer.IsTimer); // the stars' clock runs from the fight button

        h.Click(h.FightButton);
        h.Board.Panel.StartFight(); // and a request from anywhere else outside the painting phase
        Assert.Single(h.Scene.AllObjects(), o => o.ActiveInHierarchy && o.Tag == NameCode.Player);
        Assert.True(h.Scene.Log.Contains("outside the painting phase"));
    }

    [Fact]
    public void AFightThatCannotBeStagedLeavesThePaintingPhaseAsItWas()
    {
        var h = new GameHarness();
        h.Step(2);
        h.StartPlayByPainting();
        var catalogue = h.Textures.textureToModels;
        h.Textures.textureToModels = new List<TextureToModel>(); // nothing the painting could name

        h.Click(h.FightButton);

        h.ExpectLog("model picture is not in the catalogue").ExpectLog("the painting named no carrier");
        Assert.True(h.Board.Panel.GameObject.ActiveSelf);
        foreach (var button in new[] { h.FightButton, h.RefreshButton })
            Assert.True(button.GameObject.ActiveInHierarchy && button.Interactable, $"{button.Name} should be back");
        var music = h.Scene.FindComponents<AudioSource>(includeInactive: true);
        Assert.True(music.Single(s => s.Name == NameCode.SoundPaintBGM).IsPlaying);
        Assert.Null(h.Fight.Player);

        // The painting phase was kept whole: with the catalogue back, the same button fights.
        h.Textures.textureToModels = catalogue;
        h.Click(h.FightButton);
        Assert.NotNull(h.Fight.Player);
        Assert.False(h.Board.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void AfterARestartTheSameModelPictureShowsOnABlankBoardAndTheFightButtonWorksAgain()
    {
        var h = new GameHarness();
        h.Step(2);
        var picture = h.Board.Show.showMat!.MainTexture;
        Assert.Same(h.Textures.CurrentTex, picture);
        h.StartPlayByPainting();
        h.Click(h.FightButton);
        h.Fight.GameFailed();
        h.StepSeconds(3f); // the closing sequence shows its panel after a little over 2 s
        h.Click(h.Panels.FailRestartButton);

        Assert.True(h.Board.Panel.GameObject.ActiveSelf);
        Assert.Same(picture, h.Board.Show.showMat!.MainTexture);
        Assert.True(h.Paint.GetPixels().All(GameHarness.IsBlank));
        Assert.Equal(GameState.Ready, h.Player.gameState);
        h.StartPlayByPainting();
        h.Click(h.FightButton);
        Assert.False(h.Board.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void RefreshWipesThePaintingAndTheNextTouchStartsPlayAgain()
    {
        var h = new GameHarness();
        h.Step(2);
        h.StartPlayByPainting();
        h.Click(h.RefreshButton);
        Assert.True(h.Paint.GetPixels().All(GameHarness.IsBlank));
        Assert.Equal(GameState.Ready, h.Player.gameState);
        Assert.False(h.FightButton.GameObject.ActiveSelf);
        h.StartPlayByPainting();
        Assert.True(h.FightButton.GameObject.ActiveSelf);
    }
}
