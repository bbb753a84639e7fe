namespace Ludo.Rules;

/// <summary>The four colours, in turn order.</summary>
public enum Colour
{
    Red = 0,
    Blue = 1,
    Green = 2,
    Yellow = 3,
}

/// <summary>Colour ids, the colours in play and the turn cycle by player count: the one table every rule reads.</summary>
public static class Colours
{
    public const string None = "NONE";

    public static readonly Colour[] All = [Colour.Red, Colour.Blue, Colour.Green, Colour.Yellow];

    private static readonly string[] Ids = ["RED", "BLUE", "GREEN", "YELLOW"];
    private static readonly string[] Names = ["Red", "Blue", "Green", "Yellow"];

    private static readonly Colour[][] InPlayByCount =
    [
        [Colour.Red, Colour.Green],
        [Colour.Red, Colour.Blue, Colour.Yellow],
        [Colour.Red, Colour.Blue, Colour.Green, Colour.Yellow],
    ];

    /// <summary>"RED", "BLUE", "GREEN" or "YELLOW".</summary>
    public static string Id(this Colour c) => Ids[(int)c];

    /// <summary>"Red", "Blue", "Green" or "Yellow".</summary>
    public static string Name(this Colour c) => Names[(int)c];

    /// <summary>The colour of an exact colour id, or null for anything else ("NONE" included).</summary>
    public static Colour? Parse(string? id)
    {
        for (var i = 0; i < Ids.Length; i++)
        {
            if (string.Equals(Ids[i], id, StringComparison.Ordinal))
            {
                return (Colour)i;
            }
        }

        return null;
    }

    /// <summary>The colours in play, in turn order; empty for a count outside 2 to 4.</summary>
    public static IReadOnlyList<Colour> InPlay(int players) =>
        players is >= 2 and <= 4 ? InPlayByCount[players - 2] : [];

    public static bool IsInPlay(this Colour c, int players) => Array.IndexOf(InPlayByCount[Math.Clamp(players, 2, 4) - 2], c) >= 0 && players is >= 2 and <= 4;

    /// <summary>The colour after <paramref name="c"/> in the turn cycle, or null when <paramref name="c"/> is not in play.</summary>
    public static Colour? Next(this Colour c, int players)
    {
        var cycle = InPlay(players);
        for (var i = 0; i < cycle.Count; i++)
        {
            if (cycle[i] == c)
            {
                return cycle[(i + 1) % cycle.Count];
            }
        }

        return null;
    }
}

/// <summary>
/// One of the sixteen tokens: index = colour × 4 + numeral (0 for I … 3 for IV). Its id is
/// "RED PLAYER I" … "YELLOW PLAYER IV".
/// </summary>
public readonly record struct Token(int Index)
{
    public const int Count = 16;

    private static readonly string[] Numerals = ["I", "II", "III", "IV"];

    public static readonly Token[] All = [.. Enumerable.Range(0, Count).Select(i => new Token(i))];

    private static readonly string[] Ids = [.. All.Select(t => $"{t.Colour.Id()} PLAYER {t.Numeral}")];

    public Colour Colour => (Colour)(Index / 4);

    /// <summary>0 for I up to 3 for IV.</summary>
    public int Number => Index % 4;

    public string Numeral => Numerals[Number];

    public string Id => Ids[Index];

    /// <summary>The name of its scene object and its field prefix: "redPlayerI".</summary>
    public string FieldName => $"{Colour.Name().ToLowerInvariant()}Player{Numeral}";

    public static Token Of(Colour c, int number) => new(((int)c * 4) + number);

    /// <summary>The four tokens of a colour, I to IV.</summary>
    public static ReadOnlySpan<Token> OfColour(Colour c) => All.AsSpan((int)c * 4, 4);

    /// <summary>The token of an exact token id, or null ("none" included).</summary>
    public static Token? Parse(string? id)
    {
        var i = Array.IndexOf(Ids, id);
        return i >= 0 ? All[i] : null;
    }

    public override string ToString() => Id;
}
