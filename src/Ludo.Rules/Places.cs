namespace Ludo.Rules;

/// <summary>
/// A position as the HARD lookahead plays it: the sixteen step counters in a span, moved and captured by the
/// match's rules without a match, and valued token by token.
/// </summary>
internal static class Places
{
    private const int L = BoardMap.PathLength;

    /// <summary>
    /// Per colour and step counter, the cell a token there can be captured on (its identity), so two colours'
    /// paths meet where they share a cell; −1 at home, on a star and in the house.
    /// </summary>
    private static readonly int[] PlaceOf = BuildPlaces();

    public static int Place(int colour, int steps) => PlaceOf[(colour * (L + 1)) + steps];

    private static readonly int[] InPlayMasks = [.. Enumerable.Range(0, 5).Select(MaskOf)];

    /// <summary>The colours in play as bits, Red the lowest.</summary>
    public static int InPlayMask(int players) => players is >= 2 and <= 4 ? InPlayMasks[players] : 0;

    private static int MaskOf(int players) => Colours.InPlay(players).Aggregate(0, (mask, c) => mask | (1 << (int)c));

    /// <summary>
    /// Moves token <paramref name="k"/> by <paramref name="d"/> (out of home onto its first cell on a six) and
    /// sends home every opponent token on its landing cell; returns those tokens as a mask of token indices.
    /// <paramref name="again"/> tells whether the move earns another roll: a six, a capture or the house.
    /// </summary>
    public static int Apply(Span<int> steps, int k, int d, int inPlay, out bool again)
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
            var o = j >> 2;
            if (o != c && (inPlay & (1 << o)) != 0 && Place(o, steps[j]) == place)
            {
                steps[j] = 0;
                captured |= 1 << j;
            }
        }

        again |= captured != 0;
        return captured;
    }

    public static bool Finished(ReadOnlySpan<int> steps, int c) =>
        steps[c * 4] == L && steps[(c * 4) + 1] == L && steps[(c * 4) + 2] == L && steps[(c * 4) + 3] == L;

    /// <summary>Whether an earlier token of the same colour stands where token <paramref name="t"/> does, so its moves are the same.</summary>
    public static bool SameAsEarlier(ReadOnlySpan<int> steps, int t)
    {
        for (var j = t & ~3; j < t; j++)
        {
            if (steps[j] == steps[t])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What a colour's tokens are worth where they stand.</summary>
    public static double Value(ReadOnlySpan<int> steps, int c)
    {
        var v = 0.0;
        for (var t = c * 4; t < (c * 4) + 4; t++)
        {
            v += TokenValue(steps[t]);
        }

        return v;
    }

    /// <summary>What the tokens of colour <paramref name="c"/> among <paramref name="tokens"/> were worth in <paramref name="steps"/>.</summary>
    public static double ValueOf(ReadOnlySpan<int> steps, int tokens, int c)
    {
        var v = 0.0;
        for (var t = c * 4; t < (c * 4) + 4; t++)
        {
            if ((tokens & (1 << t)) != 0)
            {
                v += TokenValue(steps[t]);
            }
        }

        return v;
    }

    /// <summary>A token's worth: nothing at home; out, its progress; more once in its lane, where nothing can capture it; more in the house.</summary>
    public static double TokenValue(int s) => s == 0 ? 0
        : Weights.Out + s + (s >= L - BoardMap.LaneLength ? Weights.Lane : 0) + (s == L ? Weights.House : 0);

    private static int[] BuildPlaces()
    {
        var places = new int[4 * (L + 1)];
        foreach (var c in Colours.All)
        {
            var path = BoardMap.Path(c);
            places[(int)c * (L + 1)] = -1;
            for (var s = 1; s <= L; s++)
            {
                var cell = path[s - 1];
                places[((int)c * (L + 1)) + s] = s == L || cell.IsStar ? -1 : cell.Id;
            }
        }

        return places;
    }
}

/// <summary>What HARD's score counts, in cells of progress.</summary>
internal static class Weights
{
    /// <summary>A token out of home, beyond its progress: bringing one out takes a six.</summary>
    public const double Out = 10;

    /// <summary>A token in its lane, out of reach for good.</summary>
    public const double Lane = 6;

    /// <summary>A token in the house.</summary>
    public const double House = 4;

    /// <summary>A colour that has brought all four tokens home.</summary>
    public const double Finished = 10_000;

    /// <summary>How much of the opponents' average worth counts against this colour's own.</summary>
    public const double Opponents = 0.5;
}
