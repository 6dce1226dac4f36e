/*
 * Runs the game in a GameHarness, writes button and axis values into the scene's gamepad state,
 * steps frames and reads the outcome from the player carrier. Order matters: a drawing has to be
 * painted before A can start a fight, and drive inputs count only after the hand-over that
 * FightByPad waits for. The last test covers the stages before that point. Pad input is state, not
 * an event, so an input stays held until a test clears it or disconnects the pad, and frames must
 * be stepped between a change and its check.
 */
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.EndToEnd;

/// <summary>A gamepad drives through the same triggers as the mouse and keys, fed as the host feeds it.</summary>
public class GamepadTests
{
    /// <summary>
    /// Flattens buttons and axes into one list, so a single theory can run over both kinds; Press
    /// turns a value back into the right call.
    /// </summary>
    public enum PadInput { DPadRight, DPadUp, StickRight, RightTrigger, DPadLeft, DPadDown, StickLeft, LeftTrigger }

    private static void Press(GamepadState pad, PadInput input, bool on)
    {
        // An axis has no on or off, so a press is a clear deflection (0.8 for the stick, 0.9 for a
        // trigger) and a release is 0. These must stay well above the 0.3 and 0.2 that a later
        // test expects to be ignored.
        switch (input)
        {
            case PadInput.DPadRight: pad.SetButton(GamepadButton.DPadRight, on); break;
            case PadInput.DPadUp: pad.SetButton(GamepadButton.DPadUp, on); break;
            case PadInput.DPadLeft: pad.SetButton(GamepadButton.DPadLeft, on); break;
            case PadInput.DPadDown: pad.SetButton(GamepadButton.DPadDown, on); break;
            case PadInput.StickRight: pad.SetAxis(GamepadAxis.LeftX, on ? 0.8f : 0f); break;
            case PadInput.StickLeft: pad.SetAxis(GamepadAxis.LeftX, on ? -0.8f : 0f); break;
            case PadInput.RightTrigger: pad.SetAxis(GamepadAxis.RightTrigger, on ? 0.9f : 0f); break;
            case PadInput.LeftTrigger: pad.SetAxis(GamepadAxis.LeftTrigger, on ? 0.9f : 0f); break;
        }
    }

    /// <summary>A fight up to the hand-over, reached with the pad alone: A presses FIGHT!.</summary>
    private static (GameHarness, Carrier_Player) FightByPad(int seed = 42)
    {
        var h = new GameHarness(seed: seed);
        h.Step(3);
        h.StartPlayByPainting();
        var pad = h.Scene.Input.Gamepad;
        pad.SetButton(GamepadButton.A, true);
        // The frame between press and release lets the game see the button down; with both calls
        // in the same frame there would be nothing left to notice.
        h.Step();
        pad.SetButton(GamepadButton.A, false);
        var player = h.Fight.Player ?? throw new InvalidOperationException("A did not press FIGHT!");
        h.TickUntilDriving();
        return (h, player);
    }

    [Theory]
    [InlineData(PadInput.DPadRight, 1)]
    [InlineData(PadInput.DPadUp, 1)]
    [InlineData(PadInput.StickRight, 1)]
    [InlineData(PadInput.RightTrigger, 1)]
    [InlineData(PadInput.DPadLeft, -1)]
    [InlineData(PadInput.DPadDown, -1)]
    [InlineData(PadInput.StickLeft, -1)]
    [InlineData(PadInput.LeftTrigger, -1)]
    public void EveryDriveInputOfThePadDrivesItsWayAndStopsOnRelease(PadInput input, int direction)
    {
        var (h, player) = FightByPad();
        var pad = h.Scene.Input.Gamepad;
        Press(pad, input, true);
        h.Step(8);
        Assert.True(player.IsMove);
        // Sign cuts the speed down to -1, 0 or 1, so the check is about direction only, and a
        // carrier standing still fails in both directions.
        Assert.Equal(direction, Math.Sign(player.CurrentMoveSpeed));
        Press(pad, input, false);
        h.Step(3);
        Assert.False(player.IsMove);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Fact]
    public void A_stick_barely_off_centre_or_a_trigger_just_touched_does_not_drive()
    {
        var (h, player) = FightByPad();
        var pad = h.Scene.Input.Gamepad;
        // Both inputs point forward, so they cannot cancel each other out and hide a drive.
        pad.SetAxis(GamepadAxis.LeftX, 0.3f);
        pad.SetAxis(GamepadAxis.RightTrigger, 0.2f);
        h.Step(8);
        Assert.False(player.IsMove);
    }

    [Fact]
    public void The_pad_and_a_key_held_for_the_same_way_keep_driving_until_both_let_go()
    {
        var (h, player) = FightByPad();
        var input = h.Scene.Input;
        input.Gamepad.SetButton(GamepadButton.DPadRight, true);
        input.KeyDown(Key.Right);
        h.Step(5);
        // The key is still down here, so letting go of the pad alone must not end the drive.
        input.Gamepad.SetButton(GamepadButton.DPadRight, false);
        h.Step(5);
        Assert.True(player.IsMove);
        input.KeyUp(Key.Right);
        h.Step(3);
        Assert.False(player.IsMove);
    }

    [Fact]
    public void A_pad_pulled_out_mid_drive_lets_go_and_one_plugged_in_mid_game_drives()
    {
        var (h, player) = FightByPad();
        var pad = h.Scene.Input.Gamepad;
        pad.SetAxis(GamepadAxis.RightTrigger, 1f);
        h.Step(5);
        Assert.True(player.IsMove);
        // The trigger is deliberately left at full: the disconnect itself has to end the drive and
        // put the axis back to 0.
        pad.SetConnected(false);
        h.Step(3);
        Assert.False(player.IsMove);
        Assert.Equal(0f, pad.Axis(GamepadAxis.RightTrigger));

        pad.SetConnected(true);
        pad.SetButton(GamepadButton.DPadRight, true);
        h.Step(5);
        Assert.True(player.IsMove);
    }

    [Fact]
    public void Before_the_hand_over_the_pad_drives_nothing_and_A_on_a_hidden_fight_button_does_nothing()
    {
        var h = new GameHarness(seed: 42);
        h.Step(3);
        var pad = h.Scene.Input.Gamepad;
        pad.SetButton(GamepadButton.A, true); // no stroke yet: the fight button is hidden
        h.Step();
        pad.SetButton(GamepadButton.A, false);
        Assert.Null(h.Fight.Player);
        Assert.Equal(GameState.Ready, h.Player.gameState);

        h.StartPlayByPainting();
        pad.SetButton(GamepadButton.A, true);
        h.Step();
        pad.SetButton(GamepadButton.A, false);
        var player = h.Fight.Player!;
        pad.SetButton(GamepadButton.DPadRight, true); // the drive buttons are not wired yet
        // The button stays held for all ten frames, so the carrier must ignore a lasting hold too,
        // not just the first frame of it.
        h.Step(10);
        Assert.False(player.IsMove);
    }
}
