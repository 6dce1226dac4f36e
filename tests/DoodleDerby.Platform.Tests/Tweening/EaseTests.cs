/*
 * Checks the easing curves, which map progress from 0 to 1 onto an eased value. One test holds
 * each curve to the same rules at and beyond its ends, another compares chosen points with known
 * values, and the rest check how curves relate to each other and how the overshoot, amplitude and
 * period parameters change them.
 */
namespace DoodleDerby.Platform.Tests;

public class EaseTests
{
    /// <summary>
    /// Reads the cases from the enum itself, so a newly added ease is held to the end-point rules
    /// without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroEndsAtOneAndClampsOutsideTheRange(Ease ease)
    {
        Assert.Equal(0f, ease.Evaluate(0f));
        Assert.Equal(1f, ease.Evaluate(1f));
        Assert.Equal(0f, ease.Evaluate(-0.5f));
        Assert.Equal(1f, ease.Evaluate(2f));
        // NaN passes neither a "below 0" nor an "above 1" comparison, so it needs an answer of its
        // own; the curves give their start value.
        Assert.Equal(0f, ease.Evaluate(float.NaN));
        // No jump near the ends: the curve is continuous into its exact end values.
        Assert.InRange(ease.Evaluate(1e-6f), -0.01f, 0.01f);
        Assert.InRange(ease.Evaluate(1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The values follow from the formulas. InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125, and
    /// OutExpo at 0.5 is 1 - 2^-5 = 0.96875. InOutBounce at 0.25 is half of InBounce at 0.5,
    /// 0.234375 / 2 = 0.1171875. Back and Elastic may leave the range from 0 to 1 on the way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void KnownMidpoints(Ease ease, float t, float expected)
    {
        // The float as third argument is a tolerance; the whole numbers used in that place
        // elsewhere are decimal places.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Theory]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.InQuint)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.InCirc)]
    public void InCurvesMirrorTheirOutCurves(Ease inEase)
    {
        // Relies on the enum listing each Out curve directly after its In curve, so reordering the
        // members would compare the wrong pair.
        var outEase = inEase + 1;
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            // An In curve is its Out curve turned by half a turn. For InQuad at 0.5, 1 -
            // OutQuad(0.5) = 1 - 0.75 = 0.25.
            Assert.Equal(1f - outEase.Evaluate(1f - t), inEase.Evaluate(t), 4);
        }
    }

    [Fact]
    public void OvershootAndElasticParametersShapeTheCurve()
    {
        // Without overshoot the Back curves are plain cubics; a larger overshoot swings further past the end.
        for (float t = 0.1f; t < 1f; t += 0.2f)
        {
            Assert.Equal(Ease.OutCubic.Evaluate(t), Ease.OutBack.Evaluate(t, overshoot: 0f), 5);
            Assert.Equal(Ease.InCubic.Evaluate(t), Ease.InBack.Evaluate(t, overshoot: 0f), 5);
        }
        // The margin of 0.05 demands a visible difference from the default overshoot, not just
        // rounding noise.
        Assert.True(Ease.OutBack.Evaluate(0.7f, overshoot: 3f) > Ease.OutBack.Evaluate(0.7f) + 0.05f);

        // An amplitude above 1 lifts the elastic peaks; a longer period means fewer wobbles.
        float Peak(float amplitude, float period)
        {
            float max = 0f;
            // Samples only inside the range, since both ends are fixed and say nothing about the
            // peaks.
            for (int i = 1; i < 200; i++) max = MathF.Max(max, Ease.OutElastic.Evaluate(i / 200f, amplitude, period));
            return max;
        }
        Assert.True(Peak(2f, 0.3f) > Peak(1f, 0.3f) + 0.05f);
        int Crossings(float period)
        {
            int n = 0;
            float prev = 0f;
            for (int i = 1; i <= 400; i++)
            {
                // Taking off 1 centres the curve on its end value, so each change of sign is one
                // pass through that value.
                float v = Ease.OutElastic.Evaluate(i / 400f, 1f, period) - 1f;
                // The first sample has no real predecessor, as prev still holds its starting 0. A
                // value of exactly 0, as at t = 1, is not counted as a crossing.
                if (i > 1 && MathF.Sign(v) != MathF.Sign(prev) && v != 0f) n++;
                prev = v;
            }
            return n;
        }
        Assert.True(Crossings(0.15f) > Crossings(0.6f));
    }
}
