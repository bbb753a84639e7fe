using Ludo.Rules;

namespace Ludo.Online;

/// <summary>The match a room plays, worked out the same by the server that runs it and by every board that follows it.</summary>
public static class RoomSetup
{
    /// <summary>
    /// A person against nothing but the computer, all at one level, plays the game's own mode against it; no
    /// computer at all plays the friends' mode; any other mix, or computers at levels that differ, seats each colour
    /// on its own. Either way the match itself plays the computer's seats.
    /// </summary>
    /// <param name="levels">For each colour in play, in turn order: the computer's level, or <see cref="Seats.Person"/>.</param>
    public static MatchSetup Of(int players, IReadOnlyList<int> levels)
    {
        var computer = levels.Where(l => l != Seats.Person).Distinct().ToArray();
        var level = computer.Length > 0 ? Levels.FromStored(computer[0]) : Level.Medium;
        if (computer.Length <= 1 && levels.Skip(1).All(l => l != Seats.Person))
        {
            return new MatchSetup(players, true, level);
        }

        if (computer.Length == 0)
        {
            return new MatchSetup(players, false, level);
        }

        var inPlay = Colours.InPlay(players);
        var byColour = new int[4];
        for (var i = 0; i < inPlay.Count; i++)
        {
            byColour[(int)inPlay[i]] = levels[i];
        }

        return new MatchSetup(players, true, level) { Seats = new Seats(byColour[0], byColour[1], byColour[2], byColour[3]) };
    }

    /// <summary>
    /// The room's match as a client sees it. The room does not say the computer's level, and a board following
    /// the room never needs it: the computer's choices arrive with the events.
    /// </summary>
    /// <exception cref="InvalidDataException">The room plays a house rule this build does not know (one line naming it).</exception>
    public static MatchSetup Of(RoomView room) =>
        Of(room.Players, [.. room.Seats.Select(s => s.Kind == SeatKind.Computer ? Level.Medium.Stored() : Seats.Person)]) with { HouseRules = HouseRulesOf(room) };

    /// <summary>The house rules a room's view names; throws <see cref="InvalidDataException"/> naming one this build does not know.</summary>
    public static HouseRules HouseRulesOf(RoomView room)
    {
        try
        {
            return room.HouseRules is { } names ? HouseRuleNames.Parse(names) : HouseRules.None;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"a room with {e.Message}", e);
        }
    }
}
