using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

public class LiveryTests
{
    private static Color Painted(SceneObject carrier)
    {
        var livery = carrier.GetComponent<CarrierLivery>()!;
        Assert.NotEmpty(livery.paintMaterials);
        // What the renderers show, not only what the component believes.
        var shown = carrier.GetComponentsInChildren<MeshRenderer>()
            .Where(r => livery.paintMaterials.Contains(r.Material!))
            .ToList();
        Assert.Equal(livery.paintMaterials.Count, shown.Count);
        Assert.All(shown, r => Assert.Equal(livery.Current, r.Material!.Color));
        return livery.Current;
    }

    /// <summary>
    /// Whole fights through the game: the player on each design the AI can also take, over a
    /// handful of seeds, so the AI lands on the player's own design as well as on the others.
    /// </summary>
    [Fact]
    public void TheAiNeverWearsThePlayersColourEvenOnTheSameDesign()
    {
        int sameDesign = 0;
        foreach (var design in FightSceneManager.AiCarrierNames)
        {
            for (int seed = 1; seed <= 6; seed++)
            {
                var h = new GameHarness(seed);
                h.StartFight(design);
                var player = h.Fight.Player!.GameObject;
                var ai = h.Fight.AI!.GameObject;
                if (ai.Name == player.Name) sameDesign++;
                float apart = CarrierLivery.Difference(Painted(player), Painted(ai));
                Assert.True(apart >= CarrierLivery.MinDifference, $"seed {seed}: {player.Name} against {ai.Name}, colours only {apart:0.00} apart");
                Assert.Equal(player.GetComponent<CarrierLivery>()!.ownColor, Painted(player));
            }
        }
        Assert.True(sameDesign > 0, "no seed put the AI on the player's design, so the case that matters was never played");
    }

    /// <summary>Every design the player can get against every design the AI can take, and a copy that wore other colours before.</summary>
    [Fact]
    public void EveryPairingOfDesignsIsDressedApartAndAReusedCopyGetsItsOwnPaintBack()
    {
        var scene = new Scene(1) { RethrowCallbackExceptions = true };
        GameContext.Begin(scene, new MemoryPreferenceStore(scene.Log));
        foreach (var playerDesign in CarrierCatalogue.Designs())
        {
            var player = scene.Instantiate(playerDesign.ToTemplate());
            // As if this copy had been the AI's last fight, in borrowed colours.
            player.GetComponent<CarrierLivery>()!.Wear(CarrierLivery.Alternatives[0]);
            foreach (var aiName in FightSceneManager.AiCarrierNames)
            {
                var ai = scene.Instantiate(CarrierCatalogue.Design(aiName)!.ToTemplate());
                CarrierLivery.DressForFight(player, ai);
                Assert.Equal(playerDesign.LiveryColor, Painted(player));
                float apart = CarrierLivery.Difference(Painted(player), Painted(ai));
                Assert.True(apart >= CarrierLivery.MinDifference, $"{playerDesign.Name} against {aiName}: {apart:0.00}");
                // A design far enough from the player's keeps its own paint.
                var aiOwn = ai.GetComponent<CarrierLivery>()!.ownColor;
                if (CarrierLivery.Difference(aiOwn, playerDesign.LiveryColor) >= CarrierLivery.MinDifference)
                    Assert.Equal(aiOwn, Painted(ai));
            }
        }
    }
}
