using System.Globalization;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Championship;

/// <summary>
/// The album page's trophy shelf: the championship cup and the titles won, shown once there is a
/// title, with the best round beside it before that. Read from the store each time the page opens,
/// so a title won a minute ago is on the shelf.
/// </summary>
public sealed class AlbumTrophy : Component
{
    public Image? cup;
    public Text? caption;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var prefs = GameContext.Current?.Prefs;
        var progress = prefs is null ? null : new ChampionshipProgress(prefs, Log);
        int titles = progress?.Titles ?? 0, best = progress?.BestRound ?? 0;
        cup?.GameObject.SetActive(titles > 0);
        if (caption is null) return;
        caption.GameObject.SetActive(titles > 0 || best > 0);
        caption.Content = titles switch
        {
            0 => $"Best round {best.ToString(CultureInfo.InvariantCulture)}",
            1 => "Champion!",
            _ => $"Champion \u00d7{titles.ToString(CultureInfo.InvariantCulture)}",
        };
    }
}
