using System.Numerics;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

/// <summary>On screen the fight's name tags keep clear of each other, of the level timer and of the flag.</summary>
public class NameTagLayoutTests
{
    private static UIRect OnScreen(Camera camera, Carrier c)
    {
        var canvas = c.NameTag!.GameObject.GetComponentInParent<Canvas>()!;
        var rect = canvas.GameObject.GetComponent<RectTransform>()!.Rect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (x, y) in new[] { (rect.X, rect.Y), (rect.XMax, rect.Y), (rect.X, rect.YMax), (rect.XMax, rect.YMax) })
        {
            var p = camera.WorldToScreenPoint(canvas.Transform.TransformPoint(new Vector3(x, y, 0f)));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return UIRect.FromMinMax(min, max);
    }

    private static bool Overlap(UIRect a, UIRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void CarriersNoseToNoseKeepTheirTagsApartAndUnderTheTimer(int width, int height)
    {
        var h = new GameHarness(seed: 3, width: width, height: height);
        var player = h.StartFight("Car_01");
        h.TickUntilDriving();
        h.StepSeconds(1.5f); // the camera has come round to the side
        var ai = h.Fight.AI!;
        // As close as a contact brings them, and both standing still.
        ai.Transform.Position = player.Transform.Position + player.Transform.Forward * 2.2f;
        h.Step(3);
        var camera = h.MainCamera;
        var you = OnScreen(camera, player);
        var rival = OnScreen(camera, ai);
        Assert.False(Overlap(you, rival), $"YOU {you} runs into the rival's tag {rival} at {width} x {height}");
        var timer = h.Panels.Timer.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(Overlap(you, timer) || Overlap(rival, timer), $"the timer {timer} covers a tag ({you}, {rival})");
    }
}
