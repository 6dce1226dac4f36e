/*
 * Runs whole fights through GameHarness and reads the particles that are alive at chosen moments.
 * The smoke is sampled through the carrier's grow, the sparks right after a hit raised by hand,
 * and the confetti from the win until after the panel opens. The sparks come from pooled copies,
 * so the tests also check that a reused copy shows nothing of its last use. The last test cuts
 * fifty fights short at varying moments, then counts particles and pool copies after the restart.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

/// <summary>The smoke, the sparks and the confetti: when they show, where, and that none outlives its fight.</summary>
public class FightEffectsTests
{
    /// <summary>
    /// Inactive objects are included, because a pooled effect that is switched off could still hold
    /// particles and show them at its next use.
    /// </summary>
    private static int LiveParticles(Scene scene) =>
        scene.FindComponents<ParticleEffect>(includeInactive: true).Sum(e => e.ParticleCount);

    /// <summary>
    /// A spark is an effect on the object itself plus those on its direct children; children
    /// without an effect are skipped.
    /// </summary>
    private static IEnumerable<ParticleEffect> SparkEffects(SceneObject spark)
    {
        yield return spark.GetComponent<ParticleEffect>()!;
        foreach (var child in spark.Children)
            if (child.GetComponent<ParticleEffect>() is { } part) yield return part;
    }

    private static Collider Hull(Carrier carrier) => carrier.GameObject.GetComponentInChildren<Collider>()!;

    [Fact]
    public void TheSmokeHidesTheGrowingCarrierAndClearsSoonAfter()
    {
        var h = new GameHarness();
        h.StartFight();
        // StartFight has already run these two frames when it returns, so the start is set back by
        // them to measure the grow from its beginning.
        float start = h.Scene.Clock.Time - 2 * GameHarness.Frame; // the click's press and release frames
        var smoke = h.Fight.createPlayerSmoke!;
        var at = h.Stage.PlayerPos.Transform.Position;
        // All the way through the grow the carrier stands in smoke, none of it under the track.
        while (h.Scene.Clock.Time - start < FightSceneManager.GrowTime - 0.05f)
        {
            Assert.True(smoke.ParticleCount >= 10, $"only {smoke.ParticleCount} puffs at {h.Scene.Clock.Time - start:0.00} s");
            foreach (var p in smoke.Particles)
            {
                Assert.True(p.Position.Y >= 0f, $"a puff at y {p.Position.Y:0.00} sank into the track");
                Assert.True(Vector3.Distance(p.Position, at) < 3f, "a puff flew off from the carrier");
            }
            h.StepSeconds(0.1f);
        }
        // Runs on to exactly 0.4 seconds after the grow, however far the sampling loop overshot
        // its end.
        h.StepSeconds(FightSceneManager.GrowTime + 0.4f - (h.Scene.Clock.Time - start));
        Assert.Equal(0, smoke.ParticleCount);
    }

    [Fact]
    public void EveryHitSparksAtTheContactEvenWhenItsPoolCopyLastSparkedElsewhere()
    {
        var h = new GameHarness();
        var player = h.StartFight();
        h.TickUntilDriving();
        var contact = player.CollisionPartPos!.Transform;
        var copies = new List<SceneObject>();
        // The three contacts lie far apart along the track. Particles left at the place of an
        // earlier hit, or emitted before the copy was moved, would be units away from the contact
        // and fail the distance check.
        foreach (float z in new[] { -6f, 5f, -1f })
        {
            player.Transform.Position = new Vector3(0f, 0f, z);
            // The contact is raised directly, so the sparks can be examined before a frame has
            // moved them.
            player.OnTriggerEnter(Hull(h.Fight.AI!));
            var spark = h.Scene.FindComponents<ParticleEffect>()
                .Select(e => e.GameObject).First(o => o.Name.StartsWith(NameCode.PoolCollisionPart, StringComparison.Ordinal));
            // The search covers active objects only, and the last copy was seen to be switched
            // off, so this is the copy of the present hit.
            copies.Add(spark);
            var effects = SparkEffects(spark).ToList();
            Assert.Equal(3, effects.Count);
            Assert.All(effects, e => Assert.True(e.ParticleCount > 0, $"'{e.Name}' shows nothing"));
            foreach (var e in effects)
                foreach (var p in e.Particles)
                    Assert.True(Vector3.Distance(p.Position, contact.Position) < 0.3f,
                        $"a particle of '{e.GameObject.Name}' {Vector3.Distance(p.Position, contact.Position):0.0} m from the hit");
            // Short: all of it is over when the copy is switched off again.
            h.StepSeconds(0.5f);
            Assert.False(spark.ActiveSelf);
            Assert.All(effects, e => Assert.Equal(0, e.ParticleCount));
        }
        // Two copies for three hits: one of them was last shown at the other end of the track.
        Assert.True(copies.Distinct().Count() < copies.Count);
    }

    [Fact]
    public void AWinThrowsRainbowConfettiUpThatIsStillFallingInViewWhenTheWinPanelOpens()
    {
        var h = new GameHarness();
        h.StartFight();
        h.TickUntilDriving();
        var parts = h.Fight.Parts;
        h.Fight.GameWin();
        // The confetti does not start in the call itself, so the test first sees none and then
        // waits up to 2 seconds for all the effects to have some.
        Assert.Equal(0, parts.Sum(e => e.ParticleCount));
        Assert.True(h.StepUntil(() => parts.All(e => e.ParticleCount > 0), 2f), "no confetti after the win");
        var colours = new HashSet<(int, int, int)>();
        foreach (var e in parts)
            foreach (var p in e.Particles)
            {
                Assert.True(p.Velocity.Y > 0f, "confetti should go up first");
                // Times 4 and cut to a whole number, each channel falls into a few coarse steps,
                // so slightly different shades of one colour are not counted as several.
                colours.Add(((int)(p.StartColor.R * 4), (int)(p.StartColor.G * 4), (int)(p.StartColor.B * 4)));
            }
        Assert.True(colours.Count >= 4, $"only {colours.Count} colours of confetti");

        Assert.True(h.StepUntil(() => h.Panels.WinPanel.GameObject.ActiveSelf, 3f));
        h.StepSeconds(1f);
        var shown = parts.SelectMany(e => e.Particles.ToArray()).ToList();
        Assert.True(shown.Count > 50, $"{shown.Count} bits of confetti a second after the panel");
        // After a second the bits must have turned from rising to falling, yet slowly enough,
        // under 3 units per second, to stay in view.
        Assert.All(shown, p => Assert.True(p.Velocity.Y < 0f && p.Velocity.Y > -3f, $"confetti falling at {p.Velocity.Y:0.0} m/s"));
        // Sideways is what takes it out of the closing view, which centres on where the camera
        // target came to rest (about 8 m across at its narrowest).
        var at = h.Stage.CameraTarget.Transform.Position;
        // Only x and z count. With a view about 8 m across and centred on the target, 4 m to
        // either side is the edge.
        float far = shown.Max(p => new Vector2(p.Position.X - at.X, p.Position.Z - at.Z).Length());
        Assert.True(far < 4f, $"confetti {far:0.0} m out to the side, beyond the closing view");
    }

    [Fact]
    public void FiftyFightsEndedAtAnyMomentLeaveNoParticleBehindAndNoEffectCopied()
    {
        var h = new GameHarness(seed: 5);
        int made = 0;
        for (int fight = 0; fight < 50; fight++)
        {
            var player = h.StartFight();
            // The wait runs from 0 to 0.3 seconds over seven fights, so restarts meet the smoke at
            // different ages.
            h.StepSeconds(0.05f * (fight % 7)); // some restarts while the smoke is still up
            if (fight % 3 == 0)
            {
                h.TickUntilDriving();
                player.OnTriggerEnter(Hull(h.Fight.AI!));
                h.Fight.GameWin();
                // The wait runs from 1.4 to 3 seconds, so the restart after a win falls at
                // different points of the confetti.
                h.StepSeconds(0.4f * (fight % 5) + 1.4f); // some after the confetti went up
            }
            h.Restart();
            h.Step(1);
            Assert.True(LiveParticles(h.Scene) == 0, $"fight {fight}: " + string.Join(", ", h.Scene.FindComponents<ParticleEffect>(true)
                .Where(e => e.ParticleCount > 0).Select(e => $"{e.GameObject.Name} {e.ParticleCount}")));
            // Fights 0 and 3 have both gone through a hit and a win by the time the count is
            // taken, so the pools have met their full need. A rise after that would mean that
            // copies are not coming back.
            int now = LPoolManager.dic[NameCode.PoolCollisionPart].TotalMade + LPoolManager.dic[NameCode.PoolPart_RainBow].TotalMade;
            if (fight == 3) made = now;
            if (fight > 3) Assert.Equal(made, now);
        }
        Assert.Equal(0, h.Log.ErrorCount);
    }
}
