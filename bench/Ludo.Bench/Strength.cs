using System.Diagnostics;
using System.Globalization;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Bench;

/// <summary>
/// How strong each level plays, measured on the rules model alone: whole matches with a random bot at every
/// person's seat (uniform among the movable tokens, from its own seeded source) and the computer at the others,
/// across cores. Then one core's HARD decisions and whole matches, timed. Arguments: [matches, default 2000] [seed, default 1].
/// </summary>
internal static class Strength
{
    private const Level X = Level.Expert;
    private const Level H = Level.Hard;
    private const Level M = Level.Medium;
    private const Level E = Level.Easy;
    private static readonly Level? Bot = null;

    private sealed record Trial(string Name, Func<int, MatchSetup> Setup, Func<int, Colour> Watched);

    private static readonly Trial[] Trials =
    [
        new("4 players, the bot as Red against HARD: Red first", _ => new MatchSetup(4, true, H), _ => Colour.Red),
        new("2 players, the bot as Red against HARD: Red first", _ => new MatchSetup(2, true, H), _ => Colour.Red),
        new("one HARD against three MEDIUM, seats in turn: HARD first", Rotated(H, M), i => (Colour)(i % 4)),
        new("4 players, the bot as Red against MEDIUM: Red first", _ => new MatchSetup(4, true, M), _ => Colour.Red),
        new("2 players, the bot as Red against MEDIUM: Red first", _ => new MatchSetup(2, true, M), _ => Colour.Red),
        new("4 players, the bot as Red against EASY: Red first", _ => new MatchSetup(4, true, E), _ => Colour.Red),
        new("one HARD against three bots, seats in turn: HARD first", Rotated(H, Bot), i => (Colour)(i % 4)),
    ];

    /// <summary>EXPERT's three marks: as Red against three HARD, against one HARD in two players, as Red against three MEDIUM.</summary>
    private static readonly Trial[] ExpertTrials =
    [
        new("EXPERT as Red against three HARD: Red first", _ => new MatchSetup(4, true, H) { Seats = new Seats((int)X, (int)H, (int)H, (int)H) }, _ => Colour.Red),
        new("2 players, EXPERT as Red against HARD: Red first", _ => new MatchSetup(2, true, H) { Seats = new Seats((int)X, (int)H, (int)H, (int)H) }, _ => Colour.Red),
        new("EXPERT as Red against three MEDIUM: Red first", _ => new MatchSetup(4, true, M) { Seats = new Seats((int)X, (int)M, (int)M, (int)M) }, _ => Colour.Red),
    ];

    /// <summary>"strength expert [matches] [seed] [which: 0 1 2 of the marks, t the timing; default 012t]": EXPERT's marks alone.</summary>
    public static int RunExpert(string[] args)
    {
        var matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var only = args.Length > 2 ? args[2] : "012t";
        foreach (var trial in ExpertTrials.Where((_, i) => only.Contains((char)('0' + i))))
        {
            var firsts = 0;
            var start = Stopwatch.GetTimestamp();
            Parallel.For(0, matches, () => 0, (i, _, n) => n + (PlayOut(trial.Setup(i), SeedOf(seed, i), null) == trial.Watched(i) ? 1 : 0), n => Interlocked.Add(ref firsts, n));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {trial.Name,-60} {new Share(firsts, matches)}  ({Stopwatch.GetElapsedTime(start).TotalSeconds:0.0} s)"));
        }

        if (only.Contains('t', StringComparison.Ordinal))
        {
            Time(Math.Min(matches, 200), seed, X);
            Time(Math.Min(matches, 200), seed, X, players: 2);
        }

        return 0;
    }

    public static int Run(string[] args)
    {
        var matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        Console.WriteLine($"{matches} matches each, seed {seed}, first finishes with their 95 % interval");
        foreach (var trial in Trials)
        {
            var firsts = 0;
            Parallel.For(0, matches, () => 0, (i, _, n) => n + (PlayOut(trial.Setup(i), SeedOf(seed, i), null) == trial.Watched(i) ? 1 : 0), n => Interlocked.Add(ref firsts, n));
            Console.WriteLine($"  {trial.Name,-60} {new Share(firsts, matches)}");
        }

        Time(Math.Min(matches, 500), seed);
        return 0;
    }

    /// <summary>One colour at <paramref name="level"/> and the others at <paramref name="others"/>, the one moving round the seats from match to match.</summary>
    private static Func<int, MatchSetup> Rotated(Level level, Level? others) => i =>
    {
        var other = Seats.Of(others);
        Span<int> l = [other, other, other, other];
        l[i % 4] = level.Stored();
        return new MatchSetup(4, true, level) { Seats = new Seats(l[0], l[1], l[2], l[3]) };
    };

    private static int SeedOf(int seed, int i) => unchecked((seed * 1_000_003) + i);

    /// <summary>Plays a match to its end and returns the first colour to finish; <paramref name="decisions"/> collects the time of every HARD choice among two or more tokens.</summary>
    [ThreadStatic]
    private static long Allocated;

    public static Colour? PlayOut(MatchSetup setup, int seed, List<long>? decisions, Level timed = H)
    {
        var match = new Rules.Match(setup, seed);
        var bot = new Random(~seed);
        for (var guard = 0; guard < 1_000_000 && !match.Over; guard++)
        {
            if (decisions is not null && match.Phase == MatchPhase.AwaitingAutoMove && match.Movable.Length > 1
                && match.LastRolled is { } c && setup.IsComputer(c) && setup.LevelOf(c) == timed)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                match.MoveAutomatically();
                var ticks = Stopwatch.GetTimestamp() - start;
                Allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                decisions.Add(ticks);
            }
            else if (match.StepAutomatically())
            {
            }
            else if (match.DiceOffered)
            {
                match.RollDice();
            }
            else if (match.PickOffered)
            {
                match.Pick(match.Movable[bot.Next(match.Movable.Length)]);
            }
            else
            {
                break;
            }
        }

        return match.Winners.Count > 0 ? match.Winners[0] : throw new InvalidOperationException($"match {seed} ended with no winner ({match.Phase})");
    }

    /// <summary>Matches of four players against <paramref name="level"/> on this thread: each of its decisions, and each whole match.</summary>
    private static void Time(int matches, int seed, Level level = H, int players = 4)
    {
        var setup = new MatchSetup(players, true, level);
        var word = level == X ? "EXPERT" : "HARD";
        for (var i = 0; i < 50; i++)
        {
            PlayOut(setup, SeedOf(seed + 1, i), [], level);
        }

        var decisions = new List<long>(matches * 200);
        var perMatch = new double[matches];
        Allocated = 0;
        for (var i = 0; i < matches; i++)
        {
            var start = Stopwatch.GetTimestamp();
            PlayOut(setup, SeedOf(seed, i), decisions, level);
            perMatch[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        var ms = decisions.Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        Array.Sort(perMatch);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  one core, {matches} matches of {players} players against {word}: {ms.Length} {word} decisions, median {At(ms, 0.5):0.000} ms, p99 {At(ms, 0.99):0.000} ms, max {ms[^1]:0.000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  a whole match on the model: median {At(perMatch, 0.5):0.0} ms, p99 {At(perMatch, 0.99):0.0} ms; {Allocated} bytes allocated by {word}'s decisions in all"));
    }

    private static double At(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
