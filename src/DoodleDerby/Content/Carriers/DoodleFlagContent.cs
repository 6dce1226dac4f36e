using System.Numerics;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Carriers;

/// <summary>
/// The flag the player's carrier flies its painting on: a thin pole, a dark frame and a cloth
/// that shows the painting on both faces, each the right way round for a viewer on its side.
/// Three draw calls, 60 triangles.
/// </summary>
public static class DoodleFlagContent
{
    public const string FlagName = "DoodleFlag";
    private static readonly Color PoleColor = Color.FromBytes(235, 238, 245);
    private static readonly Color FrameColor = Color.FromBytes(40, 44, 62);

    /// <summary>The flag, waiting inactive under <paramref name="home"/>.</summary>
    public static DoodleFlag Build(SceneObject home)
    {
        var obj = home.CreateChild(FlagName);
        obj.SetActive(false);

        var pole = obj.CreateChild("Pole");
        pole.AddComponent<MeshRenderer>().Set(Primitives.Cylinder(0.5f, 1f, 8), new Material("Lit", "FlagPole") { Color = PoleColor });

        var cloth = obj.CreateChild("Cloth");
        float side = DoodleFlag.ClothSide;
        var frame = cloth.CreateChild("Frame");
        frame.Transform.LocalPosition = new Vector3(0f, 0f, -side * 0.5f);
        frame.AddComponent<MeshRenderer>().Set(Primitives.Box(0.03f, side + 0.1f, side + 0.1f), new Material("Lit", "FlagFrame") { Color = FrameColor });
        // Unlit: the painting reads in its own colours whichever way the sun falls on it.
        var material = new Material("Unlit", "FlagCloth") { Color = Color.White };
        var face = cloth.CreateChild("Face");
        face.Transform.LocalPosition = new Vector3(0f, 0f, -side * 0.5f);
        face.AddComponent<MeshRenderer>().Set(ClothMesh(side), material);

        var flag = obj.AddComponent<DoodleFlag>();
        flag.clothMaterial = material;
        flag.pole = pole;
        flag.cloth = cloth;
        flag.home = home;
        return flag;
    }

    /// <summary>A square of <paramref name="side"/> in the YZ plane, one face toward +x and one toward -x, just off the frame.</summary>
    public static Mesh ClothMesh(float side)
    {
        var b = new MeshBuilder();
        Face(b, Vector3.UnitX, side);
        Face(b, -Vector3.UnitX, side);
        return b.ToMesh("FlagCloth");
    }

    private static void Face(MeshBuilder b, Vector3 normal, float side)
    {
        // Our cameras are left-handed: a viewer facing this side sees Cross(normal, up) to the right,
        // which is where u grows, so the painting is never mirrored.
        var centre = normal * 0.02f;
        var right = Vector3.Cross(normal, Vector3.UnitY) * (side * 0.5f);
        var up = Vector3.UnitY * (side * 0.5f);
        int i0 = b.AddVertex(centre - right - up, normal, new Vector2(0f, 0f));
        int i1 = b.AddVertex(centre - right + up, normal, new Vector2(0f, 1f));
        int i2 = b.AddVertex(centre + right + up, normal, new Vector2(1f, 1f));
        int i3 = b.AddVertex(centre + right - up, normal, new Vector2(1f, 0f));
        b.AddTriangleByNormals(i0, i1, i2);
        b.AddTriangleByNormals(i0, i2, i3);
    }
}
