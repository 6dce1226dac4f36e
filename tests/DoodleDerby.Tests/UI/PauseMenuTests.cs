/*
 * Drives the pause menu of the complete game through simulated keys, gamepad, clicks and drags,
 * and checks what the player would see, hear and find stored. Most tests start the game, open the
 * menu, act on it and then look both at the menu and at the game behind it, which must stay paused
 * and untouched. Settings are followed from the menu's controls to the preference store, the audio
 * sources and the haptics, and back into a newly started game. Fullscreen and quit go through the
 * scene's host services, so a test that needs those rows has to mark them as supported when it
 * builds the harness.
 */
using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class PauseMenuTests
{
    /// <summary>
    /// Press and release each get a frame of their own, so the game can see both. The key ends up
    /// released, which lets a test press the same key again straight away.
    /// </summary>
    private static void PressKey(GameHarness h, Key key)
    {
        h.Scene.Input.KeyDown(key);
        h.Step();
        h.Scene.Input.KeyUp(key);
        h.Step();
    }

    /// <summary>
    /// Works as PressKey does: one frame with the button down, one with it up, so two calls in a
    /// row count as two presses.
    /// </summary>
    private static void PressPad(GameHarness h, GamepadButton button)
    {
        h.Scene.Input.Gamepad.SetButton(button, true);
        h.Step();
        h.Scene.Input.Gamepad.SetButton(button, false);
        h.Step();
    }

    /// <summary>
    /// The configure callback is handed over with the constructor, before the first of the three
    /// frames runs; host abilities such as fullscreen are set that way.
    /// </summary>
    private static GameHarness Started(Action<Scene>? configure = null)
    {
        var h = new GameHarness(seed: 42, configure: configure);
        h.Step(3);
        return h;
    }

    public enum Opener { Escape, MenuButton, GamepadStart }
    /// <summary>
    /// EnterOnResume and GamepadA press whatever has the focus, so they close the menu only because
    /// it opens with the focus on Resume.
    /// </summary>
    public enum Closer { Escape, Resume, GamepadStart, GamepadB, EnterOnResume, GamepadA }

    /// <summary>
    /// Six pairs rather than all 18 combinations: each way out is tried once and each way in twice.
    /// </summary>
    [Theory]
    [InlineData(Opener.Escape, Closer.Escape)]
    [InlineData(Opener.MenuButton, Closer.Resume)]
    [InlineData(Opener.GamepadStart, Closer.GamepadStart)]
    [InlineData(Opener.Escape, Closer.GamepadB)]
    [InlineData(Opener.MenuButton, Closer.EnterOnResume)]
    [InlineData(Opener.GamepadStart, Closer.GamepadA)]
    public void Each_way_in_opens_the_menu_and_each_way_out_closes_it(Opener opener, Closer closer)
    {
        var h = Started();
        var menu = h.Menu;
        switch (opener)
        {
            case Opener.Escape: PressKey(h, Key.Escape); break;
            case Opener.MenuButton: h.Click(menu.menuButton!); break;
            case Opener.GamepadStart: PressPad(h, GamepadButton.Start); break;
        }
        Assert.True(menu.IsOpen);
        Assert.True(h.Scene.GamePause().IsPaused);
        // IsOpen alone would not show that the menu can be used; this also asks that a press at
        // the Resume button would reach it.
        Assert.True(h.TakesPress(menu.resumeButton!));

        switch (closer)
        {
            case Closer.Escape: PressKey(h, Key.Escape); break;
            case Closer.Resume: h.Click(menu.resumeButton!); break;
            case Closer.GamepadStart: PressPad(h, GamepadButton.Start); break;
            case Closer.GamepadB: PressPad(h, GamepadButton.B); break;
            case Closer.EnterOnResume: PressKey(h, Key.Enter); break;
            case Closer.GamepadA: PressPad(h, GamepadButton.A); break;
        }
        Assert.False(menu.IsOpen);
        Assert.False(h.Scene.GamePause().IsPaused);
        // Enter or A on the menu pressed Resume only: the painting phase is as it was.
        Assert.Equal(GameState.Ready, h.Player.gameState);
        Assert.Null(h.Fight.Player);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Fact]
    public void While_the_menu_is_open_the_fight_stands_still_and_the_music_holds()
    {
        var h = Started();
        var player = h.StartFight();
        h.TickUntilDriving();
        // The advance button is held for half a second, so the carrier is under way and a press is
        // still down when the menu opens.
        h.Hold(h.Panels.AdvanceButton);
        h.StepSeconds(0.5f);
        var timer = h.Panels.Timer;
        // A crash sounding as the menu opens holds with the rest of the game.
        var crash = h.AudioManager.audioSources.First(s => !AudioManager.IsMusic(s) && s.Clip is not null).Clip!;
        h.Audio.PlayOneShot(crash);

        PressKey(h, Key.Escape);
        // At least one sound must be held, and the next line asks that the held ones are all the
        // active ones. Without the first check, zero equal to zero would pass.
        Assert.InRange(h.Audio.HeldOneShots, 1, int.MaxValue);
        Assert.Equal(h.Audio.ActiveOneShots, h.Audio.HeldOneShots);
        // The reference values are taken with the menu already open, as PressKey itself runs two
        // frames and the game may still move until the pause begins.
        var clock = h.Scene.Clock.Time;
        var at = player.Transform.Position;
        var ai = h.Fight.AI!.Transform.Position;
        string seconds = timer.secondText!.Content;
        // Frames go on running for three seconds while the game clock must not advance at all,
        // hence the exact comparisons that follow.
        h.StepSeconds(3f);
        Assert.Equal(clock, h.Scene.Clock.Time);
        Assert.Equal(at, player.Transform.Position);
        Assert.Equal(ai, h.Fight.AI!.Transform.Position);
        Assert.Equal(seconds, timer.secondText!.Content);
        // The fight music is held, not stopped: it goes on from the same place.
        Assert.Contains(h.Audio.Events, e => e.Kind == AudioEventKind.Pause && e.ClipName == NameCode.SoundFightBGM);
        var fightMusic = h.AudioManager.audioSources.First(s => s.Name == NameCode.SoundFightBGM);
        Assert.True(fightMusic.IsPaused);
        // The press that began on the advance button before the menu opened was let go: the
        // button heard its release, so the carrier brakes once time runs again.
        Assert.Null(h.Scene.UI().PressedObject);
        // The UI has already dropped the press; this ends the harness's own Hold, so no pointer is
        // left down for the rest of the test.
        h.Release();

        PressKey(h, Key.Escape);
        Assert.Equal(0, h.Audio.HeldOneShots);
        Assert.True(fightMusic.IsPlaying);
        Assert.Contains(h.Audio.Events, e => e.Kind == AudioEventKind.UnPause && e.ClipName == NameCode.SoundFightBGM);
        h.StepSeconds(0.5f);
        Assert.True(h.Scene.Clock.Time > clock);
    }

    /// <summary>Places on screen that would do something without the menu in front of them.</summary>
    public enum Behind { Board, ColourButton, UpgradeButton, RefreshButton, FightButton, SettingsGear }

    [Theory]
    [InlineData(Behind.Board)]
    [InlineData(Behind.ColourButton)]
    [InlineData(Behind.UpgradeButton)]
    [InlineData(Behind.RefreshButton)]
    [InlineData(Behind.FightButton)]
    [InlineData(Behind.SettingsGear)]
    public void A_click_on_the_menu_backdrop_never_reaches_the_game_behind_it(Behind target)
    {
        var h = Started();
        // The refresh and fight buttons are tried after painting has led into play; the other four
        // targets are tried in the painting phase.
        if (target is Behind.RefreshButton or Behind.FightButton) h.StartPlayByPainting();
        // Gives a click that got through to the upgrade button something to spend, so that an
        // unchanged coin count means something.
        h.Wallet.UpdateMoney(500);
        h.Step();
        // ToArray makes a copy, so later paint on the board cannot change the picture it is
        // compared with.
        var paintBefore = h.Paint.RawData.ToArray();
        var state = h.Player.gameState;
        int coins = CoinManager.Coin;
        var colour = h.Board.Brush.CurrentColor;
        var gear = h.Get<SettingBtn>();
        // The points are worked out before the menu opens, while the targets are on screen as the
        // player sees them. The default arm is the settings gear.
        Vector2 at = target switch
        {
            Behind.Board => h.BoardPoint(0.85f, 0.15f),
            Behind.ColourButton => GameHarness.Centre(h.Board.ColourButtons[2]),
            Behind.UpgradeButton => GameHarness.Centre(h.Economy.SpeedUpgrade),
            Behind.RefreshButton => GameHarness.Centre(h.RefreshButton),
            Behind.FightButton => GameHarness.Centre(h.FightButton),
            _ => GameHarness.Centre(gear),
        };
        h.Click(h.Menu.menuButton!);
        Assert.True(h.Menu.IsOpen);
        // Off the card: the point must lie on the bare backdrop for the check to mean anything.
        Assert.Equal("Page", h.Scene.UI().Raycast(at)?.Name);

        // A tap would press a button and a drag would leave a stroke on the board, so both are
        // tried at the same point.
        h.Tap(at);
        h.Drag(at, at + new Vector2(30f, 20f));
        Assert.Equal(paintBefore, h.Paint.RawData.ToArray());
        Assert.Equal(state, h.Player.gameState);
        Assert.Equal(coins, CoinManager.Coin);
        Assert.Equal(colour, h.Board.Brush.CurrentColor);
        Assert.False(gear.isShow);
        Assert.Null(h.Fight.Player);
        Assert.True(h.Menu.IsOpen);
    }

    /// <summary>
    /// Grabs the slider at 90% of its width, halfway up, and drags to the share given by to. On a
    /// slider 200 wide that starts at x = 100, a target of 0.25 means a drag from 280 to 150.
    /// </summary>
    private static void DragSlider(GameHarness h, VolumeSlider slider, float to)
    {
        var r = slider.GetComponent<RectTransform>()!.ScreenRect;
        var y = r.Y + r.Height * 0.5f;
        h.Drag(new Vector2(r.X + r.Width * 0.9f, y), new Vector2(r.X + r.Width * to, y), steps: 6);
    }

    [Fact]
    public void The_volume_sliders_are_stored_and_reach_music_sources_and_effect_clips_separately()
    {
        // Kept outside the harness so that a second game can be started on the same stored values.
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(seed: 42, prefs: prefs);
        h.Step(3);
        h.Click(h.Menu.menuButton!);
        DragSlider(h, h.Menu.musicSlider!, 0.25f);
        DragSlider(h, h.Menu.effectsSlider!, 0.6f);
        // The fallback of -1 is no possible volume, so a value that was never stored fails here.
        // The 0.02 allows for the drag not landing exactly on the level.
        Assert.Equal(0.25f, prefs.GetFloat(NameCode.PreMusicVolume, -1f), 0.02f);
        Assert.Equal(0.6f, prefs.GetFloat(NameCode.PreEffectsVolume, -1f), 0.02f);
        foreach (var source in h.AudioManager.audioSources)
            Assert.Equal(AudioManager.IsMusic(source) ? 0.25f : 0.6f, source.Volume, 0.02f);
        h.Click(h.Menu.resumeButton!);

        // What the device is asked to play: the fight music at the music level, a click at the effects level.
        h.Audio.Clear();
        h.StartFight();
        var music = h.Audio.Events.First(e => e.Kind == AudioEventKind.Play && e.ClipName == NameCode.SoundFightBGM);
        Assert.Equal(0.25f, music.Volume, 0.02f);
        var click = h.Audio.Events.First(e => e.Kind == AudioEventKind.OneShot);
        Assert.Equal(0.6f, click.Volume, 0.02f);

        // The sound switch stays the mute, and unmuting gives the chosen levels back.
        var audio = h.AudioManager;
        audio.soundSwitch = 0;
        Assert.All(audio.audioSources, s => Assert.Equal(0f, s.Volume));
        audio.soundSwitch = 1;
        Assert.Equal(0.25f, audio.audioSources.First(AudioManager.IsMusic).Volume, 0.02f);

        // A new start reads them back.
        var again = new GameHarness(seed: 42, prefs: prefs);
        again.Step(3);
        Assert.Equal(0.25f, again.AudioManager.audioSources.First(AudioManager.IsMusic).Volume, 0.02f);
        again.Click(again.Menu.menuButton!);
        Assert.Equal(0.6f, again.Menu.effectsSlider!.Value, 0.02f);
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end: 7 and 1.5 become 1, and -2 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(1.5f, 1f)]
    public void A_stored_volume_out_of_range_is_brought_back_with_a_log_line(float stored, float expected)
    {
        var prefs = new MemoryPreferenceStore();
        // Has to be stored before the harness is built, since the game reads it while starting.
        prefs.SetFloat(NameCode.PreMusicVolume, stored);
        var h = new GameHarness(seed: 1, prefs: prefs);
        // The one line that says what was wrong and what is used instead; the check sees it was written.
        h.ExpectLog($"stored 'musicVolume' value {stored.ToString(System.Globalization.CultureInfo.CurrentCulture)} is not a volume; using {expected.ToString(System.Globalization.CultureInfo.CurrentCulture)}");
        h.Step(2);
        Assert.Equal(expected, h.AudioManager.MusicVolume);
    }

    [Fact]
    public void Screen_shake_is_the_vibration_switch()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(seed: 1, prefs: prefs);
        h.Step(3);
        h.Click(h.Menu.menuButton!);
        var caption = h.Menu.shakeButton!.GetComponentInChildren<Text>()!;
        Assert.Equal("On", caption.Content);
        h.Click(h.Menu.shakeButton!);
        Assert.Equal("Off", caption.Content);
        Assert.Equal(0, prefs.GetInt(NameCode.PreVibrator, -1));
        // Emptied first, so that the check below sees only requests made after the switch went
        // off.
        h.Haptics.Clear();
        VibratorManager.Trigger((int)HapticTypes.HeavyImpact);
        Assert.Empty(h.Haptics.Requests);
        h.Click(h.Menu.shakeButton!);
        Assert.Equal("On", caption.Content);
        Assert.Equal(1, prefs.GetInt(NameCode.PreVibrator, -1));
    }

    [Fact]
    public void The_switches_show_the_stored_state_whoever_flips_it()
    {
        var h = Started(scene => scene.Fullscreen().Supported = true);
        var vibrator = h.FindButton(NameCode.UIVibrator).GetComponent<Image>()!;
        // The pictures are indexed by the value of the switch: 1 is the picture for on, 0 the one
        // for off.
        Assert.Same(SettingBtnBuilder.VibratorSprites[1], vibrator.Sprite);

        // The menu's screen shake is the gear's vibration switch: the gear's picture follows it.
        h.Click(h.Menu.menuButton!);
        h.Click(h.Menu.shakeButton!);
        h.Click(h.Menu.resumeButton!);
        Assert.Equal(0, h.AudioManager.vibratorSwitch);
        Assert.Same(SettingBtnBuilder.VibratorSprites[0], vibrator.Sprite);

        // And the other way round, with the menu open over it.
        h.Click(h.Menu.menuButton!);
        var shake = h.Menu.shakeButton!.GetComponentInChildren<Text>()!;
        Assert.Equal("Off", shake.Content);
        // Set directly on the audio manager, with no click on the menu. The caption catches up on
        // the next frame, so a Step is needed before it is read.
        h.AudioManager.vibratorSwitch = 1;
        h.Step();
        Assert.Equal("On", shake.Content);

        // F11 is the host's own: the open menu's switch follows the screen, not its last click.
        var fullscreen = h.Menu.fullscreenButton!.GetComponentInChildren<Text>()!;
        Assert.Equal("Off", fullscreen.Content);
        h.Scene.Fullscreen().IsFullscreen = true;
        h.Step();
        Assert.Equal("On", fullscreen.Content);
        // The caption turns to "Off" with the click itself, ahead of any answer from the host.
        h.Click(h.Menu.fullscreenButton!);
        Assert.Equal("Off", fullscreen.Content);
        // A request the host turned down leaves the screen, and so the switch, as it was.
        Assert.True(h.Scene.Fullscreen().TakeRequest());
        h.Step();
        Assert.Equal("On", fullscreen.Content);
    }

    [Fact]
    public void Fullscreen_and_quit_are_offered_only_by_a_host_that_can_do_them_and_reach_it()
    {
        // No host ability is set here, so both buttons must stay out of use even with the menu
        // open.
        var bare = Started();
        bare.Click(bare.Menu.menuButton!);
        Assert.False(bare.Menu.fullscreenButton!.IsActiveAndEnabled);
        Assert.False(bare.Menu.quitButton!.IsActiveAndEnabled);

        var h = Started(scene =>
        {
            scene.Fullscreen().Supported = true;
            scene.Quit().Supported = true;
        });
        h.Click(h.Menu.menuButton!);
        var caption = h.Menu.fullscreenButton!.GetComponentInChildren<Text>()!;
        Assert.Equal("Off", caption.Content);
        h.Click(h.Menu.fullscreenButton!);
        Assert.True(h.Scene.Fullscreen().TakeRequest());
        // Read before another frame runs. The host has not set IsFullscreen here, and a further
        // Step would make the caption follow the screen back to "Off".
        Assert.Equal("On", caption.Content);
        Assert.False(h.Scene.Quit().Requested);
        h.Click(h.Menu.quitButton!);
        Assert.True(h.Scene.Quit().Requested);
        // The rows that are offered fit on the card, one under the other.
        var card = h.Menu.mainCard!.GetComponent<RectTransform>()!.ScreenRect;
        // Starts at the top of the card and then holds the bottom of the row before. Y grows
        // downwards, so each row must begin at or below it, with half a pixel allowed: after a row
        // ending at 200 the next may start at 199.5.
        float lastBottom = card.Y;
        foreach (var row in h.Menu.rows)
        {
            var r = row.ScreenRect;
            Assert.True(r.Y >= lastBottom - 0.5f && r.YMax <= card.YMax + 0.5f, $"{row.Name} at {r} in {card}");
            lastBottom = r.YMax;
        }
    }

    [Fact]
    public void The_controls_page_opens_from_the_menu_and_Esc_steps_back_before_it_closes()
    {
        var h = Started();
        PressKey(h, Key.Escape);
        h.Click(h.Menu.controlsButton!);
        Assert.True(h.Menu.ShowingControls);
        Assert.False(h.Menu.mainCard!.ActiveInHierarchy);
        // With the controls page up, the first Esc only leaves the page; it takes another one on
        // the main card to close the menu.
        PressKey(h, Key.Escape);
        Assert.True(h.Menu.IsOpen);
        Assert.False(h.Menu.ShowingControls);
        h.Click(h.Menu.controlsButton!);
        h.Click(h.Menu.controlsBackButton!);
        Assert.False(h.Menu.ShowingControls);
        PressKey(h, Key.Escape);
        Assert.False(h.Menu.IsOpen);
        // Opened again, it starts on the menu, not on the page left open.
        h.Click(h.Menu.controlsButton!.GameObject.ActiveInHierarchy ? h.Menu.resumeButton! : h.Menu.menuButton!);
        Assert.False(h.Menu.ShowingControls);
    }

    [Fact]
    public void Keys_walk_the_menu_move_the_sliders_and_press_what_has_the_focus()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(seed: 42, prefs: prefs);
        h.Step(3);
        var menu = h.Menu;
        PressKey(h, Key.Escape);
        Assert.Same(menu.resumeButton, menu.Focused);
        // The focus is shown by a gold outline, which must leave Resume again as soon as the focus
        // moves on.
        Assert.Equal(Palette.Gold, menu.resumeButton!.GetComponent<Image>()!.OutlineColor);

        PressKey(h, Key.Down);
        Assert.Same(menu.musicSlider, menu.Focused);
        Assert.NotEqual(Palette.Gold, menu.resumeButton.GetComponent<Image>()!.OutlineColor);
        PressKey(h, Key.Left);
        PressKey(h, Key.Left);
        // One press moves the slider by 0.1, so two to the left give 0.8 and one D to the right
        // gives 0.9. The whole number 3 here means three decimals, unlike the 0.02f tolerances
        // elsewhere.
        Assert.Equal(0.8f, prefs.GetFloat(NameCode.PreMusicVolume, -1f), 3);
        Assert.Equal(0.8f, h.AudioManager.audioSources.First(AudioManager.IsMusic).Volume, 3);
        PressKey(h, Key.D); // D and A move sideways as the arrows do
        Assert.Equal(0.9f, prefs.GetFloat(NameCode.PreMusicVolume, -1f), 3);

        // S steps down just as the arrow does: from music to effects, and the next press goes on
        // to screen shake.
        PressKey(h, Key.S);
        PressKey(h, Key.Down);
        Assert.Same(menu.shakeButton, menu.Focused);
        PressKey(h, Key.Enter);
        Assert.Equal(0, prefs.GetInt(NameCode.PreVibrator, -1));

        // Up from the top wraps round to the last row; Enter on Controls opens the page, Enter again goes back.
        PressKey(h, Key.Up);
        // Four presses in all: effects, music, Resume, and then round to the last row.
        PressKey(h, Key.Up);
        PressKey(h, Key.Up);
        PressKey(h, Key.Up);
        Assert.Same(menu.albumButton, menu.Focused); // no fullscreen or quit in the harness
        PressKey(h, Key.Left); // the page buttons share a row: left and right walk it
        Assert.Same(menu.controlsButton, menu.Focused);
        PressKey(h, Key.Enter);
        Assert.True(menu.ShowingControls);
        // Space presses the focused button as Enter does. That the page closes shows its back
        // button had the focus.
        PressKey(h, Key.Space);
        Assert.False(menu.ShowingControls);
        Assert.True(menu.IsOpen);
        // The keys never reached the game under the menu.
        Assert.Equal(GameState.Ready, h.Player.gameState);
        Assert.Null(h.Fight.Player);
    }

    [Fact]
    public void The_gamepad_walks_the_menu_with_the_stick_or_the_d_pad()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(seed: 42, prefs: prefs);
        h.Step(3);
        var pad = h.Scene.Input.Gamepad;
        PressPad(h, GamepadButton.Start);
        // A stick pushed and held counts once, like one press of the d-pad.
        pad.SetAxis(GamepadAxis.LeftY, 0.9f);
        h.Step(10);
        Assert.Same(h.Menu.musicSlider, h.Menu.Focused);
        // The stick has to come back to the centre before the next push counts as a new one.
        pad.SetAxis(GamepadAxis.LeftY, 0f);
        h.Step();
        pad.SetAxis(GamepadAxis.LeftY, 0.9f);
        h.Step();
        pad.SetAxis(GamepadAxis.LeftY, 0f);
        h.Step();
        Assert.Same(h.Menu.effectsSlider, h.Menu.Focused);
        // At 0.1 a press, ten bring a full slider to the bottom and the other two push against its
        // end. The stored value must then be exactly 0, so no tolerance is given.
        for (int i = 0; i < 12; i++) PressPad(h, GamepadButton.DPadLeft);
        Assert.Equal(0f, prefs.GetFloat(NameCode.PreEffectsVolume, -1f));
        // Two steps up lead from effects over music to Resume, which A then presses.
        PressPad(h, GamepadButton.DPadUp);
        PressPad(h, GamepadButton.DPadUp);
        PressPad(h, GamepadButton.A);
        Assert.False(h.Menu.IsOpen);
    }

    public enum AlbumCloser { Escape, GamepadB, AlbumCloseButton }

    [Theory]
    [InlineData(AlbumCloser.Escape)]
    [InlineData(AlbumCloser.GamepadB)]
    [InlineData(AlbumCloser.AlbumCloseButton)]
    public void The_album_opens_from_the_menu_over_the_still_game_and_closing_it_comes_back_to_the_menu(AlbumCloser closer)
    {
        var h = Started();
        var player = h.StartFight();
        h.TickUntilDriving();
        var album = h.Get<AlbumPanel>();
        PressKey(h, Key.Escape);
        h.Click(h.Menu.albumButton!);
        Assert.True(album.GameObject.ActiveInHierarchy);
        Assert.False(h.Menu.mainCard!.ActiveInHierarchy);
        // The menu counts as open although its card is hidden behind the album; the game stays
        // paused because of it.
        Assert.True(h.Menu.IsOpen);
        var clock = h.Scene.Clock.Time;
        var at = player.Transform.Position;
        h.StepSeconds(1f);
        Assert.Equal(clock, h.Scene.Clock.Time);
        Assert.Equal(at, player.Transform.Position);

        switch (closer)
        {
            case AlbumCloser.Escape: PressKey(h, Key.Escape); break;
            case AlbumCloser.GamepadB: PressPad(h, GamepadButton.B); break;
            case AlbumCloser.AlbumCloseButton: h.Click(album.closeBtn!); break;
        }
        // Gives the menu one more frame to come back after the album has closed, whichever way
        // that was done.
        h.Step();
        Assert.False(album.GameObject.ActiveInHierarchy);
        // Back on the menu, still paused, its focus on the album entry; Esc then plays on.
        Assert.True(h.Menu.mainCard!.ActiveInHierarchy);
        Assert.Same(h.Menu.albumButton, h.Menu.Focused);
        Assert.True(h.Scene.GamePause().IsPaused);
        PressKey(h, Key.Escape);
        Assert.False(h.Menu.IsOpen);
        Assert.False(h.Scene.GamePause().IsPaused);
    }

    [Fact]
    public void Esc_on_an_album_opened_from_the_gear_closes_the_album_and_opens_no_menu()
    {
        var h = Started();
        var album = h.Get<AlbumPanel>();
        // Shown directly, without going through the menu, so there is no menu to return to and no
        // pause to end.
        album.Show();
        h.Step();
        // A single Esc must be used up by the album; if the menu took the same press as well, it
        // would open and pause the game.
        PressKey(h, Key.Escape);
        Assert.False(album.GameObject.ActiveInHierarchy);
        Assert.False(h.Menu.IsOpen);
        Assert.False(h.Scene.GamePause().IsPaused);
    }

    [Fact]
    public void The_menu_button_stays_in_reach_through_a_whole_level_and_the_next()
    {
        var h = Started();
        var button = h.Menu.menuButton!;
        Assert.True(h.TakesPress(button));
        h.StartPlayByPainting();
        Assert.True(h.TakesPress(button));
        h.StartFight();
        h.TickUntilDriving();
        Assert.True(h.TakesPress(button));
        // The fight's closing and the win panel must not cover the menu button either, so its
        // reach is checked again right after the decision.
        h.DecideFight(playerWins: true);
        Assert.True(h.TakesPress(button));
        h.Click(h.Panels.CollectButton);
        // The level number rises only after the coins have landed and a delay has passed, so this
        // waits for it, for up to 6 s, instead of stepping a fixed time.
        h.TickUntil(() => h.Level.LevelNum == 2, 6f, "the next level");
        Assert.True(h.TakesPress(button));
        // The restart button came up with play and stays up into the next level's painting.
        Assert.True(h.Panels.RestartButton.GameObject.ActiveInHierarchy);
        Assert.False(h.Panels.SettingButton.GameObject.ActiveInHierarchy);
    }
}
