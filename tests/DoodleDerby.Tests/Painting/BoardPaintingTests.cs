using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Level;

namespace DoodleDerby.Tests.Painting;

public class BoardPaintingTests
{
    private static Vector2 At(Texture t, Vector2 uv) => new(uv.X * t.Width, uv.Y * t.Height);

    /// <summary>Every texel on the straight line between two uvs is painted.</summary>
    private static void AssertLinePainted(Texture paint, Vector2 fromUv, Vector2 toUv)
    {
        var a = At(paint, fromUv);
        var b = At(paint, toUv);
        int samples = (int)MathF.Ceiling(Vector2.Distance(a, b));
        for (int i = 0; i <= samples; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)samples);
            var c = paint.GetPixel((int)p.X, (int)p.Y);
            Assert.False(FlowRig.IsBlank(c), $"gap at texel ({(int)p.X}, {(int)p.Y}), {i} of {samples} along the stroke");
        }
    }

    [Theory]
    [InlineData(1)]   // the whole board crossed between two frames
    [InlineData(3)]
    [InlineData(40)]  // a slow, careful stroke
    public void ADragPaintsAnUnbrokenLineAtAnySpeedAndTheFirstTouchStartsPlay(int frames)
    {
        var rig = new FlowRig();
        rig.Step(2);
        Assert.Equal(GameState.Ready, rig.Player.gameState);
        Assert.True(rig.Panels.SettingButton.GameObject.ActiveSelf);
        Assert.False(rig.Panels.RestartButton.GameObject.ActiveSelf);
        var from = new Vector2(0.1f, 0.2f);
        var to = new Vector2(0.9f, 0.85f);
        int version = rig.Paint.Version;

        rig.Drag(rig.PaintScreenPoint(from), rig.PaintScreenPoint(to), frames);

        Assert.NotEqual(version, rig.Paint.Version);
        AssertLinePainted(rig.Paint, from, to);
        Assert.True(FlowRig.IsBlank(rig.Paint.GetPixel(5, rig.Paint.Height - 5))); // far from the stroke
        Assert.Equal(GameState.Playing, rig.Player.gameState);
        Assert.True(rig.FightButton.GameObject.ActiveSelf);
        // Play has begun: the restart button is there to be pressed, the settings button gone.
        Assert.True(rig.Panels.RestartButton.GameObject.ActiveSelf);
        Assert.False(rig.Panels.SettingButton.GameObject.ActiveSelf);
    }
}
