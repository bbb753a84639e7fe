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

/// <summary>The names typed for people's seats, by colour; null where none was.</summary>
public readonly record struct SeatNames(string? Red, string? Blue, string? Green, string? Yellow)
{
    public string? this[Colour c] => c switch
    {
        Colour.Red => Red,
        Colour.Blue => Blue,
        Colour.Green => Green,
        _ => Yellow,
    };

    /// <summary>Each name as the rules of names clean it (<see cref="PlayerNames"/>); null when none is left.</summary>
    public static SeatNames? Of(IReadOnlyList<string?> byColour)
    {
        var n = new string?[4];
        for (var i = 0; i < 4 && i < byColour.Count; i++)
        {
            n[i] = PlayerNames.Clean(byColour[i]);
        }

        return n.All(x => x is null) ? null : new SeatNames(n[0], n[1], n[2], n[3]);
    }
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

    /// <summary>The names of people's seats, when any were given: they label the seats and play no part in the rules.</summary>
    public SeatNames? Names { get; init; }

    /// <summary>The name of the person at the colour, if one was given.</summary>
    public string? NameOf(Colour c) => Names?[c];

    /// <summary>The variants the match plays (<see cref="Rules.HouseRules"/>); none for the game's own rules.</summary>
    public HouseRules HouseRules { get; init; }

    /// <summary>The colours in play, in turn order; empty for a count outside 2 to 4.</summary>
    public IReadOnlyList<Colour> InPlay => Colours.InPlay(Players);

    /// <summary>Whether the computer rolls and chooses for this colour.</summary>
    public bool IsComputer(Colour c) => Seats is { } s ? s[c] != Rules.Seats.Person : VsComputer && c != Colour.Red;

    /// <summary>Who plays the colour: <see cref="Rules.Seats.Person"/> or the computer's level, stored.</summary>
    public int SeatOf(Colour c) => IsComputer(c) ? LevelOf(c).Stored() : Rules.Seats.Person;

    /// <summary>Whether each colour is seated on its own, not as one of the two common modes.</summary>
    public bool Seated => Seats is not null;

    /// <summary>
    /// The setup a seat plan plays as. A plan that is one of the common modes (every colour a person; Red a person
    /// against the computer at one level) is that mode, so it plays exactly as the mode does; any other plan seats
    /// each colour on its own. Colours out of play are left to a person.
    /// </summary>
    /// <param name="plan">Each colour's seat, <see cref="Rules.Seats.Person"/> or a level's stored value.</param>
    /// <param name="level">The level of the friends' mode's setup, which no colour plays at.</param>
    public static MatchSetup Planned(int players, Seats plan, Level level)
    {
        var inPlay = Colours.InPlay(players);
        var levels = inPlay.Where(c => plan[c] != Rules.Seats.Person).Select(c => plan[c]).Distinct().ToArray();
        if (levels.Length == 0)
        {
            return new MatchSetup(players, false, level);
        }

        if (levels.Length == 1 && plan[Colour.Red] == Rules.Seats.Person && inPlay.Skip(1).All(c => plan[c] != Rules.Seats.Person))
        {
            return new MatchSetup(players, true, Levels.FromStored(levels[0]));
        }

        int Of(Colour c) => c.IsInPlay(players) ? plan[c] : Rules.Seats.Person;
        return new MatchSetup(players, true, level) { Seats = new Seats(Of(Colour.Red), Of(Colour.Blue), Of(Colour.Green), Of(Colour.Yellow)) };
    }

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

        if (Names is { } names)
        {
            foreach (var c in Colours.All)
            {
                if (names[c] is { } name && PlayerNames.Clean(name) != name)
                {
                    return $"{c.Id()}'s name, not one a seat can have";
                }
            }
        }

        return null;
    }
}
