namespace DoodleDerby.Platform;

/// <summary>
/// Where haptic pulses go. The desktop host turns them into a short screen shake (or a gamepad
/// rumble); tests record them. Amplitudes are 1..255 (0 is an off segment in a pattern); a pattern
/// lists alternating off and on times in milliseconds, starting with an off time.
/// </summary>
public interface IHapticsSink
{
    bool HasVibrator { get; }
    bool HasAmplitudeControl { get; }

    void Vibrate(long milliseconds, int amplitude = 255);

    /// <param name="timings">Segment lengths, ms, starting with an off segment.</param>
    /// <param name="amplitudes">Strength per segment (null: off/on alternating at full strength).</param>
    /// <param name="repeat">Index to loop back to at the end, or -1 to play once.</param>
    void VibratePattern(long[] timings, int[]? amplitudes, int repeat = -1);

    void Cancel();
}

/// <summary>Checks requests the way a phone's vibrator service does, so every sink refuses the same ones.</summary>
public static class HapticRequests
{
    public static bool CheckOneShot(long milliseconds, int amplitude, out string problem)
    {
        problem = "";
        if (milliseconds <= 0) problem = $"duration {milliseconds} ms must be positive";
        else if (amplitude is < 1 or > 255) problem = $"amplitude {amplitude} must lie in 1..255";
        return problem.Length == 0;
    }

    public static bool CheckPattern(long[]? timings, int[]? amplitudes, int repeat, out string problem)
    {
        problem = "";
        if (timings is null || timings.Length == 0) problem = "a pattern needs at least one timing";
        else if (amplitudes is not null && amplitudes.Length != timings.Length)
            problem = $"{timings.Length} timings but {amplitudes.Length} amplitudes";
        else if (Array.Exists(timings, t => t < 0)) problem = "a timing is negative";
        else if (amplitudes is not null && Array.Exists(amplitudes, a => a is < 0 or > 255)) problem = "an amplitude is outside 0..255";
        else if (repeat < -1 || repeat >= timings.Length) problem = $"repeat index {repeat} is outside the pattern";
        else if (repeat >= 0 && SumFrom(timings, repeat) == 0) problem = "the repeated part has no length";
        return problem.Length == 0;
    }

    /// <summary>The amplitudes a pattern without explicit ones plays: off, full, off, full...</summary>
    public static int[] DefaultAmplitudes(int count)
    {
        var a = new int[count];
        for (int i = 1; i < count; i += 2) a[i] = 255;
        return a;
    }

    private static long SumFrom(long[] timings, int from)
    {
        long sum = 0;
        for (int i = from; i < timings.Length; i++) sum += timings[i];
        return sum;
    }
}

/// <summary>A machine without any vibration: every request is accepted and dropped.</summary>
public sealed class NullHaptics : IHapticsSink
{
    public bool HasVibrator => false;
    public bool HasAmplitudeControl => false;
    public void Vibrate(long milliseconds, int amplitude = 255) { }
    public void VibratePattern(long[] timings, int[]? amplitudes, int repeat = -1) { }
    public void Cancel() { }
}

public enum HapticRequestKind { OneShot, Pattern, Cancel }

/// <summary>One request as a recording sink saw it (one-shots as a one-segment "on" pattern).</summary>
public sealed record HapticRequest(HapticRequestKind Kind, long[] Timings, int[] Amplitudes, int Repeat)
{
    /// <summary>Milliseconds of one pass.</summary>
    public long Duration => Timings.Sum();
}

/// <summary>
/// Plays requests against time: what strength the "motor" has right now. The desktop host reads
/// <see cref="Intensity"/> each frame for its screen shake; tests record every request.
/// A new request replaces the one playing, as on a phone.
/// </summary>
public class HapticTimeline : IHapticsSink
{
    private readonly Log? _log;
    private long[] _timings = Array.Empty<long>();
    private int[] _amplitudes = Array.Empty<int>();
    private int _repeat = -1;
    private int _segment;
    private double _intoSegmentMs;
    private bool _active;

    public HapticTimeline(Log? log = null) { _log = log; }

    public virtual bool HasVibrator => true;
    public virtual bool HasAmplitudeControl => true;

    /// <summary>0..1: the strength of the segment playing now.</summary>
    public float Intensity => _active && _segment < _amplitudes.Length ? _amplitudes[_segment] / 255f : 0f;

    public bool IsVibrating => Intensity > 0f;

    /// <summary>A request is playing (possibly in an off segment).</summary>
    public bool IsActive => _active;

    public void Vibrate(long milliseconds, int amplitude = 255)
    {
        if (!HapticRequests.CheckOneShot(milliseconds, amplitude, out var problem))
        {
            Refused(problem);
            return;
        }
        Start(new[] { milliseconds }, new[] { amplitude }, -1);
        OnRequest(new HapticRequest(HapticRequestKind.OneShot, new[] { milliseconds }, new[] { amplitude }, -1));
    }

    public void VibratePattern(long[] timings, int[]? amplitudes, int repeat = -1)
    {
        if (!HapticRequests.CheckPattern(timings, amplitudes, repeat, out var problem))
        {
            Refused(problem);
            return;
        }
        var t = (long[])timings.Clone();
        var a = amplitudes is null ? HapticRequests.DefaultAmplitudes(t.Length) : (int[])amplitudes.Clone();
        Start(t, a, repeat);
        OnRequest(new HapticRequest(HapticRequestKind.Pattern, t, a, repeat));
    }

    public void Cancel()
    {
        _active = false;
        OnRequest(new HapticRequest(HapticRequestKind.Cancel, Array.Empty<long>(), Array.Empty<int>(), -1));
    }

    /// <summary>Advances the playing request by real seconds.</summary>
    public void Update(float deltaSeconds)
    {
        if (!_active || !float.IsFinite(deltaSeconds) || deltaSeconds <= 0f) return;
        _intoSegmentMs += deltaSeconds * 1000.0;
        while (_active && _intoSegmentMs >= _timings[_segment])
        {
            _intoSegmentMs -= _timings[_segment];
            _segment++;
            if (_segment < _timings.Length) continue;
            if (_repeat >= 0) _segment = _repeat;
            else _active = false;
        }
    }

    /// <summary>Requests refused as invalid (each also logged when a log was given).</summary>
    public int RefusedCount { get; private set; }

    protected virtual void OnRequest(HapticRequest request) { }

    private void Start(long[] timings, int[] amplitudes, int repeat)
    {
        _timings = timings;
        _amplitudes = amplitudes;
        _repeat = repeat;
        _segment = 0;
        _intoSegmentMs = 0;
        _active = true;
        Update(float.Epsilon); // skip leading zero-length segments at once
    }

    private void Refused(string problem)
    {
        RefusedCount++;
        _log?.Warning($"Haptics: request refused: {problem}.");
    }
}

/// <summary>A timeline that also keeps every accepted request, for tests.</summary>
public sealed class RecordingHaptics : HapticTimeline
{
    private readonly List<HapticRequest> _requests = new();

    public RecordingHaptics(Log? log = null) : base(log) { }

    public IReadOnlyList<HapticRequest> Requests => _requests;

    public void Clear() => _requests.Clear();

    protected override void OnRequest(HapticRequest request) => _requests.Add(request);
}

/// <summary>Ticks the scene's haptics timeline (service <see cref="IHapticsSink"/>) with real time.</summary>
public sealed class HapticsSystem : SceneSystem
{
    public override int Order => 1000;

    public override void Update(Scene scene, float deltaTime, float unscaledDeltaTime)
    {
        if (scene.GetService<IHapticsSink>() is HapticTimeline timeline) timeline.Update(unscaledDeltaTime);
    }
}
