using System.Numerics;
using DoodleDerby.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>Draws the 3D part of a frame: sky, meshes, contact shadows, particles and trails.</summary>
internal sealed class WorldRenderer : IDisposable
{
    private static readonly RColor SkyTop = new(120, 180, 235, 255);
    private static readonly RColor SkyBottom = new(222, 238, 250, 255);

    private readonly Log _log;
    private readonly LitShader _shader;

    public WorldRenderer(Log log)
    {
        _log = log;
        _shader = new LitShader(log);
    }

    /// <summary>The view of the last drawn frame (world to view, view to clip), for projecting world-space UI.</summary>
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public int MeshDraws { get; private set; }
    public int TriangleDraws { get; private set; }

    public void Draw(Scene scene, Vector3 shake)
    {
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        Raylib.ClearBackground(SkyBottom);
        Raylib.DrawRectangleGradientV(0, 0, w, h, SkyTop, SkyBottom);

        var (position, rotation) = FallbackView(scene);
        var view = ViewMath.View(position + Vector3.Transform(shake, rotation), rotation);
        var projection = ViewMath.Perspective(50f, (float)w / Math.Max(h, 1), 0.1f, 500f);
        View = view;
        Projection = projection;

        Begin3D(view, projection);
        End3D();
    }

    /// <summary>Where to look from when the scene has no camera yet: the "Main Camera" object, else above and behind the origin.</summary>
    private static (Vector3, Quaternion) FallbackView(Scene scene)
    {
        var cameraObject = scene.Find("Main Camera");
        if (cameraObject is not null) return (cameraObject.Transform.Position, cameraObject.Transform.Rotation);
        var from = new Vector3(0f, 8f, -14f);
        return (from, MathUtil.LookRotation(-from, Vector3.UnitY));
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        // BeginMode3D pushes the 2D projection and sets up depth; the matrices are then replaced
        // by ours (transposed: raylib reads System.Numerics matrices column by column).
        var dummy = new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Mirroring the handedness flips triangle winding; both sides are drawn and depth sorts them.
        Rlgl.DisableBackfaceCulling();
    }

    private static void End3D()
    {
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _shader.Dispose();
        _ = _log;
    }
}
