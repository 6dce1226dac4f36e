using BenchmarkDotNet.Attributes;
using DoodleDerby.Album;
using DoodleDerby.Platform;

namespace DoodleDerby.Benchmarks;

/// <summary>
/// What keeping one painting in the album costs, against the copy of the board the fight button
/// makes anyway (the baseline). On the desktop the PNG and the disk writes run on the album's
/// worker, never in a frame; in memory (tests) the PNG is made in the frame of the fight button.
/// </summary>
[MemoryDiagnoser]
public class AlbumPageBenchmark
{
    private Texture _board = null!;
    private byte[] _png = null!;
    private DiskFileFolder _folder = null!;
    private AlbumEntry _entry = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A doodle: dark strokes across white paper, as a 256 x 256 board holds it.
        _board = new Texture(256, 256, TextureFormat.RGBA32);
        _board.Fill(Color.White);
        for (int i = 0; i < 256; i++)
            for (int k = 0; k < 6; k++)
            {
                _board.SetPixel(i, (i + k) % 256, Color.Black);
                _board.SetPixel(255 - i, (i / 2 + k + 60) % 256, Color.Red);
            }
        _board.Apply();
        _png = DoodlePng.Encode(_board);
        _folder = new DiskFileFolder(Path.Combine(Path.GetTempPath(), "doodle-album-bench-" + Environment.ProcessId));
        _entry = new AlbumEntry(1, 1, "Bicycle", "Bicycle", 0.8f, 0.8f, DateTime.UtcNow);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_folder.Path)) Directory.Delete(_folder.Path, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Texture CopyTheBoard() => _board.Copy();

    [Benchmark]
    public byte[] EncodePng() => DoodlePng.Encode(_board);

    [Benchmark]
    public Texture? DecodePng() => DoodlePng.Decode(_png, "bench", out _);

    [Benchmark]
    public void WriteAPageToDisk()
    {
        _folder.Write(_entry.PictureFile, DoodlePng.Encode(_board));
        _folder.Write(_entry.InfoFile, _entry.ToJson());
    }
}
