using System.Numerics;
using DoodleDerby.Content.Arena;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

/// <summary>
/// The scenery around the track is only looked at: the rule of who has left the track must be
/// the one the bare track and its fall zones make, wherever over the land or the lake a carrier is.
/// </summary>
public class ArenaTests
{
    public static TheoryData<string, float, float, bool> Places => new()
    {
        { "middle of the track", 0f, 0f, false },
        { "near the AI's end of the track", 0.5f, FightContent.TrackLength * 0.5f - 0.3f, false },
        { "near the edge of the track", FightContent.TrackWidth * 0.5f - 0.2f, -3f, false },
        { "over the lake beside the causeway", 6f, 0f, true },
        { "over the lake beyond the far end", 0f, FightContent.TrackLength * 0.5f + 3f, true },
        { "over the shore under the grandstand", -25f, 1f, true },
        { "over the meadow far out", 30f, 45f, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void ACarrierHasLeftTheTrackExactlyWhenItIsNotOverTheTrack(string place, float x, float z, bool falls)
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        h.TickUntilDriving();
        var player = h.Fight.Player!;
        player.Transform.Position = new Vector3(x, 0f, z);
        h.Step(1);
        Assert.True(falls == (player.carrierState == CarrierState.Dead), $"{place}: {player.carrierState}");
        if (!falls) return;

        // It drops out of sight into the water or onto the land, rather than resting in mid-air.
        h.StepSeconds(2f);
        float surface = MathF.Max(Landscape.Height(x, z), Landscape.WaterLevel);
        Assert.True(player.Transform.Position.Y < surface + 0.5f,
            $"{place}: the fallen carrier hangs at y = {player.Transform.Position.Y:0.00} over a surface at {surface:0.00}");
    }

    [Fact]
    public void TheSceneryIsNeitherGroundNorSolid()
    {
        var h = new GameHarness();
        var arena = h.Scene.Find(ArenaContent.RootName)!;
        Assert.NotNull(arena);
        var renderers = arena.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(2, renderers.Count);
        foreach (var r in renderers)
        {
            Assert.NotEqual(NameCode.LayerGround, r.GameObject.Layer);
            Assert.Empty(r.GameObject.GetComponents<Collider>());
        }
        // The lake's surface lies between the track and the fall zones, so a fall ends in the water.
        Assert.InRange(Landscape.WaterLevel, -FightContent.GroundDepth, -FightContent.TrackThickness);
        Assert.True(FightContent.GroundDepth < Carrier.GroundRayLength);
    }
}
