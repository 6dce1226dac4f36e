using Raylib_cs;

namespace DoodleDerby.Desktop.Audio;

/// <summary>Float PCM turned into a raylib sound (16-bit), made once per clip.</summary>
internal static unsafe class PcmSound
{
    /// <summary>
    /// Interleaved samples in -1..1 (out-of-range values are clipped, NaN becomes silence). Returns
    /// an invalid sound (Stream.Buffer zero) for empty or malformed input.
    /// </summary>
    public static Sound Create(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        if (samples.IsEmpty || sampleRate < 1000 || sampleRate > 384000 || channels < 1 || channels > 2) return default;
        int frames = samples.Length / channels;
        if (frames == 0) return default;
        int count = frames * channels;
        var data = (short*)Raylib.MemAlloc((uint)(count * sizeof(short)));
        for (int i = 0; i < count; i++) data[i] = ToShort(samples[i]);
        var wave = new Wave
        {
            SampleCount = (uint)frames, // raylib counts frames here (samples per channel)
            SampleRate = (uint)sampleRate,
            SampleSize = 16,
            Channels = (uint)channels,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave); // the sound keeps its own converted copy
        return sound;
    }

    public static short ToShort(float v)
    {
        if (!float.IsFinite(v)) return 0;
        if (v >= 1f) return short.MaxValue;
        if (v <= -1f) return -short.MaxValue;
        return (short)MathF.Round(v * short.MaxValue);
    }
}
