using Ludo.Rules;

namespace Ludo.History;

/// <summary>A match that reached its end, as the board hands it to the history: the writer counts the rest from its record.</summary>
/// <param name="Mode">Where it was played: <see cref="Local"/> on this computer, <see cref="Online"/> in a room.</param>
public sealed record FinishedMatch(MatchRecord Record, DateTime FinishedAtUtc, double DurationSeconds, string Mode = FinishedMatch.Local)
{
    public const string Local = "local";
    public const string Online = "online";
}

/// <summary>
/// One row of the history's summary: the matches of one kind of seating, level and player count. Against the
/// computer the level is the hardest computer's at the table, and <see cref="YouWon"/> counts the matches a person
/// finished first.
/// </summary>
public sealed record PlayedRow(bool VsComputer, Level? Level, int Players, long Played, long YouWon)
{
    /// <summary>False for matches of computers alone.</summary>
    public bool People { get; init; } = true;
}

/// <summary>What the STATS screen shows, read from the history in one go.</summary>
public sealed class HistoryStats
{
    /// <summary>Vs friends first, then vs computer by level and player count.</summary>
    public required IReadOnlyList<PlayedRow> Rows { get; init; }

    /// <summary>Matches between friends won by each colour.</summary>
    public required long[] FriendsWins { get; init; }

    /// <summary>Tokens people sent home against the computer, and all tokens sent home.</summary>
    public required long YourCaptures { get; init; }

    public required long Captures { get; init; }

    public required long Sixes { get; init; }

    /// <summary>Every roll ever made, by colour and face: [colour, face − 1].</summary>
    public required long[,] Faces { get; init; }

    /// <summary>Every set of house rules the history holds matches of (none, the game's own rules, among them), to filter by.</summary>
    public IReadOnlyList<HouseRules> RuleSets { get; init; } = [];

    public long Matches => Rows.Sum(r => r.Played);

    public long Rolls
    {
        get
        {
            var n = 0L;
            foreach (var f in Faces)
            {
                n = checked(n + f);
            }

            return n;
        }
    }

    /// <summary>Rolls of each face, all colours together.</summary>
    public long[] FaceTotals()
    {
        var totals = new long[6];
        for (var c = 0; c < 4; c++)
        {
            for (var f = 0; f < 6; f++)
            {
                totals[f] = checked(totals[f] + Faces[c, f]);
            }
        }

        return totals;
    }
}
