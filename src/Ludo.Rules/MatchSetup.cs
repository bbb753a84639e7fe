namespace Ludo.Rules;

/// <summary>Who plays each colour: a person (<see cref="Person"/>) or the computer at a level, by its stored value (<see cref="Level"/>).</summary>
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

    /// <summary>The stored value of a person's seat, or of the computer's at <paramref name="level"/>.</summary>
    public static int Of(Level? level) => level is { } l ? l.Stored() : Person;
}

/// <summary>
/// What a match is played as: how many players, whether Red plays the computer, and the computer's level
/// (<see cref="Rules.Level"/>). Against the computer Red is the person and every other colour in play the computer;
/// <see cref="Seats"/>, when set, seats each colour on its own instead (levels against each other).
/// </summary>
public sealed record MatchSetup(int Players, bool VsComputer, Level Level = Level.Medium)
{
    /// <summary>Each colour's player when they differ from the common case; null for the common case.</summary>
    public Seats? Seats { get; init; }

    /// <summary>The variants the match plays (<see cref="Rules.HouseRules"/>); none for the game's own rules.</summary>
    public HouseRules HouseRules { get; init; }

    /// <summary>The colours in play, in turn order; empty for a count outside 2 to 4.</summary>
    public IReadOnlyList<Colour> InPlay => Colours.InPlay(Players);

    /// <summary>Whether the computer rolls and chooses for this colour.</summary>
    public bool IsComputer(Colour c) => Seats is { } s ? s[c] != Rules.Seats.Person : VsComputer && c != Colour.Red;

    /// <summary>The level the computer plays this colour at.</summary>
    public Level LevelOf(Colour c) => Seats is { } s && s[c] != Rules.Seats.Person ? Levels.FromStored(s[c]) : Level;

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

        if (!Levels.IsKnown((int)Level))
        {
            return $"level {(int)Level}, none of {string.Join(", ", Levels.All.Select(l => $"{l.LowerWord()} ({l.Stored()})"))}";
        }

        if ((HouseRules & ~HouseRuleNames.Every) != 0)
        {
            return $"house rules {(int)HouseRules}, not a set of {string.Join(", ", HouseRuleNames.All.Select(r => r.Name))}";
        }

        if ((HouseRules & HouseRules.Teams) != 0 && Players != 4)
        {
            return $"teams with {Players} players, not 4";
        }

        if (Seats is { } seats)
        {
            foreach (var c in Colours.All)
            {
                if (seats[c] < Rules.Seats.Person)
                {
                    return $"{c.Id()}'s seat {seats[c]}, neither a person (0) nor a level";
                }
            }
        }

        return null;
    }
}
