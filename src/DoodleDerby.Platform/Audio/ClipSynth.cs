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
        CheckRate(sampleRate);
        CheckSeconds(seconds);
        if (!float.IsFinite(frequency) || (wave != Waveform.Noise && frequency <= 0f))
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A tone needs a positive, finite frequency.");
        float f1 = endFrequency ?? frequency;
        if (!float.IsFinite(f1) || (wave != Waveform.Noise && f1 <= 0f))
            throw new ArgumentOutOfRangeException(nameof(endFrequency), endFrequency, "A sweep needs a positive, finite end frequency.");
        if (!float.IsFinite(volume)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "Volume must be finite.");

        int n = FrameCount(seconds, sampleRate);
        var buffer = new float[n];
        var env = envelope ?? Envelope.Flat;
        var random = new Random(seed);
        double phase = 0;
        float held = 0f;
        bool sweep = f1 != frequency && frequency > 0f && f1 > 0f;
        double ratio = sweep ? Math.Log(f1 / frequency) : 0;
        for (int i = 0; i < n; i++)
        {
            double t = n > 1 ? (double)i / (n - 1) : 0;
            double f = sweep ? frequency * Math.Exp(ratio * t) : frequency;
            double p = phase - Math.Floor(phase);
            float s = wave switch
            {
                Waveform.Sine => (float)Math.Sin(2 * Math.PI * p),
                Waveform.Square => p < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
                Waveform.Sawtooth => (float)(2 * p - 1),
                _ => held,
            };
            if (wave == Waveform.Noise)
            {
                // Sample and hold: a new value each time the phase wraps, or every sample for white noise.
                bool draw = f <= 0 || i == 0 || phase + f / sampleRate >= Math.Floor(phase) + 1;
                if (draw) held = (float)(random.NextDouble() * 2 - 1);
                s = held;
            }
            buffer[i] = s * volume * EnvelopeAt(env, i, n, sampleRate);
            phase += Math.Max(f, 0) / sampleRate;
        }
        return buffer;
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

    private static float EnvelopeAt(Envelope env, int i, int n, int rate)
    {
        float total = (float)n / rate;
        float a = Math.Max(env.Attack, 0f), d = Math.Max(env.Decay, 0f), r = Math.Max(env.Release, 0f);
        float sustain = MathUtil.Clamp01(env.Sustain);
        float sum = a + d + r;
        if (sum > total && sum > 0f)
        {
            float k = total / sum;
            a *= k; d *= k; r *= k;
        }
        float t = (float)i / rate;
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f - (1f - sustain) * ((t - a) / d);
        else level = sustain;
        float untilEnd = total - t - 1f / rate;
        if (r > 0f && untilEnd < r) level *= Math.Max(untilEnd, 0f) / r;
        return level;
    }

    private static int FrameCount(float seconds, int rate) => (int)Math.Round(seconds * (double)rate);

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
    }

    private static void CheckSeconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A duration must be finite and not negative.");
    }
}
