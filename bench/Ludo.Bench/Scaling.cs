using System.Diagnostics;
using System.Globalization;
using Ludo.Tools;

namespace Ludo.Bench;

/// <summary>
/// Matches per second of `simulate` at 1, 2, 4 … jobs up to the machine's cores, and each rate as a share of
/// linear scaling from one job. Arguments: [matches per job, default 8].
/// </summary>
internal static class Scaling
{
    public static int Run(string[] args)
    {
        var perJob = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        var cores = Environment.ProcessorCount;
        var counts = new List<int>();
        for (var j = 1; j < cores; j *= 2)
        {
            counts.Add(j);
        }

        counts.Add(cores);

        // The one-job rate is what every row is a share of: measured only once the JIT has compiled and tiered
        // up the match code (one short pass left it still warming, so every row read over 100 %), then as the
        // best of three runs.
        WarmUp(perJob);
        var single = Enumerable.Range(0, 3).Max(_ => Rate(1, perJob).Rate);
        Console.WriteLine($"simulate --players 4 --mode ai --level hard, {perJob} matches per job, {cores} cores");
        Console.WriteLine("jobs  matches  seconds  matches/s  of linear");
        foreach (var jobs in counts)
        {
            var matches = perJob * jobs;
            var (seconds, rate) = Rate(jobs, matches);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{jobs,4}  {matches,7}  {seconds,7:0.00}  {rate,9:0.00}  {100 * rate / (single * jobs),7:0} %"));
        }

        return 0;
    }

    /// <summary>One-job passes until two in a row agree within 3 % (at most ten).</summary>
    private static void WarmUp(int matches)
    {
        var last = Rate(1, matches).Rate;
        for (var i = 0; i < 10; i++)
        {
            var now = Rate(1, matches).Rate;
            if (Math.Abs(now - last) <= 0.03 * last)
            {
                return;
            }

            last = now;
        }
    }

    private static (double Seconds, double Rate) Rate(int jobs, int matches)
    {
        var options = new SimulateOptions(4, true, "hard", matches, 1, jobs, null, false);
        var clock = Stopwatch.StartNew();
        var results = Simulate.Play(options, null);
        var seconds = clock.Elapsed.TotalSeconds;
        if (results.Any(r => r.Failure is not null))
        {
            throw new InvalidOperationException("a match failed during the scaling run");
        }

        return (seconds, matches / seconds);
    }
}
