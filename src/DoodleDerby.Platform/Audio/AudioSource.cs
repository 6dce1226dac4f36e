namespace DoodleDerby.Platform;

/// <summary>
/// Advances the scene's audio device with real time (sound does not slow down with the game clock).
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    public override int Order => 1000;

    public override void Update(Scene scene, float deltaTime, float unscaledDeltaTime) =>
        scene.GetService<IAudioDevice>()?.Update(unscaledDeltaTime);

    /// <summary>
    /// The scene's device, after making sure there is one (a null device when the host set none) and
    /// that it is ticked. Hosts set their device before building the scene's content, since sources
    /// take their voice from the device present when they wake.
    /// </summary>
    public static IAudioDevice Ensure(Scene scene)
    {
        var device = scene.GetService<IAudioDevice>();
        if (device is null)
        {
            device = new NullAudioDevice();
            scene.SetService<IAudioDevice>(device);
        }
        if (scene.GetSystem<AudioSystem>() is null) scene.AddSystem(new AudioSystem());
        return device;
    }
}

/// <summary>
/// A sound emitter on a scene object: one clip at a time through its own voice, plus one-shots.
/// Mute silences by volume, so a muted source keeps playing and one-shots from it are silent too.
/// <para>Play on awake: the first time the object is live the clip starts at Start (so code that
/// adds the source and then sets its clip still gets it played); on later activations, at OnEnable.
/// Deactivating the object stops the clip.</para>
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioDevice? _device;
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_voice is not null) _voice.Clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"AudioSource on '{Name}': volume {value} ignored.");
                return;
            }
            _volume = Math.Clamp(value, 0f, 1f);
            Push();
        }
    }

    /// <summary>0..3; 1 is the clip's own speed.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"AudioSource on '{Name}': pitch {value} ignored.");
                return;
            }
            _pitch = Math.Clamp(value, 0f, 3f);
            Push();
        }
    }

    public bool Loop { get => _loop; set { _loop = value; Push(); } }

    public bool Mute { get => _mute; set { _mute = value; Push(); } }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _voice?.IsPlaying ?? false;
    public bool IsPaused => _voice?.IsPaused ?? false;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _voice?.Time ?? 0f;

    /// <summary>The volume that reaches the device: zero when muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    protected internal override void Awake() => EnsureVoice();

    protected internal override void Start()
    {
        if (PlayOnAwake && _clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnEnable()
    {
        if (Started && PlayOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => _voice?.Stop();

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Log.Warning($"AudioSource on '{Name}' has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{Name}' is not active; '{_clip.Name}' not played.");
            return;
        }
        var voice = EnsureVoice();
        voice.Clip = _clip;
        Push();
        voice.Play();
    }

    public void Stop() => _voice?.Stop();
    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.UnPause();

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"AudioSource on '{Name}': PlayOneShot without a clip.");
            return;
        }
        if (!float.IsFinite(volumeScale)) volumeScale = 1f;
        EnsureVoice();
        _device!.PlayOneShot(clip, Math.Clamp(EffectiveVolume * volumeScale, 0f, 1f));
    }

    private IAudioVoice EnsureVoice()
    {
        if (_voice is not null) return _voice;
        _device ??= AudioSystem.Ensure(Scene);
        _voice = _device.CreateSource();
        _voice.Clip = _clip;
        Push();
        return _voice;
    }

    private void Push()
    {
        if (_voice is null) return;
        _voice.Volume = EffectiveVolume;
        _voice.Pitch = _pitch;
        _voice.Loop = _loop;
    }
}
