/*
 * Builds two pieces of championship UI in code under a given root: a full-screen card and a button
 * that opens from the corner of the screen. Each build method creates its objects, then hands the
 * references that change at run time to a component, which it returns. Texts that depend on the
 * championship start empty, and both the card and the button are left inactive, so nothing shows
 * until other code activates them. The two methods share no state and can run in either order.
 */
using System.Numerics;
using DoodleDerby.Championship;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>The championship's card (rival intro, round won, out, champion) and its button on the painting screen.</summary>
public static class ChampionshipContent
{
    public const string PanelName = "ChampionshipPanel";
    public const string PrimaryButtonName = "ChampionshipPrimaryBtn";
    public const string LeaveButtonName = "ChampionshipLeaveBtn";
    public const string EntryButtonName = "ChampionshipBtn";
    public const string UnlockNoteName = "ChampionshipUnlockNote";

    /// <summary>
    /// The offsets in BuildPanel are tuned to this height. Rows hung from the top end 356 down
    /// (picture frame 186 + 170, trait 280 + 76), and rows stacked from the bottom reach 272 up
    /// (purse 200 + 72). With 640 that leaves a gap of 12, so a shorter card would make them
    /// collide.
    /// </summary>
    private static readonly Vector2 CardSize = new(640f, 640f);

    /// <summary>The card, hidden, under <paramref name="uiRoot"/>; built before the panel registry, so it is registered.</summary>
    public static ChampionshipPanel BuildPanel(SceneObject uiRoot, AudioClip? click)
    {
        var obj = UiFactory.Stretch(uiRoot, PanelName).GameObject;
        // Switched off before any component is added, so ChampionshipPanel never sits on an active
        // object with its fields still unset.
        obj.SetActive(false);
        // The backdrop takes every press: the boards and the drive buttons stay out of reach under the card.
        obj.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.5f);
        var card = UiFactory.Panel(obj, "Card", new Vector2(0.5f), new Vector2(0f, -24f), CardSize).GameObject;
        var title = UiFactory.Label(card, "Title", "", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(580f, 66f), 52f, Palette.ButtonBlue);

        var plate = UiFactory.Panel(card, "NamePlate", new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(380f, 72f));
        // Half of the 72 height, which rounds the ends fully; change the two together.
        plate.CornerRadius = 36f;
        plate.RaycastTarget = false;
        var name = UiFactory.Label(plate.GameObject, "Name", "", new Vector2(0.5f), Vector2.Zero, new Vector2(380f, 72f), 48f);

        var frame = UiFactory.Panel(card, "PictureFrame", new Vector2(0f, 1f), new Vector2(36f, -186f), new Vector2(170f, 170f), Color.White);
        frame.CornerRadius = 16f;
        frame.RaycastTarget = false;
        // 156 inside the 170 frame leaves a white border of 7 on each side.
        var picture = UiFactory.Rect(frame.GameObject, "Picture", new Vector2(0.5f), Vector2.Zero, new Vector2(156f, 156f)).AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // The cup takes the same upper left place as the picture frame, so the two are meant to be
        // shown one at a time.
        var cup = UiFactory.Rect(card, "Cup", new Vector2(0f, 1f), new Vector2(36f, -150f), new Vector2(180f, 180f)).AddComponent<Image>();
        cup.Sprite = TrophyArt.Cup;
        cup.PreserveAspect = true;
        cup.RaycastTarget = false;

        // Starts at 230, which is 24 past the frame's right edge (36 + 170), and ends at 610,
        // inside the card's 640.
        var motto = UiFactory.Label(card, "Motto", "", new Vector2(0f, 1f), new Vector2(230f, -196f), new Vector2(380f, 76f), 28f, Palette.Ink, bold: false);
        motto.Alignment = TextAnchor.MiddleLeft;
        var trait = UiFactory.Label(card, "Trait", "", new Vector2(0f, 1f), new Vector2(230f, -280f), new Vector2(380f, 76f), 28f, Palette.ButtonOrange);
        trait.Alignment = TextAnchor.MiddleLeft;

        var pill = UiFactory.Panel(card, "Purse", new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(280f, 72f), Palette.Gold);
        pill.RaycastTarget = false;
        // Lightened toward white, since plain gold would vanish against the gold pill.
        EconomyContent.CoinImage(pill.GameObject, "Coin", new Vector2(0f, 0.5f), new Vector2(16f, 0f), 50f).Color = Color.Lerp(Palette.Gold, Color.White, 0.55f);
        var purse = UiFactory.Label(pill.GameObject, "Amount", "", new Vector2(0.5f), new Vector2(26f, 0f), new Vector2(210f, 66f), 40f, Palette.Ink);
        var bonus = UiFactory.Label(card, "Bonus", "", new Vector2(0.5f, 0f), new Vector2(0f, 142f), new Vector2(600f, 44f), 28f, Color.FromBytes(40, 160, 88));
        // The 44 high row holds one line of size 28 text; a second would spill toward the purse or
        // the buttons.
        bonus.Wrap = false;

        var leave = UiFactory.Button(card, LeaveButtonName, "Leave", new Vector2(0f, 0f), new Vector2(36f, 30f), new Vector2(170f, 80f), Palette.ButtonOrange, 34f);
        var primary = UiFactory.Button(card, PrimaryButtonName, "Paint!", new Vector2(1f, 0f), new Vector2(-36f, 30f), new Vector2(370f, 90f), Palette.ButtonGreen, 40f);

        var panel = obj.AddComponent<ChampionshipPanel>();
        panel.title = title;
        panel.namePlate = plate;
        panel.nameText = name;
        panel.picture = picture;
        // The picture is a child of the frame, so hiding this one object hides both.
        panel.pictureFrame = frame.GameObject;
        panel.cup = cup;
        panel.motto = motto;
        panel.trait = trait;
        panel.pursePill = pill.GameObject;
        panel.purseText = purse;
        panel.bonusText = bonus;
        panel.primaryButton = primary;
        panel.leaveButton = leave;
        panel.onClickClip = click;
        return panel;
    }

    /// <summary>The button on the painting screen, in the free bottom right corner under the colours; hidden until it is wanted.</summary>
    public static ChampionshipButton BuildEntryButton(SceneObject uiRoot)
    {
        var button = UiFactory.Button(uiRoot, EntryButtonName, "Championship", new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(290f, 80f), Palette.Gold, 27f);
        // Searches inactive objects too, so the caption is found even under a hidden root; without
        // one the styling is skipped.
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } caption)
        {
            caption.Color = Palette.Ink;
            // Room on the left for the cup.
            caption.RectTransform.SizeDelta = new Vector2(214f, 80f);
            // With a centred anchor the caption spans 72 to 286 of the 290 width, just past the
            // cup, which ends at 70.
            caption.RectTransform.AnchoredPosition = new Vector2(34f, 0f);
        }
        var cup = UiFactory.Rect(button.GameObject, "Cup", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(58f, 58f)).AddComponent<Image>();
        cup.Sprite = TrophyArt.Cup;
        cup.PreserveAspect = true;
        cup.RaycastTarget = false;
        // A badge on the button's corner, clear of the colours above it.
        var note = UiFactory.Panel(button.GameObject, UnlockNoteName, new Vector2(0f, 1f), new Vector2(-4f, 26f), new Vector2(80f, 34f), Palette.ButtonRed);
        note.CornerRadius = 17f;
        note.RaycastTarget = false;
        UiFactory.Label(note.GameObject, "Text", "New!", new Vector2(0.5f), Vector2.Zero, new Vector2(80f, 34f), 22f, Color.White);
        // Hidden separately from the button, so showing the button does not bring up the badge.
        note.GameObject.SetActive(false);
        button.GameObject.SetActive(false);
        // Placed on the root, not on the button, so it stays active while the button is hidden.
        var entry = uiRoot.AddComponent<ChampionshipButton>();
        entry.button = button;
        entry.newNote = note.GameObject;
        return entry;
    }
}
