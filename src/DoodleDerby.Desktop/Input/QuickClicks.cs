namespace DoodleDerby.Desktop.Input;

/// <summary>
/// Puts the X server's raw button events beside raylib's polled button and finds the clicks raylib
/// never saw: a press and release that both landed between two of its polls. The two views run a
/// little apart (the raw events are read just after raylib's poll, so they may already hold what
/// raylib sees next frame), so presses are only compared when both agree on whether the button is
/// down; then each view's presses since the last agreement are counted against each other. Presses
/// raylib saw itself are never played twice, and a view that ran ahead simply waits for the other.
/// </summary>
internal sealed class QuickClicks
{
    private int _rawPresses;
    private int _polledPresses;
    private bool _rawDown;

    /// <summary>
    /// One frame. <paramref name="rawPresses"/> counts only presses made over the game's window;
    /// <paramref name="rawDown"/> is the button after the raw events read (null when none came).
    /// True when a whole click raylib missed should be played now.
    /// </summary>
    public bool Update(int rawPresses, bool? rawDown, bool polledPressed, bool polledDown)
    {
        _rawPresses += rawPresses;
        if (rawDown is { } d) _rawDown = d;
        if (polledPressed) _polledPresses++;
        if (_rawDown != polledDown) return false;

        int missed = _rawPresses - _polledPresses;
        _rawPresses = _polledPresses = 0;
        // Missed presses beyond one in a frame (a double tap within one poll) play as one click;
        // with the button held now, the press raylib did see is the one that counts.
        return missed > 0 && !polledDown;
    }
}
