/*
 * Checks the pieces a carrier is built from, each in a small scene of its own. The drop tests
 * build nameable parts with Groups, knock some off with ObjDrop and read currentDropObjs and the
 * remaining group sizes. Fallen parts are then followed through their flight, wait and shrink, and
 * through RestoreParts, which must undo all of it. The wheel test compares a measured rotation
 * with speed times time, and the ground tests place a box under a carrier and see whether its ray
 * finds it, which shows as the carrier's death.
 */
using System.Numerics;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

/// <summary>The drop groups, the fade of fallen parts, the wheels and the ground check.</summary>
public class CarrierPartsTests
{
    /// <summary>
    /// The seed fixes the random choices of parts, sideways pushes and waits, so a failing case can
    /// be repeated.
    /// </summary>
    private static Scene NewGame(int seed = 1)
    {
        var scene = new Scene(seed, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        GameContext.Begin(scene, new MemoryPreferenceStore(scene.Log));
        return scene;
    }

    /// <summary>A carrier root with groups of the given sizes; parts are named group.index ("1.2").</summary>
    private static CollisionDrop Groups(Scene scene, params int[] sizes)
    {
        // The root stays inactive until its groups are filled, so CollisionDrop does not become
        // active with a half-built list.
        var root = scene.CreateObject("Carrier");
        root.SetActive(false);
        var drop = root.AddComponent<CollisionDrop>();
        for (int g = 0; g < sizes.Length; g++)
        {
            var objs = new List<SceneObject>();
            for (int i = 0; i < sizes[g]; i++)
            {
                var part = root.CreateChild($"{g}.{i}");
                part.AddComponent<MeshRenderer>().Set(Primitives.Box(0.3f, 0.3f, 0.3f), new Material());
                objs.Add(part);
            }
            drop.dropObjs.Add(new DropObjs(objs));
        }
        root.SetActive(true);
        return drop;
    }

    /// <summary>
    /// An emptied group is taken out of the list and leaves no 0 here, so "2" means one group with
    /// two parts and an empty text means nothing is left.
    /// </summary>
    private static string Sizes(CollisionDrop drop) => string.Join(",", drop.dropObjs.Select(g => g.objs.Count));

    /// <summary>
    /// In the first row, 2 takes all of group 0 in order, 2 takes any two of group 1, and 3 takes
    /// the last of group 1 and two of group 2, leaving 2. In the third row, 4 asks for more than
    /// the 3 parts there are and gets 3; the next drop gets none.
    /// </summary>
    public static TheoryData<int[], int[], string[], string> DropCases => new()
    {
        // groups, drops, parts each drop takes ("0.*" = any one part of group 0), sizes left
        { [2, 3, 4], [2, 2, 3], ["0.0 0.1", "1.* 1.*", "1.* 2.* 2.*"], "2" },
        { [2, 3], [3], ["0.0 0.1 1.*"], "2" },
        { [1, 2], [4, 1], ["0.0 1.0 1.1", ""], "" },
        { [3], [1, 1, 1], ["0.*", "0.*", "0.*"], "" },
        { [2, 2], [4], ["0.0 0.1 1.0 1.1"], "" },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void PartsFallGroupByGroupAtRandomWithinAPartlyUsedGroup(int[] groups, int[] drops, string[] taken, string left)
    {
        var scene = NewGame();
        var drop = Groups(scene, groups);
        var fallen = new HashSet<SceneObject>();
        for (int d = 0; d < drops.Length; d++)
        {
            drop.ObjDrop(drops[d]);
            var expected = taken[d].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(expected.Length, drop.currentDropObjs.Count);
            for (int i = 0; i < expected.Length; i++)
            {
                var name = drop.currentDropObjs[i].Name;
                // Within a partly used group the pick is random, so only the group prefix can be
                // checked; the set of fallen parts then catches a part taken twice.
                if (expected[i].EndsWith('*')) Assert.StartsWith(expected[i][..^1], name);
                else Assert.Equal(expected[i], name);
                Assert.True(fallen.Add(drop.currentDropObjs[i]), $"{name} fell twice");
            }
        }
        Assert.Equal(left, Sizes(drop));
    }

    [Fact]
    public void AFallenPartFliesUpAndBackThenShrinksAndHidesInTime()
    {
        var scene = NewGame();
        var drop = Groups(scene, 1);
        drop.Transform.Rotation = MathUtil.FromEuler(0f, 180f, 0f); // facing −z, as the AI does
        scene.Step(1);
        var part = drop.dropObjs[0].objs[0];
        var worldBefore = part.Transform.Position;
        drop.ObjDrop(1);
        float dropped = scene.Clock.Time;
        Assert.Null(part.Parent); // no fight scene: the holder is the scene root
        // The part changes parent as it falls. Its world position must survive that, or it would
        // jump on screen.
        Assert.Equal(worldBefore, part.Transform.Position);
        var body = part.GetComponent<Rigidbody>()!;
        // Impulse (r, 6, 0) − forward × 5 over mass 1.5: up, away from where it faces, r sideways.
        Assert.Equal(6f / CollisionDrop.PartMass, body.Velocity.Y, 3);
        // The carrier faces −z, so minus forward times 5 points to +z. The velocity is read before
        // a step, while gravity has not acted yet.
        Assert.Equal(5f / CollisionDrop.PartMass, body.Velocity.Z, 3);
        Assert.InRange(body.Velocity.X, -3f / CollisionDrop.PartMass, 3f / CollisionDrop.PartMass);
        scene.StepSeconds(0.3f);
        Assert.True(part.Transform.Position.Y > worldBefore.Y, "the part did not jump");
        Assert.True(part.ActiveSelf);
        // Together with the 0.3 seconds already run this reaches the longest wait plus the shrink
        // and one spare frame, so the part must be hidden whatever wait was drawn.
        scene.StepSeconds(DelayHide.MaxWait + DelayHide.ShrinkTime - 0.3f + 1f / 60f);
        Assert.False(part.ActiveSelf);
        Assert.Equal(Vector3.Zero, part.Transform.LocalScale);
        Assert.True(scene.Clock.Time - dropped <= DelayHide.MaxWait + DelayHide.ShrinkTime + 2f / 60f);
    }

    /// <summary>
    /// Several seeds draw several waits, and both ends are checked: full size just before MinWait,
    /// hidden just after MaxWait plus the shrink.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AFadeNeverComesBeforeItsShortestWait(int seed)
    {
        var scene = NewGame(seed);
        var obj = scene.CreateObject("Part");
        obj.AddComponent<DelayHide>();
        scene.StepSeconds(DelayHide.MinWait - 0.05f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        scene.StepSeconds(DelayHide.MaxWait + DelayHide.ShrinkTime - DelayHide.MinWait + 0.1f);
        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// The parts are taken back 2 seconds after falling. The 3 seconds that follow give a fade that
    /// was not cancelled time to shrink or hide them again.
    /// </summary>
    [Fact]
    public void TakingPartsBackCancelsTheirFadeAndRestoresTheGroups()
    {
        var scene = NewGame();
        var drop = Groups(scene, 2, 1);
        drop.ObjDrop(3);
        scene.StepSeconds(2.0f);
        drop.RestoreParts();
        Assert.Equal("2,1", Sizes(drop));
        scene.StepSeconds(3f);
        foreach (var part in drop.dropObjs.SelectMany(g => g.objs))
        {
            Assert.True(part.ActiveSelf);
            Assert.Same(drop.GameObject, part.Parent);
            Assert.Equal(Vector3.One, part.Transform.LocalScale);
        }
        // Knocked off again, the same components are switched back on, not added twice.
        drop.ObjDrop(3);
        // A second Rigidbody or DelayHide on a part would push or fade it twice, so a repeated
        // drop has to reuse the ones from the first.
        foreach (var part in drop.currentDropObjs)
        {
            Assert.Single(part.GetComponents<Rigidbody>());
            Assert.Single(part.GetComponents<DelayHide>());
            Assert.True(part.GetComponent<Rigidbody>()!.Enabled);
        }
        scene.StepSeconds(DelayHide.MaxWait + DelayHide.ShrinkTime + 0.05f);
        Assert.All(drop.currentDropObjs, p => Assert.False(p.ActiveSelf));
    }

    [Theory]
    [InlineData(DirectionEnum.X, -200f)]
    [InlineData(DirectionEnum.Y, 90f)]
    [InlineData(DirectionEnum.Z, 45f)]
    public void AWheelTurnsAboutItsAxisBySpeedTimesFrameTimeEachFixedStep(DirectionEnum direction, float speed)
    {
        var scene = NewGame();
        var wheel = scene.CreateObject("Wheel");
        var spin = wheel.AddComponent<BaseRotation>();
        spin.direction = direction;
        spin.speed = speed;
        // The axis is read only after this step, because the component chooses it in its first
        // frame. The rotation so far is then taken as the starting point.
        scene.Step(1, 0.02f); // first frame: axis chosen; one fixed step
        var axis = spin.Axis;
        Assert.Equal(direction == DirectionEnum.X ? -Vector3.UnitX : direction == DirectionEnum.Y ? Vector3.UnitY : Vector3.UnitZ, axis);
        var before = wheel.Transform.LocalRotation;
        scene.Step(5, 0.02f);
        // Taking out the starting rotation from the left leaves the turn in the wheel's own frame,
        // which is the frame its axis is given in.
        var turn = Quaternion.Inverse(before) * wheel.Transform.LocalRotation;
        // For −200 this is −200 × 0.02 × 5 = −20 degrees about −x, which is 20 degrees about +x.
        float expected = speed * 0.02f * 5f * MathF.PI / 180f;
        var want = Quaternion.CreateFromAxisAngle(axis, expected);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, want)) > 0.99999f, $"turned {turn}, wanted {want}");
        spin.stop = true;
        var held = wheel.Transform.LocalRotation;
        scene.Step(5, 0.02f);
        Assert.Equal(held, wheel.Transform.LocalRotation);
    }

    /// <summary>
    /// Finding ground means the carrier has fallen, so a hit kills it. At a tilt of 80 degrees a
    /// ray of 10 units gets only 10 × cos 80°, about 1.7 units, down and cannot reach a floor at 5.
    /// </summary>
    public static TheoryData<string, int, float, float, bool> GroundCases => new()
    {
        // case, layer under the carrier, depth below it, tilt of the carrier about z, dies
        { "ground within the ray", NameCode.LayerGround, 5f, 0f, true },
        { "ground just short of 10 units", NameCode.LayerGround, 9.8f, 0f, true },
        { "ground beyond 10 units", NameCode.LayerGround, 10.5f, 0f, false },
        { "another layer within the ray", NameCode.LayerDefault, 5f, 0f, false },
        { "tilted away from ground straight below", NameCode.LayerGround, 5f, 80f, false },
    };

    [Theory]
    [MemberData(nameof(GroundCases))]
    public void TheGroundRayRunsDownTheCarriersOwnAxisTenUnitsOnTheGroundLayerOnly(string _, int layer, float depth, float tilt, bool dies)
    {
        var scene = NewGame();
        var floor = scene.CreateObject("Floor");
        floor.Layer = layer;
        // The box is 0.2 thick, so putting its centre 0.1 lower places its top face exactly at the
        // given depth.
        floor.Transform.Position = new Vector3(0f, -depth - 0.1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);
        var design = CarrierCatalogue.Design("Car_01")!;
        var carrier = scene.Instantiate(design.ToTemplate());
        carrier.Transform.Rotation = MathUtil.FromEuler(0f, 0f, tilt);
        var ai = carrier.AddComponent<Carrier_AI>();
        scene.Step(3);
        Assert.Equal(dies ? CarrierState.Dead : CarrierState.Living, ai.carrierState);
    }

    /// <summary>
    /// The floor spans x from 3.5 to 6.5 with its top at y −3.9. Straight down from x 0 misses it;
    /// at 45 degrees the line from the carrier's origin meets that height at x 3.9, about 5.5 units
    /// along and so within the ray's 10.
    /// </summary>
    [Fact]
    public void ATiltedCarrierFindsGroundAlongItsOwnDownAxis()
    {
        var scene = NewGame();
        var floor = scene.CreateObject("Side");
        floor.Layer = NameCode.LayerGround;
        floor.Transform.Position = new Vector3(5f, -4f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.2f, 3f);
        var carrier = scene.Instantiate(CarrierCatalogue.Design("Tank")!.ToTemplate());
        var ai = carrier.AddComponent<Carrier_AI>();
        scene.Step(2);
        Assert.Equal(CarrierState.Living, ai.carrierState); // nothing straight below
        carrier.Transform.Rotation = MathUtil.FromEuler(0f, 0f, 45f); // down axis now points to +x and down
        scene.Step(2);
        Assert.Equal(CarrierState.Dead, ai.carrierState);
    }
}
