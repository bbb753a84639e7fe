namespace Ludo.Rules;

/// <summary>The computer's difficulty: the number the choice of token is weighted with.</summary>
public static class Levels
{
    public const int Easy = 1;
    public const int Medium = 5;
    public const int Hard = 10;
}

/// <summary>Who plays each colour: a person (<see cref="Person"/>) or the computer at a level (<see cref="Levels"/>).</summary>
public readonly record struct Seats(int Red, int Blue, int Green, int Yellow)
{
    public const int Person = 0;

    public int this[Colour c] => c switch
    {
        Colour.Red => Red,
        Colour.Blue => Blue,
        Colour.Green => Green,
        _ => Yellow,
    };
}

/// <summary>
/// What a match is played as: how many players, whether Red plays the computer, and the computer's level
/// (<see cref="Levels"/>). Against the computer Red is the person and every other colour in play the computer;
/// <see cref="Seats"/>, when set, seats each colour on its own instead (levels against each other).
/// </summary>
public sealed record MatchSetup(int Players, bool VsComputer, int Level = Levels.Medium)
{
    /// <summary>Each colour's player when they differ from the common case; null for the common case.</summary>
    public Seats? Seats { get; init; }

    /// <summary>The colours in play, in turn order; empty for a count outside 2 to 4.</summary>
    public IReadOnlyList<Colour> InPlay => Colours.InPlay(Players);

    /// <summary>Whether the computer rolls and chooses for this colour.</summary>
    public bool IsComputer(Colour c) => Seats is { } s ? s[c] != Rules.Seats.Person : VsComputer && c != Colour.Red;

    /// <summary>The level the computer plays this colour at.</summary>
    public int LevelOf(Colour c) => Seats is { } s && s[c] != Rules.Seats.Person ? s[c] : Level;
}
