/*
 * Guards the fixed step and the ground ray against managed allocations, using a scene that mixes
 * resting crates, a compound body and two kinematic carriers, one of them a trigger with a contact
 * recorder.
 */
using System.Numerics;
using static DoodleDerby.Platform.Tests.PhysicsFixtures;

namespace DoodleDerby.Platform.Tests;

public class SteadyStateTests
{
    [Fact]
    public void A_fixed_step_allocates_nothing_once_the_scene_has_settled()
    {
        var scene = TestScene.Create();
        var physics = scene.Physics();
        Ground(scene, layer: 3);
        for (int i = 0; i < 8; i++)
        {
            // Crates are 1.5 apart and one unit wide, so they land separately instead of piling up
            // and shifting during the measurement.
            var crate = Body(scene, $"Crate{i}", new Vector3(i * 1.5f - 6, 1 + i * 0.3f, 0));
            crate.AddComponent<BoxCollider>();
        }
        var cart = Body(scene, "Cart", new Vector3(0, 1, -4));
        scene.CreateObject("Left", cart, new Vector3(-0.6f, 0, 0)).AddComponent<BoxCollider>();
        scene.CreateObject("Right", cart, new Vector3(0.6f, 0, 0)).AddComponent<SphereCollider>();
        var player = Body(scene, "Player", new Vector3(0, 0.5f, 5), kinematic: true);
        player.AddComponent<BoxCollider>().IsTrigger = true;
        player.AddComponent<ContactRecorder>();
        var enemy = Body(scene, "Enemy", new Vector3(0.5f, 0.5f, 5), kinematic: true);
        enemy.AddComponent<BoxCollider>();
        // Landing and first contacts happen here, outside the measured part, so one-time buffer
        // growth is not counted.
        scene.StepSeconds(3f);

        long allocated = SteadyAllocations.Measure(() =>
        {
            // The player only sways between x = 0 and 0.2, so it overlaps the enemy at 0.5
            // throughout and no enter or exit should grow the recorder's lists.
            for (int i = 0; i < 200; i++)
            {
                // The carriers drive by transform and look for the ground each frame, as the game does.
                player.Transform.Position = new Vector3(MathF.Sin(i * 0.01f) * 0.2f, 0.5f, 5);
                physics.FixedStep(scene, 0.02f);
                physics.Raycast(player.Transform.Position, -Vector3.UnitY, out _, 10f, 1 << 3);
            }
        });

        Assert.Equal(0, allocated);
    }
}
