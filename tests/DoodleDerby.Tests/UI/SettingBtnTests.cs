/*
 * Checks the settings control of the game interface: folding and unfolding its toggles, the sound
 * and vibration switches, their stored values and the quit button. Each test builds one or more
 * Rigs, which start a game, step it twice and look up the buttons by name. Real clicks then go
 * through the harness, and the results are read from the audio and haptics recorders, the
 * preference store and the button pictures. Tests that care about stored values pass in their own
 * MemoryPreferenceStore, and handing the same store to a second Rig stands for restarting the
 * game.
 */
using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Sounds;
using DoodleDerby.Core;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class SettingBtnTests
{
    /// <summary>A fresh game on the painting phase, with its settings control and toggles found by name.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Whether the host can quit is set through the configure callback, before the two steps
        /// that bring the game up. The recorders are cleared last, so counts in a test start from
        /// zero and hold nothing from start-up.
        /// </summary>
        public Rig(MemoryPreferenceStore? prefs = null, bool hostCanQuit = false)
        {
            H = new GameHarness(prefs: prefs, configure: hostCanQuit ? scene => scene.Quit().Supported = true : null);
            H.Step(2);
            Panel = UIManager.GetPanel<SettingBtn>();
            Gear = H.FindButton(NameCode.UISettingBtn);
            Sound = H.FindButton(NameCode.UISound);
            Vibrator = H.FindButton(NameCode.UIVibrator);
            Audio = FuncManager.GetManager<AudioManager>();
            H.Audio.Clear();
            H.Haptics.Clear();
        }

        public GameHarness H { get; }
        public SettingBtn Panel { get; }
        public Button Gear { get; }
        public Button Sound { get; }
        public Button Vibrator { get; }
        public AudioManager Audio { get; }

        public Sprite? Picture(Button toggle) => toggle.GetComponent<Image>()!.Sprite;

        /// <summary>
        /// Counts one-shot plays by the click sound's name, so other sounds do not disturb it. It
        /// covers only what was recorded since the last Clear.
        /// </summary>
        public int Clicks => H.Audio.Played(AudioEventKind.OneShot).Count(n => n == SharedContent.Sounds[GameSounds.Click].Name);

        /// <summary>Unfolds the toggles through a real click, then forgets that click's sound and pulse.</summary>
        public void Open()
        {
            // The gear works both ways, so clicking it while the toggles are already out would
            // fold them again.
            if (!Panel.isShow) H.Click(Gear);
            Assert.True(Panel.isShow);
            H.Audio.Clear();
            H.Haptics.Clear();
        }
    }

    [Fact]
    public void TheGearFoldsAndUnfoldsTheTogglesWithAClickAndAPulseEachTime()
    {
        var rig = new Rig();
        Assert.Same(rig.Gear, UIManager.Instance!.settingBtn);
        Assert.False(rig.Panel.isShow);
        Assert.Equal(Vector3.Zero, rig.Sound.Transform.LocalScale);

        rig.H.Click(rig.Gear);
        Assert.True(rig.Panel.isShow);
        Assert.All(new[] { rig.Sound, rig.Vibrator }, b => Assert.Equal(Vector3.One, b.Transform.LocalScale));

        // Folding is checked by scale: the toggles go back to zero size rather than being looked
        // up as inactive objects.
        rig.H.Click(rig.Gear);
        Assert.False(rig.Panel.isShow);
        Assert.All(new[] { rig.Sound, rig.Vibrator }, b => Assert.Equal(Vector3.Zero, b.Transform.LocalScale));
        // The gear itself never shrinks, or it could not be clicked open again.
        Assert.Equal(Vector3.One, rig.Gear.Transform.LocalScale);
        Assert.Equal(2, rig.Clicks);
        Assert.Equal(2, rig.H.Haptics.Requests.Count);
        Assert.Equal(0, rig.H.Log.ErrorCount);
    }

    [Fact]
    public void AFoldedToggleCannotBeClicked()
    {
        var prefs = new MemoryPreferenceStore();
        var rig = new Rig(prefs);
        // The second game gets its own store, so whatever it does cannot put a key into the one
        // checked below. It serves only to measure where an unfolded toggle lies.
        var open = new Rig(new MemoryPreferenceStore());
        open.Open();
        // Where the sound toggle stands when unfolded, tapped while this game's toggles are folded.
        var r = open.Sound.GetComponent<RectTransform>()!.ScreenRect;
        rig.H.Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        // A click that reached the toggle would have written 0 under this key, so a missing key
        // shows that the tap hit nothing.
        Assert.False(prefs.HasKey(NameCode.PreSound));
        Assert.Equal(1, rig.Audio.soundSwitch);
    }

    [Fact]
    public void TheSoundToggleMutesEverySourceByVolumeAndBack()
    {
        var prefs = new MemoryPreferenceStore();
        var rig = new Rig(prefs);
        // The sprite arrays are indexed by the switch value: 0 is the picture for off, 1 the one
        // for on.
        Assert.Same(SettingBtnBuilder.SoundSprites[1], rig.Picture(rig.Sound));
        rig.Open();

        rig.H.Click(rig.Sound);
        // The default of -1 tells a key that was never written from a stored 0 or 1.
        Assert.Equal(0, prefs.GetInt(NameCode.PreSound, -1));
        Assert.All(rig.Audio.audioSources, s => Assert.Equal(0f, s.Volume));
        Assert.Same(SettingBtnBuilder.SoundSprites[0], rig.Picture(rig.Sound));

        rig.H.Click(rig.Sound);
        Assert.Equal(1, prefs.GetInt(NameCode.PreSound, -1));
        Assert.All(rig.Audio.audioSources, s => Assert.Equal(1f, s.Volume));
        Assert.Same(SettingBtnBuilder.SoundSprites[1], rig.Picture(rig.Sound));
        // Both clicks count although the sources stood at volume 0 between them: muting changes
        // the volume and does not stop sounds from being played.
        Assert.Equal(2, rig.Clicks);
        Assert.Equal(2, rig.H.Haptics.Requests.Count);
    }

    [Fact]
    public void SwitchingVibrationOffStillPulsesForThatClickAndSilencesLaterOnes()
    {
        var prefs = new MemoryPreferenceStore();
        var rig = new Rig(prefs);
        rig.Open();

        rig.H.Click(rig.Vibrator);
        Assert.Single(rig.H.Haptics.Requests);
        Assert.Equal(0, prefs.GetInt(NameCode.PreVibrator, -1));
        Assert.Same(SettingBtnBuilder.VibratorSprites[0], rig.Picture(rig.Vibrator));

        // With vibration off, neither a click on the gear nor a direct call to the manager adds a
        // request, so the count stays at the one from switching off. This click also folds the
        // toggles, which is why the gear is clicked again before the vibration toggle.
        rig.H.Click(rig.Gear);
        VibratorManager.Trigger((int)HapticTypes.HeavyImpact);
        Assert.Single(rig.H.Haptics.Requests);

        rig.H.Click(rig.Gear);
        rig.H.Click(rig.Vibrator);
        // The pulse is asked for before the switch turns back on, so this click gives none either.
        Assert.Single(rig.H.Haptics.Requests);
        Assert.Same(SettingBtnBuilder.VibratorSprites[1], rig.Picture(rig.Vibrator));
        VibratorManager.Trigger((int)HapticTypes.HeavyImpact);
        Assert.Equal(2, rig.H.Haptics.Requests.Count);
        // Two clicks on the vibration toggle and two on the gear; the direct Trigger calls make no
        // click sound.
        Assert.Equal(4, rig.Clicks);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ARebuiltGameShowsAndAppliesTheStoredSwitches(bool soundOff, bool vibrationOff)
    {
        var prefs = new MemoryPreferenceStore();
        var first = new Rig(prefs);
        first.Open();
        if (soundOff) first.H.Click(first.Sound);
        if (vibrationOff) first.H.Click(first.Vibrator);

        // Built on the same store, so the switches must come from what the first game saved. With
        // sound off and vibration on, for example, the pair is (0, 1) and the sources stand at
        // volume 0.
        var again = new Rig(prefs);
        int sound = soundOff ? 0 : 1, vibrator = vibrationOff ? 0 : 1;
        Assert.Equal((sound, vibrator), (again.Audio.soundSwitch, again.Audio.vibratorSwitch));
        Assert.Same(SettingBtnBuilder.SoundSprites[sound], again.Picture(again.Sound));
        Assert.Same(SettingBtnBuilder.VibratorSprites[vibrator], again.Picture(again.Vibrator));
        Assert.All(again.Audio.audioSources, s => Assert.Equal((float)sound, s.Volume));
        Assert.Equal(!vibrationOff, VibratorManager.VibratorEnable);
        // The first game was left unfolded, so this also shows that the unfolded state is not
        // carried over.
        Assert.False(again.Panel.isShow);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheQuitButtonUnfoldsWithTheTogglesAndAsksTheHostToCloseOnlyWhereItCan(bool hostCanQuit)
    {
        var rig = new Rig(hostCanQuit: hostCanQuit);
        var quit = rig.H.FindButton(NameCode.UIQuit);
        // While folded the button takes no press, whether or not the host can quit.
        Assert.False(rig.H.TakesPress(quit));
        rig.Open();
        Assert.Equal(hostCanQuit, quit.GameObject.ActiveInHierarchy);
        if (!hostCanQuit)
        {
            Assert.False(rig.H.TakesPress(quit));
            return;
        }
        Assert.Same(SettingBtnBuilder.QuitSprite, rig.Picture(quit));
        rig.H.Click(quit);
        Assert.True(rig.H.Scene.Quit().Requested);
        // Open has cleared the click on the gear, so the one left belongs to the quit button.
        Assert.Equal(1, rig.Clicks);
        Assert.Equal(0, rig.H.Log.ErrorCount);
    }

    [Fact]
    public void ThePanelHidesDuringPlayAndTheOldCornerSoundButtonIsGone()
    {
        var rig = new Rig();
        // Inactive objects are searched too, so a button that was merely hidden would still be
        // found.
        Assert.DoesNotContain(rig.H.Scene.FindComponents<Button>(includeInactive: true), b => b.Name == "SoundButton");
        UIManager.Instance!.HideSetBtn();
        Assert.False(rig.Gear.GameObject.ActiveInHierarchy);
        UIManager.Instance.ShowSetBtn();
        Assert.True(rig.Gear.GameObject.ActiveInHierarchy);
    }
}
