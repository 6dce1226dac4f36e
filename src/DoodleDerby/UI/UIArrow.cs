using System.Numerics;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// An edge arrow: it sits over its target while the target is on the canvas, slides to the canvas
/// border where the line from the player to the target leaves it when the target is off it, and
/// always points (its local down axis) from the player toward the target. Inert until
/// <see cref="Init"/>.
/// </summary>
public sealed class UIArrow : Component
{
    private static readonly Vector3 LookAxis = new(0f, -1f, 0f);

    public Canvas? canvas;
    public Camera? cam;
    public Image? find;

    /// <summary>Setting: the object the arrow points from.</summary>
    public SceneObject? player;
    public SceneObject? target;

    /// <summary>The corners of the canvas rectangle in canvas units; each <see cref="Init"/> appends four.</summary>
    public List<Vector3> points = new();
    public bool isInit;

    public void Init(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        canvas = UIManager.Instance?.GetComponent<Canvas>();
        if (canvas is null) Log.Warning($"UIArrow on '{Name}': no canvas on the interface root; the arrow stays inert.");
        cam = UICameraController.Instance?.GetComponent<Camera>();
        find = GetComponent<Image>();
        this.target = target.SceneObject;
        var size = canvas?.RectTransform.Size ?? new Vector2(Scene.Screen.Width, Scene.Screen.Height);
        float w = size.X, h = size.Y;
        points.Add(new Vector3(-w / 2f, -h / 2f, 0f));
        points.Add(new Vector3(w / 2f, -h / 2f, 0f));
        points.Add(new Vector3(w / 2f, h / 2f, 0f));
        points.Add(new Vector3(-w / 2f, h / 2f, 0f));
        isInit = true;
    }

    protected override void Update()
    {
        if (!isInit || canvas is null || target is null || player is null || points.Count < 4) return;
        var main = Scene.MainCamera();
        if (main is null) return;
        var t = CanvasPoint(WorldToScreenPointProjected(main, target.Transform.Position));
        var p = CanvasPoint(WorldToScreenPointProjected(main, player.Transform.Position));

        var place = t;
        for (int i = 0; i < 4; i++)
        {
            var from = points[i == 3 ? 3 : i + 1];
            var to = points[i == 3 ? 0 : i];
            var crossing = Vector3.Zero;
            if (SegmentsInterPoint(t, p, from, to, ref crossing))
            {
                place = crossing;
                break;
            }
        }
        var rect = find?.RectTransform ?? GetComponent<RectTransform>();
        if (rect is not null) rect.AnchoredPosition = new Vector2(place.X, place.Y);
        UILookAt(Transform, new Vector3(t.X - p.X, t.Y - p.Y, 0f), LookAxis);
    }

    private Vector3 CanvasPoint(Vector3 screen)
    {
        // Screen canvases draw flat here, so the interface camera adds nothing to the mapping.
        canvas!.ScreenToCanvas(new Vector2(screen.X, screen.Y), out var c);
        return new Vector3(c.X, c.Y, 0f);
    }

    /// <summary>Turns <paramref name="transform"/> by the shortest rotation that takes <paramref name="lookAxis"/> to <paramref name="dir"/>.</summary>
    public void UILookAt(Transform transform, Vector3 dir, Vector3 lookAxis) =>
        transform.Rotation = TwoBoneIK.FromTo(lookAxis, dir);

    /// <summary>The 2-D cross product of the x and y parts.</summary>
    public static float Cross(Vector3 a, Vector3 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The screen point of <paramref name="worldPos"/>; a point on or behind the camera plane is
    /// first brought in front of it by 1 % of how far it was behind, keeping its sideways offset.
    /// </summary>
    public static Vector3 WorldToScreenPointProjected(Camera camera, Vector3 worldPos)
    {
        var f = camera.Transform.Forward;
        var c = camera.Transform.Position;
        var rel = worldPos - c;
        float s = Vector3.Dot(f, rel);
        if (s <= 0f) worldPos = c + rel - f * (s * 1.01f);
        return camera.WorldToScreenPoint(worldPos);
    }

    /// <summary>
    /// Whether the segments a–b and c–d cross in the x-y plane, and where. Touching and collinear
    /// segments do not count.
    /// </summary>
    public static bool SegmentsInterPoint(Vector3 a, Vector3 b, Vector3 c, Vector3 d, ref Vector3 IntrPos)
    {
        float d1 = Cross(b - a, c - a);
        float d2 = Cross(b - a, d - a);
        if (d1 * d2 >= 0f) return false;
        float e1 = (a.Y - c.Y) * (d.X - c.X) - (a.X - c.X) * (d.Y - c.Y);
        float e2 = (b.Y - c.Y) * (d.X - c.X) - (b.X - c.X) * (d.Y - c.Y);
        if (e1 * e2 >= 0f) return false;
        float t = ((a.X - c.X) * (d.Y - c.Y) - (a.Y - c.Y) * (d.X - c.X)) /
                  ((b.Y - a.Y) * (d.X - c.X) - (b.X - a.X) * (d.Y - c.Y));
        IntrPos = new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, 0f);
        return true;
    }
}
