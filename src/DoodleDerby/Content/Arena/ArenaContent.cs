using System.Numerics;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Arena;

/// <summary>
/// Everything around the track that is only there to be looked at: the lake and its land, the
/// causeway's piers, the start and finish gantries, a grandstand with its crowd, trees, rocks and
/// flags. None of it is on the ground layer and none of it has a collider, so the carriers' ground
/// check and the physics see exactly the track and the fall zones they saw before.
/// The meshes never change and are built once per process.
/// </summary>
public static class ArenaContent
{
    public const string RootName = "Arena";
    public const string LandscapeName = "Landscape";
    public const string SceneryName = "Scenery";

    public static readonly Color Stone = Color.FromBytes(196, 184, 166);
    public static readonly Color Asphalt = Color.FromBytes(78, 82, 98);
    public static readonly Color Kerb = Color.FromBytes(232, 64, 60);
    public static readonly Color Bark = Color.FromBytes(122, 84, 52);
    public static readonly Color Pine = Color.FromBytes(46, 128, 76);
    public static readonly Color Leaf = Color.FromBytes(88, 170, 66);
    public static readonly Color Rock = Color.FromBytes(126, 122, 120);
    public static readonly Color StandWood = Color.FromBytes(214, 150, 92);
    public static readonly Color Roof = Color.FromBytes(60, 132, 220);
    public static readonly Color Dark = Color.FromBytes(30, 30, 36);

    /// <summary>A unit square facing up: a painted mark costs two triangles.</summary>
    private static readonly Lazy<Mesh> FlatSquare = new(() => Primitives.Plane(1f, 1f));

    /// <summary>The crowd's shirts; picked per spectator by a hash, so every run looks the same.</summary>
    private static readonly Color[] Shirts =
    [
        Color.FromBytes(240, 80, 80), Color.FromBytes(255, 200, 50), Color.FromBytes(70, 150, 250),
        Color.FromBytes(90, 200, 110), Color.FromBytes(250, 140, 40), Color.FromBytes(180, 100, 230),
        Color.FromBytes(250, 250, 250), Color.FromBytes(255, 120, 180),
    ];

    private static readonly Color[] Skins =
    [
        Color.FromBytes(250, 214, 180), Color.FromBytes(214, 160, 120), Color.FromBytes(150, 100, 70), Color.FromBytes(240, 190, 150),
    ];

    private static readonly Color[] FlagColours =
    [
        Color.FromBytes(240, 70, 70), Color.FromBytes(255, 210, 50), Color.FromBytes(60, 150, 250), Color.FromBytes(80, 200, 110),
    ];

    private static readonly Lazy<Mesh> SceneryMesh = new(BuildScenery);
    private static readonly Lazy<Mesh> DeckMesh = new(BuildDeck);

    /// <summary>The props mesh (piers, gantries, stands, crowd, trees, rocks, flags).</summary>
    public static Mesh Props => SceneryMesh.Value;

    /// <summary>The track's own look: stone sides, asphalt top, kerbs, centre line and chequered ends.</summary>
    public static Mesh Deck => DeckMesh.Value;

    /// <summary>Adds the landscape and the props to the scene, each as one renderer.</summary>
    public static SceneObject Build(Scene scene)
    {
        var root = scene.CreateObject(RootName);
        Static(root, LandscapeName, Landscape.Mesh);
        Static(root, SceneryName, Props);
        return root;
    }

    private static void Static(SceneObject parent, string name, Mesh mesh)
    {
        var obj = parent.CreateChild(name);
        var renderer = obj.AddComponent<MeshRenderer>().Set(mesh, new Material(Material.LitPerVertexShader, name) { Color = Color.White });
        // Far too big to throw a blob shadow, and too uneven to catch one.
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
    }

    private static Mesh BuildDeck()
    {
        var s = new Scenery();
        float w = FightContent.TrackWidth, l = FightContent.TrackLength, t = FightContent.TrackThickness;
        // Markings are painted on: flat squares seen only from above.
        var unit = FlatSquare.Value;
        s.Add(RoundedPrimitives.Box(new Vector3(w, t, l), 0.08f), new Vector3(0f, -t * 0.5f, 0f), Stone);
        const float Paint = 0.02f;
        s.Add(unit, new Vector3(0f, Paint * 0.5f, 0f), Asphalt, new Vector3(w - 0.7f, 1f, l - 0.2f));
        // Kerbs in alternating blocks along both edges.
        int blocks = (int)(l / 1f);
        for (int k = 0; k < blocks; k++)
        {
            float z = -l * 0.5f + 0.5f + k;
            var colour = k % 2 == 0 ? Kerb : Color.White;
            foreach (float side in new[] { -1f, 1f })
                s.Add(unit, new Vector3(side * (w * 0.5f - 0.2f), Paint, z), colour, new Vector3(0.36f, 1f, 0.98f));
        }
        // The centre line, dashed.
        for (float z = -l * 0.5f + 3f; z < l * 0.5f - 2.5f; z += 2f)
            s.Add(unit, new Vector3(0f, Paint * 1.2f, z), Color.White, new Vector3(0.16f, 1f, 1f));
        // Chequered lines near both ends: where each carrier starts.
        foreach (float end in new[] { -1f, 1f })
        {
            const int Squares = 10;
            float size = (w - 0.8f) / Squares;
            for (int row = 0; row < 2; row++)
                for (int k = 0; k < Squares; k++)
                {
                    if ((row + k) % 2 == 1) continue;
                    float x = -(w - 0.8f) * 0.5f + size * (k + 0.5f);
                    float z = end * (l * 0.5f - 1.6f) + (row - 0.5f) * size;
                    s.Add(unit, new Vector3(x, Paint * 1.4f, z), Dark, new Vector3(size, 1f, size));
                }
            s.Add(unit, new Vector3(0f, Paint * 1.2f, end * (l * 0.5f - 1.6f)), Color.White, new Vector3(w - 0.8f, 1f, size * 2f));
        }
        return s.ToMesh("TrackDeck");
    }

    private static Mesh BuildScenery()
    {
        var s = new Scenery();
        Causeway(s);
        Gantry(s, -1f);
        Gantry(s, 1f);
        Grandstand(s, new Vector3(-25f, 0f, 0f), length: 22f, facing: 90f, tiers: 3);
        Grandstand(s, new Vector3(0f, 0f, 38f), length: 14f, facing: 180f, tiers: 2);
        ShoreFlags(s);
        Trees(s);
        Rocks(s);
        Mountains.AddTo(s);
        return s.ToMesh("Scenery");
    }

    /// <summary>Piers from the lake bed up to the deck, each pair joined by a beam under it.</summary>
    private static void Causeway(Scenery s)
    {
        float half = FightContent.TrackLength * 0.5f;
        float bottom = Landscape.WaterLevel - 1f;
        float top = -FightContent.TrackThickness;
        var pier = RoundedPrimitives.Box(new Vector3(1.1f, top - bottom, 1.1f), 0.18f);
        var beam = Primitives.Box(FightContent.TrackWidth - 0.6f, 0.5f, 0.9f);
        foreach (float z in new[] { -half + 2.5f, 0f, half - 2.5f })
        {
            foreach (float x in new[] { -2.4f, 2.4f })
                s.Add(pier, new Vector3(x, (top + bottom) * 0.5f, z), Scenery.Shade(Stone, 0.9f));
            s.Add(beam, new Vector3(0f, top - 0.25f, z), Scenery.Shade(Stone, 0.82f));
        }
    }

    /// <summary>
    /// A gantry just past one end of the track, standing in the lake: two posts and a chequered
    /// banner, with flags on top. Over the deck itself its near post stood between the fight
    /// camera and carriers fighting at that end.
    /// </summary>
    private static void Gantry(Scenery s, float end)
    {
        float z = end * (FightContent.TrackLength * 0.5f + 1.4f);
        float x = FightContent.TrackWidth * 0.5f + 0.35f;
        const float Height = 4.2f;
        float foot = Landscape.WaterLevel - 0.5f;
        var post = Primitives.Box(0.35f, Height - 0.5f - foot, 0.35f);
        float postY = (Height - 0.5f + foot) * 0.5f;
        s.Add(post, new Vector3(-x, postY, z), Color.White);
        s.Add(post, new Vector3(x, postY, z), Color.White);
        // The banner: white both sides, with dark squares on each face.
        const int Squares = 12;
        float width = 2f * x, size = width / Squares;
        s.Add(Primitives.Box(1f, 1f, 1f), new Vector3(0f, Height - 0.5f - size, z), Color.White, new Vector3(width, size * 2f, 0.1f));
        var square = FlatSquare.Value;
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < Squares; k++)
            {
                if ((row + k) % 2 == 1) continue;
                var p = new Vector3(-x + size * (k + 0.5f), Height - 0.5f - size * (row + 0.5f), z);
                s.Add(square, p + new Vector3(0f, 0f, 0.051f), Dark, new Vector3(size, 1f, size), new Vector3(90f, 0f, 0f));
                s.Add(square, p - new Vector3(0f, 0f, 0.051f), Dark, new Vector3(size, 1f, size), new Vector3(-90f, 0f, 0f));
            }
        s.Add(RoundedPrimitives.Box(new Vector3(width + 0.5f, 0.22f, 0.3f), 0.06f), new Vector3(0f, Height - 0.45f, z), end < 0f ? Palette.ButtonGreen : Palette.ButtonRed);
        Flag(s, new Vector3(-x, Height - 0.4f, z), 1.3f, FlagColours[end < 0f ? 3 : 0], 0f);
        Flag(s, new Vector3(x, Height - 0.4f, z), 1.3f, FlagColours[end < 0f ? 3 : 0], 0f);
    }

    /// <summary>
    /// Tiers of benches with a roof on posts, spectators on every tier. <paramref name="centre"/> is
    /// the middle of the front edge; <paramref name="facing"/> turns the stand (0: faces +z).
    /// </summary>
    private static void Grandstand(Scenery s, Vector3 centre, float length, float facing, int tiers)
    {
        var turn = Matrix4x4.CreateRotationY(facing * MathF.PI / 180f);
        float ground = Landscape.Height(centre.X, centre.Z);
        for (float t = -0.5f; t <= 0.5f; t += 0.25f)
        {
            var p = Vector3.Transform(new Vector3(length * t, 0f, -3f), turn) + centre;
            ground = MathF.Min(ground, Landscape.Height(p.X, p.Z));
        }
        ground = MathF.Max(ground, Landscape.WaterLevel) - 0.3f;
        var unit = Primitives.Box(1f, 1f, 1f);
        const float Step = 1.5f, Rise = 0.8f;
        void Piece(Mesh mesh, Vector3 local, Vector3 scale, Color colour)
        {
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(local) * turn * Matrix4x4.CreateTranslation(centre.X, ground, centre.Z);
            s.Add(mesh, m, colour);
        }
        for (int k = 0; k < tiers; k++)
        {
            float h = Rise * (k + 1) + 0.4f;
            Piece(unit, new Vector3(0f, h * 0.5f, -Step * (k + 0.5f)), new Vector3(length, h, Step), Scenery.Shade(StandWood, 1f - 0.06f * k));
        }
        // Back wall, posts and a roof sloping towards the track.
        float back = -Step * tiers;
        float roofHeight = Rise * tiers + 3.2f;
        Piece(unit, new Vector3(0f, roofHeight * 0.5f, back - 0.15f), new Vector3(length, roofHeight, 0.3f), Scenery.Shade(StandWood, 0.8f));
        foreach (float x in new[] { -length * 0.5f + 0.2f, 0f, length * 0.5f - 0.2f })
            Piece(unit, new Vector3(x, roofHeight * 0.5f, -0.4f), new Vector3(0.25f, roofHeight, 0.25f), Color.White);
        var roofTurn = Matrix4x4.CreateScale(length + 1f, 0.25f, Step * tiers + 1.2f) * Matrix4x4.CreateRotationX(-8f * MathF.PI / 180f)
            * Matrix4x4.CreateTranslation(0f, roofHeight + 0.1f, back * 0.5f - 0.2f) * turn * Matrix4x4.CreateTranslation(centre.X, ground, centre.Z);
        s.Add(unit, roofTurn, Roof);

        // The crowd: a body and a head per seat, some with an arm in the air.
        var body = Primitives.Box(1f, 1f, 1f);
        int seats = (int)(length / 0.9f);
        for (int k = 0; k < tiers; k++)
        {
            float seatY = Rise * (k + 1) + 0.4f;
            for (int i = 0; i < seats; i++)
            {
                float hash = RoundedPrimitives.Hash(17 + k, i, (int)facing);
                if (hash < 0.12f) continue; // an empty seat here and there
                float x = -length * 0.5f + 0.5f + i * 0.9f + (hash - 0.5f) * 0.2f;
                float z = -Step * (k + 0.5f) + 0.1f;
                var shirt = Shirts[(int)(hash * 1000f) % Shirts.Length];
                var skin = Skins[(int)(hash * 7919f) % Skins.Length];
                float tall = 0.55f + hash * 0.15f;
                Piece(body, new Vector3(x, seatY + tall * 0.5f, z), new Vector3(0.42f, tall, 0.3f), shirt);
                Piece(body, new Vector3(x, seatY + tall + 0.16f, z), new Vector3(0.26f, 0.28f, 0.26f), skin);
                if (hash > 0.7f)
                    Piece(body, new Vector3(x + 0.2f, seatY + tall + 0.2f, z), new Vector3(0.09f, 0.5f, 0.09f), shirt);
            }
        }
        // Bunting on the roof edge.
        for (int i = 0; i < 8; i++)
        {
            float x = -length * 0.5f + length * (i + 0.5f) / 8f;
            var p = Vector3.Transform(new Vector3(x, roofHeight + 0.3f, 0.2f), turn) + new Vector3(centre.X, ground, centre.Z);
            Flag(s, p, 0.9f, FlagColours[i % FlagColours.Length], facing - 90f);
        }
    }

    /// <summary>A pole with a pennant; <paramref name="yaw"/> turns the way the pennant points.</summary>
    private static void Flag(Scenery s, Vector3 foot, float height, Color colour, float yaw)
    {
        s.Add(Primitives.Cylinder(0.04f, height, 4), foot + new Vector3(0f, height * 0.5f, 0f), Color.White);
        var pennant = Pennant.Value;
        var m = Matrix4x4.CreateScale(0.9f * height / 1.3f) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f)
            * Matrix4x4.CreateTranslation(foot + new Vector3(0f, height - 0.05f, 0f));
        s.Add(pennant, m, colour);
    }

    private static readonly Lazy<Mesh> Pennant = new(() =>
    {
        // A flat triangle, both faces, hanging off the pole towards +x with a little droop.
        var b = new MeshBuilder();
        var top = new Vector3(0f, 0f, 0f);
        var low = new Vector3(0f, -0.45f, 0f);
        var tip = new Vector3(0.8f, -0.3f, 0.05f);
        var n = Vector3.Normalize(Vector3.Cross(low - top, tip - top));
        int a0 = b.AddVertex(top, n, Vector2.Zero), a1 = b.AddVertex(low, n, Vector2.Zero), a2 = b.AddVertex(tip, n, Vector2.Zero);
        b.AddTriangleByNormals(a0, a1, a2);
        int c0 = b.AddVertex(top, -n, Vector2.Zero), c1 = b.AddVertex(low, -n, Vector2.Zero), c2 = b.AddVertex(tip, -n, Vector2.Zero);
        b.AddTriangleByNormals(c0, c2, c1);
        return b.ToMesh("Pennant");
    });

    /// <summary>Flags along the shore in front of the grandstand.</summary>
    private static void ShoreFlags(Scenery s)
    {
        for (int i = 0; i < 7; i++)
        {
            float z = -12f + i * 4f;
            float x = -19.5f;
            float y = MathF.Max(Landscape.Height(x, z), Landscape.WaterLevel);
            Flag(s, new Vector3(x, y - 0.1f, z), 2.6f, FlagColours[i % FlagColours.Length], 0f);
        }
    }

    private static void Trees(Scenery s)
    {
        var trunk = Primitives.Cylinder(0.5f, 1f, 5);
        var cone = Primitives.Cone(0.5f, 1f, 6);
        var crowns = new[] { RoundedPrimitives.Lump(0.5f, 6, 4, 0.12f, 3), RoundedPrimitives.Lump(0.5f, 6, 4, 0.14f, 8) };
        int placed = 0;
        for (int i = 0; placed < 28 && i < 600; i++)
        {
            float a = RoundedPrimitives.Hash(101, i, 0) * MathF.Tau;
            float r = 22f + RoundedPrimitives.Hash(101, i, 1) * 70f;
            float x = MathF.Cos(a) * r * 1.1f, z = MathF.Sin(a) * r * 1.3f;
            if (Landscape.LakeDistance(x, z) < 3f) continue;
            if (InStand(x, z)) continue;
            // Keep the far end of the lake and the land behind the stand well wooded: the
            // painting and fight cameras look there.
            float h = Landscape.Height(x, z);
            if (h > 14f) continue;
            float size = 0.8f + RoundedPrimitives.Hash(101, i, 2) * 0.7f;
            if (RoundedPrimitives.Hash(101, i, 3) < 0.5f)
            {
                s.Add(trunk, new Vector3(x, h + 0.6f * size, z), Bark, new Vector3(0.35f, 1.6f, 0.35f) * size);
                s.Add(cone, new Vector3(x, h + 2.2f * size, z), Pine, new Vector3(2.4f, 2.4f, 2.4f) * size);
                s.Add(cone, new Vector3(x, h + 3.4f * size, z), Scenery.Shade(Pine, 1.12f), new Vector3(1.7f, 2f, 1.7f) * size);
            }
            else
            {
                s.Add(trunk, new Vector3(x, h + 0.8f * size, z), Bark, new Vector3(0.4f, 1.9f, 0.4f) * size);
                var leaf = Color.Lerp(Leaf, Pine, RoundedPrimitives.Hash(101, i, 4) * 0.5f);
                s.Add(crowns[i % 2], new Vector3(x, h + 2.6f * size, z), leaf, new Vector3(2.6f, 2.3f, 2.6f) * size, new Vector3(0f, i * 37f, 0f));
            }
            placed++;
        }
    }

    private static bool InStand(float x, float z) =>
        (x < -20f && x > -32f && MathF.Abs(z) < 13f) || (MathF.Abs(x) < 9f && z > 34f && z < 44f);

    private static void Rocks(Scenery s)
    {
        var lumps = new[] { RoundedPrimitives.Lump(0.5f, 6, 4, 0.22f, 1), RoundedPrimitives.Lump(0.5f, 6, 4, 0.25f, 2) };
        // A few by the piers, in the water, and a scatter along the shore line.
        (float X, float Z, float Size)[] inWater = [(-4.6f, -6f, 1.2f), (4.4f, 8f, 1.0f), (-5.2f, 9.5f, 0.8f), (5.6f, -10f, 1.4f), (8f, 2f, 0.9f), (-9f, -1f, 1.1f)];
        int k = 0;
        foreach (var (x, z, size) in inWater)
            s.Add(lumps[k++ % 2], new Vector3(x, Landscape.WaterLevel + 0.1f, z), Rock, new Vector3(1.6f, 1.1f, 1.4f) * size, new Vector3(0f, k * 53f, 0f));
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau + RoundedPrimitives.Hash(5, i, 0) * 0.3f;
            float x = MathF.Cos(a) * (Landscape.LakeHalfSize.X + 1.5f), z = MathF.Sin(a) * (Landscape.LakeHalfSize.Y + 1.5f);
            if (InStand(x, z)) continue;
            float h = MathF.Max(Landscape.Height(x, z), Landscape.WaterLevel);
            float size = 0.7f + RoundedPrimitives.Hash(5, i, 1) * 0.9f;
            s.Add(lumps[i % 2], new Vector3(x, h + 0.1f, z), Scenery.Shade(Rock, 0.9f + 0.2f * RoundedPrimitives.Hash(5, i, 2)), new Vector3(1.5f, 1f, 1.3f) * size, new Vector3(0f, i * 71f, 0f));
        }
    }
}
