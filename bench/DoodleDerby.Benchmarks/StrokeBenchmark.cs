using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoodleDerby.Platform;

namespace DoodleDerby.Benchmarks;

/// <summary>
/// One frame of a drag on the 512 x 512 paint board with the board's brush (radius 10 texels):
/// the pointer moves 40 texels. The baseline presses round dabs every quarter radius along the
/// same line, as painting once did; the ratio shows what the one-shape stroke (strongest coverage
/// per texel, one blend) costs per frame. A whole stroke's start, with its copy of the board for
/// undo, is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class StrokeBenchmark
{
    private const int Side = 512;
    private const float Step = 40f / Side;
    private readonly Brush _brush = new() { Radius = 10f, Color = Color.Black, Spacing = 0.25f };
    private Texture _board = null!;
    private PaintStroke _stroke = null!;
    private StrokeHistory _history = null!;
    private float _u;

    [GlobalSetup]
    public void Setup()
    {
        _board = new Texture(Side, Side, TextureFormat.RGBA32);
        _board.Fill(Color.White);
        _stroke = new PaintStroke();
        _history = new StrokeHistory();
        _stroke.Begin(_board, _brush, new Vector2(0.1f, 0.5f));
        _u = 0.1f;
    }

    [Benchmark(Baseline = true)]
    public void DabsAlongTheFrame()
    {
        float x0 = _u * Side;
        float spacing = _brush.SpacingTexels;
        for (float d = spacing; d <= 40f; d += spacing)
            TexturePainter.StampDab(_board, new Vector2(x0 + d, Side * 0.5f), _brush);
        Advance();
    }

    [Benchmark]
    public void StrokeAlongTheFrame()
    {
        _stroke.MoveTo(new Vector2(_u + Step, 0.5f));
        Advance();
    }

    [Benchmark]
    public void StrokeStartAndEndWithUndo()
    {
        _stroke.Begin(_board, _brush, new Vector2(0.5f, 0.5f), _history);
        _stroke.MoveTo(new Vector2(0.5f + Step, 0.5f));
        _stroke.End();
        _history.Clear();
        _stroke.Begin(_board, _brush, new Vector2(_u, 0.5f));
    }

    private void Advance()
    {
        _u += Step;
        if (_u < 0.85f) return;
        _u = 0.1f;
        _stroke.Begin(_board, _brush, new Vector2(_u, 0.5f));
    }
}
