namespace Ludo.Rules;

/// <summary>
/// A position as the computer's look-ahead sees it: the sixteen step counters in a span, moved and captured by
/// the match's <see cref="Rulebook"/> without a match, and valued token by token.
/// </summary>
internal static class Places
{
    private const int L = BoardMap.PathLength;

    /// <summary>The cell a token there can be captured on under the standard rules (its identity); −1 where it cannot.</summary>
    public static int Place(int colour, int steps) => Standard.Place(colour, steps);

    private static readonly int[] InPlayMasks = [.. Enumerable.Range(0, 5).Select(MaskOf)];

    /// <summary>The colours in play as bits, Red the lowest.</summary>
    public static int InPlayMask(int players) => players is >= 2 and <= 4 ? InPlayMasks[players] : 0;

    private static int MaskOf(int players) => Colours.InPlay(players).Aggregate(0, (mask, c) => mask | (1 << (int)c));

    // After the masks: a rulebook reads them as it is made.
    private static readonly Rulebook Standard = new(4, HouseRules.None);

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

    /// <summary>How much of what its next roll can capture a position is worth, where the stars shelter no one.</summary>
    public const double Reach = 0.5;
}
