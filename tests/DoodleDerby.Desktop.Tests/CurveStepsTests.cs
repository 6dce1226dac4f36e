using DoodleDerby.Desktop.Drawing;

namespace DoodleDerby.Desktop.Tests;

/// <summary>Rounded corners and circles get as many straight steps as their size on screen needs, and no more.</summary>
public class CurveStepsTests
{
    [Theory]
    // radius in pixels -> steps for a quarter turn
    [InlineData(2f, 4)] // a health pip's corner: the fewest
    [InlineData(20f, 5)]
    [InlineData(38f, 7)]
    [InlineData(200f, 8)] // large: never more than before
    [InlineData(0f, 4)]
    [InlineData(-5f, 4)]
    [InlineData(float.NaN, 4)]
    [InlineData(float.PositiveInfinity, 8)] // size unknown (behind the camera): the most
    public void CornerSteps(float radius, int expected) => Assert.Equal(expected, UiRenderer.CornerSegmentsFor(radius));

    [Theory]
    // radius in pixels -> steps for a whole circle
    [InlineData(3f, 8)]
    [InlineData(10f, 15)]
    [InlineData(25f, 23)] // the coin
    [InlineData(90f, 40)] // a drive button: as many as ever
    [InlineData(float.NaN, 8)]
    [InlineData(float.PositiveInfinity, 40)]
    public void CircleSteps(float radius, int expected) => Assert.Equal(expected, UiRenderer.CircleSegmentsFor(radius));

    [Fact]
    public void NoStepCutsIntoTheCurveByMoreThanTheToleranceBelowTheCap()
    {
        for (float r = 0.5f; r < 400f; r *= 1.07f)
        {
            int corner = UiRenderer.CornerSegmentsFor(r);
            if (corner < UiRenderer.MaxCornerSegments)
                Assert.True(Sagitta(r, MathF.PI / 2f / corner) <= UiRenderer.CurveTolerance * 1.001f, $"corner of radius {r}: {corner} steps");
            int circle = UiRenderer.CircleSegmentsFor(r);
            if (circle < UiRenderer.MaxCircleSegments)
                Assert.True(Sagitta(r, MathF.Tau / circle) <= UiRenderer.CurveTolerance * 1.001f, $"circle of radius {r}: {circle} steps");
        }
    }

    // How far the middle of a chord spanning angle a lies inside an arc of radius r.
    private static float Sagitta(float r, float a) => r * (1f - MathF.Cos(a / 2f));
}
