using DoodleDerby.Core;
using DoodleDerby.Motion;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>
/// The paint board: its paint surface, the two paint tools (exactly one live, chosen by
/// <see cref="isUseSphere"/>), the matcher, and the choice of the best candidate picture.
/// </summary>
public sealed class Board_Match : Component
{
    /// <summary>Added to the target's score: a drawn picture must beat the target by more than this.</summary>
    public const float TargetBonus = 0.2f;

    private PaintableTexture? paintTexture;
    public DecalPainter? paint_Decal;
    public SpherePainter? paint_Sphere;
    public TextureMatch? textureMatch;
    public bool isUseSphere;
    public SceneObject? board_Replace;
    public Material? mat_Replace;

    public PaintableTexture? PaintTexture => paintTexture;

    /// <summary>A new readable copy of exactly what is painted now, at the surface's resolution.</summary>
    public Texture? CompletedTex => paintTexture?.GetReadableCopy();

    /// <summary>The live tool: the one whose object is active.</summary>
    public PaintTool? ActiveTool =>
        paint_Sphere is { GameObject.ActiveInHierarchy: true } ? paint_Sphere
        : paint_Decal is { GameObject.ActiveInHierarchy: true } ? paint_Decal
        : null;

    protected override void Awake()
    {
        paintTexture = GetComponent<PaintableTexture>();
        paint_Decal = GetComponentInChildren<DecalPainter>(includeInactive: true);
        paint_Sphere = GetComponentInChildren<SpherePainter>(includeInactive: true);
        textureMatch = GetComponentInChildren<TextureMatch>(includeInactive: true);
        if (paintTexture is null) Log.Error($"Board_Match on '{GameObject.Name}': no paintable texture; nothing can be painted.");
        if (paint_Decal is null || paint_Sphere is null) Log.Error($"Board_Match on '{GameObject.Name}': a paint tool is missing.");
        if (textureMatch is null) Log.Error($"Board_Match on '{GameObject.Name}': no matcher; every painting scores 0.");
        var renderer = board_Replace?.GetComponent<MeshRenderer>();
        if (renderer is { Materials.Count: >= 2 }) mat_Replace = renderer.Materials[1];
        else if (board_Replace is not null) Log.Warning($"Board_Match: '{board_Replace.Name}' has no second material; the finished painting cannot be shown on it.");
    }

    protected override void Start() => ChooseTool();

    /// <summary>Switches the tools by activation so that exactly one paints.</summary>
    public void ChooseTool()
    {
        paint_Decal?.GameObject.SetActive(!isUseSphere);
        paint_Sphere?.GameObject.SetActive(isUseSphere);
    }

    public void Init() => board_Replace?.SetActive(false);

    /// <summary>The picture the last scoring chose, and how alike the painting was to it (0..1, no bonus).</summary>
    public Texture? LastWinner { get; private set; }
    public float LastSimilarity { get; private set; }

    /// <summary>How alike the last scored painting was to the level's own model (0..1, no bonus).</summary>
    public float LastLikeness { get; private set; }

    /// <summary>The copy of the painting the last scoring judged: what was taken into the fight.</summary>
    public Texture? LastPainting { get; private set; }

    private TextureManager? _textures;

    // The catalogue, found once; the board may score before its own first frame (a fight pressed
    // in the frame the level starts), so it is looked up at first use rather than in Start.
    private TextureManager Textures => _textures ?? throw new InvalidOperationException("Board_Match: no picture catalogue was wired when the scene was built.");

    /// <summary>Wired when the scene is built: the catalogue the painting is scored against.</summary>
    public TextureManager? textures { get => _textures; set => _textures = value; }

    /// <summary>
    /// Scores the painting against the level's target and three drawn pictures and returns the
    /// best. The target carries a bonus of <see cref="TargetBonus"/>, and only a strictly higher
    /// score replaces the best so far, so ties stay with the earlier picture in the list.
    /// </summary>
    public Texture? GetHighestMatchTexture()
    {
        var textures = Textures;
        var target = textures.GetTargetTex();
        if (target is null)
        {
            Log.Error("Board_Match: the level's model picture is not in the catalogue; no carrier can be chosen.");
            return null;
        }
        var list = textures.GetMatchTexList(target);
        // One copy serves every candidate: nothing paints between them, and the copy is also the
        // picture the player takes into the fight (card, flag, album).
        var painting = CompletedTex;
        Texture? best = null;
        float bestRate = 0f, bestRaw = 0f, likeness = 0f;
        foreach (var candidate in list)
        {
            float raw = textureMatch?.GetMatchRate(candidate, painting) ?? 0f;
            bool isTarget = ReferenceEquals(candidate, target);
            if (isTarget) likeness = raw;
            float rate = isTarget ? raw + TargetBonus : raw;
            if (rate > bestRate)
            {
                best = candidate;
                bestRate = rate;
                bestRaw = raw;
            }
        }
        LastWinner = best;
        LastSimilarity = bestRaw;
        LastLikeness = likeness;
        LastPainting = painting;
        return best;
    }

    /// <summary>Shows the finished painting on the stand-in board for a second.</summary>
    public void PaintCompleted()
    {
        if (board_Replace is null) return;
        board_Replace.SetActive(true);
        mat_Replace?.SetTexture(Material.MainTextureProperty, CompletedTex);
        var replace = board_Replace;
        ExtendTools.TweenForDelay(1f, 1, () => replace.SetActive(false));
    }
}
