using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The settings control of the painting phase: a round button that folds out a sound toggle and
/// a vibration toggle under it. Folding is done by scaling every image and plain text of the
/// panel except the button's own image (named <see cref="NameCode.UISettingBtn"/>), so a folded
/// toggle is both invisible and out of the pointer's reach.
/// </summary>
public sealed class SettingBtn : BaseUIManager
{
    /// <summary>Sound toggle pictures by switch value: 0 off, 1 on.</summary>
    public Sprite[] soundSprites = Array.Empty<Sprite>();

    /// <summary>Vibration toggle pictures by switch value: 0 off, 1 on.</summary>
    public Sprite[] vibratorSprites = Array.Empty<Sprite>();

    public Button? sound;
    public Button? vibrator;

    /// <summary>Leaves the game (the host saves first); shown only where the host can close itself.</summary>
    public Button? quit;

    /// <summary>Name of the button that opens the doodle album.</summary>
    public const string AlbumButtonName = "Btn_Album";

    /// <summary>Opens the doodle album page.</summary>
    public Button? album;
    public bool isShow;
    public AudioManager? audioManager;
    public AudioClip? onClickClip;

    protected override void Awake()
    {
        base.Awake();
        isShow = false;
        UIToScale(Vector3.Zero, NameCode.UISettingBtn);
        var own = GetComponent<Button>();
        if (own is null) Log.Error($"SettingBtn '{Name}': no button on the panel's own object; the toggles can never unfold.");
        else own.OnClick.AddListener(ShowChildBtn);
    }

    protected override void Start()
    {
        if (audioManager is null)
        {
            Log.Error("SettingBtn: no audio manager was wired; the toggles do nothing.");
            return;
        }
        sound = ToggleNamed(NameCode.UISound);
        if (sound is not null)
        {
            ShowPicture(sound, soundSprites, audioManager.soundSwitch);
            sound.OnClick.AddListener(SoundSwitch);
        }
        vibrator = ToggleNamed(NameCode.UIVibrator);
        if (vibrator is not null)
        {
            vibrator.OnClick.AddListener(VibratorSwitch);
            ShowPicture(vibrator, vibratorSprites, audioManager.vibratorSwitch);
        }
        // A settings control without a quit button is fine: the window's close box still quits.
        album = ToggleNamed(AlbumButtonName, required: false);
        album?.OnClick.AddListener(OpenAlbum);
        quit = ToggleNamed(NameCode.UIQuit, required: false);
        if (quit is not null)
        {
            if (Scene.Quit().Supported) quit.OnClick.AddListener(QuitGame);
            else quit.GameObject.SetActive(false);
        }
    }

    /// <summary>Click of the quit button: the host settles the level, saves and closes after this frame.</summary>
    public void QuitGame()
    {
        AudioManager.PlayAudioClip(onClickClip);
        if (Scene.Quit().Request()) Log.Info("SettingBtn: quit asked for; the game saves and closes.");
    }

    /// <summary>Click of the album button: the settings fold away behind the album page.</summary>
    public void OpenAlbum()
    {
        AudioManager.PlayAudioClip(onClickClip);
        if (isShow)
        {
            isShow = false;
            UIToScale(Vector3.Zero, NameCode.UISettingBtn);
        }
        if (UIManager.TryGetPanel<AlbumPanel>() is { } page) page.Show();
        else Log.Warning("SettingBtn: there is no album page to open.");
    }

    /// <summary>Click of the settings button: fold or unfold the toggles, in one step.</summary>
    public void ShowChildBtn()
    {
        VibratorManager.Trigger(0);
        AudioManager.PlayAudioClip(onClickClip);
        isShow = !isShow;
        UIToScale(isShow ? Vector3.One : Vector3.Zero, NameCode.UISettingBtn);
    }

    /// <summary>Click of the sound toggle: every source's volume follows the switch at once.</summary>
    public void SoundSwitch()
    {
        VibratorManager.Trigger(0);
        AudioManager.PlayAudioClip(onClickClip);
        if (audioManager is not { } audio) return;
        audio.soundSwitch = 1 - audio.soundSwitch;
        if (sound is not null) ShowPicture(sound, soundSprites, audio.soundSwitch);
    }

    /// <summary>Click of the vibration toggle. The pulse comes first, so switching off still vibrates once.</summary>
    public void VibratorSwitch()
    {
        VibratorManager.Trigger(0);
        AudioManager.PlayAudioClip(onClickClip);
        if (audioManager is not { } audio) return;
        audio.vibratorSwitch = 1 - audio.vibratorSwitch;
        if (vibrator is not null) ShowPicture(vibrator, vibratorSprites, audio.vibratorSwitch);
    }

    // The switches are shared: the pause menu's screen shake is the vibration switch, so a picture
    // set only by this panel's own clicks went stale. Each frame puts up the stored state.
    private int _shownSound = -1;
    private int _shownVibrator = -1;

    protected override void LateUpdate()
    {
        if (audioManager is not { } audio) return;
        if (sound is not null && audio.soundSwitch != _shownSound) ShowPicture(sound, soundSprites, audio.soundSwitch);
        if (vibrator is not null && audio.vibratorSwitch != _shownVibrator) ShowPicture(vibrator, vibratorSprites, audio.vibratorSwitch);
    }

    private Button? ToggleNamed(string name, bool required = true)
    {
        foreach (var image in imagelist)
        {
            if (image.GameObject.Name != name) continue;
            var button = image.GetComponent<Button>();
            if (button is null) Log.Error($"SettingBtn: image '{name}' has no button; that toggle does nothing.");
            return button;
        }
        if (required) Log.Error($"SettingBtn: no image named '{name}' in the panel; that toggle is missing.");
        return null;
    }

    private void ShowPicture(Button toggle, Sprite[] pictures, int value)
    {
        // Noted even when there is no picture for it: one warning, not one a frame.
        if (toggle == sound) _shownSound = value;
        else if (toggle == vibrator) _shownVibrator = value;
        if (toggle.GetComponent<Image>() is not { } image) return;
        if (value < 0 || value >= pictures.Length)
        {
            // Keep the last picture rather than throw: the switch itself still works.
            Log.Warning($"SettingBtn: no picture {value} for '{toggle.Name}' ({pictures.Length} given).");
            return;
        }
        image.Sprite = pictures[value];
    }
}
