using System.Numerics;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// The game's world is left-handed (+X right, +Y up, +Z forward, like its transforms), raylib's
/// own camera is right-handed and would mirror the picture. Scene cameras bring their own
/// matrices; these build the same kind for the view used when the scene has no camera yet.
/// </summary>
internal static class ViewMath
{
    /// <summary>World to view space: camera at the origin, looking down +Z, +Y up, +X right.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        world.Translation = position;
        return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
    }

    /// <summary>OpenGL clip space (z from -w to w) from a left-handed view; vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        Sanitise(ref near, ref far);
        if (!(fovYDegrees > 0.1f && fovYDegrees < 179f)) fovYDegrees = 60f;
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 16f / 9f;
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    private static void Sanitise(ref float near, ref float far)
    {
        if (!(near > 0f) || !float.IsFinite(near)) near = 0.1f;
        if (!(far > near) || !float.IsFinite(far)) far = Math.Max(near * 10f, 1000f);
    }
}
