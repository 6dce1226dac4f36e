namespace DoodleDerby.Fight;

/// <summary>
/// How a carrier is being driven. Each state names the speed tween running in it, so what a
/// carrier does next is read from one switch (<see cref="Carrier.Step"/>) instead of from the
/// completion callbacks of the tween before.
/// </summary>
public enum DriveState
{
    /// <summary>Not driving: no speed tween, not moving (a fresh carrier, or one that came to a stand).</summary>
    Standing = 0,

    /// <summary>Going backward when told to advance: braking to 0 (InCirc) before the charge.</summary>
    BrakingToAdvance,

    /// <summary>Speeding up to top speed forward (InCirc from rest, OutQuint after braking), then holding it.</summary>
    Advancing,

    /// <summary>Going forward when told to retreat: braking to 0 (InCirc) first.</summary>
    BrakingToRetreat,

    /// <summary>Speeding up to top speed backward, then holding it.</summary>
    Retreating,

    /// <summary>Let go: braking to a stand (OutCubic).</summary>
    Stopping,

    /// <summary>A contact threw it back: to full reverse speed times the hit's scale (OutCirc).</summary>
    Thrown,

    /// <summary>Braking to a stand after a throw (OutCubic); a drive control let go meanwhile only restarts the brake.</summary>
    Settling,

    /// <summary>The AI's pause before its next charge.</summary>
    Waiting,

    /// <summary>The fight is decided and this carrier is still on the track: it stands, and only a contact moves it.</summary>
    Halted,

    /// <summary>Off the track: physics has it, the fight is over for it.</summary>
    Fallen,
}

/// <summary>What can happen to a carrier's drive: a command, a contact, or the running tween arriving.</summary>
public enum DriveEvent
{
    Advance,
    Retreat,
    Release,
    Hit,
    /// <summary>The running speed tween reached its target.</summary>
    Arrived,
    /// <summary>The AI's wait is over.</summary>
    WaitOver,
    /// <summary>The fight went this carrier's way (or the other one fell): stop where it stands.</summary>
    Halt,
    Fall,
}

/// <summary>
/// A contact's knock-back: how many parts come off, the recoil speed as a share of top speed, and
/// how much harder the hitter throws (<see cref="Push"/> scales the recoil, not the time to reach
/// it, so a hit at full speed still flips the speed at once; 1 is a plain hit).
/// </summary>
public readonly record struct Knock(int Parts, float Scale, float Push = 1f);
