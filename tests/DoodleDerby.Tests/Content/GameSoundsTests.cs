/*
 * Checks the game's synthesized sounds and the mixing code that builds them. A table pairs sound
 * names with builders and length limits; the per-clip tests, the repeat-build test and the check
 * of the full sound list draw on it, while a shorter table feeds the loop tests. The mixing tests
 * compare the score and the low-pass bus, sample for sample, with a plain reference mixed here
 * from the synthesizer's own tones. No state is shared between tests: clips and scores are built
 * afresh inside each one.
 */
using DoodleDerby.Content.Sounds;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Content;

public class GameSoundsTests
{
    /// <summary>
    /// Columns are the expected clip name, its builder, and the shortest and longest length allowed
    /// in seconds. A sound added to the game's full list needs a row here too, because the two
    /// counts are compared.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>, float, float> Clips => new()
    {
        { NameCode.SoundPaintBGM, GameSounds.PaintBGM, 8f, 16f },
        { NameCode.SoundFightBGM, GameSounds.FightBGM, 8f, 16f },
        { GameSounds.Click, GameSounds.ButtonClick, 0.02f, 0.15f },
        { GameSounds.Win, GameSounds.WinJingle, 0.6f, 2.5f },
        { GameSounds.Fail, GameSounds.FailJingle, 0.6f, 2.5f },
        { GameSounds.Hit, GameSounds.HitThump, 0.1f, 0.5f },
        { NameCode.SoundCoin, GameSounds.CoinDing, 0.1f, 0.6f },
        { NameCode.SoundUpgrade, GameSounds.UpgradeSound, 0.3f, 1.2f },
        { NameCode.SoundEngine, GameSounds.EngineHum, 0.5f, 3f },
        { NameCode.SoundSmash, GameSounds.SmashSound, 0.2f, 1f },
        { NameCode.SoundGlassbreak, GameSounds.GlassBreak, 0.2f, 1f },
        { NameCode.SoundPickup, GameSounds.Pickup, 0.05f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipsAreAudibleNeverClipAndHaveSaneLengths(string name, Func<AudioClip> build, float minSeconds, float maxSeconds)
    {
        var clip = build();
        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(ClipSynth.DefaultSampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        float peak = ClipSynth.Peak(clip.Samples);
        // The lower bound keeps a clip audible; the upper one leaves headroom below full scale,
        // 1.0.
        Assert.InRange(peak, 0.3f, 0.9f);
        // A sound starts from and fades back to silence, or the source clicks as it begins or stops.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, $"{name} starts at {clip.Samples[0]}");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.02f, $"{name} ends at {clip.Samples[^1]}");
    }

    /// <summary>
    /// Takes the first two columns of the clip table, so the repeat-build test follows that table
    /// without a second list to maintain.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>> Builders()
    {
        var data = new TheoryData<string, Func<AudioClip>>();
        foreach (var row in Clips) data.Add((string)row[0], (Func<AudioClip>)row[1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Builders))]
    public void ClipsAreTheSameOnEveryBuild(string name, Func<AudioClip> build)
    {
        // The builder runs twice and the samples must match exactly, so noise has to come from
        // fixed seeds and not from a shared random source.
        Assert.True(build().Samples.AsSpan().SequenceEqual(build().Samples), name);
    }

    public static TheoryData<string, Func<AudioClip>> Loops => new()
    {
        { NameCode.SoundPaintBGM, GameSounds.PaintBGM },
        { NameCode.SoundFightBGM, GameSounds.FightBGM },
        { NameCode.SoundEngine, GameSounds.EngineHum },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsMeetThemselvesWithoutAClick(string name, Func<AudioClip> build)
    {
        var s = build().Samples;
        Assert.True(MathF.Abs(s[0]) < 0.02f, $"{name} starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.02f, $"{name} ends at {s[^1]}");
        // The step across the seam is no bigger than the steps the clip takes anyway.
        float largestStep = 0f;
        // The largest jump between neighbouring samples is the clip's own measure of a normal
        // step. When a loop wraps, the last sample is followed by the first, and that jump is held
        // to the same limit.
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"{name}: seam step {MathF.Abs(s[0] - s[^1])}, largest step {largestStep}");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsPlayThroughoutWithNoSilentStretch(string name, Func<AudioClip> build)
    {
        var clip = build();
        // Windows are half a second long and do not overlap; a remainder shorter than a window is
        // not measured. The engine hum may be as short as 0.5 s, which still gives one window.
        int window = clip.SampleRate / 2;
        for (int start = 0; start + window <= clip.Samples.Length; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += clip.Samples[i] * clip.Samples[i];
            float rms = (float)Math.Sqrt(sum / window);
            // For scale, a steady sine of amplitude 0.03 has an rms of about 0.021 and just
            // passes.
            Assert.True(rms > 0.02f, $"{name}: half second at {start / (float)clip.SampleRate:0.0} s is silent (rms {rms})");
        }
    }

    [Fact]
    public void FightMusicIsBusierThanPaintMusic()
    {
        // Counted as note starts: rises of the short-time loudness envelope.
        static float OnsetsPerSecond(AudioClip clip)
        {
            // One hop is a hundredth of a second; each entry in the list is the mean square of the
            // samples in one hop.
            int hop = clip.SampleRate / 100;
            var energy = new List<float>();
            for (int start = 0; start + hop <= clip.Samples.Length; start += hop)
            {
                float e = 0f;
                for (int i = start; i < start + hop; i++) e += clip.Samples[i] * clip.Samples[i];
                energy.Add(e / hop);
            }
            int onsets = 0;
            // The ratio applies to energy, the square of amplitude: a rise from 0.1 to 0.13 is
            // 1.69 times and counts, 0.1 to 0.12 is 1.44 times and does not. The floor of 1e-4, an
            // rms of 0.01, ignores rises within near silence.
            for (int i = 1; i < energy.Count; i++)
                if (energy[i] > energy[i - 1] * 1.6f && energy[i] > 1e-4f) onsets++;
            // Dividing by the length lets tracks of different duration be compared.
            return onsets / clip.Length;
        }
        Assert.True(OnsetsPerSecond(GameSounds.FightBGM()) > OnsetsPerSecond(GameSounds.PaintBGM()) * 1.3f);
    }

    /// <summary>
    /// Times are in seconds against a one-second buffer. In the first score the notes leave gaps at
    /// 0.2 to 0.25, 0.6 to 0.62, 0.67 to 0.75 and 0.85 to 0.9, where a cut can fall.
    /// </summary>
    public static TheoryData<string, (float At, float Seconds)[]> Scores => new()
    {
        // Written out of time order, in clusters with gaps between them, one note running past
        // the end of the clip and one starting after it.
        { "clusters", [(0.5f, 0.1f), (0f, 0.2f), (0.1f, 0.05f), (0.25f, 0.3f), (0.3f, 0.01f), (0.9f, 0.4f), (0.62f, 0.05f), (0.75f, 0.1f), (1.2f, 0.1f), (0.56f, 0f)] },
        // A long note under all the others leaves nowhere to cut.
        { "held", [(0f, 1f), (0.1f, 0.1f), (0.4f, 0.1f), (0.7f, 0.1f)] },
        // Notes end to end: every start is a cut.
        { "end to end", [(0f, 0.1f), (0.1f, 0.1f), (0.2f, 0.1f), (0.3f, 0.1f), (0.4f, 0.1f), (0.5f, 0.1f)] },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void AScoreMadeInPartsEqualsEveryNoteAddedInTurn(string name, (float At, float Seconds)[] notes)
    {
        const int rate = ClipSynth.DefaultSampleRate;
        var env = new Envelope(0.005f, 0.02f, 0.6f, 0.02f);
        var score = new GameSounds.Score();
        var inTurn = new float[rate];
        for (int i = 0; i < notes.Length; i++)
        {
            // Cycles through waveform values 0 to 4, so a score of five or more notes uses each of
            // them; the seed differs per note.
            var wave = (Waveform)(i % 5);
            float freq = wave == Waveform.Noise ? 0f : 200f + 50f * i;
            score.Tone(notes[i].At, wave, freq, notes[i].Seconds, 0.3f, env, seed: i);
            int start = (int)Math.Round(notes[i].At * (double)rate);
            // The note at 1.2 s starts beyond the buffer and is left out of the reference; the one
            // at 0.9 s is passed on at its full 0.4 s.
            if (start < inTurn.Length) ClipSynth.AddTone(inTurn, start, wave, freq, notes[i].Seconds, 0.3f, env, seed: i);
        }
        var inParts = new float[rate];
        score.AddInto(inParts);
        // Equality is exact. Float sums can depend on the order of addition, so overlapping notes
        // must be added in the order they were written, whichever part they land in.
        Assert.True(inParts.AsSpan().SequenceEqual(inTurn), name);

        // However many parts are asked for, no cut falls inside a note, and the parts cover the clip.
        for (int parts = 1; parts <= 6; parts++)
        {
            var cuts = score.Cuts(rate, parts);
            Assert.Equal(0, cuts[0]);
            Assert.Equal(rate, cuts[^1]);
            // There is one part fewer than there are cuts. The held score can only give one part,
            // however many are requested.
            Assert.InRange(cuts.Count - 1, 1, parts);
            for (int i = 1; i < cuts.Count; i++) Assert.True(cuts[i] > cuts[i - 1], $"{name}: cuts {string.Join(", ", cuts)}");
            foreach (var (at, seconds) in notes)
            {
                // The end is clamped to the clip. For the note at 1.2 s the start then lies after
                // the end, and for the zero-length note they are equal, so neither rules out a
                // cut.
                int start = (int)Math.Round(at * (double)rate), end = Math.Min(rate, start + (int)Math.Round(seconds * (double)rate));
                // Both comparisons are strict: a cut exactly on a note's start or end is allowed,
                // which notes laid end to end depend on.
                Assert.DoesNotContain(cuts, c => c > start && c < end);
            }
        }
    }

    [Fact]
    public void AScoreIsCutIntoPartsOfAboutEqualWork()
    {
        // Ten notes end to end, asked for in two and in five parts.
        var score = new GameSounds.Score();
        for (int i = 0; i < 10; i++) score.Tone(i * 0.1f, Waveform.Sine, 300f, 0.1f, 0.3f, Envelope.Flat);
        int frame = (int)Math.Round(0.1 * ClipSynth.DefaultSampleRate);
        // The notes are equally long, so two parts take five notes each and five parts take two
        // each.
        Assert.Equal([0, 5 * frame, ClipSynth.DefaultSampleRate], score.Cuts(ClipSynth.DefaultSampleRate, 2));
        Assert.Equal([0, 2 * frame, 4 * frame, 6 * frame, 8 * frame, ClipSynth.DefaultSampleRate], score.Cuts(ClipSynth.DefaultSampleRate, 5));
    }

    [Fact]
    public void AFilteredGroupMadeABlockAtATimeEqualsSummingThenFilteringTheWhole()
    {
        // Tones that overlap, straddle the bus's blocks, and (the sweep) run past its end.
        const int rate = ClipSynth.DefaultSampleRate;
        const int length = 2500;
        var env = new Envelope(0.002f, 0.01f, 0.5f, 0.01f);
        (float At, Waveform Wave, float Freq, float Seconds, float? End, int Seed)[] tones =
        [
            (0f, Waveform.Noise, 0f, 0.03f, null, 4),
            (1000f / rate, Waveform.Sawtooth, 220f, 0.02f, null, 1),
            (1010f / rate, Waveform.Noise, 900f, 0.01f, null, 9),
            (2000f / rate, Waveform.Sine, 300f, 0.05f, 80f, 1),
        ];
        var bus = new GameSounds.LowPassBus(length, 1500f);
        var whole = new float[length];
        foreach (var t in tones)
        {
            bus.Tone(t.At, t.Wave, t.Freq, t.Seconds, 0.5f, env, t.End, t.Seed);
            var tone = ClipSynth.Tone(t.Wave, t.Freq, t.Seconds, 0.5f, env, t.End, rate, t.Seed);
            int start = (int)Math.Round(t.At * (double)rate);
            // The reference drops whatever the sweep has left after the bus's last sample.
            for (int i = 0; i < tone.Length && start + i < length; i++) whole[start + i] += tone[i];
        }
        float a = 1f - MathF.Exp(-2f * MathF.PI * 1500f / rate);
        float y = 0f;
        // One-pole low-pass: y moves a fraction of the way to each input and carries over to the
        // next sample. The bus must carry the same state from block to block, or the results
        // differ at the block edges.
        for (int i = 0; i < whole.Length; i++) whole[i] = y += a * (whole[i] - y);

        // Into a longer clip that already holds something: added on, and nothing past the bus.
        var clip = new float[length + 100];
        Array.Fill(clip, 0.1f);
        bus.AddInto(clip);
        // The 0.1 already in the clip must come through unfiltered, with only the bus's own sum
        // low-passed.
        for (int i = 0; i < length; i++) Assert.Equal(0.1f + whole[i], clip[i]);
        Assert.All(clip[length..], s => Assert.Equal(0.1f, s));
    }

    [Fact]
    public void MusicIsMixedInItsOwnClipWithoutBuffersPerNote()
    {
        GameSounds.FightBGM(); // warm: the first call also compiles
        // Counts this thread's allocations only, so tests running alongside do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = GameSounds.FightBGM();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long kept = clip.Samples.Length * sizeof(float);
        // Kept: the clip's samples. Each note or low-passed part in a buffer of its own would be
        // several times that; the slack covers the notes' list (under a kilobyte a note, where the
        // shortest note's own buffer would take seven).
        Assert.True(allocated < kept + kept / 8, $"{allocated} bytes allocated for {kept} bytes of samples");
    }

    [Fact]
    public void AllNamesTheSoundsAsTheAudioManagerLooksThemUp()
    {
        var all = GameSounds.All();
        Assert.Equal(Clips.Count, all.Count);
        foreach (var (name, clip) in all) Assert.Equal(name, clip.Name);
        Assert.Contains(NameCode.SoundPaintBGM, all.Keys);
        Assert.Contains(NameCode.SoundFightBGM, all.Keys);
    }
}
