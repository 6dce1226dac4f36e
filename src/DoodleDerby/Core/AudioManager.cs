using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>Plays an audio source with the loop flag the caller wants.</summary>
public static class SoundManagerExtensions
{
    public static void PlayBySwitch(this AudioSource audioSource, bool isLoop)
    {
        audioSource.Loop = isLoop;
        audioSource.Play();
    }
}

/// <summary>
/// Owns the named audio sources below it (one per sound: "PaintBGM", "FightBGM"...), plays one
/// named source at a time, plays one-off clips, and keeps the sound and vibration switches and
/// the two volumes. The sound switch mutes by volume only: sources keep running silently. Music
/// (the sources whose name ends in "BGM") follows the music volume, everything else, one-off
/// clips included, the effects volume.
/// </summary>
public sealed class AudioManager : BaseFuncManager
{
    private int _soundSwitchCache = -1;
    private int _vibratorSwitchCache = -1;
    private float _musicVolume = float.NaN;
    private float _effectsVolume = float.NaN;
    private readonly List<AudioSource> _pausedSources = new();

    public List<AudioSource> audioSources = new();

    /// <summary>The source one-off clips play on: the first active source under the manager.</summary>
    public static AudioSource? m_AudioSource => FuncManager.TryGetManager<AudioManager>()?._oneShotSource;

    private AudioSource? _oneShotSource;

    protected override void Awake()
    {
        audioSources = GameObject.GetComponentsInChildren<AudioSource>();
        RefreshVolumes();
        _oneShotSource = audioSources.Count > 0 ? audioSources[0] : null;
    }

    /// <summary>1 on, 0 off; read from "sound" on first use.</summary>
    public int soundSwitch
    {
        get
        {
            if (_soundSwitchCache == -1) _soundSwitchCache = ReadSwitch(NameCode.PreSound, DataStore.DefaultSound);
            return _soundSwitchCache;
        }
        set
        {
            // The switch doubles as a volume, so anything but 0 or 1 would be a wrong loudness.
            _soundSwitchCache = Normalise(value);
            DataStore.SetInt(NameCode.PreSound, _soundSwitchCache);
            RefreshVolumes();
        }
    }

    /// <summary>1 on, 0 off; read from "vibrator" on first use; also gates the haptics.</summary>
    public int vibratorSwitch
    {
        get
        {
            if (_vibratorSwitchCache == -1) _vibratorSwitchCache = ReadSwitch(NameCode.PreVibrator, DataStore.DefaultVibrator);
            return _vibratorSwitchCache;
        }
        set
        {
            _vibratorSwitchCache = Normalise(value);
            DataStore.SetInt(NameCode.PreVibrator, _vibratorSwitchCache);
            VibratorManager.VibratorEnable = _vibratorSwitchCache == 1;
        }
    }

    /// <summary>0..1, stored under "musicVolume"; read on first use.</summary>
    public float MusicVolume
    {
        get
        {
            if (float.IsNaN(_musicVolume)) _musicVolume = ReadVolume(NameCode.PreMusicVolume);
            return _musicVolume;
        }
        set => SetVolume(ref _musicVolume, NameCode.PreMusicVolume, value);
    }

    /// <summary>0..1, stored under "effectsVolume"; read on first use.</summary>
    public float EffectsVolume
    {
        get
        {
            if (float.IsNaN(_effectsVolume)) _effectsVolume = ReadVolume(NameCode.PreEffectsVolume);
            return _effectsVolume;
        }
        set => SetVolume(ref _effectsVolume, NameCode.PreEffectsVolume, value);
    }

    private void SetVolume(ref float field, string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"AudioManager: volume {value} for '{key}' ignored.");
            return;
        }
        field = Math.Clamp(value, 0f, 1f);
        DataStore.SetFloat(key, field);
        RefreshVolumes();
    }

    /// <summary>A stored volume outside 0..1 (a hand-edited save) is brought back into it.</summary>
    private float ReadVolume(string key)
    {
        float raw = DataStore.GetFloat(key, DataStore.DefaultVolume);
        if (float.IsFinite(raw) && raw is >= 0f and <= 1f) return raw;
        float fixedValue = float.IsFinite(raw) ? Math.Clamp(raw, 0f, 1f) : DataStore.DefaultVolume;
        Log.Warning($"AudioManager: stored '{key}' value {raw} is not a volume; using {fixedValue}.");
        return fixedValue;
    }

    /// <summary>Music is told apart by name: the background tracks all end in "BGM".</summary>
    public static bool IsMusic(AudioSource source) => source.GameObject.Name.EndsWith("BGM", StringComparison.Ordinal);

    /// <summary>Holds every playing source where it is (the pause menu); <see cref="ResumeAll"/> carries on.</summary>
    public void PauseAll()
    {
        foreach (var source in audioSources)
        {
            if (!source.IsPlaying || _pausedSources.Contains(source)) continue;
            source.Pause();
            _pausedSources.Add(source);
        }
        // A crash or a coin chime fired just before the pause holds too: the game is still.
        Scene.GetService<IAudioDevice>()?.HoldOneShots(true);
    }

    /// <summary>Carries on with what <see cref="PauseAll"/> held, and nothing else.</summary>
    public void ResumeAll()
    {
        foreach (var source in _pausedSources)
            if (source.IsPaused) source.UnPause();
        _pausedSources.Clear();
        Scene.GetService<IAudioDevice>()?.HoldOneShots(false);
    }

    private static int Normalise(int v) => v == 0 ? 0 : 1;

    /// <summary>A stored switch other than 0 or 1 would become a volume or an index: it reads as on.</summary>
    private int ReadSwitch(string key, int defaultValue)
    {
        int raw = DataStore.GetInt(key, defaultValue);
        if (raw is not (0 or 1)) Log.Warning($"AudioManager: stored '{key}' value {raw} is not 0 or 1; reading it as 1.");
        return Normalise(raw);
    }

    private void RefreshVolumes()
    {
        float on = soundSwitch;
        float music = on * MusicVolume, effects = on * EffectsVolume;
        foreach (var source in audioSources) source.Volume = IsMusic(source) ? music : effects;
    }

    /// <summary>Stops every source, then plays the one named <paramref name="name"/> from its start.</summary>
    public void PlaySound(string name, bool overLap, bool isLoop)
    {
        foreach (var source in audioSources) source.Stop();
        AudioSource? named = null;
        foreach (var source in audioSources)
        {
            if (source.GameObject.Name == name) { named = source; break; }
        }
        if (named is null)
        {
            Log.Warning($"No sound named '{name}'.");
            return;
        }
        if (!named.IsPlaying || overLap) named.PlayBySwitch(isLoop);
    }

    /// <summary>Plays <paramref name="clip"/> once on the one-off source, over whatever it plays.</summary>
    public static void PlayAudioClip(AudioClip? clip)
    {
        var source = m_AudioSource;
        if (clip is null)
        {
            GameContext.Current?.Log.Warning("The clip is null!!!");
            return;
        }
        source?.PlayOneShot(clip, 1f);
    }
}
