using System.Globalization;
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Motion;

/// <summary>
/// Conversions between the 3D world and the interface root. Only the statics are used; the class
/// is a component so content may place it, as the interface root's object does.
/// <para>The interface root is the rectangle conversions are measured against. The shipped content
/// leaves <see cref="UIRoot"/> unset, so the first active screen canvas stands in for it; a scene
/// (or a test) may set it to pin another. It is kept per game (in the scene's services), so a game
/// built later never sees an earlier one's root.</para>
/// </summary>
public sealed class TransformTools : Component
{
    public static readonly Vector3 DefaultUIScale = new(100f, 100f, 100f);
    public static readonly Vector3 DefaultUIEuler = new(33f, 142f, -19f);

    /// <summary>The interface root pinned for the current game; null when none is (the shipped content pins none).</summary>
    public static RectTransform? UIRoot
    {
        get => GameContext.Current?.Scene.GetService<UIRootSlot>()?.Root;
        set
        {
            var scene = GameContext.Require.Scene;
            var slot = scene.GetService<UIRootSlot>();
            if (slot is null)
            {
                slot = new UIRootSlot();
                scene.SetService(slot);
            }
            slot.Root = value;
        }
    }

    /// <summary>
    /// The position on the interface root of a world point seen by the main camera, relative to
    /// the root's centre in root units: the anchored position of a centre-anchored child.
    /// A point behind the camera is not treated specially.
    /// </summary>
    public static Vector2 WorldPosToUgui(Vector3 worldPos)
    {
        var scene = GameContext.Require.Scene;
        var camera = scene.MainCamera();
        if (camera is null)
        {
            scene.Log.Warning("WorldPosToUgui: the scene has no main camera; returning the root's centre.");
            return Vector2.Zero;
        }
        float w = scene.Screen.Width, h = scene.Screen.Height;
        if (w <= 0f || h <= 0f)
        {
            scene.Log.Warning($"WorldPosToUgui: screen size {w} x {h} is empty; returning the root's centre.");
            return Vector2.Zero;
        }
        // The camera's screen points count y from the top; this works from the bottom left, which
        // the viewport point gives directly.
        var viewport = camera.WorldToViewportPoint(worldPos);
        float sx = viewport.X * w, sy = viewport.Y * h;
        var root = RootSize(scene);
        return new Vector2((sx - w * 0.5f) / w * root.X, (sy - h * 0.5f) / h * root.Y);
    }

    /// <summary>
    /// Moves <paramref name="selfTransform"/> onto the interface root where the main camera sees it:
    /// re-parented keeping its world placement, put on the interface layer (this object only), given
    /// <paramref name="scale"/> (or (100, 100, 100) for zero) and the world rotation
    /// <paramref name="rotation"/> (or (33, 142, -19) for zero), and a layout rectangle anchored there.
    /// <paramref name="UIPos"/> is not used.
    /// </summary>
    public static void ConvertToRectTransform(SceneObject selfTransform, Vector3 UIPos, Vector3 scale, Vector3 rotation)
    {
        ArgumentNullException.ThrowIfNull(selfTransform);
        var scene = selfTransform.Scene;
        scene.Log.Info("scale:" + Format(scale));
        scene.Log.Info("rotation:" + Format(rotation));
        var p = WorldPosToUgui(selfTransform.Transform.Position);

        var root = UIRoot ?? FallbackRoot(scene);
        if (root is null)
            scene.Log.Warning($"ConvertToRectTransform: no interface root; '{selfTransform.Name}' stays where it is in the hierarchy.");
        else
            selfTransform.SetParent(root.GameObject, worldPositionStays: true);
        selfTransform.Layer = NameCode.LayerUI;
        selfTransform.Transform.LocalScale = scale == Vector3.Zero ? DefaultUIScale : scale;
        selfTransform.Transform.Rotation = MathUtil.FromEuler(rotation == Vector3.Zero ? DefaultUIEuler : rotation);
        var rect = selfTransform.GetComponent<RectTransform>() ?? selfTransform.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The direction (x, y) as an angle in degrees measured from +y, counter-clockwise positive:
    /// (0, 1) is 0, (1, 0) is -90, (-1, 0) is 90, (0, -1) is 180.
    /// </summary>
    public static double CalculaAngle(float x, float y)
    {
        double a = Math.Atan2(y, x);
        if (a < 0d && a > -Math.PI) a += 2d * Math.PI;
        return a * 180d / Math.PI - 90d;
    }

    private static Vector2 RootSize(Scene scene)
    {
        var root = UIRoot ?? FallbackRoot(scene);
        if (root is not null) return root.Size;
        var slot = scene.GetService<UIRootSlot>();
        if (slot is null)
        {
            slot = new UIRootSlot();
            scene.SetService(slot);
        }
        if (!slot.WarnedMissing)
        {
            // Once per game: this runs every frame for the pointers that follow world objects.
            scene.Log.Warning("TransformTools: no interface root and no screen canvas; using the screen size in pixels.");
            slot.WarnedMissing = true;
        }
        return new Vector2(scene.Screen.Width, scene.Screen.Height);
    }

    private static RectTransform? FallbackRoot(Scene scene)
    {
        foreach (var canvas in scene.FindComponents<Canvas>())
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas && canvas.RenderMode != RenderMode.WorldSpace)
                return canvas.RectTransform;
        return null;
    }

    private static string Format(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    private sealed class UIRootSlot
    {
        public RectTransform? Root;
        public bool WarnedMissing;
    }
}
