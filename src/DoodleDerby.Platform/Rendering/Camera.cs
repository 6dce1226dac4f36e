using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// A view into the scene. It looks along its object's +Z with +Y up, and the object's +X
/// (<see cref="Transform.Right"/>) appears to the RIGHT on screen: a left-handed view, matching the
/// transform axes. Screen points are pixels with (0, 0) at the top-left, like the pointer;
/// viewport points run 0..1 from the bottom-left. The pixel size is the target's, or the screen's
/// (<see cref="Scene.Screen"/>) when the camera draws to the screen.
/// <para>Matrices follow System.Numerics (row vectors): world * <see cref="ViewMatrix"/> is view
/// space (x right, y up, z forward), * <see cref="ProjectionMatrix"/> is clip space with NDC x
/// right, y up, z −1 at the near plane and +1 at the far plane.</para>
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthographicSize = 5f;

    /// <summary>Vertical view angle in degrees (kept within 0.01..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set { if (float.IsFinite(value)) _fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    }

    /// <summary>
    /// The narrowest shape the field of view is made for (width / height; 0 = off). On a narrower
    /// screen the vertical angle widens so the view keeps this shape's width: a 4:3 window then
    /// shows everything a 16:9 one does, with more above and below, instead of cutting the sides.
    /// </summary>
    public float ReferenceAspect
    {
        get => _referenceAspect;
        set { if (float.IsFinite(value) && value >= 0f) _referenceAspect = value; }
    }

    private float _referenceAspect;

    /// <summary>Tangent of half the vertical angle the projection actually uses.</summary>
    public float EffectiveTanHalfFov
    {
        get
        {
            float t = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
            float aspect = Aspect;
            if (_referenceAspect > 0f && aspect > 0f && aspect < _referenceAspect) t *= _referenceAspect / aspect;
            return t;
        }
    }

    /// <summary>The vertical angle in degrees the projection actually uses (see <see cref="ReferenceAspect"/>).</summary>
    public float EffectiveFieldOfView => 2f * MathF.Atan(EffectiveTanHalfFov) / MathUtil.Deg2Rad;

    /// <summary>
    /// Near plane distance. Orthographic cameras may use 0 or negative values (to see things a
    /// little behind them); a perspective projection uses at least 0.01.
    /// </summary>
    public float NearClipPlane
    {
        get => _near;
        set { if (float.IsFinite(value)) _near = value; }
    }

    public float FarClipPlane
    {
        get => _far;
        set { if (float.IsFinite(value)) _far = value; }
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for the orthographic projection.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set { if (float.IsFinite(value) && value > 0f) _orthographicSize = value; }
    }

    /// <summary>Cameras draw in ascending depth; a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>False: the camera draws over what is there (an interface camera over the scene).</summary>
    public bool ClearBackground { get; set; } = true;

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draws into this target instead of the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Scene.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Scene.Screen.Height;
    public float Aspect => PixelHeight <= 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>The near distance the projection actually uses.</summary>
    public float EffectiveNear => Orthographic ? _near : Math.Max(_near, 0.01f);

    /// <summary>The far distance the projection actually uses (always beyond the near plane).</summary>
    public float EffectiveFar => Math.Max(_far, EffectiveNear + 0.01f);

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>World to view space; the camera's scale plays no part.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = EffectiveNear, f = EffectiveFar;
            if (Orthographic)
            {
                float halfH = _orthographicSize, halfW = halfH * Aspect;
                return new Matrix4x4(
                    1f / halfW, 0f, 0f, 0f,
                    0f, 1f / halfH, 0f, 0f,
                    0f, 0f, 2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }
            float y = 1f / EffectiveTanHalfFov;
            return new Matrix4x4(
                y / Aspect, 0f, 0f, 0f,
                0f, y, 0f, 0f,
                0f, 0f, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// Screen pixel of a world point: x from the left, y from the TOP, z the distance in front of
    /// the camera along its view axis (negative behind it, where x and y mirror as in any pinhole).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * PixelWidth, (1f - vp.Y) * PixelHeight, vp.Z);
    }

    /// <summary>Viewport point of a world point: x 0..1 left to right, y 0..1 bottom to top, z as above.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (_orthographicSize * Aspect);
            ny = v.Y / _orthographicSize;
        }
        else
        {
            float t = EffectiveTanHalfFov;
            float z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0f ? -1e-6f : 1e-6f) : v.Z;
            nx = v.X / (z * t * Aspect);
            ny = v.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.Z);
    }

    /// <summary>The world point seen at screen pixel (x, y from the top) at <paramref name="depth"/> along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(float x, float y, float depth)
    {
        var local = ViewPoint(ToNdc(x, y), depth);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen.X, screen.Y, screen.Z);

    /// <summary>World point at viewport (x, y from the bottom-left, 0..1) and depth.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewPoint(new Vector2(viewport.X * 2f - 1f, viewport.Y * 2f - 1f), viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>
    /// The ray through screen pixel (x, y from the top). It starts on the near plane (so it never
    /// finds what the camera cannot see) and is parallel to the view axis for orthographic cameras.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = ToNdc(screen.X, screen.Y);
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        float n = EffectiveNear;
        if (Orthographic)
            return new Ray(pos + Vector3.Transform(ViewPoint(ndc, n), rot), Vector3.Transform(Vector3.UnitZ, rot));
        var nearPoint = ViewPoint(ndc, n);
        return new Ray(pos + Vector3.Transform(nearPoint, rot), Vector3.Transform(nearPoint, rot));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    private Vector2 ToNdc(float x, float y)
    {
        if (!float.IsFinite(x)) x = PixelWidth * 0.5f;
        if (!float.IsFinite(y)) y = PixelHeight * 0.5f;
        return new Vector2(2f * x / PixelWidth - 1f, 1f - 2f * y / PixelHeight);
    }

    private Vector3 ViewPoint(Vector2 ndc, float depth)
    {
        if (Orthographic)
            return new Vector3(ndc.X * _orthographicSize * Aspect, ndc.Y * _orthographicSize, depth);
        float t = EffectiveTanHalfFov;
        return new Vector3(ndc.X * t * Aspect * depth, ndc.Y * t * depth, depth);
    }

    protected internal override void OnEnable() => Scene.Cameras().Add(this);

    protected internal override void OnDisable() => Scene.Cameras().Remove(this);
}

/// <summary>
/// The enabled cameras of a scene (reach it with <c>scene.Cameras()</c>). The main camera is the
/// first enabled one tagged "MainCamera"; when none is tagged, the enabled camera of lowest depth.
/// </summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> All => _cameras;

    public Camera? Main
    {
        get
        {
            Camera? lowest = null;
            foreach (var c in _cameras)
            {
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
                if (lowest is null || c.Depth < lowest.Depth) lowest = c;
            }
            return lowest;
        }
    }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    /// <summary>Enabled cameras sorted by depth, into a list the caller keeps (no allocation).</summary>
    public void GetDrawOrder(List<Camera> result)
    {
        result.Clear();
        result.AddRange(_cameras);
        result.Sort(DepthOrder);
    }

    // Made once: sorting with an IComparer makes a new delegate on every call.
    private static readonly Comparison<Camera> DepthOrder = static (a, b) => (a?.Depth ?? 0f).CompareTo(b?.Depth ?? 0f);
}

/// <summary>Scene-level access to the rendering services, created on first use.</summary>
public static class RenderingSceneExtensions
{
    public static CameraRegistry Cameras(this Scene scene)
    {
        var r = scene.GetService<CameraRegistry>();
        if (r is null)
        {
            r = new CameraRegistry();
            scene.SetService(r);
        }
        return r;
    }

    /// <summary>The main camera (see <see cref="CameraRegistry.Main"/>), or none.</summary>
    public static Camera? MainCamera(this Scene scene) => scene.Cameras().Main;

    public static RenderState RenderState(this Scene scene)
    {
        var r = scene.GetService<RenderState>();
        if (r is null)
        {
            r = new RenderState(scene.Log);
            scene.SetService(r);
        }
        return r;
    }

    /// <summary>The scene's camera brain; the first call adds it as a system.</summary>
    public static CameraBrain CameraBrain(this Scene scene)
    {
        var b = scene.GetService<CameraBrain>();
        if (b is null)
        {
            b = new CameraBrain();
            scene.SetService(b);
            scene.AddSystem(b);
        }
        return b;
    }
}
