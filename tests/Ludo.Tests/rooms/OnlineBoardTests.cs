/*
 * Plays a headless board against a real room server process and compares what the board followed
 * with what the server sent the other seat. OnlineBoard.Start brings up the server, two clients
 * and the board in the order a waiting room would, and Until then runs frames while the tests read
 * the presenter, the room follower, the log and the history. Green's events are collected on its
 * bot's own task, so they are written and read under one lock. DisposeAsync has to run for the
 * server process and the temporary folder to go away.
 */
using System.Diagnostics;
using Ludo.Board;
using Ludo.Engine;
using Ludo.History;
using Ludo.Hosts.Headless;
using Ludo.Online;
using Ludo.Online.Tests;
using Ludo.Rooms;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Tools;

namespace Ludo.Tests.Rooms;

/// <summary>
/// A headless board seated at Red in a two-player room of a real server process, Green played by a seat bot
/// over its own connection. The board's presses come from the game's bot, through the controls.
/// </summary>
internal sealed class OnlineBoard : IAsyncDisposable
{
    /// <summary>
    /// Keyed by event number, so an event delivered twice is held once. A rematch numbers its
    /// events from 1 again and its bot keeps the same Watch, so entries of the second match replace
    /// those of the first. Lock it for reading and writing, since Green's bot fills it while the
    /// test runs.
    /// </summary>
    private readonly Dictionary<int, WireEvent> sent = [];
    /// <summary>
    /// The running play of Green's current bot. A null result means it ended without a complaint; a
    /// string would be one.
    /// </summary>
    private Task<string?>? green;
    private SeatBot? greenBot;
    private RoomClient other = null!;
    /// <summary>
    /// Green's seat as given on joining, kept so that GreenAgain can seat a second bot in it with
    /// the room's newer view.
    /// </summary>
    private Joined? seat;

    private OnlineBoard(Proc server, string url)
    {
        Server = server;
        Url = url;
    }

    public Proc Server { get; }

    public string Url { get; }

    /// <summary>Where the game would keep a saved match and its history.</summary>
    public string StateFolder { get; } = Directory.CreateTempSubdirectory("ludo-online-board-").FullName;

    public HeadlessHost Host { get; private set; } = null!;

    public Game Game { get; private set; } = null!;

    public RoomSession Session { get; private set; } = null!;

    /// <summary>
    /// Looked up on each use, because a rematch opens a board of its own and a kept reference would
    /// still point at the first one. It throws while a scene without a match is open.
    /// </summary>
    public BoardPresenter Presenter => Host.Scene.Find("Match")!.Require<BoardPresenter>();

    /// <summary>
    /// The cast holds only for a board opened from a room; with another driver it throws.
    /// </summary>
    public RoomFollower Room => ((OnlineDriver)Presenter.Driver).Room;

    public Bot Bot { get; } = new(seed: 3);

    /// <summary>What the server sent the other seat, in order: the room's story as the server tells it.</summary>
    public WireEvent[] SentToGreen
    {
        get
        {
            // The list is copied inside the lock, so the caller gets a snapshot that later events
            // do not change. Sorting is needed because a dictionary promises no order.
            lock (sent)
            {
                return [.. sent.Values.OrderBy(e => e.Seq)];
            }
        }
    }

    /// <summary>
    /// Red must host first, since Green joins by the code that hosting returns, and both seats must
    /// be filled before the match is started. comeBack goes to Red's client alone; Green's is made
    /// without one.
    /// </summary>
    public static async Task<OnlineBoard> Start(TimeSpan comeBack = default)
    {
        var (server, url) = Proc.Server("--pace", "0.05");
        var board = new OnlineBoard(server, url);
        // The configure callback stores the Game on the board, which is why the board object is
        // made before its host.
        board.Host = new HeadlessHost(app => board.Game = GameApp.Configure(app, new GameOptions()), stateFolder: board.StateFolder);
        var red = new RoomClient(url, comeBack);
        Assert.Null(await red.ConnectAsync());
        var joined = await red.HostAsync(new HostRequest("Ann", 2, [SeatKind.Person, SeatKind.Person]));
        var other = new RoomClient(url);
        board.other = other;
        Assert.Null(await other.ConnectAsync());
        var seat = await other.JoinAsync(joined.Code, "Bo");
        board.seat = seat;
        // Watch sees the messages the bot receives and keeps only the match events, so room
        // updates and the like do not enter the comparison.
        var bot = board.greenBot = new SeatBot(other, seat, new Random(5))
        {
            Watch = m =>
            {
                if (m is EventArrived a)
                {
                    lock (board.sent)
                    {
                        board.sent[a.Event.Seq] = a.Event;
                    }
                }
            },
        };
        // Not awaited, because Green has to play alongside the board. GreenAgain or DisposeAsync
        // waits for it later.
        board.green = bot.PlayAsync();
        Assert.Null(await red.StartAsync());

        // As the waiting room hands over: what it took from the inbox kept, the session set, then the board scene.
        board.Session = new RoomSession(red, joined);
        // Reads until the room says it has started. A room update replaces the view, while
        // anything else is queued in arrival order, so events that come before the board opens are
        // not lost.
        while (!board.Session.Room.Started)
        {
            var message = await red.Inbox.ReadAsync();
            if (message is RoomUpdated u)
            {
                board.Session.Room = u.Room;
            }
            else
            {
                board.Session.Pending.Enqueue(message);
            }
        }

        board.Host.Start(BoardScene.Kind, BoardRequest.Online(board.Session));
        return board;
    }

    /// <summary>Plays frames, the bot pressing as a person would, until the condition holds; false when the deadline passed first.</summary>
    public bool Until(Func<bool> done, bool press = true, TimeSpan? deadline = null) => Eventually.Frames(
        () =>
        {
            // The press is given before the frame runs, so that frame can act on it. With press
            // false the board moves on only by what the server sends and by its own frames.
            if (press && Bot.Next(Host.Scene, Host.Time) is { } p)
            {
                Host.Give(p);
            }

            Host.Frame();
        },
        done,
        deadline);

    /// <summary>The modes of the matches in a history's file.</summary>
    public static string[] Modes(string path)
    {
        // Read-only keeps this check from altering the file. Pooling is off so that disposing the
        // connection really closes the file, which would otherwise stay open and could stop the
        // folder being deleted.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT mode FROM matches ORDER BY id";
        using var r = cmd.ExecuteReader();
        var modes = new List<string>();
        while (r.Read())
        {
            modes.Add(r.GetString(0));
        }

        return [.. modes];
    }

    /// <summary>Green's yes to another match once its bot has seen the results, then its bot plays that match too.</summary>
    public async Task GreenAgain()
    {
        // The first bot must have finished before a second one is made, because both read the same
        // client's inbox and would take each other's messages.
        Assert.Null(await green!);
        Assert.Null(await other.RematchAsync(greenBot!.Room.RematchCommitment));
        // Drops messages until the room's view shows match 2, then seats a new bot with that view.
        // The old bot's Watch is carried over, so the recording goes on into the second match.
        while (true)
        {
            if (await other.Inbox.ReadAsync() is RoomUpdated { Room: { Match: 2 } view })
            {
                greenBot = new SeatBot(other, seat! with { Room = view }, new Random(6)) { Watch = greenBot.Watch };
                green = greenBot.PlayAsync();
                return;
            }
        }
    }

    public bool Logged(string text) => Host.App.Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public string Text(string name) => Host.Scene.Find(name)!.Require<TextLabel>().Text;

    /// <summary>
    /// The order matters. The session leaves while its server still runs, and stopping the server
    /// then ends Green's client, so the wait for Green's bot can finish. The host is stopped before
    /// the folder is deleted, because the game keeps its history there.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Session.Leave();
        Server.Dispose();
        if (green is not null)
        {
            // The friend's client ends with its server; a fault of its own is not this test's.
            await ((Task)green).ContinueWith(_ => { }, TaskScheduler.Default).WaitAsync(Eventually.Long);
        }

        Host.App.Stop();
        Directory.Delete(StateFolder, recursive: true);
    }
}

[Trait("Needs", "process")]
public class OnlineBoardTests
{
    private static readonly Colour Red = Colour.Red;

    [Fact]
    public async Task A_room_is_shown_event_for_event_as_the_server_sent_it_to_the_results_and_a_refused_press_changes_nothing()
    {
        await using var b = await OnlineBoard.Start();
        Assert.Equal("YOU", b.Host.Scene.Find("RedLabel")!.Require<TextLabel>().Text);
        Assert.Equal("Bo", b.Host.Scene.Find("GreenLabel")!.Require<TextLabel>().Text);

        // Red's pick with a token it cannot move: the press goes to the server, which refuses it.
        Assert.True(b.Until(() => b.Presenter.Match.PickOffered && b.Presenter.Match.Turn == Red && Token.OfColour(Red).ToArray().Any(t => !b.Presenter.Match.IsMovable(t)) || b.Presenter.Match.Over), "no pick of Red's");
        var m = b.Presenter.Match;
        // The wait above also ends when the match is over, so a match that never offers such a
        // pick skips the refusal checks instead of failing.
        if (!m.Over)
        {
            var stuck = Token.OfColour(Red).ToArray().First(t => !m.IsMovable(t));
            // The number of events followed and the rings around Red's tokens are noted before the
            // press, to be compared once the refusal has come.
            var shown = b.Room.Followed.Count;
            var rings = Token.OfColour(Red).ToArray().Select(t => b.Presenter.Views.Borders[t.Index].ActiveSelf).ToArray();
            b.Presenter.OnTokenPressed(stuck);
            // Deciding stays true from the press until the server answers. The bot is kept from
            // pressing meanwhile, so any change seen afterwards would come from the refused press
            // itself.
            Assert.True(b.Room.Deciding);
            Assert.True(b.Until(() => !b.Room.Deciding, press: false), "no answer to the press");
            Assert.True(b.Logged($"the room refused pick {stuck.Id}: that token is not offered"));
            Assert.Equal(shown, b.Room.Followed.Count);
            Assert.True(m.PickOffered);
            Assert.Equal(rings, Token.OfColour(Red).ToArray().Select(t => b.Presenter.Views.Borders[t.Index].ActiveSelf));
        }

        Assert.True(b.Until(() => b.Presenter.Views.ResultsPanel.ActiveSelf, deadline: Eventually.Ends), "no results");
        Assert.Equal(0, b.Room.Disagreements);
        var server = b.SentToGreen;
        // Lengths are compared first because Zip stops at the shorter list and would hide events
        // missing from the end.
        Assert.Equal(server.Length, b.Room.Followed.Count);
        Assert.All(server.Zip(b.Room.Followed), p => Assert.True(p.First.Same(p.Second), $"{p.First} ≠ {p.Second}"));
        Assert.Contains(server, e => e.Kind == MatchEventKind.Ended);
        Assert.True(b.Host.Scene.Find("ReplayButton")!.ActiveSelf);
        Assert.False(b.Host.Scene.Find("WatchAgainButton")!.ActiveSelf);

        // Not kept to resume; its record, checked against what the board followed, goes to the history as online.
        Assert.Null(b.Game.Saves?.Read());
        Assert.True(b.Until(() => b.Logged("match 1 kept in the history"), press: false), "the room's record not kept");
        var history = b.Game.History!;
        // Waits for pending writes, so that the record can be read back and the file opened by a
        // second connection.
        Assert.True(history.Flush(Eventually.Long));
        var kept = history.ReadRecord(history.LastId()!.Value)!;
        // The winners are worked out again by replaying the kept record, which checks its contents
        // and not only that a row exists.
        Assert.Equal(b.Presenter.Match.Winners, kept.Replay().Winners);
        Assert.Equal(("Ann", "Bo"), (kept.Setup.NameOf(Red), kept.Setup.NameOf(Colour.Green)));
        Assert.Equal([FinishedMatch.Online], OnlineBoard.Modes(history.Path));
        Assert.Equal(1, history.ReadStats()!.Matches);
    }

    [Fact]
    public async Task A_rematch_in_the_room_begins_on_a_board_of_its_own_once_both_say_yes_and_a_watcher_follows_both()
    {
        await using var b = await OnlineBoard.Start();
        await using var watcher = new RoomClient(b.Url);
        Assert.Null(await watcher.ConnectAsync());
        var watching = await watcher.WatchAsync(b.Session.Code);
        Assert.True(watching.Watching);
        // Follows the room without a board. The watcher's messages stay in its inbox while the
        // matches are played and are fed to this follower at the end.
        var follow = new RoomFollow(watching.Room, watching.Seat, watcher.Commitment, null);

        Assert.True(b.Until(() => b.Presenter.Views.ResultsPanel.ActiveSelf, deadline: Eventually.Ends), "no results");
        Assert.Equal(1, b.Room.Room.Watchers);
        Assert.Contains("1 WATCHING", b.Text(RoomStatus.TurnLineName), StringComparison.Ordinal);
        b.Presenter.OnPlayAgain();
        // Waits for Red's yes alone to be shown before Green answers; otherwise the line naming
        // who is waited for could be gone before it is checked.
        Assert.True(b.Until(() => b.Room.Room.Rematch is [Colour.Red], press: false), "Red's yes not shown");
        Assert.Contains("WAITING FOR Bo", b.Text(RoomStatus.RematchLineName), StringComparison.Ordinal);
        await b.GreenAgain();
        Assert.True(b.Until(() => b.Logged("begins match 2"), press: false), "no second match");
        // The scene name is tested first because Room and Presenter throw when no board is open.
        // The match number keeps the first match's results panel from satisfying the wait.
        Assert.True(b.Until(() => b.Host.Scene.Name == BoardScene.Name && b.Room.Room.Match == 2 && b.Presenter.Views.ResultsPanel.ActiveSelf, deadline: Eventually.Ends), "the second match did not end");
        Assert.Equal(0, b.Room.Disagreements);
        // The verdict on the dice may come after the results are shown, so it is waited for
        // separately.
        Assert.True(b.Until(() => b.Room.DiceVerdict is not null, press: false), "the second match's dice not revealed");
        Assert.Equal(DiceCheck.Verified, b.Room.DiceVerdict);
        Assert.True(b.Until(() => b.Logged("match 2 kept in the history"), press: false), "the second record not kept");

        // The watcher saw both matches whole, the second numbered from 1 again, and was refused every decision.
        var refused = await watcher.DecideAsync(Decision.Roll);
        Assert.Equal((RefusalCode.NotYourSeat, "a watcher cannot roll or pick"), (refused?.Code, refused?.Message));
        // Holds each match number once, in the order first seen, so a rematch that was skipped or
        // came out of order would show up here.
        var matches = new List<int>();
        while (watcher.Inbox.TryRead(out var message))
        {
            if (message is RoomUpdated { Room.Match: var n } && !matches.Contains(n))
            {
                matches.Add(n);
                // The first update of match 1 keeps the follower made on joining, while the first
                // update of match 2 starts a fresh one. At the end the follower therefore holds
                // the second match only.
                follow = n == 1 ? follow : new RoomFollow(((RoomUpdated)message).Room, Colour.Red, watcher.Commitment, null);
            }

            follow.Take(message);
            // Step does the work and returns false when nothing is left to apply, so each message
            // is used up before the next is taken.
            while (follow.Step())
            {
            }
        }

        Assert.Equal([1, 2], matches);
        Assert.Equal((0, true), (follow.Disagreements, follow.Match.Over));
        Assert.Equal(b.Room.Followed.Select(e => e.ToString()), follow.Followed.Select(e => e.ToString()));
    }

    [Fact]
    public async Task A_server_that_goes_away_is_retried_then_said_in_one_line_and_the_board_returns_to_the_menu()
    {
        await using var b = await OnlineBoard.Start(comeBack: TimeSpan.FromSeconds(2));
        // Waits for more than three events, so that the server is stopped with a match under way
        // and not while the board is still opening.
        Assert.True(b.Until(() => b.Room.Followed.Count > 3), "the match did not start");
        b.Server.Kill();
        Assert.True(b.Until(() => b.Text(RoomStatus.AlertLineName) == "RECONNECTING…", press: false), "no reconnecting line");
        Assert.True(b.Until(() => b.Room.Lost is not null, press: false), "never lost");
        // Kept in a variable because the same sentence must appear in two places: on the board's
        // alert line and, once the board has closed, on the menu.
        var line = b.Room.Lost!;
        Assert.Equal($"the server at {b.Url} went away", line);
        b.Host.Frame();
        Assert.Equal(line, b.Text(RoomStatus.AlertLineName));
        Assert.True(b.Until(() => b.Host.Scene.Name == "Main Menu", press: false), "not back at the menu");
        Assert.Equal(line, b.Host.Scene.Find("MainMenu")!.Require<Ludo.Menu.MainMenu>().Parting);
    }
}
