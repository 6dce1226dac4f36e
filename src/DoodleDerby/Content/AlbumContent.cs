using System.Numerics;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Content;

/// <summary>
/// The album page: a card over a dimmed screen with two rows of four doodles, each on white paper
/// with the picture it matched pinned to its corner, and Newer / Close / Older along the bottom.
/// </summary>
public static class AlbumContent
{
    public const string PanelName = "AlbumPanel";
    public const string CloseButtonName = "AlbumCloseBtn";
    public const string OlderButtonName = "AlbumOlderBtn";
    public const string NewerButtonName = "AlbumNewerBtn";

    private const int Columns = 4;
    private static readonly Vector2 CardSize = new(1120f, 600f);
    private static readonly Vector2 CellSize = new(250f, 214f);
    private const float PaperSide = 150f;

    /// <summary>Builds the page, hidden, under <paramref name="uiRoot"/>; before the panel registry is added, so it is registered.</summary>
    public static AlbumPanel Build(SceneObject uiRoot, AudioClip? clickClip)
    {
        var obj = UiFactory.Stretch(uiRoot, PanelName).GameObject;
        obj.SetActive(false);
        // The backdrop takes every press: painting, buttons and the gear stay out of reach under it.
        obj.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.6f);
        // Low enough to leave the coin counter (on the canvas above) its own corner.
        var card = UiFactory.Panel(obj, "Card", new Vector2(0.5f), new Vector2(0f, -42f), CardSize);
        UiFactory.Label(card.GameObject, "Title", "Doodle album", new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(600f, 56f), 44f, Palette.ButtonBlue);
        var count = UiFactory.Label(card.GameObject, "Count", "", new Vector2(1f, 1f), new Vector2(-32f, -20f), new Vector2(220f, 44f), 28f, Palette.Ink, bold: false);
        count.Alignment = TextAnchor.MiddleRight;
        var empty = UiFactory.Label(card.GameObject, "Empty", "No doodles yet: paint one and take it into a fight!",
            new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(900f, 60f), 34f, Palette.Ink, bold: false);

        BuildTrophy(card.GameObject);

        var panel = obj.AddComponent<AlbumPanel>();
        float left = (CardSize.X - Columns * CellSize.X) * 0.5f;
        for (int i = 0; i < AlbumPanel.PageSize; i++)
        {
            int column = i % Columns, row = i / Columns;
            var at = new Vector2(left + column * CellSize.X, -74f - row * (CellSize.Y + 8f));
            panel.cells.Add(BuildCell(card.GameObject, $"Cell{i}", at));
        }

        var newer = UiFactory.Button(card.GameObject, NewerButtonName, "\u00ab Newer", new Vector2(0f, 0f), new Vector2(40f, 14f), new Vector2(220f, 68f), Palette.ButtonBlue, 30f);
        var close = UiFactory.Button(card.GameObject, CloseButtonName, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(240f, 68f), Palette.ButtonOrange, 32f);
        var older = UiFactory.Button(card.GameObject, OlderButtonName, "Older \u00bb", new Vector2(1f, 0f), new Vector2(-40f, 14f), new Vector2(220f, 68f), Palette.ButtonBlue, 30f);

        panel.closeBtn = close;
        panel.newerBtn = newer;
        panel.olderBtn = older;
        panel.countText = count;
        panel.emptyText = empty;
        panel.onClickClip = clickClip;
        return panel;
    }

    private static AlbumCell BuildCell(SceneObject card, string name, Vector2 at)
    {
        var rect = UiFactory.Rect(card, name, new Vector2(0f, 1f), at, CellSize);
        var obj = rect.GameObject;
        var paper = UiFactory.Panel(obj, "Paper", new Vector2(0.5f, 1f), new Vector2(-14f, -4f), new Vector2(PaperSide, PaperSide), Color.White);
        paper.CornerRadius = 10f;
        paper.RaycastTarget = false;
        var doodle = UiFactory.Rect(paper.GameObject, "Doodle", new Vector2(0.5f), Vector2.Zero, new Vector2(PaperSide - 12f)).AddComponent<Image>();
        doodle.PreserveAspect = true;
        doodle.RaycastTarget = false;
        // The matched picture pinned over the paper's lower right corner: "this became that".
        var pin = UiFactory.Panel(obj, "MatchedFrame", new Vector2(0.5f, 1f), new Vector2(76f, -80f), new Vector2(76f, 76f));
        pin.CornerRadius = 12f;
        pin.RaycastTarget = false;
        var matched = UiFactory.Rect(pin.GameObject, "Matched", new Vector2(0.5f), Vector2.Zero, new Vector2(68f, 68f)).AddComponent<Image>();
        matched.PreserveAspect = true;
        matched.RaycastTarget = false;
        var caption = UiFactory.Label(obj, "Caption", "", new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(CellSize.X, 56f), 24f, Palette.Ink);
        // The stars on a dark pill over the paper's lower left corner, clear of the pinned picture.
        var row = UiFactory.Panel(obj, "Stars", new Vector2(0.5f, 1f), new Vector2(-46f, -116f), new Vector2(112f, 40f), Palette.Ink);
        row.CornerRadius = 20f;
        row.OutlineWidth = 0f;
        row.RaycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            var star = UiFactory.Rect(row.GameObject, $"Star{i}", new Vector2(0.5f), new Vector2(-34f + 34f * i, 0f), new Vector2(34f, 34f)).AddComponent<Image>();
            star.Sprite = StarArt.Dim;
            star.PreserveAspect = true;
            star.RaycastTarget = false;
        }
        var stars = row.GameObject.AddComponent<Star>();
        stars.litSprite = StarArt.Lit;
        stars.dimSprite = StarArt.Dim;
        var cell = obj.AddComponent<AlbumCell>();
        cell.stars = stars;
        cell.doodle = doodle;
        cell.matched = matched;
        cell.caption = caption;
        obj.SetActive(false);
        return cell;
    }

    /// <summary>The championship's cup in the card's top left corner, with the titles won beside it.</summary>
    private static void BuildTrophy(SceneObject card)
    {
        var shelf = UiFactory.Rect(card, "Trophy", new Vector2(0f, 1f), new Vector2(24f, -8f), new Vector2(300f, 64f));
        var cup = UiFactory.Rect(shelf.GameObject, "Cup", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(64f, 64f)).AddComponent<Image>();
        cup.Sprite = TrophyArt.Cup;
        cup.PreserveAspect = true;
        cup.RaycastTarget = false;
        var caption = UiFactory.Label(shelf.GameObject, "Titles", "", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(230f, 44f), 26f, Palette.Ink);
        caption.Alignment = TextAnchor.MiddleLeft;
        var trophy = shelf.AddComponent<Championship.AlbumTrophy>();
        trophy.cup = cup;
        trophy.caption = caption;
    }
}
