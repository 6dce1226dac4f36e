namespace DoodleDerby.Platform;

/// <summary>
/// Named shader properties the host binds when it draws: colours, textures and floats. Every
/// material has "_BaseColor" (white) and "_MainTex" (none) from the start. Materials are shared
/// by reference: renderers that hold the same material change together; give an object its own
/// with the copy constructor.
/// </summary>
public sealed class Material
{
    public const string BaseColorProperty = "_BaseColor";
    public const string MainTextureProperty = "_MainTex";

    /// <summary>
    /// Lit like "Lit", but with the light worked out at the vertices: cheaper to fill, for big
    /// low-poly static scenery where light across a face hardly changes.
    /// </summary>
    public const string LitPerVertexShader = "Lit/Vertex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string shaderName = "Lit", string? name = null)
    {
        ShaderName = string.IsNullOrEmpty(shaderName) ? "Lit" : shaderName;
        Name = name ?? ShaderName;
        _colors[BaseColorProperty] = Color.White;
        _textures[MainTextureProperty] = null;
    }

    /// <summary>An independent copy (textures are shared, they are pictures, not settings).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        Transparent = source.Transparent;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary>Which shader the host uses ("Lit", "Unlit", "Sprites/Default"...); unknown names draw lit.</summary>
    public string ShaderName { get; set; }

    /// <summary>Drawn blended after the opaque objects (particles, trails, fades).</summary>
    public bool Transparent { get; set; }

    /// <summary>Bumped on every property change, so the host can cache bindings.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(BaseColorProperty);
        set => SetColor(BaseColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetColor(string property, Color color)
    {
        if (string.IsNullOrEmpty(property)) return;
        _colors[property] = color;
        Version++;
    }

    /// <summary>The colour property, or white when the material has none of that name.</summary>
    public Color GetColor(string property) =>
        property is not null && _colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetTexture(string property, Texture? texture)
    {
        if (string.IsNullOrEmpty(property)) return;
        _textures[property] = texture;
        Version++;
    }

    public Texture? GetTexture(string property) =>
        property is not null && _textures.TryGetValue(property, out var t) ? t : null;

    public void SetFloat(string property, float value)
    {
        if (string.IsNullOrEmpty(property) || !float.IsFinite(value)) return;
        _floats[property] = value;
        Version++;
    }

    public float GetFloat(string property) =>
        property is not null && _floats.TryGetValue(property, out var f) ? f : 0f;

    public bool HasProperty(string property) =>
        property is not null && (_colors.ContainsKey(property) || _textures.ContainsKey(property) || _floats.ContainsKey(property));

    public override string ToString() => $"Material '{Name}' ({ShaderName})";
}
