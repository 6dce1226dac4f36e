using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Carriers;

/// <summary>The unit primitive a carrier piece is made of; its size comes from the piece's scale.</summary>
public enum PieceShape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
}

/// <summary>
/// One piece of a carrier: a unit primitive scaled to <see cref="Size"/>, placed in the carrier's
/// frame (origin at the middle of its footprint on the ground, forward +z). Pieces with a
/// <see cref="Group"/> of 0 or more can be knocked off, group 0 first; the rest is the fixed body.
/// </summary>
public sealed record CarrierPiece(string Name, PieceShape Shape, Vector3 Size, Vector3 Position, Color Color, int Group = CarrierPiece.Body)
{
    public const int Body = -1;

    /// <summary>Rotation of the piece in degrees.</summary>
    public Vector3 Euler { get; init; }
}

/// <summary>A spinning wheel: a tyre across the carrier's x axis with a bar that shows the spin.</summary>
public sealed record CarrierWheel(Vector3 Position, float Diameter, float Width);

/// <summary>
/// Everything a carrier template is built from. <see cref="Size"/> is the carrier's bounding box
/// (width, height, length), used for its trigger volume, its fall box, the name tag's height and
/// the effect markers.
/// </summary>
public sealed record CarrierDesign(
    string Name,
    Vector3 Size,
    Color Tyre,
    Color Hub,
    IReadOnlyList<CarrierPiece> Pieces,
    IReadOnlyList<CarrierWheel> Wheels)
{
    public const float Mass = 2f;
    public const float TagScale = 0.01f;
    public static readonly Vector2 TagSize = new(240f, 70f);

    /// <summary>The parts bar under the name: as wide as the tag allows, tall enough to read at 800 x 600.</summary>
    public static readonly Vector2 PartsBarSize = new(216f, 26f);
    public const float PartsBarRow = 38f;

    /// <summary>The name tag faces a camera on the +x side of the track, tilted toward it from above.</summary>
    public static readonly Vector3 TagEuler = new(30f, -90f, 0f);

    public int DrawCalls => Pieces.Count + Wheels.Count * 2;

    /// <summary>Triangles of every piece and wheel, as built.</summary>
    public int TriangleCount
    {
        get
        {
            var meshes = new MeshSet();
            int n = 0;
            foreach (var piece in Pieces) n += meshes.For(piece.Shape).TriangleCount;
            n += Wheels.Count * (meshes.Tyre.TriangleCount + meshes.Box.TriangleCount);
            return n;
        }
    }

    public int PartGroupCount
    {
        get
        {
            int max = -1;
            foreach (var piece in Pieces) max = Math.Max(max, piece.Group);
            return max + 1;
        }
    }

    /// <summary>The template: copies are built from this design each time the pool needs one.</summary>
    public ObjectTemplate ToTemplate() => new(Name, Build);

    /// <summary>Low-poly unit meshes, made once per template and shared by its copies.</summary>
    private sealed class MeshSet
    {
        public readonly Mesh Box = Primitives.Box(1f, 1f, 1f);
        public readonly Mesh Sphere = Primitives.Sphere(0.5f, 10, 6);
        public readonly Mesh Cylinder = Primitives.Cylinder(0.5f, 1f, 10);
        public readonly Mesh Cone = Primitives.Cone(0.5f, 1f, 10);
        // Seven sides: an odd polygon shows the spin even without the bar.
        public readonly Mesh Tyre = Primitives.Cylinder(0.5f, 1f, 7);

        public Mesh For(PieceShape shape) => shape switch
        {
            PieceShape.Sphere => Sphere,
            PieceShape.Cylinder => Cylinder,
            PieceShape.Cone => Cone,
            _ => Box,
        };
    }

    private MeshSet? _meshes;

    private void Build(SceneObject root)
    {
        var meshes = _meshes ??= new MeshSet();
        var groups = new List<List<SceneObject>>();
        for (int g = 0; g < PartGroupCount; g++) groups.Add(new List<SceneObject>());

        foreach (var piece in Pieces)
        {
            var obj = root.CreateChild(piece.Name);
            obj.Transform.LocalPosition = piece.Position;
            obj.Transform.LocalEulerAngles = piece.Euler;
            obj.Transform.LocalScale = piece.Size;
            obj.AddComponent<MeshRenderer>().Set(meshes.For(piece.Shape), new Material("Lit", piece.Name) { Color = piece.Color });
            if (piece.Group >= 0) groups[piece.Group].Add(obj);
        }

        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            var wheel = root.CreateChild($"Wheel{i}");
            wheel.Transform.LocalPosition = w.Position;
            var spin = wheel.AddComponent<BaseRotation>();
            spin.direction = DirectionEnum.X;
            spin.stop = true;
            var tyre = wheel.CreateChild("Tyre");
            tyre.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            tyre.Transform.LocalScale = new Vector3(w.Diameter, w.Width, w.Diameter);
            tyre.AddComponent<MeshRenderer>().Set(meshes.Tyre, new Material("Lit", "Tyre") { Color = Tyre });
            var bar = wheel.CreateChild("Hub");
            bar.Transform.LocalScale = new Vector3(w.Width * 1.15f, w.Diameter * 0.8f, w.Diameter * 0.16f);
            bar.AddComponent<MeshRenderer>().Set(meshes.Box, new Material("Lit", "Hub") { Color = Hub });
        }

        var drop = root.AddComponent<CollisionDrop>();
        foreach (var group in groups)
            if (group.Count > 0) drop.dropObjs.Add(new DropObjs(group));

        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = Mass;
        body.Constraints = RigidbodyConstraints.None;
        var centre = new Vector3(0f, Size.Y * 0.5f, 0f);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = Size;
        trigger.Center = centre;
        // The solid box only takes part once the carrier falls; while it drives it would shove the
        // parts it has just lost.
        var hull = root.AddComponent<BoxCollider>();
        hull.Size = Size * 0.9f;
        hull.Center = centre;
        hull.Enabled = false;

        var partPos = root.CreateChild(NameCode.PartPos);
        partPos.Transform.LocalPosition = new Vector3(0f, Size.Y, 0f);
        float spread = MathF.Max(Size.X, Size.Z) * 0.45f;
        partPos.CreateChild("Left").Transform.LocalPosition = new Vector3(-spread * 0.6f, 0.3f, -spread * 0.4f);
        partPos.CreateChild("Top").Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        partPos.CreateChild("Right").Transform.LocalPosition = new Vector3(spread * 0.6f, 0.3f, spread * 0.4f);

        root.CreateChild(NameCode.CollisionPartPos).Transform.LocalPosition = new Vector3(0f, Size.Y * 0.5f, Size.Z * 0.5f);

        BuildNameTag(root);
    }

    private void BuildNameTag(SceneObject root)
    {
        var tag = root.CreateChild("NameTag");
        // Raised by half the bar's row, so the taller tag still clears the carrier's top.
        tag.Transform.LocalPosition = new Vector3(0f, Size.Y + 0.55f + PartsBarRow * TagScale * 0.5f, 0f);
        tag.Transform.LocalEulerAngles = TagEuler;
        tag.Transform.LocalScale = new Vector3(TagScale);
        var canvas = tag.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // Square to the view whatever the camera does: the opening shot looks along the track,
        // where a tag turned for the fight camera showed only its edge.
        tag.AddComponent<Fight.LookAtCamera>();
        var size = TagSize + new Vector2(0f, PartsBarRow);
        canvas.RectTransform.SizeDelta = size;
        var back = UiFactory.Panel(tag, "Back", new Vector2(0.5f), Vector2.Zero, size, new Color(0.12f, 0.13f, 0.2f, 0.75f));
        back.OutlineWidth = 0f;
        var label = UiFactory.Label(tag, "Label", Name, new Vector2(0.5f, 1f), Vector2.Zero, TagSize, 44f, Color.White);
        label.Alignment = TextAnchor.MiddleCenter;
        int parts = 0;
        foreach (var piece in Pieces) if (piece.Group >= 0) parts++;
        PartsBar.Build(UiFactory.Rect(tag, "PartsBar", new Vector2(0.5f, 0f), new Vector2(0f, 12f), PartsBarSize), parts);
        label.Outline = true;
    }
}
