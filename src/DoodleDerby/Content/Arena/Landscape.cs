using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Arena;

/// <summary>
/// The land the track crosses: a lake under the causeway, sandy shores, meadows and then hills
/// rising to blue mountains at the horizon. One heightfield with vertex colours; the lake is the
/// part of it pressed flat at the water line, so land and water are a single draw call. Cells are
/// small near the track, where the cameras look closely, and grow towards the horizon.
/// </summary>
public static class Landscape
{
    /// <summary>The lake's surface, under the track top (y = 0).</summary>
    public const float WaterLevel = -4.5f;

    /// <summary>Half size of the lake around the track (x across, z along).</summary>
    public static readonly Vector2 LakeHalfSize = new(17f, 31f);

    /// <summary>How far out the land goes: just inside the cameras' far plane, where the haze has swallowed it.</summary>
    public const float Reach = 280f;

    public static readonly Color Water = Color.FromBytes(52, 128, 178);
    public static readonly Color DeepWater = Color.FromBytes(34, 92, 150);
    public static readonly Color Ripple = Color.FromBytes(96, 170, 214);
    public static readonly Color Sand = Color.FromBytes(236, 214, 160);
    public static readonly Color Meadow = Color.FromBytes(126, 196, 88);
    public static readonly Color MeadowDark = Color.FromBytes(96, 170, 74);
    public static readonly Color Hill = Color.FromBytes(84, 150, 80);
    public static readonly Color Mountain = Color.FromBytes(120, 136, 150);
    public static readonly Color Snow = Color.FromBytes(244, 246, 250);

    private static readonly Lazy<Mesh> Shared = new(Build);

    /// <summary>The landscape mesh, built once per process: it never changes, so every game can share it.</summary>
    public static Mesh Mesh => Shared.Value;

    /// <summary>
    /// Signed distance from the lake's rounded outline (negative inside): the shore lies at 0.
    /// </summary>
    public static float LakeDistance(float x, float z)
    {
        const float Corner = 10f;
        float qx = MathF.Abs(x) - (LakeHalfSize.X - Corner);
        float qz = MathF.Abs(z) - (LakeHalfSize.Y - Corner);
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qz, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qz), 0f) - Corner;
    }

    /// <summary>Height of the land (before the lake is pressed flat) at (x, z).</summary>
    public static float Height(float x, float z)
    {
        float d = LakeDistance(x, z);
        // Lake bed, a shelving beach, then meadow a little above the water.
        float h = d < 0f
            ? WaterLevel - MathF.Min(3f, -d * 0.35f)
            : WaterLevel - 0.6f + MathF.Min(d, 4f) * 0.5f;
        if (d > 2f) h += Noise(x * 0.06f, z * 0.06f, 3) * 1.6f * Smooth(2f, 14f, d);
        // Hills and then mountains, taller in some directions than others.
        float r = MathF.Sqrt(x * x + z * z);
        float hills = Smooth(45f, 150f, r) * (3f + 7f * Noise(x * 0.012f + 7f, z * 0.012f - 3f, 3));
        float ridge = Smooth(170f, 260f, r) * (8f + 20f * Noise(x * 0.008f - 11f, z * 0.008f + 5f, 2));
        return h + hills + ridge;
    }

    private static Mesh Build()
    {
        var axis = Axis();
        int n = axis.Length;
        var positions = new Vector3[n * n];
        var colors = new Color[n * n];
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                float x = axis[i], z = axis[j];
                float h = Height(x, z);
                positions[j * n + i] = new Vector3(x, MathF.Max(h, WaterLevel), z);
                colors[j * n + i] = Tint(x, z, h);
            }
        }
        var indices = new List<int>((n - 1) * (n - 1) * 6);
        for (int j = 0; j + 1 < n; j++)
        {
            for (int i = 0; i + 1 < n; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Front faces point up: (c - a) x (b - a) is +y for +z rows and +x columns.
                indices.Add(a); indices.Add(c); indices.Add(d);
                indices.Add(a); indices.Add(d); indices.Add(b);
            }
        }
        var mesh = new Mesh("Landscape");
        mesh.SetData(positions, null, null, indices.ToArray(), colors);
        return mesh;
    }

    /// <summary>Grid lines along one axis: 5 units apart near the track, each step wider further out.</summary>
    private static float[] Axis()
    {
        var half = new List<float>();
        for (float v = 0f; v < 35f; v += 5f) half.Add(v);
        for (float v = 35f; v < Reach; v *= 1.33f) half.Add(v);
        half.Add(Reach);
        var all = new List<float>(half.Count * 2);
        for (int k = half.Count - 1; k > 0; k--) all.Add(-half[k]);
        all.AddRange(half);
        return all.ToArray();
    }

    private static Color Tint(float x, float z, float h)
    {
        if (h <= WaterLevel)
        {
            // Deeper water darker, with slow patches of lighter ripple so the lake is not one flat colour.
            var water = Color.Lerp(Water, DeepWater, MathUtil.Clamp01((WaterLevel - h) / 2.5f));
            return Color.Lerp(water, Ripple, Noise(x * 0.12f - 4f, z * 0.12f + 9f, 2) * 0.45f);
        }
        float above = h - WaterLevel;
        if (above < 0.9f) return Sand;
        var grass = Color.Lerp(Meadow, MeadowDark, Noise(x * 0.15f + 3f, z * 0.15f, 2));
        if (h < 4f) return grass;
        if (h < 18f) return Color.Lerp(grass, Hill, (h - 4f) / 14f);
        return h < 30f ? Color.Lerp(Hill, Mountain, (h - 18f) / 12f) : Color.Lerp(Mountain, Snow, MathUtil.Clamp01((h - 32f) / 6f));
    }

    private static float Smooth(float a, float b, float v)
    {
        float t = MathUtil.Clamp01((v - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in [0, 1], a few octaves.</summary>
    public static float Noise(float x, float z, int octaves)
    {
        float sum = 0f, weight = 0f, amp = 1f;
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(x, z, o) * amp;
            weight += amp;
            amp *= 0.5f;
            x *= 2.03f;
            z *= 2.03f;
        }
        return sum / weight;
    }

    private static float ValueNoise(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = RoundedPrimitives.Hash(seed, ix, iz), b = RoundedPrimitives.Hash(seed, ix + 1, iz);
        float c = RoundedPrimitives.Hash(seed, ix, iz + 1), d = RoundedPrimitives.Hash(seed, ix + 1, iz + 1);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, fx), MathUtil.Lerp(c, d, fx), fz);
    }
}
