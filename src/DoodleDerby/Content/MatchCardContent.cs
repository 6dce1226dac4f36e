using System.Numerics;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Content;

/// <summary>
/// The card under the coin counter after the fight button: the painting » the picture it became,
/// the carrier's name, the stars for the copy and how alike it is, and along the bottom what the
/// stars pay if the fight is won and how to earn more.
/// </summary>
public static class MatchCardContent
{
    public const string CardName = "MatchResult";
    public const string StarsName = "MatchStars";

    // Narrow enough to end short of the level timer, which takes the middle once the fight starts.
    private static readonly Vector2 CardSize = new(520f, 210f);
    private const float Thumb = 124f;
    private const float StarSide = 44f;

    public static MatchResultOverlay Build(SceneObject uiRoot)
    {
        var card = UiFactory.Panel(uiRoot, CardName, new Vector2(0f, 1f), new Vector2(20f, -110f), CardSize);
        var overlay = card.GameObject.AddComponent<MatchResultOverlay>();
        // The painting sits on white paper in a frame, as it did on the board.
        var frame = UiFactory.Panel(card.GameObject, "DoodleFrame", new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(Thumb, Thumb), Color.White);
        frame.CornerRadius = 10f;
        frame.RaycastTarget = false;
        var doodle = UiFactory.Rect(frame.GameObject, "Doodle", new Vector2(0.5f), Vector2.Zero, new Vector2(Thumb - 12f)).AddComponent<Image>();
        doodle.PreserveAspect = true;
        doodle.RaycastTarget = false;
        overlay.doodle = doodle;
        UiFactory.Label(card.GameObject, "Became", "\u00bb", new Vector2(0f, 1f), new Vector2(138f, -34f), new Vector2(34f, 80f), 48f, Palette.ButtonOrange);
        var picture = UiFactory.Rect(card.GameObject, "Picture", new Vector2(0f, 1f), new Vector2(174f, -12f), new Vector2(Thumb, Thumb)).AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        overlay.picture = picture;

        // Right of the pictures: the name, the stars, the likeness.
        var caption = UiFactory.Label(card.GameObject, "Caption", "", new Vector2(1f, 1f), new Vector2(-10f, -12f), new Vector2(200f, 42f), 32f);
        caption.Wrap = false;
        overlay.caption = caption;
        var row = UiFactory.Rect(card.GameObject, StarsName, new Vector2(1f, 1f), new Vector2(-10f, -56f), new Vector2(200f, StarSide + 4f));
        // The row's own backing comes first, as the star row takes it; it shows nothing.
        row.AddComponent<Image>().Color = Color.White.WithAlpha(0f);
        for (int i = 0; i < 3; i++)
        {
            var star = UiFactory.Rect(row.GameObject, $"Star{i}", new Vector2(0.5f), new Vector2(-54f + 54f * i, 0f), new Vector2(StarSide)).AddComponent<Image>();
            star.Sprite = StarArt.Dim;
            star.PreserveAspect = true;
            star.RaycastTarget = false;
        }
        var stars = row.GameObject.AddComponent<Star>();
        stars.litSprite = StarArt.Lit;
        stars.dimSprite = StarArt.Dim;
        overlay.stars = stars;
        var likeness = UiFactory.Label(card.GameObject, "Likeness", "", new Vector2(1f, 1f), new Vector2(-10f, -104f), new Vector2(200f, 30f), 22f, Palette.Ink, bold: false);
        likeness.Wrap = false;
        overlay.likenessText = likeness;

        // Along the bottom, the whole card wide: what the painting earns, and how to earn more.
        var earn = UiFactory.Label(card.GameObject, "Earn", "", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(CardSize.X - 24f, 32f), 26f);
        earn.Wrap = false;
        overlay.earnText = earn;
        var hint = UiFactory.Label(card.GameObject, "Hint", "", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(CardSize.X - 24f, 28f), 22f, Palette.Ink, bold: false);
        hint.Wrap = false;
        overlay.hintText = hint;

        card.RaycastTarget = false;
        card.GameObject.SetActive(false);
        return overlay;
    }
}
