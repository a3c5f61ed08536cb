/*
 * Checks that BackgroundScheduler runs each row of a parallel loop exactly once and, on Linux, on
 * threads with a higher nice value, meaning a lower priority, than the caller's.
 */
namespace Lilypad.Engine.Tests.Core;

public class BackgroundSchedulerTests
{
    /// <summary>The calling thread's nice value, from /proc (the field after the parenthesised name).</summary>
    private static int OwnNice()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // The name may itself contain spaces or parentheses, so splitting starts after the last
        // one. Index 0 is then field 3, which puts field 19 at index 16.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture); // field 19 of the whole line
    }

    [Fact]
    public async Task Its_work_runs_below_the_callers_priority_and_every_row_of_a_parallel_loop_is_done()
    {
        var rows = new int[500];
        var nices = new System.Collections.Concurrent.ConcurrentBag<int>();
        var caller = OperatingSystem.IsLinux() ? OwnNice() : 0;
        // Parallel.For can use its calling thread for rows, so the loop itself is started on the
        // scheduler too.
        await Task.Factory.StartNew(() => Parallel.For(0, rows.Length,
            new ParallelOptions { MaxDegreeOfParallelism = 4, TaskScheduler = BackgroundScheduler.Shared },
            y =>
            {
                rows[y]++;
                if (OperatingSystem.IsLinux()) nices.Add(OwnNice());
            }), CancellationToken.None, TaskCreationOptions.None, BackgroundScheduler.Shared);
        Assert.All(rows, r => Assert.Equal(1, r));
        if (OperatingSystem.IsLinux()) Assert.All(nices, n => Assert.True(n > caller, $"nice {n}, the caller's {caller}"));
    }
}
