using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// Low-poly primitive meshes, centred on the origin, with outward normals and the winding of
/// <see cref="Mesh"/>. The defaults keep triangle counts small: a software-rendered frame can
/// afford about 10-15 thousand triangles in all. Round shapes stand along +Y and their uv u runs
/// around the axis, v from bottom (0) to top (1). Flat faces map u to the viewer's right and v up
/// when seen from the front.
/// </summary>
public static class Primitives
{
    private const int MaxSegments = 256;

    /// <summary>Box of 12 triangles; each face carries the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = Sanitize(size, Vector3.One) * 0.5f;
        var b = new MeshBuilder();
        AddFace(b, new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        AddFace(b, new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        AddFace(b, new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        AddFace(b, new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z);
        AddFace(b, new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        AddFace(b, new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        return b.ToMesh("Box");
    }

    public static Mesh Box(float x = 1f, float y = 1f, float z = 1f) => Box(new Vector3(x, y, z));

    /// <summary>
    /// Ground plane in XZ facing +Y, split into a grid of cells. Uv (0, 0) sits at (−X, −Z), u
    /// runs along +X and v along +Z.
    /// </summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int segmentsX = 1, int segmentsZ = 1)
    {
        width = Positive(width, 10f);
        depth = Positive(depth, 10f);
        int sx = Math.Clamp(segmentsX, 1, MaxSegments);
        int sz = Math.Clamp(segmentsZ, 1, MaxSegments);
        var b = new MeshBuilder();
        for (int j = 0; j <= sz; j++)
        {
            for (int i = 0; i <= sx; i++)
            {
                float u = (float)i / sx, v = (float)j / sz;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (int j = 0; j < sz; j++)
        {
            for (int i = 0; i < sx; i++)
            {
                int a = j * (sx + 1) + i;
                int c = a + sx + 2;
                b.AddTriangleByNormals(a, a + sx + 1, c);
                b.AddTriangleByNormals(a, c, a + 1);
            }
        }
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// Upright quad in XY facing −Z, so a camera looking along +Z sees its front. Uv u runs along
    /// +X and v along +Y: the natural drawing board.
    /// </summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        AddFace(b, Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, Positive(width, 1f) * 0.5f, Positive(height, 1f) * 0.5f);
        return b.ToMesh("Quad");
    }

    /// <summary>Latitude-longitude sphere; 16 x 10 gives 288 triangles.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10)
    {
        radius = Positive(radius, 0.5f);
        rings = Math.Clamp(rings, 2, MaxSegments);
        var profile = new List<ProfilePoint>(rings + 1);
        for (int j = 0; j <= rings; j++)
        {
            float t = -MathF.PI / 2f + MathF.PI * j / rings;
            profile.Add(Arc(radius, t, 0f, (float)j / rings, pole: j == 0 || j == rings));
        }
        var b = new MeshBuilder();
        Lathe(b, profile, Segments(segments));
        return b.ToMesh("Sphere");
    }

    /// <summary>Closed cylinder along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16)
    {
        radius = Positive(radius, 0.5f);
        float h = Positive(height, 2f) * 0.5f;
        int seg = Segments(segments);
        var b = new MeshBuilder();
        Lathe(b, new[]
        {
            new ProfilePoint(radius, -h, 1f, 0f, 0f),
            new ProfilePoint(radius, h, 1f, 0f, 1f),
        }, seg);
        Cap(b, radius, h, up: true, seg);
        Cap(b, radius, -h, up: false, seg);
        return b.ToMesh("Cylinder");
    }

    /// <summary>Cone along Y: base disc at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16)
    {
        radius = Positive(radius, 0.5f);
        height = Positive(height, 1f);
        float h = height * 0.5f;
        int seg = Segments(segments);
        // The side normal leans up by the slope: perpendicular to (radius, -height) in profile.
        float len = MathF.Sqrt(height * height + radius * radius);
        float nr = height / len, ny = radius / len;
        var b = new MeshBuilder();
        Lathe(b, new[]
        {
            new ProfilePoint(radius, -h, nr, ny, 0f),
            new ProfilePoint(0f, h, nr, ny, 1f),
        }, seg);
        Cap(b, radius, -h, up: false, seg);
        return b.ToMesh("Cone");
    }

    /// <summary>Capsule along Y: total <paramref name="height"/> includes both hemispheres (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int ringsPerCap = 4)
    {
        radius = Positive(radius, 0.5f);
        height = Math.Max(Positive(height, 2f), 2f * radius);
        float half = height * 0.5f - radius; // half the straight part
        int rc = Math.Clamp(ringsPerCap, 1, MaxSegments);
        var profile = new List<ProfilePoint>(2 * rc + 2);
        for (int j = 0; j <= rc; j++)
        {
            float t = -MathF.PI / 2f + MathF.PI / 2f * j / rc;
            var p = Arc(radius, t, -half, 0f, pole: j == 0);
            profile.Add(p with { V = (p.Y + height * 0.5f) / height });
        }
        for (int j = 0; j <= rc; j++)
        {
            float t = MathF.PI / 2f * j / rc;
            var p = Arc(radius, t, half, 0f, pole: j == rc);
            profile.Add(p with { V = (p.Y + height * 0.5f) / height });
        }
        var b = new MeshBuilder();
        Lathe(b, profile, Segments(segments));
        return b.ToMesh("Capsule");
    }

    /// <summary>Ring in the XZ plane around Y; 16 x 8 gives 256 triangles.</summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.2f, int majorSegments = 16, int minorSegments = 8)
    {
        majorRadius = Positive(majorRadius, 0.5f);
        minorRadius = Math.Min(Positive(minorRadius, 0.2f), majorRadius * 0.999f);
        int minor = Math.Clamp(minorSegments, 3, MaxSegments);
        var profile = new List<ProfilePoint>(minor + 1);
        for (int j = 0; j <= minor; j++)
        {
            // Same angle at both ends, so the tube closes on exactly the same positions.
            float a = 2f * MathF.PI * (j % minor) / minor;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            profile.Add(new ProfilePoint(majorRadius + minorRadius * c, minorRadius * s, c, s, (float)j / minor));
        }
        var b = new MeshBuilder();
        Lathe(b, profile, Segments(majorSegments));
        return b.ToMesh("Torus");
    }

    // ---- building blocks -------------------------------------------------------------------------

    /// <summary>A point of a lathe profile: distance from the Y axis, height, the normal's radial and vertical parts, uv v.</summary>
    internal readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY, float V);

    private static ProfilePoint Arc(float radius, float latitude, float yOffset, float v, bool pole)
    {
        float c = pole ? 0f : MathF.Cos(latitude);
        float s = pole ? MathF.Sign(latitude) : MathF.Sin(latitude);
        return new ProfilePoint(radius * c, yOffset + radius * s, c, s, v);
    }

    /// <summary>Turns a profile around Y. Rows of zero radius (poles, apex) get single triangles, never slivers.</summary>
    internal static void Lathe(MeshBuilder b, IReadOnlyList<ProfilePoint> profile, int segments)
    {
        int first = b.VertexCount;
        int columns = segments + 1;
        for (int j = 0; j < profile.Count; j++)
        {
            var p = profile[j];
            for (int i = 0; i <= segments; i++)
            {
                // The seam column reuses angle 0 so it lands on exactly the same positions.
                float a = 2f * MathF.PI * (i % segments) / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                b.AddVertex(new Vector3(p.Radius * c, p.Y, p.Radius * s),
                    Vector3.Normalize(new Vector3(p.NormalRadial * c, p.NormalY, p.NormalRadial * s)),
                    new Vector2((float)i / segments, p.V));
            }
        }
        for (int j = 0; j + 1 < profile.Count; j++)
        {
            bool lowPoint = profile[j].Radius <= 0f;
            bool highPoint = profile[j + 1].Radius <= 0f;
            if (lowPoint && highPoint) continue;
            for (int i = 0; i < segments; i++)
            {
                int a = first + j * columns + i;
                int d = a + 1;
                int bb = a + columns;
                int c = bb + 1;
                if (!lowPoint) b.AddTriangleByNormals(a, c, d);
                if (!highPoint) b.AddTriangleByNormals(a, bb, c);
            }
        }
    }

    private static void Cap(MeshBuilder b, float radius, float y, bool up, int segments)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.AddVertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.AddVertex(new Vector3(radius * c, y, radius * s), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int i = 0; i < segments; i++) b.AddTriangleByNormals(centre, first + i, first + (i + 1) % segments);
    }

    /// <summary>A rectangle facing <paramref name="normal"/>, texture up along <paramref name="up"/>.</summary>
    /// <summary>
    /// A flat rectangle facing <paramref name="normal"/>, uv (0, 0) at its lower left as seen from
    /// that side: a picture on it reads the right way round from the front.
    /// </summary>
    public static void AddFace(MeshBuilder b, Vector3 centre, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
    {
        // Our cameras are left-handed: a viewer facing the front sees Cross(normal, up) to the right.
        var right = Vector3.Cross(normal, up) * halfWidth;
        var v = up * halfHeight;
        int i0 = b.AddVertex(centre - right - v, normal, new Vector2(0f, 0f));
        int i1 = b.AddVertex(centre - right + v, normal, new Vector2(0f, 1f));
        int i2 = b.AddVertex(centre + right + v, normal, new Vector2(1f, 1f));
        int i3 = b.AddVertex(centre + right - v, normal, new Vector2(1f, 0f));
        b.AddTriangleByNormals(i0, i1, i2);
        b.AddTriangleByNormals(i0, i2, i3);
    }

    private static int Segments(int n) => Math.Clamp(n, 3, MaxSegments);

    private static float Positive(float v, float fallback) => float.IsFinite(v) && v > 0f ? v : fallback;

    private static Vector3 Sanitize(Vector3 v, Vector3 fallback) =>
        new(Positive(v.X, fallback.X), Positive(v.Y, fallback.Y), Positive(v.Z, fallback.Z));
}
