using Ludo.Board;
using Ludo.Engine;
using Ludo.History;
using Ludo.Hosts.Headless;
using Ludo.Online.Tests;
using Ludo.Replay;
using Ludo.Resume;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Tests.Resume;

namespace Ludo.Tests.Replay;

public sealed class WatchingTests() : TempFolder("ludo-watch-")
{
    private readonly PlayedMatch played = new(new MatchSetup(2, false), 3);

    private HeadlessHost Watch(string? source)
    {
        using (var store = new HistoryStore(Folder, new DebugLog()))
        {
            store.Add(new FinishedMatch(new MatchRecord(played.Setup, played.Seed, played.Decisions), DateTime.UtcNow, 60));
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }

        var host = new HeadlessHost(app => GameApp.Configure(app, resume: false, watch: source), recordSounds: false, stateFolder: Folder);
        host.Start(GameApp.FirstScene);
        host.Frame();
        return host;
    }

    private static BoardPresenter Board(HeadlessHost host) => host.Scene.Find("Match")!.Require<BoardPresenter>();

    private string SnapshotAfter(int decisions) => MatchSnapshot.Of(Match.Replay(played.Setup, played.Seed, played.Decisions.Take(decisions))).ToJson();

    [Fact]
    public void A_match_of_the_history_is_watched_turn_by_turn_to_its_end_and_nothing_is_kept()
    {
        var host = Watch("1");
        var board = Board(host);
        var driver = host.Scene.Find("ReplayControls")!.Require<ReplayDriver>();
        var starts = driver.Watch.TurnStarts;
        Assert.Empty(board.Match.Decisions);

        // The turn buttons put the board at a turn's start, as the match stood then.
        Assert.True(host.Tap("NextTurnButton"));
        host.Frame();
        Assert.Equal(SnapshotAfter(starts[1]), MatchSnapshot.Of(Board(host).Match).ToJson());
        Assert.True(host.Tap("NextTurnButton"));
        host.Frame();
        Assert.Equal(starts[2], Board(host).Match.Decisions.Count);
        Assert.True(host.Tap("PreviousTurnButton"));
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
        Assert.Equal(played.Steps[^1].Snapshot, MatchSnapshot.Of(Board(host).Match).ToJson());

        host.App.Stop();
        Assert.False(File.Exists(Path.Combine(Folder, SaveFile.FileName)));
        Assert.Equal(1, HistoryState.Of(host.App)!.ReadStats()!.Matches);
    }

    [Fact]
    public void The_stats_screen_watches_the_last_match_again()
    {
        var host = Watch(null);
        host.App.LoadScene(StatsScene.Name);
        host.Frame();
        Eventually.Frames(host.Frame, () => host.Scene.Find("WatchLastButton")!.ActiveSelf);
        Assert.True(host.Tap("WatchLastButton"));
        host.Frame();
        Assert.NotNull(Board(host).Watch);
        Assert.Equal(played.Decisions, Board(host).Watch!.Record.Decisions);
    }

    [Theory]
    [InlineData("7", "Replay: no match 7 in the history")]
    [InlineData("/no/such/file.json", "Replay: /no/such/file.json:")]
    [InlineData("", "Replay: :")]
    public void A_match_that_is_not_there_leaves_the_menu_with_one_log_line(string source, string line)
    {
        var host = Watch(source);
        Assert.Equal(MenuScene.Name, host.Scene.Name);
        Assert.Single(host.App.Log.Lines, l => l.StartsWith(line, StringComparison.Ordinal));
    }
}
