using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Builds the pause menu: the small menu button in the top-right corner, always on screen, and
/// the page it opens (a dimmed backdrop with the menu card, and the controls card). Labelled rows,
/// not bare icons: a player reads what each one does.
/// </summary>
public static class PauseMenuBuilder
{
    public const string MenuName = "PauseMenu";
    public const string MenuButtonName = "MenuBtn";
    public const float MenuButtonSize = 72f;

    /// <summary>The menu button's left edge from the screen's: just right of the coin counter.</summary>
    public const float MenuButtonLeft = 20f + EconomyContent.CounterWidth + 16f;
    public const float TitleHeight = 96f;
    public const float CardPadding = 28f;
    private const float CardWidth = 560f;
    private const float RowHeight = 64f;
    private const float RowWidth = CardWidth - 2f * CardPadding;
    private const float SliderWidth = 270f;
    private const int IconPixels = 128;

    /// <summary>Action, keys, gamepad: what the controls card lists.</summary>
    public static readonly (string Action, string Keys, string Gamepad)[] Controls =
    {
        ("Advance", "Right / D  (Up / W)", "D-pad right, stick right, right trigger"),
        ("Retreat", "Left / A  (Down / S)", "D-pad left, stick left, left trigger"),
        ("Main button", "Enter / Space", "A"),
        ("Undo a stroke", "Ctrl + Z", "X"),
        ("Menu", "Esc", "Start (B goes back)"),
        ("In the menu", "arrows / WASD, Enter", "d-pad or stick, A"),
        ("Pause", "P", ""),
        ("Fullscreen", "F11", ""),
        ("Screenshot", "F12", ""),
    };

    private static readonly Lazy<Sprite> MenuIconLazy = new(DrawMenuIcon);

    public static Sprite MenuIcon => MenuIconLazy.Value;

    /// <summary>Over every other canvas, the coin counter and the flying coins included.</summary>
    public const int MenuCanvasSortingOrder = 100;

    /// <summary>
    /// Builds the menu on a canvas of its own, drawn over every other: nothing of the game shows
    /// through the backdrop or takes a press meant for the menu.
    /// </summary>
    public static PauseMenu Build(Scene scene, AudioClip? clickClip)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "MenuCanvas", MenuCanvasSortingOrder).GameObject;
        var obj = UiFactory.Stretch(canvas, MenuName).GameObject;
        obj.SetActive(false);

        // Beside the coin counter: the corner pair (gear or restart) keeps the other corner, and the
        // space over the paint board stays free for the tutorial's bubble.
        var buttonRect = UiFactory.Rect(obj, MenuButtonName, new Vector2(0f, 1f), new Vector2(MenuButtonLeft, -20f), new Vector2(MenuButtonSize));
        var buttonImage = buttonRect.AddComponent<Image>();
        buttonImage.Shape = ImageShape.Circle;
        buttonImage.Sprite = MenuIcon;
        var menuButton = buttonRect.AddComponent<Button>();
        menuButton.TargetGraphic = buttonImage;

        // The backdrop takes the pointer: a click anywhere off the card does nothing at all.
        var page = UiFactory.Stretch(obj, "Page").GameObject;
        page.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.18f, 0.6f);

        var menu = obj.AddComponent<PauseMenu>();
        menu.menuButton = menuButton;
        menu.page = page;
        menu.onClickClip = clickClip;
        BuildMainCard(page, menu);
        BuildControlsCard(page, menu);
        obj.SetActive(true);
        return menu;
    }

    private static void BuildMainCard(SceneObject page, PauseMenu menu)
    {
        var card = UiFactory.Panel(page, "MenuCard", new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, 640f));
        menu.mainCard = card.GameObject;
        UiFactory.Label(card.GameObject, "Title", "Paused", new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(RowWidth, 66f), 52f);

        var resumeRow = Row(card.GameObject, "ResumeRow", 76f);
        menu.resumeButton = UiFactory.Button(resumeRow.GameObject, "Btn_Resume", "Resume", new Vector2(0.5f), Vector2.Zero,
            new Vector2(RowWidth, 76f), Palette.ButtonGreen, 40f);
        menu.rows.Add(resumeRow);

        menu.musicSlider = Slider(LabelledRow(menu, card.GameObject, "Music"), "MusicSlider");
        menu.effectsSlider = Slider(LabelledRow(menu, card.GameObject, "Effects"), "EffectsSlider");
        menu.shakeButton = Switch(LabelledRow(menu, card.GameObject, "Screen shake"), "Btn_Shake");
        menu.fullscreenButton = Switch(LabelledRow(menu, card.GameObject, "Fullscreen"), "Btn_Fullscreen");

        // The championship, controls and the album share a row: three short page buttons side by
        // side (the menu spreads the ones it shows over the row).
        var pages = Row(card.GameObject, "PagesRow", RowHeight);
        float third = (RowWidth - 24f) / 3f;
        menu.championshipButton = UiFactory.Button(pages.GameObject, "Btn_Championship", "Championship", new Vector2(0f, 0.5f), Vector2.Zero,
            new Vector2(third, RowHeight), Palette.Gold, 22f);
        if (menu.championshipButton.GetComponentInChildren<Text>(includeInactive: true) is { } cupCaption) cupCaption.Color = Palette.Ink;
        menu.controlsButton = UiFactory.Button(pages.GameObject, "Btn_Controls", "Controls", new Vector2(0.5f), Vector2.Zero,
            new Vector2(third, RowHeight), Palette.ButtonBlue, 28f);
        menu.albumButton = UiFactory.Button(pages.GameObject, "Btn_Album", "Album", new Vector2(1f, 0.5f), Vector2.Zero,
            new Vector2(third, RowHeight), Palette.ButtonBlue, 28f);
        menu.rows.Add(pages);

        var quit = Row(card.GameObject, "QuitRow", RowHeight);
        menu.quitButton = UiFactory.Button(quit.GameObject, "Btn_MenuQuit", "Save and quit", new Vector2(0.5f), Vector2.Zero,
            new Vector2(RowWidth, RowHeight), Palette.ButtonRed, 30f);
        menu.rows.Add(quit);
    }

    private static void BuildControlsCard(SceneObject page, PauseMenu menu)
    {
        const float width = 1000f, line = 44f;
        float height = TitleHeight + line * (Controls.Length + 1) + 76f + 2f * CardPadding;
        var card = UiFactory.Panel(page, "ControlsCard", new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        menu.controlsCard = card.GameObject;
        UiFactory.Label(card.GameObject, "Title", "Controls", new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(600f, 66f), 52f);
        float[] columns = { CardPadding, 250f, 560f };
        float[] widths = { 220f, 300f, width - 560f - CardPadding };
        string[] heads = { "", "Keys", "Gamepad" };
        for (int r = -1; r < Controls.Length; r++)
        {
            float y = -TitleHeight - line * (r + 1);
            string[] cells = r < 0 ? heads : new[] { Controls[r].Action, Controls[r].Keys, Controls[r].Gamepad };
            for (int c = 0; c < 3; c++)
            {
                var label = UiFactory.Label(card.GameObject, $"Cell{r + 1}_{c}", cells[c], new Vector2(0f, 1f), new Vector2(columns[c], y),
                    new Vector2(widths[c], line), r < 0 ? 28f : 24f, r < 0 ? Palette.ButtonBlue : Palette.Ink, bold: r < 0 || c == 0);
                label.Alignment = TextAnchor.MiddleLeft;
            }
        }
        menu.controlsBackButton = UiFactory.Button(card.GameObject, "Btn_ControlsBack", "Back", new Vector2(0.5f, 0f), new Vector2(0f, CardPadding),
            new Vector2(260f, 72f), Palette.ButtonGreen, 36f);
    }

    /// <summary>A row of the card, anchored at the top centre; the menu stacks the rows when it starts.</summary>
    private static RectTransform Row(SceneObject card, string name, float height)
    {
        var row = UiFactory.Rect(card, name, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(RowWidth, height));
        return row;
    }

    /// <summary>A row with its caption on the left, added to the menu's rows; the control goes on the right.</summary>
    private static RectTransform LabelledRow(PauseMenu menu, SceneObject card, string caption)
    {
        var row = Row(card, caption.Replace(" ", "") + "Row", RowHeight);
        var label = UiFactory.Label(row.GameObject, "Label", caption, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(RowWidth - SliderWidth - 16f, RowHeight), 32f);
        label.Alignment = TextAnchor.MiddleLeft;
        menu.rows.Add(row);
        return row;
    }

    private static VolumeSlider Slider(RectTransform row, string name)
    {
        var track = UiFactory.Rect(row.GameObject, name, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(SliderWidth - 28f, 18f));
        var trackImage = track.AddComponent<Image>();
        trackImage.Shape = ImageShape.RoundedRect;
        trackImage.CornerRadius = 9f;
        trackImage.Color = Color.FromBytes(214, 218, 232);
        trackImage.OutlineColor = Palette.PanelOutline;
        trackImage.OutlineWidth = 3f;

        var fill = UiFactory.Rect(track.GameObject, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 18f));
        var fillImage = fill.AddComponent<Image>();
        fillImage.Shape = ImageShape.RoundedRect;
        fillImage.CornerRadius = 9f;
        fillImage.Color = Palette.ButtonBlue;

        // Larger than the track's height, so it is easy to catch; the whole row height answers too.
        var hit = UiFactory.Rect(track.GameObject, "Hit", new Vector2(0.5f), Vector2.Zero, new Vector2(SliderWidth, RowHeight));
        hit.AddComponent<Image>().Color = Color.Clear;

        var knob = UiFactory.Rect(track.GameObject, "Knob", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        knob.Pivot = new Vector2(0.5f);
        var knobImage = knob.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Color = Color.White;
        knobImage.OutlineColor = Palette.PanelOutline;
        knobImage.OutlineWidth = 4f;

        var slider = track.AddComponent<VolumeSlider>();
        slider.fill = fill;
        slider.knob = knob;
        return slider;
    }

    private static Button Switch(RectTransform row, string name) =>
        UiFactory.Button(row.GameObject, name, "On", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(150f, 56f), Palette.ButtonBlue, 30f);

    /// <summary>Three bars on the blue disc: the usual sign for a menu.</summary>
    private static Sprite DrawMenuIcon()
    {
        var c = new Canvas2D(IconPixels, IconPixels, Color.Clear);
        var centre = new Vector2(IconPixels * 0.5f);
        c.FillCircle(centre, 60f, Palette.ButtonBlue);
        c.StrokeCircle(centre, 59f, 6f, Palette.PanelOutline);
        for (int i = -1; i <= 1; i++)
        {
            float y = 64f + i * 22f;
            c.FillRoundRect(new Vector2(34f, y - 6f), new Vector2(94f, y + 6f), 6f, Palette.ButtonText);
        }
        return new Sprite("MenuIcon", IconPixels, IconPixels, c.ToTexture("MenuIcon"));
    }
}
