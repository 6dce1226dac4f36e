using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// Primitives with softened edges, built at their final size (a bevel scaled afterwards would
/// stretch with the shape). Light catches a rounded edge, so a toy built of these reads as a
/// moulded thing rather than a stack of boxes, for a few dozen more triangles each.
/// </summary>
public static class RoundedPrimitives
{
    private const int MaxSegments = 64;

    /// <summary>
    /// A box of <paramref name="size"/> whose edges and corners are rounded by
    /// <paramref name="bevel"/> (at most a third of its thinnest side): 108 triangles.
    /// </summary>
    public static Mesh Box(Vector3 size, float bevel)
    {
        var h = new Vector3(Positive(size.X, 1f), Positive(size.Y, 1f), Positive(size.Z, 1f)) * 0.5f;
        float r = Math.Clamp(float.IsFinite(bevel) ? bevel : 0f, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.66f);
        var inner = h - new Vector3(r);
        var b = new MeshBuilder();
        // Each face is a 3 x 3 grid whose outer rows sit on the rounding: every vertex is the
        // inner box's nearest point pushed out by the bevel, so the normals come out smooth.
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(b, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(b, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX);
        Face(b, Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return b.ToMesh("RoundedBox");

        void Face(MeshBuilder mb, Vector3 n, Vector3 u, Vector3 v)
        {
            float hu = Vector3.Dot(h, Abs(u)), hv = Vector3.Dot(h, Abs(v)), hn = Vector3.Dot(h, Abs(n));
            Span<float> us = [-hu, -hu + r, hu - r, hu];
            Span<float> vs = [-hv, -hv + r, hv - r, hv];
            int first = mb.VertexCount;
            for (int j = 0; j < 4; j++)
            {
                for (int i = 0; i < 4; i++)
                {
                    var p = n * hn + u * us[i] + v * vs[j];
                    var core = Vector3.Clamp(p, -inner, inner);
                    var d = p - core;
                    float len = d.Length();
                    var normal = len > 1e-6f ? d / len : n;
                    var position = len > 1e-6f ? core + normal * r : p;
                    mb.AddVertex(position, normal, new Vector2((us[i] / hu + 1f) * 0.5f, (vs[j] / hv + 1f) * 0.5f));
                }
            }
            for (int j = 0; j < 3; j++)
            {
                for (int i = 0; i < 3; i++)
                {
                    int a = first + j * 4 + i;
                    mb.AddTriangleByNormals(a, a + 4, a + 5);
                    mb.AddTriangleByNormals(a, a + 5, a + 1);
                }
            }
        }
    }

    /// <summary>
    /// A cylinder along Y with rounded rims: a tyre, a drum, a pot. <paramref name="rounding"/> is
    /// the radius of the rims (at most half the height and the radius).
    /// </summary>
    public static Mesh Cylinder(float radius, float height, float rounding, int segments = 14)
    {
        radius = Positive(radius, 0.5f);
        float h = Positive(height, 1f) * 0.5f;
        float r = Math.Clamp(float.IsFinite(rounding) ? rounding : 0f, 0f, MathF.Min(h, radius) * 0.99f);
        // Profile from the bottom centre round the lower rim, up the side, round the upper rim.
        float height2 = h * 2f;
        var profile = new List<Primitives.ProfilePoint>
        {
            new(0f, -h, 0f, -1f, 0f),
            new(radius - r, -h, 0f, -1f, 0f),
        };
        const int RimSteps = 2;
        void Rim(float a, float centreY)
        {
            float y = centreY + r * MathF.Sin(a);
            profile.Add(new(radius - r + r * MathF.Cos(a), y, MathF.Cos(a), MathF.Sin(a), (y + h) / height2));
        }
        for (int k = 1; k <= RimSteps; k++) Rim(-MathF.PI / 2f + MathF.PI / 2f * k / RimSteps, -h + r);
        for (int k = 0; k <= RimSteps; k++) Rim(MathF.PI / 2f * k / RimSteps, h - r);
        profile.Add(new(0f, h, 0f, 1f, 1f));
        var b = new MeshBuilder();
        Primitives.Lathe(b, profile, Math.Clamp(segments, 3, MaxSegments));
        return b.ToMesh("RoundedCylinder");
    }

    /// <summary>A low-poly blob: a sphere of few facets whose vertices are pushed in and out by a seeded hash (rocks, bushes, cloud puffs).</summary>
    public static Mesh Lump(float radius, int segments, int rings, float roughness, int seed)
    {
        segments = Math.Clamp(segments, 3, MaxSegments);
        rings = Math.Clamp(rings, 2, MaxSegments);
        var sphere = Primitives.Sphere(Positive(radius, 0.5f), segments, rings);
        // The sphere's vertices come ring by ring, each ring one column longer than its segments
        // (the seam repeats its first column, so both get the same push and the seam stays shut).
        var positions = sphere.Positions.ToArray();
        int columns = segments + 1;
        for (int v = 0; v < positions.Length; v++)
        {
            int j = v / columns, i = v % columns % segments;
            if (j == 0 || j == rings) continue; // the poles stay put
            positions[v] *= 1f + roughness * (Hash(seed, i, j) - 0.5f) * 2f;
        }
        var mesh = new Mesh("Lump");
        mesh.SetData(positions, null, sphere.Uvs.ToArray(), sphere.Indices.ToArray());
        return mesh;
    }

    /// <summary>A value in [0, 1) from integers: the same on every machine, unlike a seeded Random.</summary>
    public static float Hash(int seed, int x, int y)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static float Positive(float v, float fallback) => float.IsFinite(v) && v > 0f ? v : fallback;
}
