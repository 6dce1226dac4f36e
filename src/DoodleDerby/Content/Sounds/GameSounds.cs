using System.Runtime.InteropServices;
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
        // Every clip on its own thread: the two music loops take the longest (and cut themselves into parts).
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
        var score = new Score(bars * 20);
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
                score.Tone(t0 + at * beat, Waveform.Triangle, ClipSynth.Note(note), len * beat * 0.95f, 0.32f, soft);
            for (int b = 0; b < 4; b++)
            {
                // Chords on every beat, a little behind the bass, lighter off the main beats.
                float level = b % 2 == 0 ? 0.12f : 0.08f;
                foreach (var n in chords[bar])
                    score.Tone(t0 + b * beat + 0.01f, Waveform.Sine, ClipSynth.Note(n), beat * 0.8f, level, pluck);
            }
            score.Tone(t0, Waveform.Sine, ClipSynth.Note(roots[bar]), 2 * beat * 0.95f, 0.35f, soft);
            score.Tone(t0 + 2 * beat, Waveform.Sine, ClipSynth.Note(roots[bar] + 7), 2 * beat * 0.95f, 0.28f, soft);
        }
        score.AddInto(mix);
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
        var snareEnv = new Envelope(0.001f, 0.05f, 0.2f, 0.05f);
        // Bass and lead are each low-passed as a whole before they join the mix.
        var bass = new LowPassBus(mix.Length, 900f, bars * 8);
        var lead = new LowPassBus(mix.Length, 2500f, bars * 4);
        var drums = new Score(bars * 14);
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            for (int e = 0; e < 8; e++)
            {
                int note = roots[bar] + (e % 4 == 3 ? 12 : 0);
                bass.Tone(t0 + e * beat * 0.5f, Waveform.Sawtooth, ClipSynth.Note(note), beat * 0.45f, 0.3f, bassEnv);
                drums.Tone(t0 + e * beat * 0.5f, Waveform.Noise, 0f, 0.04f, e % 2 == 0 ? 0.05f : 0.09f, hatEnv, seed: 11 + e);
            }
            for (int b = 0; b < 4; b++)
            {
                drums.Tone(t0 + b * beat, Waveform.Sine, 150f, 0.18f, 0.7f, kickEnv, endFrequency: 45f);
                lead.Tone(t0 + b * beat, Waveform.Square, ClipSynth.Note(riffs[bar][b]), beat * 0.85f, 0.16f, leadEnv);
            }
            // A snare-like burst on the off beats gives the loop its push.
            for (int b = 1; b < 4; b += 2)
                drums.Tone(t0 + b * beat, Waveform.Noise, 0f, 0.12f, 0.16f, snareEnv, seed: 101 + bar * 4 + b);
        }
        drums.AddInto(mix);
        bass.AddInto(mix);
        lead.AddInto(mix);
        // The filters' lag can leave the last samples a hair off zero; fade the final millisecond.
        FadeEdges(mix, 0.001f);
        return Finish(NameCode.SoundFightBGM, mix, MusicPeak);
    }

    /// <summary>A short, soft tick for buttons.</summary>
    public static AudioClip ButtonClick()
    {
        var mix = new float[Frames(0.05f)];
        Tone(mix, 0f, Waveform.Sine, 1400f, 0.05f, 0.6f, new Envelope(0.001f, 0.02f, 0.2f, 0.02f), endFrequency: 900f);
        Tone(mix, 0f, Waveform.Triangle, 700f, 0.04f, 0.25f, new Envelope(0.001f, 0.015f, 0.2f, 0.02f));
        return Finish(Click, mix, EffectPeak);
    }

    /// <summary>A bright rising arpeggio ending on a held major chord (about 1.3 s).</summary>
    public static AudioClip WinJingle()
    {
        var mix = new float[Frames(1.3f)];
        int[] run = [72, 76, 79, 84];
        var note = new Envelope(0.004f, 0.06f, 0.5f, 0.05f);
        for (int i = 0; i < run.Length; i++)
            Tone(mix, i * 0.11f, Waveform.Triangle, ClipSynth.Note(run[i]), 0.14f, 0.4f, note);
        var chord = new Envelope(0.01f, 0.2f, 0.5f, 0.45f);
        foreach (int n in run)
            Tone(mix, 0.46f, Waveform.Sine, ClipSynth.Note(n), 0.82f, 0.22f, chord);
        Tone(mix, 0.5f, Waveform.Triangle, ClipSynth.Note(88), 0.6f, 0.12f, chord);
        return Finish(Win, mix, EffectPeak);
    }

    /// <summary>A slow falling line with a drooping last note (about 1.4 s): sorry, not this time.</summary>
    public static AudioClip FailJingle()
    {
        var mix = new float[Frames(1.4f)];
        int[] run = [67, 66, 65];
        var note = new Envelope(0.01f, 0.08f, 0.6f, 0.08f);
        for (int i = 0; i < run.Length; i++)
            Tone(mix, i * 0.28f, Waveform.Triangle, ClipSynth.Note(run[i]), 0.26f, 0.4f, note);
        Tone(mix, 0.84f, Waveform.Triangle, ClipSynth.Note(64), 0.55f, 0.4f, new Envelope(0.01f, 0.1f, 0.7f, 0.3f), endFrequency: ClipSynth.Note(62));
        Tone(mix, 0.84f, Waveform.Sine, ClipSynth.Note(40), 0.55f, 0.3f, new Envelope(0.01f, 0.1f, 0.7f, 0.3f));
        return Finish(Fail, mix, EffectPeak);
    }

    /// <summary>A low thump for carriers bumping into each other (0.25 s).</summary>
    public static AudioClip HitThump()
    {
        var mix = new float[Frames(0.25f)];
        Tone(mix, 0f, Waveform.Sine, 170f, 0.25f, 0.9f, new Envelope(0.002f, 0.08f, 0.3f, 0.12f), endFrequency: 45f);
        var knock = new LowPassBus(Frames(0.06f), 1800f);
        knock.Tone(0f, Waveform.Noise, 2000f, 0.06f, 0.35f, new Envelope(0.001f, 0.02f, 0.2f, 0.03f), seed: 7);
        knock.AddInto(mix);
        return Finish(Hit, mix, EffectPeak);
    }

    /// <summary>Two quick bell notes, the second held (0.35 s).</summary>
    public static AudioClip CoinDing()
    {
        var mix = new float[Frames(0.35f)];
        var bell = new Envelope(0.002f, 0.05f, 0.5f, 0.08f);
        Tone(mix, 0f, Waveform.Sine, ClipSynth.Note(83), 0.07f, 0.45f, bell);
        Tone(mix, 0f, Waveform.Triangle, ClipSynth.Note(83), 0.07f, 0.15f, bell);
        var ring = new Envelope(0.002f, 0.08f, 0.4f, 0.18f);
        Tone(mix, 0.07f, Waveform.Sine, ClipSynth.Note(88), 0.28f, 0.45f, ring);
        Tone(mix, 0.07f, Waveform.Sine, ClipSynth.Note(100), 0.2f, 0.08f, ring);
        return Finish(NameCode.SoundCoin, mix, EffectPeak);
    }

    /// <summary>A rising sweep topped with a sparkle (0.9 s).</summary>
    public static AudioClip UpgradeSound()
    {
        var mix = new float[Frames(0.9f)];
        Tone(mix, 0f, Waveform.Triangle, 300f, 0.35f, 0.35f, new Envelope(0.01f, 0.1f, 0.8f, 0.06f), endFrequency: 1200f);
        int[] sparkle = [84, 88, 91, 96];
        var ping = new Envelope(0.002f, 0.05f, 0.4f, 0.12f);
        for (int i = 0; i < sparkle.Length; i++)
            Tone(mix, 0.3f + i * 0.1f, Waveform.Sine, ClipSynth.Note(sparkle[i]), 0.25f, 0.25f, ping);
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
        var burst = new LowPassBus(Frames(0.35f), 3500f);
        burst.Tone(0f, Waveform.Noise, 0f, 0.35f, 0.6f, new Envelope(0.001f, 0.08f, 0.25f, 0.2f), seed: 3);
        burst.AddInto(mix);
        Tone(mix, 0f, Waveform.Sine, 120f, 0.3f, 0.8f, new Envelope(0.002f, 0.1f, 0.3f, 0.15f), endFrequency: 40f);
        var ring = new Envelope(0.001f, 0.06f, 0.3f, 0.2f);
        foreach (var (f, at) in new[] { (1870f, 0.02f), (2630f, 0.05f), (3310f, 0.09f) })
            Tone(mix, at, Waveform.Sine, f, 0.4f, 0.12f, ring);
        return Finish(NameCode.SoundSmash, mix, EffectPeak);
    }

    /// <summary>Bright shards: high noise ticks and glassy pings (0.5 s).</summary>
    public static AudioClip GlassBreak()
    {
        var mix = new float[Frames(0.5f)];
        var shards = new LowPassBus(mix.Length, 7000f);
        var tick = new Envelope(0.001f, 0.015f, 0.2f, 0.03f);
        for (int i = 0; i < 5; i++)
            shards.Tone(i * 0.045f, Waveform.Noise, 0f, 0.05f, 0.3f, tick, seed: 21 + i);
        shards.AddInto(mix);
        var ping = new Envelope(0.001f, 0.04f, 0.3f, 0.15f);
        foreach (var (f, at) in new[] { (2900f, 0f), (3700f, 0.04f), (4400f, 0.09f), (5200f, 0.15f) })
            Tone(mix, at, Waveform.Sine, f, 0.3f, 0.18f, ping);
        return Finish(NameCode.SoundGlassbreak, mix, EffectPeak);
    }

    /// <summary>A quick upward blip for picking something up (0.15 s).</summary>
    public static AudioClip Pickup()
    {
        var blip = ClipSynth.Tone(Waveform.Triangle, 600f, 0.15f, 0.5f, new Envelope(0.002f, 0.04f, 0.6f, 0.06f), endFrequency: 1500f);
        return Finish(NameCode.SoundPickup, blip, EffectPeak);
    }

    private static int Frames(float seconds) => (int)Math.Round(seconds * (double)Rate);

    // Adds a tone into a fixed-length buffer; what would run past the end is dropped, so the
    // music builders place every note to fade out before the loop point.
    private static void Tone(float[] target, float startSeconds, Waveform wave, float frequency, float seconds, float volume,
        Envelope envelope, float? endFrequency = null, int seed = 1) =>
        ClipSynth.AddTone(target, Frames(startSeconds), wave, frequency, seconds, volume, envelope, endFrequency, Rate, seed);

    /// <summary>
    /// The notes of a piece, added into its clip in the order they were written. The clip is
    /// made in parts on several threads at once, cut where no note sounds across the cut (between
    /// bars, say): every sample then gets the same notes added in the same order as one thread
    /// would, so the samples are the same, and the two music loops no longer set the pace of the
    /// start-up on their own.
    /// </summary>
    internal sealed class Score(int capacity = 16)
    {
        // Parts a clip is cut into at most; more would mostly queue behind the pictures at start-up.
        private const int MaxParts = 4;
        private readonly List<(int Start, ToneVoice Voice)> _notes = new(capacity);

        public void Tone(float startSeconds, Waveform wave, float frequency, float seconds, float volume, Envelope envelope, float? endFrequency = null, int seed = 1) =>
            _notes.Add((Frames(startSeconds), new ToneVoice(wave, frequency, seconds, volume, envelope, endFrequency, Rate, seed)));

        /// <summary>Adds every note into <paramref name="target"/>; what would run past its end is dropped.</summary>
        public void AddInto(float[] target)
        {
            var cuts = Cuts(target.Length, Math.Min(MaxParts, Environment.ProcessorCount));
            if (cuts.Count == 2) AddPart(target, 0, target.Length);
            else Parallel.For(0, cuts.Count - 1, i => AddPart(target, cuts[i], cuts[i + 1]));
        }

        // The notes that start in [from, to), each whole: the cuts see to it that none runs on past to.
        private void AddPart(float[] target, int from, int to)
        {
            foreach (ref var note in CollectionsMarshal.AsSpan(_notes))
            {
                if (note.Start < from || note.Start >= to) continue;
                var into = target.AsSpan(note.Start, Math.Min(note.Voice.Length, target.Length - note.Start));
                note.Voice.Add(into);
            }
        }

        // Frames where the clip may be cut, from 0 to the length: gaps between the notes, picked so
        // each part holds about the same number of note frames.
        internal List<int> Cuts(int length, int parts)
        {
            var spans = new List<(int Start, int End)>(_notes.Count);
            long work = 0;
            foreach (var (start, voice) in _notes)
            {
                int end = Math.Min(length, start + voice.Length);
                if (end <= start) continue;
                spans.Add((start, end));
                work += end - start;
            }
            spans.Sort();
            var cuts = new List<int>(parts + 1) { 0 };
            long done = 0;
            int reach = 0;
            foreach (var (start, end) in spans)
            {
                // Nothing started so far sounds past here: a cut before this note splits no note.
                if (start >= reach && cuts.Count < parts && done * parts >= work * cuts.Count && start > cuts[^1]) cuts.Add(start);
                reach = Math.Max(reach, end);
                done += end - start;
            }
            cuts.Add(length);
            return cuts;
        }
    }

    /// <summary>
    /// Tones summed, put through a one-pole low-pass as one (it takes the fizz off square and saw
    /// waves and noise) and added into a clip. The group is made a block at a time, so it never
    /// holds a buffer as long as the clip; the samples are the same as summing the whole group
    /// first, then filtering it.
    /// </summary>
    internal sealed class LowPassBus(int length, float cutoff, int capacity = 4)
    {
        private const int Block = 1024;
        private readonly List<(int Start, ToneVoice Voice)> _voices = new(capacity);

        public void Tone(float startSeconds, Waveform wave, float frequency, float seconds, float volume, Envelope envelope, float? endFrequency = null, int seed = 1) =>
            _voices.Add((Frames(startSeconds), new ToneVoice(wave, frequency, seconds, volume, envelope, endFrequency, Rate, seed)));

        /// <summary>Adds the filtered group into <paramref name="target"/> from its first sample; what runs past either end is dropped.</summary>
        public void AddInto(float[] target)
        {
            var voices = CollectionsMarshal.AsSpan(_voices);
            int n = Math.Min(length, target.Length);
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
            float y = 0f;
            Span<float> block = stackalloc float[Block];
            for (int b0 = 0; b0 < n; b0 += Block)
            {
                var sum = block[..Math.Min(Block, n - b0)];
                sum.Clear();
                foreach (ref var v in voices)
                {
                    // Each voice carries on where the previous block left it.
                    int from = Math.Max(v.Start, b0), to = Math.Min(v.Start + v.Voice.Length, b0 + sum.Length);
                    if (from < to) v.Voice.Add(sum[(from - b0)..(to - b0)]);
                }
                for (int i = 0; i < sum.Length; i++)
                {
                    y += a * (sum[i] - y);
                    target[b0 + i] += y;
                }
            }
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
