using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Arena;

/// <summary>
/// Collects coloured pieces of static scenery and merges them into one mesh with the colours
/// baked into its vertices: a whole field of trees, rocks and spectators costs one draw call.
/// </summary>
internal sealed class Scenery
{
    private readonly List<CombineInstance> _pieces = new();

    public void Add(Mesh mesh, Vector3 position, Color color, Vector3 scale = default, Vector3 euler = default)
    {
        if (scale == default) scale = Vector3.One;
        var m = Matrix4x4.CreateScale(scale)
            * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler))
            * Matrix4x4.CreateTranslation(position);
        _pieces.Add(new CombineInstance(mesh, m, 0, color));
    }

    /// <summary>Adds a piece already placed by <paramref name="transform"/> (row-vector, scale-rotate-translate).</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color color) => _pieces.Add(new CombineInstance(mesh, transform, 0, color));

    public Mesh ToMesh(string name) => MeshBuilder.Combine(_pieces, name);

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
}
