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

    /// <summary>The cloth of the flag and its frame on screen.</summary>
    private static UIRect FlagOnScreen(Camera camera, DoodleFlag flag)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in flag.cloth!.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.WorldBounds;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = camera.WorldToScreenPoint(corner);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return UIRect.FromMinMax(min, max);
    }

    /// <summary>
    /// Carriers nose to nose, as a contact leaves them and the camera closes in: the two tags
    /// stand apart, both under the timer, and the flag the player's carrier flies leaves its tag
    /// whole. The bicycle is the shortest carrier, its flag nearest to the tag.
    /// </summary>
    [Theory]
    [InlineData("Bicycle", 1280, 720)]
    [InlineData("Bicycle", 1920, 1080)]
    [InlineData("Car_01", 1280, 720)]
    [InlineData("Car_01", 1920, 1080)]
    public void CarriersNoseToNoseKeepTheirTagsApartAndClearOfTheTimerAndTheFlag(string carrier, int width, int height)
    {
        var h = new GameHarness(seed: 3, width: width, height: height);
        var player = h.StartFight(carrier);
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
        var flag = h.Scene.FindComponent<DoodleFlag>()!;
        Assert.Same(player, flag.Bearer);
        var cloth = FlagOnScreen(camera, flag);
        Assert.False(Overlap(you, cloth), $"the flag {cloth} covers YOU's tag {you} at {width} x {height}");
    }
}
