using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// A horizontal slider for a 0..1 value: press anywhere on the track and drag. The value follows
/// the pointer while the press lasts, even when it wanders off the track, and is reported once
/// more when the press ends (the place to store it). The fill and the knob show the value.
/// </summary>
public sealed class VolumeSlider : Component, IPointerDownHandler, IPointerUpHandler
{
    private float _value = 1f;
    private bool _dragging;

    /// <summary>The coloured part of the track, anchored at its left edge; its width follows the value.</summary>
    public RectTransform? fill;

    /// <summary>The round handle, anchored at the track's left edge; it moves along it.</summary>
    public RectTransform? knob;

    /// <summary>Raised with every change of value while dragging.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Raised with the final value when a press ends.</summary>
    public UIEvent<float> OnRelease { get; } = new();

    public bool IsDragging => _dragging;

    public float Value
    {
        get => _value;
        set
        {
            if (!float.IsFinite(value)) return;
            _value = Math.Clamp(value, 0f, 1f);
            Show();
        }
    }

    protected override void Start() => Show();

    /// <summary>Moves the value by <paramref name="by"/> (keys and the gamepad), reported as a drag and its release are.</summary>
    public void Nudge(float by)
    {
        if (!float.IsFinite(by)) return;
        float v = Math.Clamp(_value + by, 0f, 1f);
        // Steps land on round values, so ten presses from full reach exactly nothing.
        v = MathF.Round(v * 100f) / 100f;
        if (v == _value) return;
        _value = v;
        Show();
        OnValueChanged.Invoke(Scene, v, $"VolumeSlider '{Name}'");
        OnRelease.Invoke(Scene, v, $"VolumeSlider '{Name}' release");
    }

    public void OnPointerDown(PointerEventData data)
    {
        _dragging = true;
        Follow(data.Position);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!_dragging) return;
        Follow(data.Position);
        _dragging = false;
        OnRelease.Invoke(Scene, _value, $"VolumeSlider '{Name}' release");
    }

    protected override void Update()
    {
        if (_dragging) Follow(Scene.Input.PointerPosition);
    }

    protected override void OnDisable() => _dragging = false;

    private void Follow(Vector2 screen)
    {
        if (GetComponent<RectTransform>() is not { } track) return;
        var r = track.ScreenRect;
        if (r.Width <= 0f || !float.IsFinite(screen.X)) return;
        float v = Math.Clamp((screen.X - r.X) / r.Width, 0f, 1f);
        if (v == _value) return;
        _value = v;
        Show();
        OnValueChanged.Invoke(Scene, v, $"VolumeSlider '{Name}'");
    }

    private void Show()
    {
        if (GetComponent<RectTransform>() is not { } track) return;
        float width = track.SizeDelta.X;
        if (fill is not null) fill.SizeDelta = new Vector2(width * _value, fill.SizeDelta.Y);
        if (knob is not null) knob.AnchoredPosition = new Vector2(width * _value, knob.AnchoredPosition.Y);
    }
}
