namespace Ludo.Rules;

/// <summary>
/// How the finish step tells one set of finished colours: its screens in the order they are shown, its colours
/// in the order they are listed, and its log line. Most sets follow the colours' order (Red, Blue, Green,
/// Yellow), a single colour logs "Red Player WON" and its like, and three players' end logs "GAME ENDED"; the
/// rest is each set's own, as the match has always told it.
/// </summary>
internal readonly record struct FinishTelling(Colour[] Screens, Colour[] Listed, string? Line)
{
    private const Colour R = Colour.Red;
    private const Colour B = Colour.Blue;
    private const Colour G = Colour.Green;
    private const Colour Y = Colour.Yellow;

    // Set and player count → what differs from the colours' order (null: that order) and the line.
    private static readonly Dictionary<(int Set, int Players), (Colour[]? Screens, Colour[]? Listed, string? Line)> Own = new()
    {
        [(Set(R, B), 4)] = (null, null, "RED & BLUE - ALREADY WON"),
        [(Set(B, G), 4)] = (null, null, "GREEN & BLUE - ALREADY WON"),
        [(Set(G, Y), 4)] = (null, [Y, G], "GREEN & YELLOW - ALREADY WON"),
        [(Set(R, Y), 4)] = (null, null, "YELLOW & RED - ALREADY WON"),
        [(Set(B, Y), 4)] = (null, null, "BLUE & YELLOW - ALREADY WON"),
        [(Set(R, G), 4)] = (null, null, "RED & GREEN - ALREADY WON"),
        [(Set(R, B, G), 4)] = ([R, G, B], [R, G, B], null),
        [(Set(R, B, Y), 4)] = ([B, R, Y], null, null),
        [(Set(B, Y), 3)] = ([Y, B], [Y, B], "GAME ENDED"),
        [(Set(R, Y), 3)] = (null, [Y, R], "GAME ENDED"),
    };

    public static FinishTelling Of(int set, int players)
    {
        Colour[] ordered = [.. Colours.All.Where(c => (set & (1 << (int)c)) != 0)];
        var line = ordered.Length == 1 && players > 2 ? $"{ordered[0].Name()} Player WON"
            : ordered.Length == 2 && players == 3 ? "GAME ENDED"
            : null;
        if (Own.TryGetValue((set, players), out var own))
        {
            return new FinishTelling(own.Screens ?? ordered, own.Listed ?? ordered, own.Line ?? line);
        }

        return new FinishTelling(ordered, ordered, line);
    }

    private static int Set(params Colour[] colours) => colours.Aggregate(0, (set, c) => set | (1 << (int)c));
}
