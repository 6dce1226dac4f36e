using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>One catalogue entry: the picture shown as the model, the picture a painting is scored against, the carrier it yields.</summary>
public sealed record TextureToModel(Texture ShowTexture, Texture MatchTexture, ObjectTemplate Carrier);

/// <summary>
/// The picture catalogue: picks the model picture of the level, draws the candidates a painting
/// is scored against, and maps the winning picture to its carrier template.
/// </summary>
public sealed class TextureManager : BaseFuncManager
{
    public List<TextureToModel> textureToModels = new();
    public readonly List<Texture> showTextures = new();
    public readonly List<Texture> matchTexture = new();
    public readonly List<Texture> matchTexList = new();

    /// <summary>Played by the player carrier on every collision.</summary>
    public AudioClip? collisionClip;

    /// <summary>Wired when the scene is built: the level number picks the model picture.</summary>
    public LevelManager? level;

    public Texture? CurrentTex { get; private set; }

    public List<Texture> MatchTexture => matchTexture;

    protected override void Awake()
    {
        showTextures.Clear();
        matchTexture.Clear();
        foreach (var entry in textureToModels) showTextures.Add(entry.ShowTexture);
        foreach (var entry in textureToModels) matchTexture.Add(entry.MatchTexture);
        CurrentTex = GetShowTexture();
    }

    /// <summary>After a win the new level's picture; a restart keeps the picture.</summary>
    public void WinOrFailed(bool isWin)
    {
        if (isWin) CurrentTex = GetShowTexture();
    }

    /// <summary>Shows <paramref name="picture"/> (one of the catalogue's model pictures) as the model, whatever the level number says.</summary>
    public bool ShowPicture(Texture picture)
    {
        if (!showTextures.Contains(picture))
        {
            Log.Warning($"TextureManager: '{picture?.Name}' is not a model picture of the catalogue; the model stays.");
            return false;
        }
        CurrentTex = picture;
        return true;
    }

    private Texture? GetShowTexture()
    {
        int k = showTextures.Count;
        if (k == 0)
        {
            Log.Error("TextureManager: the picture catalogue is empty.");
            return null;
        }
        if (level is null)
        {
            Log.Error("TextureManager: no level manager was wired; showing the first picture.");
            return showTextures[0];
        }
        int n = level.LevelNum;
        if (n >= 1 && n <= k) return showTextures[n - 1];
        return showTextures[Scene.Random.Range(0, k)];
    }

    /// <summary>The match picture of the first entry whose show picture is the current one.</summary>
    public Texture? GetTargetTex()
    {
        foreach (var entry in textureToModels)
            if (ReferenceEquals(entry.ShowTexture, CurrentTex)) return entry.MatchTexture;
        return null;
    }

    /// <summary>
    /// The target first, then three independent draws that are never the target (the same other
    /// picture may come up more than once). Returns the one shared list, refilled by each call.
    /// </summary>
    public List<Texture> GetMatchTexList(Texture target)
    {
        matchTexList.Clear();
        matchTexList.Add(target);
        bool anyOther = false;
        foreach (var t in matchTexture)
            if (!ReferenceEquals(t, target)) { anyOther = true; break; }
        if (!anyOther)
        {
            // Drawing "again until not the target" would never end.
            Log.Warning("TextureManager: no catalogue picture differs from the target; the candidates are the target alone.");
            return matchTexList;
        }
        for (int i = 0; i < 3; i++)
        {
            Texture drawn;
            do drawn = DrawOne();
            while (ReferenceEquals(drawn, target));
            matchTexList.Add(drawn);
        }
        return matchTexList;
    }

    /// <summary>Every entry gets a fresh random GUID; the entry with the smallest key wins, so each is equally likely.</summary>
    private Texture DrawOne()
    {
        Texture? best = null;
        Guid bestKey = default;
        foreach (var t in matchTexture)
        {
            var key = Scene.Random.NewGuid();
            if (best is null || key.CompareTo(bestKey) < 0)
            {
                best = t;
                bestKey = key;
            }
        }
        return best!;
    }

    /// <summary>The carrier of the first entry whose match picture is <paramref name="texture"/>.</summary>
    public ObjectTemplate? GetCarrier(Texture? texture)
    {
        foreach (var entry in textureToModels)
            if (ReferenceEquals(entry.MatchTexture, texture)) return entry.Carrier;
        return null;
    }
}
