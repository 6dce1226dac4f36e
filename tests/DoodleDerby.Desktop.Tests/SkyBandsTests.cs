using System.Numerics;
using DoodleDerby.Desktop.Drawing;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Tests;

/// <summary>The sky is drawn only where it differs from the horizon colour the screen was cleared to.</summary>
public class SkyBandsTests
{
    private static readonly RColor Horizon = new(205, 225, 245, 255);
    private static readonly RColor Top = new(120, 178, 235, 255);

    [Theory]
    // camera pitch in degrees (down is positive) -> quads left to draw out of 32
    [InlineData(0f, 16)] // level: the lower half of the screen is below the horizon
    [InlineData(80f, 0)] // looking down at the ground: no sky at all
    [InlineData(-60f, 32)] // looking up: every band shows sky
    public void BandsBelowTheHorizonAreLeftToTheClear(float pitch, int expected)
    {
        var (view, projection) = Camera(pitch);
        var corners = new RColor[SkyBands.CornerCount];
        Assert.Equal(expected, SkyBands.Fill(view, projection, Horizon, Top, corners));
    }

    [Fact]
    public void ASkyOfOneColourNeedsNoQuads()
    {
        var (view, projection) = Camera(-30f);
        Assert.Equal(0, SkyBands.Fill(view, projection, Horizon, Horizon, new RColor[SkyBands.CornerCount]));
    }

    [Fact]
    public void AHorizonColourSeenThroughTheWindowIsDrawnNotSkipped()
    {
        // A see-through clear colour is not what an opaque sky quad would leave: draw them all.
        var clear = new RColor(Horizon.R, Horizon.G, Horizon.B, (byte)128);
        var (view, projection) = Camera(0f);
        Assert.Equal(32, SkyBands.Fill(view, projection, clear, Top, new RColor[SkyBands.CornerCount]));
    }

    private static (Matrix4x4 View, Matrix4x4 Projection) Camera(float pitch)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
        var view = ViewMath.View(new Vector3(0f, 5f, -10f), rotation);
        return (view, ViewMath.Perspective(60f, 16f / 9f, 0.1f, 500f));
    }
}
