using System.Collections;
using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// A row of star images that light up one by one, each right after its burst begins: an earned
/// star turns from the dim picture to the lit one and pops in (it starts small and overshoots).
/// </summary>
public sealed class Star : Component
{
    public const float LightDelay = 0.7f;
    public const float PopTime = 0.35f;
    public const float PopStartScale = 0.35f;
    public static readonly Color DimColor = new(0.8f, 0.8f, 0.8f, 0.5f);

    public List<Image> stars = new();
    public List<ParticleEffect?> starParts = new();

    /// <summary>The earned and the not-earned picture; without them the stars only change colour.</summary>
    public Sprite? litSprite;
    public Sprite? dimSprite;

    private Routine? _showing;
    private bool _asked;

    protected override void Awake()
    {
        var images = GameObject.GetComponentsInChildren<Image>();
        // The first image is the row's own backing, not a star.
        stars = images.Count > 0 ? images.GetRange(1, images.Count - 1) : new List<Image>();
        starParts = new List<ParticleEffect?>(stars.Count);
        foreach (var star in stars) starParts.Add(star.GetComponentInChildren<ParticleEffect>());
        foreach (var star in stars) Dim(star);
    }

    // A display asked for before the row's first frame (the win panel lights its stars as it
    // opens, the match card as it pops in) must not be cut off by the row's own first-frame reset.
    protected override void Start()
    {
        if (!_asked) Init();
    }

    /// <summary>True while stars are still being lit one by one.</summary>
    public bool IsShowing => _showing is not null;

    /// <summary>How many stars are lit now.</summary>
    public int LitCount
    {
        get
        {
            int lit = 0;
            foreach (var star in stars)
                if (star.Color == Color.White) lit++;
            return lit;
        }
    }

    /// <summary>Every star dim and half transparent; a display under way is stopped.</summary>
    public void Init()
    {
        if (_showing is not null)
        {
            StopRoutine(_showing);
            _showing = null;
        }
        foreach (var star in stars) Dim(star);
    }

    /// <summary>Lights the first <paramref name="count"/> stars one by one, each after its burst begins; the rest stay dim.</summary>
    public void ShowStar(int count)
    {
        if (count < 0 || count > stars.Count)
        {
            int clamped = Math.Clamp(count, 0, stars.Count);
            Log.Warning($"Star: {count} stars asked of a row of {stars.Count}; showing {clamped}.");
            count = clamped;
        }
        if (!GameObject.ActiveInHierarchy)
        {
            Log.Warning("Star: the row is hidden; no stars shown.");
            return;
        }
        Init();
        _asked = true;
        _showing = StartRoutine(Display(count));
    }

    /// <summary>
    /// The first <paramref name="count"/> stars lit together, the rest dim: for a card that is
    /// only up a moment, or a page. With <paramref name="pop"/> each pops in as it does one by one;
    /// without, they are simply there (a page opened from the pause menu, where no time passes
    /// and a pop would stay small).
    /// </summary>
    public void ShowAtOnce(int count, bool pop = true)
    {
        count = Math.Clamp(count, 0, stars.Count);
        Init();
        _asked = true;
        for (int i = 0; i < count; i++)
        {
            if (pop) Light(stars[i]);
            else Lit(stars[i]);
        }
    }

    private IEnumerator Display(int count)
    {
        for (int i = 0; i < count; i++)
        {
            starParts[i]?.Play();
            yield return new WaitForSeconds(LightDelay);
            Light(stars[i]);
            yield return null;
        }
        _showing = null;
    }

    private void Dim(Image star)
    {
        star.Transform.DOKill();
        star.Transform.LocalScale = Vector3.One;
        star.Color = DimColor;
        if (dimSprite is not null) star.Sprite = dimSprite;
    }

    private void Lit(Image star)
    {
        star.Color = Color.White;
        if (litSprite is not null) star.Sprite = litSprite;
    }

    private void Light(Image star)
    {
        Lit(star);
        star.Transform.DOKill();
        star.Transform.LocalScale = new Vector3(PopStartScale, PopStartScale, 1f);
        star.Transform.DOScale(Vector3.One, PopTime).SetEase(Ease.OutBack);
    }
}
