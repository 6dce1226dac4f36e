using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Content.Sounds;
using DoodleDerby.Platform;

namespace DoodleDerby.Benchmarks;

/// <summary>
/// Making the catalogue pictures and the sounds, as the game does at start-up (a few threads
/// each) and on one thread. The baseline of each group only allocates what the game keeps (the
/// textures' bytes, the clips' samples), so the allocation ratio reads as bytes allocated per
/// byte kept: the garbage that lands in the heap while the window opens.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ContentBenchmark
{
    private IReadOnlyList<PictureDesign> _designs = null!;
    private int[] _clipLengths = null!;

    [GlobalSetup]
    public void Setup()
    {
        _designs = PictureCatalogue.Designs();
        _clipLengths = GameSounds.All().Values.Select(c => c.Samples.Length).ToArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Pictures")]
    public int PictureBytesKept()
    {
        int n = 0;
        for (int i = 0; i < _designs.Count * 2; i++)
            n += new Texture(PictureCatalogue.DefaultSide, PictureCatalogue.DefaultSide, TextureFormat.RGBA32).RawData.Length;
        return n;
    }

    [Benchmark, BenchmarkCategory("Pictures")]
    public int PicturesOneAfterAnother()
    {
        int n = 0;
        foreach (var design in _designs)
            n += design.RenderShow(PictureCatalogue.DefaultSide).Width + design.RenderMatch(PictureCatalogue.DefaultSide).Width;
        return n;
    }

    [Benchmark, BenchmarkCategory("Pictures")]
    public int PicturesAtStartUp() => PictureCatalogue.Build().Count;

    [Benchmark(Baseline = true), BenchmarkCategory("Sounds")]
    public int SoundSamplesKept()
    {
        int n = 0;
        foreach (int length in _clipLengths) n += new float[length].Length;
        return n;
    }

    [Benchmark, BenchmarkCategory("Sounds")]
    public int SoundsOneAfterAnother()
    {
        // The builders one by one; the two music loops still cut themselves into parts.
        Func<AudioClip>[] builders =
        [
            GameSounds.PaintBGM, GameSounds.FightBGM, GameSounds.ButtonClick, GameSounds.WinJingle, GameSounds.FailJingle,
            GameSounds.HitThump, GameSounds.CoinDing, GameSounds.UpgradeSound, GameSounds.EngineHum, GameSounds.SmashSound,
            GameSounds.GlassBreak, GameSounds.Pickup,
        ];
        int n = 0;
        foreach (var build in builders) n += build().Samples.Length;
        return n;
    }

    [Benchmark, BenchmarkCategory("Sounds")]
    public int SoundsAtStartUp() => GameSounds.All().Count;
}
