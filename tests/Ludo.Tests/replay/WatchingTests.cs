/*
 * Watches finished matches on the real board, run without a window, and compares what it shows
 * with the match as it was played. Watch first puts one played match into the history of the
 * test's folder, then starts the game on that folder with the source to watch: a history number, a
 * file path or none. The tests then tap buttons and run frames, and check the board against
 * snapshots built by replaying the same decisions from the same setup and seed.
 */
using Ludo.Board;
using Ludo.Engine;
using Ludo.History;
using Ludo.Hosts.Headless;
using Ludo.Online;
using Ludo.Online.Tests;
using Ludo.Replay;
using Ludo.Resume;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Server;
using Ludo.Tests.Resume;

namespace Ludo.Tests.Replay;

public sealed class WatchingTests() : TempFolder("ludo-watch-")
{
    private readonly PlayedMatch played = new(new MatchSetup(2, false), 3);

    /// <summary>
    /// Set by the configure callback in Watch, so it can be read only after Watch has been called.
    /// </summary>
    private Game game = null!;

    /// <summary>
    /// Starts the game with the played match already in its history and runs one frame. The store
    /// is flushed and disposed before the host is made, because the game uses the same folder and
    /// must find the match there. With a null source nothing is asked to be watched.
    /// </summary>
    private HeadlessHost Watch(string? source)
    {
        using (var store = new HistoryStore(Folder, new DebugLog()))
        {
            store.Add(new FinishedMatch(new MatchRecord(played.Setup, played.Seed, played.Decisions), DateTime.UtcNow, 60));
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }

        var host = new HeadlessHost(app => game = GameApp.Configure(app, new GameOptions { Watch = source }), recordSounds: false, stateFolder: Folder);
        host.Start(GameApp.FirstScene);
        host.Frame();
        return host;
    }

    /// <summary>
    /// Looks the board up in the current scene at each call, so a check after a tap does not rest
    /// on a presenter found earlier.
    /// </summary>
    private static BoardPresenter Board(HeadlessHost host) => host.Scene.Find("Match")!.Require<BoardPresenter>();

    /// <summary>
    /// The expected state is worked out from the setup, the seed and the first decisions alone,
    /// without the driver under test.
    /// </summary>
    private string SnapshotAfter(int decisions) => MatchSnapshot.Of(Match.Replay(played.Setup, played.Seed, played.Decisions.Take(decisions))).ToJson();

    [Fact]
    public void A_match_of_the_history_is_watched_turn_by_turn_to_its_end_and_nothing_is_kept()
    {
        var host = Watch("1");
        var board = Board(host);
        var driver = Assert.IsType<ReplayDriver>(board.Driver);
        var starts = driver.Watch.TurnStarts;
        // Watching opens before the first decision, so each count below is the number of decisions
        // that led up to a turn.
        Assert.Empty(board.Match.Decisions);

        // The turn buttons put the board at a turn's start, as the match stood then.
        Assert.True(host.Tap("NextTurnButton"));
        host.Frame();
        // TurnStarts holds decision counts: starts[1] is how many decisions come before the second
        // turn, so one tap from the start must show the match after exactly that many.
        Assert.Equal(SnapshotAfter(starts[1]), MatchSnapshot.Of(Board(host).Match).ToJson());
        Assert.True(host.Tap("NextTurnButton"));
        host.Frame();
        Assert.Equal(starts[2], Board(host).Match.Decisions.Count);

        // Each panel shows its colour's last roll as the match stood, the colour holding the dice none.
        var last = new int[4];
        // Replays up to the third turn's start, each roll overwriting its colour's earlier one, so
        // the array ends with the last rolls. A colour that has not rolled keeps 0.
        var there = new MatchRecord(played.Setup, played.Seed, [.. played.Decisions.Take(starts[2])]).Replay(e =>
        {
            if (e.Kind == MatchEventKind.Rolled)
            {
                last[(int)e.Turn!.Value] = e.Value;
            }
        });
        var expected = Colours.All.Select(c => c == there.Turn ? 0 : last[(int)c]).ToArray();
        // Without at least one real roll, the comparison below could pass on panels that show
        // nothing.
        Assert.Contains(expected, v => v > 0);
        Assert.Equal(expected, Colours.All.Select(c => host.Scene.Find($"{c.Name()}LastRoll")!.Require<LastRollView>().Shown));
        Assert.True(host.Tap("PreviousTurnButton"));
        host.Frame();
        Assert.Equal(starts[1], Board(host).Match.Decisions.Count);

        // The keys do what the buttons do; the focus ring does not take them.
        host.PressKeys(Key.Right);
        host.Frame();
        Assert.Equal(starts[2], Board(host).Match.Decisions.Count);
        host.PressKeys(Key.Left);
        host.Frame();
        Assert.Equal(starts[1], Board(host).Match.Decisions.Count);

        // Paused, nothing moves and a press on the dice is no decision; played on at ×4, it ends as it ended.
        Assert.True(host.Tap("PauseButton"));
        var before = MatchSnapshot.Of(Board(host).Match).ToJson();
        host.PressAt(Board(host).Views.Dice.DrawRect.Center);
        host.Frames(90);
        Assert.Equal(before, MatchSnapshot.Of(Board(host).Match).ToJson());
        Assert.True(host.Tap("PauseButton"));
        Assert.True(host.Tap("SpeedButton"));
        Assert.Equal(4, host.App.Speed);
        Assert.True(host.RunUntil(() => Board(host).Match.Over, 3000));
        // The last snapshot taken while the match was first played is the reference for the end
        // reached by watching.
        Assert.Equal(played.Steps[^1].Snapshot, MatchSnapshot.Of(Board(host).Match).ToJson());

        // The game is stopped before the folder is checked, so a save written on the way out would
        // be caught too. The count of 1 is the match that Watch stored; watching must not add a
        // second.
        host.App.Stop();
        Assert.False(File.Exists(Path.Combine(Folder, SaveFile.FileName)));
        Assert.Equal(1, game.History!.ReadStats()!.Matches);
    }

    [Fact]
    public void The_stats_screen_watches_the_last_match_again()
    {
        var host = Watch(null);
        host.App.LoadScene(StatsScene.Name);
        host.Frame();
        // The button may take some frames to become active after the scene loads, so frames are
        // run until it does.
        Eventually.Frames(host.Frame, () => host.Scene.Find("WatchLastButton")!.ActiveSelf);
        Assert.True(host.Tap("WatchLastButton"));
        host.Frame();
        Assert.Equal(played.Decisions, Assert.IsType<ReplayDriver>(Board(host).Driver).Watch.Record.Decisions);
    }

    /// <summary>
    /// Both files come from one kind of room play, and the suffix picks which of them the board is
    /// given.
    /// </summary>
    [Theory]
    [InlineData(".record.json")]
    [InlineData(".jsonl")]
    public void A_rooms_record_and_trace_are_watched_to_the_end_the_room_reached(string kind)
    {
        // A computer seat at EASY: its chance choices, too, come from the room's dice.
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Computer, SeatKind.Person];
        var room = new Room(Secrets.NewCode(), RoomHub.SetupOf(3, kinds, (int)Level.Easy), kinds, Secrets.NewDiceSecret(), new ServerSettings(), 0)
        {
            Trace = new RoomTrace(Path.Combine(Folder, "rooms")),
        };
        room.Join("Ann", "a", 0, contribution: new string('a', 32));
        room.Join("Bo", "b", 0, contribution: new string('b', 32));
        Assert.Null(room.Start("a", 0));
        var picks = new Random(2);
        // Drives the room on a clock of its own, t, until it ends. When a decision is awaited, the
        // seat whose turn it is rolls or picks a random movable token at once. Otherwise the room
        // takes a step and t moves to the time it returns, but never backwards: at t = 5 a due
        // time of 3 leaves 5. The guard turns an endless match into a failure.
        for (var (t, guard) = (0.0, 0); room.EndedAt is null; guard++)
        {
            Assert.True(guard < 100_000, "the room never ended");
            var m = room.Match!;
            if (!m.Over && m.AwaitsDecision)
            {
                var d = m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[picks.Next(m.Movable.Length)]);
                Assert.Null(room.Decide(room.Seats.First(s => s.Colour == m.Turn).ConnectionId!, d, t));
            }
            else
            {
                t = room.Step(t) is { } due ? Math.Max(t, due) : t;
            }
        }

        var host = Watch(Path.Combine(Folder, "rooms", room.Code + kind));
        Assert.IsType<ReplayDriver>(Board(host).Driver);
        Assert.True(host.Tap("SpeedButton"));
        Assert.True(host.RunUntil(() => Board(host).Match.Over, 40_000));
        // The end state and the whole list of decisions are both compared, since different
        // decisions could lead to the same final board.
        Assert.Equal(MatchSnapshot.Of(room.Match!).ToJson(), MatchSnapshot.Of(Board(host).Match).ToJson());
        Assert.Equal(room.Match!.Decisions, Board(host).Match.Decisions);
    }

    /// <summary>
    /// The history holds only one match, so number 7 is missing from it. Each source must leave the
    /// menu scene in place and exactly one log line with the given beginning, rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("7", "Replay: no match 7 in the history")]
    [InlineData("/no/such/file.json", "Replay: /no/such/file.json:")]
    [InlineData("", "Replay: \"\": no file name")]
    public void A_match_that_is_not_there_leaves_the_menu_with_one_log_line(string source, string line)
    {
        var host = Watch(source);
        Assert.Equal(MenuScene.Name, host.Scene.Name);
        Assert.Single(host.App.Log.Lines, l => l.StartsWith(line, StringComparison.Ordinal));
    }
}
