using System.Numerics;
using DoodleDerby.Economy;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// A finger that keeps tracing a curved stroke over the board, the motion of painting, until the
/// first press anywhere on the screen hides the whole hint. The stroke runs through the markers
/// beside the finger under one parent: four quadratic curves through the first nine points.
/// </summary>
public sealed class FingerTips : Component
{
    /// <summary>The finger's own name among the markers; it is not one of the path's points.</summary>
    public const string FingerName = "HandMovePath";
    public const int PointsUsed = 9;
    public const float CurveTime = 0.8f;
    public const int PathResolution = 10;

    /// <summary>Path points in the parent's space; the first frame appends the parent's markers.</summary>
    public List<Vector3> pathPoints = new();

    private Sequence _path;

    public bool IsMoving => _path.IsActive();

    /// <summary>One lap of the stroke, in seconds.</summary>
    public static float LapTime => CurveTime * ((PointsUsed - 1) / 2);

    protected override void Start()
    {
        if (GameObject.Parent is { } parent)
        {
            foreach (var child in parent.Children)
                if (child.Name != FingerName) pathPoints.Add(child.Transform.LocalPosition);
        }
        Move();
    }

    /// <summary>Starts the looping stroke through the first nine path points.</summary>
    public void Move()
    {
        if (pathPoints.Count < PointsUsed)
        {
            Log.Warning($"FingerTips on '{Name}': {pathPoints.Count} path points, {PointsUsed} needed; the finger stays still.");
            return;
        }
        for (int i = 0; i < PointsUsed; i++)
        {
            var p = pathPoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                Log.Warning($"FingerTips on '{Name}': path point {i} is {p}; the finger stays still.");
                return;
            }
        }
        _path.Kill();
        // Every lap restarts at the first point, so the finger starts there too.
        Transform.LocalPosition = pathPoints[0];
        var seq = Scene.Tweens().Sequence();
        for (int i = 0; i + 2 < PointsUsed; i += 2)
        {
            var curve = Bezier.Bezier2Path(pathPoints[i], pathPoints[i + 1], pathPoints[i + 2]);
            seq.Append(Transform.DOLocalPath(curve, CurveTime, PathType.Linear, PathResolution).SetEase(Ease.Linear));
        }
        _path = seq.SetLoops(-1);
    }

    /// <summary>Hides the whole hint: the finger's parent with its markers (the finger alone if it has none).</summary>
    public void Hide() => (GameObject.Parent ?? GameObject).SetActive(false);

    protected override void Update()
    {
        // Any press ends it, a colour or the gear included: a player who reaches for the interface
        // has found it, and the paint step points at the board itself from then on.
        if (Scene.Input.PointerDownThisFrame) Hide();
    }

    protected override void OnDisable()
    {
        _path.Kill();
        _path = default;
    }
}
