/*
 * Checks that a property declared outside the tweening code, as a name with a getter and a setter,
 * can be tweened like a built-in one. A small component supplies a float, a vector and a rotation
 * property, and the tests hand these to the manager together with the component, then step the
 * scene and compare the fields. The component doubles as the tween's target, which is how it is
 * found, killed and ended with its object. Some tests run a transform shortcut beside the property
 * tween and demand identical results.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

/// <summary>Tweens of properties that code outside tweening defines for its own components.</summary>
public class PropertyTweenTests
{
    private const float Dt = 0.1f;

    private sealed class Gauge : Component
    {
        public float Level;
        public Vector3 Offset;
        public Quaternion Heading = Quaternion.Identity;
        /// <summary>
        /// Goes up only in the setter of the level property; writes to the other two fields are not
        /// counted.
        /// </summary>
        public int Writes;

        /// <summary>
        /// The static lambdas capture nothing and receive the component as an argument, so one
        /// definition serves every instance.
        /// </summary>
        public static readonly TweenProperty<Gauge, float> LevelProperty =
            TweenProperty.Of<Gauge, float>("level", static g => g.Level, static (g, v) => { g.Level = v; g.Writes++; });

        public static readonly TweenProperty<Gauge, Vector3> OffsetProperty =
            TweenProperty.Of<Gauge, Vector3>("offset", static g => g.Offset, static (g, v) => g.Offset = v);

        public static readonly TweenProperty<Gauge, Quaternion> HeadingProperty =
            TweenProperty.Of<Gauge, Quaternion>("heading", static g => g.Heading, static (g, v) => g.Heading = v);
    }

    private static (Scene scene, TweenManager tweens, Gauge gauge) Make(int seed = 1)
    {
        var scene = TestScene.Create(seed);
        var gauge = scene.CreateObject("Gauge").AddComponent<Gauge>();
        return (scene, scene.Tweens(), gauge);
    }

    /// <summary>
    /// Compares by distance, for values that carry float rounding; the tests use plain equality
    /// where a tween must land exactly on its end.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AComponentsOwnPropertyTweensFromItsValueAtStartAndIsFoundByItsComponent()
    {
        var (scene, tweens, gauge) = Make();
        gauge.Level = 2f;
        var t = tweens.To(gauge, Gauge.LevelProperty, 6f, 1f).SetEase(Ease.Linear).SetDelay(0.2f);
        gauge.Level = 4f; // changed during the delay: the tween starts from here
        Assert.True(tweens.IsTweening(gauge));
        // Of the 0.7 s, 0.2 s is delay, which leaves half of the tween: 4 + 0.5 * (6 - 4) = 5. A
        // start value read at creation would give 2 + 0.5 * 4 = 4.
        scene.Step(7, Dt);
        Assert.Equal(5f, gauge.Level, 4);

        // Called on the component, with no handle, and returns the number of tweens killed.
        Assert.Equal(1, gauge.DOKill());
        Assert.False(t.IsActive());
        scene.Step(5, Dt);
        Assert.Equal(5f, gauge.Level, 4);
    }

    [Fact]
    public void ATweenDiesQuietlyWithItsComponentsObject()
    {
        var (scene, tweens, gauge) = Make();
        bool completed = false;
        var t = tweens.To(gauge, Gauge.LevelProperty, 10f, 1f).OnComplete(() => completed = true);
        scene.Step(2, Dt);
        // Taken just before the destroy. Equality after twenty more frames shows the setter was
        // not called again on the destroyed component.
        int writes = gauge.Writes;
        scene.Destroy(gauge.GameObject);
        scene.Step(20, Dt);
        Assert.False(t.IsActive());
        Assert.False(completed);
        Assert.Equal(writes, gauge.Writes);
    }

    [Fact]
    public void SnappingRoundsEveryWrittenValue()
    {
        var (scene, tweens, gauge) = Make();
        tweens.To(gauge, Gauge.OffsetProperty, new Vector3(10f, -3f, 1f), 1f, snapping: true).SetEase(Ease.Linear);
        scene.Step(3, Dt);
        // At 0.3 the unrounded value is (3, -0.9, 0.3), and each axis is rounded by itself.
        Assert.Equal(new Vector3(3f, -1f, 0f), gauge.Offset);
    }

    [Fact]
    public void AShakeOnAnyVectorPropertyIsTheSameShakeAsOnATransform()
    {
        // Same seed, same settings: the jolts come from the scene's random source, not from what is shaken.
        var (scene, tweens, gauge) = Make(seed: 7);
        // A second scene with the same seed keeps the two random sources separate. With one shared
        // source the second shake would draw different numbers from the first.
        var other = TestScene.Create(seed: 7);
        var transform = other.CreateObject("Obj").Transform;
        tweens.Shake(gauge, Gauge.OffsetProperty, 1f, new Vector3(2f, 1f, 0.5f), vibrato: 12, randomness: 60f);
        transform.DOShakePosition(1f, new Vector3(2f, 1f, 0.5f), vibrato: 12, randomness: 60f);
        bool moved = false;
        for (int i = 0; i < 12; i++)
        {
            scene.Step(1, Dt * 0.5f);
            other.Step(1, Dt * 0.5f);
            // Exact equality is intended: both shakes must go through the same arithmetic, not
            // merely look alike.
            Assert.Equal(transform.LocalPosition, gauge.Offset);
            moved |= gauge.Offset != Vector3.Zero;
        }
        // Without this the comparison would also pass if neither object had moved at all.
        Assert.True(moved);
        // The loop covered 12 * 0.05 = 0.6 s of the 1 s shake; another second takes it past the
        // end.
        scene.Step(10, Dt);
        Assert.Equal(Vector3.Zero, gauge.Offset);
    }

    [Fact]
    public void PunchAndPathWorkOnAnyVectorProperty()
    {
        var (scene, tweens, gauge) = Make();
        gauge.Offset = new Vector3(1f, 1f, 1f);
        float peak = 0f;
        tweens.Punch(gauge, Gauge.OffsetProperty, new Vector3(0f, 2f, 0f), 0.5f, vibrato: 4)
            .OnUpdate(() => peak = MathF.Max(peak, gauge.Offset.Y));
        scene.Step(10, Dt);
        Assert.Equal(new Vector3(1f, 1f, 1f), gauge.Offset);
        // The start is 1 and the punch adds up to 2 on Y, so a peak above 1.5 needs at least a
        // quarter of the full swing.
        Assert.True(peak > 1.5f, $"the punch never swung out (peak {peak})");

        // Starts from the current offset (1, 1, 1), which the punch above has to restore exactly;
        // both legs are then 2 long and the corner is reached at half time.
        tweens.Path(gauge, Gauge.OffsetProperty, new[] { new Vector3(3f, 1f, 1f), new Vector3(3f, 3f, 1f) }, 1f)
            .SetEase(Ease.Linear);
        scene.Step(5, Dt);
        Near(new Vector3(3f, 1f, 1f), gauge.Offset); // half of an even-speed path of two equal legs
        scene.Step(5, Dt);
        Assert.Equal(new Vector3(3f, 3f, 1f), gauge.Offset);
    }

    [Fact]
    public void RotationPropertiesTurnByAnglesAndPunchBackToTheirStart()
    {
        var (scene, tweens, gauge) = Make();
        float lastYaw = 0f;
        float turned = 0f;
        tweens.Rotate(gauge, Gauge.HeadingProperty, new Vector3(0f, 720f, 0f), 1f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                float yaw = MathUtil.ToEuler(gauge.Heading).Y;
                // One step turns 720 * 0.05 = 36 degrees. Adding 360 before the remainder undoes
                // the wrap: from 324 to 0 gives (0 - 324 + 360) % 360 = 36. This holds only while
                // a step turns forward by less than a full lap.
                turned += (yaw - lastYaw + 360f) % 360f;
                lastYaw = yaw;
            });
        scene.Step(20, Dt * 0.5f);
        Assert.Equal(720f, turned, 1);

        // A rotation punch turns by angles (as the transform's does), not by adding to the quaternion.
        var start = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        var transform = scene.CreateObject("Twin").Transform;
        gauge.Heading = start;
        // Both start from the same rotation, so that the property punch can be compared with the
        // transform's own punch exactly.
        transform.LocalRotation = start;
        tweens.Punch(gauge, Gauge.HeadingProperty, new Vector3(0f, 0f, 30f), 0.5f);
        transform.DOPunchRotation(new Vector3(0f, 0f, 30f), 0.5f);
        scene.Step(1, Dt * 0.5f); // a tenth of the way: the first swing at its widest, about 27 degrees
        // Adding a punch to the quaternion's components would in general break the unit length
        // checked here.
        Assert.Equal(1f, gauge.Heading.Length(), 4);
        Assert.Equal(27f, MathUtil.ToEuler(gauge.Heading).Z, 1);
        Assert.Equal(transform.LocalRotation, gauge.Heading);
        // Brings the total to 0.55 s, past the 0.5 s duration, so the start must be restored
        // exactly.
        scene.Step(5, Dt);
        Assert.Equal(start, gauge.Heading);
    }

    [Fact]
    public void BadDefinitionsAndArgumentsAreCaughtAtOnce()
    {
        var (_, tweens, gauge) = Make();
        // An int property is refused when it is defined, before any tween uses it.
        Assert.Throws<NotSupportedException>(() => TweenProperty.Of<Gauge, int>("count", static _ => 0, static (_, _) => { }));
        Assert.Throws<ArgumentNullException>(() => TweenProperty.Of<Gauge, float>("level", null!, static (_, _) => { }));
        Assert.Throws<ArgumentNullException>(() => tweens.To<Gauge, float>(null!, Gauge.LevelProperty, 1f, 1f));
        Assert.Throws<ArgumentNullException>(() => tweens.To(gauge, (TweenProperty<Gauge, float>)null!, 1f, 1f));
        // The refused calls must not leave a half-made tween behind in the manager.
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void WarmedPropertyTweensOfEveryKindAllocateNothingPerFrame()
    {
        var scene = TestScene.Create();
        var tweens = scene.Tweens();
        var gauges = new Gauge[5];
        // Each pass starts eight endless tweens: three on the gauge, two on the image and one each
        // on the text, the camera and the virtual camera. Five passes give the 40 expected at the
        // end.
        for (int i = 0; i < gauges.Length; i++)
        {
            var gauge = gauges[i] = scene.CreateObject($"Gauge{i}").AddComponent<Gauge>();
            tweens.To(gauge, Gauge.LevelProperty, 3f, 0.4f).SetLoops(-1, LoopType.Yoyo);
            tweens.Punch(gauge, Gauge.HeadingProperty, new Vector3(0f, 20f, 0f), 0.6f).SetLoops(-1);
            tweens.Shake(gauge, Gauge.OffsetProperty, 0.7f, Vector3.One).SetLoops(-1);

            var image = scene.CreateObject($"Image{i}").AddComponent<Image>();
            image.DOColor(new Color(0.2f, 0.4f, 0.6f, 0.8f), 0.5f).SetLoops(-1, LoopType.Yoyo);
            image.RectTransform.DOAnchorPos(new Vector2(40f, 10f), 0.3f, snapping: true).SetLoops(-1, LoopType.Incremental);
            var text = scene.CreateObject($"Text{i}").AddComponent<Text>();
            text.DOFade(0f, 0.9f).SetLoops(-1, LoopType.Yoyo);
            scene.CreateObject($"Camera{i}").AddComponent<Camera>().DOFieldOfView(30f, 1.1f).SetLoops(-1, LoopType.Yoyo);
            scene.CreateObject($"Lens{i}").AddComponent<VirtualCamera>().DOFieldOfView(80f, 0.8f).SetLoops(-1, LoopType.Yoyo);
        }
        // Lets the tweens start and warm up before the measurement, so that only per-frame work is
        // measured.
        scene.Step(30);
        long allocated = SteadyAllocations.Measure(() => scene.Step(300));
        Assert.Equal(0, allocated);
        Assert.Equal(40, tweens.PlayingCount);
    }
}
