using System.Runtime.InteropServices;
using DoodleDerby.Platform;
using Raylib_cs;

namespace DoodleDerby.Desktop.Audio;

/// <summary>
/// The game's audio device over raylib's. Each clip becomes one raylib sound the first time it is
/// played; voices and one-shots play aliases of it (shared sample data, own playback state), so a
/// clip can sound on several channels at once. raylib sounds do not loop, so a looping voice is
/// started again by <see cref="Update"/> when it runs out (a gap of at most one frame).
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, Loop.IHostAudio, IDisposable
{
    // One-shots of a single clip beyond this restart the oldest instead of piling up.
    private const int MaxOneShotsPerClip = 8;

    private readonly Log _log;
    /// <summary>
    /// Keyed by object identity: two clips with equal contents get a sound each, and samples
    /// changed after the first play are not heard.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Clips that failed to convert, remembered so that each is tried and warned about once.
    /// </summary>
    private readonly HashSet<AudioClip> _badClips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();
    private readonly List<OneShot> _oneShots = new();
    private float _masterVolume = 1f;
    private bool _paused;
    private bool _disposed;

    /// <summary>
    /// Private because the raylib device must already be open; Open builds an instance only after
    /// that check.
    /// </summary>
    private RaylibAudioDevice(Log log) { _log = log; }

    /// <summary>raylib's device when a sound card answers, else the null device (one log line, never a crash).</summary>
    public static IAudioDevice Open(Log log)
    {
        // One line about sound, whatever the layers below have to say while they look for a card.
        AlsaMessages.Capture(log);
        RaylibLog.HoldAudioMessages();
        Raylib.InitAudioDevice();
        var held = RaylibLog.ReleaseAudioMessages();
        var (count, first) = AlsaMessages.Take();
        var why = new List<string>();
        if (held.Count > 0) why.Add("raylib: " + held[0].Replace("AUDIO: ", "", StringComparison.Ordinal));
        if (count > 0) why.Add($"ALSA: {first}, {count} message{(count == 1 ? "" : "s")} in all");
        string detail = why.Count == 0 ? "" : $" ({string.Join("; ", why)})";
        // A card found after some probing is all a player needs to know: nothing to say.
        if (Raylib.IsAudioDeviceReady())
        {
            GainRamp.AttachMaster();
            return new RaylibAudioDevice(log);
        }
        log.Warning($"No audio device: the game runs silent{detail}.");
        return new NullAudioDevice();
    }

    public bool IsReady => !_disposed;

    public string Name => "raylib";

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            // NaN or infinity leaves the previous volume in force.
            if (!float.IsFinite(value)) return;
            _masterVolume = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>
    /// Asks raylib about every pooled alias, since finished ones stay in the pool for reuse; paused
    /// ones do not count as playing.
    /// </summary>
    public int ActiveOneShots
    {
        get
        {
            int n = 0;
            foreach (var s in _oneShots) if (Raylib.IsSoundPlaying(s.Sound)) n++;
            return n;
        }
    }

    public IAudioVoice CreateSource()
    {
        var voice = new Voice(this);
        _voices.Add(voice);
        return voice;
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (clip is null || _disposed) return;
        if (!TryGetSound(clip, out var source)) return;
        // A non-finite volume becomes 0 here, so the shot still starts and takes an alias, but
        // silently.
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

        // An idle alias of this clip is reused; otherwise a new one, up to the cap.
        int count = 0;
        int oldest = -1;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            if (!ReferenceEquals(shot.Clip, clip)) continue;
            count++;
            // The smallest start number marks the shot begun longest ago, the one to restart when
            // the clip is at its cap.
            if (oldest < 0 || shot.StartedFrame < _oneShots[oldest].StartedFrame) oldest = i;
            // A held shot is paused, which raylib reports as not playing; without the Held test it
            // would be mistaken for an idle alias.
            if (!shot.Held && !Raylib.IsSoundPlaying(shot.Sound))
            {
                Start(i, v);
                return;
            }
        }
        // Reached only when no idle alias was found: a ninth overlapping play of one clip restarts
        // the oldest of its eight.
        if (count >= MaxOneShotsPerClip && oldest >= 0)
        {
            Start(oldest, v);
            return;
        }
        _oneShots.Add(new OneShot(clip, Raylib.LoadSoundAlias(source), 0));
        Start(_oneShots.Count - 1, v);

        void Start(int index, float vol)
        {
            var shot = _oneShots[index];
            shot.StartedFrame = ++_oneShotCounter;
            // OneShot is a struct, so the changed copy has to be written back into the list.
            _oneShots[index] = shot;
            Raylib.SetSoundVolume(shot.Sound, vol);
            Raylib.SetSoundPitch(shot.Sound, 1f);
            Raylib.PlaySound(shot.Sound);
        }
    }

    /// <summary>
    /// Rises by one with each start, so StartedFrame records the order of starts, not a time or a
    /// frame number.
    /// </summary>
    private long _oneShotCounter;

    public void Update(float deltaTime)
    {
        if (_disposed || _paused) return;
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(deltaTime);
        UnloadSilentRetired(all: false);
    }

    // Voices' sounds that were stopped while sounding: they fade out on their own ramp, and are
    // stopped and unloaded once silent (or after a few frames, should the audio thread not run).
    private readonly List<Retired> _retired = new();

    private sealed record Retired(Sound Alias, GainRamp Ramp, Voice.Processor Process)
    {
        public int Frames { get; set; }
    }

    private void Retire(Sound alias, GainRamp ramp, Voice.Processor process)
    {
        ramp.FadeTo(0f);
        _retired.Add(new Retired(alias, ramp, process));
    }

    private void UnloadSilentRetired(bool all)
    {
        for (int i = _retired.Count - 1; i >= 0; i--)
        {
            var r = _retired[i];
            if (!all && !r.Ramp.Silent && ++r.Frames < 10) continue;
            Raylib.StopSound(r.Alias);
            Voice.Unload(r.Alias, r.Process);
            _retired.RemoveAt(i);
        }
    }

    public void HoldOneShots(bool hold)
    {
        if (_disposed) return;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            if (hold && Raylib.IsSoundPlaying(shot.Sound))
            {
                Raylib.PauseSound(shot.Sound);
                // Marks just the shots that were sounding, so releasing the hold does not revive
                // finished ones.
                _oneShots[i] = shot with { Held = true };
            }
            else if (!hold && shot.Held)
            {
                // Under the host's pause only the mark is cleared; SetPaused(false) resumes the
                // sound later.
                if (!_paused) Raylib.ResumeSound(shot.Sound);
                _oneShots[i] = shot with { Held = false };
            }
        }
    }

    /// <summary>The host's pause: everything holds where it is and carries on when resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (_disposed || paused == _paused) return;
        _paused = paused;
        if (paused)
        {
            // Faded out over the mix first, so the pause is no click; faded back in after the resume.
            GainRamp.Master.FadeTo(0f);
            GainRamp.WaitForSilence(GainRamp.Master);
            UnloadSilentRetired(all: true);
        }
        else GainRamp.Master.FadeTo(1f);
        foreach (var v in _voices) v.HostPause(paused);
        foreach (var s in _oneShots)
        {
            if (paused) Raylib.PauseSound(s.Sound);
            else Raylib.ResumeSound(s.Sound);
        }
    }

    /// <summary>
    /// Returns the clip's cached sound or converts it on first use; false means the clip cannot be
    /// played, and callers then do nothing.
    /// </summary>
    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        if (_badClips.Contains(clip)) return false;
        var samples = clip.Samples.AsSpan();
        int channels = clip.Channels;
        float[]? mixed = null;
        if (channels > 2)
        {
            // raylib plays mono or stereo; wider clips are folded down to mono.
            mixed = new float[clip.Frames];
            for (int f = 0; f < mixed.Length; f++)
            {
                float sum = 0f;
                // Samples are interleaved: with 4 channels, frame 2 averages samples 8 to 11, so
                // 1, 0, 0.5 and 0.5 give 0.5.
                for (int c = 0; c < channels; c++) sum += samples[f * channels + c];
                mixed[f] = sum / channels;
            }
            samples = mixed;
            channels = 1;
        }
        sound = PcmSound.Create(samples, clip.SampleRate, channels);
        if (!Raylib.IsSoundValid(sound))
        {
            _badClips.Add(clip);
            _log.Warning($"Clip '{clip.Name}' could not be turned into a sound ({clip.Frames} frames at {clip.SampleRate} Hz); it stays silent.");
            return false;
        }
        _sounds[clip] = sound;
        return true;
    }

    private void Remove(Voice voice) => _voices.Remove(voice);

    public void Dispose()
    {
        if (_disposed) return;
        // The quit fades out: closing the device mid-sound is the click of a hard cut. A sound
        // server drops what it holds unplayed when the device closes, so the silence after the
        // fade must reach the speaker too.
        GainRamp.Master.FadeTo(0f);
        GainRamp.WaitForSilence(GainRamp.Master);
        Thread.Sleep(150);
        foreach (var v in _voices.ToArray()) v.Dispose();
        UnloadSilentRetired(all: true);
        GainRamp.DetachMaster();
        foreach (var s in _oneShots) Raylib.UnloadSoundAlias(s.Sound);
        _oneShots.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _disposed = true;
    }

    private record struct OneShot(AudioClip Clip, Sound Sound, long StartedFrame, bool Held = false);

    /// <summary>
    /// One channel: an alias of its clip's sound, its own volume, pitch and loop flag, and a short
    /// ramp on its stream so that it starts from silence and fades out when stopped.
    /// </summary>
    private sealed class Voice : IAudioVoice
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void Processor(IntPtr buffer, uint frames);

        // Short enough that a stop sounds like one, long enough to take the click out.
        private const float RampSeconds = 0.012f;

        private readonly RaylibAudioDevice _device;
        private AudioClip? _clip;
        private Sound _alias;
        private bool _hasAlias;
        private GainRamp? _ramp;
        private Processor? _process;
        private float _volume = 1f;
        private float _pitch = 1f;
        /// <summary>
        /// Stays true while the voice is paused; only Stop, or running out in Advance, clears it.
        /// </summary>
        private bool _playing;
        private bool _paused;
        private bool _hostPaused;
        /// <summary>
        /// Position in clip seconds, estimated from frame times and pitch rather than read from
        /// raylib.
        /// </summary>
        private float _time;

        public Voice(RaylibAudioDevice device) { _device = device; }

        public AudioClip? Clip
        {
            get => _clip;
            set
            {
                if (ReferenceEquals(value, _clip)) return;
                // Stopping and dropping the alias come first because it plays the old clip's data;
                // the next Play makes one for the new clip.
                Stop();
                ReleaseAlias();
                _clip = value;
            }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                if (!float.IsFinite(value)) return;
                _volume = Math.Clamp(value, 0f, 1f);
                if (_hasAlias) Raylib.SetSoundVolume(_alias, _volume);
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                if (!float.IsFinite(value)) return;
                // The stored value may be 0, which freezes the clock in Advance, while raylib is
                // given at least 0.01.
                _pitch = Math.Clamp(value, 0f, 3f);
                // raylib treats pitch 0 as invalid; a stopped tape is silence, so hold the voice instead.
                if (_hasAlias) Raylib.SetSoundPitch(_alias, MathF.Max(_pitch, 0.01f));
            }
        }

        public bool Loop { get; set; }
        public bool IsPlaying => _playing;
        public bool IsPaused => _paused;
        public float Time => _time;

        public void Play()
        {
            if (_clip is null || _device._disposed) return;
            if (_hasAlias && Raylib.IsSoundPlaying(_alias)) RetireAlias();
            if (!_hasAlias && !MakeAlias()) return;
            Raylib.SetSoundVolume(_alias, _volume);
            Raylib.SetSoundPitch(_alias, MathF.Max(_pitch, 0.01f));
            Raylib.StopSound(_alias);
            _ramp!.FadeTo(1f);
            _ramp.StartFromSilence();
            Raylib.PlaySound(_alias);
            if (_hostPaused) Raylib.PauseSound(_alias);
            _playing = true;
            _paused = false;
            _time = 0f;
        }

        public void Stop()
        {
            // A sound stopped while heard fades out on its own; the voice takes a fresh one next time.
            if (_hasAlias && _playing && !_paused && !_hostPaused && Raylib.IsSoundPlaying(_alias)) RetireAlias();
            else if (_hasAlias) Raylib.StopSound(_alias);
            _playing = false;
            _paused = false;
            _time = 0f;
        }

        public void Pause()
        {
            if (!_playing || _paused) return;
            _paused = true;
            if (_hasAlias) Raylib.PauseSound(_alias);
        }

        public void UnPause()
        {
            if (!_paused) return;
            _paused = false;
            // During the host's pause only the voice's own flag is dropped; HostPause(false) then
            // resumes the sound.
            if (_hasAlias && !_hostPaused) Raylib.ResumeSound(_alias);
        }

        public void HostPause(bool paused)
        {
            _hostPaused = paused;
            // The flag is recorded even for an idle voice, for Play to consult; a voice the game
            // paused itself stays paused when the host resumes.
            if (!_hasAlias || !_playing || _paused) return;
            if (paused) Raylib.PauseSound(_alias);
            else Raylib.ResumeSound(_alias);
        }

        public void Advance(float dt)
        {
            if (!_playing || _paused || _clip is null) return;
            // Pitch scales progress: 0.1 s at pitch 2 moves the clock on by 0.2 s.
            _time += dt * _pitch;
            float length = _clip.Length;
            bool sounding = _hasAlias && Raylib.IsSoundPlaying(_alias);
            if (Loop)
            {
                // Wraps the clock, so 2.1 s into a 2 s clip becomes 0.1 s; the length test avoids
                // a remainder by zero for an empty clip.
                if (length > 0f && _time >= length) _time %= length;
                if (!sounding && _hasAlias)
                {
                    Raylib.PlaySound(_alias);
                    // Restarting puts the clock back in step with the sound.
                    _time = 0f;
                }
            }
            else if (!sounding || _time >= length + 0.25f)
            {
                // Reached when raylib reports the alias silent, or once the clock is 0.25 s past
                // the end, at 2.25 s for a 2 s clip.
                _playing = false;
                _time = 0f;
            }
        }

        private unsafe bool MakeAlias()
        {
            if (!_device.TryGetSound(_clip!, out var sound)) return false;
            _alias = Raylib.LoadSoundAlias(sound);
            var ramp = new GainRamp(RampSeconds);
            _ramp = ramp;
            _process = (buffer, frames) =>
            {
                try
                {
                    if (buffer != IntPtr.Zero) ramp.Apply(new Span<float>((void*)buffer, (int)frames * GainRamp.Channels));
                }
                catch (Exception)
                {
                    // Nothing may escape into native code.
                }
            };
            Raylib.AttachAudioStreamProcessor(_alias.Stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(_process));
            _hasAlias = true;
            return true;
        }

        private void RetireAlias()
        {
            _device.Retire(_alias, _ramp!, _process!);
            _hasAlias = false;
            _ramp = null;
            _process = null;
        }

        /// <summary>An alias with its ramp taken off the stream first (the audio thread must not call into it once gone).</summary>
        public static unsafe void Unload(Sound alias, Processor process)
        {
            Raylib.DetachAudioStreamProcessor(alias.Stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(process));
            Raylib.UnloadSoundAlias(alias);
            GC.KeepAlive(process);
        }

        private void ReleaseAlias()
        {
            if (!_hasAlias) return;
            Unload(_alias, _process!);
            _hasAlias = false;
            _ramp = null;
            _process = null;
        }

        public void Dispose()
        {
            Stop();
            ReleaseAlias();
            _device.Remove(this);
        }
    }
}
