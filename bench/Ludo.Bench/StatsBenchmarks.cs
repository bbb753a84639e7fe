using BenchmarkDotNet.Attributes;
using Ludo.Engine;
using Ludo.History;
using Ludo.Hosts.Headless;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Stats;

namespace Ludo.Bench;

/// <summary>
/// The STATS screen over a history of 10,000 matches (every setup, seeded): from the scene's load to its first
/// frame drawn with the summary filled in. The history is made once and kept in the temporary folder.
/// </summary>
[MemoryDiagnoser]
public class StatsBenchmarks
{
    public const int Matches = 10_000;

    public static readonly string Folder = Path.Combine(Path.GetTempPath(), $"ludo-bench-history-{Matches}");

    [GlobalSetup]
    public void Setup() => Make();

    /// <summary>Writes the history if it is not there yet.</summary>
    public static void Make()
    {
        if (File.Exists(Path.Combine(Folder, HistoryStore.FileName)))
        {
            return;
        }

        Directory.CreateDirectory(Folder);
        using var store = new HistoryStore(Folder, new DebugLog());
        for (var i = 0; i < Matches; i++)
        {
            var setup = new MatchSetup(2 + (i % 3), i % 2 == 0, (i / 2 % 3) switch { 0 => Level.Easy, 1 => Level.Medium, _ => Level.Hard });
            var m = PlayedMatches.Play(setup, i + 1);
            store.Add(new FinishedMatch(MatchRecord.Of(m), DateTime.UtcNow, 300));
        }

        store.Flush(TimeSpan.FromMinutes(10));
    }

    [Benchmark]
    public long OpenStats()
    {
        var host = new HeadlessHost(GameApp.Configure, recordSounds: false, stateFolder: Folder);
        host.Start(StatsScene.Name);
        var screen = host.Scene.Find("StatsScreen")!.Require<StatsScreen>();
        while (screen.Shown is null)
        {
            Thread.Yield();
            host.Frame();
        }

        host.Draw();
        return screen.Shown.Matches;
    }
}
