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
