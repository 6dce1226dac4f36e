namespace DoodleDerby.Platform;

/// <summary>How a tween with more than one loop starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop plays backwards (with the ease mirrored), so the value swings to and fro.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last one ended, adding the change again (sequences treat it as Restart).</summary>
    Incremental,
}

/// <summary>How rotation shortcuts reach their target angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation (a spherical interpolation).</summary>
    Fast,

    /// <summary>
    /// The Euler angles themselves are interpolated, so a target of (0, 720, 0) spins twice. The start angles are
    /// read back from the current rotation, in 0..360.
    /// </summary>
    FastBeyond360,
}

/// <summary>The curve a path tween draws through its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight segments between the points.</summary>
    Linear,

    /// <summary>A smooth curve through every point (uniform Catmull-Rom).</summary>
    CatmullRom,
}
