namespace Ludo.Rules;

/// <summary>The computer's difficulty: the number the choice of token is weighted with.</summary>
public static class Levels
{
    public const int Easy = 1;
    public const int Medium = 5;
    public const int Hard = 10;
    public const int Expert = 20;

    public static bool IsLevel(int level) => level is Easy or Medium or Hard or Expert;

    /// <summary>
    /// A level as kept by any version: a level above HARD that this one does not know (a later version's) reads
    /// as HARD, the way a version before EXPERT reads EXPERT wherever it ranks levels; anything else as it is.
    /// </summary>
    public static int Read(int level) => !IsLevel(level) && level > Hard ? Hard : level;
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

    /// <summary>
    /// Why no match can be played as this setup, in words; null when one can. Every setup read from outside (a
    /// kept match, a trace's header, a room's record) passes this one check before a board is built from it.
    /// </summary>
    public string? Problem()
    {
        if (Players is < 2 or > 4)
        {
            return $"{Players} {(Players == 1 ? "player" : "players")}, not 2 to 4";
        }

        if (!Levels.IsLevel(Level))
        {
            return $"level {Level}, none of easy (1), medium (5), hard (10) or expert (20)";
        }

        if (Seats is { } seats)
        {
            foreach (var c in Colours.All)
            {
                if (seats[c] != Rules.Seats.Person && !Levels.IsLevel(seats[c]))
                {
                    return $"{c.Id()}'s seat {seats[c]}, neither a person (0) nor a level";
                }
            }
        }

        return null;
    }
}
