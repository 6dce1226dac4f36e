using System.Numerics;
using Raylib_cs;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// One game mesh on the GPU. raylib indexes with 16 bits, so a mesh with more vertices than that
/// is uploaded unindexed (its triangles spelled out) instead of being cut short.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Raylib_cs.Mesh _mesh;
    private bool _uploaded;

    public int UploadedVersion { get; private set; } = int.MinValue;
    public int TriangleCount => _mesh.TriangleCount;
    public bool IsEmpty => !_uploaded || _mesh.TriangleCount == 0;
    public Raylib_cs.Mesh Mesh => _mesh;

    /// <summary>Local bounds of the uploaded vertices (for contact shadows).</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>
    /// Replaces the GPU copy. Missing normals or uvs are filled (up and zero); indices outside the
    /// vertex range drop their triangle. Returns the number of triangles dropped that way.
    /// </summary>
    public int Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<DoodleDerby.Platform.Color> colors, ReadOnlySpan<int> indices, int version)
    {
        Release();
        UploadedVersion = version;
        int vertexCount = positions.Length;
        int dropped = 0;

        // Valid triangles only: a broken index must not read past the vertex arrays.
        var triangles = new List<int>(indices.Length);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) { dropped++; continue; }
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
        }
        dropped += indices.Length % 3 == 0 ? 0 : 1;
        if (vertexCount == 0 || triangles.Count == 0) return dropped;

        bool indexed = vertexCount <= ushort.MaxValue;
        int outVertices = indexed ? vertexCount : triangles.Count;
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = outVertices,
            TriangleCount = triangles.Count / 3,
            Vertices = Alloc<float>(outVertices * 3),
            Normals = Alloc<float>(outVertices * 3),
            TexCoords = Alloc<float>(outVertices * 2),
            Colors = colors.Length >= vertexCount ? Alloc<byte>(outVertices * 4) : null,
        };

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int o = 0; o < outVertices; o++)
        {
            int i = indexed ? o : triangles[o];
            var p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) p = Vector3.Zero;
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            mesh.Vertices[o * 3] = p.X; mesh.Vertices[o * 3 + 1] = p.Y; mesh.Vertices[o * 3 + 2] = p.Z;
            mesh.Normals[o * 3] = n.X; mesh.Normals[o * 3 + 1] = n.Y; mesh.Normals[o * 3 + 2] = n.Z;
            mesh.TexCoords[o * 2] = uv.X; mesh.TexCoords[o * 2 + 1] = uv.Y;
            if (mesh.Colors != null)
            {
                var c = colors[i];
                mesh.Colors[o * 4] = DoodleDerby.Platform.Color.ToByte(c.R);
                mesh.Colors[o * 4 + 1] = DoodleDerby.Platform.Color.ToByte(c.G);
                mesh.Colors[o * 4 + 2] = DoodleDerby.Platform.Color.ToByte(c.B);
                mesh.Colors[o * 4 + 3] = DoodleDerby.Platform.Color.ToByte(c.A);
            }
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (indexed)
        {
            mesh.Indices = Alloc<ushort>(triangles.Count);
            for (int k = 0; k < triangles.Count; k++) mesh.Indices[k] = (ushort)triangles[k];
        }

        Raylib.UploadMesh(ref mesh, false);
        _mesh = mesh;
        _uploaded = true;
        BoundsMin = min;
        BoundsMax = max;
        return dropped;
    }

    // raylib's own allocator: UnloadMesh frees these arrays with it.
    private static T* Alloc<T>(int count) where T : unmanaged =>
        (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));

    private void Release()
    {
        if (!_uploaded) return;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _uploaded = false;
    }

    public void Dispose() => Release();
}
