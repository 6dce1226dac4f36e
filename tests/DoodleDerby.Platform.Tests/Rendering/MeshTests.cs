/*
 * Checks the built-in mesh shapes, the merging of meshes and the refusal of bad mesh data. The
 * central test takes its builders from ClosedShapes and proves from the triangles alone that a
 * shape is closed, faces outward and encloses about the right volume. The flat shapes have tests
 * of their own, since they have no inside. Winding is judged throughout by the cross product of
 * two triangle edges, compared with the stored normals, a known axis or the view of a camera.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// A volume of 0 skips the comparison with the ideal shape, while the other checks still run.
    /// The capsule's height of 2 includes its caps, so its volume is a cylinder of height 1 plus
    /// one full sphere. The builders are lambdas, so a shape is built inside its own test case.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, float> ClosedShapes => new()
    {
        // name, builder, exact volume of the ideal shape (the tessellation is up to 15 % smaller)
        { "box", () => Primitives.Box(1f, 2f, 3f), 6f },
        { "sphere", () => Primitives.Sphere(0.5f), 4f / 3f * MathF.PI * 0.125f },
        { "cylinder", () => Primitives.Cylinder(0.5f, 2f), MathF.PI * 0.25f * 2f },
        { "cone", () => Primitives.Cone(0.5f, 1f), MathF.PI * 0.25f / 3f },
        { "capsule", () => Primitives.Capsule(0.5f, 2f), MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f },
        { "torus", () => Primitives.Torus(0.5f, 0.2f), 2f * MathF.PI * MathF.PI * 0.5f * 0.04f },
        { "coarse sphere", () => Primitives.Sphere(1f, 3, 2), 0f },
        { "rounded box", () => RoundedPrimitives.Box(new Vector3(1f, 2f, 3f), 0.2f), RoundedBoxVolume(1f, 2f, 3f, 0.2f) },
        { "rounded box, bevel too big", () => RoundedPrimitives.Box(new Vector3(0.3f, 2f, 1f), 5f), 0f },
        { "rounded cylinder", () => RoundedPrimitives.Cylinder(0.5f, 1f, 0.15f), 0f },
        { "lump", () => RoundedPrimitives.Lump(0.5f, 7, 5, 0.2f, 3), 0f },
    };

    /// <summary>A box with every edge rounded to radius r: core, slabs on the faces, quarter cylinders on the edges, eighth spheres at the corners.</summary>
    private static float RoundedBoxVolume(float a, float b, float c, float r)
    {
        // These are the sides of the flat core, with r taken off at both ends. A 1 by 2 by 3 box
        // with r = 0.2 has a core of 0.6 by 1.6 by 2.6 and a volume of about 5.80. The formula
        // needs r to be at most half the shortest side.
        float x = a - 2f * r, y = b - 2f * r, z = c - 2f * r;
        return x * y * z + 2f * r * (x * y + y * z + x * z) + MathF.PI * r * r * (x + y + z) + 4f / 3f * MathF.PI * r * r * r;
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_primitives_are_watertight_with_outward_normals(string name, Func<Mesh> build, float volume)
    {
        var mesh = build();
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        Assert.True(mesh.TriangleCount > 0, name);

        foreach (var normal in n) Assert.InRange(normal.Length(), 0.999f, 1.001f);

        // Every triangle has area and faces the way its vertex normals say.
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The length of the cross product is twice the triangle's area, and its direction
            // follows the winding.
            var face = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {i / 3} is degenerate");
            // The three corner normals are summed because on a curved surface they differ; the
            // face has to agree with them as a whole.
            Assert.True(Vector3.Dot(face, n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]) > 0f, $"{name}: triangle {i / 3} faces inward");
        }

        // Watertight: welded by position, each directed edge appears once and its reverse once.
        var directed = new Dictionary<(int, int), int>();
        // Corners that share a position may be separate vertices with different normals or uvs.
        // Matching by index would then report holes along hard edges, so positions are rounded to
        // 0.0001 and numbered.
        var weld = new Dictionary<(long, long, long), int>();
        int Key(Vector3 v)
        {
            var k = ((long)MathF.Round(v.X * 1e4f), (long)MathF.Round(v.Y * 1e4f), (long)MathF.Round(v.Z * 1e4f));
            // The count is read before the new entry is stored, so the ids run 0, 1, 2 and so on.
            if (!weld.TryGetValue(k, out int id)) weld[k] = id = weld.Count;
            return id;
        }
        for (int i = 0; i < idx.Length; i += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                var edge = (Key(p[idx[i + e]]), Key(p[idx[i + (e + 1) % 3]]));
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
            }
        }
        foreach (var (edge, count) in directed)
        {
            // Two neighbours wound the same way cross their shared edge in opposite directions. A
            // count of 2 therefore means a flipped or doubled triangle.
            Assert.True(count == 1, $"{name}: edge {edge} used {count} times in one direction");
            Assert.True(directed.ContainsKey((edge.Item2, edge.Item1)), $"{name}: edge {edge} has no neighbour (hole)");
        }

        // Outward winding gives a positive enclosed volume close to the ideal shape's.
        float signed = 0f;
        for (int i = 0; i < idx.Length; i += 3)
            signed += Vector3.Dot(p[idx[i]], Vector3.Cross(p[idx[i + 1]], p[idx[i + 2]])) / 6f;
        Assert.True(signed > 0f, $"{name}: volume {signed} is not positive");
        // Flat facets cut inside a curved surface, so the mesh may be up to 15 % smaller, but
        // larger only by rounding.
        if (volume > 0f) Assert.InRange(signed, volume * 0.85f, volume * 1.0001f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("capsule")]
    [InlineData("cone")]
    [InlineData("torus")]
    [InlineData("plane")]
    public void Default_primitives_stay_low_poly(string name)
    {
        var mesh = name switch
        {
            "box" => Primitives.Box(),
            "sphere" => Primitives.Sphere(),
            "cylinder" => Primitives.Cylinder(),
            "capsule" => Primitives.Capsule(),
            "cone" => Primitives.Cone(),
            "torus" => Primitives.Torus(),
            _ => Primitives.Plane(),
        };
        Assert.InRange(mesh.TriangleCount, 2, 400);
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_z_and_appears_clockwise_with_uv_upright()
    {
        var scene = TestScene.Create();
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        // An unrotated camera looks along +Z, so from Z = -3 it sees the side that the -Z normals
        // face.
        cam.Transform.Position = new Vector3(0f, 0f, -3f);
        var quad = Primitives.Quad(2f, 1f);
        var p = quad.Positions;
        var idx = quad.Indices;
        foreach (var normal in quad.Normals) Assert.Equal(-Vector3.UnitZ, normal);
        for (int i = 0; i < quad.VertexCount; i++)
        {
            // u runs to the viewer's right, v up: uv (0,0) is the lower-left corner as seen.
            var vp = cam.WorldToViewportPoint(p[i]);
            Assert.Equal(quad.Uvs[i].X > 0.5f, vp.X > 0.5f);
            Assert.Equal(quad.Uvs[i].Y > 0.5f, vp.Y > 0.5f);
        }
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = cam.WorldToViewportPoint(p[idx[i]]);
            var b = cam.WorldToViewportPoint(p[idx[i + 1]]);
            var c = cam.WorldToViewportPoint(p[idx[i + 2]]);
            // This is twice the signed area with Y pointing up, and it is negative for a clockwise
            // triangle. For example, (0, 0), (0, 1), (1, 0) gives 0 * 0 - 1 * 1 = -1.
            float area2 = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(area2 < 0f, "front faces are documented to appear clockwise");
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 3)]
    public void Plane_is_a_grid_facing_up_with_uv_origin_at_minus_x_minus_z(int sx, int sz)
    {
        var plane = Primitives.Plane(4f, 2f, sx, sz);
        // Neighbouring cells share their corners: a 4 by 3 grid has 24 triangles but only 20
        // vertices.
        Assert.Equal(2 * sx * sz, plane.TriangleCount);
        Assert.Equal((sx + 1) * (sz + 1), plane.VertexCount);
        for (int i = 0; i < plane.VertexCount; i++)
        {
            Assert.Equal(Vector3.UnitY, plane.Normals[i]);
            // The uv follows the position across the 4 by 2 plane, so X = -2 gives u = 0 and X = 2
            // gives u = 1.
            var expectUv = new Vector2(plane.Positions[i].X / 4f + 0.5f, plane.Positions[i].Z / 2f + 0.5f);
            Assert.True(Vector2.Distance(expectUv, plane.Uvs[i]) < 1e-5f);
        }
        var idx = plane.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(plane.Positions[idx[i + 1]] - plane.Positions[idx[i]], plane.Positions[idx[i + 2]] - plane.Positions[idx[i]]);
            Assert.True(face.Y > 0f);
        }
        Assert.Equal(new Vector3(4f, 0f, 2f), plane.Bounds.Size);
    }

    [Fact]
    public void Combine_groups_by_material_slot_keeps_mirrored_parts_outward_and_bakes_tints()
    {
        var box = Primitives.Box();
        // The second box is mirrored by a scale of -1, which turns its triangles inside out unless
        // their index order is swapped. Matrices apply from left to right, so the third box is
        // doubled first and then moved up.
        var instances = new[]
        {
            new CombineInstance(box, Matrix4x4.CreateTranslation(-2f, 0f, 0f), 0, Color.Red),
            new CombineInstance(box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(2f, 0f, 0f), 2),
            new CombineInstance(box, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0f, 5f, 0f), 0),
        };
        var combined = MeshBuilder.Combine(instances);

        Assert.Equal(3 * box.VertexCount, combined.VertexCount);
        Assert.Equal(3, combined.SubMeshes.Count); // slot 1 stays, empty, so slot 2 pairs with material 2
        Assert.Equal(2 * box.TriangleCount, combined.SubMeshes[0].TriangleCount);
        Assert.Equal(0, combined.SubMeshes[1].TriangleCount);
        Assert.Equal(box.TriangleCount, combined.SubMeshes[2].TriangleCount);

        var p = combined.Positions;
        for (int s = 0; s < 3; s++)
        {
            var idx = combined.GetIndices(s);
            for (int i = 0; i < idx.Length; i += 3)
            {
                var face = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
                var nsum = combined.Normals[idx[i]] + combined.Normals[idx[i + 1]] + combined.Normals[idx[i + 2]];
                Assert.True(Vector3.Dot(face, nsum) > 0f, $"submesh {s} triangle {i / 3} turned inward");
            }
        }
        Assert.True(combined.HasColors);
        // Vertices keep the order of the instances, not of the slots. The second box therefore
        // starts right after the first, and having no tint it is white.
        Assert.Equal(Color.Red, combined.Colors[0]);
        Assert.Equal(Color.White, combined.Colors[box.VertexCount]);
        // The minimum X is -2 - 0.5 from the first box. The maximum Y is 5 + 1, and the Z range is
        // -1 to 1, both from the doubled box.
        Assert.Equal(new Vector3(-2.5f, -0.5f, -1f), combined.Bounds.Min);
        Assert.Equal(new Vector3(2.5f, 6f, 1f), combined.Bounds.Max);
    }

    [Fact]
    public void Bad_mesh_data_is_refused_and_the_old_data_kept()
    {
        var mesh = Primitives.Box();
        int version = mesh.Version;
        var pts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // The three refusals are an index past the last vertex, an index count that is not a
        // multiple of three, and a NaN position.
        Assert.Throws<ArgumentException>(() => mesh.SetData(pts, null, null, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(pts, null, null, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(new[] { Vector3.Zero, new Vector3(float.NaN), Vector3.UnitY }, null, null, new[] { 0, 1, 2 }));
        // The box still has four corners for each of its six faces, and its version has not moved,
        // so nothing was half written.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(version, mesh.Version);

        mesh.SetData(pts, null, null, new[] { 0, 1, 2 });
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]); // computed from the winding
        Assert.True(mesh.Version > version);
    }
}
