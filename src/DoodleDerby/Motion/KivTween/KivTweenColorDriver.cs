using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Motion;

/// <summary>
/// Tweens the colour of the image on its object. Unlike the other drivers it keeps its own running
/// colour and overwrites the image's colour with it every frame.
/// </summary>
public sealed class KivTweenColorDriver : KivTweenDriverBase
{
    private Color _target;
    private Vector4 _speed;
    private Image? _image;
    private Vector4 _nowColor;
    private Vector4 _targetColor;

    private Image? Img => _image ??= GetComponent<Image>();

    internal void DoColor(Color target, float duration)
    {
        if (Img is not { } image)
        {
            Log.Warning($"KivTweenColorDriver on '{GameObject.Name}': no image; the tween was not started.");
            tweenDuration = 0f;
            return;
        }
        var end = target.ToVector4();
        if (!Begin(duration, Finite(end))) return;
        _target = target;
        _nowColor = image.Color.ToVector4();
        _targetColor = end;
        _speed = (_targetColor - _nowColor) / duration;
    }

    internal void DoFade(float targetFade, float duration)
    {
        var c = Img?.Color ?? Color.White;
        DoColor(new Color(c.R, c.G, c.B, targetFade), duration);
    }

    protected override void Advance(float dt)
    {
        _nowColor += _speed * dt;
        if (Img is { } image) image.Color = ToColor(_nowColor);
    }

    protected override void Snap()
    {
        _nowColor = _targetColor;
        if (Img is { } image) image.Color = _target;
    }

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
