/*
 * Checks the game clock and the seeded random source, the two inputs that decide whether a run can
 * be repeated. The clock turns raw frame times into usable ones and keeps scaled and unscaled
 * totals, which must stay exact after hours of play. The random source must give equal draws for
 * equal seeds and stay within its ranges.
 */
namespace DoodleDerby.Platform.Tests;

public class ClockAndRandomTests
{
    /// <summary>
    /// Unusable input counts as no time at all: infinity gives 0, not the cap. A finite but long
    /// frame, such as 3 seconds, is cut to 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(3f, 0.1f)]
    public void FrameDeltaIsSanitisedAndClamped(float raw, float expected)
    {
        var clock = new GameClock();
        clock.BeginFrame(raw);
        Assert.Equal(expected, clock.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void TimeScaleAffectsScaledTimeOnly()
    {
        var clock = new GameClock { TimeScale = 0.5f };
        // Ten frames of 0.05 s make 0.5 s of real time, and half of that, 0.25 s, at the scale of
        // 0.5.
        for (int i = 0; i < 10; i++) clock.BeginFrame(0.05f);
        Assert.Equal(0.25f, clock.Time, 4);
        Assert.Equal(0.5f, clock.UnscaledTime, 4);
        clock.TimeScale = float.NaN; // rejected, back to normal speed
        Assert.Equal(1f, clock.TimeScale);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays -1 until the wait is over, so a routine that never resumed can't pass for one that
        /// did.
        /// </summary>
        public long ResumedAt = -1;

        public System.Collections.IEnumerator WaitHalfASecond()
        {
            yield return new WaitForSeconds(0.5f);
            ResumedAt = Clock.FrameCount;
        }
    }

    [Fact]
    public void HoursIntoASessionAFrameIsStillAFrameAndWaitsStillLastTheirTime()
    {
        const float Frame = 1f / 60f;
        var scene = new Scene(1);
        // Five hours in the largest frames the clock takes, then ordinary 60 fps frames.
        scene.Step(5 * 3600 * 10, 0.1f);
        var clock = scene.Clock;
        // 5 * 3600 * 10 is 180000 frames, and at 0.1 s each they add up to 18000 s.
        Assert.Equal(18000.0, clock.TimeAsDouble, 2);

        for (int i = 0; i < 3; i++)
        {
            double before = clock.TimeAsDouble, realBefore = clock.UnscaledTimeAsDouble;
            scene.Step(Frame);
            Assert.Equal(Frame, clock.DeltaTime);
            // A float sum would move by 0.0176 s here (its step at 18000 s is about 0.002 s).
            Assert.Equal(Frame, clock.TimeAsDouble - before, 9);
            Assert.Equal(Frame, clock.UnscaledTimeAsDouble - realBefore, 9);
        }

        var waiter = scene.CreateObject("Waiter").AddComponent<Waiter>();
        long started = clock.FrameCount;
        waiter.StartRoutine(waiter.WaitHalfASecond());
        scene.Step(40, Frame);
        // Half a second at 60 frames a second is 30 frames. The 40 steps leave room for a late
        // resume to show up as a wrong count.
        Assert.Equal(30, waiter.ResumedAt - started);
    }

    [Fact]
    public void ASeedReplaysTheSameDrawsAndGuids()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 50; i++)
        {
            // Numbers and guids are drawn in turn, so both kinds of draw must advance the two
            // generators alike.
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.NewGuid(), b.NewGuid());
        }
        Assert.NotEqual(new GameRandom(1).NewGuid(), new GameRandom(2).NewGuid());
    }

    [Fact]
    public void GuidsAreVersionFourAndRangesStayInBounds()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<Guid>();
        for (int i = 0; i < 1000; i++)
        {
            var g = r.NewGuid();
            // In the text form, eight digits, a dash, four digits and another dash come first, so
            // index 14 holds the version digit.
            Assert.Equal('4', g.ToString()[14]);
            Assert.True(seen.Add(g));
            float f = r.Range(0.55f, 1.35f);
            Assert.InRange(f, 0.55f, 1.35f);
            // The int range leaves out its upper bound, so 99 is the largest value allowed for
            // Range(30, 100).
            Assert.InRange(r.Range(30, 100), 30, 99);
        }
        Assert.Equal(5, r.Range(5, 5)); // empty range gives its start instead of throwing
    }
}
