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
    public string Kind => Setup.VsComputer
        ? $"VS COMPUTER · {Setup.Players} PLAYERS · {LevelWord(Setup.Level)}"
        : $"VS FRIENDS · {Setup.Players} PLAYERS";

    /// <summary>"YOUR TURN", "BLUE TO PLAY": whose turn it is.</summary>
    public string TurnText => Match.Turn is not { } c
        ? "OVER"
        : Setup.VsComputer && c == Colour.Red ? "YOUR TURN" : $"{c.Id()} TO PLAY";

    /// <summary>"LEFT AT 21:04" today, "LEFT 23 DEC 21:04" before.</summary>
    public string LeftText(DateTime now) => LeftAt.Date == now.Date
        ? "LEFT AT " + LeftAt.ToString("HH:mm", CultureInfo.InvariantCulture)
        : "LEFT " + LeftAt.ToString("d MMM HH:mm", CultureInfo.InvariantCulture).ToUpperInvariant();

    public static string LevelWord(int level) => level switch
    {
        Levels.Easy => "EASY",
        Levels.Hard => "HARD",
        Levels.Expert => "EXPERT",
        _ => "MEDIUM",
    };
}

/// <summary>
/// What the app run knows of the saved match: the file (read only once its writes have landed) and the match
/// the board is to resume next.
/// </summary>
public sealed class ResumeState
{
    private SaveFile? file;
    private bool opened;

    /// <summary>Set by <c>--resume</c>: the menu's first load goes straight to the saved match.</summary>
    public bool AtLaunch { get; set; }

    /// <summary>Set by <c>--replay</c>: the menu's first load shows this match (a history id or a file) to be watched.</summary>
    public string? WatchAtLaunch { get; set; }

    /// <summary>The saved match the next board scene plays on from; taken by the board.</summary>
    public SavedMatch? Requested { get; set; }

    /// <summary>The save file of this app run, or null when its host keeps nothing on disk.</summary>
    public static SaveFile? FileOf(AppRun app)
    {
        var state = app.State<ResumeState>();
        if (!state.opened)
        {
            state.opened = true;
            if (app.Services.StateFolder is { } folder && StateFolderLock.Holds(app, folder))
            {
                // Flushed before the history closes: a match that ended goes to the history through the save's writer.
                app.Stopping += () => state.file?.Flush(TimeSpan.FromSeconds(2));
                state.file = new SaveFile(folder, app.Log, History.HistoryState.Of(app));
            }
        }

        return state.file;
    }

    /// <summary>The saved match of this app run's state folder, played again; null when there is none to resume.</summary>
    public static SavedMatch? Find(AppRun app) => FileOf(app)?.Read();

    /// <summary>Takes the match the board is to resume, if one was asked for.</summary>
    public SavedMatch? TakeRequested()
    {
        var r = Requested;
        Requested = null;
        return r;
    }
}
