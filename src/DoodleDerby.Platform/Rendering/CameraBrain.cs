namespace DoodleDerby.Platform;

/// <summary>
/// Shows the live virtual camera through the main camera. Live is the enabled, active virtual
/// camera of highest priority; among equals, the one enabled most recently. When the live camera
/// changes, the output blends from where the view was to the new camera over
/// <see cref="DefaultBlendTime"/> seconds (game time) with an ease-in-out curve; a blend time of
/// 0 is a cut. Runs after every LateUpdate, so it sees the frame's final placements. With no
/// virtual camera enabled the main camera is left alone.
/// </summary>
public sealed class CameraBrain : SceneSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private long _stamp;
    private VirtualCamera? _active;
    private VirtualCamera? _blendFrom;
    private CameraPose _fromPose;
    private float _blendElapsed;
    private float _blendDuration;
    private float _defaultBlendTime = 2f;

    /// <summary>Cameras run after everything that moves things.</summary>
    public override int Order => 1000;

    /// <summary>Length of the blend to a newly live camera, seconds; 0 (or less, or NaN) cuts.</summary>
    public float DefaultBlendTime
    {
        get => _defaultBlendTime;
        set => _defaultBlendTime = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The camera driven; when none is set, the scene's main camera.</summary>
    public Camera? OutputCamera { get; set; }

    /// <summary>The live camera as of the last update.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active;

    public bool IsBlending => _active is not null && _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>0..1 progress of the current blend before easing (1 when not blending).</summary>
    public float BlendProgress => IsBlending ? _blendElapsed / _blendDuration : 1f;

    /// <summary>The pose last written to the output camera.</summary>
    public CameraPose OutputPose { get; private set; }

    /// <summary>
    /// True for the live camera, and during a blend also for the camera blended away from: both
    /// are on screen. Reflects the last update: a priority change shows here after the next frame.
    /// </summary>
    public bool IsLive(VirtualCamera? camera) =>
        camera is not null && (camera == _active || (IsBlending && camera == _blendFrom));

    internal void Register(VirtualCamera camera)
    {
        camera.ActivationStamp = ++_stamp;
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Unregister(VirtualCamera camera) => _cameras.Remove(camera);

    /// <summary>The camera that should be live right now (before blending catches up).</summary>
    public VirtualCamera? FindBest()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority ||
                (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
                best = c;
        }
        return best;
    }

    public override void LateUpdate(Scene scene, float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        for (int i = 0; i < _cameras.Count; i++)
            if (_cameras[i].IsActiveAndEnabled) _cameras[i].UpdatePlacement(deltaTime);

        var best = FindBest();
        if (best != _active)
        {
            var previous = _active;
            if (best is not null && previous is not null && _defaultBlendTime > 0f)
            {
                // Start from what is on screen now, so an interrupted blend carries on smoothly.
                _fromPose = OutputPose;
                _blendFrom = IsBlending ? null : previous;
                _blendDuration = _defaultBlendTime;
                _blendElapsed = 0f;
            }
            else
            {
                _blendFrom = null;
                _blendDuration = 0f;
                _blendElapsed = 0f;
            }
            _active = best;
        }
        else if (IsBlending)
        {
            _blendElapsed += deltaTime;
        }

        if (_active is null) return;
        var target = _active.Pose;
        // While the camera blended from still moves, blend from its live pose.
        if (IsBlending && _blendFrom is not null && _blendFrom.IsActiveAndEnabled) _fromPose = _blendFrom.Pose;
        var pose = IsBlending ? CameraPose.Lerp(_fromPose, target, EaseInOut(_blendElapsed / _blendDuration)) : target;
        if (!IsBlending) _blendFrom = null;
        OutputPose = pose;

        var camera = OutputCamera ?? scene.MainCamera();
        if (camera is null) return;
        camera.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        camera.FieldOfView = pose.Lens.FieldOfView;
        camera.NearClipPlane = pose.Lens.NearClipPlane;
        camera.FarClipPlane = pose.Lens.FarClipPlane;
        camera.OrthographicSize = pose.Lens.OrthographicSize;
    }

    /// <summary>Slow start, slow end: 3t² − 2t³.</summary>
    public static float EaseInOut(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
