using DoodleDerby.Desktop.Input;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The raw button events against raylib's polled button, frame by frame. Each frame is written
/// "raw presses, raw button after (d/u/-), polled press edge (p/-), polled button (d/u)" and the
/// expected answer is whether a click raylib missed is played that frame.
/// </summary>
public class QuickClicksTests
{
    [Theory]
    // both events between two polls: raylib never saw the button move
    [InlineData("1u-u", "y")]
    // a held click both views saw: nothing extra
    [InlineData("1dpd 0u-u", "n n")]
    // the raw events ran a frame ahead of raylib's poll, for a held click
    [InlineData("1d-u 0-pd 0u-u", "n n n")]
    // the press was read raw before raylib's poll, the release after it: raylib got both in one poll
    [InlineData("1d-u 0u-u", "n y")]
    // a press elsewhere on the screen (not counted) and its release
    [InlineData("0d-u 0u-u", "n n")]
    // two taps within one poll: one click, and nothing left over for the next frame
    [InlineData("2u-u 0--u", "y n")]
    // raylib saw a press the raw view did not count; a later quick click still plays
    [InlineData("0dpd 0u-u 1u-u", "n n y")]
    // a quick click and then a press held down, all within one poll: the held press is the one that counts
    [InlineData("2dpd 0u-u", "n n")]
    public void OnlyClicksRaylibMissedArePlayed(string frames, string expected)
    {
        var clicks = new QuickClicks();
        var answers = frames.Split(' ').Select(f => clicks.Update(
            rawPresses: f[0] - '0',
            rawDown: f[1] switch { 'd' => true, 'u' => false, _ => null },
            polledPressed: f[2] == 'p',
            polledDown: f[3] == 'd') ? "y" : "n");
        Assert.Equal(expected, string.Join(' ', answers));
    }
}
