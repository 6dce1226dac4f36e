using DoodleDerby.Testing;

namespace DoodleDerby.Tests;

/// <summary>
/// Counts what a piece of code allocates, on a thread made for it: the per-thread counter then
/// sees that code and nothing else (no test-runner bookkeeping, no pool item, no continuation of
/// another test), so a figure is the code's own on every machine, loaded or not.
/// </summary>
internal static class ThreadAllocations
{
    /// <summary>
    /// Runs <paramref name="warm"/>, then each of <paramref name="measured"/> in turn, all on one
    /// new thread, and returns the bytes each measured step allocated there.
    /// </summary>
    public static long[] Measure(Action warm, params Action[] measured)
    {
        var bytes = new long[measured.Length];
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                warm();
                for (int i = 0; i < measured.Length; i++)
                {
                    bytes[i] = SteadyAllocations.Measure(measured[i]);
                }
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        })
        { IsBackground = true, Name = "allocation probe" };
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("The measured code failed.", failure);
        return bytes;
    }
}
