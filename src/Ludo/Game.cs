using Ludo.Board;
using Ludo.Engine;
using Ludo.Extras;
using Ludo.History;
using Ludo.Resume;
using Ludo.Rooms;
using Ludo.Rules;
using Ludo.Settings;
using Ludo.Sound;
using Ludo.Tools;

namespace Ludo;

/// <summary>How the game was started: from the command line, or by a tool or test that plays it.</summary>
public sealed record GameOptions
{
    /// <summary><c>--resume</c>: the menu's first load goes straight to the saved match.</summary>
    public bool Resume { get; init; }

    /// <summary><c>--replay</c>: the menu's first load shows this match (a history id or a record's file) to be watched.</summary>
    public string? Watch { get; init; }

    /// <summary>Each colour's player when a tool seats them one by one (simulate's <c>--seats</c>); the menu's own choices leave it unset.</summary>
    public Seats? Seats { get; init; }

    /// <summary>The house rules a tool plays (simulate's <c>--house-rules</c>) in place of the settings' choice; null leaves the settings'.</summary>
    public HouseRules? HouseRules { get; init; }
}

/// <summary>
/// What every scene of one app run of the game shares: the options it was started with, the settings, the six
/// sound channels of the scene on show, the kept match and the history of the state folder, the trace.
/// Scenes get it when they are built; what one scene hands the next goes in the next one's request.
/// </summary>
public sealed class Game
{
    private bool? holdsFolder;
    private bool historyOpened;
    private HistoryStore? history;
    private bool savesOpened;
    private SaveFile? saves;

    public Game(AppRun app, GameOptions options)
    {
        App = app;
        Options = options;
        Settings = new GameSettings(app);
    }

    public AppRun App { get; }

    public GameOptions Options { get; }

    public GameSettings Settings { get; }

    /// <summary>The channels of the scene on show: each scene's sound manager sets them as it loads.</summary>
    public SoundChannels Sounds { get; } = new();

    public OnlineOptions Online { get; } = new();

    public ExtrasRun Extras { get; } = new();

    /// <summary>Makes the board's matches; tests replace it to script the dice.</summary>
    public MatchMaker Matches { get; } = new();

    /// <summary>The trace of this run, or null when it is not traced (the common case: no work at all).</summary>
    public MatchTrace? Trace { get; set; }

    /// <summary>Whether this run keeps the state folder's match and history (<see cref="StateFolderLock"/>); asked once a run.</summary>
    public bool HoldsStateFolder(string folder) => holdsFolder ??= StateFolderLock.Take(App.Log, folder);

    /// <summary>The history, opened on first use; null when the host keeps nothing on disk.</summary>
    public HistoryStore? History
    {
        get
        {
            if (!historyOpened)
            {
                historyOpened = true;
                if (App.Services.StateFolder is { } folder)
                {
                    history = new HistoryStore(folder, App.Log, writes: HoldsStateFolder(folder));
                    App.Stopping += history.Dispose;
                }
            }

            return history;
        }
    }

    /// <summary>The save file of this run, opened on first use; null when the host keeps nothing on disk or another game holds the folder.</summary>
    public SaveFile? Saves
    {
        get
        {
            if (!savesOpened)
            {
                savesOpened = true;
                if (App.Services.StateFolder is { } folder && HoldsStateFolder(folder))
                {
                    // Flushed before the history closes: a match that ended goes to the history through the save's writer.
                    App.Stopping += () => saves?.Flush(TimeSpan.FromSeconds(2));
                    saves = new SaveFile(folder, App.Log, History);
                }
            }

            return saves;
        }
    }
}
