using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The sound path, steered through ALSA's per-user configuration: a "null" output makes the audio
/// device come up (so raylib's path runs), a card that does not exist makes it fail (so the
/// game must fall back to silence without stopping).
/// </summary>
public class AudioTests
{
    private readonly ITestOutputHelper _output;

    public AudioTests(ITestOutputHelper output) { _output = output; }

    [SkippableTheory]
    [InlineData("pcm.!default { type null }\nctl.!default { type hw card 0 }\n", "raylib", null)]
    [InlineData("pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n", "silent", "[Warning] No audio device: the game runs silent")]
    public void TheGameRunsWithOrWithoutASoundCard(string asoundrc, string expectedDevice, string? expectedLine)
    {
        Needs.Display();
        Needs.Linux("the sound card is steered through ALSA");
        using var home = new TempFolder();
        File.WriteAllText(home.File(".asoundrc"), asoundrc);
        var r = HostProcess.Run(
            new[] { "--frames", "30", "--data-dir", home.File("data") },
            new Dictionary<string, string?> { ["HOME"] = home.Path });
        _output.WriteLine(r.All);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(30, r.Summary("frames"));
        Assert.Contains($"audio: {expectedDevice}", r.StdOut);
        Assert.DoesNotContain("[Error]", r.StdErr);
        // ALSA's own chatter is folded into the game's log: no raw library lines, one line about sound.
        Assert.DoesNotContain("ALSA lib", r.All);
        var soundLines = r.StdErr.Split('\n').Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();
        if (expectedLine is not null) Assert.StartsWith(expectedLine, Assert.Single(soundLines).Trim());
        else Assert.Empty(soundLines);
    }
}
