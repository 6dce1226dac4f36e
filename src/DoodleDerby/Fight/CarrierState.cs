namespace DoodleDerby.Fight;

/// <summary>Whether a carrier still takes part in the fight.</summary>
public enum CarrierState
{
    /// <summary>In the fight; the ground check runs every frame.</summary>
    Living = 0,

    /// <summary>Touched the ground below the track. Final for this fight.</summary>
    Dead = 1,
}
