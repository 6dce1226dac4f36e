using DoodleDerby.Content.Pictures;
using DoodleDerby.Content.Sounds;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>
/// Content that is the same in every game of a process: the catalogue pictures and the
/// synthesised sounds. Making them takes a while, so they are made once, on first use (both at
/// once, on other threads), and shared read-only by every scene built afterwards.
/// </summary>
public static class SharedContent
{
    private static readonly Lazy<IReadOnlyList<PictureEntry>> PicturesLazy = new(() => PictureCatalogue.Build(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Task<IReadOnlyDictionary<string, AudioClip>>> SoundsMaking = new(() => Task.Run(GameSounds.All), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> SoundsLazy = new(LaterSounds, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<PictureEntry> Pictures => PicturesLazy.Value;

    /// <summary>
    /// Every sound by name, at once: while they are still being made the clips stand for them
    /// (<see cref="AudioClip.Later"/>), so a scene can be wired up meanwhile. Wait for
    /// <see cref="WarmUpAsync"/> before anything plays.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> Sounds => SoundsLazy.Value;

    /// <summary>Starts making both in the background (if not yet begun); done when all are made.</summary>
    public static Task WarmUpAsync() => Task.WhenAll(Task.Run(() => PicturesLazy.Value), SoundsMaking.Value);

    private static IReadOnlyDictionary<string, AudioClip> LaterSounds()
    {
        var making = SoundsMaking.Value;
        var clips = new Dictionary<string, AudioClip>(GameSounds.Names.Count);
        foreach (var name in GameSounds.Names)
            clips[name] = AudioClip.Later(name, making.ContinueWith(t => t.GetAwaiter().GetResult()[name], TaskContinuationOptions.ExecuteSynchronously));
        return clips;
    }
}
