namespace DoodleDerby.Platform.Tests;

/// <summary>A scene with the test policy: exceptions from game callbacks fail the test.</summary>
internal static class TestScene
{
    public const float Frame = 1f / 60f;

    /// <summary>Step with <c>scene.Step(frames)</c> (int: frames of 1/60 s) or <c>scene.Step(seconds)</c> (float: one frame).</summary>
    public static Scene Create(int seed = 1) => new(seed) { RethrowCallbackExceptions = true };
}
