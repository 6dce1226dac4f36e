using DoodleDerby.Content.Pictures;
using DoodleDerby.Content.Sounds;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>
/// Content that is the same in every game of a process: the catalogue pictures and the
/// synthesised sounds. Making them takes most of a second, so they are made once, on first use
/// (both at once, on two threads), and shared read-only by every scene built afterwards.
/// </summary>
public static class SharedContent
{
    private static readonly Lazy<IReadOnlyList<PictureEntry>> PicturesLazy = new(() => PictureCatalogue.Build(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> SoundsLazy = new(GameSounds.All, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<PictureEntry> Pictures => PicturesLazy.Value;

    public static IReadOnlyDictionary<string, AudioClip> Sounds => SoundsLazy.Value;

    /// <summary>Starts making both in the background; the host calls it before opening its window.</summary>
    public static Task WarmUpAsync() => Task.WhenAll(Task.Run(() => PicturesLazy.Value), Task.Run(() => SoundsLazy.Value));
}
