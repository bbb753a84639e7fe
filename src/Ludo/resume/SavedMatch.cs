using System.Globalization;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Resume;

/// <summary>A saved match, played again from its record up to the decision it waits for, with its rolls so far.</summary>
public sealed record SavedMatch(MatchRecord Record, Match Match, DateTime LeftAt, MatchTally Tally)
{
    /// <summary>Set when the board is to show the match to be watched again, not played on.</summary>
    public Replay.Watching? Watch { get; init; }

    public MatchSetup Setup => Record.Setup;

    /// <summary>"VS COMPUTER · 4 PLAYERS · MEDIUM": what the match is played as.</summary>
    public string Kind => Setup.Seated
        ? $"{Setup.Players} PLAYERS · {Menu.MainMenu.Caption(Setup.Players, Setup.Seats!.Value, true)}"
        : Setup.VsComputer
        ? $"VS COMPUTER · {Setup.Players} PLAYERS · {Setup.Level.Word()}"
        : $"VS FRIENDS · {Setup.Players} PLAYERS";

    /// <summary>"YOUR TURN", "BLUE TO PLAY": whose turn it is.</summary>
    public string TurnText => Match.Turn is not { } c
        ? "OVER"
        : Board.BoardDriver.SeatLabel(Setup, c) is "YOU" ? "YOUR TURN"
        : Setup.IsComputer(c) ? $"{c.Id()} TO PLAY" : $"{Board.BoardDriver.SeatLabel(Setup, c).ToUpperInvariant()} TO PLAY";

    /// <summary>"LEFT AT 21:04" today, "LEFT 23 DEC 21:04" before.</summary>
    public string LeftText(DateTime now) => LeftAt.Date == now.Date
        ? "LEFT AT " + LeftAt.ToString("HH:mm", CultureInfo.InvariantCulture)
        : "LEFT " + LeftAt.ToString("d MMM HH:mm", CultureInfo.InvariantCulture).ToUpperInvariant();
}
