namespace DoodleDerby.Platform;

/// <summary>
/// A device that makes no sound but keeps honest state: a voice plays from Play until Stop or until
/// its clip's length has elapsed (forever when looping), time runs at the voice's pitch, one-shots
/// last their clip's length. Game logic that waits for a sound to end behaves as it would with sound.
/// </summary>
public class NullAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = new();
    private readonly List<OneShot> _oneShots = new();
    private float _masterVolume = 1f;

    public virtual bool IsReady => false;

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = AudioMath.Clamp(value, 0f, 1f, _masterVolume);
    }

    public int ActiveOneShots => _oneShots.Count;

    /// <summary>Voices created and not disposed.</summary>
    public int VoiceCount => _voices.Count;

    public IAudioVoice CreateSource()
    {
        var voice = new Voice(this);
        _voices.Add(voice);
        return voice;
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        // A missing clip is the caller's mistake and the caller logs it; the device just plays nothing.
        if (clip is null) return;
        float v = AudioMath.Clamp(volume, 0f, 1f, 0f);
        _oneShots.Add(new OneShot(clip, clip.Length));
        OnEvent(AudioEventKind.OneShot, clip, v);
    }

    public void HoldOneShots(bool hold)
    {
        for (int i = 0; i < _oneShots.Count; i++) _oneShots[i] = _oneShots[i] with { Held = hold };
    }

    /// <summary>One-shots held by <see cref="HoldOneShots"/>.</summary>
    public int HeldOneShots
    {
        get
        {
            int n = 0;
            foreach (var shot in _oneShots) if (shot.Held) n++;
            return n;
        }
    }

    public virtual void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f) return;
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(deltaTime);
        int kept = 0;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            if (!shot.Held) shot.Remaining -= deltaTime;
            if (shot.Remaining > 0f) _oneShots[kept++] = shot;
        }
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
    }

    /// <summary>Hook for the recording device; the null device keeps no history.</summary>
    protected virtual void OnEvent(AudioEventKind kind, AudioClip? clip, float volume) { }

    private record struct OneShot(AudioClip Clip, float Remaining, bool Held = false);

    private sealed class Voice : IAudioVoice
    {
        private readonly NullAudioDevice _device;
        private float _volume = 1f;
        private float _pitch = 1f;
        private AudioClip? _clip;

        public Voice(NullAudioDevice device) { _device = device; }

        public AudioClip? Clip
        {
            get => _clip;
            set
            {
                if (ReferenceEquals(_clip, value)) return;
                if (IsPlaying || IsPaused) Stop();
                _clip = value;
                Time = 0f;
            }
        }

        public float Volume { get => _volume; set => _volume = AudioMath.Clamp(value, 0f, 1f, _volume); }
        public float Pitch { get => _pitch; set => _pitch = AudioMath.Clamp(value, 0f, 3f, _pitch); }
        public bool Loop { get; set; }
        public bool IsPlaying { get; private set; }
        public bool IsPaused { get; private set; }
        public float Time { get; private set; }

        public void Play()
        {
            if (_clip is null) return;
            Time = 0f;
            IsPlaying = true;
            IsPaused = false;
            _device.OnEvent(AudioEventKind.Play, _clip, _volume);
        }

        public void Stop()
        {
            bool was = IsPlaying || IsPaused;
            IsPlaying = false;
            IsPaused = false;
            Time = 0f;
            if (was) _device.OnEvent(AudioEventKind.Stop, _clip, _volume);
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            IsPaused = true;
            _device.OnEvent(AudioEventKind.Pause, _clip, _volume);
        }

        public void UnPause()
        {
            if (!IsPaused) return;
            IsPaused = false;
            IsPlaying = true;
            _device.OnEvent(AudioEventKind.UnPause, _clip, _volume);
        }

        public void Advance(float dt)
        {
            if (!IsPlaying || _clip is null) return;
            float length = _clip.Length;
            Time += dt * _pitch;
            if (Time < length) return;
            if (Loop && length > 0f)
            {
                Time %= length;
                return;
            }
            IsPlaying = false;
            Time = 0f;
            _device.OnEvent(AudioEventKind.Ended, _clip, _volume);
        }

        public void Dispose()
        {
            IsPlaying = false;
            IsPaused = false;
            _device._voices.Remove(this);
        }
    }
}

public enum AudioEventKind { Play, Stop, Pause, UnPause, Ended, OneShot }

/// <summary>One thing a <see cref="RecordingAudioDevice"/> saw, stamped with the device's own time.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string ClipName, float Volume, float Time);

/// <summary>The null device's honest state plus a list of everything played, for tests.</summary>
public sealed class RecordingAudioDevice : NullAudioDevice
{
    private readonly List<AudioEvent> _events = new();
    private float _time;

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Clip names in order, of the given kind.</summary>
    public IEnumerable<string> Played(AudioEventKind kind = AudioEventKind.Play) =>
        _events.Where(e => e.Kind == kind).Select(e => e.ClipName);

    public void Clear() => _events.Clear();

    public override void Update(float deltaTime)
    {
        if (float.IsFinite(deltaTime) && deltaTime > 0f) _time += deltaTime;
        base.Update(deltaTime);
    }

    protected override void OnEvent(AudioEventKind kind, AudioClip? clip, float volume) =>
        _events.Add(new AudioEvent(kind, clip?.Name ?? "", volume, _time));
}
