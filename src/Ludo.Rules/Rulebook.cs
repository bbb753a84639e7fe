namespace Ludo.Rules;

/// <summary>
/// The rules of moving and capturing on a position (the sixteen step counters), for a player count and a set of
/// house rules. The match asks it what may move and who is captured, and the computer's look-ahead plays its
/// copies of the board through it, so every variant is written here once and nowhere else.
/// </summary>
public readonly struct Rulebook
{
    private const int L = BoardMap.PathLength;

    /// <summary>Per colour and step counter, the track cell a token there stands on; −1 at home, in its lane and house.</summary>
    private static readonly int[] TrackAt = Build(c => c.Kind == CellKind.Track ? c.TrackIndex : -1);

    /// <summary>Per colour and step counter, the cell a token there can be captured on (its identity); −1 where it cannot.</summary>
    private static readonly int[] Sheltered = Build(c => c.Kind != CellKind.Track || c.IsStar ? -1 : c.Id);

    /// <summary>The same when the stars shelter no one.</summary>
    private static readonly int[] Unsheltered = Build(c => c.Kind != CellKind.Track ? -1 : c.Id);

    private readonly int[] places;

    public Rulebook(int players, HouseRules house)
    {
        InPlay = Places.InPlayMask(players);
        House = house;
        places = (house & HouseRules.NoSafeStars) != 0 ? Unsheltered : Sheltered;
    }

    public static Rulebook Of(MatchSetup setup) => new(setup.Players, setup.HouseRules);

    /// <summary>The colours in play as bits, Red the lowest.</summary>
    public int InPlay { get; }

    public HouseRules House { get; }

    public bool Has(HouseRules rule) => (House & rule) != 0;

    /// <summary>Whether a roll of <paramref name="d"/> brings a token out of its base.</summary>
    public bool Enters(int d) => d == 6 || (d == 1 && Has(HouseRules.OneOrSix));

    /// <summary>A colour's team-mate: Red's Green, Blue's Yellow.</summary>
    public static int Partner(int c) => c ^ 2;

    /// <summary>Whether tokens of <paramref name="o"/> are opponents of colour <paramref name="c"/>'s, to be captured: in play, neither it nor its partner.</summary>
    public bool Opposes(int c, int o) => o != c && (InPlay & (1 << o)) != 0 && !(Has(HouseRules.Teams) && o == Partner(c));

    /// <summary>Whether a token on <paramref name="cell"/> is safe from capture there.</summary>
    public bool Shelters(Cell cell) => cell.Kind != CellKind.Track || (cell.IsStar && !Has(HouseRules.NoSafeStars));

    /// <summary>The cell a token of <paramref name="colour"/> with <paramref name="steps"/> can be captured on (its identity), −1 where none can capture it.</summary>
    public int Place(int colour, int steps) => places[(colour * (L + 1)) + steps];

    /// <summary>
    /// The colour whose tokens the roller <paramref name="c"/> moves: its own, or, playing in teams once its own
    /// are all home, its partner's.
    /// </summary>
    public int MoverFor(ReadOnlySpan<int> steps, int c) =>
        Has(HouseRules.Teams) && Places.Finished(steps, c) ? Partner(c) : c;

    /// <summary>
    /// Whether token <paramref name="k"/> may move by <paramref name="d"/>: along its path by the exact count at most
    /// to the house, or out of its base onto its start cell; and, playing with blocks, without landing on or
    /// passing another colour's block.
    /// </summary>
    public bool CanMove(ReadOnlySpan<int> steps, int k, int d)
    {
        var s = steps[k];
        if (s == 0 ? !Enters(d) : !Match.CanMoveOnPath(s, d))
        {
            return false;
        }

        return !Has(HouseRules.Blocks) || !Barred(steps, k >> 2, s == 0 ? 1 : s + 1, s == 0 ? 1 : s + d);
    }

    /// <summary>
    /// Moves token <paramref name="k"/> by <paramref name="d"/> (out of its base onto its start cell when at home)
    /// and sends home every opposing token on its landing cell; returns those tokens as a mask of token indices.
    /// <paramref name="again"/> tells whether the move earns another roll: a six, a capture or the house.
    /// </summary>
    public int Apply(Span<int> steps, int k, int d, out bool again)
    {
        var c = k >> 2;
        var to = steps[k] == 0 ? 1 : steps[k] + d;
        steps[k] = to;
        again = d == 6 || to == L;
        var place = Place(c, to);
        if (place < 0)
        {
            return 0;
        }

        var captured = 0;
        for (var j = 0; j < Token.Count; j++)
        {
            if (Opposes(c, j >> 2) && Place(j >> 2, steps[j]) == place)
            {
                steps[j] = 0;
                captured |= 1 << j;
            }
        }

        again |= captured != 0;
        return captured;
    }

    /// <summary>Whether another colour's block stands on a track cell that colour <paramref name="c"/>'s steps <paramref name="from"/> to <paramref name="to"/> cover.</summary>
    private bool Barred(ReadOnlySpan<int> steps, int c, int from, int to)
    {
        to = Math.Min(to, BoardMap.TrackLength - 1);
        if (from > to)
        {
            return false;
        }

        var start = BoardMap.StartIndex((Colour)c);
        for (var o = 0; o < 4; o++)
        {
            if (o == c || (InPlay & (1 << o)) == 0)
            {
                continue;
            }

            for (var i = o * 4; i < (o * 4) + 3; i++)
            {
                var cell = TrackAt[(o * (L + 1)) + steps[i]];
                if (cell < 0)
                {
                    continue;
                }

                // Where on c's path the cell lies, as a step counter.
                var at = ((cell - start + BoardMap.TrackLength) % BoardMap.TrackLength) + 1;
                if (at < from || at > to)
                {
                    continue;
                }

                for (var j = i + 1; j < (o * 4) + 4; j++)
                {
                    if (TrackAt[(o * (L + 1)) + steps[j]] == cell)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private static int[] Build(Func<Cell, int> of)
    {
        var cells = new int[4 * (L + 1)];
        Array.Fill(cells, -1);
        foreach (var c in Colours.All)
        {
            var path = BoardMap.Path(c);
            for (var s = 1; s <= L; s++)
            {
                cells[((int)c * (L + 1)) + s] = of(path[s - 1]);
            }
        }

        return cells;
    }
}
