using System.Runtime.CompilerServices;

namespace DoodleDerby.Platform;

public enum Waveform { Sine, Square, Triangle, Sawtooth, Noise }

/// <summary>
/// Attack, decay, release in seconds and the sustain level (0..1). The release fades the last
/// <see cref="Release"/> seconds of the tone; when the three do not fit the tone they shrink in proportion.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level throughout, with 5 ms ramps so the tone does not click.</summary>
    public static Envelope Flat => new(0.005f, 0f, 1f, 0.005f);

    /// <summary>A short percussive blip (clicks, hits).</summary>
    public static Envelope Pluck => new(0.002f, 0.08f, 0.25f, 0.05f);

    /// <summary>A soft note for music.</summary>
    public static Envelope Soft => new(0.03f, 0.1f, 0.7f, 0.1f);
}

/// <summary>
/// Builds sounds in code: tones of a few waveforms under an ADSR envelope with an optional pitch
/// sweep, mixed and chained, then normalised so nothing clips. The game's music and effects are
/// made here, so no audio files ship. Buffers are mono float arrays at one sample rate.
/// Noise is seeded: the same call gives the same sound every run.
/// </summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// One tone. <paramref name="endFrequency"/> sweeps the pitch (exponentially, as the ear hears it)
    /// from <paramref name="frequency"/> to it over the tone. For noise, the frequency is how often a new
    /// random value is drawn (low values rumble); zero or less is white noise.
    /// </summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, float volume = 0.5f,
        Envelope? envelope = null, float? endFrequency = null, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        var voice = new ToneVoice(wave, frequency, seconds, volume, envelope, endFrequency, sampleRate, seed);
        var buffer = new float[voice.Length];
        voice.Write(buffer);
        return buffer;
    }

    /// <summary>
    /// Adds the same tone as <see cref="Tone"/> into <paramref name="target"/> from frame
    /// <paramref name="startFrame"/> on, with no buffer of its own; what would run past the end is
    /// dropped. Into a silent buffer it gives exactly <see cref="Tone"/>'s samples.
    /// </summary>
    public static void AddTone(Span<float> target, int startFrame, Waveform wave, float frequency, float seconds, float volume = 0.5f,
        Envelope? envelope = null, float? endFrequency = null, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        var voice = new ToneVoice(wave, frequency, seconds, volume, envelope, endFrequency, sampleRate, seed);
        if (startFrame < 0) throw new ArgumentOutOfRangeException(nameof(startFrame), startFrame, "A tone cannot start before its buffer.");
        if (startFrame >= target.Length) return;
        var into = target[startFrame..];
        voice.Add(into[..Math.Min(into.Length, voice.Length)]);
    }

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        CheckSeconds(seconds);
        return new float[FrameCount(seconds, sampleRate)];
    }

    /// <summary>Parts played together, summed; as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var mix = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) mix[i] += p[i];
        return mix;
    }

    /// <summary>Adds <paramref name="part"/> into <paramref name="target"/> starting at a time, growing the buffer as needed.</summary>
    public static float[] MixAt(float[] target, float[] part, float startSeconds, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        CheckSeconds(startSeconds);
        int start = FrameCount(startSeconds, sampleRate);
        var result = target;
        if (start + part.Length > target.Length)
        {
            result = new float[start + part.Length];
            Array.Copy(target, result, target.Length);
        }
        for (int i = 0; i < part.Length; i++) result[start + i] += part[i];
        return result;
    }

    /// <summary>Parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var all = new float[n];
        int at = 0;
        foreach (var p in parts)
        {
            Array.Copy(p, 0, all, at, p.Length);
            at += p.Length;
        }
        return all;
    }

    /// <summary>
    /// Scales the buffer in place so its loudest sample is <paramref name="peak"/>. With
    /// <paramref name="onlyIfLouder"/> quiet buffers are left alone (the usual guard against clipping).
    /// </summary>
    public static float[] Normalize(float[] samples, float peak = 0.95f, bool onlyIfLouder = false)
    {
        if (!float.IsFinite(peak) || peak <= 0f || peak > 1f)
            throw new ArgumentOutOfRangeException(nameof(peak), peak, "The peak must lie in (0, 1].");
        float max = Peak(samples);
        if (max <= 0f || (onlyIfLouder && max <= peak)) return samples;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }

    /// <summary>Loudest absolute sample.</summary>
    public static float Peak(float[] samples)
    {
        float max = 0f;
        foreach (float s in samples)
        {
            float a = MathF.Abs(s);
            if (a > max) max = a;
        }
        return max;
    }

    /// <summary>Wraps a mono buffer as a clip, first bringing it under full scale if a mix went over.</summary>
    public static AudioClip ToClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        Normalize(samples, 1f, onlyIfLouder: true);
        return new AudioClip(name, samples, sampleRate, 1);
    }

    /// <summary>
    /// A melody: notes as MIDI numbers (negative for a rest), each <paramref name="beatSeconds"/> long,
    /// all with the same waveform and envelope.
    /// </summary>
    public static float[] Melody(Waveform wave, IReadOnlyList<int> notes, float beatSeconds, float volume = 0.3f,
        Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        var parts = new float[notes.Count][];
        for (int i = 0; i < notes.Count; i++)
            parts[i] = notes[i] < 0
                ? Silence(beatSeconds, sampleRate)
                : Tone(wave, Note(notes[i]), beatSeconds, volume, envelope ?? Envelope.Soft, sampleRate: sampleRate);
        return Concat(parts);
    }

    internal static int FrameCount(float seconds, int rate) => (int)Math.Round(seconds * (double)rate);

    internal static void CheckRate(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
    }

    internal static void CheckSeconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A duration must be finite and not negative.");
    }
}

/// <summary>
/// One tone made a stretch at a time: the samples of <see cref="ClipSynth.Tone"/>, written or
/// added into buffers the caller owns. Each call carries on where the last one stopped, so a
/// mix can be built block by block (say, to filter a group of tones without a buffer for the
/// whole group) and still get the very samples a whole tone has. Keep one voice per tone and
/// pass it by reference: a copy shares a noise tone's random draws with the original.
/// </summary>
public struct ToneVoice
{
    private readonly Waveform _wave;
    private readonly double _frequency;
    private readonly double _ratio;
    private readonly bool _sweep;
    private readonly float _volume;
    private readonly int _rate;
    private readonly Random? _random;
    // The envelope, resolved once for this tone's length.
    private readonly float _attack, _decay, _release, _sustain, _total, _attackDecay, _fall, _oneFrame;
    // Frames from _steadyFrom up to _steadyTo sit at the sustain level: no envelope to work out.
    private readonly int _steadyFrom, _steadyTo;
    private double _phase;
    private float _held;
    private int _at;

    public ToneVoice(Waveform wave, float frequency, float seconds, float volume = 0.5f,
        Envelope? envelope = null, float? endFrequency = null, int sampleRate = ClipSynth.DefaultSampleRate, int seed = 1)
    {
        ClipSynth.CheckRate(sampleRate);
        ClipSynth.CheckSeconds(seconds);
        if (!float.IsFinite(frequency) || (wave != Waveform.Noise && frequency <= 0f))
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A tone needs a positive, finite frequency.");
        float f1 = endFrequency ?? frequency;
        if (!float.IsFinite(f1) || (wave != Waveform.Noise && f1 <= 0f))
            throw new ArgumentOutOfRangeException(nameof(endFrequency), endFrequency, "A sweep needs a positive, finite end frequency.");
        if (!float.IsFinite(volume)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "Volume must be finite.");

        Length = ClipSynth.FrameCount(seconds, sampleRate);
        _wave = wave;
        _frequency = frequency;
        _volume = volume;
        _rate = sampleRate;
        _sweep = f1 != frequency && frequency > 0f && f1 > 0f;
        _ratio = _sweep ? Math.Log(f1 / frequency) : 0;
        _random = wave == Waveform.Noise ? new Random(seed) : null;

        var env = envelope ?? Envelope.Flat;
        _total = (float)Length / sampleRate;
        float a = Math.Max(env.Attack, 0f), d = Math.Max(env.Decay, 0f), r = Math.Max(env.Release, 0f);
        _sustain = MathUtil.Clamp01(env.Sustain);
        float sum = a + d + r;
        if (sum > _total && sum > 0f)
        {
            float k = _total / sum;
            a *= k; d *= k; r *= k;
        }
        _attack = a;
        _decay = d;
        _release = r;
        _attackDecay = a + d;
        _fall = 1f - _sustain;
        _oneFrame = 1f / sampleRate;
        _phase = 0;
        _held = 0f;
        _at = 0;
        _steadyFrom = FirstFrame(release: false);
        _steadyTo = Math.Max(_steadyFrom, FirstFrame(release: true));
    }

    /// <summary>Frames in the whole tone.</summary>
    public int Length { get; }

    /// <summary>Frames not yet made.</summary>
    public readonly int Remaining => Length - _at;

    /// <summary>Writes the next frames over <paramref name="destination"/> (as many as fit and remain); returns how many.</summary>
    public int Write(Span<float> destination) => Render(destination, add: false);

    /// <summary>Adds the next frames into <paramref name="destination"/> (as many as fit and remain); returns how many.</summary>
    public int Add(Span<float> destination) => Render(destination, add: true);

    // Runs once per tone at start-up. Not marked for aggressive optimisation: that would keep it
    // out of the published game's ahead-of-time image and have the JIT compile it at every start.
    private int Render(Span<float> destination, bool add)
    {
        int count = Math.Min(destination.Length, Length - _at);
        int n = Length;
        double rate = _rate;
        double phase = _phase;
        float held = _held;
        for (int k = 0; k < count; k++)
        {
            int i = _at + k;
            double f = _frequency;
            if (_sweep) f *= Math.Exp(_ratio * (n > 1 ? (double)i / (n - 1) : 0));
            double p = phase - Math.Floor(phase);
            float s;
            switch (_wave)
            {
                case Waveform.Sine: s = (float)Math.Sin(2 * Math.PI * p); break;
                case Waveform.Square: s = p < 0.5 ? 1f : -1f; break;
                case Waveform.Triangle: s = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p); break;
                case Waveform.Sawtooth: s = (float)(2 * p - 1); break;
                default:
                    // Sample and hold: a new value each time the phase wraps, or every sample for white noise.
                    if (f <= 0 || i == 0 || phase + f / rate >= Math.Floor(phase) + 1) held = (float)(_random!.NextDouble() * 2 - 1);
                    s = held;
                    break;
            }
            float v = s * _volume * (i >= _steadyFrom && i < _steadyTo ? _sustain : Level(i));
            if (add) destination[k] += v;
            else destination[k] = v;
            phase += Math.Max(f, 0) / rate;
        }
        _phase = phase;
        _held = held;
        _at += count;
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly float Level(int i)
    {
        float t = (float)i / _rate;
        float level;
        if (t < _attack) level = t / _attack;
        else if (t < _attackDecay) level = 1f - _fall * ((t - _attack) / _decay);
        else level = _sustain;
        float untilEnd = _total - t - _oneFrame;
        if (_release > 0f && untilEnd < _release) level *= Math.Max(untilEnd, 0f) / _release;
        return level;
    }

    private readonly bool Releasing(int i) => _release > 0f && _total - (float)i / _rate - _oneFrame < _release;

    private readonly bool Settled(int i) => (float)i / _rate >= _attackDecay;

    // The first frame where the attack and decay are over, or where the release has begun (the
    // length when never). Both only ever turn from false to true along the tone, so a binary
    // search lands on the very frame the per-frame test would.
    private readonly int FirstFrame(bool release)
    {
        int lo = 0, hi = Length;
        while (lo < hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (release ? Releasing(mid) : Settled(mid)) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}
