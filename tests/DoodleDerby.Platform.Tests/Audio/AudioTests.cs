/*
 * Checks sound playback, late-arriving clips and tone synthesis without any audio hardware.
 * Playback tests drive a null device by hand with Update, or let a scene tick the device behind an
 * AudioSource and read back what a recording device noted. Their clips are silent, because only
 * length and name matter there. The synthesis tests look at the samples themselves, through peaks,
 * zero crossings, envelope levels and exact comparison of arrays.
 */
namespace DoodleDerby.Platform.Tests;

public class AudioTests
{
    /// <summary>
    /// At 1000 samples a second the sample count equals the length in milliseconds: 0.05 s gives 50
    /// zeros.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        new(name, new float[(int)(seconds * 1000)], sampleRate: 1000);

    /// <summary>
    /// Playing time is clip length divided by pitch, and the rows sit just either side of it: at
    /// pitch 2 the 1 s clip is over by 0.55 s, at pitch 0.5 it still runs at 1.9 s of its 2 s.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.9f, true)]
    [InlineData(false, 1f, 1.05f, false)]
    [InlineData(false, 2f, 0.55f, false)] // double pitch: a 1 s clip lasts half a second
    [InlineData(false, 0.5f, 1.9f, true)]
    [InlineData(true, 1f, 12.3f, true)]
    public void A_null_voice_plays_for_its_clip_length_at_its_pitch_and_forever_when_looping(bool loop, float pitch, float after, bool playing)
    {
        var device = new NullAudioDevice();
        var voice = device.CreateSource();
        voice.Clip = Clip("beep", 1f);
        voice.Loop = loop;
        voice.Pitch = pitch;
        voice.Play();
        Assert.True(voice.IsPlaying);

        // The small margin keeps rounding in t from adding a tick, so 0.9 s is 18 ticks of 0.05.
        for (float t = 0; t < after - 1e-4f; t += 0.05f) device.Update(0.05f);

        Assert.Equal(playing, voice.IsPlaying);
        // A null device reports that it is not ready even though its voices keep time.
        Assert.False(device.IsReady);
    }

    [Fact]
    public void Stop_pause_and_a_missing_clip_give_honest_state()
    {
        var device = new NullAudioDevice();
        var voice = device.CreateSource();
        voice.Play(); // no clip: nothing plays
        Assert.False(voice.IsPlaying);

        voice.Clip = Clip("music", 1f);
        voice.Play();
        device.Update(0.4f);
        voice.Pause();
        // Five seconds is far more than the 0.6 s left in the clip, so a voice that kept counting
        // while paused would have ended.
        device.Update(5f); // paused time does not count
        Assert.True(voice.IsPaused);
        voice.UnPause();
        device.Update(0.4f);
        Assert.True(voice.IsPlaying);
        // 0.4 s before the pause plus 0.4 s after it; the position is kept across both calls.
        Assert.Equal(0.8f, voice.Time, 3);
        voice.Stop();
        Assert.False(voice.IsPlaying);

        voice.Volume = 7f;
        Assert.Equal(1f, voice.Volume);
        // NaN needs its own handling, because a plain clamp compares false on both sides and lets
        // it through. The previous volume of 1 stays in force.
        voice.Volume = float.NaN;
        Assert.Equal(1f, voice.Volume);
        voice.Volume = -2f;
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void One_shots_last_their_clip_length()
    {
        var device = new NullAudioDevice();
        device.PlayOneShot(Clip("click", 0.1f));
        device.PlayOneShot(Clip("win", 1f));
        // A null clip is ignored without an exception and takes no slot, so two shots are counted
        // and not three.
        device.PlayOneShot(null!);
        Assert.Equal(2, device.ActiveOneShots);
        device.Update(0.2f);
        Assert.Equal(1, device.ActiveOneShots);
        device.Update(1f);
        Assert.Equal(0, device.ActiveOneShots);
    }

    [Fact]
    public void Ticking_the_null_device_allocates_nothing()
    {
        var device = new NullAudioDevice();
        for (int i = 0; i < 8; i++)
        {
            var voice = device.CreateSource();
            voice.Clip = Clip("v" + i, 0.5f);
            // Even voices loop and odd ones end after 0.5 s. The 100 measured updates cover about
            // 1.7 s, so loop wraps, voices ending and one-shots expiring all fall inside the
            // measurement.
            voice.Loop = i % 2 == 0;
            voice.Play();
        }
        var click = Clip("click", 0.2f);
        for (int i = 0; i < 4; i++) device.PlayOneShot(click);
        // One tick before measuring keeps any first-use allocation out of the count.
        device.Update(0.01f);

        Assert.Equal(0, SteadyAllocations.Measure(() =>
        {
            for (int i = 0; i < 100; i++) device.Update(1f / 60f);
        }));
        Assert.Equal(0, device.ActiveOneShots);
    }

    [Fact]
    public void An_audio_source_plays_through_the_scene_device_with_mute_by_volume_and_stops_when_deactivated()
    {
        var scene = TestScene.Create();
        var device = new RecordingAudioDevice();
        // Registered before the source plays, so the scene uses this recorder and has no need to
        // supply a null device.
        scene.SetService<IAudioDevice>(device);
        var obj = scene.CreateObject("PaintBGM");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip("PaintBGM", 1f);
        source.Loop = true;
        source.Volume = 0.8f;

        source.Play();
        // Two and a half passes of the 1 s clip, so the source is only still playing because it
        // loops.
        scene.StepSeconds(2.5f);
        Assert.True(source.IsPlaying);

        source.Mute = true; // the sound switch: keeps running silently
        // A one-shot's volume is its own scale times the source's volume: 0.8 * 0.5 = 0.4 for the
        // later hit, but 0 here while muted.
        source.PlayOneShot(Clip("click", 0.05f), 0.5f);
        source.Mute = false;
        source.PlayOneShot(Clip("hit", 0.05f), 0.5f);
        obj.SetActive(false);
        Assert.False(source.IsPlaying);

        // The list must match in full, so switching mute on and off may not stop or restart the
        // music, and deactivating the object has to produce the Stop.
        Assert.Equal(
            new[] { (AudioEventKind.Play, "PaintBGM", 0.8f), (AudioEventKind.OneShot, "click", 0f), (AudioEventKind.OneShot, "hit", 0.4f), (AudioEventKind.Stop, "PaintBGM", 0.8f) },
            device.Events.Select(e => (e.Kind, e.ClipName, MathF.Round(e.Volume, 3))).ToArray());
        Assert.Equal(2.5f, device.Events[^1].Time, 2); // the audio system ticked the device with the frames
    }

    [Fact]
    public void A_source_without_a_device_gets_a_ticked_null_device_and_play_on_awake_starts_at_start()
    {
        var scene = TestScene.Create();
        var obj = scene.CreateObject("Sfx");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip("hum", 0.5f);
        source.PlayOnAwake = true; // set after AddComponent, as content code does
        Assert.False(source.IsPlaying);

        // Play-on-awake waits for the first frame, which leaves time to set the clip and the flag
        // after the component is added.
        scene.Step(1);
        Assert.True(source.IsPlaying);
        Assert.IsType<NullAudioDevice>(scene.GetService<IAudioDevice>());
        // 0.6 s outlasts the 0.5 s clip. The source can only have ended because the scene ticks
        // the device it supplied itself.
        scene.StepSeconds(0.6f);
        Assert.False(source.IsPlaying);

        obj.SetActive(false);
        obj.SetActive(true); // later activations play at once
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Playing_without_a_clip_logs_and_plays_nothing()
    {
        var scene = TestScene.Create();
        var device = new RecordingAudioDevice();
        scene.SetService<IAudioDevice>(device);
        var source = scene.CreateObject("Empty").AddComponent<AudioSource>();
        // Each of these two calls adds its own log line and neither reaches the device.
        source.Play();
        source.PlayOneShot(null);
        Assert.Empty(device.Events);
        Assert.Equal(2, scene.Log.Lines.Count);
    }

    [Fact]
    public void HeldOneShotsWaitWhileNewOnesPlayOn()
    {
        var device = new NullAudioDevice();
        device.PlayOneShot(Clip("crash", 0.5f));
        device.Update(0.2f);
        // Holding freezes the shots already running at this moment, the crash with 0.3 s left;
        // shots started later run normally.
        device.HoldOneShots(true);
        device.PlayOneShot(Clip("click", 0.1f)); // started while held: a menu's own click
        device.Update(5f);
        // Held shots still count as active: the click has ended, and the one left is the frozen
        // crash.
        Assert.Equal(1, device.ActiveOneShots);
        Assert.Equal(1, device.HeldOneShots);

        device.HoldOneShots(false);
        device.Update(0.25f);
        Assert.Equal(1, device.ActiveOneShots); // the crash had 0.3 s left when it was held
        device.Update(0.1f);
        Assert.Equal(0, device.ActiveOneShots);
    }
}

/// <summary>A clip that stands for one still being made: wired up at once, its sound read only when done.</summary>
public class LaterClipTests
{
    [Fact]
    public async Task A_later_clip_waits_for_its_sound_and_then_is_that_sound()
    {
        // Lets the test decide when the sound is finished, so the waiting state can be examined
        // first.
        var making = new TaskCompletionSource<AudioClip>();
        var clip = AudioClip.Later("music", making.Task);
        Assert.False(clip.IsReady);
        Assert.Equal("music", clip.Name);

        // A reader on another thread waits instead of seeing an empty clip (a wrong early answer
        // could only be missed here on a slow machine, never reported falsely).
        var reader = Task.Run(() => clip.Frames);
        // WhenAny returns the task that finishes first. Getting the delay back means the reader is
        // still blocked.
        Assert.NotSame(reader, await Task.WhenAny(reader, Task.Delay(50)));
        // Four samples in two channels make two frames, and Length is frames over sample rate, not
        // samples. The NaN sample reads back as 0.
        making.SetResult(new AudioClip("made", new float[] { 0.1f, float.NaN, 0.3f, 0.4f }, 22050, 2));

        Assert.Equal(2, await reader);
        Assert.True(clip.IsReady);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(new[] { 0.1f, 0f, 0.3f, 0.4f }, clip.Samples);
        Assert.Equal(2f / 22050f, clip.Length);
        // The name is the one the game knows it by, not the maker's.
        Assert.Equal("music", clip.Name);
    }

    [Fact]
    public void A_failed_making_is_reported_where_the_sound_is_read()
    {
        // Creating a clip from a failed task does not throw. The error comes out when the samples
        // are read, with its own type and message and not wrapped in an AggregateException.
        var clip = AudioClip.Later("broken", Task.FromException<AudioClip>(new InvalidOperationException("synth fault")));
        Assert.False(clip.IsReady);
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Equal("synth fault", e.Message);
    }
}

public class ClipSynthTests
{
    [Theory]
    [InlineData(Waveform.Sine, 440f, 0.5f)]
    [InlineData(Waveform.Square, 220f, 0.25f)]
    [InlineData(Waveform.Triangle, 330f, 1f)]
    [InlineData(Waveform.Sawtooth, 110f, 0.1f)]
    [InlineData(Waveform.Noise, 0f, 0.3f)]
    public void Tones_have_the_asked_length_and_stay_within_volume(Waveform wave, float freq, float seconds)
    {
        var tone = ClipSynth.Tone(wave, freq, seconds, volume: 0.6f, sampleRate: 8000);
        Assert.Equal((int)Math.Round(seconds * 8000), tone.Length);
        // The lower bound, half the volume, rules out a silent or badly scaled tone; the upper one
        // allows only float rounding.
        Assert.InRange(ClipSynth.Peak(tone), 0.3f, 0.6f + 1e-5f);
        var clip = ClipSynth.ToClip(wave.ToString(), tone, 8000);
        Assert.Equal(seconds, clip.Length, 3);
    }

    [Fact]
    public void A_sine_has_its_frequency_and_a_sweep_ends_at_the_end_frequency()
    {
        int rate = 8000;
        var tone = ClipSynth.Tone(Waveform.Sine, 100f, 1f, 1f, Envelope.Flat, sampleRate: rate);
        // One upward crossing per cycle gives about 100 in a second; the spare one either way
        // covers a cycle cut off at the edge of the window.
        Assert.InRange(UpwardCrossings(tone, 0, rate), 99, 101);

        var sweep = ClipSynth.Tone(Waveform.Sine, 100f, 2f, 1f, Envelope.Flat, endFrequency: 400f, sampleRate: rate);
        // Each window is 800 samples, a tenth of a second, which is 10 cycles at 100 Hz and 40 at
        // 400 Hz. The ranges leave room because the pitch moves within the window.
        Assert.InRange(UpwardCrossings(sweep, 0, rate / 10), 8, 12);                     // ~100 Hz at the start
        Assert.InRange(UpwardCrossings(sweep, sweep.Length - rate / 10, rate / 10), 37, 41); // ~400 Hz at the end
    }

    [Fact]
    public void The_envelope_rises_sustains_and_releases_to_silence()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        // A square wave at full volume has the same size at every sample, so the absolute value of
        // a sample is the envelope itself. At 1000 samples a second the index is the time in
        // milliseconds.
        var tone = ClipSynth.Tone(Waveform.Square, 50f, 1f, 1f, env, sampleRate: 1000);
        Assert.Equal(0f, MathF.Abs(tone[0]), 3);
        Assert.Equal(0.5f, MathF.Abs(tone[50]), 2);   // half way up the attack
        Assert.Equal(1f, MathF.Abs(tone[100]), 2);    // the top
        Assert.Equal(0.5f, MathF.Abs(tone[500]), 2);  // sustain
        // The release covers the last 200 ms, from 800 on, so 899 is half way down from 0.5. The
        // third argument here is an absolute tolerance, whereas the int used on the other lines is
        // a number of decimals.
        Assert.Equal(0.25f, MathF.Abs(tone[899]), 0.02f); // half way down the release
        Assert.Equal(0f, MathF.Abs(tone[^1]), 3);
    }

    [Fact]
    public void A_loud_mix_is_brought_under_full_scale_and_concat_adds_lengths()
    {
        var a = ClipSynth.Tone(Waveform.Square, 100f, 0.5f, 0.9f, sampleRate: 8000);
        var b = ClipSynth.Tone(Waveform.Square, 100f, 0.25f, 0.9f, sampleRate: 8000);
        var mix = ClipSynth.Mix(a, b, b);
        Assert.Equal(a.Length, mix.Length);
        // Mix only adds, so its result may go past 1; bringing the peak down to full scale happens
        // in ToClip.
        Assert.True(ClipSynth.Peak(mix) > 1f);
        var clip = ClipSynth.ToClip("mix", mix, 8000);
        Assert.InRange(ClipSynth.Peak(clip.Samples), 0.99f, 1f);

        var chain = ClipSynth.Concat(a, ClipSynth.Silence(0.1f, 8000), b);
        Assert.Equal(a.Length + 800 + b.Length, chain.Length);
        // Places a at 0.5 s, frame 4000, beyond the 2000 frames of b, so the result has to grow to
        // hold all of a.
        var later = ClipSynth.MixAt(b, a, 0.5f, 8000);
        Assert.Equal(4000 + a.Length, later.Length);
        // Three entries of 0.25 s make 0.75 s, so the -1 takes up a full step like the notes
        // around it.
        Assert.Equal(0.75f, ClipSynth.ToClip("melody", ClipSynth.Melody(Waveform.Triangle, new[] { 60, -1, 67 }, 0.25f, sampleRate: 8000), 8000).Length, 3);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed()
    {
        var a = ClipSynth.Tone(Waveform.Noise, 0f, 0.1f, seed: 7, sampleRate: 8000);
        var b = ClipSynth.Tone(Waveform.Noise, 0f, 0.1f, seed: 7, sampleRate: 8000);
        var c = ClipSynth.Tone(Waveform.Noise, 0f, 0.1f, seed: 8, sampleRate: 8000);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    /// <summary>
    /// Covers a frequency that is NaN or negative and a length that is negative or infinite; each
    /// must throw before any samples are returned.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-5f, 1f)]
    [InlineData(440f, -1f)]
    [InlineData(440f, float.PositiveInfinity)]
    public void Bad_tone_arguments_are_refused_clearly(float freq, float seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone(Waveform.Sine, freq, seconds));
    }

    /// <summary>
    /// The third value is the end frequency of a sweep; null keeps the pitch steady. The rows are
    /// picked for the state a voice must carry from one frame to the next.
    /// </summary>
    public static TheoryData<Waveform, float, float?> Voices => new()
    {
        { Waveform.Sine, 440f, 90f },      // a sweep: the pitch changes every frame
        { Waveform.Square, 220f, null },
        { Waveform.Triangle, 330f, null },
        { Waveform.Sawtooth, 110f, 660f },
        { Waveform.Noise, 0f, null },      // a new random value every frame
        { Waveform.Noise, 700f, null },    // held between draws
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void A_tone_made_a_stretch_at_a_time_has_the_whole_tones_samples(Waveform wave, float freq, float? endFreq)
    {
        var env = new Envelope(0.01f, 0.02f, 0.6f, 0.03f);
        var whole = ClipSynth.Tone(wave, freq, 0.1f, 0.7f, env, endFreq, 8000, seed: 5);
        // The tone has 800 frames. Neither 7 nor 333 divides that, so the last piece is a short
        // one, and the largest size is cut to 800 below and makes the tone in a single call.
        foreach (int stretch in new[] { 1, 7, 333, whole.Length + 5 })
        {
            var voice = new ToneVoice(wave, freq, 0.1f, 0.7f, env, endFreq, 8000, seed: 5);
            var made = new float[whole.Length];
            for (int at = 0; at < made.Length;) at += voice.Write(made.AsSpan(at, Math.Min(stretch, made.Length - at)));
            // Compared without tolerance: phase, envelope position and random state must continue
            // over every break exactly as in one uninterrupted run.
            Assert.Equal(whole, made);
            Assert.Equal(0, voice.Remaining);
            Assert.Equal(0, voice.Write(new float[4])); // a finished voice makes nothing more
        }
    }

    [Fact]
    public void AddTone_adds_onto_what_is_there_and_drops_what_runs_past_the_end()
    {
        var tone = ClipSynth.Tone(Waveform.Triangle, 300f, 0.05f, 0.5f, sampleRate: 8000); // 400 frames
        var target = new float[500];
        Array.Fill(target, 0.25f);
        // Starting at frame 300 of 500, only the first 200 of the tone's 400 frames fit; the rest
        // are dropped without an error.
        ClipSynth.AddTone(target, 300, Waveform.Triangle, 300f, 0.05f, 0.5f, sampleRate: 8000);
        for (int i = 0; i < 300; i++) Assert.Equal(0.25f, target[i]);
        for (int i = 300; i < 500; i++) Assert.Equal(0.25f + tone[i - 300], target[i]);

        var before = (float[])target.Clone();
        // A start right at the end of the buffer is allowed and changes nothing, whereas a
        // negative start throws.
        ClipSynth.AddTone(target, 500, Waveform.Triangle, 300f, 0.05f, 0.5f, sampleRate: 8000);
        Assert.Equal(before, target);
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.AddTone(target, -1, Waveform.Triangle, 300f, 0.05f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.AddTone(target, 0, Waveform.Sine, float.NaN, 0.05f));
    }

    /// <summary>
    /// Counts steps from below zero to zero or above, one per cycle. For -0.2, 0, 0.3 that is a
    /// single crossing, since the second step no longer starts below zero. The loop begins at start
    /// + 1 because it looks one sample back, and it stops at the end of the array if the window
    /// runs past it.
    /// </summary>
    private static int UpwardCrossings(float[] s, int start, int count)
    {
        int n = 0;
        for (int i = start + 1; i < start + count && i < s.Length; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }
}
