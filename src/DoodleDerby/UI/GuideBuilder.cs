using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Builds the first-play tutorial: a hand that points at the paint board until the player paints,
/// then at the fight button until it is pressed. Its object's name is the stored key.
/// </summary>
public static class GuideBuilder
{
    public const string GuideName = "FirstPlayGuide";
    public const string PaintMessage = "Paint it here!";
    public const string FightMessage = "Now fight!";

    private static readonly Lazy<Sprite> HandLazy = new(DrawHand);

    public static Sprite HandSprite => HandLazy.Value;

    /// <summary>
    /// Builds the tutorial under <paramref name="uiRoot"/>: after the board and the fight button
    /// (so it draws over them) and before the panel registry (so its panel is registered).
    /// </summary>
    public static GuideManager Build(SceneObject uiRoot, PaintableTexture paint, Transform board, Button fightButton)
    {
        var root = UiFactory.Stretch(uiRoot, GuideName).GameObject;
        var panelObj = UiFactory.Stretch(root, "GuidePanel").GameObject;

        var tipImage = UiFactory.Panel(panelObj, "Tips", new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 70f), Palette.Gold);
        tipImage.RaycastTarget = false;
        tipImage.RectTransform.Pivot = new Vector2(0.5f, 0f);
        UiFactory.Label(tipImage.GameObject, "Text", string.Empty, new Vector2(0.5f), Vector2.Zero, new Vector2(290f, 64f), 34f);
        var tips = tipImage.AddComponent<TipMessage>();

        // The hand points down from above; its fingertip, the bottom centre of the picture, is the
        // point placed on the target, so the target's centre stays in view.
        var handRect = UiFactory.Rect(panelObj, "Hand", new Vector2(0.5f), Vector2.Zero, new Vector2(96f, 128f));
        handRect.Pivot = new Vector2(0.5f, 0f);
        var handImage = handRect.AddComponent<Image>();
        handImage.Sprite = HandSprite;
        handImage.RaycastTarget = false;
        handRect.AddComponent<Hand>();

        var panel = panelObj.AddComponent<GuidePanel>();
        panel.tips = tips;

        var paintStep = root.CreateChild("PaintStep").AddComponent<PaintGuide>();
        paintStep.paint = paint;
        paintStep.board = board;
        paintStep.message = PaintMessage;
        var fightStep = root.CreateChild("FightStep").AddComponent<FightGuide>();
        fightStep.fightButton = fightButton;
        fightStep.message = FightMessage;
        return root.AddComponent<GuideManager>();
    }

    private static Sprite DrawHand()
    {
        var c = new Canvas2D(96, 128, Color.Clear);
        // An outline pass, then the same shapes smaller in white.
        foreach (var (grow, colour) in new[] { (5f, Palette.Ink), (0f, Palette.ButtonText) })
        {
            var g = new Vector2(grow);
            c.FillRoundRect(new Vector2(38f, 52f) - g, new Vector2(58f, 120f) + g, 10f + grow, colour);
            c.FillRoundRect(new Vector2(26f, 8f) - g, new Vector2(82f, 70f) + g, 18f + grow, colour);
            c.FillEllipse(new Vector2(22f, 44f), new Vector2(9f, 16f) + g, colour, 0.5f);
        }
        return new Sprite("PointingHand", 96, 128, c.ToTexture("PointingHand"));
    }
}
