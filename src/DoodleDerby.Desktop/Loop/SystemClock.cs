using System.Diagnostics;

namespace DoodleDerby.Desktop.Loop;

/// <summary>The machine's own clock: the loop's rests are real waits.</summary>
internal sealed class SystemClock : IHostClock
{
    private readonly Stopwatch _since = Stopwatch.StartNew();

    public long Milliseconds => _since.ElapsedMilliseconds;

    public TimeSpan ProcessorTime
    {
        get
        {
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime;
        }
    }

    public void Wait(ManualResetEventSlim wake, int milliseconds) => wake.Wait(milliseconds);
}

/// <summary>No sound card: nothing to pause.</summary>
internal sealed class SilentHostAudio : IHostAudio
{
    public string Name => "silent";

    public void SetPaused(bool paused) { }
}
