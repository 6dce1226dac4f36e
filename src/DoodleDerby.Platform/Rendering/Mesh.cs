using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>Axis-aligned box by centre and half size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box that holds this box after <paramref name="m"/> (all eight corners transformed).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3(
                (i & 1) == 0 ? -Extents.X : Extents.X,
                (i & 2) == 0 ? -Extents.Y : Extents.Y,
                (i & 4) == 0 ? -Extents.Z : Extents.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return FromMinMax(min, max);
    }
}

/// <summary>A run of the index buffer drawn with one material slot.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount)
{
    public int TriangleCount => IndexCount / 3;
}

/// <summary>
/// Triangle mesh data the host uploads and draws. Winding: for each triangle (a, b, c),
/// Cross(b − a, c − a) points out of the front face. Our cameras look along +Z with +X to the
/// right (see <see cref="Camera"/>), so front faces appear clockwise to the viewer (screen x right, y up); a host that culls
/// with a counter-clockwise front face flips its cull mode for our meshes.
/// Submesh i is drawn with the renderer's material i (or its last material when it has fewer).
/// <see cref="Version"/> bumps on every change so the host re-uploads only then.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[]? _colors;
    private int[] _indices = Array.Empty<int>();
    private SubMesh[] _subMeshes = Array.Empty<SubMesh>();

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uvs => _uvs;

    /// <summary>Per-vertex colours, or empty when the mesh has none (the material colour alone tints it).</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    public bool HasColors => _colors is not null;
    public ReadOnlySpan<int> Indices => _indices;
    public IReadOnlyList<SubMesh> SubMeshes => _subMeshes;

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    /// <summary>
    /// Replaces the data. Normals and uvs may be empty (flat normals are computed, uvs zeroed);
    /// when given they must match the positions in length. Indices must be whole triangles that
    /// point at existing vertices. Without submeshes the whole index buffer is one submesh.
    /// </summary>
    /// <exception cref="ArgumentException">Data that cannot form a mesh; the old data is kept.</exception>
    public void SetData(Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices,
        Color[]? colors = null, SubMesh[]? subMeshes = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        int n = positions.Length;
        if (normals is { Length: > 0 } && normals.Length != n)
            throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {n} positions.", nameof(normals));
        if (uvs is { Length: > 0 } && uvs.Length != n)
            throw new ArgumentException($"Mesh '{Name}': {uvs.Length} uvs for {n} positions.", nameof(uvs));
        if (colors is not null && colors.Length != n)
            throw new ArgumentException($"Mesh '{Name}': {colors.Length} colours for {n} positions.", nameof(colors));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)n)
                throw new ArgumentException($"Mesh '{Name}': index {indices[i]} at {i} is outside 0..{n - 1}.", nameof(indices));
        }
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Mesh '{Name}': position {i} is not finite.", nameof(positions));
        }
        if (subMeshes is { Length: > 0 })
        {
            foreach (var s in subMeshes)
            {
                if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > indices.Length ||
                    s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
                    throw new ArgumentException($"Mesh '{Name}': submesh {s} does not fit {indices.Length} indices.", nameof(subMeshes));
            }
        }

        _positions = positions;
        _indices = indices;
        _uvs = uvs is { Length: > 0 } ? uvs : new Vector2[n];
        _colors = colors;
        _subMeshes = subMeshes is { Length: > 0 } ? subMeshes : new[] { new SubMesh(0, indices.Length) };
        if (normals is { Length: > 0 }) _normals = normals;
        else
        {
            _normals = new Vector3[n];
            RecalculateNormals();
        }
        RecalculateBounds();
        Version++;
    }

    /// <summary>Smooth normals from the triangles sharing each vertex (area-weighted).</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _positions.Length) _normals = new Vector3[_positions.Length];
        Array.Clear(_normals);
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            _normals[a] += face;
            _normals[b] += face;
            _normals[c] += face;
        }
        for (int i = 0; i < _normals.Length; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.UnitY;
        }
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _positions[0];
        var max = _positions[0];
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Indices of one submesh (the whole buffer for a single-submesh mesh).</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Length) return ReadOnlySpan<int>.Empty;
        var s = _subMeshes[subMesh];
        return _indices.AsSpan(s.IndexStart, s.IndexCount);
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles, {_subMeshes.Length} submeshes)";
}
