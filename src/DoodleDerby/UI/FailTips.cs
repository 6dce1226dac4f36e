using DoodleDerby.Fight;

namespace DoodleDerby.UI;

/// <summary>
/// The one line of advice the fail panel gives, picked from how the lost fight was driven: the
/// mistake that most likely lost it comes first.
/// </summary>
public static class FailTips
{
    public const string NeverPressed = "Tip: press Go! to ram the other carrier off the track.";
    public const string BackedOff = "Tip: Back drove you off the track. Tap it, don't hold it.";
    public const string DroveOffEnd = "Tip: you drove off the end. Let go of Go! in time.";
    public const string HeldThroughBumps = "Tip: a bump stops you. Let go and tap Go! again.";
    public const string HeldTooEarly = "Tip: Go! held from before it showed does nothing. Let go and tap it.";
    public const string PushHarder = "Tip: tap Go! the moment you stop, and buy Speed and Damage.";

    public static string For(DrivingRecord record)
    {
        if (record.DroveOff) return record.DroveOffWith == DriveInput.Advance ? DroveOffEnd : BackedOff;
        if (record.Presses == 0) return record.HeldBeforeControls ? HeldTooEarly : NeverPressed;
        if (record.BumpsHeldThrough > 0) return HeldThroughBumps;
        return PushHarder;
    }
}
