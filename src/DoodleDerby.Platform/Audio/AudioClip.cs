namespace DoodleDerby.Platform;

/// <summary>
/// A sound held as float PCM in -1..1, channels interleaved. Clips are made once (synthesised or
/// decoded) and shared; the host uploads each to its audio device on first use. A clip can also
/// stand for one still being made (<see cref="Later"/>): a scene can be wired up with it at once,
/// and only reading its sound waits for the making.
/// </summary>
public sealed class AudioClip
{
    private Task<AudioClip>? _making;
    private float[] _samples;
    private int _sampleRate;
    private int _channels;

    public AudioClip(string name, float[] samples, int sampleRate = ClipSynth.DefaultSampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}': the sample rate must be positive.");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip '{name}': 1 to 8 channels.");
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not split into {channels} channels.", nameof(samples));
        // A NaN in the buffer would turn a whole mix into noise on some backends; silence it instead.
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        Name = name;
        _samples = samples;
        _sampleRate = sampleRate;
        _channels = channels;
    }

    private AudioClip(string name, Task<AudioClip> making)
    {
        Name = name;
        _making = making;
        _samples = Array.Empty<float>();
        _sampleRate = ClipSynth.DefaultSampleRate;
        _channels = 1;
    }

    /// <summary>
    /// A clip named <paramref name="name"/> whose sound is <paramref name="making"/>'s once it is
    /// done. Reading its samples, rate, channels or length waits for it; a making that failed
    /// throws its error there (whoever made the clips should wait for them before play starts).
    /// </summary>
    public static AudioClip Later(string name, Task<AudioClip> making)
    {
        ArgumentNullException.ThrowIfNull(making);
        return new AudioClip(name, making);
    }

    /// <summary>False while the sound of a <see cref="Later"/> clip is still being made.</summary>
    public bool IsReady => Volatile.Read(ref _making) is not { } making || making.IsCompletedSuccessfully;

    public string Name { get; }
    public int SampleRate => Made()._sampleRate;
    public int Channels => Made()._channels;

    /// <summary>Interleaved samples; the clip owns the array.</summary>
    public float[] Samples => Made()._samples;

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    private AudioClip Made()
    {
        var making = Volatile.Read(ref _making);
        if (making is null) return this;
        var made = making.GetAwaiter().GetResult();
        // Taken over once: from then on the clip is an ordinary one (a second reader racing here
        // writes the same values).
        _samples = made.Samples;
        _sampleRate = made.SampleRate;
        _channels = made.Channels;
        // Released last: a reader that sees no making left sees the sound too.
        Volatile.Write(ref _making, null);
        return this;
    }

    public override string ToString() => IsReady ? $"{Name} ({Length:0.###} s)" : $"{Name} (being made)";
}
