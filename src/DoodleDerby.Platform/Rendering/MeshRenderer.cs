using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// Draws a mesh at its object's transform. Submesh i uses <see cref="Materials"/>[i] (the last
/// material when there are fewer). The host draws every active, enabled renderer with
/// <see cref="Visible"/> set whose layer its camera's culling mask includes.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The materials in submesh order; game code reads and replaces entries by index.</summary>
    public List<Material> Materials { get; } = new();

    /// <summary>The first material; setting it replaces (or adds) entry 0.</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value is null)
            {
                if (Materials.Count > 0) Materials.RemoveAt(0);
                return;
            }
            if (Materials.Count > 0) Materials[0] = value;
            else Materials.Add(value);
        }
    }

    /// <summary>The same object as <see cref="Material"/>: materials are always shared by reference here.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Hides the mesh without disabling the component (and its object's other behaviour).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The material drawn with submesh <paramref name="subMesh"/>, or none.</summary>
    public Material? MaterialFor(int subMesh) =>
        Materials.Count == 0 ? null : Materials[Math.Clamp(subMesh, 0, Materials.Count - 1)];

    /// <summary>World-space box around the mesh.</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    /// <summary>Sets mesh and materials in one call (the usual way content builds a part).</summary>
    public MeshRenderer Set(Mesh mesh, params Material[] materials)
    {
        Mesh = mesh;
        Materials.Clear();
        Materials.AddRange(materials);
        return this;
    }
}
