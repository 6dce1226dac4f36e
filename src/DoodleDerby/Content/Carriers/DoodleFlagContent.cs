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
        // Each face reads the painting the right way round to a viewer on its own side.
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX })
            Primitives.AddFace(b, normal * 0.02f, normal, Vector3.UnitY, side * 0.5f, side * 0.5f);
        return b.ToMesh("FlagCloth");
    }
}
