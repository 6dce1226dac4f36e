/*
 * Checks the tween shortcuts on transforms: moves, scales, rotations, punches, shakes and paths. A
 * test places an object, starts a shortcut on it and steps the scene, then compares the transform
 * with a value worked out from elapsed time, mostly with a linear ease so that the arithmetic
 * stays simple. Many objects sit under a parent that is offset and scaled, so that mixing up world
 * and local space gives a wrong number. Mid-way values are compared with a tolerance, while end
 * values are often compared exactly, because a tween has to land on its target without leftover
 * rounding.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

public class TransformTweenTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// With the parent at x = 10 and scale 2, a local point p lies at world (10 + 2 * p.X, 2 * p.Y,
    /// 2 * p.Z). The object therefore starts at world (10, 0, 0).
    /// </summary>
    private static (Scene scene, Transform t) Make(int seed = 1)
    {
        var scene = TestScene.Create(seed);
        var parent = scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f);
        var obj = scene.CreateObject("Obj", parent);
        return (scene, obj.Transform);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldAndLocalMovesWriteTheRightSpace()
    {
        var (scene, t) = Make();
        t.DOMove(new Vector3(14f, 2f, 0f), 1f).SetEase(Ease.Linear);
        scene.Step(5, Dt);
        // Half way between (10, 0, 0) and (14, 2, 0).
        Near(new Vector3(12f, 1f, 0f), t.Position);
        scene.Step(5, Dt);
        Near(new Vector3(14f, 2f, 0f), t.Position);
        // The world end taken back into the parent's space is ((14 - 10) / 2, 2 / 2, 0).
        Near(new Vector3(2f, 1f, 0f), t.LocalPosition); // through the parent's offset and scale

        t.DOLocalMove(Vector3.Zero, 0.5f);
        scene.Step(5, Dt);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Theory]
    [InlineData("MoveX", 3f, 0f, 0f)]
    [InlineData("MoveY", 0f, 3f, 0f)]
    [InlineData("MoveZ", 0f, 0f, 3f)]
    [InlineData("LocalMoveX", 3f, 0f, 0f)]
    [InlineData("LocalMoveY", 0f, 3f, 0f)]
    [InlineData("LocalMoveZ", 0f, 0f, 3f)]
    public void SingleAxisMovesLeaveTheOtherAxesToOthers(string which, float x, float y, float z)
    {
        var scene = TestScene.Create();
        var t = scene.CreateObject("Obj").Transform;
        // The last arm is the default and stands for LocalMoveZ, so a misspelt name in the data
        // would run that shortcut instead of failing.
        _ = which switch
        {
            "MoveX" => t.DOMoveX(3f, 0.5f),
            "MoveY" => t.DOMoveY(3f, 0.5f),
            "MoveZ" => t.DOMoveZ(3f, 0.5f),
            "LocalMoveX" => t.DOLocalMoveX(3f, 0.5f),
            "LocalMoveY" => t.DOLocalMoveY(3f, 0.5f),
            _ => t.DOLocalMoveZ(3f, 0.5f),
        };
        // Holds 1 on the two axes that are not tweened and 0 on the one that is. For "MoveX" it is
        // (0, 1, 1), and the expected end is (3, 1, 1).
        var other = new Vector3(x == 0f ? 1f : 0f, y == 0f ? 1f : 0f, z == 0f ? 1f : 0f);
        // Someone else moves the other axes while the tween runs; they are not overwritten.
        for (int i = 0; i < 5; i++)
        {
            // Done before the step, so a tween that wrote the whole vector would wipe the change
            // in the same frame. Five additions of 0.2 reach 1.
            t.LocalPosition += other * 0.2f;
            scene.Step(1, Dt);
        }
        Assert.Equal(new Vector3(x, y, z) + other, t.LocalPosition);
    }

    [Fact]
    public void ScaleTweensUniformOrPerAxisAndSnappingRounds()
    {
        var scene = TestScene.Create();
        var a = scene.CreateObject("A").Transform;
        var b = scene.CreateObject("B").Transform;
        var c = scene.CreateObject("C").Transform;
        a.DOScale(3f, 1f).SetEase(Ease.Linear);
        b.DOScale(new Vector3(1f, 2f, 3f), 1f).SetEase(Ease.Linear);
        c.DOMove(new Vector3(10f, 0f, 0f), 1f, snapping: true).SetEase(Ease.Linear);
        // At 0.3 the uniform scale is 1 + 0.3 * 2 = 1.6, and the per-axis one is 1, 1.3 and 1.6
        // since its targets differ by axis.
        scene.Step(3, Dt);
        Near(new Vector3(1.6f), a.LocalScale);
        Near(new Vector3(1f, 1.3f, 1.6f), b.LocalScale);
        Assert.Equal(new Vector3(3f, 0f, 0f), c.Position);
        scene.Step(7, Dt);
        Assert.Equal(new Vector3(3f), a.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.LocalScale);
    }

    [Fact]
    public void RotationsTakeTheShortWayOrSpinThroughTheAngles()
    {
        var scene = TestScene.Create();
        var fast = scene.CreateObject("Fast").Transform;
        var spin = scene.CreateObject("Spin").Transform;
        var local = scene.CreateObject("Local", scene.CreateObject("Turned")).Transform;
        // Turning the parent makes local and world rotation differ, so the last two checks can
        // tell them apart.
        local.Parent!.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        fast.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        fast.DORotate(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        spin.DORotate(new Vector3(0f, 720f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        local.DOLocalRotate(new Vector3(0f, 0f, 45f), 1f);
        scene.Step(5, Dt);
        // Half way: the short way from 350 to 10 passes 0 (not 180), and two laps are one lap in.
        Assert.True(MathF.Abs(Quaternion.Dot(fast.Rotation, Quaternion.Identity)) > 0.99999f, $"{fast.EulerAngles}");
        // The absolute value is taken because a quaternion and its negation describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(spin.Rotation, Quaternion.Identity)) > 0.99999f, $"{spin.EulerAngles}");
        scene.Step(1, Dt);
        // 0.6 * 720 = 432, and 432 - 360 = 72.
        Assert.Equal(72f, spin.EulerAngles.Y, 2); // 432 degrees in, the second lap
        scene.Step(4, Dt);
        Assert.Equal(10f, fast.EulerAngles.Y, 3);
        Assert.Equal(MathUtil.FromEuler(0f, 720f, 0f), spin.Rotation);
        Near(new Vector3(0f, 0f, 45f), local.LocalEulerAngles, 1e-3f);
        Near(new Vector3(0f, 90f, 45f), local.EulerAngles, 1e-3f);
    }

    public static TheoryData<string> PunchKinds() => new() { "position", "scale", "rotation" };

    [Theory]
    [MemberData(nameof(PunchKinds))]
    public void APunchSwingsOutAndReturnsExactlyToItsStart(string kind)
    {
        var (scene, t) = Make();
        // Uneven start values make sure the punch is added to the current pose and that the exact
        // pose comes back, not zero or one.
        t.LocalPosition = new Vector3(0.3f, -0.7f, 1.1f);
        t.LocalScale = new Vector3(1.3f, 0.9f, 1.7f);
        t.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        var startPos = t.LocalPosition;
        var startScale = t.LocalScale;
        var startRot = t.LocalRotation;
        // Unit strength on Y alone means that the measured offset is directly the fraction of the
        // punch.
        var punch = new Vector3(0f, 1f, 0f);
        bool done = false;
        var tween = kind switch
        {
            "position" => t.DOPunchPosition(punch, 1f, vibrato: 4, elasticity: 1f),
            "scale" => t.DOPunchScale(punch, 1f, vibrato: 4, elasticity: 1f),
            _ => t.DOPunchRotation(new Vector3(0f, 0f, 40f), 1f, vibrato: 4, elasticity: 1f),
        };
        tween.OnComplete(() => done = true);
        float maxOut = 0f, maxBack = 0f;
        // Nine of the ten frames; the last is stepped separately so that completion and the
        // restored start can be checked by themselves.
        for (int i = 0; i < 9; i++)
        {
            scene.Step(1, Dt);
            // The rotation arm takes the turn relative to the start, whose Z is the sine of half
            // the angle, and divides the degrees by the strength of 40. A turn of 20 degrees has Z
            // = sin(10) = 0.174, which comes back as 2 * 10 / 40 = 0.5. The clamp keeps rounding
            // just beyond 1 from turning the arcsine into NaN.
            float d = kind switch
            {
                "position" => t.LocalPosition.Y - startPos.Y,
                "scale" => t.LocalScale.Y - startScale.Y,
                _ => MathUtil.Rad2Deg * 2f * MathF.Asin(Math.Clamp((Quaternion.Inverse(startRot) * t.LocalRotation).Z, -1f, 1f)) / 40f,
            };
            maxOut = MathF.Max(maxOut, d);
            maxBack = MathF.Min(maxBack, d);
        }
        Assert.InRange(maxOut, 0.5f, 1.01f);
        Assert.InRange(maxBack, -1.01f, -0.2f); // elasticity 1 swings past the start on the way back
        scene.Step(1, Dt);
        Assert.True(done);
        Assert.Equal(startPos, t.LocalPosition);
        Assert.Equal(startScale, t.LocalScale);
        // Rotations are compared through the dot product, which allows for rounding and for the
        // opposite sign of the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(startRot, t.LocalRotation)) > 0.999999f);
    }

    [Fact]
    public void APunchWithoutElasticityStaysOnItsSideOfTheStart()
    {
        var (scene, t) = Make();
        t.DOPunchScale(new Vector3(0.5f), 1f, vibrato: 6, elasticity: 0f);
        for (int i = 0; i < 10; i++)
        {
            scene.Step(1, Dt);
            // The punch is positive, so the scale may touch the start but not go below it; the
            // small allowance is for float rounding.
            Assert.True(t.LocalScale.X >= 1f - 1e-6f, $"frame {i}: {t.LocalScale.X}");
        }
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void AKeptPausedPunchReplaysOnEveryRestart()
    {
        var (scene, t) = Make();
        var punch = t.DOPunchScale(new Vector3(-0.1f, 0.2f, 1f), 1f, 4, 1f).SetDelay(0.2f).SetAutoKill(false).Pause();
        // Longer than the delay, so a tween that ignored the pause would already have changed the
        // scale.
        scene.Step(5, Dt);
        Assert.Equal(Vector3.One, t.LocalScale);
        for (int round = 0; round < 3; round++)
        {
            // Restart also sets the paused tween going and replays its delay. A round is 2 + 2 + 8
            // frames, which is exactly the 0.2 s delay plus the 1 s punch.
            punch.Restart();
            scene.Step(2, Dt); // the delay
            Assert.Equal(Vector3.One, t.LocalScale);
            scene.Step(2, Dt);
            Assert.NotEqual(Vector3.One, t.LocalScale);
            scene.Step(8, Dt);
            Assert.Equal(Vector3.One, t.LocalScale);
            Assert.True(punch.IsComplete());
        }
        Assert.True(punch.IsActive());
    }

    [Fact]
    public void AShakeIsSeededBoundedAndEndsWhereItStarted()
    {
        // Builds a new scene on each call, so the seed is the only thing that differs between runs
        // and the recorded positions can be compared as lists.
        List<Vector3> Run(int seed)
        {
            var (scene, t) = Make(seed);
            t.LocalPosition = new Vector3(1f, 2f, 3f);
            t.DOShakePosition(1f, new Vector3(0.5f, 0.5f, 0f), vibrato: 12);
            var seen = new List<Vector3>();
            for (int i = 0; i < 10; i++) { scene.Step(1, Dt); seen.Add(t.LocalPosition); }
            return seen;
        }
        var a = Run(5);
        Assert.Equal(a, Run(5));
        Assert.NotEqual(a, Run(6));
        Assert.Equal(new Vector3(1f, 2f, 3f), a[^1]);
        var start = new Vector3(1f, 2f, 3f);
        Assert.All(a, p =>
        {
            // The offset on an axis may not exceed its strength of 0.5; the extra 0.0001 is for
            // rounding.
            Assert.InRange(MathF.Abs(p.X - 1f), 0f, 0.5001f);
            Assert.InRange(MathF.Abs(p.Y - 2f), 0f, 0.5001f);
            Assert.Equal(3f, p.Z); // no strength on Z
        });
        // The bounds above would also hold for an object that never moved, so at least one
        // position must be clearly away from the start.
        Assert.Contains(a, p => Vector3.Distance(p, start) > 0.1f);
    }

    [Fact]
    public void ALinearPathRunsAtAnEvenSpeedFromTheCurrentPosition()
    {
        var scene = TestScene.Create();
        var t = scene.CreateObject("Obj").Transform;
        t.Position = new Vector3(0f, 0f, 0f);
        // Segments of length 1 and 3: a quarter of the time reaches the corner.
        var points = new List<Vector3> { new(1f, 0f, 0f), new(1f, 3f, 0f) };
        // The path is 4 long, so it covers 0.4 per frame: 0.4 along the first leg after one frame,
        // and after five frames 2.0, which is the whole first leg and 1 up the second.
        t.DOPath(points, 1f).SetEase(Ease.Linear);
        points.Clear(); // the tween keeps its own copy
        scene.Step(1, Dt);
        Near(new Vector3(0.4f, 0f, 0f), t.Position);
        scene.Step(4, Dt);
        Near(new Vector3(1f, 1f, 0f), t.Position);
        scene.Step(5, Dt);
        Assert.Equal(new Vector3(1f, 3f, 0f), t.Position);
    }

    [Fact]
    public void ACurvedPathPassesThroughItsWaypoints()
    {
        var scene = TestScene.Create();
        var t = scene.CreateObject("Obj").Transform;
        var waypoints = new[] { new Vector3(2f, 2f, 0f), new Vector3(4f, 0f, 0f), new Vector3(6f, 2f, 0f) };
        var passed = new bool[waypoints.Length];
        t.DOPath(waypoints, 2f, PathType.CatmullRom, resolution: 20).SetEase(Ease.Linear);
        for (int i = 0; i < 2000; i++)
        {
            // The straight legs add up to about 8.5 over 2 s, so a step of 0.001 s moves the
            // object only some 0.004 to 0.005. That is well below the 0.02 radius, so it cannot
            // jump over a waypoint unseen.
            scene.Step(0.001f);
            for (int w = 0; w < waypoints.Length; w++)
            {
                if (Vector3.Distance(t.Position, waypoints[w]) < 0.02f) passed[w] = true;
            }
            // Smooth: never straight along the chords, so the middle of the first leg bulges off the line y = x.
            if (i == 250) Assert.True(MathF.Abs(t.Position.Y - t.Position.X) > 0.05f, $"{t.Position}");
        }
        Assert.All(passed, Assert.True);
        // Coming near the last waypoint is not enough; the tween has to finish exactly on it.
        Assert.Equal(waypoints[^1], t.Position);
    }

    [Fact]
    public void ALocalPathIsInTheParentsSpace()
    {
        var (scene, t) = Make();
        t.DOLocalPath(new[] { new Vector3(0f, 1f, 0f) }, 0.5f);
        scene.Step(5, Dt);
        Assert.Equal(new Vector3(0f, 1f, 0f), t.LocalPosition);
        // Local (0, 1, 0) under the parent's scale of 2 and offset of 10 is world (10, 2, 0).
        Near(new Vector3(10f, 2f, 0f), t.Position);
    }

    [Fact]
    public void APathWithNoUsablePointsIsLoggedAndStaysPut()
    {
        var scene = new Scene(1);
        var t = scene.CreateObject("Obj").Transform;
        t.Position = new Vector3(1f, 1f, 1f);
        bool done = false;
        // A path without points still runs its time and completes, so code waiting on OnComplete
        // is not left hanging.
        t.DOPath(Array.Empty<Vector3>(), 0.3f).OnComplete(() => done = true);
        // A waypoint with NaN is logged and must not reach the transform, where it would spoil the
        // position checked below.
        t.DOPath(new[] { new Vector3(float.NaN, 0f, 0f) }, 0.3f);
        scene.Step(5, Dt);
        Assert.True(done);
        Assert.Equal(new Vector3(1f, 1f, 1f), t.Position);
        Assert.True(scene.Log.Contains("has no waypoints"));
        Assert.True(scene.Log.Contains("not finite"));
    }

    [Fact]
    public void ShortcutsTargetTheirTransformSoDOKillFindsThem()
    {
        var scene = TestScene.Create();
        var a = scene.CreateObject("A").Transform;
        var b = scene.CreateObject("B").Transform;
        bool completed = false;
        a.DOMove(Vector3.One, 1f).OnComplete(() => completed = true);
        a.DOScale(2f, 1f);
        b.DOScale(2f, 1f);
        Assert.True(scene.Tweens().IsTweening(a));
        scene.Step(2, Dt);
        // Kills the move and the scale of a together. The tween of b has a different target and
        // runs on to its end.
        Assert.Equal(2, a.DOKill());
        Assert.False(scene.Tweens().IsTweening(a));
        Assert.True(scene.Tweens().IsTweening(b));
        scene.Step(10, Dt);
        Assert.False(completed);
        Assert.Equal(new Vector3(2f), b.LocalScale);
        // The killed move stays where it had got to and does not jump to its target.
        Assert.NotEqual(Vector3.One, a.Position);
    }

    [Fact]
    public void DestroyingTheObjectEndsItsTweensQuietly()
    {
        var scene = TestScene.Create();
        var obj = scene.CreateObject("Obj");
        bool completed = false;
        var tween = obj.Transform.DOMove(Vector3.One, 1f).OnComplete(() => completed = true);
        scene.Step(2, Dt);
        scene.Destroy(obj);
        // Runs well past the 1 s duration, so a tween that survived its object would have
        // completed by now.
        scene.Step(10, Dt);
        Assert.False(tween.IsActive());
        Assert.False(completed);
        Assert.Equal(0, scene.Tweens().ActiveCount);
    }

    [Fact]
    public void AShortcutInASequenceReadsItsStartWhenItsTurnComes()
    {
        var scene = TestScene.Create();
        var t = scene.CreateObject("Obj").Transform;
        scene.Tweens().Sequence()
            .Append(t.DOMove(new Vector3(4f, 0f, 0f), 0.4f).SetEase(Ease.Linear))
            .Append(t.DOMoveY(2f, 0.4f).SetEase(Ease.Linear))
            .Join(t.DOScale(0f, 0.4f))
            .SetEase(Ease.InCubic); // sequences play linearly; the setting is accepted and ignored
        // At 0.6 the first move has ended and the Y move is half done, giving (4, 1, 0). The Y
        // move leaves X at 4, where the first move put it.
        scene.Step(6, Dt);
        Near(new Vector3(4f, 1f, 0f), t.Position);
        // Reaches 0.8 s, the end of the sequence, where the joined scale has run alongside the Y
        // move to zero.
        scene.Step(2, Dt);
        Assert.Equal(new Vector3(4f, 2f, 0f), t.Position);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }
}
