using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>One mesh placed into a combined mesh.</summary>
/// <param name="Mesh">The source mesh (all its submeshes go into the one slot).</param>
/// <param name="Transform">Source-to-combined placement (row-vector matrix, as <see cref="Transform.LocalToWorld"/>).</param>
/// <param name="MaterialSlot">Submesh of the result, so instances sharing a material share a draw call.</param>
/// <param name="Tint">Baked into vertex colours, so one material can show many coloured parts.</param>
public readonly record struct CombineInstance(Mesh Mesh, Matrix4x4 Transform, int MaterialSlot = 0, Color? Tint = null);

/// <summary>Collects vertices and triangles, then makes a <see cref="Mesh"/>. Reusable after <see cref="Clear"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private readonly List<SubMesh> _subMeshes = new();
    private bool _hasColors;
    private int _subMeshStart;

    public int VertexCount => _positions.Count;
    public int IndexCount => _indices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(Color.White);
        return _positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        int i = AddVertex(position, normal, uv);
        _colors[i] = color;
        _hasColors = true;
        return i;
    }

    /// <summary>Adds a triangle; Cross(b − a, c − a) is its front side.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds the quad a-b-c-d (in order around its edge) as two triangles.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// Adds a triangle turned so its front side agrees with the vertices' normals. Shape builders
    /// know their normals exactly, so this keeps every winding right without hand-ordering.
    /// </summary>
    public void AddTriangleByNormals(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        var normal = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, normal) < 0f) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>Closes the current submesh; triangles added from now on go into the next one.</summary>
    public void EndSubMesh()
    {
        _subMeshes.Add(new SubMesh(_subMeshStart, _indices.Count - _subMeshStart));
        _subMeshStart = _indices.Count;
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        _subMeshes.Clear();
        _hasColors = false;
        _subMeshStart = 0;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        SubMesh[]? subs = null;
        if (_subMeshes.Count > 0)
        {
            var list = new List<SubMesh>(_subMeshes);
            if (_indices.Count > _subMeshStart) list.Add(new SubMesh(_subMeshStart, _indices.Count - _subMeshStart));
            subs = list.ToArray();
        }
        var mesh = new Mesh(name);
        mesh.SetData(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(),
            _hasColors ? _colors.ToArray() : null, subs);
        return mesh;
    }

    /// <summary>
    /// Merges meshes into one, grouped into one submesh per material slot (slots 0..max, empty
    /// ones kept so slot i still pairs with material i). Static scenery merged this way costs one
    /// draw call per material instead of one per part. Mirroring transforms flip the winding
    /// back so front faces stay front faces. Vertex colours appear in the result when any source
    /// has them or any instance has a tint; the rest are white.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> instances, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(instances);
        int slots = 0;
        int vertexTotal = 0;
        int indexTotal = 0;
        bool colors = false;
        foreach (var inst in instances)
        {
            if (inst.Mesh is null) continue;
            slots = Math.Max(slots, Math.Max(0, inst.MaterialSlot) + 1);
            vertexTotal += inst.Mesh.VertexCount;
            indexTotal += inst.Mesh.Indices.Length;
            colors |= inst.Mesh.HasColors || inst.Tint.HasValue;
        }

        var positions = new Vector3[vertexTotal];
        var normals = new Vector3[vertexTotal];
        var uvs = new Vector2[vertexTotal];
        var cols = colors ? new Color[vertexTotal] : null;
        var indices = new int[indexTotal];
        var subs = new SubMesh[Math.Max(slots, 1)];

        int v0 = 0;
        int written = 0;
        var baseVertex = new int[instances.Count];
        // Vertices first, in instance order; indices then go slot by slot.
        for (int k = 0; k < instances.Count; k++)
        {
            var inst = instances[k];
            baseVertex[k] = v0;
            if (inst.Mesh is null) continue;
            var m = inst.Transform;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var src = inst.Mesh;
            for (int i = 0; i < src.VertexCount; i++)
            {
                positions[v0 + i] = Vector3.Transform(src.Positions[i], m);
                var nrm = Vector3.TransformNormal(src.Normals[i], normalMatrix);
                float len = nrm.Length();
                normals[v0 + i] = len > 1e-12f ? nrm / len : Vector3.UnitY;
                uvs[v0 + i] = src.Uvs[i];
                if (cols is not null)
                {
                    var c = src.HasColors ? src.Colors[i] : Color.White;
                    cols[v0 + i] = inst.Tint is { } tint ? c * tint : c;
                }
            }
            v0 += src.VertexCount;
        }
        for (int slot = 0; slot < subs.Length; slot++)
        {
            int start = written;
            for (int k = 0; k < instances.Count; k++)
            {
                var inst = instances[k];
                if (inst.Mesh is null || Math.Max(0, inst.MaterialSlot) != slot) continue;
                bool mirrored = inst.Transform.GetDeterminant() < 0f;
                var src = inst.Mesh.Indices;
                int b = baseVertex[k];
                for (int i = 0; i + 2 < src.Length; i += 3)
                {
                    indices[written++] = b + src[i];
                    indices[written++] = b + (mirrored ? src[i + 2] : src[i + 1]);
                    indices[written++] = b + (mirrored ? src[i + 1] : src[i + 2]);
                }
            }
            subs[slot] = new SubMesh(start, written - start);
        }

        var mesh = new Mesh(name);
        mesh.SetData(positions, normals, uvs, indices, cols, subs);
        return mesh;
    }
}
