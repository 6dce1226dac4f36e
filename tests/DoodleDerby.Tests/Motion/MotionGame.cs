using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Motion;

internal static class MotionGame
{
    public const float Frame = 1f / 60f;

    /// <summary>A bare scene made the current game, with callback errors failing the test.</summary>
    public static Scene New(int width = 1280, int height = 720)
    {
        var scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        scene.Screen.Set(width, height);
        GameContext.Begin(scene, new MemoryPreferenceStore(scene.Log));
        return scene;
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of game time have passed.</summary>
    public static void Seconds(this Scene scene, float seconds) => scene.StepSeconds(seconds, Frame);
}
