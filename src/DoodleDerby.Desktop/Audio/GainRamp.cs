using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DoodleDerby.Desktop.Audio;

/// <summary>
/// A gain that moves to its target over a few milliseconds, sample by sample, on the audio
/// thread. A sound stopped, started or paused at full level jumps from its last sample to
/// silence (or back), which the ear hears as a click; through this ramp it gets there within a
/// few milliseconds and without a jump. The game's thread sets the target; the audio thread moves.
/// </summary>
internal sealed class GainRamp
{
    /// <summary>The mixer's channels: raylib mixes in stereo floats.</summary>
    public const int Channels = 2;

    private readonly float _step;
    private volatile float _target;
    private volatile float _gain;
    private volatile bool _fromSilence;

    /// <param name="seconds">How long a full swing (silence to full or back) takes.</param>
    /// <param name="sampleRate">Frames a second the mixer runs at.</param>
    public GainRamp(float seconds, int sampleRate = 48000, float start = 1f)
    {
        _step = 1f / MathF.Max(1f, seconds * sampleRate);
        _target = _gain = start;
    }

    public float Target => _target;

    /// <summary>The gain reached by the audio thread so far.</summary>
    public float Gain => _gain;

    /// <summary>At its target of silence: whatever it carries can now stop without being heard to.</summary>
    public bool Silent => _target == 0f && _gain == 0f;

    public void FadeTo(float target) => _target = Math.Clamp(target, 0f, 1f);

    /// <summary>A sound starting over: the next samples begin from silence and rise to the target.</summary>
    public void StartFromSilence() => _fromSilence = true;

    /// <summary>Applies the ramp to interleaved frames in place (audio thread).</summary>
    public void Apply(Span<float> samples, int channels = Channels)
    {
        if (channels < 1) return;
        if (_fromSilence)
        {
            _fromSilence = false;
            _gain = 0f;
        }
        float gain = _gain, target = _target;
        if (gain == target)
        {
            if (gain == 1f) return;
            if (gain == 0f)
            {
                samples.Clear();
                return;
            }
            for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
            return;
        }
        int frames = samples.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            if (gain < target) gain = MathF.Min(target, gain + _step);
            else if (gain > target) gain = MathF.Max(target, gain - _step);
            for (int c = 0; c < channels; c++) samples[f * channels + c] *= gain;
        }
        _gain = gain;
    }

    /// <summary>
    /// The ramp over the whole mix, for the host's pause and the quit: raylib calls it with every
    /// mixed block before the sound card gets it.
    /// </summary>
    public static readonly GainRamp Master = new(0.03f);

    private static bool s_masterAttached;

    public static unsafe void AttachMaster()
    {
        if (s_masterAttached) return;
        Raylib.AttachAudioMixedProcessor(&MixMaster);
        s_masterAttached = true;
    }

    public static unsafe void DetachMaster()
    {
        if (!s_masterAttached) return;
        Raylib.DetachAudioMixedProcessor(&MixMaster);
        s_masterAttached = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void MixMaster(void* buffer, uint frames)
    {
        try
        {
            if (buffer != null) Master.Apply(new Span<float>(buffer, (int)frames * Channels));
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a block left as mixed is better than a crash.
        }
    }

    /// <summary>
    /// Waits (briefly) for the audio thread to carry a ramp to silence: a pause or a quit that
    /// cuts the sound before then is the click the ramp is for. Gives up after <paramref name="limitMs"/>
    /// (no audio thread running, a stalled device): silence by then is not worth a hang.
    /// </summary>
    public static void WaitForSilence(GainRamp ramp, int limitMs = 80)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!ramp.Silent && clock.ElapsedMilliseconds < limitMs) Thread.Sleep(1);
    }
}
