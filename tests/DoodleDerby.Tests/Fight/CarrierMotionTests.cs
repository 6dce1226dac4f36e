/*
 * Drives a player's carrier alone in a bare scene, with no opponent, and checks the timing of its
 * speed changes against formulas. Player builds the scene and the carrier; TimeTo then steps frame
 * by frame until the speed reaches a target, so the tests compare measured seconds with top speed
 * over rate. Driving changes speed at twice the rate, braking at the rate itself. The damage rows
 * go through static methods of Carrier_AI and need no scene.
 */
using System.Numerics;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

/// <summary>The speed model of the carriers: tweened speed, durations from the rate, knock-back, fall.</summary>
public class CarrierMotionTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Init comes before the first step, so the carrier has its top speed and rate when frames
    /// begin to run. The design name must be in the catalogue, since Design returns null for an
    /// unknown one.
    /// </summary>
    private static (Scene scene, Carrier_Player player) Player(float top = 6f, float rate = 3f, string design = "Car_01")
    {
        var scene = new Scene(4, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        GameContext.Begin(scene, new MemoryPreferenceStore(scene.Log));
        var obj = scene.Instantiate(CarrierCatalogue.Design(design)!.ToTemplate());
        var player = obj.AddComponent<Carrier_Player>();
        player.Init(top, rate, 0f);
        scene.Step(1);
        return (scene, player);
    }

    /// <summary>Seconds until the speed is exactly <paramref name="target"/>, as a finished tween leaves it.</summary>
    private static float TimeTo(Scene scene, Carrier carrier, float target, float timeout = 5f)
    {
        float start = scene.Clock.Time;
        while (carrier.CurrentMoveSpeed != target)
        {
            // The comparison with the target is exact, so a speed that settles anywhere else would
            // loop forever without this limit.
            if (scene.Clock.Time - start > timeout) throw new Xunit.Sdk.XunitException($"speed stayed at {carrier.CurrentMoveSpeed}, not {target}");
            scene.Step(Frame);
        }
        return scene.Clock.Time - start;
    }

    /// <summary>
    /// With top 6 and rate 3 the climb takes 6 / (2 × 3) = 1 second and the brake 6 / 3 = 2
    /// seconds. One decimal is enough, because TimeTo counts in whole frames.
    /// </summary>
    [Theory]
    [InlineData(6f, 3f)]
    [InlineData(4f, 3f)]
    [InlineData(5f, 4.2f)]
    public void AdvancingReachesTopSpeedTwiceAsFastAsReleasingBrakes(float top, float rate)
    {
        var (scene, player) = Player(top, rate);
        player.MoveForword();
        Assert.Equal(top / (2f * rate), TimeTo(scene, player, top), 1);
        Assert.All(player.Wheels, w => Assert.Equal(-Carrier.WheelDriveSpeed, w.speed));
        player.StopMove();
        Assert.Equal(top / rate, TimeTo(scene, player, 0f), 1);
        scene.Step(2);
        Assert.False(player.IsMove);
        Assert.All(player.Wheels, w => Assert.True(w.stop));
    }

    /// <summary>
    /// Going from 6 to −6 has two legs: 6 / 3 = 2 seconds of braking, then 6 / (2 × 3) = 1 second
    /// of driving backward.
    /// </summary>
    [Fact]
    public void RetreatWhileGoingForwardBrakesFirstThenReverses()
    {
        var (scene, player) = Player();
        player.MoveForword();
        TimeTo(scene, player, 6f);
        player.MoveRetreat();
        Assert.Equal(2f, TimeTo(scene, player, 0f), 1);
        Assert.Equal(1f, TimeTo(scene, player, -6f), 1);
        Assert.All(player.Wheels, w => Assert.Equal(Carrier.WheelDriveSpeed, w.speed));
    }

    [Fact]
    public void ReleaseAtRestLeavesEverythingAlone()
    {
        var (scene, player) = Player();
        player.StopMove();
        scene.Step(10);
        Assert.Equal(0f, player.CurrentMoveSpeed);
        Assert.False(player.IsMove);
    }

    /// <summary>
    /// At top speed the hit turns 6 into −6, which runs out evenly in 1 second: 36 / 12 = 3 units.
    /// From rest the throw is 12 × (π / 8 + 0.25), about 7.7 units. Both are compared after
    /// rounding to whole units.
    /// </summary>
    [Theory]
    [InlineData(true, 6f * 6f / (4f * 3f))]
    [InlineData(false, 6f * 6f / 3f * (MathF.PI / 8f + 0.25f))]
    public void AHitThrowsTheCarrierBackAndAStandingHitFurther(bool atTopSpeed, float travel)
    {
        var (scene, player) = Player();
        if (atTopSpeed)
        {
            player.MoveForword();
            TimeTo(scene, player, 6f);
        }
        float z = player.Transform.Position.Z;
        // The button is let go in the frame of the hit (a held button would drive on after the
        // knock-back); the brake it asks for never runs, the hit replaces it.
        if (atTopSpeed) player.StopMove();
        player.CollisionMove();
        scene.Step(1);
        if (atTopSpeed) Assert.Equal(-6f, player.CurrentMoveSpeed, 2);
        TimeTo(scene, player, 0f);
        scene.Step(2);
        Assert.False(player.IsMove);
        Assert.Equal(-travel, player.Transform.Position.Z - z, 0);
        Assert.InRange(player.Drop!.PartCount, 0, 100);
    }

    /// <summary>
    /// The velocity is read before a step runs, so gravity has added nothing yet and each component
    /// is impulse over mass.
    /// </summary>
    [Fact]
    public void ADeathStandingStillThrowsTheCarrierBackwardAndDown()
    {
        var (scene, player) = Player();
        var body = player.GetComponent<Rigidbody>()!;
        player.PlayerDead();
        Assert.Equal(CarrierState.Dead, player.carrierState);
        Assert.True(body.IsDynamic && body.UseGravity);
        var v = body.Velocity;
        Assert.Equal(-Carrier_Player.DeathPush / CarrierDesign.Mass, v.Z, 3);
        Assert.Equal(-Carrier.DeathDrop / CarrierDesign.Mass, v.Y, 3);
        scene.StepSeconds(0.5f);
        Assert.True(player.Transform.Position.Y < -0.5f);
    }

    /// <summary>
    /// The recoil factor is 1 plus half the damage above 1, so 1.5 gives 1.25. The extra parts are
    /// twice the damage above 1, rounded down: 1.75 gives 1.5, hence 1. Damage below 1 or NaN
    /// counts as no bonus.
    /// </summary>
    public static TheoryData<float, float, int> DamageRows => new()
    {
        // bought damage, recoil factor of the AI, extra parts it loses
        { 0f, 1f, 0 },
        { 1f, 1f, 0 },
        { 1.25f, 1.125f, 0 },
        { 1.5f, 1.25f, 1 },
        { 1.75f, 1.375f, 1 },
        { 2f, 1.5f, 2 },
        { float.NaN, 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(DamageRows))]
    public void BoughtDamageThrowsTheAiFurtherAndKnocksMoreOff(float damage, float scale, int extra)
    {
        Assert.Equal(scale, Carrier_AI.KnockBackScale(damage), 4);
        Assert.Equal(extra, Carrier_AI.ExtraPartsLost(damage));
    }

    /// <summary>
    /// A rate of 0 would give no finite duration. With the fallback rate of 1 the climb to 6 takes
    /// 6 / (2 × 1) = 3 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void AnUnusableRateIsLoggedAndReplaced(float rate)
    {
        var (scene, player) = Player(6f, rate);
        Assert.Equal(1f, player.SpeedChangeRate);
        scene.ExpectLog("speed-change rate");
        player.MoveForword();
        Assert.Equal(3f, TimeTo(scene, player, 6f), 1);
    }
}
