/*
 * Checks start-up marks from three sides: parsing fixed statm text, comparing the measured
 * resident size with the runtime's working set, and placing two marks within this test process's
 * own uptime. The tests share no state.
 */
using System.Diagnostics;
using System.Text;

namespace DoodleDerby.Desktop.Tests;

public class StartMarksTests
{
    /// <summary>
    /// A number may end with the input ("10 7" gives 7); a missing or non-numeric second field
    /// gives null, not zero.
    /// </summary>
    [Theory]
    [InlineData("2684354 48213 9120 1 0 612345 0\n", 48213L)]
    [InlineData("10 7", 7L)]
    [InlineData("", null)]
    [InlineData("2684354", null)]
    [InlineData("2684354 \n", null)]
    [InlineData("2684354 x 1", null)]
    public void TheResidentPageCountIsTheSecondNumberOfTheStatmLine(string line, long? expected) =>
        Assert.Equal(expected, StartMarks.ParseResidentPages(Encoding.ASCII.GetBytes(line)));

    [Fact]
    public void TheResidentSizeIsTheProcessesOwnNotItsAddressSpace()
    {
        // The address space of a .NET process is gigabytes of reservations: a wrong field would be far off.
        double before = Environment.WorkingSet / (1024.0 * 1024.0);
        double read = StartMarks.ResidentMegabytes();
        double after = Environment.WorkingSet / (1024.0 * 1024.0);
        // Memory moves between readings, so the bounds are loose: 100 and 110 MB around it accept
        // 50 to 220.
        Assert.InRange(read, Math.Min(before, after) / 2, Math.Max(before, after) * 2);
    }

    [Fact]
    public void MarksCountFromTheProcessStartInTheOrderTheyCame()
    {
        var marks = new StartMarks();
        marks.Mark("first");
        marks.Mark("second");
        double first = marks.MsSinceStart("first"), second = marks.MsSinceStart("second");
        using var self = Process.GetCurrentProcess();
        // Taken after both marks, so it caps them.
        double uptime = (DateTime.Now - self.StartTime).TotalMilliseconds;

        Assert.InRange(first, 0, second);
        Assert.InRange(second, first, uptime);
        Assert.True(double.IsNaN(marks.MsSinceStart("never")));
        string summary = marks.Summary();
        // Anchored at both ends, so looking up "never" must not have added an entry.
        Assert.Matches(@"^first \d+ ms \d+ MB \d+ jitted \d+ ms; second \d+ ms \d+ MB \d+ jitted \d+ ms$", summary);
    }
}
