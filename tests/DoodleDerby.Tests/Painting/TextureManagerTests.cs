/*
 * Checks which picture TextureManager sets for a level and which match pictures it offers beside
 * the target. ManagerRig.Build wires a manager to a preference store holding the level number and
 * to a small catalogue, with a seed where the draw matters. Show pictures are compared by name or
 * reference and match pictures by reference, so the static textures are shared by the catalogues
 * the tests build.
 */
using DoodleDerby.Core;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

public class TextureManagerTests
{
    private static readonly Texture ShowA = ManagerRig.Pic("showA"), MatchA = ManagerRig.Pic("A");
    private static readonly Texture ShowB = ManagerRig.Pic("showB"), MatchB = ManagerRig.Pic("B");
    private static readonly Texture ShowC = ManagerRig.Pic("showC"), MatchC = ManagerRig.Pic("C");

    /// <summary>
    /// The array and its entries are built anew at each read, but they hold the same static
    /// textures. Tests may therefore compare textures by reference across two reads, though not the
    /// entries themselves.
    /// </summary>
    private static TextureToModel[] Abc => new[]
    {
        ManagerRig.Entry(ShowA, MatchA, "Bicycle"),
        ManagerRig.Entry(ShowB, MatchB, "Car_01"),
        ManagerRig.Entry(ShowC, MatchC, "Dinosaur"),
    };

    /// <summary>
    /// The level has to be in the store before Build is called, so that the manager starts from it.
    /// </summary>
    private static IPreferenceStore AtLevel(int level)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.LevelNum, level);
        return prefs;
    }

    [Theory]
    [InlineData(1, "showA")]
    [InlineData(3, "showC")]
    public void LevelsWithinTheCatalogueShowTheirPictureInOrder(int level, string expected)
    {
        var (_, _, textures) = ManagerRig.Build(AtLevel(level), Abc);
        Assert.Equal(expected, textures.CurrentTex!.Name);
        Assert.Same(Abc.First(e => e.ShowTexture.Name == expected).MatchTexture, textures.GetTargetTex());
    }

    [Fact]
    public void PastTheEndAPictureIsDrawnAfreshPerWinAndKeptOnRestart()
    {
        // Level 4 is the first one past the three entries, where the level number no longer picks
        // a picture by order.
        var (_, level, textures) = ManagerRig.Build(AtLevel(4), Abc, seed: 11);
        var seen = new HashSet<string>();
        // Each round first loses, which must keep the very same texture, then raises the level and
        // wins, which draws again. Forty draws give all three pictures ample chance to appear, and
        // the fixed seed makes the outcome repeatable.
        for (int i = 0; i < 40; i++)
        {
            var before = textures.CurrentTex;
            textures.WinOrFailed(false);
            Assert.Same(before, textures.CurrentTex);
            level.LevelNum++;
            textures.WinOrFailed(true);
            seen.Add(textures.CurrentTex!.Name);
        }
        Assert.Equal(new[] { "showA", "showB", "showC" }, seen.OrderBy(n => n));
    }

    [Fact]
    public void TwoPictureCatalogueGivesTheOtherThreeTimes()
    {
        var (_, _, textures) = ManagerRig.Build(AtLevel(1), Abc.Take(2));
        // Only B differs from the target, so it has to fill all three places after A.
        Assert.Equal(new[] { MatchA, MatchB, MatchB, MatchB }, textures.GetMatchTexList(MatchA));
    }

    [Fact]
    public void CandidatesStartWithTheTargetAndNeverRepeatIt_OneListObjectReused()
    {
        var (_, _, textures) = ManagerRig.Build(AtLevel(1), Abc, seed: 5);
        var first = textures.GetMatchTexList(MatchA);
        // There is no key for A, so a target drawn among the candidates would throw at the count
        // below. B and C together make 900, so a bound on B bounds C as well.
        var counts = new Dictionary<string, int> { ["B"] = 0, ["C"] = 0 };
        for (int i = 0; i < 300; i++)
        {
            var list = textures.GetMatchTexList(MatchA);
            // The list is refilled in place, so a caller that keeps it sees the next draw's
            // contents.
            Assert.Same(first, list);
            Assert.Equal(4, list.Count);
            Assert.Same(MatchA, list[0]);
            foreach (var t in list.Skip(1)) counts[t.Name]++;
        }
        // Each non-target is equally likely: 900 draws, expect about 450 each.
        Assert.InRange(counts["B"], 380, 520);
    }

    [Fact]
    public void ASeededGameDrawsTheSameCandidates()
    {
        // Every draw comes from a newly built manager with the same seed, and the names are joined
        // into text at once, so the two runs compare values and not list objects.
        string Draws() => string.Join(",", Enumerable.Range(0, 10).SelectMany(_ =>
            ManagerRig.Build(AtLevel(1), Abc, seed: 99).textures.GetMatchTexList(MatchB).Select(t => t.Name)));
        Assert.Equal(Draws(), Draws());
    }

    [Fact]
    public void ACatalogueWithNothingButTheTargetEndsTheDrawWithALogLine()
    {
        var (scene, _, textures) = ManagerRig.Build(AtLevel(1), new[]
        {
            ManagerRig.Entry(ShowA, MatchA, "Bicycle"),
            ManagerRig.Entry(ShowB, MatchA, "Car_01"), // a second entry sharing the target's match picture
        });
        // The list stays at one entry and is not padded to four: both entries share MatchA, so no
        // candidate can differ from the target.
        Assert.Equal(new[] { MatchA }, textures.GetMatchTexList(MatchA));
        scene.ExpectLog("no catalogue picture differs");
    }

    [Fact]
    public void CarrierAndTargetLookupsTakeTheEarlierEntryAndMissOutsideTheCatalogue()
    {
        var (_, _, textures) = ManagerRig.Build(AtLevel(1), new[]
        {
            ManagerRig.Entry(ShowA, MatchA, "Bicycle"),
            ManagerRig.Entry(ShowB, MatchA, "Car_01"),
        });
        // Both entries carry MatchA, and the first in catalogue order wins. MatchC is a real
        // texture that this catalogue lacks, so its lookup gives null, as does a null texture.
        Assert.Equal("Bicycle", textures.GetCarrier(MatchA)!.Name);
        Assert.Null(textures.GetCarrier(MatchC));
        Assert.Null(textures.GetCarrier(null));
    }
}
