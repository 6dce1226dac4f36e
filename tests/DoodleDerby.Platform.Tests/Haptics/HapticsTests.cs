/*
 * Checks how haptic requests turn into motor intensity over time. The tests send requests to a
 * RecordingHaptics, move its clock by hand with Update in seconds, then read Intensity, IsActive
 * and the recorded Requests. Refused requests come from BadRequests as delegates, so one theory
 * can run them against a sink that is already buzzing. The last test leaves Update to a
 * HapticsSystem stepped by a scene.
 */
namespace DoodleDerby.Platform.Tests;

public class HapticsTests
{
    /// <summary>
    /// Segment lengths in ms, starting with an off segment; the leading 0 makes the buzz start at
    /// once. The sum is 120 ms, the limit that the IsActive check uses.
    /// </summary>
    private static readonly long[] Success = { 0, 20, 20, 80 };
    private static readonly int[] SuccessAmp = { 0, 40, 0, 255 };

    [Theory]
    // time (ms) after the request -> intensity of the success pattern (off 0, 20 at 40, 20 off, 80 at 255)
    [InlineData(5, 40)]
    [InlineData(25, 0)]
    [InlineData(50, 255)]
    [InlineData(119, 255)]
    [InlineData(125, 0)]
    public void A_pattern_plays_its_segments_in_time(int ms, int amplitude)
    {
        var haptics = new RecordingHaptics();
        haptics.VibratePattern(Success, SuccessAmp, -1);
        haptics.Update(ms / 1000f);
        Assert.Equal(amplitude / 255f, haptics.Intensity, 4);
        // At 119 ms the last segment still runs; at 125 ms the pattern is over and, with repeat
        // -1, does not start again.
        Assert.Equal(ms < 120, haptics.IsActive);
    }

    [Fact]
    public void A_repeating_pattern_loops_from_its_index_until_cancelled_and_a_new_request_replaces_the_old()
    {
        var haptics = new RecordingHaptics();
        haptics.VibratePattern(new long[] { 100, 10, 10 }, new[] { 0, 200, 0 }, repeat: 1);
        haptics.Update(1.005f); // a big step: 100 ms lead-in, then 9 full loops of 20 ms... lands inside an "on"
        // 905 ms remain after the lead-in: 45 loops of 20 ms and 5 ms more, inside the 10 ms
        // segment at 200.
        Assert.True(haptics.IsVibrating);
        haptics.Update(0.010f);
        // Now 15 ms into the loop, in its off half: the motor rests but the pattern is still
        // active.
        Assert.False(haptics.IsVibrating);
        Assert.True(haptics.IsActive);

        haptics.Vibrate(20, 40);
        Assert.Equal(40 / 255f, haptics.Intensity, 4);
        haptics.Cancel();
        Assert.False(haptics.IsActive);
        Assert.Equal(new[] { HapticRequestKind.Pattern, HapticRequestKind.OneShot, HapticRequestKind.Cancel },
            haptics.Requests.Select(r => r.Kind).ToArray());
        Assert.Equal(20, haptics.Requests[1].Duration);
    }

    [Fact]
    public void A_pattern_without_amplitudes_alternates_off_and_full()
    {
        var haptics = new RecordingHaptics();
        haptics.VibratePattern(new long[] { 10, 30 }, null);
        // The missing amplitudes are filled in by position, 0 for the even index and 255 for the
        // odd one.
        Assert.Equal(new[] { 0, 255 }, haptics.Requests[0].Amplitudes);
        haptics.Update(0.02f);
        Assert.Equal(1f, haptics.Intensity);
    }

    public static IEnumerable<object[]> BadRequests()
    {
        yield return new object[] { new Action<IHapticsSink>(h => h.Vibrate(0, 40)) };
        yield return new object[] { new Action<IHapticsSink>(h => h.Vibrate(-20, 40)) };
        yield return new object[] { new Action<IHapticsSink>(h => h.Vibrate(20, 0)) };
        yield return new object[] { new Action<IHapticsSink>(h => h.Vibrate(20, 256)) };
        yield return new object[] { new Action<IHapticsSink>(h => h.VibratePattern(Array.Empty<long>(), null)) };
        // Two timings need two amplitudes.
        yield return new object[] { new Action<IHapticsSink>(h => h.VibratePattern(new long[] { 0, 20 }, new[] { 0 })) };
        yield return new object[] { new Action<IHapticsSink>(h => h.VibratePattern(new long[] { 0, -20 }, null)) };
        yield return new object[] { new Action<IHapticsSink>(h => h.VibratePattern(new long[] { 0, 20 }, new[] { 0, 300 })) };
        // The repeat index must lie inside the pattern, here 0 or 1.
        yield return new object[] { new Action<IHapticsSink>(h => h.VibratePattern(new long[] { 0, 20 }, null, 2)) };
        // A loop from index 1 would hold just the 0 ms segment, so it would take no time at all.
        yield return new object[] { new Action<IHapticsSink>(h => h.VibratePattern(new long[] { 20, 0 }, null, 1)) };
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Invalid_requests_are_refused_with_a_log_line_and_leave_the_motor_alone(Action<IHapticsSink> request)
    {
        var log = new Log();
        var haptics = new RecordingHaptics(log);
        // A valid buzz runs first, so the test can see that the refused request neither replaces
        // nor stops it.
        haptics.Vibrate(50, 120);
        request(haptics);
        Assert.Single(haptics.Requests);
        Assert.Equal(120 / 255f, haptics.Intensity, 4);
        Assert.Single(log.Lines);
        new NullHaptics().Vibrate(-1, 999); // the null sink never complains
    }

    [Fact]
    public void The_haptics_system_runs_the_scene_timeline_on_real_time()
    {
        var scene = TestScene.Create();
        var haptics = new RecordingHaptics();
        scene.SetService<IHapticsSink>(haptics);
        scene.AddSystem(new HapticsSystem());
        scene.Clock.TimeScale = 0f; // a paused game still finishes its buzz
        // 80 ms must outlast three scene steps but not six.
        haptics.Vibrate(80, 255);
        scene.Step(3);
        Assert.True(haptics.IsVibrating);
        scene.Step(3);
        Assert.False(haptics.IsVibrating);
    }
}
