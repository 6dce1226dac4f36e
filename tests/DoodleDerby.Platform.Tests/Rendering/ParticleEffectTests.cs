/*
 * Checks the particle effect's emission, motion, colours, random draws and allocations, and then
 * the colour gradient and the trail renderer. Make sets up an effect on an inactive object and
 * then activates it, which starts playback and fires a burst due at time 0 at once. Tests advance
 * either the whole scene with Step or StepSeconds, or the effect alone with Simulate. Those that
 * must move or turn the object first clear the effect and play it again afterwards. Long lifetimes
 * keep particles from dying where a test counts them.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests.Rendering;

public class ParticleEffectTests
{
    private const float Dt = 0.05f;

    /// <summary>
    /// The object stays inactive while setup runs, because activation starts the effect and must
    /// find its settings in place. When this returns, a burst at time 0 has already been emitted
    /// with the object still at its starting pose.
    /// </summary>
    private static ParticleEffect Make(Scene scene, Action<ParticleEffect> setup)
    {
        var obj = scene.CreateObject("fx");
        obj.SetActive(false);
        var fx = obj.AddComponent<ParticleEffect>();
        setup(fx);
        obj.SetActive(true);
        return fx;
    }

    [Fact]
    public void The_pool_never_grows_and_extra_particles_are_dropped()
    {
        var scene = TestScene.Create();
        var fx = Make(scene, f =>
        {
            f.MaxParticles = 10;
            f.EmissionRate = 0f;
            f.StartLifetime = 5f;
            f.Bursts.Add(new ParticleBurst(0f, 50));
        });
        Assert.Equal(10, fx.ParticleCount); // the burst at 0 shows at once
        // The burst asks for 50 and the pool holds 10, so 40 are dropped and counted.
        Assert.Equal(40, fx.DroppedCount);
        fx.Emit(5);
        // These 0.15 seconds are far below the lifetime of 5, so no particle dies and frees a
        // place for the extra five.
        scene.Step(3, Dt);
        Assert.Equal(10, fx.ParticleCount);
        Assert.Equal(10, fx.Particles.Length);
    }

    [Fact]
    public void A_single_cycle_stops_emitting_after_its_duration_and_dies_out()
    {
        var scene = TestScene.Create();
        var fx = Make(scene, f =>
        {
            f.Duration = 1f;
            f.EmissionRate = 20f;
            f.StartLifetime = new FloatRange(0.3f, 0.5f);
        });
        Assert.True(fx.IsPlaying);
        scene.StepSeconds(0.5f, Dt);
        Assert.True(fx.ParticleCount > 0);
        // At 1.05 seconds the one-second cycle is over, but particles live at least 0.3 seconds,
        // so the last ones are still in the air.
        scene.StepSeconds(0.55f, Dt);
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        int left = fx.ParticleCount;
        Assert.True(left > 0);
        // At 1.65 seconds even a particle born at the end of the cycle has outlived the maximum of
        // 0.5.
        scene.StepSeconds(0.6f, Dt);
        Assert.False(fx.IsAlive);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Looping_repeats_bursts_every_cycle()
    {
        var scene = TestScene.Create();
        var fx = Make(scene, f =>
        {
            f.Duration = 0.5f;
            f.Loop = true;
            f.EmissionRate = 0f;
            f.StartLifetime = 10f;
            f.Bursts.Add(new ParticleBurst(0f, 3));
            f.Bursts.Add(new ParticleBurst(0.25f, 1));
        });
        scene.StepSeconds(1.1f, Dt); // cycles start at 0, 0.5 and 1.0
        // The burst of 3 fires in three cycles. The single one fires at 0.25 and 0.75, and its
        // third turn at 1.25 is not reached.
        Assert.Equal(3 * 3 + 2, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_the_particles()
    {
        var scene = TestScene.Create();
        // The effect loops, so only Stop can end its emission, and the long lifetime keeps the
        // count steady afterwards.
        var fx = Make(scene, f => { f.Loop = true; f.EmissionRate = 40f; f.StartLifetime = 5f; });
        scene.Step(5, Dt);
        fx.Stop();
        int count = fx.ParticleCount;
        Assert.True(count > 0);
        scene.Step(5, Dt);
        Assert.Equal(count, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        fx.Stop(clear: true);
        Assert.False(fx.IsAlive);

        fx.Play();
        scene.Step(5, Dt);
        Assert.True(fx.ParticleCount > 0);
    }

    [Fact]
    public void Play_on_awake_replays_when_a_pooled_object_comes_back()
    {
        var scene = TestScene.Create();
        var fx = Make(scene, f => { f.Duration = 0.2f; f.EmissionRate = 0f; f.StartLifetime = 0.1f; f.Bursts.Add(new ParticleBurst(0f, 4)); });
        // The cycle of 0.2 and the lifetime of 0.1 are both over by now, so the particles seen
        // later come from the replay.
        scene.StepSeconds(0.5f, Dt);
        Assert.False(fx.IsAlive);
        fx.GameObject.SetActive(false);
        fx.GameObject.SetActive(true);
        Assert.True(fx.IsPlaying);
        // The replayed burst is there without a step in between.
        Assert.Equal(4, fx.ParticleCount);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_take_colour_and_size_over_their_life()
    {
        var scene = TestScene.Create();
        var fx = Make(scene, f =>
        {
            f.EmissionRate = 0f;
            f.StartSpeed = 0f;
            f.StartLifetime = 1f;
            f.StartSize = 2f;
            f.ShapeRadius = 0f;
            f.GravityModifier = 1f;
            f.SizeAtDeath = 0f;
            f.ColorOverLifetime = Gradient.TwoColor(Color.White, Color.Black.WithAlpha(0f));
            f.Bursts.Add(new ParticleBurst(0f, 1));
        });
        fx.Transform.Position = new Vector3(0f, 10f, 0f);
        // Make has already fired the burst from the origin, so it is removed and fired again from
        // the new height.
        fx.Stop(clear: true);
        fx.Play();
        fx.Simulate(0.5f);
        var p = fx.Particles[0];
        // After half a second at full gravity the speed is 4.905 downward. The position depends on
        // how the step is integrated, so below only its direction is checked.
        Assert.Equal(-9.81f * 0.5f, p.Velocity.Y, 3);
        Assert.True(p.Position.Y < 10f);
        // Half of the one-second life has passed, so the size is halfway from 2 to 0, and colour
        // and alpha are halfway from opaque white to clear black.
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.R, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // A run has its own scene, so the two share nothing but the seed. Shape, speed and
        // direction all have to come out alike for the positions to match exactly.
        Vector3[] Run()
        {
            var scene = TestScene.Create(seed: 42);
            var fx = Make(scene, f => { f.Shape = ParticleShape.Sphere; f.ShapeRadius = 1f; f.StartSpeed = new FloatRange(1f, 3f); f.EmissionRate = 30f; f.StartLifetime = 5f; });
            scene.Step(10, Dt);
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Cone_emission_flies_along_the_objects_forward_within_the_angle()
    {
        var scene = TestScene.Create();
        var fx = Make(scene, f => { f.Shape = ParticleShape.Cone; f.ConeAngle = 20f; f.EmissionRate = 0f; f.StartLifetime = 5f; f.Bursts.Add(new ParticleBurst(0f, 40)); });
        // The first burst was fired before the turn, so it is cleared and only particles launched
        // along +X are measured.
        fx.Stop(clear: true);
        fx.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // forward is +X
        fx.Play();
        foreach (var p in fx.Particles)
        {
            // The angle between the velocity and the forward axis is the arc cosine of the dot
            // product of the two unit vectors. The extra 0.01 degrees allow for rounding.
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX)) * MathUtil.Rad2Deg;
            Assert.InRange(angle, 0f, 20.01f);
        }
    }

    /// <summary>
    /// The fall settles where drag balances gravity, at 9.81 * gravity / drag: 9.81 * 0.3 / 2 =
    /// 1.4715, and with a drag of 0.5 it is 5.886.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]      // no gravity: the throw dies away to nothing
    [InlineData(0.3f, 2f, 1.4715f)] // falls no faster than gravity over drag
    [InlineData(0.3f, 0.5f, 5.886f)]
    public void Drag_slows_the_throw_and_caps_the_fall(float gravity, float drag, float terminalSpeed)
    {
        var scene = TestScene.Create();
        var fx = Make(scene, f =>
        {
            f.EmissionRate = 0f;
            f.Shape = ParticleShape.Sphere;
            f.ShapeRadius = 0f;
            f.StartSpeed = 6f;
            f.StartLifetime = 100f;
            f.GravityModifier = gravity;
            f.Drag = drag;
            f.Bursts.Add(new ParticleBurst(0f, 5));
        });
        // One long step must already match the exponential decay: with a drag of 2 the speed is 6
        // * e^-1, about 2.207. Drag taken off in proportion to the step length would give a
        // different number.
        fx.Simulate(0.5f);
        if (gravity == 0f)
            foreach (var p in fx.Particles)
                Assert.Equal(6f * MathF.Exp(-drag * 0.5f), p.Velocity.Length(), 3);
        // Thirty more seconds let even the weaker drag wear off the throw, and the lifetime of 100
        // keeps the particles alive until then.
        for (int i = 0; i < 600; i++) fx.Simulate(0.05f);
        foreach (var p in fx.Particles)
        {
            Assert.Equal(-terminalSpeed, p.Velocity.Y, 2);
            Assert.Equal(0f, new Vector2(p.Velocity.X, p.Velocity.Z).Length(), 2);
        }
    }

    [Fact]
    public void Particles_spin_from_a_start_rotation_and_take_start_colours_from_the_random_palette()
    {
        var scene = TestScene.Create();
        var fx = Make(scene, f =>
        {
            f.EmissionRate = 0f;
            f.StartLifetime = 10f;
            f.StartRotation = new FloatRange(-30f, 30f);
            f.AngularSpeed = new FloatRange(90f, 180f);
            f.StartColor = new Color(1f, 1f, 1f, 0.5f);
            f.StartColorRandom = Gradient.TwoColor(Color.Red, Color.Blue);
            f.Bursts.Add(new ParticleBurst(0f, 60));
        });
        // The particles are copied before simulating, so the two states can be compared index by
        // index.
        var start = fx.Particles.ToArray();
        fx.Simulate(0.5f);
        var later = fx.Particles.ToArray();
        float reddest = 0f, bluest = 0f;
        for (int i = 0; i < start.Length; i++)
        {
            // The settings are in degrees, but a particle stores its rotation and spin in radians.
            Assert.InRange(start[i].Rotation, -30f * MathUtil.Deg2Rad, 30f * MathUtil.Deg2Rad);
            Assert.InRange(start[i].AngularVelocity, 90f * MathUtil.Deg2Rad, 180f * MathUtil.Deg2Rad);
            Assert.Equal(start[i].Rotation + start[i].AngularVelocity * 0.5f, later[i].Rotation, 4);
            // Every colour lies between the two keys, with the start colour's alpha on top.
            var c = start[i].StartColor;
            // A mix of red and blue has no green, and its two parts add up to 1.
            Assert.Equal(1f, c.R + c.B, 3);
            Assert.Equal(0f, c.G, 3);
            Assert.Equal(0.5f, c.A, 3);
            reddest = MathF.Max(reddest, c.R);
            bluest = MathF.Max(bluest, c.B);
            Assert.InRange(start[i].Seed, 0f, 1f);
        }
        Assert.True(reddest > 0.9f && bluest > 0.9f, "sixty draws should reach near both ends of the palette");
    }

    [Fact]
    public void How_many_particles_fly_does_not_shift_the_scenes_own_random_draws()
    {
        float NextDrawAfter(int particles)
        {
            var scene = TestScene.Create(seed: 42);
            // Emission is off, so only Emit creates particles, and the limit of 600 leaves room
            // for the 500.
            var fx = Make(scene, f => { f.EmissionRate = 0f; f.StartLifetime = 1f; f.StartSpeed = new FloatRange(1f, 3f); f.MaxParticles = 600; });
            fx.Emit(particles);
            return scene.Random.Value;
        }
        // The scene's next random value must be the same after 0 and after 500 particles. If
        // particles drew from the scene's generator, adding an effect would change the rest of a
        // seeded run.
        Assert.Equal(NextDrawAfter(0), NextDrawAfter(500));
    }

    [Fact]
    public void Simulating_a_full_pool_allocates_nothing()
    {
        var scene = TestScene.Create();
        var fx = Make(scene, f => { f.MaxParticles = 200; f.Loop = true; f.EmissionRate = 500f; f.StartLifetime = new FloatRange(0.2f, 0.6f); f.ColorOverLifetime = Gradient.TwoColor(Color.Red, Color.Blue); f.Bursts.Add(new ParticleBurst(0.1f, 30)); });
        // These steps cover 2.5 seconds, so one-time allocations are over before measuring starts.
        for (int i = 0; i < 50; i++) fx.Simulate(Dt);
        Assert.Equal(0, SteadyAllocations.Measure(() =>
        {
            for (int i = 0; i < 200; i++) fx.Simulate(Dt);
        }));
    }
}

/// <summary>
/// Covers the gradient's key lookup and the trail's limits on the age, spacing and number of its
/// points, along with its reset when the object is reactivated.
/// </summary>
public class TrailAndGradientTests
{
    [Fact]
    public void Gradient_blends_colour_and_alpha_keys_separately()
    {
        // The colour keys are given in reverse time order on purpose: red at 0 must still come
        // first. At 0.5 both the colour and the alpha are halfway between their own keys.
        var g = new Gradient(
            new[] { new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        Assert.Equal(new Color(1f, 0f, 0f, 1f), g.Evaluate(0f));
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), g.Evaluate(0.5f));
        Assert.Equal(new Color(0f, 0f, 1f, 0f), g.Evaluate(1f));
        // Times past the last key hold its value, and NaN reads as the start. A gradient without
        // keys is opaque white.
        Assert.Equal(g.Evaluate(1f), g.Evaluate(7f));
        Assert.Equal(g.Evaluate(0f), g.Evaluate(float.NaN));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }

    private static TrailRenderer MakeTrail(Scene scene)
    {
        var trail = scene.CreateObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        return trail;
    }

    [Fact]
    public void Points_older_than_the_trail_time_are_dropped()
    {
        var scene = TestScene.Create();
        var trail = MakeTrail(scene);
        // The trail moves 0.5 in each frame, more than the minimum of 0.1, so distance never holds
        // back a point.
        for (int i = 0; i < 120; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.5f, 0f, 0f);
            scene.Step(1, 1f / 60f);
        }
        // Half a second at 60 steps per second holds 30 points, give or take one for rounding at
        // the age limit.
        Assert.InRange(trail.PointCount, 29, 31);
        // Index 0 is the oldest point and the last index the newest, which carries the current
        // clock time.
        var oldest = trail.GetPoint(0);
        Assert.True(scene.Clock.TimeAsDouble - oldest.Time <= 0.5 + 1e-4);
        Assert.Equal(scene.Clock.TimeAsDouble, trail.GetPoint(trail.PointCount - 1).Time);
        Assert.InRange(trail.AgeFraction(oldest), 0.9f, 1f);

        // With emission off no new points come in, and 0.6 seconds outlast the trail time of 0.5.
        trail.Emitting = false;
        scene.StepSeconds(0.6f);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Points_closer_than_the_minimum_distance_are_not_recorded()
    {
        var scene = TestScene.Create();
        var trail = MakeTrail(scene);
        trail.Time = 10f;
        for (int i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.01f, 0f, 0f); // 0.29 units in 0.01 steps
            scene.Step(1);
        }
        // The distance is measured from the last recorded point, not from the last frame.
        // Otherwise steps of 0.01 would never reach the minimum of 0.1.
        Assert.Equal(3, trail.PointCount); // at 0, 0.10 and 0.20
    }

    [Fact]
    public void A_full_ring_keeps_the_newest_points_in_order()
    {
        var scene = TestScene.Create();
        var trail = MakeTrail(scene);
        // A long trail time rules out loss by age, so only the capacity of 4 removes points. Of
        // the positions 0 to 9 the last four, 6 to 9, remain.
        trail.Time = 100f;
        trail.Capacity = 4;
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            scene.Step(1);
        }
        Assert.Equal(4, trail.PointCount);
        for (int i = 0; i < 4; i++) Assert.Equal(6f + i, trail.GetPoint(i).Position.X);
    }

    [Fact]
    public void Reactivating_clears_the_trail_so_no_streak_is_drawn_from_the_last_use()
    {
        var scene = TestScene.Create();
        var trail = MakeTrail(scene);
        trail.Transform.Position = Vector3.Zero;
        scene.Step(1);
        trail.Transform.Position = Vector3.One;
        scene.Step(1);
        Assert.Equal(2, trail.PointCount);
        trail.GameObject.SetActive(false);
        // The object moves while inactive, as a pooled one would. Had the two old points been
        // kept, the trail would stretch from them to X = 50.
        trail.Transform.Position = new Vector3(50f, 0f, 0f);
        trail.GameObject.SetActive(true);
        scene.Step(1);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(50f, trail.GetPoint(0).Position.X);
    }
}
