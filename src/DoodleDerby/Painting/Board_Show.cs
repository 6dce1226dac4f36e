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
    private TextureManager Textures => _textures ??= FuncManager.GetManager<TextureManager>();

    public void SetShowTexture()
    {
        if (showMat is null) return;
        var picture = Textures.CurrentTex;
        if (picture is null) Log.Warning("Board_Show: the catalogue has no model picture for this level.");
        showMat.SetTexture(Material.MainTextureProperty, picture);
    }
}
