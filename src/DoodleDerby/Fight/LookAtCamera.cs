using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// Keeps its object facing the way the main camera faces, so a world-space label reads like the
/// screen. The turn is made after the camera has moved for the frame (<see cref="NameTagLayout"/>),
/// which also keeps labels from running into each other or into the doodle flag on screen.
/// </summary>
public sealed class LookAtCamera : Component
{
    /// <summary>Where the label stands when nothing crowds it, in its parent's space.</summary>
    public Vector3 RestPosition { get; private set; }

    /// <summary>How far the layout moved it sideways this frame, in screen pixels (right is positive).</summary>
    public float Shift { get; internal set; }

    protected override void OnEnable()
    {
        RestPosition = Transform.LocalPosition;
        Shift = 0f;
        NameTagLayout.Of(Scene).Add(this);
    }

    protected override void OnDisable()
    {
        NameTagLayout.Of(Scene).Remove(this);
        if (!GameObject.IsDestroyed) Transform.LocalPosition = RestPosition;
    }
}

/// <summary>
/// After the camera brain: turns every name tag to the camera, then, on screen, pushes tags that
/// would overlap apart sideways, and a tag off the flag its carrier flies. A close fight puts two
/// tags the width of one carrier apart, and a short carrier's flag stands over its tag's end.
/// </summary>
public sealed class NameTagLayout : SceneSystem
{
    /// <summary>Pixels kept between two tags, and between a tag and the flag.</summary>
    public const float Gap = 8f;

    /// <summary>Two tags whose sizes on screen differ by more than this stand at different depths and are left alone.</summary>
    public const float DepthApart = 1.6f;

    /// <summary>How square to a carrier's side the camera must look for its flag to be stepped clear of (cosine).</summary>
    public const float SideOn = 0.7f;

    /// <summary>Rounds of pushing; each settles one more neighbour.</summary>
    private const int Rounds = 4;

    private readonly List<LookAtCamera> _tags = new();
    private readonly List<UIRect> _rects = new();
    private readonly List<float> _pxPerUnit = new();
    private readonly List<float> _shift = new();
    private readonly List<UIRect?> _flagBoxes = new();
    private DoodleFlag? _flag;
    private bool _flagSought;

    public override int Order => 1010; // after the camera brain (1000)

    public static NameTagLayout Of(Scene scene)
    {
        var layout = scene.GetSystem<NameTagLayout>();
        if (layout is not null) return layout;
        layout = new NameTagLayout();
        scene.AddSystem(layout);
        return layout;
    }

    internal void Add(LookAtCamera tag)
    {
        if (!_tags.Contains(tag)) _tags.Add(tag);
    }

    internal void Remove(LookAtCamera tag) => _tags.Remove(tag);

    public override void LateUpdate(Scene scene, float deltaTime)
    {
        var camera = scene.MainCamera();
        if (camera is null || _tags.Count == 0) return;
        var facing = MathUtil.LookRotation(camera.Transform.Forward, Vector3.UnitY);
        var right = camera.Transform.Right;
        _rects.Clear();
        _pxPerUnit.Clear();
        _shift.Clear();
        _flagBoxes.Clear();
        foreach (var tag in _tags)
        {
            tag.Transform.LocalPosition = tag.RestPosition;
            tag.Transform.Rotation = facing;
            var r = ScreenBox(camera, tag.Transform, SizeOf(tag), out float px);
            _rects.Add(r ?? default);
            _pxPerUnit.Add(r is null ? 0f : px);
            _shift.Add(0f);
            // The flag does not move while tags are pushed: its box is the same every round.
            _flagBoxes.Add(r is not null && px > 0f ? FlagBox(scene, camera, tag) : null);
        }

        for (int round = 0; round < Rounds; round++)
        {
            bool moved = false;
            for (int i = 0; i < _tags.Count; i++)
            {
                if (_pxPerUnit[i] <= 0f) continue;
                for (int j = i + 1; j < _tags.Count; j++)
                {
                    // One far behind the other (the opening shot): their sizes tell them apart, and
                    // pushing the near one aside would put it over the far carrier.
                    if (_pxPerUnit[j] <= 0f || MathF.Max(_pxPerUnit[i], _pxPerUnit[j]) > DepthApart * MathF.Min(_pxPerUnit[i], _pxPerUnit[j])) continue;
                    float push = Overlap(Moved(i), Moved(j));
                    if (push <= 0f) continue;
                    // The one further left goes left; each goes half the way.
                    float side = Moved(i).Center.X <= Moved(j).Center.X ? -1f : 1f;
                    _shift[i] += side * push * 0.5f;
                    _shift[j] -= side * push * 0.5f;
                    moved = true;
                }
                if (_flagBoxes[i] is { } flag)
                {
                    // A flag over the tag's end (the side view) is stepped clear of; one over its
                    // middle (a view along the track) could only be cleared by leaving the carrier.
                    float push = Overlap(Moved(i), flag);
                    if (push > 0f && push <= Moved(i).Width * 0.35f)
                    {
                        _shift[i] += Moved(i).Center.X >= flag.Center.X ? push : -push;
                        moved = true;
                    }
                }
            }
            if (!moved) break;
        }

        for (int i = 0; i < _tags.Count; i++)
        {
            var tag = _tags[i];
            // Never more than a tag's width: a crowd it cannot clear is better than a tag adrift.
            float limit = _rects[i].Width;
            float px = Math.Clamp(_shift[i], -limit, limit);
            tag.Shift = px;
            if (px == 0f || _pxPerUnit[i] <= 0f) continue;
            tag.Transform.Position += right * (px / _pxPerUnit[i]);
        }
    }

    private UIRect Moved(int i)
    {
        var r = _rects[i];
        return new UIRect(r.X + _shift[i], r.Y, r.Width, r.Height);
    }

    /// <summary>How far apart two boxes must move sideways to stand <see cref="Gap"/> apart; 0 when they already do or lie at other heights.</summary>
    private static float Overlap(UIRect a, UIRect b)
    {
        if (a.Y >= b.YMax || b.Y >= a.YMax) return 0f;
        float over = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) + Gap;
        return over > 0f ? over : 0f;
    }

    private static Vector2 SizeOf(LookAtCamera tag)
    {
        var size = tag.GetComponent<RectTransform>()?.SizeDelta ?? Vector2.One;
        var scale = tag.Transform.LossyScale;
        return new Vector2(size.X * scale.X, size.Y * scale.Y);
    }

    /// <summary>The flag's cloth on screen, when the tag's carrier flies it.</summary>
    private UIRect? FlagBox(Scene scene, Camera camera, LookAtCamera tag)
    {
        // One flag a scene, made with it: looked for once.
        if (!_flagSought)
        {
            _flagSought = true;
            _flag = scene.FindComponent<DoodleFlag>(includeInactive: true);
        }
        var flag = _flag;
        if (flag?.Bearer is not { } bearer || flag.cloth is not { } cloth || !cloth.ActiveInHierarchy) return null;
        if (!IsUnder(tag.GameObject, bearer.GameObject)) return null;
        // Only seen from the side, as the fight camera sees it, does the flag stand beside the tag;
        // seen along the track it stands behind it, and stepping aside would cover the rival.
        if (MathF.Abs(Vector3.Dot(camera.Transform.Forward, bearer.Transform.Right)) < SideOn) return null;
        float side = DoodleFlag.ClothSide + 0.1f; // the frame round the cloth
        UIRect? box = null;
        // The cloth hangs from the pole towards the carrier's back (local -z), in the carrier's YZ plane.
        for (int k = 0; k < 4; k++)
        {
            var local = new Vector3(0f, (k & 1) == 0 ? -side * 0.5f : side * 0.5f, (k & 2) == 0 ? 0.05f : -side);
            var p = camera.WorldToScreenPoint(cloth.Transform.TransformPoint(local));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.Z <= 0f) return null;
            var point = new UIRect(p.X, p.Y, 0f, 0f);
            box = box is { } b ? UIRect.FromMinMax(Vector2.Min(b.Min, point.Min), Vector2.Max(b.Max, point.Max)) : point;
        }
        return box;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>A camera-facing box of <paramref name="size"/> (world units) about <paramref name="t"/> on screen; px: screen pixels per world unit across it.</summary>
    private static UIRect? ScreenBox(Camera camera, Transform t, Vector2 size, out float px)
    {
        px = 0f;
        var c = t.Position;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int k = 0; k < 4; k++)
        {
            var w = c + t.Right * ((k & 1) == 0 ? -size.X * 0.5f : size.X * 0.5f) + t.Up * ((k & 2) == 0 ? -size.Y * 0.5f : size.Y * 0.5f);
            var p = camera.WorldToScreenPoint(w);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.Z <= 0f) return null;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        if (size.X <= 0f) return null;
        px = (max.X - min.X) / size.X;
        return UIRect.FromMinMax(min, max);
    }
}
