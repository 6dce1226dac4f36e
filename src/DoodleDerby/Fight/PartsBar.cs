using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// The parts read-out on a carrier's name tag: one stud per part the carrier can lose, filled
/// while the part is still on, an empty ring once it has fallen. It drops at each contact with
/// the parts that fall, so a player can see who is losing more. Losing them all decides nothing
/// (only the fall off the track does), so it keeps one colour to the last stud: a bar turning
/// from green to red read as health running out. The studs are built with the template (see
/// <see cref="Build"/>), so a pooled copy never grows objects when it first comes out.
/// </summary>
public sealed class PartsBar : Component
{
    public const float Gap = 4f;

    public Color fullColor = Color.FromBytes(226, 230, 240);
    public Color emptyColor = new(0.08f, 0.08f, 0.12f, 0.55f);
    public Color ringColor = Color.FromBytes(150, 156, 175);

    /// <summary>Setting: the segments, left to right.</summary>
    public List<Image> segments = new();

    private CollisionDrop? _drop;
    private int _shown = -1;

    public int SegmentCount => segments.Count;

    /// <summary>Studs filled now: the parts still on.</summary>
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
        for (int i = 0; i < segments.Count; i++)
        {
            bool on = i < left;
            segments[i].Color = on ? fullColor : emptyColor;
            segments[i].OutlineColor = on ? fullColor : ringColor;
        }
    }

    /// <summary>
    /// Adds <paramref name="count"/> studs across <paramref name="rect"/> (one per part the
    /// carrier can lose) and the bar that fills them.
    /// </summary>
    public static PartsBar Build(RectTransform rect, int count)
    {
        var bar = rect.AddComponent<PartsBar>();
        var size = rect.SizeDelta;
        count = Math.Max(0, count);
        float cell = count == 0 ? 0f : (size.X - Gap * (count - 1)) / count;
        float stud = MathF.Min(cell, size.Y);
        // The row of studs is centred in the bar, however few parts the carrier has.
        float start = (size.X - (count * stud + Gap * Math.Max(0, count - 1))) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            var seg = rect.GameObject.CreateChild($"Segment{i}");
            seg.Layer = rect.GameObject.Layer;
            var r = seg.AddComponent<RectTransform>();
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0f, 0.5f);
            r.AnchoredPosition = new Vector2(start + i * (stud + Gap), 0f);
            r.SizeDelta = new Vector2(stud, stud);
            var image = seg.AddComponent<Image>();
            image.Shape = ImageShape.Circle;
            image.OutlineWidth = MathF.Max(2f, stud * 0.12f);
            image.OutlineColor = bar.fullColor;
            image.RaycastTarget = false;
            image.Color = bar.fullColor;
            bar.segments.Add(image);
        }
        return bar;
    }
}
