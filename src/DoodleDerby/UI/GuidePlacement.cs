using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>Which way the pointing hand's finger points.</summary>
public enum HandDirection { Down, Left, Right, Up }

/// <summary>
/// Where the tutorial's hand and bubbles may stand: in screen pixels, clear of the pictures (the
/// model and the paint board), of everything else the interface shows, and of the thing pointed
/// at, as near to it as the window's shape allows. Worked out when a step shows them, so 4:3,
/// 16:9 and 21:9 each get their own answer.
/// </summary>
public static class GuidePlacement
{
    /// <summary>Space kept between a pointer and anything it must not touch, in screen pixels at scale 1.</summary>
    public const float Margin = 8f;

    private const float GridStep = 6f;

    public static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static float OverlapArea(UIRect a, UIRect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    public static UIRect Inflate(UIRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    /// <summary>The screen rectangle a flat board face of <paramref name="size"/> (local XY, centred) covers through <paramref name="camera"/>.</summary>
    public static UIRect? ProjectFace(Camera camera, Transform face, Vector2 size)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -size.X * 0.5f : size.X * 0.5f, (i & 2) == 0 ? -size.Y * 0.5f : size.Y * 0.5f, 0f);
            var p = camera.WorldToScreenPoint(face.TransformPoint(local));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.Z <= 0f) return null;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return UIRect.FromMinMax(min, max);
    }

    /// <summary>
    /// What the interface shows on screen now, outside <paramref name="except"/>: every visible
    /// image of a screen canvas, save full-screen backdrops, which cover everything by design.
    /// </summary>
    public static void AddInterface(Scene scene, SceneObject except, List<UIRect> into)
    {
        float screenArea = (float)scene.Screen.Width * scene.Screen.Height;
        foreach (var image in scene.FindComponents<Image>())
        {
            if (!image.IsActiveAndEnabled || IsUnder(image.GameObject, except)) continue;
            if (image.Color.A <= 0.01f && (image.OutlineWidth <= 0f || image.OutlineColor.A <= 0.01f)) continue;
            var rect = image.GetComponent<RectTransform>();
            if (rect?.Canvas is not { } canvas || canvas.RenderMode == RenderMode.WorldSpace) continue;
            var r = rect.ScreenRect;
            if (r.Width < 1f || r.Height < 1f || r.Width * r.Height > 0.4f * screenArea) continue;
            into.Add(r);
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The place for a box of <paramref name="size"/> nearest to <paramref name="near"/> inside
    /// <paramref name="bounds"/> that touches none of <paramref name="avoid"/> (kept
    /// <paramref name="margin"/> away). When the window has no such place, the one that covers
    /// the least; <paramref name="clear"/> says which it was.
    /// </summary>
    public static UIRect FindFree(Vector2 size, UIRect near, IReadOnlyList<UIRect> avoid, UIRect bounds, float margin, out bool clear)
    {
        float bestScore = float.MaxValue, leastCover = float.MaxValue, leastCoverScore = float.MaxValue;
        UIRect best = default, leastCovering = new(near.Center.X - size.X * 0.5f, near.Y - size.Y - margin, size.X, size.Y);
        bool found = false;
        var nearCentre = near.Center;
        for (float y = bounds.Y; y + size.Y <= bounds.YMax; y += GridStep)
        {
            for (float x = bounds.X; x + size.X <= bounds.XMax; x += GridStep)
            {
                var candidate = new UIRect(x, y, size.X, size.Y);
                float cover = 0f;
                foreach (var a in avoid)
                {
                    cover += OverlapArea(Inflate(candidate, margin), a);
                    if (found && cover > 0f) break;
                }
                // Nearest by the gap between the edges, then by the centres, so it stands beside
                // the target rather than anywhere at the same distance.
                float score = Gap(candidate, near) * 4f + Vector2.Distance(candidate.Center, nearCentre);
                if (cover <= 0f)
                {
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = candidate;
                        found = true;
                    }
                }
                else if (!found && (cover < leastCover || (cover == leastCover && score < leastCoverScore)))
                {
                    leastCover = cover;
                    leastCoverScore = score;
                    leastCovering = candidate;
                }
            }
        }
        clear = found;
        return found ? best : leastCovering;
    }

    private static float Gap(UIRect a, UIRect b)
    {
        float dx = MathF.Max(0f, MathF.Max(a.X - b.XMax, b.X - a.XMax));
        float dy = MathF.Max(0f, MathF.Max(a.Y - b.YMax, b.Y - a.YMax));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// The hand of <paramref name="size"/> (pointing down; turned for the sides) with its
    /// fingertip <paramref name="gap"/> off the edge of <paramref name="target"/> that it points at.
    /// </summary>
    public static UIRect HandRect(HandDirection direction, UIRect target, Vector2 size, float gap)
    {
        var turned = direction is HandDirection.Left or HandDirection.Right ? new Vector2(size.Y, size.X) : size;
        var c = target.Center;
        return direction switch
        {
            // Pointing left: the hand stands to the right of the target.
            HandDirection.Left => new UIRect(target.XMax + gap, c.Y - turned.Y * 0.5f, turned.X, turned.Y),
            HandDirection.Right => new UIRect(target.X - gap - turned.X, c.Y - turned.Y * 0.5f, turned.X, turned.Y),
            HandDirection.Up => new UIRect(c.X - turned.X * 0.5f, target.YMax + gap, turned.X, turned.Y),
            _ => new UIRect(c.X - turned.X * 0.5f, target.Y - gap - turned.Y, turned.X, turned.Y),
        };
    }

    /// <summary>Turn of the hand picture (drawn pointing down) about its fingertip, degrees anticlockwise.</summary>
    public static float HandTurn(HandDirection direction) => direction switch
    {
        HandDirection.Left => -90f,
        HandDirection.Right => 90f,
        HandDirection.Up => 180f,
        _ => 0f,
    };

    /// <summary>The screen point the fingertip goes to: <paramref name="gap"/> off the middle of the edge pointed at.</summary>
    public static Vector2 Fingertip(HandDirection direction, UIRect target, float gap)
    {
        var c = target.Center;
        return direction switch
        {
            HandDirection.Left => new Vector2(target.XMax + gap, c.Y),
            HandDirection.Right => new Vector2(target.X - gap, c.Y),
            HandDirection.Up => new Vector2(c.X, target.YMax + gap),
            _ => new Vector2(c.X, target.Y - gap),
        };
    }
}
