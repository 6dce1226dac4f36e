using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Arena;

/// <summary>
/// A range of snow-capped peaks standing up out of the far hills behind the boards, where the
/// painting and opening cameras look. The heightfield's own ridge lies so far out that the haze
/// swallows it; these stand nearer, where they still read as blue rock against the sky. They keep
/// to the arc those cameras see: the fight camera looks across the lake the other way, and its
/// strip of sky over the hills stays clear.
/// </summary>
public static class Mountains
{
    /// <summary>One peak: the middle of its foot (sunk into the hills), its height above that, the radius of its foot.</summary>
    public readonly record struct Peak(Vector3 Foot, float Height, float Radius)
    {
        public Vector3 Top => Foot + new Vector3(0f, Height, 0f);
    }

    /// <summary>The arc of the range, as compass bearings from the middle of the track (0 = along +z, negative towards -x).</summary>
    public const float FromBearing = -38f;
    public const float ToBearing = 40f;

    /// <summary>The bearing the painting camera looks along: the range is tallest there.</summary>
    private const float MiddleBearing = -14f;

    private const int Count = 17;

    /// <summary>How high the summits rise over the painting view's horizon, in degrees.</summary>
    public const float MinRise = 2.6f;
    public const float MaxRise = 5f;

    private static readonly Lazy<Peak[]> Placed = new(Place);

    public static IReadOnlyList<Peak> Peaks => Placed.Value;

    private static Peak[] Place()
    {
        var peaks = new Peak[Count];
        for (int k = 0; k < Count; k++)
        {
            float jitter = RoundedPrimitives.Hash(211, k, 0) - 0.5f;
            float bearing = FromBearing + (ToBearing - FromBearing) * (k + 0.5f + jitter * 0.6f) / Count;
            // Alternate a near row and a far row, so the range has depth rather than one jagged line.
            float distance = (k % 2 == 0 ? 128f : 152f) + RoundedPrimitives.Hash(211, k, 1) * 18f;
            float a = bearing * MathF.PI / 180f;
            float x = MathF.Sin(a) * distance, z = MathF.Cos(a) * distance;
            // Sized for the painting view: each summit rises a few degrees over the horizon as
            // that view sees it, tallest behind the boards and lower towards both ends of the arc,
            // so a band of sky stays open above the range at every window shape.
            float centre = MathF.Cos((bearing - MiddleBearing) / (ToBearing - FromBearing) * MathF.PI);
            float rise = (MinRise + (MaxRise - MinRise) * RoundedPrimitives.Hash(211, k, 2)) * (0.55f + 0.45f * centre);
            var eye = BoardContent.DefaultViewPosition;
            float seen = Vector2.Distance(new Vector2(x, z), new Vector2(eye.X, eye.Z));
            float ground = Landscape.Height(x, z) - 2f;
            float top = MathF.Max(eye.Y + seen * MathF.Tan(rise * MathF.PI / 180f), ground + 8f);
            float height = top - ground;
            float radius = height * (1.5f + 0.5f * RoundedPrimitives.Hash(211, k, 3));
            peaks[k] = new Peak(new Vector3(x, ground, z), height, radius);
        }
        return peaks;
    }

    /// <summary>Adds every peak to <paramref name="s"/>: faceted rock with a cap of snow on the taller ones.</summary>
    internal static void AddTo(Scenery s)
    {
        for (int k = 0; k < Count; k++)
        {
            var peak = Peaks[k];
            s.Add(Shape(k, peak.Height, peak.Radius), peak.Foot, Color.White);
        }
    }

    /// <summary>
    /// An irregular cone of flat facets: a ring at the foot, a ring at the shoulder and a summit a
    /// little off centre. Each face has its own vertices, so the light picks out every facet.
    /// </summary>
    private static Mesh Shape(int seed, float height, float radius)
    {
        const int Sides = 7;
        var foot = new Vector3[Sides];
        var shoulder = new Vector3[Sides];
        float shoulderHeight = height * (0.5f + 0.12f * RoundedPrimitives.Hash(223, seed, 0));
        for (int i = 0; i < Sides; i++)
        {
            float a = (i + 0.35f * (RoundedPrimitives.Hash(223, seed, 10 + i) - 0.5f)) / Sides * MathF.Tau;
            float r = radius * (0.8f + 0.35f * RoundedPrimitives.Hash(223, seed, 20 + i));
            foot[i] = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            float rs = r * (0.38f + 0.14f * RoundedPrimitives.Hash(223, seed, 30 + i));
            shoulder[i] = new Vector3(MathF.Cos(a + 0.2f) * rs, shoulderHeight * (0.9f + 0.2f * RoundedPrimitives.Hash(223, seed, 40 + i)), MathF.Sin(a + 0.2f) * rs);
        }
        var summit = new Vector3(radius * 0.08f * (RoundedPrimitives.Hash(223, seed, 1) - 0.5f), height, radius * 0.08f * (RoundedPrimitives.Hash(223, seed, 2) - 0.5f));
        // Only the taller peaks hold snow: on a low one a white cap looks like a paper hat.
        bool snowy = height > 15f;
        var b = new MeshBuilder();
        for (int i = 0; i < Sides; i++)
        {
            int j = (i + 1) % Sides;
            var rock = Scenery.Shade(Landscape.Mountain, 0.9f + 0.2f * RoundedPrimitives.Hash(227, seed, i));
            Facet(b, foot[i], foot[j], shoulder[j], rock);
            Facet(b, foot[i], shoulder[j], shoulder[i], Scenery.Shade(rock, 0.96f));
            Facet(b, shoulder[i], shoulder[j], summit, snowy ? Landscape.Snow : Scenery.Shade(rock, 1.05f));
        }
        return b.ToMesh("Mountain");
    }

    private static void Facet(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color colour)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        // Outwards: away from the peak's axis, and up.
        var centre = (p0 + p1 + p2) / 3f;
        if (Vector3.Dot(n, new Vector3(centre.X, 0f, centre.Z)) < 0f) n = -n;
        n = Vector3.Normalize(n);
        int a = b.AddVertex(p0, n, Vector2.Zero, colour);
        int c = b.AddVertex(p1, n, Vector2.Zero, colour);
        int d = b.AddVertex(p2, n, Vector2.Zero, colour);
        b.AddTriangleByNormals(a, c, d);
    }
}
