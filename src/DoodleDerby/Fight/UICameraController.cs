using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// The interface camera (the camera on this object): conversions between it and the main camera,
/// and a drop of a pooled object from an interface element into the world along a curve.
/// </summary>
public sealed class UICameraController : SingletonManager<UICameraController>
{
    private const int PathResolution = 10;

    private Camera? UICamera;

    /// <summary>The interface camera, or none when this object carries no camera.</summary>
    public Camera? Camera => UICamera;

    protected override void OnCreate()
    {
        UICamera = GetComponent<Camera>();
        if (UICamera is null) Log.Warning($"UICameraController on '{Name}': no camera on the object; conversions return their input.");
    }

    /// <summary>Where the main camera sees, 1 unit in front of it, what the interface camera shows at <paramref name="uguiPos"/>.</summary>
    public Vector3 UguiInUICameraToWorldPointInMainCamera(Vector3 uguiPos)
    {
        if (!Cameras(out var ui, out var main)) return uguiPos;
        var screen = ui.WorldToScreenPoint(uguiPos);
        return main.ScreenToWorldPoint(screen.X, screen.Y, 1f);
    }

    /// <summary>The interface camera's world point at the screen position and depth where the main camera sees <paramref name="worldPos"/>.</summary>
    public Vector3 UguiInUICameraToWorldPointInMainCameraWithOutZ(Vector3 worldPos)
    {
        if (!Cameras(out var ui, out var main)) return worldPos;
        var screen = main.WorldToScreenPoint(worldPos);
        return ui.ScreenToWorldPoint(screen);
    }

    /// <summary>
    /// Takes an object of the pool <paramref name="PName"/> where the interface element
    /// <paramref name="UITransform"/> is, flies it along a quadratic curve to <paramref name="target"/>
    /// in <paramref name="speed"/> seconds (a duration, despite the name), then gives it back to its
    /// pool and gives a light haptic pulse. The curve's control point is the midpoint of start and
    /// target, pushed sideways by up to <paramref name="offset"/> (x, then z) at random.
    /// </summary>
    public void DropDownFromUI(string PName, SceneObject UITransform, Vector3 target, Vector2 offset, float speed)
    {
        if (UITransform is null)
        {
            Log.Warning($"DropDownFromUI: no interface element to drop '{PName}' from; nothing flies.");
            return;
        }
        if (!float.IsFinite(speed) || speed < 0f)
        {
            Log.Warning($"DropDownFromUI: flight time {speed} is not usable; the flight lands at once.");
            speed = 0f;
        }
        var p = UguiInUICameraToWorldPointInMainCameraWithOutZ(UITransform.Transform.Position);
        var instance = LPoolManager.Release(PName, p);
        float rx = Scene.Random.Range(-offset.X, offset.X);
        float rz = Scene.Random.Range(-offset.Y, offset.Y);
        var c = new Vector3((target.X + p.X) / 2f + rx, (target.Y + p.Y) / 2f, (target.Z + p.Z) / 2f + rz);
        var path = Bezier.Bezier2Path(p, c, target);
        instance.Transform.DOPath(path, speed, PathType.Linear, PathResolution)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                instance.SetActive(false);
                VibratorManager.Trigger(0);
            });
    }

    private bool Cameras(out Camera ui, out Camera main)
    {
        ui = UICamera!;
        main = Scene.MainCamera()!;
        if (UICamera is null) return false;
        if (main is null)
        {
            Log.Warning("UICameraController: the scene has no main camera; the point is returned unchanged.");
            return false;
        }
        return true;
    }
}
