namespace DoodleDerby.Core;

/// <summary>Where a pool's copies live.</summary>
public enum PoolType
{
    /// <summary>Ordinary scene objects, held under the pool manager's own object.</summary>
    Obj = 0,

    /// <summary>Objects shown on the world-space interface canvas.</summary>
    UI = 1,

    /// <summary>Objects shown on the screen-space (camera) interface canvas.</summary>
    ScreenUI = 2,
}
