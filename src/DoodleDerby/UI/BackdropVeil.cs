using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Dims an element that is drawn on a canvas above the panels' backdrops (the coin counter, which
/// sits over everything so the coins can fly into it) exactly as the backdrop that is up would
/// have dimmed it from below: the veil takes that backdrop's colour, over the element only.
/// It lifts while <see cref="liftWhile"/> holds (coins landing on the counter are worth seeing).
/// </summary>
public sealed class BackdropVeil : Component
{
    /// <summary>Setting: the full-screen backdrops of the panels that dim the screen.</summary>
    public List<Image> backdrops = new();

    /// <summary>Setting: the veil over the element, a child drawn after the element's own parts.</summary>
    public Image? veil;

    /// <summary>Setting (optional): while this says yes, the element shows bright under any backdrop.</summary>
    public Func<bool>? liftWhile;

    /// <summary>The backdrop whose dimming the veil shows now, or null.</summary>
    public Image? Following { get; private set; }

    protected override void LateUpdate()
    {
        if (veil is null) return;
        Image? up = null;
        if (liftWhile is null || !liftWhile())
        {
            foreach (var backdrop in backdrops)
                if (backdrop.IsActiveAndEnabled) { up = backdrop; break; }
        }
        Following = up;
        if (up is not null && veil.Color != up.Color) veil.Color = up.Color;
        if (veil.GameObject.ActiveSelf != (up is not null)) veil.GameObject.SetActive(up is not null);
    }
}
