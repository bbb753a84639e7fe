namespace Ludo.Rules;

/// <summary>
/// What a match's events add up to: each colour's rolls by face, its captures, and the finishing order. Hang
/// <see cref="Observe"/> on <see cref="Match.Happened"/>, or on a replay to count a match played before.
/// </summary>
public sealed class MatchTally
{
    private readonly int[,] faces = new int[4, 6];
    private readonly int[] captures = new int[4];
    private readonly int[] lastRolls = new int[4];
    private readonly List<Colour> finished = new(4);

    public int Rolls { get; private set; }

    /// <summary>Colours in the order they finished.</summary>
    public IReadOnlyList<Colour> Finished => finished;

    /// <summary>How often <paramref name="c"/> rolled <paramref name="face"/> (1 to 6).</summary>
    public int RollsOf(Colour c, int face) => faces[(int)c, face - 1];

    /// <summary>The value <paramref name="c"/> rolled last, 0 before its first roll.</summary>
    public int LastRollOf(Colour c) => lastRolls[(int)c];

    public int RollsOf(Colour c)
    {
        var n = 0;
        for (var f = 0; f < 6; f++)
        {
            n += faces[(int)c, f];
        }

        return n;
    }

    /// <summary>Opponent tokens <paramref name="c"/> sent home.</summary>
    public int CapturesBy(Colour c) => captures[(int)c];

    public int Captures => captures.Sum();

    public int Sixes => Colours.All.Sum(c => faces[(int)c, 5]);

    public void Observe(MatchEvent e)
    {
        switch (e.Kind)
        {
            case MatchEventKind.Rolled when e.Turn is { } c && e.Value is >= 1 and <= 6:
                faces[(int)c, e.Value - 1]++;
                lastRolls[(int)c] = e.Value;
                Rolls++;
                break;
            case MatchEventKind.Captured:
                captures[(int)e.By.Colour]++;
                break;
            case MatchEventKind.Finished when e.Turn is { } c && !finished.Contains(c):
                finished.Add(c);
                break;
        }
    }
}
