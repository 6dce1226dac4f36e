using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>Which local plane of its object a board lies in.</summary>
public enum BoardPlane
{
    /// <summary>Local XY, as <see cref="Primitives.Quad"/>: u along +X, v along +Y.</summary>
    XY,
    /// <summary>Local XZ, as <see cref="Primitives.Plane"/>: u along +X, v along +Z.</summary>
    XZ,
}

/// <summary>
/// The board's rectangle in its object's local space: <see cref="Size"/> centred on the origin in
/// the <see cref="Plane"/>, matching the board mesh's uvs. It turns a pointer into a uv on the
/// board with a ray from the camera (plain geometry, no physics): uv (0, 0) is the lower-left
/// corner, (1, 1) the upper-right. Both sides of the board answer, since a thin board is never
/// seen edge-on by the player.
/// </summary>
public sealed class PaintBoardSurface : Component
{
    /// <summary>Width and height of the rectangle in local units (for a unit quad scaled by the transform, 1 x 1).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public BoardPlane Plane { get; set; } = BoardPlane.XY;

    /// <summary>What the tools paint: the paintable texture on this object unless set.</summary>
    public PaintableTexture? Paintable { get; set; }

    protected internal override void Awake() => Paintable ??= GetComponent<PaintableTexture>();

    /// <summary>The uv under screen point <paramref name="screen"/> (pixels, top-left origin) seen through <paramref name="camera"/>.</summary>
    public bool TryGetUv(Camera camera, Vector2 screen, out Vector2 uv) => TryGetUv(camera.ScreenPointToRay(screen), out uv, out _);

    /// <summary>The uv where a world-space ray meets the board, and the distance along the ray; false when it misses.</summary>
    public bool TryGetUv(Ray ray, out Vector2 uv, out float distance)
    {
        uv = default;
        distance = 0f;
        if (Size.X <= 0f || Size.Y <= 0f || !float.IsFinite(Size.X) || !float.IsFinite(Size.Y)) return false;
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        float od = Plane == BoardPlane.XY ? o.Z : o.Y;
        float dd = Plane == BoardPlane.XY ? d.Z : d.Y;
        if (MathF.Abs(dd) < 1e-9f) return false;
        float t = -od / dd;
        if (t < 0f || !float.IsFinite(t)) return false;
        var hit = o + d * t;
        float u = hit.X / Size.X + 0.5f;
        float v = (Plane == BoardPlane.XY ? hit.Y : hit.Z) / Size.Y + 0.5f;
        if (u < 0f || u > 1f || v < 0f || v > 1f) return false;
        uv = new Vector2(u, v);
        distance = Vector3.Distance(ray.Origin, Transform.TransformPoint(hit));
        return true;
    }

    /// <summary>The world point of a uv on the board (the inverse of <see cref="TryGetUv(Ray, out Vector2, out float)"/>).</summary>
    public Vector3 UvToWorld(Vector2 uv)
    {
        float x = (uv.X - 0.5f) * Size.X, y = (uv.Y - 0.5f) * Size.Y;
        return Transform.TransformPoint(Plane == BoardPlane.XY ? new Vector3(x, y, 0f) : new Vector3(x, 0f, y));
    }
}
