using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// The health read-out on a carrier's name tag: one segment per part the carrier can lose, lit
/// while the part is still on. It drops at each contact with the parts that fall, so a player can
/// see who is winning the exchange. The segments are built with the template (see
/// <see cref="Build"/>), so a pooled copy never grows objects when it first comes out.
/// </summary>
public sealed class PartsBar : Component
{
    public const float Gap = 4f;

    public Color fullColor = Color.FromBytes(86, 214, 110);
    public Color lowColor = Color.FromBytes(255, 200, 40);
    public Color criticalColor = Color.FromBytes(240, 84, 84);
    public Color emptyColor = new(0.08f, 0.08f, 0.12f, 0.85f);

    /// <summary>Setting: the segments, left to right.</summary>
    public List<Image> segments = new();

    private CollisionDrop? _drop;
    private int _shown = -1;

    public int SegmentCount => segments.Count;

    /// <summary>Segments lit now.</summary>
    public int Lit { get; private set; }

    protected override void Awake()
    {
        _drop = GameObject.GetComponentInParent<CollisionDrop>();
        if (_drop is null) Log.Warning($"PartsBar on '{GameObject.Name}': no CollisionDrop above it; the bar stays as built.");
    }

    protected override void OnEnable() => _shown = -1;

    protected override void LateUpdate()
    {
        if (_drop is null) return;
        int left = Math.Clamp(_drop.PartCount, 0, segments.Count);
        if (left == _shown) return;
        _shown = left;
        Lit = left;
        float share = segments.Count == 0 ? 0f : left / (float)segments.Count;
        var lit = share > 0.5f ? fullColor : share > 0.25f ? lowColor : criticalColor;
        for (int i = 0; i < segments.Count; i++) segments[i].Color = i < left ? lit : emptyColor;
    }

    /// <summary>
    /// Adds <paramref name="count"/> segments across <paramref name="rect"/> (one per part the
    /// carrier can lose) and the bar that lights them.
    /// </summary>
    public static PartsBar Build(RectTransform rect, int count)
    {
        var bar = rect.AddComponent<PartsBar>();
        var size = rect.SizeDelta;
        count = Math.Max(0, count);
        float width = count == 0 ? 0f : (size.X - Gap * (count - 1)) / count;
        for (int i = 0; i < count; i++)
        {
            var seg = rect.GameObject.CreateChild($"Segment{i}");
            seg.Layer = rect.GameObject.Layer;
            var r = seg.AddComponent<RectTransform>();
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0f, 0.5f);
            r.AnchoredPosition = new Vector2(i * (width + Gap), 0f);
            r.SizeDelta = new Vector2(width, size.Y);
            var image = seg.AddComponent<Image>();
            image.Shape = ImageShape.RoundedRect;
            image.CornerRadius = MathF.Min(width, size.Y) * 0.3f;
            image.RaycastTarget = false;
            image.Color = bar.fullColor;
            bar.segments.Add(image);
        }
        return bar;
    }
}
