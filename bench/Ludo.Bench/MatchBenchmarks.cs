using BenchmarkDotNet.Attributes;
using Ludo.Tools;

namespace Ludo.Bench;

/// <summary>A whole four-player match against the computer (hard) in the headless host, the bot as Red, from the menu to the results panel.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class MatchBenchmarks
{
    private static readonly SimulateOptions Options = new(4, true, "hard", 1, 1, 1, null, false);

    [Params(0, 1, 2)]
    public int Match { get; set; }

    [Benchmark]
    public int WholeMatch()
    {
        var r = MatchRun.Play(Options, Match, trace: false);
        return r.Failure is null ? r.Rolls : throw new InvalidOperationException(r.Failure);
    }
}
