using BenchmarkDotNet.Attributes;
using Ludo.Tools;

namespace Ludo.Bench;

/// <summary>
/// A whole four-player match against the computer (hard) in the headless host, the bot as Red, from the menu to
/// the results panel. One warm-up match left the first iterations at 142–283 ms while the JIT was still compiling
/// and tiering up, so the setup plays a few matches first and BenchmarkDotNet warms up until the time is steady.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, iterationCount: 10, invocationCount: 1)]
[MinWarmupCount(8, forceAutoWarmup: true)]
[MaxWarmupCount(40)]
public class MatchBenchmarks
{
    private static readonly SimulateOptions Options = new(4, true, "hard", 1, 1, 1, null, false);

    [GlobalSetup]
    public void WarmUp()
    {
        for (var i = 0; i < 5; i++)
        {
            _ = MatchRun.Play(Options, 100 + i, trace: false);
        }
    }

    [Params(0, 1, 2)]
    public int Match { get; set; }

    [Benchmark]
    public int WholeMatch()
    {
        var r = MatchRun.Play(Options, Match, trace: false);
        return r.Failure is null ? r.Rolls : throw new InvalidOperationException(r.Failure);
    }
}
