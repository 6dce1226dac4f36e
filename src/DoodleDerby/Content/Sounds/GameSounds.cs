using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Sounds;

/// <summary>
/// The game's music and effects, made in code. Every builder returns a new clip and gives the
/// same samples on every call. Music loops start and end in silence on a whole bar, with every
/// note fading out before the loop point, so a looping source never clicks at the seam. Each
/// clip is brought to a fixed peak below full scale so a mix of music and effects has headroom.
/// </summary>
public static class GameSounds
{
    // Names for the effects the shared sound names do not cover.
    public const string Click = "click";
    public const string Win = "win";
    public const string Fail = "fail";
    public const string Hit = "hit";

    /// <summary>Peak of the music loops: low enough that effects on top of them stay clear.</summary>
    public const float MusicPeak = 0.6f;

    /// <summary>Peak of the effects.</summary>
    public const float EffectPeak = 0.8f;

    private const int Rate = ClipSynth.DefaultSampleRate;

    private static readonly (string Name, Func<AudioClip> Make)[] Makers =
    [
        (NameCode.SoundPaintBGM, PaintBGM),
        (NameCode.SoundFightBGM, FightBGM),
        (Click, ButtonClick),
        (Win, WinJingle),
        (Fail, FailJingle),
        (Hit, HitThump),
        (NameCode.SoundCoin, CoinDing),
        (NameCode.SoundUpgrade, UpgradeSound),
        (NameCode.SoundEngine, EngineHum),
        (NameCode.SoundSmash, SmashSound),
        (NameCode.SoundGlassbreak, GlassBreak),
        (NameCode.SoundPickup, Pickup),
    ];

    /// <summary>The names <see cref="All"/> makes sounds for, known without making any.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Makers, m => m.Name);

    /// <summary>Every sound by the name the audio manager knows it by.</summary>
    public static IReadOnlyDictionary<string, AudioClip> All()
    {
        var makers = Makers;
        // Every clip on its own thread: the two music loops alone take a few hundred milliseconds.
        var clips = new AudioClip[makers.Length];
        Parallel.For(0, makers.Length, i => clips[i] = makers[i].Make());
        var all = new Dictionary<string, AudioClip>(makers.Length);
        for (int i = 0; i < makers.Length; i++) all[makers[i].Name] = clips[i];
        return all;
    }

    /// <summary>
    /// The painting music: a relaxed four-chord tune in C major at 100 beats a minute, four bars
    /// (9.6 s) that loop. A soft triangle melody over plucked chords and a round sine bass.
    /// </summary>
    public static AudioClip PaintBGM()
    {
        const float beat = 0.6f;
        const int bars = 4;
        var mix = new float[Frames(bars * 4 * beat)];
        // C, G, Am, F: root of each bar's chord and its three chord notes.
        int[] roots = [48, 43, 45, 41];
        int[][] chords = [[60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69]];
        // Melody: (beat offset, note, length in beats) per bar; rests are gaps.
        (float At, int Note, float Len)[][] tune =
        [
            [(0f, 72, 1f), (1f, 76, 1f), (2f, 79, 1.5f), (3.5f, 76, 0.5f)],
            [(0f, 74, 1.5f), (1.5f, 71, 0.5f), (2f, 74, 1f), (3f, 79, 1f)],
            [(0f, 76, 1f), (1f, 72, 1f), (2f, 69, 1.5f), (3.5f, 72, 0.5f)],
            [(0f, 77, 1f), (1f, 76, 1f), (2f, 74, 1f), (3f, 72, 0.9f)],
        ];
        var soft = new Envelope(0.02f, 0.12f, 0.6f, 0.12f);
        var pluck = new Envelope(0.005f, 0.18f, 0.3f, 0.1f);
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            foreach (var (at, note, len) in tune[bar])
                Add(mix, ClipSynth.Tone(Waveform.Triangle, ClipSynth.Note(note), len * beat * 0.95f, 0.32f, soft), t0 + at * beat);
            for (int b = 0; b < 4; b++)
            {
                // Chords on every beat, a little behind the bass, lighter off the main beats.
                float level = b % 2 == 0 ? 0.12f : 0.08f;
                foreach (var n in chords[bar])
                    Add(mix, ClipSynth.Tone(Waveform.Sine, ClipSynth.Note(n), beat * 0.8f, level, pluck), t0 + b * beat + 0.01f);
            }
            Add(mix, ClipSynth.Tone(Waveform.Sine, ClipSynth.Note(roots[bar]), 2 * beat * 0.95f, 0.35f, soft), t0);
            Add(mix, ClipSynth.Tone(Waveform.Sine, ClipSynth.Note(roots[bar] + 7), 2 * beat * 0.95f, 0.28f, soft), t0 + 2 * beat);
        }
        return Finish(NameCode.SoundPaintBGM, mix, MusicPeak);
    }

    /// <summary>
    /// The fight music: A minor at 150 beats a minute, eight bars (12.8 s) that loop. Driving
    /// eighth-note bass, kick and hi-hat, a square lead softened by a low-pass.
    /// </summary>
    public static AudioClip FightBGM()
    {
        const float beat = 0.4f;
        const int bars = 8;
        var mix = new float[Frames(bars * 4 * beat)];
        // Am, F, G, E twice.
        int[] roots = [45, 41, 43, 40, 45, 41, 43, 40];
        int[][] riffs =
        [
            [81, 79, 76, 79], [77, 76, 72, 76], [79, 77, 74, 71], [76, 75, 76, 80],
            [81, 84, 83, 81], [77, 81, 79, 77], [79, 74, 76, 77], [76, 72, 71, 68],
        ];
        var bassEnv = new Envelope(0.004f, 0.06f, 0.5f, 0.03f);
        var leadEnv = new Envelope(0.006f, 0.08f, 0.55f, 0.05f);
        var kickEnv = new Envelope(0.002f, 0.1f, 0.2f, 0.06f);
        var hatEnv = new Envelope(0.001f, 0.02f, 0.1f, 0.02f);
        var bass = new float[mix.Length];
        var lead = new float[mix.Length];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            for (int e = 0; e < 8; e++)
            {
                int note = roots[bar] + (e % 4 == 3 ? 12 : 0);
                Add(bass, ClipSynth.Tone(Waveform.Sawtooth, ClipSynth.Note(note), beat * 0.45f, 0.3f, bassEnv), t0 + e * beat * 0.5f);
                Add(mix, ClipSynth.Tone(Waveform.Noise, 0f, 0.04f, e % 2 == 0 ? 0.05f : 0.09f, hatEnv, seed: 11 + e), t0 + e * beat * 0.5f);
            }
            for (int b = 0; b < 4; b++)
            {
                Add(mix, ClipSynth.Tone(Waveform.Sine, 150f, 0.18f, 0.7f, kickEnv, endFrequency: 45f), t0 + b * beat);
                Add(lead, ClipSynth.Tone(Waveform.Square, ClipSynth.Note(riffs[bar][b]), beat * 0.85f, 0.16f, leadEnv), t0 + b * beat);
            }
            // A snare-like burst on the off beats gives the loop its push.
            foreach (int b in new[] { 1, 3 })
                Add(mix, ClipSynth.Tone(Waveform.Noise, 0f, 0.12f, 0.16f, new Envelope(0.001f, 0.05f, 0.2f, 0.05f), seed: 101 + bar * 4 + b), t0 + b * beat);
        }
        LowPass(bass, 900f);
        LowPass(lead, 2500f);
        var all = ClipSynth.Mix(mix, bass, lead);
        // The filters' lag can leave the last samples a hair off zero; fade the final millisecond.
        FadeEdges(all, 0.001f);
        return Finish(NameCode.SoundFightBGM, all, MusicPeak);
    }

    /// <summary>A short, soft tick for buttons.</summary>
    public static AudioClip ButtonClick()
    {
        var tick = ClipSynth.Tone(Waveform.Sine, 1400f, 0.05f, 0.6f, new Envelope(0.001f, 0.02f, 0.2f, 0.02f), endFrequency: 900f);
        var body = ClipSynth.Tone(Waveform.Triangle, 700f, 0.04f, 0.25f, new Envelope(0.001f, 0.015f, 0.2f, 0.02f));
        return Finish(Click, ClipSynth.Mix(tick, body), EffectPeak);
    }

    /// <summary>A bright rising arpeggio ending on a held major chord (about 1.3 s).</summary>
    public static AudioClip WinJingle()
    {
        var mix = new float[Frames(1.3f)];
        int[] run = [72, 76, 79, 84];
        var note = new Envelope(0.004f, 0.06f, 0.5f, 0.05f);
        for (int i = 0; i < run.Length; i++)
            Add(mix, ClipSynth.Tone(Waveform.Triangle, ClipSynth.Note(run[i]), 0.14f, 0.4f, note), i * 0.11f);
        var chord = new Envelope(0.01f, 0.2f, 0.5f, 0.45f);
        foreach (int n in new[] { 72, 76, 79, 84 })
            Add(mix, ClipSynth.Tone(Waveform.Sine, ClipSynth.Note(n), 0.82f, 0.22f, chord), 0.46f);
        Add(mix, ClipSynth.Tone(Waveform.Triangle, ClipSynth.Note(88), 0.6f, 0.12f, chord), 0.5f);
        return Finish(Win, mix, EffectPeak);
    }

    /// <summary>A slow falling line with a drooping last note (about 1.4 s): sorry, not this time.</summary>
    public static AudioClip FailJingle()
    {
        var mix = new float[Frames(1.4f)];
        int[] run = [67, 66, 65];
        var note = new Envelope(0.01f, 0.08f, 0.6f, 0.08f);
        for (int i = 0; i < run.Length; i++)
            Add(mix, ClipSynth.Tone(Waveform.Triangle, ClipSynth.Note(run[i]), 0.26f, 0.4f, note), i * 0.28f);
        Add(mix, ClipSynth.Tone(Waveform.Triangle, ClipSynth.Note(64), 0.55f, 0.4f, new Envelope(0.01f, 0.1f, 0.7f, 0.3f), endFrequency: ClipSynth.Note(62)), 0.84f);
        Add(mix, ClipSynth.Tone(Waveform.Sine, ClipSynth.Note(40), 0.55f, 0.3f, new Envelope(0.01f, 0.1f, 0.7f, 0.3f)), 0.84f);
        return Finish(Fail, mix, EffectPeak);
    }

    /// <summary>A low thump for carriers bumping into each other (0.25 s).</summary>
    public static AudioClip HitThump()
    {
        var thump = ClipSynth.Tone(Waveform.Sine, 170f, 0.25f, 0.9f, new Envelope(0.002f, 0.08f, 0.3f, 0.12f), endFrequency: 45f);
        var knock = ClipSynth.Tone(Waveform.Noise, 2000f, 0.06f, 0.35f, new Envelope(0.001f, 0.02f, 0.2f, 0.03f), seed: 7);
        LowPass(knock, 1800f);
        return Finish(Hit, ClipSynth.Mix(thump, knock), EffectPeak);
    }

    /// <summary>Two quick bell notes, the second held (0.35 s).</summary>
    public static AudioClip CoinDing()
    {
        var mix = new float[Frames(0.35f)];
        var bell = new Envelope(0.002f, 0.05f, 0.5f, 0.08f);
        Add(mix, ClipSynth.Tone(Waveform.Sine, ClipSynth.Note(83), 0.07f, 0.45f, bell), 0f);
        Add(mix, ClipSynth.Tone(Waveform.Triangle, ClipSynth.Note(83), 0.07f, 0.15f, bell), 0f);
        var ring = new Envelope(0.002f, 0.08f, 0.4f, 0.18f);
        Add(mix, ClipSynth.Tone(Waveform.Sine, ClipSynth.Note(88), 0.28f, 0.45f, ring), 0.07f);
        Add(mix, ClipSynth.Tone(Waveform.Sine, ClipSynth.Note(100), 0.2f, 0.08f, ring), 0.07f);
        return Finish(NameCode.SoundCoin, mix, EffectPeak);
    }

    /// <summary>A rising sweep topped with a sparkle (0.9 s).</summary>
    public static AudioClip UpgradeSound()
    {
        var mix = new float[Frames(0.9f)];
        Add(mix, ClipSynth.Tone(Waveform.Triangle, 300f, 0.35f, 0.35f, new Envelope(0.01f, 0.1f, 0.8f, 0.06f), endFrequency: 1200f), 0f);
        int[] sparkle = [84, 88, 91, 96];
        var ping = new Envelope(0.002f, 0.05f, 0.4f, 0.12f);
        for (int i = 0; i < sparkle.Length; i++)
            Add(mix, ClipSynth.Tone(Waveform.Sine, ClipSynth.Note(sparkle[i]), 0.25f, 0.25f, ping), 0.3f + i * 0.1f);
        return Finish(NameCode.SoundUpgrade, mix, EffectPeak);
    }

    /// <summary>
    /// A one-second engine hum that loops: a low buzz built from whole-cycle harmonics of 55 Hz
    /// with a whole-cycle throb, so the end meets the start in phase.
    /// </summary>
    public static AudioClip EngineHum()
    {
        int n = Rate; // exactly one second: 55 and 8 whole cycles
        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double s = 0;
            for (int k = 1; k <= 6; k++) s += Math.Sin(2 * Math.PI * 55 * k * t) / k;
            double throb = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 8 * t);
            buffer[i] = (float)(s * throb);
        }
        return Finish(NameCode.SoundEngine, buffer, 0.5f);
    }

    /// <summary>A crunchy crash: a noise burst over a deep thump with a few metallic rings (0.6 s).</summary>
    public static AudioClip SmashSound()
    {
        var mix = new float[Frames(0.6f)];
        var burst = ClipSynth.Tone(Waveform.Noise, 0f, 0.35f, 0.6f, new Envelope(0.001f, 0.08f, 0.25f, 0.2f), seed: 3);
        LowPass(burst, 3500f);
        Add(mix, burst, 0f);
        Add(mix, ClipSynth.Tone(Waveform.Sine, 120f, 0.3f, 0.8f, new Envelope(0.002f, 0.1f, 0.3f, 0.15f), endFrequency: 40f), 0f);
        var ring = new Envelope(0.001f, 0.06f, 0.3f, 0.2f);
        foreach (var (f, at) in new[] { (1870f, 0.02f), (2630f, 0.05f), (3310f, 0.09f) })
            Add(mix, ClipSynth.Tone(Waveform.Sine, f, 0.4f, 0.12f, ring), at);
        return Finish(NameCode.SoundSmash, mix, EffectPeak);
    }

    /// <summary>Bright shards: high noise ticks and glassy pings (0.5 s).</summary>
    public static AudioClip GlassBreak()
    {
        var mix = new float[Frames(0.5f)];
        var shards = new float[mix.Length];
        for (int i = 0; i < 5; i++)
            Add(shards, ClipSynth.Tone(Waveform.Noise, 0f, 0.05f, 0.3f, new Envelope(0.001f, 0.015f, 0.2f, 0.03f), seed: 21 + i), i * 0.045f);
        LowPass(shards, 7000f);
        Add(mix, shards, 0f);
        var ping = new Envelope(0.001f, 0.04f, 0.3f, 0.15f);
        foreach (var (f, at) in new[] { (2900f, 0f), (3700f, 0.04f), (4400f, 0.09f), (5200f, 0.15f) })
            Add(mix, ClipSynth.Tone(Waveform.Sine, f, 0.3f, 0.18f, ping), at);
        return Finish(NameCode.SoundGlassbreak, mix, EffectPeak);
    }

    /// <summary>A quick upward blip for picking something up (0.15 s).</summary>
    public static AudioClip Pickup()
    {
        var blip = ClipSynth.Tone(Waveform.Triangle, 600f, 0.15f, 0.5f, new Envelope(0.002f, 0.04f, 0.6f, 0.06f), endFrequency: 1500f);
        return Finish(NameCode.SoundPickup, blip, EffectPeak);
    }

    private static int Frames(float seconds) => (int)Math.Round(seconds * (double)Rate);

    // Adds a part into a fixed-length buffer; what would run past the end is dropped, so the
    // music builders place every note to fade out before the loop point.
    private static void Add(float[] target, float[] part, float startSeconds)
    {
        int start = Frames(startSeconds);
        int n = Math.Min(part.Length, target.Length - start);
        for (int i = 0; i < n; i++) target[start + i] += part[i];
    }

    // One-pole low-pass: takes the fizz off square and saw waves and noise.
    private static void LowPass(float[] samples, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        float y = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
    }

    private static void FadeEdges(float[] samples, float seconds)
    {
        int n = Math.Min(Frames(seconds), samples.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            samples[i] *= k;
            samples[samples.Length - 1 - i] *= k;
        }
    }

    private static AudioClip Finish(string name, float[] samples, float peak)
    {
        ClipSynth.Normalize(samples, peak);
        return ClipSynth.ToClip(name, samples, Rate);
    }
}
