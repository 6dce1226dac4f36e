using BenchmarkDotNet.Attributes;
using DoodleDerby.Platform;

namespace DoodleDerby.Benchmarks;

/// <summary>
/// One frame of a scene with 200 ticking components. The baseline is the same scene with its
/// components idle, so the ratio shows what ticking costs; the memory column must read 0 B.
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
