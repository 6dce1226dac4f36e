namespace DoodleDerby.Platform;

/// <summary>
/// The texture painted on: made when the component wakes, filled with <see cref="BaseColor"/>
/// and set as "_MainTex" of material <see cref="MaterialIndex"/> of the object's mesh renderer
/// (a material is added when the renderer has none there). Set the size before the object
/// becomes active; <see cref="Resize"/> changes it later.
/// </summary>
public sealed class PaintableTexture : Component
{
    private Texture? _texture;
    private int _width = 256;
    private int _height = 256;

    public int Width
    {
        get => _texture?.Width ?? _width;
        set => _width = value;
    }

    public int Height
    {
        get => _texture?.Height ?? _height;
        set => _height = value;
    }

    public TextureFormat Format { get; set; } = TextureFormat.RGBA32;

    /// <summary>The blank state <see cref="Clear()"/> returns to.</summary>
    public Color BaseColor { get; set; } = Color.White;

    public int MaterialIndex { get; set; }

    /// <summary>The painted pixels (made on first use).</summary>
    public Texture Texture => _texture ??= Create();

    /// <summary>The strokes painted since the last clear, newest last, for <see cref="Undo"/>.</summary>
    public StrokeHistory History { get; } = new();

    public bool CanUndo => History.CanUndo;

    /// <summary>Takes back the newest stroke; false when there is none.</summary>
    public bool Undo() => History.Undo();

    /// <summary>
    /// True when nothing is painted: every pixel holds <see cref="BaseColor"/>. An empty history
    /// does not say so, since it forgets its oldest strokes past its bounds.
    /// </summary>
    public bool IsBlank
    {
        get
        {
            var t = Texture;
            var raw = t.RawData;
            int bpp = t.BytesPerPixel;
            if (raw.Length < bpp) return true;
            var c = t.GetPixel(0, 0);
            const float byteStep = 1.5f / 255f;
            if (MathF.Abs(c.R - BaseColor.R) > byteStep || MathF.Abs(c.G - BaseColor.G) > byteStep || MathF.Abs(c.B - BaseColor.B) > byteStep
                || (t.HasAlpha && MathF.Abs(c.A - BaseColor.A) > byteStep)) return false;
            var first = raw[..bpp];
            for (int o = bpp; o + bpp <= raw.Length; o += bpp)
                if (!raw.Slice(o, bpp).SequenceEqual(first)) return false;
            return true;
        }
    }

    /// <summary>Back to the blank <see cref="BaseColor"/>.</summary>
    public void Clear() => Clear(BaseColor);

    /// <summary>Fills with <paramref name="color"/>; a wiped board has no strokes left to take back.</summary>
    public void Clear(Color color)
    {
        Texture.Fill(color);
        Texture.Apply();
        History.Clear();
    }

    /// <summary>A new texture holding exactly what is painted now; later painting does not touch it.</summary>
    public Texture GetReadableCopy() => Texture.Copy(name: $"{GameObject.Name} paint copy");

    /// <summary>Starts over with a blank texture of the new size, shown on the renderer.</summary>
    public void Resize(int width, int height)
    {
        _width = width;
        _height = height;
        _texture = Create();
        History.Clear();
        Bind();
    }

    protected internal override void Awake()
    {
        _ = Texture;
        Bind();
    }

    private Texture Create()
    {
        var t = new Texture(_width, _height, Format, Log, $"{GameObject.Name} paint") { FilterMode = FilterMode.Bilinear };
        t.Fill(BaseColor);
        t.Apply();
        return t;
    }

    private void Bind()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Log.Warning($"PaintableTexture on '{GameObject.Name}': no MeshRenderer, the paint is not shown.");
            return;
        }
        int index = Math.Max(0, MaterialIndex);
        while (renderer.Materials.Count <= index) renderer.Materials.Add(new Material("Unlit", $"{GameObject.Name} paint"));
        renderer.Materials[index].MainTexture = Texture;
    }
}
