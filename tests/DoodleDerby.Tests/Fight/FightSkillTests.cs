/*
 * Drives seeded fights through simulated button, key, gamepad and pointer input to check when a
 * held drive stops counting and a fresh press is asked for. The cases are a drive held at a
 * contact, a contact with nothing held, and a drive held before the controls exist. In each, the
 * carrier's own state (speed, PressWanted, Record) is set against what the panel shows (TapPrompt
 * and the tag object), so the two cannot drift apart unnoticed. Input has to be given before a
 * step, because it is the step that acts on it.
 */
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Fight;

/// <summary>
/// The rule the fight is about: a knock-back ends the held drive, the carrier stands, and only a
/// new press drives again; the held button says so with its tap prompt until it is pressed.
/// </summary>
public class FightSkillTests
{
    /// <summary>
    /// The two ways to give the same Advance press; the knock-back test runs once with each, so the
    /// rule cannot hold for the button and fail for the keyboard.
    /// </summary>
    public enum Via { Button, Key }

    private static void Press(GameHarness h, Via via)
    {
        if (via == Via.Button) h.Hold(h.Panels.AdvanceButton);
        else h.Scene.Input.KeyDown(Key.Right);
    }

    /// <summary>
    /// Has to be called with the same value as Press: a key that went down is let go only by its
    /// own KeyUp, not by Release.
    /// </summary>
    private static void Lift(GameHarness h, Via via)
    {
        if (via == Via.Button) h.Release();
        else h.Scene.Input.KeyUp(Key.Right);
    }

    [Theory]
    [InlineData(Via.Button)]
    [InlineData(Via.Key)]
    public void AfterAKnockBackTheHeldDriveStandsUntilItIsPressedAgain(Via via)
    {
        var h = FightRunner.NewGame(seed: 2);
        var player = h.StartFight();
        h.TickUntilDriving();
        var panel = h.Panels.StartPanel;
        var tag = panel.TapTag(DriveInput.Advance)!;
        Press(h, via);
        Assert.True(h.StepUntil(() => player.Record.Bumps > 0, 6f), "the carriers never met");
        // The contact came while Advance was held, so that is the press now owed.
        Assert.Equal(DriveInput.Advance, player.PressWanted);

        // Still held: it slides back and stands, and never drives forward again by itself.
        bool stood = false;
        // Watches 150 frames with the drive still down. Speed may be negative during the slide or
        // zero at rest, but not positive, while standing needs to be seen on just one frame, so it
        // is gathered with an or.
        for (int i = 0; i < 150 && !h.Fight.IsDecided; i++)
        {
            h.Step();
            Assert.True(player.CurrentMoveSpeed <= 0f, $"drove on at {player.CurrentMoveSpeed} with the drive still held");
            Assert.Equal(DriveInput.Advance, panel.TapPrompt);
            Assert.True(tag.ActiveInHierarchy, "the Tap! tag is not showing");
            stood |= player.CurrentMoveSpeed == 0f && !player.IsMove;
        }
        Assert.True(stood, "the knock-back never came to a stand");
        // The loop leaves early only when the fight is decided, so this also proves that all 150
        // frames were checked.
        Assert.False(h.Fight.IsDecided);

        // Letting go is not a press: the prompt stays until the button goes down again.
        Lift(h, via);
        h.Step(2);
        Assert.Equal(DriveInput.Advance, panel.TapPrompt);
        Press(h, via);
        h.Step(2);
        Assert.Equal(DriveInput.None, panel.TapPrompt);
        Assert.False(tag.ActiveInHierarchy);
        Assert.True(h.StepUntil(() => player.CurrentMoveSpeed > 0f, 0.5f), "a new press did not drive");
        Lift(h, via);
        // Anything above or beside Info in the log fails the test, even when the driving itself
        // looked right.
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void TheTapPromptShowsAtEveryKnockBackOfAHeldDriveAndGoesWithThePress()
    {
        var h = FightRunner.NewGame(seed: 3);
        var player = h.StartFight();
        h.TickUntilDriving();
        var panel = h.Panels.StartPanel;
        var go = h.Panels.AdvanceButton.Transform;
        var tag = panel.TapTag(DriveInput.Advance)!;
        var driver = new PressAgainDriver();
        driver.Begin(h);
        // bumps and pressesAfter keep the values of the frame before, so comparing them with the
        // record tells what happened in this very frame.
        int bumps = 0, pressesAfter = 0, shown = 0;
        float biggest = 0f;
        var was = DriveInput.None;
        // Caps the loop at 40 s of game time, so a fight that never ends fails the IsDecided check
        // below instead of hanging the run.
        float end = h.Scene.Clock.Time + 40f;
        while (!h.Fight.IsDecided && h.Scene.Clock.Time < end)
        {
            driver.Frame(h);
            h.Step();
            var record = player.Record;
            var now = panel.TapPrompt;
            // The driver holds Go! at every contact, so every knock-back shows the prompt at once.
            if (record.Bumps > bumps) Assert.Equal(DriveInput.Advance, now);
            // Counts changes, not frames: None, Advance, None, Advance makes shown 2. A prompt may
            // go only in a frame where a press after a bump was recorded, or once the fight is
            // decided.
            if (now != was)
            {
                if (now == DriveInput.Advance) shown++;
                else Assert.True(record.PressesAfterBump > pressesAfter || h.Fight.IsDecided, "the prompt went without a press");
            }
            if (now == DriveInput.Advance) biggest = MathF.Max(biggest, go.LocalScale.X);
            Assert.Equal(now != DriveInput.None, tag.ActiveInHierarchy);
            Assert.False(panel.TapTag(DriveInput.Retreat)!.ActiveInHierarchy, "Back was never held, yet wants a press");
            // Updated last, after the checks that need the old values; moved up, the comparisons
            // would find no change.
            bumps = record.Bumps;
            pressesAfter = record.PressesAfterBump;
            was = now;
        }
        h.Release();
        Assert.True(h.Fight.IsDecided);
        // With a single bump the test could not show that the prompt comes back after it was
        // answered.
        Assert.True(bumps >= 2, $"only {bumps} bump(s)");
        // If a second bump came while the prompt was still up, there would be no new change to
        // count and shown would fall behind, so equality means each bump raised a prompt of its
        // own.
        Assert.Equal(bumps, shown);
        Assert.True(biggest > 1.05f, $"the prompted button never pulsed (largest scale {biggest})");
        h.Step(2);
        Assert.Equal(DriveInput.None, panel.TapPrompt);
        Assert.False(tag.ActiveInHierarchy);
    }

    [Fact]
    public void AContactWithNothingHeldAsksForNoPress()
    {
        var h = FightRunner.NewGame(seed: 4);
        var player = h.StartFight();
        h.TickUntilDriving();
        // Standing still, the AI comes to it.
        Assert.True(h.StepUntil(() => player.Record.Bumps > 0, 8f), "the AI never arrived");
        // One more frame gives the panel the chance to raise a prompt, so its absence means
        // something.
        h.Step();
        Assert.Equal(DriveInput.None, player.PressWanted);
        Assert.Equal(DriveInput.None, h.Panels.StartPanel.TapPrompt);
        Assert.False(h.Panels.StartPanel.TapTag(DriveInput.Advance)!.ActiveInHierarchy);
    }

    public enum EarlyHold { GoKey, BackKey, PadRight, PointerOnGo, PointerOnBack }

    /// <summary>
    /// The sign of the speed is later compared with this value as a number, so it relies on Advance
    /// being 1 and Retreat -1.
    /// </summary>
    private static DriveInput Way(EarlyHold hold) =>
        hold is EarlyHold.BackKey or EarlyHold.PointerOnBack ? DriveInput.Retreat : DriveInput.Advance;

    /// <summary>Where a drive button stands once grown in: read from a twin game at its hand-over.</summary>
    private static System.Numerics.Vector2 GrownCentre(int seed, DriveInput way)
    {
        // The pointer has to be down before the buttons have grown in, when their final place
        // cannot yet be read from the game under test. A second game with the same seed is run
        // ahead to find it.
        var twin = FightRunner.NewGame(seed);
        twin.StartFight();
        twin.TickUntilDriving();
        twin.StepSeconds(StartPanel.DriveTweenTime); // grown in full
        var button = way == DriveInput.Advance ? twin.Panels.AdvanceButton : twin.Panels.RetreatButton;
        return button.GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    /// <summary>
    /// Presses or lets go according to on. The guarded case takes the press, and the plain case
    /// after it is reached only for the release, so their order matters. The point is used by the
    /// pointer holds alone, which fall to the default branch.
    /// </summary>
    private static void SetHold(GameHarness h, EarlyHold hold, bool on, System.Numerics.Vector2 at)
    {
        var input = h.Scene.Input;
        switch (hold)
        {
            case EarlyHold.GoKey when on: input.KeyDown(Key.Right); break;
            case EarlyHold.GoKey: input.KeyUp(Key.Right); break;
            case EarlyHold.BackKey when on: input.KeyDown(Key.Left); break;
            case EarlyHold.BackKey: input.KeyUp(Key.Left); break;
            case EarlyHold.PadRight:
                input.Gamepad.SetConnected(true);
                input.Gamepad.SetButton(GamepadButton.DPadRight, on);
                break;
            default:
                if (on)
                {
                    h.PointerMove(at);
                    h.PointerDown(at);
                }
                else h.PointerUp(at);
                break;
        }
    }

    [Theory]
    [InlineData(EarlyHold.GoKey)]
    [InlineData(EarlyHold.BackKey)]
    [InlineData(EarlyHold.PadRight)]
    [InlineData(EarlyHold.PointerOnGo)]
    [InlineData(EarlyHold.PointerOnBack)]
    public void ADriveHeldBeforeTheControlsCameAsksForAFreshPressAtOnce(EarlyHold hold)
    {
        const int seed = 5;
        var way = Way(hold);
        var at = hold is EarlyHold.PointerOnGo or EarlyHold.PointerOnBack ? GrownCentre(seed, way) : default;
        var h = FightRunner.NewGame(seed);
        var player = h.StartFight();
        var panel = h.Panels.StartPanel;
        h.StepSeconds(1f); // held during the opening, before Go! and Back are there
        SetHold(h, hold, on: true, at);
        // The camera starting to follow is taken as the sign of the hand-over; the prompt is
        // expected one frame later.
        Assert.True(h.StepUntil(() => h.Fight.IsCameraFollow, 3f), "no hand-over");
        h.Step();
        Assert.Equal(way, panel.TapPrompt);
        Assert.True(panel.TapTag(way)!.ActiveInHierarchy, "the Tap! tag is not showing");
        Assert.Equal(way, player.PressWanted);

        // The hold pressed nothing, so nothing drives; letting go is no press either.
        h.StepSeconds(0.3f);
        Assert.False(player.IsMove);
        // Released at the same point, so for the pointer holds this is a plain lift without a
        // move.
        SetHold(h, hold, on: false, at);
        h.Step(2);
        Assert.Equal(way, panel.TapPrompt);

        // A fresh press drives that way, and the prompt goes with it.
        h.TickUntilDriving();
        SetHold(h, hold, on: true, at);
        Assert.True(h.StepUntil(() => Math.Sign(player.CurrentMoveSpeed) == (int)way, 0.5f), "the fresh press did not drive");
        Assert.Equal(DriveInput.None, panel.TapPrompt);
        // The record keeps the early hold even after the fresh press has cleared the prompt.
        Assert.True(player.Record.HeldBeforeControls);
        SetHold(h, hold, on: false, at);
    }
}
