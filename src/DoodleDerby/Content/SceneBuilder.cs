using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>Builds the one scene of the game in code: arena, cameras, boards, panels, templates.</summary>
public static class SceneBuilder
{
    public const int GroundLayer = 3;

    public static void Build(Scene scene)
    {
        var arena = scene.CreateObject("Arena");
        var ground = scene.CreateObject("Ground", arena, new Vector3(0f, -0.5f, 0f));
        ground.Layer = GroundLayer;
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        var track = scene.CreateObject("Track", arena, new Vector3(0f, 0f, 0f));
        track.Layer = GroundLayer;
        track.Transform.LocalScale = new Vector3(6f, 0.4f, 24f);
        var camera = scene.CreateObject("Main Camera", null, new Vector3(0f, 8f, -14f));
        camera.Transform.LookAt(Vector3.Zero);
    }
}
