using BenchmarkDotNet.Attributes;
using DoodleDerby.Platform;

namespace DoodleDerby.Benchmarks;

/// <summary>
/// One frame of a scene with 200 ticking components and 50 running tweens. The baseline is the
/// same hierarchy with idle components and no tweens, so the ratio shows what ticking and
/// tweening cost; the memory column must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmark
{
    private Scene _busy = null!;
    private Scene _idle = null!;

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
}
