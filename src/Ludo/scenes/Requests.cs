using Ludo.Board;
using Ludo.Resume;
using Ludo.Rooms;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>What the menu is loaded with: at the start of a run, what the command line asked for; after a match, how it ended.</summary>
public sealed record MenuRequest
{
    /// <summary>The first load of the run: the menu goes straight to the saved match.</summary>
    public bool Resume { get; init; }

    /// <summary>The first load of the run: the menu shows this match (a history id or a record's file) to be watched.</summary>
    public string? Watch { get; init; }

    /// <summary>True for the run's first load only.</summary>
    public bool AtLaunch { get; init; }

    /// <summary>The level last played, shown chosen when the stored word is none of the levels.</summary>
    public Level Level { get; init; } = Level.Medium;

    /// <summary>Why the last room ended, when it ended by itself (the server went away).</summary>
    public string? Parting { get; init; }
}

/// <summary>What the board is loaded with: the match to play, or the kept one to play on or watch, or a room's to follow.</summary>
/// <param name="Setup">What the match is played as; a room's own setup takes its place.</param>
public sealed record BoardRequest(MatchSetup Setup)
{
    /// <summary>A kept match to play on from, or to watch again when it has <see cref="SavedMatch.Watch"/>.</summary>
    public SavedMatch? Resumed { get; init; }

    /// <summary>The room whose match the board follows; nothing is saved or kept.</summary>
    public RoomSession? Room { get; init; }

    /// <summary>The computer's waits; tests shorten them.</summary>
    public TurnWaits Waits { get; init; } = TurnWaits.Standard;

    public static BoardRequest Resume(SavedMatch saved) => new(saved.Setup) { Resumed = saved };

    public static BoardRequest Online(RoomSession session) => new(Ludo.Online.RoomSetup.Of(session.Room)) { Room = session };
}
