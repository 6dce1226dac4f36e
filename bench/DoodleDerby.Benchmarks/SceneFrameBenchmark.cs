using BenchmarkDotNet.Attributes;
using DoodleDerby.Platform;

namespace DoodleDerby.Benchmarks;

/// <summary>
/// One frame of a scene with 200 ticking components and 50 running tweens. The baseline is the
/// same hierarchy with idle components and no tweens, so the ratio shows what ticking and
/// tweening cost; the memory column must read 0 B. The tweening frame has idle components and
/// 200 tweens of every kind the game plays (moves, scales, turns, colours, punches, a getter and
/// setter), so what a tween costs shows on its own.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmark
{
    private Scene _busy = null!;
    private Scene _idle = null!;
    private Scene _tweening = null!;
    private float _sink;

    private sealed class Spinner : Component
    {
        public float Speed = 90f;
        protected internal override void Update() => Transform.Rotate(new System.Numerics.Vector3(0f, Speed * Clock.DeltaTime, 0f));
    }

    private sealed class Idle : Component { }

    [GlobalSetup]
    public void Setup()
    {
        _busy = Build(obj => obj.AddComponent<Spinner>());
        int tweens = 0;
        foreach (var obj in _busy.AllObjects())
        {
            if (tweens == 50 || obj.Parent is null) continue;
            obj.Transform.DOLocalMove(new System.Numerics.Vector3(0f, 2f, 0f), 1.5f).SetLoops(-1, LoopType.Yoyo);
            tweens++;
        }
        _busy.Step(10);
        _idle = Build(obj => obj.AddComponent<Idle>());

        _tweening = Build(obj => obj.AddComponent<Idle>());
        var manager = _tweening.Tweens();
        int kind = 0;
        foreach (var obj in _tweening.AllObjects())
        {
            if (obj.Parent is null) continue;
            var t = obj.Transform;
            _ = (kind++ % 5) switch
            {
                0 => t.DOLocalMove(new System.Numerics.Vector3(0f, 2f, 0f), 1.5f).SetLoops(-1, LoopType.Yoyo),
                1 => t.DOScale(1.5f, 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo),
                2 => t.DOLocalRotate(new System.Numerics.Vector3(0f, 90f, 0f), 1.1f).SetLoops(-1, LoopType.Yoyo),
                3 => obj.AddComponent<Image>().DOColor(new Color(1f, 0.5f, 0f, 0.5f), 0.9f).SetLoops(-1, LoopType.Yoyo),
                _ => t.DOPunchScale(new System.Numerics.Vector3(0.2f), 0.6f).SetLoops(-1),
            };
        }
        manager.To(() => _sink, v => _sink = v, 10f, 2f).SetLoops(-1, LoopType.Yoyo);
        _tweening.Step(10);
    }

    private static Scene Build(Action<SceneObject> add)
    {
        var scene = new Scene(1);
        for (int i = 0; i < 20; i++)
        {
            var group = scene.CreateObject($"Group{i}");
            for (int j = 0; j < 10; j++) add(scene.CreateObject($"Item{j}", group));
        }
        scene.Step(10); // past Start, lists merged
        return scene;
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _idle.Step(1f / 60f);

    [Benchmark]
    public void TickingFrame() => _busy.Step(1f / 60f);

    [Benchmark]
    public void TweeningFrame() => _tweening.Step(1f / 60f);
}
