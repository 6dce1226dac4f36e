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

/// <summary>A spinning wheel: a tyre across the carrier's x axis, with a rim and spokes that show the spin.</summary>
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

    /// <summary>
    /// The livery colour: pieces of exactly this colour are repainted when the carrier has to
    /// wear other colours (the AI on the same design as the player). Null: the first piece's.
    /// </summary>
    public Color? Paint { get; init; }

    public Color LiveryColor => Paint ?? Pieces[0].Color;

    /// <summary>One draw per piece and one per wheel (tyre, rim and hub are one mesh).</summary>
    public int DrawCalls => Pieces.Count + Wheels.Count;

    /// <summary>Triangles of every piece and wheel, as built.</summary>
    public int TriangleCount
    {
        get
        {
            var meshes = _meshes ??= new MeshSet();
            int n = 0;
            foreach (var piece in Pieces) n += meshes.For(piece).Mesh.TriangleCount;
            foreach (var wheel in Wheels) n += meshes.Wheel(wheel, Tyre, Hub).TriangleCount;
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

    /// <summary>
    /// Low-poly meshes, made once per template and shared by its copies. Boxes and cylinders are
    /// built at their piece's size, so their rounded edges keep one radius whatever the
    /// proportions; spheres and cones are unit shapes scaled to the piece.
    /// </summary>
    private sealed class MeshSet
    {
        private readonly Mesh _sphere = Primitives.Sphere(0.5f, 12, 7);
        private readonly Mesh _cone = Primitives.Cone(0.5f, 1f, 12);
        private readonly Dictionary<(PieceShape, Vector3), Mesh> _sized = new();
        private readonly Dictionary<(float, float), Mesh> _wheels = new();

        /// <summary>The mesh of a piece and the scale its object takes.</summary>
        public (Mesh Mesh, Vector3 Scale) For(CarrierPiece piece)
        {
            var size = piece.Size;
            switch (piece.Shape)
            {
                case PieceShape.Sphere:
                    return (_sphere, size);
                case PieceShape.Cone:
                    return (_cone, size);
                case PieceShape.Cylinder:
                    {
                        // Round in x; stretched along z when the piece is oval.
                        if (!_sized.TryGetValue((PieceShape.Cylinder, size), out var cylinder))
                            _sized[(PieceShape.Cylinder, size)] = cylinder = RoundedPrimitives.Cylinder(size.X * 0.5f, size.Y, Bevel(size), 12);
                        return (cylinder, new Vector3(1f, 1f, size.X > 1e-4f ? size.Z / size.X : 1f));
                    }
                default:
                    {
                        if (!_sized.TryGetValue((PieceShape.Box, size), out var box))
                            _sized[(PieceShape.Box, size)] = box = RoundedPrimitives.Box(size, Bevel(size));
                        return (box, Vector3.One);
                    }
            }
        }

        private static float Bevel(Vector3 size) => MathF.Min(0.1f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.3f);

        /// <summary>
        /// A wheel along x: a tyre with rounded shoulders, a coloured rim, a hub and a cross of
        /// spokes that shows the spin, as one mesh.
        /// </summary>
        public Mesh Wheel(CarrierWheel w, Color tyre, Color hub)
        {
            if (_wheels.TryGetValue((w.Diameter, w.Width), out var mesh)) return mesh;
            float r = w.Diameter * 0.5f;
            var axle = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
            var rim = Color.Lerp(hub, Color.White, 0.25f);
            var parts = new List<CombineInstance>
            {
                new(RoundedPrimitives.Cylinder(r, w.Width, MathF.Min(r * 0.3f, w.Width * 0.45f), 12), axle, 0, tyre),
                new(Primitives.Cylinder(r * 0.62f, w.Width + 0.03f, 10), axle, 0, rim),
                new(Primitives.Cylinder(r * 0.2f, w.Width + 0.1f, 6), axle, 0, Color.Lerp(tyre, Color.White, 0.15f)),
                new(Primitives.Box(w.Width + 0.06f, r * 1.15f, r * 0.16f), Matrix4x4.Identity, 0, Color.Lerp(hub, Color.Black, 0.35f)),
                new(Primitives.Box(w.Width + 0.06f, r * 0.16f, r * 1.15f), Matrix4x4.Identity, 0, Color.Lerp(hub, Color.Black, 0.35f)),
            };
            mesh = MeshBuilder.Combine(parts, "Wheel");
            _wheels[(w.Diameter, w.Width)] = mesh;
            return mesh;
        }
    }

    private MeshSet? _meshes;

    private void Build(SceneObject root)
    {
        var meshes = _meshes ??= new MeshSet();
        var groups = new List<List<SceneObject>>();
        for (int g = 0; g < PartGroupCount; g++) groups.Add(new List<SceneObject>());
        var livery = new List<Material>();
        var paint = LiveryColor;

        foreach (var piece in Pieces)
        {
            var obj = root.CreateChild(piece.Name);
            var (mesh, scale) = meshes.For(piece);
            obj.Transform.LocalPosition = piece.Position;
            obj.Transform.LocalEulerAngles = piece.Euler;
            obj.Transform.LocalScale = scale;
            var material = new Material("Lit", piece.Name) { Color = piece.Color };
            if (piece.Color == paint) livery.Add(material);
            obj.AddComponent<MeshRenderer>().Set(mesh, material);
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
            wheel.AddComponent<MeshRenderer>().Set(meshes.Wheel(w, Tyre, Hub), new Material("Lit", "Wheel") { Color = Color.White });
        }

        // Dust rises from the rear wheels, or from under the middle of a carrier on one axle line.
        float rear = 0f;
        foreach (var w in Wheels) rear = MathF.Min(rear, w.Position.Z);
        var dustObj = root.CreateChild("WheelDust");
        dustObj.Transform.LocalPosition = new Vector3(0f, 0.15f, rear);
        var dust = dustObj.AddComponent<ParticleEffect>();
        EffectsContent.SetUpWheelDust(dust, Size.X);
        root.AddComponent<WheelDust>().dust = dust;

        var splashObj = root.CreateChild("Splash");
        var splash = splashObj.AddComponent<ParticleEffect>();
        EffectsContent.SetUpSplash(splash);
        var plunge = root.AddComponent<WaterSplash>();
        plunge.splash = splash;
        plunge.waterLevel = Arena.Landscape.WaterLevel;

        var dress = root.AddComponent<CarrierLivery>();
        dress.ownColor = paint;
        dress.paintMaterials.AddRange(livery);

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
