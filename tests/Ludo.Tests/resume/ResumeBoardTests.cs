/*
 * Plays matches through the headless game's own buttons, leaves them, and checks that the save is
 * offered, resumed, replaced or cleared. StartGame builds a host on the test's temporary Folder,
 * so state passes from one run to the next through the files there; the tests stop a running host
 * before they start another. PlayUntil starts a match from the menu and hands over to PlayOn,
 * which presses dice and rings until a condition on the Match holds. Saves and History reach the
 * stores of the game started last, through the game field.
 */
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Menu;
using Ludo.Online.Tests;
using Ludo.Resume;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Resume;

/// <summary>The whole game in the headless host with a state Folder of its own, so matches are kept between runs.</summary>
public sealed class ResumeBoardTests() : TempFolder("ludo-resume-board-")
{
    private Game? game;

    private HeadlessHost StartGame(bool resume = false, MemoryStream? trace = null)
    {
        var host = new HeadlessHost(
            app =>
            {
                var game = this.game = GameApp.Configure(app, new GameOptions { Resume = resume });
                if (trace is not null)
                {
                    // Attached before Start, because a resumed match can reach the board during
                    // start-up. The stream stays with the test, which reads it while the game
                    // still runs.
                    new Ludo.Tools.MatchTrace(trace, ownsStream: false, app.Log).Attach(game);
                }
            },
            seed: 7,
            recordSounds: false,
            stateFolder: Folder);
        host.Start(GameApp.FirstScene);
        host.Frame();
        return host;
    }

    private static BoardPresenter Presenter(HeadlessHost host) => host.Scene.Find("Match")!.Require<BoardPresenter>();

    /// <summary>Plays frames until the menu shows RESUME: the save is read on another thread, in real time.</summary>
    private static bool Offered(HeadlessHost host) => Eventually.Frames(host.Frame, () => host.Scene.Find("ResumeButton")!.ActiveInHierarchy);

    /// <summary>The last roll each colour's panel shows.</summary>
    private static int[] LastRolls(HeadlessHost host) => [.. Colours.All.Select(c => host.Scene.Find($"{c.Name()}LastRoll")!.Require<LastRollView>().Shown)];

    private static MainMenu Menu(HeadlessHost host) => host.Scene.Find("MainMenu")!.Require<MainMenu>();

    /// <summary>Starts a match through the menu and plays it on.</summary>
    private static BoardPresenter PlayUntil(HeadlessHost host, string mode, string count, Func<Match, bool> stop)
    {
        Assert.True(host.Tap(mode));
        Assert.True(host.Tap(count));
        host.Frame();
        return PlayOn(host, stop);
    }

    /// <summary>Presses the dice and the last ring until <paramref name="stop"/>.</summary>
    private static BoardPresenter PlayOn(HeadlessHost host, Func<Match, bool> stop, double seconds = 600)
    {
        var board = Presenter(host);
        // The condition is tested before any press, so the match is left just as it stood when
        // stop became true. Returning false lets the host play on; if the seconds run out first,
        // the assertion fails.
        Assert.True(host.RunUntil(() =>
        {
            var m = board.Match;
            if (stop(m))
            {
                return true;
            }

            // The match may offer the dice while the button does not accept a press yet; such a
            // frame passes without one.
            if (m.DiceOffered && board.Views.DiceButton.Interactable)
            {
                host.PressAt(board.Views.Dice.DrawRect.Center);
            }
            else if (m.PickOffered)
            {
                host.PressAt(board.Views.Borders[m.Movable[^1].Index].DrawRect.Center);
            }

            return false;
        }, seconds));
        return board;
    }

    [Theory]
    [InlineData("VsFriendsButton", "ThreePlayersButton", "the exit dialog")]
    [InlineData("VsAIButton", "FourPlayersAIButton", "closing the window")]
    public void A_match_left_with_a_pick_pending_comes_back_as_it_stood_and_plays_on_with_the_same_dice(string mode, string count, string leaving)
    {
        var host = StartGame();
        // More than one movable token gives several rings to compare and a real choice to make
        // after the resume; over 12 decisions give the replay something to rebuild.
        var board = PlayUntil(host, mode, count, m => m.PickOffered && m.Decisions.Count > 12 && m.Movable.Length > 1);
        var before = MatchSnapshot.Of(board.Match).ToJson();
        var tokens = board.Views.Tokens.Select(t => t.Position).ToArray();
        var rings = board.Views.Borders.Select(b => b.ActiveSelf).ToArray();
        var record = MatchRecord.Of(board.Match);
        var rolled = board.Tally.Rolls;
        var lastRolls = LastRolls(host);
        Assert.Contains(lastRolls, r => r > 0);
        // The dialog returns to the menu inside the same host, while closing stops the app and
        // reads the save in a new one.
        if (leaving == "the exit dialog")
        {
            Assert.True(host.Tap("ExitButton"));
            Assert.True(host.Tap("YesButton"));
            host.Frame();
        }
        else
        {
            host.App.Stop();
            host = StartGame();
        }

        Assert.Equal(MenuScene.Name, host.Scene.Name);
        Assert.True(Offered(host));
        var kind = host.Scene.Find("ResumeKind")!.Require<TextLabel>().Text;
        Assert.StartsWith(mode == "VsAIButton" ? "VS COMPUTER · 4 PLAYERS · " : "VS FRIENDS · 3 PLAYERS · ", kind);
        // Against computers the pending pick is the person's own, hence YOUR TURN; among friends
        // the line names the colour whose turn it is.
        Assert.Contains(mode == "VsAIButton" ? " · YOUR TURN · LEFT " : $" · {board.Match.Turn!.Value.Id()} TO PLAY · LEFT ", kind);

        Assert.True(host.Tap("ResumeButton"));
        host.Frame();
        var resumed = Presenter(host);
        Assert.Equal(before, MatchSnapshot.Of(resumed.Match).ToJson());
        Assert.Equal(tokens, resumed.Views.Tokens.Select(t => t.Position));
        Assert.Equal(rings, resumed.Views.Borders.Select(b => b.ActiveSelf));
        Assert.True(resumed.Views.DiceFace.ActiveSelf);
        // Rolls start at 1 and Faces at 0, so a roll of 4 shows Faces[3].
        Assert.Same(resumed.Views.Faces[resumed.Match.Roll - 1], resumed.Views.DiceFace.Require<Image>().Picture);
        Assert.False(resumed.Views.DiceButton.Interactable);

        // Each panel's last roll as it stood, and the rolls panel counts the rolls made before the match was left;
        // D shows it and hides it again.
        Assert.Equal(lastRolls, LastRolls(host));
        Assert.Equal(rolled, resumed.Tally.Rolls);
        host.PressKey(Key.D);
        host.Frame();
        Assert.True(resumed.Views.RollsPanel!.ActiveSelf);
        host.PressKey(Key.D);
        host.Frame();
        Assert.False(resumed.Views.RollsPanel.ActiveSelf);

        // The same pick on the uninterrupted match and on the resumed board gives the same rolls after it.
        var alone = record.Replay();
        // The match in alone is rebuilt from the record without the save file, so it serves as the
        // control: the same token is picked in both.
        var pick = resumed.Match.Movable[0];
        host.PressAt(resumed.Views.Borders[pick.Index].DrawRect.Center);
        // The press must take effect before the wait below, which could otherwise end at once on
        // the pick still pending.
        host.Frame();
        Assert.True(alone.Decide(Decision.PickOf(pick)));
        Assert.True(host.RunUntil(() => resumed.Match.AwaitsDecision || resumed.Match.Over, 60));
        alone.RunToDecision();
        Assert.Equal(MatchSnapshot.Of(alone).ToJson(), MatchSnapshot.Of(resumed.Match).ToJson());
        host.App.Stop();
        // One decision was added, the pick. The automatic steps and computers' turns that followed
        // it are not recorded as decisions.
        Assert.Equal(record.Decisions.Count + 1, Saves(host).Read()!.Record.Decisions.Count);
    }

    [Fact]
    public void A_new_match_asks_before_it_replaces_the_saved_one_and_a_finished_match_leaves_no_save()
    {
        var host = StartGame();
        PlayUntil(host, "VsFriendsButton", "TwoPlayersButton", m => m.Decisions.Count >= 3);
        host.App.Stop();

        host = StartGame();
        Assert.True(Offered(host));
        Assert.True(host.Tap("VsAIButton"));
        Assert.True(host.Tap("TwoPlayersAIButton"));
        Assert.True(Menu(host).ReplaceOpen);
        Assert.True(host.Tap("ReplaceNoButton"));
        host.Frame();
        Assert.Equal(MenuScene.Name, host.Scene.Name);

        // Answering no kept the save as well as the menu, so the same button asks a second time.
        Assert.True(host.Tap("TwoPlayersAIButton"));
        Assert.True(host.Tap("ReplaceYesButton"));
        host.Frame();
        var board = Presenter(host);
        Assert.Equal(BoardScene.Name, host.Scene.Name);
        // An empty list shows that the board holds a fresh match and not the saved one, which had
        // at least three decisions.
        Assert.Empty(board.Match.Decisions);

        PlayOn(host, m => m.Over);

        // The finished match goes from the save to the history, which the STATS screen reads.
        Assert.True(Saves(host).Flush(TimeSpan.FromSeconds(5)));
        // Both stores are flushed before the folder is listed, so a pending write cannot change
        // the result. The save file must be gone, while the lock file is still there with the host
        // running.
        Assert.True(History(host).Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal([Ludo.History.HistoryStore.FileName, StateFolderLock.FileName], Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
        host.App.LoadScene(StatsScene.Name);
        host.Frame();
        var stats = host.Scene.Find("StatsScreen")!.Require<Ludo.Stats.StatsScreen>();
        Assert.True(Eventually.Frames(host.Frame, () => stats.Shown is not null), "the stats never shown");
        // The replaced match was not finished, so it adds nothing here: one match, with the rolls
        // of the second.
        Assert.Equal(1, stats.Shown!.Matches);
        Assert.Equal(board.Tally.Rolls, stats.Shown.Rolls);
    }

    [Fact]
    public void Resume_at_launch_goes_straight_to_the_board_and_without_a_save_stays_on_the_menu()
    {
        var host = StartGame(resume: true);
        Assert.Equal(MenuScene.Name, host.Scene.Name);
        Assert.Contains("Resume: no saved match to resume", host.App.Log.Lines);

        // The match stops at a decision because a save resumes at the next one; a snapshot taken
        // between two decisions would not compare equal.
        var board = PlayUntil(host, "VsFriendsButton", "FourPlayersButton", m => m.AwaitsDecision && m.Decisions.Count >= 5);
        var before = MatchSnapshot.Of(board.Match).ToJson();
        host.App.Stop();

        host = StartGame(resume: true);
        Assert.Equal(BoardScene.Name, host.Scene.Name);
        Assert.Equal(before, MatchSnapshot.Of(Presenter(host).Match).ToJson());
    }

    [Fact]
    public void A_resumed_run_traces_its_match_so_that_check_trace_passes_it_and_a_replay_reads_it_whole()
    {
        var host = StartGame();
        var board = PlayUntil(host, "VsAIButton", "ThreePlayersAIButton", m => m.AwaitsDecision && m.Decisions.Count >= 9);
        var before = board.Match.Decisions.Select(d => d.ToString()).ToArray();
        host.App.Stop();

        var trace = new MemoryStream();
        host = StartGame(resume: true, trace);
        board = PlayOn(host, m => m.Over, 3600);
        // The results line may come some frames after the match ends, so the text is polled for it
        // before it is split into lines.
        Assert.True(host.RunUntil(() => System.Text.Encoding.UTF8.GetString(trace.ToArray()).Contains("\"type\":\"results\"", StringComparison.Ordinal), 30));
        var lines = System.Text.Encoding.UTF8.GetString(trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        using (var header = System.Text.Json.JsonDocument.Parse(lines[0]))
        {
            // The header lists the decisions made before the resume, so that the trace can rebuild
            // the match from its seed without the save.
            Assert.Equal(before, header.RootElement.GetProperty("resumed").EnumerateArray().Select(d => d.GetString()));
            Assert.Equal(board.Match.Seed, header.RootElement.GetProperty("matchSeed").GetInt32());
        }

        Assert.Null(Ludo.Tools.CheckTraceCommand.Problem([.. lines.Select((l, i) => (i + 1, l))]));
        var read = TraceRecord.Read(lines);
        // Read has to join the header's earlier decisions with those traced since, or the list
        // would start at the resume.
        Assert.Equal(board.Match.Decisions, read.Decisions);
        Assert.True(read.Replay().Over);
    }

    private Ludo.Resume.SaveFile Saves(HeadlessHost host) => Of(host).Saves!;

    private Ludo.History.HistoryStore History(HeadlessHost host) => Of(host).History!;

    /// <summary>
    /// The field holds the game configured last. A host from an earlier run therefore throws here
    /// instead of being answered with another run's stores.
    /// </summary>
    private Game Of(HeadlessHost host) => game is { } g && g.App == host.App ? g : throw new InvalidOperationException("not the last game started");
}
