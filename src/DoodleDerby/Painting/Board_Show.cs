using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>The display board: shows the level's model picture on its second material.</summary>
public sealed class Board_Show : Component
{
    public Material? showMat;

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null || renderer.Materials.Count < 2)
        {
            Log.Error($"Board_Show on '{GameObject.Name}': the board needs a mesh renderer with two materials; the picture is not shown.");
            return;
        }
        showMat = renderer.Materials[1];
    }

    private TextureManager? _textures;

    // Found at first use: the board panel asks for the picture from its own Start, which may come
    // before this board's.
    private TextureManager Textures => _textures ?? throw new InvalidOperationException("Board_Show: no picture catalogue was wired when the scene was built.");

    /// <summary>Wired when the scene is built: the catalogue whose model picture the board shows.</summary>
    public TextureManager? textures { get => _textures; set => _textures = value; }

    public void SetShowTexture()
    {
        if (showMat is null) return;
        var picture = Textures.CurrentTex;
        if (picture is null) Log.Warning("Board_Show: the catalogue has no model picture for this level.");
        showMat.SetTexture(Material.MainTextureProperty, picture);
    }
}
