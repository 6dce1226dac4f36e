/*
 * Drives a running game through GameHarness and checks the undo of paint strokes by comparing raw
 * texture bytes. A test drags strokes between fractional board points, copies the pixels, asks for
 * an undo and expects the bytes to equal an earlier copy. The Undo helper turns a Way into the
 * matching clicks or key presses, so one theory can run the same scenario by every route.
 */
using System.Numerics;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

/// <summary>Taking back strokes on the paint board, by the on-screen button, Ctrl+Z or the gamepad's X.</summary>
public class StrokeUndoTests
{
    public enum Way { Button, CtrlZ, GamepadX }

    private static void Undo(GameHarness h, Way way)
    {
        var input = h.Scene.Input;
        switch (way)
        {
            case Way.Button:
                h.Click(h.Board.UndoButton);
                break;
            case Way.CtrlZ:
                // Control goes down first and both keys stay held through the step, so that frame
                // sees the pair together. The step after the release lets the game see the keys
                // up, so the next call is a fresh press and not a held key.
                input.KeyDown(Key.Control);
                input.KeyDown(Key.Z);
                h.Step();
                input.KeyUp(Key.Z);
                input.KeyUp(Key.Control);
                h.Step();
                break;
            case Way.GamepadX:
                input.Gamepad.SetButton(GamepadButton.X, true);
                h.Step();
                input.Gamepad.SetButton(GamepadButton.X, false);
                h.Step();
                break;
        }
    }

    [Theory]
    [InlineData(Way.Button)]
    [InlineData(Way.CtrlZ)]
    [InlineData(Way.GamepadX)]
    public void Each_undo_takes_back_exactly_the_newest_stroke(Way way)
    {
        var h = new GameHarness();
        h.Step(2);
        // ToArray takes a copy, so this baseline stays as it is while later strokes change the
        // texture.
        var blank = h.Paint.RawData.ToArray();
        Assert.False(h.Board.UndoButton.Interactable);

        h.Drag(h.BoardPoint(0.2f, 0.3f), h.BoardPoint(0.8f, 0.7f));
        var afterFirst = h.Paint.RawData.ToArray();
        // A second stroke in another colour, crossing the first.
        h.Click(h.Board.ColourButtons[1]);
        h.Drag(h.BoardPoint(0.2f, 0.7f), h.BoardPoint(0.8f, 0.3f));
        // Without a visible second stroke, the first undo below could do nothing and still match
        // afterFirst.
        Assert.NotEqual(afterFirst, h.Paint.RawData.ToArray());
        Assert.True(h.Board.UndoButton.Interactable);

        // Two strokes go back to one (afterFirst), then to none (blank). Where the strokes cross,
        // the first undo has to bring back the first stroke's colour and not the blank board.
        Undo(h, way);
        Assert.Equal(afterFirst, h.Paint.RawData.ToArray());
        Undo(h, way);
        Assert.Equal(blank, h.Paint.RawData.ToArray());
        Assert.False(h.Board.UndoButton.Interactable);
        // Nothing left: a further undo changes nothing and play goes on.
        Undo(h, way);
        Assert.Equal(blank, h.Paint.RawData.ToArray());
        Assert.Equal(GameState.Playing, h.Player.gameState);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Fact]
    public void Z_alone_does_not_undo_and_refresh_still_wipes_everything_for_good()
    {
        var h = new GameHarness();
        h.Step(2);
        h.Drag(h.BoardPoint(0.2f, 0.5f), h.BoardPoint(0.8f, 0.5f));
        h.Drag(h.BoardPoint(0.5f, 0.2f), h.BoardPoint(0.5f, 0.8f));
        var painted = h.Paint.RawData.ToArray();
        h.Scene.Input.KeyDown(Key.Z);
        h.Step();
        h.Scene.Input.KeyUp(Key.Z);
        h.Step();
        Assert.Equal(painted, h.Paint.RawData.ToArray());

        h.Click(h.RefreshButton);
        // Copied after the wipe, so an undo that brought either stroke back would fail the last
        // comparison.
        var wiped = h.Paint.RawData.ToArray();
        Assert.All(h.Paint.GetPixels(), c => Assert.True(GameHarness.IsBlank(c)));
        Assert.False(h.Board.UndoButton.Interactable);
        Undo(h, Way.CtrlZ);
        Assert.Equal(wiped, h.Paint.RawData.ToArray());
    }

    [Fact]
    public void A_new_level_starts_with_nothing_to_undo_and_the_undo_is_not_paint()
    {
        var h = new GameHarness();
        h.Step(2);
        h.Drag(h.BoardPoint(0.2f, 0.5f), h.BoardPoint(0.8f, 0.5f));
        var painted = h.Paint.RawData.ToArray();
        // A press on the undo button lies over nothing of the board, so it lays no paint of its own.
        h.Click(h.Board.UndoButton);
        Assert.NotEqual(painted, h.Paint.RawData.ToArray());
        // This stroke is still undoable when the fight starts. Without it the history would
        // already be empty and the two final checks would prove nothing about the restart.
        h.Drag(h.BoardPoint(0.2f, 0.5f), h.BoardPoint(0.8f, 0.5f));
        h.StartFight();
        h.DecideFight(playerWins: false);
        h.Click(h.Panels.FailRestartButton);
        h.Step(2);
        // The button and the texture's history are checked separately, since a disabled button
        // alone would not show that the history is gone.
        Assert.False(h.Board.UndoButton.Interactable);
        Assert.False(h.Board.Match.PaintTexture!.CanUndo);
    }
}
