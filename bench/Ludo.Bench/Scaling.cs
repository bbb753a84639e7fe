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

        // One untimed pass warms the JIT up.
        Rate(1, 2);
        double? single = null;
        Console.WriteLine($"simulate --players 4 --mode ai --level hard, {perJob} matches per job, {cores} cores");
        Console.WriteLine("jobs  matches  seconds  matches/s  of linear");
        foreach (var jobs in counts)
        {
            var matches = perJob * jobs;
            var (seconds, rate) = Rate(jobs, matches);
            single ??= rate;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{jobs,4}  {matches,7}  {seconds,7:0.00}  {rate,9:0.00}  {100 * rate / (single.Value * jobs),7:0} %"));
        }

        return 0;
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
