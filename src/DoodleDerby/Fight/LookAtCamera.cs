using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>Keeps its object facing the way the main camera faces, so a world-space label reads like the screen.</summary>
public sealed class LookAtCamera : Component
{
    protected override void Update()
    {
        var camera = Scene.MainCamera();
        if (camera is null) return;
        Transform.Rotation = MathUtil.LookRotation(camera.Transform.Forward, Vector3.UnitY);
    }
}
