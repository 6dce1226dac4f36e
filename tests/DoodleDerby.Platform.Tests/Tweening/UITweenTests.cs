/*
 * Runs the tween shortcuts on images and rect transforms through a stepped scene, then reads the
 * component's own properties halfway and at the end. Some tests change a property during a tween
 * or run two tweens on one property, to show which parts a tween leaves alone.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

public class UITweenTests
{
    private const float Dt = 0.1f;

    [Fact]
    public void ImageColourFadeAndAnchoredPositionTweens()
    {
        var scene = TestScene.Create();
        var image = scene.CreateObject("Icon").AddComponent<Image>();
        var faded = scene.CreateObject("Coin").AddComponent<Image>();
        var rect = image.RectTransform;
        image.Color = Color.White;
        faded.Color = new Color(1f, 0.5f, 0f, 1f);
        image.DOColor(new Color(0f, 0f, 0f, 0.5f), 1f).SetEase(Ease.Linear);
        faded.DOFade(0f, 1f).SetEase(Ease.Linear);
        rect.DOAnchorPos(new Vector2(100f, -50f), 1f).SetEase(Ease.Linear);
        scene.Step(5, Dt);
        Assert.Equal(0.5f, image.Color.R, 4);
        Assert.Equal(0.75f, image.Color.A, 4);
        Assert.Equal(0.5f, faded.Color.A, 4);
        Assert.Equal(new Vector2(50f, -25f), rect.AnchoredPosition);
        // The fade replaces the alpha of the colour it finds at that moment; writing back a stored
        // colour would undo this green.
        faded.Color = faded.Color with { G = 1f }; // someone else tints it mid-fade: kept
        scene.Step(5, Dt);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), image.Color);
        Assert.Equal(new Color(1f, 1f, 0f, 0f), faded.Color);
        Assert.Equal(new Vector2(100f, -50f), rect.AnchoredPosition);
    }

    [Fact]
    public void SingleAxisAnchorTweensAndKillByComponent()
    {
        var scene = TestScene.Create();
        var rect = scene.CreateObject("Panel").AddComponent<Image>().RectTransform;
        rect.AnchoredPosition = new Vector2(1f, 2f);
        rect.DOAnchorPosX(11f, 0.5f);
        rect.DOAnchorPosY(22f, 0.5f);
        Assert.True(scene.Tweens().IsTweening(rect));
        scene.Step(5, Dt);
        // Both tweens write the same property, so each must keep the other's axis. They have ended
        // by now, which is why DOKill later counts one.
        Assert.Equal(new Vector2(11f, 22f), rect.AnchoredPosition);

        rect.DOAnchorPos(Vector2.Zero, 1f);
        scene.Step(1, Dt);
        Assert.Equal(1, rect.DOKill());
        var held = rect.AnchoredPosition;
        scene.Step(5, Dt);
        Assert.Equal(held, rect.AnchoredPosition);
    }
}
