namespace DoodleDerby.Platform;

public enum SelectionLook { Normal, Highlighted, Pressed, Disabled }

public enum SelectionTransition { None, ColorTint }

/// <summary>The tints of the four looks; they multiply the target graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionLook look) => look switch
    {
        SelectionLook.Highlighted => Highlighted,
        SelectionLook.Pressed => Pressed,
        SelectionLook.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of pointer-driven controls: the interactable switch and the looks (normal, hovered, pressed,
/// disabled) shown on a target graphic. Looks change at once, with no fade, so tests and the host
/// see the same state in the same frame.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private Graphic? _target;
    private bool _targetSet;
    private ColorBlock _colors = ColorBlock.Default;
    private SelectionTransition _transition = SelectionTransition.ColorTint;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pointerDown = false; // a press in progress cannot finish as a click
            RefreshLook();
        }
    }

    public SelectionTransition Transition
    {
        get => _transition;
        set { _transition = value; RefreshLook(); }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; RefreshLook(); }
    }

    /// <summary>The graphic the look is applied to; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set
        {
            var old = TargetGraphic;
            if (old is not null && old != value) old.StateTint = Color.White;
            _target = value;
            _targetSet = true;
            RefreshLook();
        }
    }

    /// <summary>The look the host shows now.</summary>
    public SelectionLook CurrentLook { get; private set; } = SelectionLook.Normal;

    /// <summary>Hovered by the pointer (this object or a child of it is the topmost hit).</summary>
    public bool IsPointerInside => _pointerInside;

    /// <summary>A press began here and has not been released yet.</summary>
    public bool IsPressed => _pointerDown;

    /// <summary>Whether a click or a keyboard press would act now.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerEnter(PointerEventData data)
    {
        _pointerInside = true;
        RefreshLook();
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        _pointerInside = false;
        RefreshLook();
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        RefreshLook();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        _pointerDown = false;
        RefreshLook();
    }

    protected internal override void OnEnable() => RefreshLook();

    protected internal override void OnDisable()
    {
        _pointerInside = false;
        _pointerDown = false;
        RefreshLook();
    }

    protected void RefreshLook()
    {
        if (GameObject is null) return;
        var look = !_interactable ? SelectionLook.Disabled
            : _pointerDown && _pointerInside ? SelectionLook.Pressed
            : _pointerInside ? SelectionLook.Highlighted
            : SelectionLook.Normal;
        CurrentLook = look;
        var target = TargetGraphic;
        if (target is not null) target.StateTint = _transition == SelectionTransition.ColorTint ? _colors.For(look) : Color.White;
    }
}

/// <summary>
/// A push button. A click fires on release over the same button that took the press;
/// <see cref="Press"/> (keyboard shortcuts) runs the same path, so a disabled or hidden button
/// ignores both.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData data) => Press();

    /// <summary>Clicks the button if it is interactable and active; true when the listeners ran.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke(Scene, "Button.OnClick");
        return true;
    }
}

/// <summary>An on/off switch (sound, vibration). The optional check graphic is shown only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ShowGraphic(); }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowGraphic();
            OnValueChanged.Invoke(Scene, value, "Toggle.OnValueChanged");
        }
    }

    /// <summary>Sets the state without running the listeners (loading stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData data) => Press();

    /// <summary>Flips the switch through the same path as a click.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        IsOn = !_isOn;
        return true;
    }

    private void ShowGraphic()
    {
        if (_graphic is not null) _graphic.Enabled = _isOn;
    }
}
