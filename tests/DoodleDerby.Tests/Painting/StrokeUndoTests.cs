/*
 * Plays strokes on the paint board through GameHarness and checks what taking them back does to
 * the pixels, the undo button, the fight button and the game state. The Undo helper performs one
 * undo by the chosen input, so the same test body can run for each Way. Pixel checks compare byte
 * copies of the paint taken before and after a stroke, or ask GameHarness.IsBlank about each
 * pixel. Other tests cover more strokes than the history holds, the wipe by Refresh, and the
 * restart after a lost fight.
 */
using System.Numerics;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

/// <summary>Taking back strokes on the paint board, by the on-screen button, Ctrl+Z or the gamepad's X.</summary>
public class StrokeUndoTests
{
    public enum Way { Button, CtrlZ, GamepadX }

    /// <summary>
    /// Makes one complete press: the key or gamepad button is held over one step, released, and
    /// stepped again, so that calls in a row are separate presses rather than one long hold.
    /// </summary>
    private static void Undo(GameHarness h, Way way)
    {
        var input = h.Scene.Input;
        switch (way)
        {
            case Way.Button:
                h.Click(h.Board.UndoButton);
                break;
            case Way.CtrlZ:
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
        // ToArray takes a copy, so later strokes cannot change the bytes kept for comparison.
        var blank = h.Paint.RawData.ToArray();
        Assert.False(h.Board.UndoButton.Interactable);

        h.Drag(h.BoardPoint(0.2f, 0.3f), h.BoardPoint(0.8f, 0.7f));
        var afterFirst = h.Paint.RawData.ToArray();
        // A second stroke in another colour, crossing the first.
        h.Click(h.Board.ColourButtons[1]);
        h.Drag(h.BoardPoint(0.2f, 0.7f), h.BoardPoint(0.8f, 0.3f));
        // Guards the checks below: had the second stroke left no mark, an undo that did nothing
        // would pass the first comparison.
        Assert.NotEqual(afterFirst, h.Paint.RawData.ToArray());
        Assert.True(h.Board.UndoButton.Interactable);

        Undo(h, way);
        // The strokes cross, so equal bytes also mean that the first stroke's colour is back where
        // the second had covered it.
        Assert.Equal(afterFirst, h.Paint.RawData.ToArray());
        Undo(h, way);
        Assert.Equal(blank, h.Paint.RawData.ToArray());
        Assert.False(h.Board.UndoButton.Interactable);
        // Nothing left: a further undo changes nothing.
        Undo(h, way);
        Assert.Equal(blank, h.Paint.RawData.ToArray());
        Assert.Equal(0, h.Log.ErrorCount);
    }

    public enum Emptying { UndoButton, CtrlZ, GamepadX, Refresh }

    /// <summary>
    /// One rule for a blank board, however it got blank: no FIGHT!, the upgrades back, Refresh
    /// off, and the next stroke starts play again.
    /// </summary>
    [Theory]
    [InlineData(Emptying.UndoButton)]
    [InlineData(Emptying.CtrlZ)]
    [InlineData(Emptying.GamepadX)]
    [InlineData(Emptying.Refresh)]
    public void A_board_emptied_by_undo_or_refresh_takes_the_fight_button_away(Emptying how)
    {
        var h = new GameHarness();
        h.Step(2);
        h.Drag(h.BoardPoint(0.2f, 0.3f), h.BoardPoint(0.8f, 0.7f));
        h.Drag(h.BoardPoint(0.2f, 0.7f), h.BoardPoint(0.8f, 0.3f));
        Assert.True(h.FightButton.GameObject.ActiveInHierarchy);

        if (how == Emptying.Refresh) h.Click(h.RefreshButton);
        else
        {
            // Refresh was handled above, so the last arm is reached only by GamepadX.
            var way = how switch { Emptying.UndoButton => Way.Button, Emptying.CtrlZ => Way.CtrlZ, _ => Way.GamepadX };
            Undo(h, way);
            Assert.True(h.FightButton.GameObject.ActiveInHierarchy, "one stroke is still on the board");
            Undo(h, way);
        }
        Assert.All(h.Paint.GetPixels(), c => Assert.True(GameHarness.IsBlank(c)));
        Assert.False(h.FightButton.GameObject.ActiveInHierarchy);
        Assert.True(h.Economy.SpeedUpgrade.GameObject.ActiveInHierarchy && h.Economy.DamageUpgrade.GameObject.ActiveInHierarchy);
        Assert.False(h.RefreshButton.Interactable);
        Assert.Equal(GameState.Ready, h.Player.gameState);

        // The board was emptied without a restart, so this stroke has to bring back both the fight
        // button and the Playing state by itself.
        h.Drag(h.BoardPoint(0.3f, 0.5f), h.BoardPoint(0.7f, 0.5f));
        Assert.True(h.FightButton.GameObject.ActiveInHierarchy);
        Assert.Equal(GameState.Playing, h.Player.gameState);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Fact]
    public void Strokes_older_than_the_history_keep_the_fight_button_when_the_rest_are_taken_back()
    {
        var h = new GameHarness();
        h.Step(2);
        var history = h.Board.Match.PaintTexture!.History;
        // One stroke more than the history keeps: the first can no longer be taken back.
        h.Drag(h.BoardPoint(0.1f, 0.1f), h.BoardPoint(0.9f, 0.1f), steps: 2);
        // Fills the history exactly, pushing out the long line drawn first. The short strokes stay
        // near the middle, away from that line at height 0.1, so it is still visible once they are
        // undone.
        for (int i = 0; i < history.MaxSteps; i++)
            h.Drag(h.BoardPoint(0.5f, 0.5f), h.BoardPoint(0.6f, 0.6f), steps: 1);
        while (history.CanUndo) h.Click(h.Board.UndoButton);

        // Here CanUndo is false while paint remains, so the fight button must follow what is on
        // the board and not whether an undo is left.
        Assert.Contains(h.Paint.GetPixels(), c => !GameHarness.IsBlank(c));
        Assert.True(h.FightButton.GameObject.ActiveInHierarchy, "a painted board lost its fight button");
        Assert.Equal(GameState.Playing, h.Player.gameState);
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
        var wiped = h.Paint.RawData.ToArray();
        Assert.All(h.Paint.GetPixels(), c => Assert.True(GameHarness.IsBlank(c)));
        Assert.False(h.Board.UndoButton.Interactable);
        // Ctrl+Z does not go through the button, so this shows that the strokes themselves are
        // forgotten, not merely that the button is off.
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
        // Paints again because the undo above used up the only stroke; without a new one the
        // checks after the restart would hold even if the history were carried over.
        h.Drag(h.BoardPoint(0.2f, 0.5f), h.BoardPoint(0.8f, 0.5f));
        h.StartFight();
        h.DecideFight(playerWins: false);
        h.Click(h.Panels.FailRestartButton);
        h.Step(2);
        Assert.False(h.Board.UndoButton.Interactable);
        // Asks the texture as well as the button, since a button that is off does not prove that
        // the history is empty.
        Assert.False(h.Board.Match.PaintTexture!.CanUndo);
    }
}
