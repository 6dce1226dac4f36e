/*
 * Checks how the sound and vibration settings reach the audio sources and the haptic requests, and
 * how they are remembered. Each test calls Build, which wires a fresh scene to recording devices,
 * then drives the managers and reads the outcome from the sources, the preference store or the
 * recorders. The store is passed in, so two Build calls over one store imitate a restart. Trigger
 * and PlayAudioClip are static and take no scene, so Build has to run before them.
 */
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Core;

public class AudioAndHapticsTests
{
    private sealed class Rig
    {
        public required Scene Scene;
        public required AudioManager Audio;
        public required RecordingAudioDevice Device;
        public required RecordingHaptics Haptics;
        /// <summary>
        /// Single throws when no source or more than one has the name, so a lookup also proves that
        /// the manager holds that source exactly once.
        /// </summary>
        public AudioSource Source(string name) => Audio.audioSources.Single(s => s.GameObject.Name == name);
    }

    /// <summary>A registry with the two managers and two named music sources, as the game scene has.</summary>
    private static Rig Build(IPreferenceStore prefs)
    {
        var scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        var device = new RecordingAudioDevice();
        var haptics = new RecordingHaptics();
        // The recorders are registered before AudioSystem.Ensure and before a manager wakes, so
        // code that looks up a device during start-up finds these.
        scene.SetService<IAudioDevice>(device);
        scene.SetService<IHapticsSink>(haptics);
        AudioSystem.Ensure(scene);
        GameContext.Begin(scene, prefs);
        var root = scene.CreateObject("FuncManager");
        // The root stays inactive while the tree is built, so the managers wake only at
        // SetActive(true), when the music sources already have their names and clips.
        root.SetActive(false);
        root.AddComponent<FuncManager>();
        root.CreateChild("VibratorManager").AddComponent<VibratorManager>();
        var audioObj = root.CreateChild("AudioManager");
        var manager = audioObj.AddComponent<AudioManager>();
        foreach (var name in new[] { NameCode.SoundPaintBGM, NameCode.SoundFightBGM })
        {
            var source = audioObj.CreateChild(name).AddComponent<AudioSource>();
            source.Clip = ClipSynth.ToClip(name, ClipSynth.Tone(Waveform.Sine, 440f, 1f));
        }
        root.SetActive(true);
        return new Rig { Scene = scene, Audio = manager, Device = device, Haptics = haptics };
    }

    [Fact]
    public void FirstRunHasEverythingOnAtFullVolume()
    {
        var prefs = new MemoryPreferenceStore();
        var rig = Build(prefs);
        Assert.Equal((1, 1), (rig.Audio.soundSwitch, rig.Audio.vibratorSwitch));
        Assert.True(VibratorManager.VibratorEnable);
        Assert.All(rig.Audio.audioSources, s => Assert.Equal(1f, s.Volume));
        // The -1 default comes back only for a missing key, so reading 1 from a store that began
        // empty proves that start-up wrote it.
        Assert.Equal(1, prefs.GetInt(DataStore.VibratorEnableKey, -1)); // normalised value written back
    }

    [Fact]
    public void SoundOffMutesEverySourceByVolumeAndSurvivesARebuiltScene()
    {
        var prefs = new MemoryPreferenceStore();
        var rig = Build(prefs);
        // The music is started before the switch goes off, so the test can tell muting from
        // stopping.
        rig.Audio.PlaySound(NameCode.SoundPaintBGM, false, true);
        rig.Audio.soundSwitch = 0;
        Assert.All(rig.Audio.audioSources, s => Assert.Equal(0f, s.Volume));
        Assert.True(rig.Source(NameCode.SoundPaintBGM).IsPlaying); // keeps running silently
        Assert.Equal(0, prefs.GetInt(NameCode.PreSound, -1));

        // The second scene shares only the preference store with the first, so a switch of 0 here
        // must have been read from storage.
        var rebuilt = Build(prefs);
        Assert.Equal(0, rebuilt.Audio.soundSwitch);
        Assert.All(rebuilt.Audio.audioSources, s => Assert.Equal(0f, s.Volume));
    }

    [Fact]
    public void StartingTheFightMusicStopsThePaintingMusic()
    {
        var rig = Build(new MemoryPreferenceStore());
        rig.Audio.PlaySound(NameCode.SoundPaintBGM, false, true);
        rig.Audio.PlaySound(NameCode.SoundFightBGM, false, true);
        var paint = rig.Source(NameCode.SoundPaintBGM);
        var fight = rig.Source(NameCode.SoundFightBGM);
        Assert.False(paint.IsPlaying);
        Assert.True(fight.IsPlaying);
        Assert.True(fight.Loop);
        rig.Scene.StepSeconds(3f); // longer than the clip: looping keeps it going
        Assert.True(fight.IsPlaying);

        rig.Scene.ExpectLog("No sound named 'nope'");
        rig.Audio.PlaySound("nope", false, true); // unknown name: everything stops, nothing starts
        Assert.False(fight.IsPlaying);
        Assert.True(rig.Scene.Log.Contains("No sound named 'nope'"));
    }

    /// <summary>
    /// One rig goes through off and then on. The single request at the end shows that the blocked
    /// pulse was dropped, not held back and sent once the switch came on.
    /// </summary>
    [Fact]
    public void VibrationSwitchGatesThePulsesAndIsStoredTwice()
    {
        var prefs = new MemoryPreferenceStore();
        var rig = Build(prefs);
        rig.Audio.vibratorSwitch = 0;
        VibratorManager.Trigger(1);
        Assert.Empty(rig.Haptics.Requests);
        Assert.Equal((0, 0), (prefs.GetInt(NameCode.PreVibrator, -1), prefs.GetInt(DataStore.VibratorEnableKey, -1)));

        rig.Audio.vibratorSwitch = 1;
        VibratorManager.Trigger(1);
        Assert.Single(rig.Haptics.Requests);
    }

    /// <summary>
    /// Timings and amplitudes pair up by index, and amplitude 0 is a pause. Success reads 0 at 0,
    /// 20 at 40, 20 at 0, 80 at 255: the light pulse, a gap, then the heavy one. Failure is medium,
    /// medium, heavy and light with gaps of 20 between them.
    /// </summary>
    [Theory]
    [InlineData(HapticTypes.Selection, new long[] { 20 }, new[] { 40 })]
    [InlineData(HapticTypes.LightImpact, new long[] { 20 }, new[] { 40 })]
    [InlineData(HapticTypes.MediumImpact, new long[] { 40 }, new[] { 120 })]
    [InlineData(HapticTypes.HeavyImpact, new long[] { 80 }, new[] { 255 })]
    [InlineData(HapticTypes.Success, new long[] { 0, 20, 20, 80 }, new[] { 0, 40, 0, 255 })]
    [InlineData(HapticTypes.Failure, new long[] { 0, 40, 20, 40, 20, 80, 20, 20 }, new[] { 0, 120, 0, 120, 0, 255, 0, 40 })]
    public void EachLevelMakesItsPulse(HapticTypes type, long[] timings, int[] amplitudes)
    {
        var rig = Build(new MemoryPreferenceStore());
        VibratorManager.Trigger((int)type);
        var request = Assert.Single(rig.Haptics.Requests);
        Assert.Equal(timings, request.Timings);
        Assert.Equal(amplitudes, request.Amplitudes);
    }

    [Fact]
    public void UnknownLevelsAndNullClipsDoNothingButLogTheClip()
    {
        var rig = Build(new MemoryPreferenceStore());
        // 7 has to stay a level without a pulse; giving a haptic type that value would break this
        // check.
        VibratorManager.Trigger(7);
        Assert.Empty(rig.Haptics.Requests);
        AudioManager.PlayAudioClip(null);
        rig.Scene.ExpectLog("The clip is null!!!");
        // A real clip after the null one shows that playback still works, and it goes out as a
        // one-shot without a named source.
        var click = ClipSynth.ToClip("click", ClipSynth.Tone(Waveform.Square, 880f, 0.05f));
        AudioManager.PlayAudioClip(click);
        Assert.Contains("click", rig.Device.Played(AudioEventKind.OneShot));
    }
}
