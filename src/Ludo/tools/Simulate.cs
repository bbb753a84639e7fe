using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Tools;

/// <summary>
/// Runs a simulation: N matches across J threads, each on its own headless host, match i seeded from the run's
/// seed and i so that the outcome does not depend on J. Results are taken in match order as they come and
/// only their figures are kept, so a run of any length needs no more memory than a short one; the trace,
/// when asked for, is written in match order.
/// </summary>
public static class Simulate
{
    /// <summary>Runs and prints the summary; 0 when every match reached the results panel and the trace was written, 1 otherwise.</summary>
    public static int Run(SimulateOptions options, TextWriter output, TextWriter error)
    {
        if (options.Server is not null)
        {
            return OnlineSimulate.Run(options, output, error);
        }

        Stream? traceFile = null;
        try
        {
            if (options.TracePath is { } path)
            {
                traceFile = new FileStream(OutputFile.Prepare(path), FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"simulate: cannot write the trace to {options.TracePath}: {e.Message}");
            return SimulateCommand.BadArguments;
        }

        var clock = Stopwatch.StartNew();
        var summary = new Summary(options);
        var traceError = Play(options, traceFile, summary.Add);
        try
        {
            traceFile?.Dispose();
        }
        catch (IOException e)
        {
            traceError ??= e.Message;
        }

        summary.Finish(clock.Elapsed.TotalSeconds);
        foreach (var (index, seed, reason) in summary.FailedSeeds)
        {
            error.WriteLine($"simulate: match {index} (seed {seed}) failed: {reason}");
        }

        if (traceError is not null)
        {
            error.WriteLine($"simulate: cannot write the trace to {options.TracePath} ({traceError}); stopped after {summary.Matches} match{(summary.Matches == 1 ? "" : "es")}");
        }

        output.Write(options.Json ? summary.ToJson() + Environment.NewLine : summary.ToText());
        return summary.Failures == 0 && traceError is null ? 0 : 1;
    }

    /// <summary>Plays every match and returns the results in match order (for runs small enough to keep).</summary>
    public static MatchResult[] Play(SimulateOptions options, Stream? trace)
    {
        var results = new List<MatchResult>();
        if (Play(options, trace, results.Add) is { } failure)
        {
            throw new IOException(failure);
        }

        return [.. results];
    }

    /// <summary>
    /// Plays every match, handing each result to <paramref name="onResult"/> in match order (under a lock, from
    /// whichever worker completed the order), with its trace written to <paramref name="trace"/> first. A trace
    /// that cannot be written stops the run: no new match starts, those under way finish and are handed on.
    /// Returns why the trace could not be written, or null.
    /// </summary>
    public static string? Play(SimulateOptions options, Stream? trace, Action<MatchResult> onResult)
    {
        var pending = new Dictionary<int, MatchResult>();
        var taken = 0;
        var handed = 0;
        var gate = new object();
        string? traceError = null;
        var jobs = Math.Clamp(options.Jobs, 1, options.Matches);

        // How far the workers may run ahead of the oldest match not yet handed on, so that one long match
        // cannot make the finished ones behind it pile up.
        var ahead = Math.Max(64, 8 * jobs);

        void Worker()
        {
            while (true)
            {
                int i;
                lock (gate)
                {
                    while (traceError is null && taken < options.Matches && taken - handed >= ahead)
                    {
                        Monitor.Wait(gate);
                    }

                    if (traceError is not null || taken >= options.Matches)
                    {
                        return;
                    }

                    i = taken++;
                }

                var r = MatchRun.Play(options, i, trace is not null);
                lock (gate)
                {
                    pending[i] = r;
                    while (pending.Remove(handed, out var ready))
                    {
                        if (trace is not null && traceError is null)
                        {
                            try
                            {
                                trace.Write(ready.Trace ?? []);
                            }
                            catch (Exception e) when (e is IOException or NotSupportedException)
                            {
                                traceError = e.Message;
                            }
                        }

                        ready.Trace = null;
                        onResult(ready);
                        handed++;
                    }

                    Monitor.PulseAll(gate);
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

        return traceError;
    }
}

/// <summary>The figures a simulation reports, gathered one match at a time.</summary>
public sealed class Summary
{
    private readonly Tally rolls = new();
    private readonly Tally moves = new();
    private readonly Tally captures = new();
    private readonly Tally gameSeconds = new();
    private readonly List<(int Index, int Seed, string Reason)> failed = [];

    public Summary(SimulateOptions options)
    {
        Options = options;
        foreach (var c in Colours.All)
        {
            FirstToFinish[c.Id()] = 0;
        }
    }

    public SimulateOptions Options { get; }

    public int Matches { get; private set; }

    public int Failures => failed.Count;

    public Figures Rolls => rolls.Figures;

    public Figures Moves => moves.Figures;

    public Figures Captures => captures.Figures;

    public Figures GameSeconds => gameSeconds.Figures;

    /// <summary>How often each colour was the first to finish, by colour id.</summary>
    public Dictionary<string, int> FirstToFinish { get; } = [];

    public double Seconds { get; private set; }

    public double MatchesPerSecond => Seconds > 0 ? Matches / Seconds : 0;

    public IReadOnlyList<(int Index, int Seed, string Reason)> FailedSeeds => failed;

    public static Summary Of(SimulateOptions options, IEnumerable<MatchResult> results, double seconds)
    {
        var summary = new Summary(options);
        foreach (var r in results)
        {
            summary.Add(r);
        }

        summary.Finish(seconds);
        return summary;
    }

    public void Add(MatchResult r)
    {
        Matches++;
        if (r.Failure is not null)
        {
            failed.Add((r.Index, r.Seed, r.Failure));
            return;
        }

        rolls.Add(r.Rolls);
        moves.Add(r.Moves);
        captures.Add(r.Captures);
        gameSeconds.Add((int)Math.Round(r.GameSeconds));
        if (r.Winners.Length > 0 && FirstToFinish.TryGetValue(r.Winners[0], out var firsts))
        {
            FirstToFinish[r.Winners[0]] = firsts + 1;
        }
    }

    public void Finish(double seconds) => Seconds = seconds;

    /// <summary>A colour's share of first finishes among the matches that ended, with its 95 % interval.</summary>
    public Share ShareOf(Colour c) => new(FirstToFinish[c.Id()], Matches - Failures);

    public string ToText()
    {
        var inv = CultureInfo.InvariantCulture;
        var o = Options;
        var mode = o.Seats is not null ? "seated" : o.VsComputer ? $"vs computer, {o.Level}" : "vs friends";
        var w = new StringWriter(inv);
        w.WriteLine($"matches           {Matches} ({o.Players} players, {mode}, seed {o.Seed}){(Failures > 0 ? $", {Failures} failed" : "")}");
        if (o.HouseRules != HouseRules.None)
        {
            w.WriteLine($"house rules       {o.HouseRules.Words()}");
        }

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
            if (Options.HouseRules != HouseRules.None)
            {
                json.WriteStartArray("houseRules");
                foreach (var name in Options.HouseRules.Names())
                {
                    json.WriteStringValue(name);
                }

                json.WriteEndArray();
            }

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

/// <summary>
/// A per-match count kept as how many matches had each value: the mean, the exact median and the maximum of
/// any number of matches in the memory of the largest value.
/// </summary>
public sealed class Tally
{
    private long[] counts = new long[256];
    private long n;
    private double sum;
    private int max;

    public void Add(int value)
    {
        value = Math.Max(value, 0);
        if (value >= counts.Length)
        {
            Array.Resize(ref counts, Math.Max(value + 1, counts.Length * 2));
        }

        counts[value]++;
        n++;
        sum += value;
        max = Math.Max(max, value);
    }

    public Figures Figures => n == 0
        ? default
        : new Figures(sum / n, n % 2 == 1 ? At(n / 2) : (At((n / 2) - 1) + At(n / 2)) / 2.0, max);

    /// <summary>The value at a rank (0-based) of the sorted counts.</summary>
    private int At(long rank)
    {
        for (var v = 0; v <= max; v++)
        {
            rank -= counts[v];
            if (rank < 0)
            {
                return v;
            }
        }

        return max;
    }
}

/// <summary>Mean, median and maximum of a per-match count.</summary>
public readonly record struct Figures(double Mean, double Median, int Max)
{
    public static Figures Of(IEnumerable<int> values)
    {
        var tally = new Tally();
        foreach (var v in values)
        {
            tally.Add(v);
        }

        return tally.Figures;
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
