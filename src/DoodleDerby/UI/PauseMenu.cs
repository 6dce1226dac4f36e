using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The pause menu: opened by Esc, by the small menu button that is always on screen, or by a
/// gamepad's Start, and closed again by the same, by Resume or by the gamepad's B. While it is
/// open the game stands still (its clock, its music) and its backdrop takes every press, so
/// nothing behind it reacts. It carries the volumes, the screen shake switch (the desktop meaning
/// of vibration), fullscreen, the controls page, the doodle album where there is one, and quit.
/// </summary>
/// <remarks>
/// The component sits on an object that stays live with the menu closed, so it hears Esc; the
/// <see cref="page"/> child is what opens and closes.
/// </remarks>
public sealed class PauseMenu : BaseUIManager
{
    /// <summary>Vertical gap between two rows of the card, in interface units.</summary>
    public const float RowGap = 14f;

    public Button? menuButton;
    public SceneObject? page;
    public SceneObject? mainCard;
    public SceneObject? controlsCard;
    public Button? resumeButton;
    public VolumeSlider? musicSlider;
    public VolumeSlider? effectsSlider;
    public Button? shakeButton;
    public Button? fullscreenButton;
    public Button? controlsButton;
    public Button? controlsBackButton;
    public Button? albumButton;
    public Button? quitButton;
    public AudioClip? onClickClip;

    /// <summary>Opens the championship (from level 3 on); wired when the scene is built, the button hides without one.</summary>
    public Button? championshipButton;
    public Championship.ChampionshipFlow? championship;

    /// <summary>The rows of the main card, top to bottom; rows switched off are left out of the layout.</summary>
    public List<RectTransform> rows = new();

    /// <summary>The album's page, when the game has one (wired when the scene is built); without one the album entry stays hidden.</summary>
    public BaseUIManager? albumPanel;

    /// <summary>Wired when the scene is built: the volumes and the shake switch.</summary>
    public AudioManager? audio;

    // The album was opened from here: the game stays paused under it, and the menu comes back
    // when it closes.
    private bool _albumFromMenu;

    private bool _wired;

    /// <summary>True while the menu shows, or the album opened from it does (the game stays paused for both).</summary>
    public bool IsOpen => (page is not null && page.ActiveSelf) || _albumFromMenu;

    private bool AlbumShowing => albumPanel is not null && albumPanel.GameObject.ActiveInHierarchy;

    public bool ShowingControls => controlsCard is not null && controlsCard.ActiveInHierarchy;

    protected override void Start()
    {
        if (_wired) return;
        _wired = true;
        if (audio is null) Log.Warning("PauseMenu: no audio manager; the volume and shake rows do nothing.");
        menuButton?.OnClick.AddListener(Toggle);
        resumeButton?.OnClick.AddListener(Close);
        controlsButton?.OnClick.AddListener(() => ShowControls(true));
        controlsBackButton?.OnClick.AddListener(() => ShowControls(false));
        shakeButton?.OnClick.AddListener(ToggleShake);
        WireSlider(musicSlider, v => { if (audio is not null) audio.MusicVolume = v; });
        WireSlider(effectsSlider, v => { if (audio is not null) audio.EffectsVolume = v; });

        var fullscreen = Scene.Fullscreen();
        if (fullscreenButton is not null)
        {
            if (fullscreen.Supported) fullscreenButton.OnClick.AddListener(ToggleFullscreen);
            else RowOf(fullscreenButton)?.GameObject.SetActive(false);
        }
        if (championshipButton is not null)
        {
            if (championship is not null) championshipButton.OnClick.AddListener(OpenChampionship);
            else championshipButton.GameObject.SetActive(false);
        }
        if (quitButton is not null)
        {
            // A host that cannot close itself has nothing for quit to do.
            if (Scene.Quit().Supported) quitButton.OnClick.AddListener(QuitGame);
            else RowOf(quitButton)?.GameObject.SetActive(false);
        }
        if (albumButton is not null)
        {
            if (albumPanel is not null) albumButton.OnClick.AddListener(OpenAlbum);
            else albumButton.GameObject.SetActive(false);
        }
        SpreadRow(championshipButton, controlsButton, albumButton);
        LayoutRows();
        if (page is not null && page.ActiveSelf) page.SetActive(false);
        ShowControls(false);
    }

    // F11 flips the screen and the gear flips the vibration switch behind the menu's back: the
    // switches show what is true now, not what was true when the menu opened.
    protected override void LateUpdate()
    {
        if (page is not null && page.ActiveSelf) ShowSwitches();
    }

    protected override void Update()
    {
        var input = Scene.Input;
        var pad = input.Gamepad;
        int stickY = StickStep(pad.Axis(GamepadAxis.LeftY), ref _stickY);
        int stickX = StickStep(pad.Axis(GamepadAxis.LeftX), ref _stickX);
        if (AlbumShowing)
        {
            // The album answers Esc itself; the pad closes it with B or Start.
            if (pad.IsDown(GamepadButton.B) || pad.IsDown(GamepadButton.Start)) albumPanel!.Hide();
            return;
        }
        if (_albumFromMenu)
        {
            // The album closed (whichever way): back to the menu, and this frame's keys are spent.
            _albumFromMenu = false;
            page?.SetActive(true);
            GatherFocusable();
            SetFocus(Math.Max(0, _focusable.IndexOf(albumButton!)));
            return;
        }
        if (input.IsKeyDown(Key.Escape) || pad.IsDown(GamepadButton.Start))
        {
            // Esc on the controls page steps back to the menu, as its Back button does.
            if (IsOpen && ShowingControls) ShowControls(false);
            else Toggle();
            return;
        }
        if (!IsOpen) return;
        if (pad.IsDown(GamepadButton.B))
        {
            if (ShowingControls) ShowControls(false);
            else Close();
            return;
        }
        if (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.Space) || pad.IsDown(GamepadButton.A))
        {
            PressFocused();
            return;
        }
        if (ShowingControls) return;
        int vertical = stickY;
        if (input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.W) || pad.IsDown(GamepadButton.DPadUp)) vertical = -1;
        if (input.IsKeyDown(Key.Down) || input.IsKeyDown(Key.S) || pad.IsDown(GamepadButton.DPadDown)) vertical = 1;
        int horizontal = stickX;
        if (input.IsKeyDown(Key.Left) || input.IsKeyDown(Key.A) || pad.IsDown(GamepadButton.DPadLeft)) horizontal = -1;
        if (input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.D) || pad.IsDown(GamepadButton.DPadRight)) horizontal = 1;
        if (vertical != 0) MoveFocus(vertical);
        else if (horizontal != 0) NudgeFocused(horizontal);
    }

    // ---- keys and gamepad: a focus that walks the rows -------------------------------------------

    /// <summary>How much one press of left or right moves a slider.</summary>
    public const float SliderStep = 0.1f;

    private readonly List<Component> _focusable = new();
    private int _focus;
    private int _stickX, _stickY;
    private Image? _focusedImage;
    private Color _focusedOutline;
    private float _focusedOutlineWidth;

    /// <summary>What keys and the gamepad act on: Resume when the menu opens.</summary>
    public Component? Focused => IsOpen && _focus >= 0 && _focus < _focusable.Count ? _focusable[_focus] : null;

    /// <summary>A stick pushed past the press threshold counts once, like a d-pad press, until it comes back.</summary>
    private static int StickStep(float value, ref int held)
    {
        int now = value >= GamepadState.PressThreshold ? 1 : value <= -GamepadState.PressThreshold ? -1 : 0;
        int step = now != 0 && now != held ? now : 0;
        held = now;
        return step;
    }

    private void GatherFocusable()
    {
        _focusable.Clear();
        void Add(Component? c)
        {
            if (c is not null && c.GameObject.ActiveSelf && (RowOf(c)?.GameObject.ActiveSelf ?? true)) _focusable.Add(c);
        }
        Add(resumeButton);
        Add(musicSlider);
        Add(effectsSlider);
        Add(shakeButton);
        Add(fullscreenButton);
        Add(championshipButton);
        Add(controlsButton);
        Add(albumButton);
        Add(quitButton);
    }

    private void SetFocus(int index)
    {
        if (_focusedImage is not null)
        {
            _focusedImage.OutlineColor = _focusedOutline;
            _focusedImage.OutlineWidth = _focusedOutlineWidth;
            _focusedImage = null;
        }
        if (index < 0 || _focusable.Count == 0) return;
        _focus = Math.Min(index, _focusable.Count - 1);
        // A gold ring, as the chosen colour swatch wears: the sign of "this one" across the game.
        if (_focusable[_focus].GetComponent<Image>() is { } image)
        {
            _focusedImage = image;
            _focusedOutline = image.OutlineColor;
            _focusedOutlineWidth = image.OutlineWidth;
            image.OutlineColor = Content.Palette.Gold;
            image.OutlineWidth = 7f;
        }
    }

    private void MoveFocus(int by)
    {
        if (_focusable.Count == 0) return;
        SetFocus((_focus + by + _focusable.Count) % _focusable.Count);
    }

    private void NudgeFocused(int by)
    {
        if (Focused is VolumeSlider slider)
        {
            slider.Nudge(by * SliderStep);
            return;
        }
        // Beside each other, the page buttons are walked with left and right too.
        if (Focused == championshipButton || Focused == controlsButton || Focused == albumButton) MoveFocus(by);
    }

    private void PressFocused()
    {
        if (ShowingControls)
        {
            controlsBackButton?.Press();
            return;
        }
        if (Focused is Button button) button.Press();
    }

    protected override void LShow() => Open();

    protected override void LHide() => Close();

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (page is null || IsOpen) return;
        ShowIng = true;
        AudioManager.PlayAudioClip(onClickClip);
        // Held where they are: the music carries on from the same note on Resume.
        audio?.PauseAll();
        Scene.GamePause().IsPaused = true;
        // A press that began on the game before the menu opened would otherwise go on painting
        // or driving under it.
        ReleaseGameInput();
        ShowControls(false);
        RefreshValues();
        page.SetActive(true);
        GatherFocusable();
        SetFocus(0);
    }

    public void Close()
    {
        if (page is null || !IsOpen) return;
        if (_albumFromMenu)
        {
            _albumFromMenu = false;
            albumPanel?.Hide();
        }
        ShowIng = false;
        SetFocus(-1);
        page.SetActive(false);
        Scene.GamePause().IsPaused = false;
        audio?.ResumeAll();
        AudioManager.PlayAudioClip(onClickClip);
    }

    public void ShowControls(bool show)
    {
        mainCard?.SetActive(!show);
        controlsCard?.SetActive(show);
    }

    /// <summary>Screen shake is the vibration switch: the desktop turns pulses into a wobble of the view.</summary>
    public void ToggleShake()
    {
        if (audio is null) return;
        audio.vibratorSwitch = 1 - audio.vibratorSwitch;
        AudioManager.PlayAudioClip(onClickClip);
        // The pulse comes after the switch here: turning shake on shows what it does.
        VibratorManager.Trigger((int)HapticTypes.LightImpact);
        RefreshValues();
    }

    public void ToggleFullscreen()
    {
        AudioManager.PlayAudioClip(onClickClip);
        var fullscreen = Scene.Fullscreen();
        if (!fullscreen.Request()) return;
        ShowSwitches();
    }

    /// <summary>Quit saves first: the host settles the level and writes the save before it closes.</summary>
    public void QuitGame()
    {
        AudioManager.PlayAudioClip(onClickClip);
        if (Scene.Quit().Request()) Log.Info("PauseMenu: quit asked for; the game saves and closes.");
    }

    /// <summary>The menu closes and the championship's first card comes up over the game.</summary>
    private void OpenChampionship()
    {
        if (championship is null) return;
        Close();
        championship.Begin();
    }

    /// <summary>The album over the paused game; closing it comes back to the menu.</summary>
    private void OpenAlbum()
    {
        if (albumPanel is null || page is null) return;
        AudioManager.PlayAudioClip(onClickClip);
        SetFocus(-1);
        _albumFromMenu = true;
        page.SetActive(false);
        albumPanel.Show();
    }

    private void WireSlider(VolumeSlider? slider, Action<float> apply)
    {
        if (slider is null) return;
        slider.OnValueChanged.AddListener(apply);
        slider.OnRelease.AddListener(v =>
        {
            apply(v);
            // The click is heard at the new effects level: the player hears what they chose.
            AudioManager.PlayAudioClip(onClickClip);
        });
    }

    private void RefreshValues()
    {
        if (championshipButton is not null && championship is not null)
        {
            // Locked, it says when it opens; during a run, which round the run is at.
            championshipButton.Interactable = championship is { IsActive: false, IsUnlocked: true };
            SetCaption(championshipButton, championship.IsActive && championship.Run is { } run
                ? $"Round {run.Round} of {run.Rounds}"
                : championship.IsUnlocked ? "Championship" : $"From level {Championship.ChampionshipProgress.UnlockLevel}");
        }
        if (audio is null) return;
        if (musicSlider is not null) musicSlider.Value = audio.MusicVolume;
        if (effectsSlider is not null) effectsSlider.Value = audio.EffectsVolume;
        ShowSwitches();
    }

    private void ShowSwitches()
    {
        if (audio is not null) SetCaption(shakeButton, audio.vibratorSwitch == 1 ? "On" : "Off");
        // A switch asked for shows at once; the host makes it true at the end of the frame.
        var fullscreen = Scene.Fullscreen();
        SetCaption(fullscreenButton, fullscreen.IsFullscreen != fullscreen.Pending ? "On" : "Off");
    }

    private void ReleaseGameInput()
    {
        var input = Scene.Input;
        // The drive keys stay held on the keyboard; the shortcuts pick them up again on Resume.
        if (input.PointerHeld) input.PointerUp(input.PointerPosition);
    }

    private static void SetCaption(Button? button, string caption)
    {
        if (button?.GetComponentInChildren<Text>(includeInactive: true) is { } label && label.Content != caption) label.Content = caption;
    }

    /// <summary>Buttons sharing a row, left to right: the ones shown split the row evenly, the hidden ones give up their share.</summary>
    private void SpreadRow(params Button?[] buttons)
    {
        const float gap = 12f;
        var shown = buttons.Where(b => b is not null && b.GameObject.ActiveSelf).Select(b => b!).ToList();
        if (shown.Count == 0 || RowOf(shown[0]) is not { } row) return;
        float width = (row.SizeDelta.X - gap * (shown.Count - 1)) / shown.Count;
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i].GetComponent<RectTransform>() is not { } rect) continue;
            rect.SetAnchors(new Vector2(0f, 0.5f));
            rect.Pivot = new Vector2(0f, 0.5f);
            rect.AnchoredPosition = new Vector2(i * (width + gap), 0f);
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
            if (shown[i].GetComponentInChildren<Text>(includeInactive: true)?.GetComponent<RectTransform>() is { } caption) caption.SizeDelta = rect.SizeDelta;
        }
    }

    private RectTransform? RowOf(Component inRow)
    {
        foreach (var row in rows)
            for (var o = inRow.GameObject; o is not null; o = o.Parent)
                if (o == row.GameObject) return row;
        return null;
    }

    /// <summary>Stacks the rows that are switched on from the top of the card and fits the card to them.</summary>
    private void LayoutRows()
    {
        if (mainCard?.GetComponent<RectTransform>() is not { } card) return;
        float top = PauseMenuBuilder.TitleHeight;
        foreach (var row in rows)
        {
            if (!row.GameObject.ActiveSelf) continue;
            row.AnchoredPosition = new Vector2(0f, -top);
            top += row.SizeDelta.Y + RowGap;
        }
        card.SizeDelta = new Vector2(card.SizeDelta.X, top + PauseMenuBuilder.CardPadding - RowGap);
    }
}
