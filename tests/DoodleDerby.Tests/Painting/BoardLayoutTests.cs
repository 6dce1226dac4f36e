/*
 * Checks where the show board and the paint board land on the screen. OnScreen projects the
 * corners of a board's square face through the main camera and returns their pixel rectangle. The
 * test then holds both rectangles to fixed limits on a 1280-pixel-wide screen, and compares them
 * with each other and with the colour buttons.
 */
using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

public class BoardLayoutTests
{
    /// <summary>The screen rectangle a board's picture covers, from its four corners.</summary>
    private static (float Left, float Top, float Right, float Bottom) OnScreen(Camera camera, SceneObject board)
    {
        float h = BoardContent.FaceSize / 2f;
        var corners = new[] { new Vector3(-h, -h, 0f), new Vector3(h, -h, 0f), new Vector3(-h, h, 0f), new Vector3(h, h, 0f) }
            .Select(c => camera.WorldToScreenPoint(board.Transform.TransformPoint(c))).ToList();
        Assert.All(corners, c => Assert.True(c.Z > 0f)); // in front of the camera
        // Taking the minimum and maximum over the corners gives the enclosing box whichever way
        // the board is turned. Screen y grows downward, so Top is the smallest y.
        return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    [Fact]
    public void BothBoardsAreLargeSideBySideAndClearOfTheBarsAt1280x720()
    {
        var h = new GameHarness();
        h.Step(2);
        var show = OnScreen(h.MainCamera, h.Board.Show.GameObject);
        var paint = OnScreen(h.MainCamera, h.Board.Match.GameObject);
        foreach (var b in new[] { show, paint })
        {
            Assert.True(b.Bottom - b.Top > 330f, $"a board is only {b.Bottom - b.Top} px tall");
            Assert.True(b.Top > 100f, "a board reaches into the top bar (level, coins, settings)");
            Assert.True(b.Bottom < 560f, "a board reaches into the buttons along the bottom");
        }
        Assert.True(show.Right < paint.Left, "the boards overlap");
        var colours = h.Board.ColourButtons.Select(c => c.GetComponent<RectTransform>()!.ScreenRect).ToList();
        Assert.All(colours, r => Assert.True(r.X > paint.Right && r.X + r.Width <= 1280f, "a colour button covers the paint board"));
    }
}
