namespace DoodleDerby.Platform.Tests;

public class ClockAndRandomTests
{
    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(3f, 0.1f)]
    public void FrameDeltaIsSanitisedAndClamped(float raw, float expected)
    {
        var clock = new GameClock();
        clock.BeginFrame(raw);
        Assert.Equal(expected, clock.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void TimeScaleAffectsScaledTimeOnly()
    {
        var clock = new GameClock { TimeScale = 0.5f };
        for (int i = 0; i < 10; i++) clock.BeginFrame(0.05f);
        Assert.Equal(0.25f, clock.Time, 4);
        Assert.Equal(0.5f, clock.UnscaledTime, 4);
        clock.TimeScale = float.NaN; // rejected, back to normal speed
        Assert.Equal(1f, clock.TimeScale);
    }

    [Fact]
    public void ASeedReplaysTheSameDrawsAndGuids()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.NewGuid(), b.NewGuid());
        }
        Assert.NotEqual(new GameRandom(1).NewGuid(), new GameRandom(2).NewGuid());
    }

    [Fact]
    public void GuidsAreVersionFourAndRangesStayInBounds()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<Guid>();
        for (int i = 0; i < 1000; i++)
        {
            var g = r.NewGuid();
            Assert.Equal('4', g.ToString()[14]);
            Assert.True(seen.Add(g));
            float f = r.Range(0.55f, 1.35f);
            Assert.InRange(f, 0.55f, 1.35f);
            Assert.InRange(r.Range(30, 100), 30, 99);
        }
        Assert.Equal(5, r.Range(5, 5)); // empty range gives its start instead of throwing
    }
}
