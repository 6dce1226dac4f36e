namespace DoodleDerby.Testing;

/// <summary>
/// What a warmed, repeatable piece of code allocates on the calling thread. A steady path costs
/// the same on every pass, so it is run for a few passes and the least is its cost: an allocation
/// of the code itself shows in every pass and fails the check every time, while a one-off
/// allocation that lands on this thread from outside the code (the runtime or a shared pool
/// refilling after a collection, seen as a few kilobytes once in a while on a loaded machine)
/// falls into one pass and cannot fail it by chance.
/// </summary>
public static class SteadyAllocations
{
    public const int Passes = 3;

    public static long Measure(Action pass)
    {
        long least = long.MaxValue;
        for (int i = 0; i < Passes && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
