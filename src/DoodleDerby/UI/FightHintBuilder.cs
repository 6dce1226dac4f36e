using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Builds the first fight's hint: a tutorial of its own (its object's name is the stored key, so
/// it is seen once per save, apart from the first-play tutorial) with a hand at Go! and a bubble
/// above it. Everything sits in the bottom-right corner the Go! button is anchored to.
/// </summary>
public static class FightHintBuilder
{
    public const string GuideName = "FirstFightGuide";
    public const string Message = "Tap Go! again\nafter every bump";

    // Go! is 180 units wide, 40 from the corner: its centre is 130 in from both edges. The
    // fingertip rests on its upper half, so the hand leaves the caption readable.
    private static readonly Vector2 GoTop = new(-130f, 176f);
    private static readonly Vector2 BubbleSize = new(360f, 110f);

    /// <summary>Builds the hint under <paramref name="uiRoot"/>; after the drive buttons, so it draws over them.</summary>
    public static GuideManager Build(SceneObject uiRoot)
    {
        var root = UiFactory.Stretch(uiRoot, GuideName).GameObject;
        var corner = UiFactory.Rect(root, "Corner", new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero).GameObject;

        // Clear of the button, its "Tap!" tag (up to 266 units high, more while it pulses) and
        // the hand (up to 304), and inside the right edge.
        var bubble = UiFactory.Panel(corner, "Tips", new Vector2(0.5f), Vector2.Zero, BubbleSize, Palette.Gold);
        bubble.RaycastTarget = false;
        bubble.RectTransform.Pivot = new Vector2(1f, 0f);
        UiFactory.Label(bubble.GameObject, "Text", string.Empty, new Vector2(0.5f), Vector2.Zero, BubbleSize - new Vector2(16f, 8f), 34f).RaycastTarget = false;
        var tips = bubble.AddComponent<TipMessage>();

        var handRect = UiFactory.Rect(corner, "Hand", new Vector2(0.5f), Vector2.Zero, new Vector2(96f, 128f));
        handRect.Pivot = new Vector2(0.5f, 0f); // the fingertip is the point placed on Go!
        var handImage = handRect.AddComponent<Image>();
        handImage.Sprite = GuideBuilder.HandSprite;
        handImage.RaycastTarget = false;
        var hand = handRect.AddComponent<Hand>();

        var step = root.CreateChild("BumpStep").AddComponent<FightHintGuide>();
        step.hand = hand;
        step.tips = tips;
        step.message = Message;
        step.handPos = GoTop;
        step.tipsPos = new Vector2(-24f, 312f);
        return root.AddComponent<GuideManager>();
    }
}
