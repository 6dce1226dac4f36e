namespace DoodleDerby.Platform;

/// <summary>
/// The scene's sun for the host's lit shader: a directional light shining along its object's
/// forward axis (+Z), plus the ambient colour that fills the shadows.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    private float _intensity = 1f;
    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) && value >= 0f ? value : _intensity;
    }

    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    public bool CastShadows { get; set; }

    /// <summary>Direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;
}
