using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Builds the first-play tutorial: a hand that points at the paint board until the player paints,
/// with a finger tracing a stroke over the board until the first touch, then at the fight button
/// until it is pressed. Its object's name is the stored key.
/// </summary>
public static class GuideBuilder
{
    public const string GuideName = "FirstPlayGuide";
    public const string PaintMessage = "Paint it here!";
    public const string FightMessage = "Now fight!";

    public const string HintName = "PaintHint";

    /// <summary>The tip bubble, in interface units.</summary>
    public static readonly Vector2 TipsSize = new(250f, 64f);
    public const string FingerPathName = "FingerPath";

    /// <summary>
    /// The stroke the finger hint traces, in interface units from the board's centre: a wave
    /// across the lower half of the board, under the pointing hand's fingertip.
    /// </summary>
    public static readonly Vector3[] StrokeMarkers =
    {
        new(-130f, -40f, 0f), new(-100f, -110f, 0f), new(-65f, -60f, 0f),
        new(-30f, -10f, 0f), new(0f, -60f, 0f), new(30f, -110f, 0f),
        new(65f, -60f, 0f), new(100f, -10f, 0f), new(130f, -80f, 0f),
    };

    private static readonly Lazy<Sprite> HandLazy = new(DrawHand);
    private static readonly Lazy<Sprite> TouchSpotLazy = new(DrawTouchSpot);

    public static Sprite HandSprite => HandLazy.Value;
    public static Sprite TouchSpotSprite => TouchSpotLazy.Value;

    /// <summary>
    /// Builds the tutorial under <paramref name="uiRoot"/>: after the board and the fight button
    /// (so it draws over them) and before the panel registry (so its panel is registered).
    /// </summary>
    public static GuideManager Build(SceneObject uiRoot, PaintableTexture paint, Transform board, Button fightButton,
        Transform? model = null, Vector2? faceSize = null)
    {
        var root = UiFactory.Stretch(uiRoot, GuideName).GameObject;
        var panelObj = UiFactory.Stretch(root, "GuidePanel").GameObject;

        // Sized to its longest message: a bubble this narrow still finds room beside the board at 16:9.
        var tipImage = UiFactory.Panel(panelObj, "Tips", new Vector2(0.5f), Vector2.Zero, new Vector2(TipsSize.X, TipsSize.Y), Palette.Gold);
        tipImage.RaycastTarget = false;
        tipImage.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // Nothing of the tutorial takes a press: a stroke under the bubble must still paint.
        UiFactory.Label(tipImage.GameObject, "Text", string.Empty, new Vector2(0.5f), Vector2.Zero, TipsSize - new Vector2(12f, 6f), 30f).RaycastTarget = false;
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

        var hint = BuildPaintHint(root);

        var paintStep = root.CreateChild("PaintStep").AddComponent<PaintGuide>();
        paintStep.paint = paint;
        paintStep.board = board;
        paintStep.hint = hint;
        paintStep.message = PaintMessage;
        var fightStep = root.CreateChild("FightStep").AddComponent<FightGuide>();
        fightStep.fightButton = fightButton;
        fightStep.message = FightMessage;
        foreach (var step in new PointingGuide[] { paintStep, fightStep })
        {
            step.pictures.Add(board);
            if (model is not null) step.pictures.Add(model);
            step.pictureSize = faceSize ?? board.SceneObject.GetComponent<PaintBoardSurface>()?.Size ?? Vector2.One;
        }
        return root.AddComponent<GuideManager>();
    }

    /// <summary>
    /// The painting hint over the board: a pulsing touch spot where the stroke begins and a finger
    /// tracing the stroke. Built switched off; the paint step places it on the board and shows it.
    /// </summary>
    private static SceneObject BuildPaintHint(SceneObject root)
    {
        var hint = UiFactory.Rect(root, HintName, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).GameObject;
        hint.SetActive(false);

        // The touch spot stays outside the finger's parent: every child there but the finger is a
        // point of the stroke.
        var spot = UiFactory.Rect(hint, "TapToStart", new Vector2(0.5f), new Vector2(StrokeMarkers[0].X, StrokeMarkers[0].Y), new Vector2(56f, 56f));
        var spotImage = spot.AddComponent<Image>();
        spotImage.Sprite = TouchSpotSprite;
        spotImage.RaycastTarget = false;
        spot.AddComponent<TapToStart>();

        var path = UiFactory.Rect(hint, FingerPathName, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).GameObject;
        for (int i = 0; i < StrokeMarkers.Length; i++)
            path.CreateChild($"Point{i}").Transform.LocalPosition = StrokeMarkers[i];
        var finger = UiFactory.Rect(path, FingerTips.FingerName, new Vector2(0.5f), Vector2.Zero, new Vector2(72f, 96f));
        finger.Pivot = new Vector2(0.5f, 0f); // the fingertip traces the stroke
        var fingerImage = finger.AddComponent<Image>();
        fingerImage.Sprite = HandSprite;
        fingerImage.RaycastTarget = false;
        finger.AddComponent<FingerTips>();
        return hint;
    }

    private static Sprite DrawTouchSpot()
    {
        var c = new Canvas2D(56, 56, Color.Clear);
        c.FillCircle(new Vector2(28f), 26f, Palette.Ink);
        c.FillCircle(new Vector2(28f), 21f, Palette.Gold);
        c.FillCircle(new Vector2(28f), 9f, Palette.ButtonText);
        return new Sprite("TouchSpot", 56, 56, c.ToTexture("TouchSpot"));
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
