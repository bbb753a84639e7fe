using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.Rules;

namespace Ludo.Tools;

/// <summary>
/// Runs a simulation: N matches across J threads, each on its own headless host, match i seeded from the run's
/// seed and i so that the outcome does not depend on J. The trace, when asked for, is written in match order.
/// </summary>
public static class Simulate
{
    /// <summary>Runs and prints the summary; 0 when every match reached the results panel, 1 otherwise.</summary>
    public static int Run(SimulateOptions options, TextWriter output, TextWriter error)
    {
        Stream? traceFile = null;
        try
        {
            if (options.TracePath is { } path)
            {
                traceFile = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"simulate: cannot write the trace to {options.TracePath}: {e.Message}");
            return SimulateCommand.BadArguments;
        }

        var clock = Stopwatch.StartNew();
        MatchResult[] results;
        using (traceFile)
        {
            results = Play(options, traceFile);
        }

        var summary = Summary.Of(options, results, clock.Elapsed.TotalSeconds);
        foreach (var r in results)
        {
            if (r.Failure is not null)
            {
                error.WriteLine($"simulate: match {r.Index} (seed {r.Seed}) failed: {r.Failure}");
            }
        }

        output.Write(options.Json ? summary.ToJson() + Environment.NewLine : summary.ToText());
        return summary.Failures == 0 ? 0 : 1;
    }

    /// <summary>Plays every match; traces go to <paramref name="trace"/> in match order as soon as their turn comes.</summary>
    public static MatchResult[] Play(SimulateOptions options, Stream? trace)
    {
        var results = new MatchResult[options.Matches];
        var next = -1;
        var written = 0;
        var gate = new object();
        var jobs = Math.Clamp(options.Jobs, 1, options.Matches);

        void Worker()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < options.Matches)
            {
                var r = MatchRun.Play(options, i, trace is not null);
                lock (gate)
                {
                    results[i] = r;
                    while (trace is not null && written < results.Length && results[written] is { } ready)
                    {
                        trace.Write(ready.Trace ?? []);
                        ready.Trace = null;
                        written++;
                    }
                }
            }
        }

        if (jobs == 1)
        {
            Worker();
        }
        else
        {
            var threads = new Thread[jobs];
            for (var j = 0; j < jobs; j++)
            {
                // Matches are deep in routines and tweens; a roomy stack costs nothing.
                threads[j] = new Thread(Worker, 4 << 20) { IsBackground = true, Name = $"simulate {j}" };
                threads[j].Start();
            }

            foreach (var t in threads)
            {
                t.Join();
            }
        }

        return results;
    }
}

/// <summary>The figures a simulation reports.</summary>
public sealed class Summary
{
    private Summary(SimulateOptions options, MatchResult[] results, double seconds)
    {
        Options = options;
        var done = results.Where(r => r.Failure is null).ToArray();
        Matches = results.Length;
        Failures = results.Length - done.Length;
        Rolls = Figures.Of(done.Select(r => r.Rolls));
        Moves = Figures.Of(done.Select(r => r.Moves));
        Captures = Figures.Of(done.Select(r => r.Captures));
        GameSeconds = Figures.Of(done.Select(r => (int)Math.Round(r.GameSeconds)));
        foreach (var c in Colours.All)
        {
            FirstToFinish[c.Id()] = done.Count(r => r.Winners.Length > 0 && r.Winners[0] == c.Id());
        }

        Seconds = seconds;
        FailedSeeds = [.. results.Where(r => r.Failure is not null).Select(r => (r.Index, r.Seed, r.Failure!))];
    }

    public SimulateOptions Options { get; }

    public int Matches { get; }

    public int Failures { get; }

    public Figures Rolls { get; }

    public Figures Moves { get; }

    public Figures Captures { get; }

    public Figures GameSeconds { get; }

    /// <summary>How often each colour was the first to finish, by colour id.</summary>
    public Dictionary<string, int> FirstToFinish { get; } = [];

    public double Seconds { get; }

    public double MatchesPerSecond => Seconds > 0 ? Matches / Seconds : 0;

    public (int Index, int Seed, string Reason)[] FailedSeeds { get; }

    public static Summary Of(SimulateOptions options, MatchResult[] results, double seconds) => new(options, results, seconds);

    /// <summary>A colour's share of first finishes among the matches that ended, with its 95 % interval.</summary>
    public Share ShareOf(Colour c) => new(FirstToFinish[c.Id()], Matches - Failures);

    public string ToText()
    {
        var inv = CultureInfo.InvariantCulture;
        var o = Options;
        var mode = o.Seats is not null ? "seated" : o.VsComputer ? $"vs computer, {o.Level}" : "vs friends";
        var w = new StringWriter(inv);
        w.WriteLine($"matches           {Matches} ({o.Players} players, {mode}, seed {o.Seed}){(Failures > 0 ? $", {Failures} failed" : "")}");
        w.WriteLine($"rolls per match   {Rolls}");
        w.WriteLine($"moves per match   {Moves}");
        w.WriteLine($"captures / match  {Captures}");
        w.WriteLine($"game time (s)     {GameSeconds}");
        var heading = "first to finish";
        foreach (var c in Colours.All.Where(c => c.IsInPlay(o.Players)))
        {
            w.WriteLine($"{heading,-17} {c.Id(),-6} {o.SeatOf(c),-6} {FirstToFinish[c.Id()],6}  {ShareOf(c)}");
            heading = "";
        }
        w.WriteLine(string.Create(inv, $"matches / second  {MatchesPerSecond:0.0} ({o.Jobs} jobs, {Seconds:0.00} s)"));
        return w.ToString();
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("matches", Matches);
            json.WriteNumber("players", Options.Players);
            json.WriteString("mode", Options.VsComputer ? "ai" : "friends");
            json.WriteString("level", Options.Level);
            json.WriteNumber("seed", Options.Seed);
            json.WriteNumber("jobs", Options.Jobs);
            Rolls.Write(json, "rolls");
            Moves.Write(json, "moves");
            Captures.Write(json, "captures");
            GameSeconds.Write(json, "gameSeconds");
            json.WriteStartObject("firstToFinish");
            foreach (var (colour, n) in FirstToFinish)
            {
                json.WriteNumber(colour, n);
            }

            json.WriteEndObject();

            // Who sat where, and each seat's share of first finishes with its 95 % interval.
            json.WriteStartObject("seats");
            foreach (var c in Colours.All.Where(c => c.IsInPlay(Options.Players)))
            {
                var share = ShareOf(c);
                var (low, high) = share.Interval;
                json.WriteStartObject(c.Id());
                json.WriteString("player", Options.SeatOf(c));
                json.WriteNumber("firstShare", Math.Round(share.Value, 4));
                json.WriteNumber("low", Math.Round(low, 4));
                json.WriteNumber("high", Math.Round(high, 4));
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteNumber("seconds", Math.Round(Seconds, 3));
            json.WriteNumber("matchesPerSecond", Math.Round(MatchesPerSecond, 2));
            json.WriteNumber("failures", Failures);
            json.WriteStartArray("failed");
            foreach (var (index, seed, reason) in FailedSeeds)
            {
                json.WriteStartObject();
                json.WriteNumber("match", index);
                json.WriteNumber("seed", seed);
                json.WriteString("reason", reason);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>Mean, median and maximum of a per-match count.</summary>
public readonly record struct Figures(double Mean, double Median, int Max)
{
    public static Figures Of(IEnumerable<int> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return default;
        }

        var mid = sorted.Length / 2;
        var median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
        return new Figures(sorted.Average(), median, sorted[^1]);
    }

    public void Write(Utf8JsonWriter json, string name)
    {
        json.WriteStartObject(name);
        json.WriteNumber("mean", Math.Round(Mean, 2));
        json.WriteNumber("median", Median);
        json.WriteNumber("max", Max);
        json.WriteEndObject();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"mean {Mean,7:0.0}  median {Median,6:0.#}  max {Max,5}");
}
