using DoodleDerby.Desktop.Audio;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The ramp that takes the click out of stops, starts, pauses and the quit: the level never
/// jumps by more than one step between two frames, and gets where it is sent within its time.
/// </summary>
public class GainRampTests
{
    private const int Rate = 48000;
    private const float Seconds = 0.01f; // 480 frames for a full swing

    /// <summary>A steady full-level stereo signal through the ramp, in blocks of <paramref name="block"/> frames; the left channel's levels.</summary>
    private static float[] Through(GainRamp ramp, int frames, int block)
    {
        var levels = new float[frames];
        var buffer = new float[block * GainRamp.Channels];
        for (int done = 0; done < frames; done += block)
        {
            int n = Math.Min(block, frames - done);
            Array.Fill(buffer, 1f);
            ramp.Apply(buffer.AsSpan(0, n * GainRamp.Channels));
            for (int f = 0; f < n; f++)
            {
                Assert.Equal(buffer[f * 2], buffer[f * 2 + 1]);
                levels[done + f] = buffer[f * 2];
            }
        }
        return levels;
    }

    private static void AssertSmooth(float[] levels, float from)
    {
        float step = 1f / (Seconds * Rate);
        float last = from;
        for (int i = 0; i < levels.Length; i++)
        {
            Assert.True(MathF.Abs(levels[i] - last) <= step * 1.001f, $"a jump of {levels[i] - last} at frame {i}");
            last = levels[i];
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(1000)]
    public void AFadeOutGoesDownStepByStepToSilenceAndStaysThere(int block)
    {
        var ramp = new GainRamp(Seconds, Rate);
        ramp.FadeTo(0f);
        var levels = Through(ramp, 1200, block);
        AssertSmooth(levels, 1f);
        Assert.All(levels.Skip(480), l => Assert.Equal(0f, l));
        Assert.True(levels[200] > 0.5f, "the fade was a cut");
        Assert.True(ramp.Silent);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(1000)]
    public void AStartRisesFromSilenceToFull(int block)
    {
        var ramp = new GainRamp(Seconds, Rate);
        ramp.StartFromSilence();
        var levels = Through(ramp, 1200, block);
        AssertSmooth(levels, 0f);
        Assert.All(levels.Skip(480), l => Assert.Equal(1f, l));
        Assert.False(ramp.Silent);
    }

    [Fact]
    public void APauseAndResumeMidFadeTurnsBackWithoutAJump()
    {
        var ramp = new GainRamp(Seconds, Rate);
        ramp.FadeTo(0f);
        var down = Through(ramp, 240, 64);
        ramp.FadeTo(1f);
        var up = Through(ramp, 600, 64);
        AssertSmooth(down.Concat(up).ToArray(), 1f);
        Assert.InRange(down[^1], 0.45f, 0.55f);
        Assert.Equal(1f, up[^1]);
    }
}
