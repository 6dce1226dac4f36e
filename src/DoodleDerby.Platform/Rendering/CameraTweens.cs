namespace DoodleDerby.Platform;

/// <summary>
/// What of a camera a tween can animate: the field of view, for a zoom. On a virtual camera it is its lens's, so
/// the zoom shows whenever that camera is live and blends like any other lens change.
/// </summary>
public static class CameraTweens
{
    public static readonly TweenProperty<Camera, float> FieldOfView =
        TweenProperty.Of<Camera, float, FieldOfViewOf>("field of view");

    public static readonly TweenProperty<VirtualCamera, float> LensFieldOfView =
        TweenProperty.Of<VirtualCamera, float, LensFieldOfViewOf>("lens field of view");

    private struct FieldOfViewOf : ITweenAccessor<Camera, float>
    {
        public static float Get(Camera c) => c.FieldOfView;
        public static void Set(Camera c, float v) => c.FieldOfView = v;
    }

    private struct LensFieldOfViewOf : ITweenAccessor<VirtualCamera, float>
    {
        public static float Get(VirtualCamera c) => c.Lens.FieldOfView;
        public static void Set(VirtualCamera c, float v) => c.Lens.FieldOfView = v;
    }

    /// <summary>The vertical view angle to <paramref name="endValue"/> degrees (the camera keeps it within 0.01..179).</summary>
    public static Tween DOFieldOfView(this Camera camera, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.Scene.Tweens().To(camera, FieldOfView, endValue, duration);
    }

    /// <summary>The lens's vertical view angle to <paramref name="endValue"/> degrees.</summary>
    public static Tween DOFieldOfView(this VirtualCamera camera, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.Scene.Tweens().To(camera, LensFieldOfView, endValue, duration);
    }
}
