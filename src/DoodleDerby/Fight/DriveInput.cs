namespace DoodleDerby.Fight;

/// <summary>A drive control of the player: the advance or the retreat button (or its keys).</summary>
public enum DriveInput
{
    None = 0,
    Advance = 1,
    Retreat = -1,
}

/// <summary>
/// How the player drove one fight, as the fail panel's tip needs it: whether a drive control was
/// ever pressed, how the knock-backs were answered, and whether the carrier left the track under
/// its own drive rather than thrown by a hit, and whether a drive control was already held when
/// the controls came (a hold that never pressed them).
/// </summary>
public readonly record struct DrivingRecord(
    int Presses,
    int Bumps,
    int BumpsHeldThrough,
    int PressesAfterBump,
    bool DroveOff,
    DriveInput DroveOffWith,
    bool HeldBeforeControls = false);
