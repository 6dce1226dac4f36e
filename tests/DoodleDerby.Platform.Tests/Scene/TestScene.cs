namespace DoodleDerby.Platform.Tests;

/// <summary>A scene with the test policy: exceptions from game callbacks fail the test.</summary>
internal static class TestScene
{
    public const float Frame = 1f / 60f;

    public static Scene Create(int seed = 1) => new(seed) { RethrowCallbackExceptions = true };

    public static void Step(this Scene scene, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) scene.Step(dt);
    }

    public static void StepSeconds(this Scene scene, float seconds, float dt = Frame)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        scene.Step(frames, dt);
    }
}
