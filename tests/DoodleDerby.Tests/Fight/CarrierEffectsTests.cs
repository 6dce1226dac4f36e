using DoodleDerby.Content.Arena;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

public class WheelDustTests
{
    [Fact]
    public void DustRisesOnlyWhileACarrierRollsAlongTheTrack()
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        h.TickUntilDriving();
        var player = h.Fight.Player!;
        var dust = player.GetComponent<WheelDust>()!.dust!;
        // Standing at the start after growing in: no road covered, no dust.
        Assert.Equal(0, dust.ParticleCount);

        h.Hold(h.Panels.AdvanceButton);
        h.StepSeconds(0.6f);
        Assert.True(dust.ParticleCount > 0, "driving raised no dust");
        h.Release();

        // Off the edge: the puffs in the air play out and no new ones come.
        GameHarness.PushOffTrack(player);
        h.StepSeconds(1.5f);
        Assert.Equal(CarrierState.Dead, player.carrierState);
        Assert.Equal(0, dust.ParticleCount);
    }
}

public class WaterSplashTests
{
    [Fact]
    public void AFallIntoTheLakeSplashesOnceWhereTheCarrierBreaksTheSurface()
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        h.TickUntilDriving();
        var ai = h.Fight.AI!;
        var splash = ai.GetComponent<WaterSplash>()!.splash!;
        h.StepSeconds(1f);
        Assert.Equal(0, splash.ParticleCount);

        ai.Transform.Position = new System.Numerics.Vector3(0f, 0f, FightContent.TrackLength * 0.5f + 2f);
        h.TickUntil(() => ai.Transform.Position.Y < Landscape.WaterLevel, 3f, "the AI's carrier reaching the water");
        h.Step(1);
        Assert.True(splash.ParticleCount > 0, "no splash where the carrier went in");
        // Thrown up from the surface where it went in, though the carrier sinks on below it.
        foreach (ref readonly var drop in splash.Particles)
        {
            Assert.InRange(drop.Position.Y, Landscape.WaterLevel - 0.05f, Landscape.WaterLevel + 1.5f);
            Assert.InRange(drop.Position.Z, FightContent.TrackLength * 0.5f - 1.5f, FightContent.TrackLength * 0.5f + 5f);
            Assert.True(drop.Velocity.Y > 0f, "a droplet heads down into the water");
        }

        // Sunk and resting: no second plunge.
        h.StepSeconds(2f);
        Assert.Equal(0, splash.ParticleCount);
    }
}
