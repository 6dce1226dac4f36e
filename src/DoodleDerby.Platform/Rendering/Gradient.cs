namespace DoodleDerby.Platform;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour along 0..1 from separate colour keys and alpha keys, blended linearly between keys and
/// held flat before the first and after the last. Without colour keys the colour is white,
/// without alpha keys the alpha is 1. Evaluation does not allocate.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] _alphaKeys = Array.Empty<GradientAlphaKey>();

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1, alpha included.</summary>
    public static Gradient TwoColor(Color start, Color end) => new(
        new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) },
        new[] { new GradientAlphaKey(start.A, 0f), new GradientAlphaKey(end.A, 1f) });

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Bumped by <see cref="SetKeys"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the keys; times are clamped to 0..1, keys sorted by time, non-finite keys dropped.</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        var colors = new List<GradientColorKey>(colorKeys.Length);
        foreach (var k in colorKeys)
            if (float.IsFinite(k.Time)) colors.Add(k with { Time = MathUtil.Clamp01(k.Time) });
        var alphas = new List<GradientAlphaKey>(alphaKeys.Length);
        foreach (var k in alphaKeys)
            if (float.IsFinite(k.Time) && float.IsFinite(k.Alpha)) alphas.Add(k with { Time = MathUtil.Clamp01(k.Time) });
        // Stable sort keeps the given order of keys at the same time.
        _colorKeys = colors.OrderBy(k => k.Time).ToArray();
        _alphaKeys = alphas.OrderBy(k => k.Time).ToArray();
        Version++;
    }

    public Color Evaluate(float time)
    {
        float t = float.IsFinite(time) ? MathUtil.Clamp01(time) : 0f;
        var c = EvaluateColor(t);
        return c with { A = EvaluateAlpha(t) };
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Alpha : MathUtil.Lerp(a.Alpha, b.Alpha, (t - a.Time) / span);
            }
        }
        return keys[^1].Alpha;
    }
}

/// <summary>A float drawn uniformly between <see cref="Min"/> and <see cref="Max"/> (equal bounds: a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static FloatRange Constant(float v) => new(v, v);

    public float Draw(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);

    public static implicit operator FloatRange(float v) => new(v, v);
}
