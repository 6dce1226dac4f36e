using System.Numerics;
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Painting;

/// <summary>What the player painted is what the fight shows: on the match card and on the player's carrier.</summary>
public class DoodleInTheFightTests
{
    private static bool SamePixels(Texture a, Texture b) =>
        a.Width == b.Width && a.Height == b.Height && a.Format == b.Format && a.RawData.SequenceEqual(b.RawData);

    /// <summary>A stroke across the board and the fight button; the board as it was at the press.</summary>
    private static (GameHarness h, Texture painted) FightWithAStroke(int seed = 1234)
    {
        var h = new GameHarness(seed: seed);
        h.Step(2);
        h.StartPlayByPainting();
        var painted = h.Paint.Copy();
        h.Click(h.FightButton);
        return (h, painted);
    }

    [Fact]
    public void TheMatchCardShowsThePaintingBesideThePictureItMatched()
    {
        var (h, painted) = FightWithAStroke();
        var card = h.Scene.FindComponent<MatchResultOverlay>(includeInactive: true)!;
        var doodle = h.Board.Panel.LastDoodle!;
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.Same(doodle.Painting, card.ShownDoodle);
        Assert.True(SamePixels(painted, doodle.Painting), "the card shows the board as it was when the fight started");
        var matched = h.Textures.textureToModels.Single(e => e.Carrier.Name == h.Fight.Player!.GameObject.Name);
        Assert.Same(matched.ShowTexture, card.ShownPicture);
        Assert.Equal(doodle.Matched, matched.Carrier.Name);
        // A stroke across the board is no copy: no stars, nothing to win for them, and how to earn some.
        Assert.Equal($"{(int)MathF.Round(doodle.Likeness * 100f)}% like the model", card.likenessText!.Content);
        Assert.Equal((0, 0, 0), (doodle.Stars, card.ShownStars, card.stars!.LitCount));
        Assert.Equal("No stars: no bonus", card.earnText!.Content);
        Assert.Equal(MatchResultOverlay.NoStarsHint, card.hintText!.Content);

        // The next level wipes the board; the card's painting is a copy and keeps what was fought with.
        h.DecideFight(playerWins: false);
        h.Click(h.Panels.FailRestartButton);
        h.Step(2);
        Assert.True(SamePixels(painted, doodle.Painting));
        Assert.False(SamePixels(painted, h.Paint));
        Assert.Null(h.Board.Panel.LastDoodle);
    }

    public static TheoryData<string> Carriers()
    {
        var data = new TheoryData<string>();
        foreach (var name in DoodleDerby.Content.Pictures.PictureCatalogue.CarrierNames) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Carriers))]
    public void ThePlayersCarrierFliesThePaintingFacingTheFightCamera(string carrier)
    {
        var h = new GameHarness(seed: 8);
        h.Step(2);
        h.StartFight(carrier);
        var flag = h.Fight.doodleFlag!;
        var player = h.Fight.Player!;
        Assert.Same(player, flag.Bearer);
        Assert.Same(h.Board.Panel.LastDoodle!.Painting, flag.Painting);
        Assert.True(IsBelow(flag.GameObject, player.GameObject));
        Assert.False(IsBelow(flag.GameObject, h.Fight.AI!.GameObject));

        h.TickUntilDriving();
        var brain = h.Scene.CameraBrain();
        h.TickUntil(() => brain.ActiveVirtualCamera == h.FightCamera && !brain.IsBlending, 3f, "the fight camera");
        var face = flag.cloth!.Find("Face")!;
        Assert.True(face.ActiveInHierarchy);
        var renderer = face.GetComponent<MeshRenderer>()!;
        Assert.Same(flag.Painting, renderer.Material!.MainTexture);
        var camera = h.MainCamera;
        var centre = face.Transform.Position;
        var onScreen = camera.WorldToScreenPoint(centre);
        Assert.True(onScreen.Z > 0f, "the flag is in front of the fight camera");
        Assert.InRange(onScreen.X, 0f, h.Scene.Screen.Width);
        Assert.InRange(onScreen.Y, 0f, h.Scene.Screen.Height);
        // The face that reads the painting the right way round is the one turned to the camera.
        var toCamera = Vector3.Normalize(camera.Transform.Position - centre);
        Assert.True(Vector3.Dot(face.Transform.Right, toCamera) > 0.5f, "the cloth faces the camera, not edge-on");
        // Seen from the camera the painting is not mirrored: u grows to the right, v upward.
        var mesh = renderer.Mesh!;
        var front = Enumerable.Range(0, mesh.VertexCount)
            .Where(i => Vector3.Dot(Vector3.TransformNormal(mesh.Normals[i], face.Transform.LocalToWorld), toCamera) > 0f)
            .Select(i => (uv: mesh.Uvs[i], at: camera.WorldToScreenPoint(Vector3.Transform(mesh.Positions[i], face.Transform.LocalToWorld))))
            .ToList();
        Assert.Equal(4, front.Count);
        Assert.Equal(1f, front.MaxBy(v => v.at.X).uv.X);
        Assert.Equal(0f, front.MaxBy(v => v.at.Y).uv.Y); // screen y grows downward
        // Above the name tag, not over it.
        var tag = camera.WorldToScreenPoint(player.NameTag!.Transform.Position);
        Assert.True(onScreen.Y < tag.Y, "the flag flies above the name tag");
    }

    [Fact]
    public void TheFlagComesHomeWithTheResetAndNeverRidesOnTheAi()
    {
        var h = new GameHarness(seed: 11);
        h.Step(2);
        var flag = h.Fight.doodleFlag!;
        for (int fight = 0; fight < 6; fight++)
        {
            h.StartFight();
            Assert.NotNull(flag.Bearer);
            Assert.False(IsBelow(flag.GameObject, h.Fight.AI!.GameObject));
            h.DecideFight(playerWins: fight % 2 == 0);
            // The closing shot frames the winner under the timer: the flag goes with the name tag.
            h.Step(2);
            if (fight % 2 == 0) Assert.False(flag.cloth!.ActiveSelf);
            h.Click(fight % 2 == 0 ? h.Panels.CollectButton : h.Panels.FailRestartButton);
            h.TickUntil(() => h.Board.Panel.GameObject.ActiveInHierarchy && !h.Panels.WinPanel.GameObject.ActiveSelf, 6f, "the next painting phase");
            Assert.Null(flag.Bearer);
            Assert.False(flag.GameObject.ActiveSelf);
            Assert.Null(flag.Painting);
            Assert.Same(flag.home, flag.GameObject.Parent);
        }
        Assert.Equal(0, h.Log.ErrorCount);
    }

    private static bool IsBelow(SceneObject child, SceneObject ancestor)
    {
        for (var o = child.Parent; o is not null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }
}
