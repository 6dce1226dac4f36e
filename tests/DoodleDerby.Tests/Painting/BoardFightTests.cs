using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Level;

namespace DoodleDerby.Tests.Painting;

public class BoardFightTests
{
    /// <summary>
    /// A painting and a pool of candidate pictures with their agreement (0..64 hash positions)
    /// against it, so a test can pick a target and a drawn picture that differ by an exact amount.
    /// </summary>
    private sealed class Pool
    {
        public readonly Texture Painting = FlowRig.Picture("painting", 4242, 256);
        public readonly List<(Texture Picture, int Agreement)> Candidates = new();

        public Pool()
        {
            var matcher = new Scene(1).CreateObject("m").AddComponent<TextureMatch>();
            for (int seed = 0; seed < 400; seed++)
            {
                var picture = FlowRig.Picture($"C{seed}", 1000 + seed);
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

    /// <summary>A catalogue of the target's entry (level 1) and one other, with the pool's painting on the board.</summary>
    private static FlowRig RigWith(Texture target, Texture drawn, Texture painting)
    {
        var rig = new FlowRig(beforeManagers: r =>
        {
            r.Textures.textureToModels.Clear();
            r.Textures.textureToModels.Add(new TextureToModel(FlowRig.Picture("ShowT", 1), target, new ObjectTemplate("TargetCarrier", _ => { })));
            r.Textures.textureToModels.Add(new TextureToModel(FlowRig.Picture("ShowD", 2), drawn, new ObjectTemplate("DrawnCarrier", _ => { })));
        });
        rig.Step(2);
        var paint = rig.Paint;
        for (int y = 0; y < paint.Height; y++)
            for (int x = 0; x < paint.Width; x++)
                paint.SetPixel(x, y, painting.GetPixel(x * painting.Width / paint.Width, y * painting.Height / paint.Height));
        paint.Apply();
        return rig;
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
        var rig = RigWith(target, drawn, pool.Painting);

        var best = rig.Board.Match.GetHighestMatchTexture();

        Assert.Same(drawnWins ? drawn : target, best);
        // The one other picture of the catalogue is drawn three times, after the target.
        Assert.Equal(new[] { target, drawn, drawn, drawn }, rig.Textures.matchTexList);
    }

    [Fact]
    public void ABlankPaintingStillNamesACarrier()
    {
        var rig = new FlowRig();
        rig.Step(2);
        Assert.True(rig.Paint.GetPixels().All(FlowRig.IsBlank));
        var best = rig.Board.Match.GetHighestMatchTexture();
        Assert.NotNull(rig.Textures.GetCarrier(best));
    }

    [Fact]
    public void TheFightButtonStartsOneFightAndTheBoardGoes()
    {
        var rig = new FlowRig();
        rig.Step(2);
        rig.StartPlayByPainting();
        Assert.True(rig.FightButton.Interactable);
        Assert.True(rig.RefreshButton.Interactable);

        rig.Click(rig.FightButton);

        Assert.False(rig.Board.Panel.GameObject.ActiveSelf);
        Assert.False(rig.FightButton.Interactable); // a second click cannot stage a second fight
        Assert.False(rig.RefreshButton.Interactable);
        var music = rig.Scene.FindComponents<AudioSource>(includeInactive: true);
        Assert.True(music.Single(s => s.Name == NameCode.SoundFightBGM).IsPlaying);
        Assert.False(music.Single(s => s.Name == NameCode.SoundPaintBGM).IsPlaying);
        Assert.Equal(NameCode.Player, rig.Fight.Player!.GameObject.Tag);
        Assert.Single(rig.Scene.AllObjects(), o => o.ActiveInHierarchy && o.Tag == NameCode.Player);
        Assert.True(rig.Panels.Timer.IsTimer); // the stars' clock runs from the fight button

        rig.Click(rig.FightButton);
        rig.Board.Panel.StartFight(); // and a request from anywhere else outside the painting phase
        Assert.Single(rig.Scene.AllObjects(), o => o.ActiveInHierarchy && o.Tag == NameCode.Player);
        Assert.True(rig.Scene.Log.Contains("outside the painting phase"));
    }

    [Fact]
    public void AfterARestartTheSameModelPictureShowsOnABlankBoardAndTheFightButtonWorksAgain()
    {
        var rig = new FlowRig();
        rig.Step(2);
        var picture = rig.Board.Show.showMat!.MainTexture;
        Assert.Same(rig.Textures.CurrentTex, picture);
        rig.StartPlayByPainting();
        rig.Click(rig.FightButton);
        rig.Fight.GameFailed();
        rig.StepSeconds(3f); // the closing sequence shows its panel after a little over 2 s
        rig.Click(rig.Panels.FailRestartButton);

        Assert.True(rig.Board.Panel.GameObject.ActiveSelf);
        Assert.Same(picture, rig.Board.Show.showMat!.MainTexture);
        Assert.True(rig.Paint.GetPixels().All(FlowRig.IsBlank));
        Assert.Equal(GameState.Ready, rig.Player.gameState);
        rig.StartPlayByPainting();
        rig.Click(rig.FightButton);
        Assert.False(rig.Board.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void RefreshWipesThePaintingAndTheNextTouchStartsPlayAgain()
    {
        var rig = new FlowRig();
        rig.Step(2);
        rig.StartPlayByPainting();
        rig.Click(rig.RefreshButton);
        Assert.True(rig.Paint.GetPixels().All(FlowRig.IsBlank));
        Assert.Equal(GameState.Ready, rig.Player.gameState);
        Assert.False(rig.FightButton.GameObject.ActiveSelf);
        rig.StartPlayByPainting();
        Assert.True(rig.FightButton.GameObject.ActiveSelf);
    }
}
