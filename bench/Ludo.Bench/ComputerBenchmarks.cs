using BenchmarkDotNet.Attributes;
using Ludo.Rules;

namespace Ludo.Bench;

/// <summary>
/// The computer's choice at HARD and at EXPERT on one core: each operation is one decision among two or more tokens,
/// over positions taken from seeded four-player matches of the random bot against that level; and one such match
/// whole, on the rules model.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
public class ComputerBenchmarks
{
    private const int Positions = 512;

    private readonly List<(int[] Steps, Colour Colour, int Roll, Token[] Candidates)> positions = new(Positions);

    [Params(Level.Hard, Level.Expert)]
    public Level Level { get; set; }

    [GlobalSetup]
    public void Collect()
    {
        positions.Clear();
        var setup = new MatchSetup(4, true, Level);
        for (var seed = 1; positions.Count < Positions; seed++)
        {
            var match = new Rules.Match(setup, seed);
            var bot = new Random(seed);
            match.Happened += e =>
            {
                if (e.Kind == MatchEventKind.Evaluated && e.Outcome == Outcome.Auto && match.Movable.Length > 1
                    && e.Turn is { } c && setup.IsComputer(c) && positions.Count < Positions)
                {
                    positions.Add(([.. Token.All.Select(match.StepsOf)], c, match.Roll, match.Movable.ToArray()));
                }
            };

            while (!match.Over)
            {
                match.RunToDecision();
                if (match.PickOffered)
                {
                    match.Pick(match.Movable[bot.Next(match.Movable.Length)]);
                }
                else if (!match.Over)
                {
                    match.Decide(Decision.Roll);
                }
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public int OneDecision()
    {
        var sum = 0;
        foreach (var (steps, colour, roll, candidates) in positions)
        {
            sum += (Level == Level.Expert ? ExpertComputer.Choose(steps, 4, colour, roll, candidates) : HardComputer.Choose(steps, 4, colour, roll, candidates)).Index;
        }

        return sum;
    }

    [Benchmark]
    public Colour? WholeMatchOnTheModel() => Strength.PlayOut(new MatchSetup(4, true, Level), 17, null);
}
