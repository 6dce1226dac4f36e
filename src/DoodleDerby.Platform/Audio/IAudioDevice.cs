namespace DoodleDerby.Platform;

/// <summary>
/// The machine's sound output as the game sees it. The desktop host plays through its audio
/// library; tests and machines without a sound card use <see cref="NullAudioDevice"/>.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when no sound can be heard (no card, or the null device); everything still works.</summary>
    bool IsReady { get; }

    /// <summary>0..1, applied on top of every voice and one-shot.</summary>
    float MasterVolume { get; set; }

    /// <summary>A voice that plays one clip at a time (an audio source's channel).</summary>
    IAudioVoice CreateSource();

    /// <summary>Fire and forget; overlaps anything already playing.</summary>
    void PlayOneShot(AudioClip clip, float volume = 1f);

    /// <summary>One-shots still sounding.</summary>
    int ActiveOneShots { get; }

    /// <summary>
    /// Holds the one-shots sounding now where they are (the game's pause menu), or lets them carry
    /// on. One-shots started while held (the menu's own clicks) play as usual.
    /// </summary>
    void HoldOneShots(bool hold);

    /// <summary>Advances the device's idea of time (real seconds); ends voices whose clip has run out.</summary>
    void Update(float deltaTime);
}

/// <summary>One playing channel. Volume is clamped to 0..1, pitch to 0..3.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip? Clip { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }

    /// <summary>Starts the clip from its beginning (restarts when already playing). Without a clip nothing plays.</summary>
    void Play();
    void Stop();
    void Pause();
    void UnPause();

    bool IsPlaying { get; }
    bool IsPaused { get; }

    /// <summary>Position in the clip, seconds.</summary>
    float Time { get; }
}

internal static class AudioMath
{
    public static float Clamp(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
