using StbImageSharp;
using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>--seed with --frames replays the same game: the same picture at the last frame.</summary>
public class SeedRepeatsTests(ITestOutputHelper output)
{
    /// <summary>
    /// The demo paints, fights and bumps (physics, particles, the pilot's own choices) in 900 frames.
    /// Two runs must agree to the pixel: both draw the same scene with the same software rasteriser,
    /// so any tolerance here would only hide a source of time or chance the seed does not govern.
    /// </summary>
    [SkippableFact]
    public void TwoRunsWithOneSeedEndOnTheSamePicture()
    {
        Needs.Display();
        using var data = new TempFolder();
        var shots = new List<ImageResult>();
        for (int run = 1; run <= 2; run++)
        {
            string shot = data.File($"run{run}.png");
            var r = HostProcess.Run(new[]
            {
                "--demo", "--data-dir", data.File($"data{run}"), "--seed", "5", "--frames", "900", "--windowed", "--screenshot", shot,
            });
            output.WriteLine(r.All);
            Assert.Equal(0, r.ExitCode);
            shots.Add(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue));
        }

        Assert.Equal((shots[0].Width, shots[0].Height), (shots[1].Width, shots[1].Height));
        int differing = 0;
        for (int i = 0; i < shots[0].Data.Length; i += 3)
            if (shots[0].Data[i] != shots[1].Data[i] || shots[0].Data[i + 1] != shots[1].Data[i + 1] || shots[0].Data[i + 2] != shots[1].Data[i + 2])
                differing++;
        Assert.True(differing == 0, $"two runs of seed 5 differ in {differing} pixels (see {data.Path})");
    }
}
