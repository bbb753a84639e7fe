using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Menu;
using Ludo.Online.Tests;
using Ludo.Rules;
using Microsoft.Data.Sqlite;

namespace Ludo.Tests.Resume;

/// <summary>
/// What the game wrote before levels were a type of their own, read by this one: the settings file and the kept
/// match as that game wrote them, and its history database from its dump (fixtures/history-v2.sql: five matches,
/// EASY 2 players, MEDIUM 3, HARD 4, seated HARD/MEDIUM/EASY 4, friends 2).
/// </summary>
public sealed class EarlierFormatsTests() : TempFolder("ludo-formats-")
{
    private const string Settings = "{\n  \"AILevel\": \"hard\"\n}";

    private const string Kept = """{"version":1,"players":3,"vsComputer":true,"level":10,"seed":9,"decisions":["roll","roll","roll","roll","roll","roll","roll","roll","roll","pick RED PLAYER II","roll","roll"],"id":"keptfixture"}""";

    // The kept match as that game's rules left it after its twelve decisions.
    private const string KeptSnapshot = """{"phase":"AwaitingRoll","turn":"RED","lastRolled":"RED","computerRolling":false,"roll":0,"lastMover":"YELLOW PLAYER II","steps":[0,4,0,0,0,0,0,0,0,0,0,0,12,4,1,1],"inHouse":[0,0,0,0],"announced":[false,false,false,false],"winners":[],"movable":[]}""";

    private readonly DebugLog log = new();

    /// <param name="level">The level to put in place of every HARD one in the history: a later game's.</param>
    private void Lay(int? level = null)
    {
        File.WriteAllText(Path.Combine(Folder, "settings.json"), Settings);
        File.WriteAllText(Path.Combine(Folder, Ludo.Resume.SaveFile.FileName), Kept);
        var dump = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resume", "fixtures", "history-v2.sql"));
        using (var db = new SqliteConnection($"Data Source={Path.Combine(Folder, Ludo.History.HistoryStore.FileName)};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = dump;
            cmd.ExecuteNonQuery();
            if (level is { } l)
            {
                cmd.CommandText = $"UPDATE matches SET level = {l} WHERE level = 10; UPDATE colour_results SET level = {l} WHERE level = 10;";
                cmd.ExecuteNonQuery();
            }
        }
    }

    private static string Rows(Ludo.History.HistoryStats stats) =>
        string.Join(", ", stats.Rows.Select(r => $"{(r.VsComputer ? r.Level!.Value.Word() : "FRIENDS")} {r.Players}: {r.Played}"));

    [Fact]
    public void The_settings_the_kept_match_and_the_history_of_the_game_before_read_as_they_were()
    {
        Lay();
        using var store = new JsonFileSettingsStore(Path.Combine(Folder, "settings.json"), log);
        Game game = null!;
        var host = new HeadlessHost(app => game = GameApp.Configure(app, new GameOptions()), settings: store, recordSounds: false, stateFolder: Folder);
        host.Start(GameApp.FirstScene);

        var menu = host.Scene.Find("MainMenu")!.Require<MainMenu>();
        Assert.Equal(Level.Hard, menu.Level);
        Assert.True(Eventually.Frames(host.Frame, () => host.Scene.Find("ResumeButton")!.ActiveInHierarchy), "the kept match is not offered");
        Assert.Equal("VS COMPUTER · 3 PLAYERS · HARD", menu.Saved!.Kind);
        Assert.Equal("FRIENDS 2: 1, EASY 2: 1, MEDIUM 3: 1, HARD 4: 2", Rows(game.History!.ReadStats()!));

        Assert.True(host.Tap("ResumeButton"));
        var board = host.Scene.Find("Match")!.Require<BoardPresenter>();
        Assert.Equal(new MatchSetup(3, true, Level.Hard), board.Setup);
        Assert.Equal(KeptSnapshot, MatchSnapshot.Of(board.Match).ToJson());
        host.App.Stop();
    }

    [Fact]
    public void A_history_of_a_later_game_counts_a_level_this_one_lacks_as_hard()
    {
        Lay(level: 30);
        using var history = new Ludo.History.HistoryStore(Folder, log, writes: false);
        Assert.Equal("FRIENDS 2: 1, EASY 2: 1, MEDIUM 3: 1, HARD 4: 2", Rows(history.ReadStats()!));
    }
}
