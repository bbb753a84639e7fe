using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.History;
using Ludo.Resume;
using Ludo.Rules;
using Microsoft.Data.Sqlite;

namespace Ludo.Tests.Reliability;

/// <summary>
/// The game killed at random moments, in mid-match and just after a match's end, and started again with
/// `--resume`'s start each time: no finished match is lost or counted twice, and every match resumed stands
/// where its killed run had taken it. The game runs in the headless host as a process of its own
/// (tests/Ludo.HeadlessGame), two friends played by the bot, PLAY AGAIN after every match.
/// </summary>
[Trait("Needs", "process")]
public sealed class KillLoopTests() : TempFolder("ludo-kill-")
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    // What the runs told of each match: its decisions in order, a resumed run's replacing the killed run's after the resume.
    private readonly Dictionary<string, List<string>> decided = [];
    private readonly HashSet<string> ended = [];
    private readonly List<string> logged = [];

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        base.Dispose();
    }

    [Fact]
    public void Fifty_kills_across_matches_and_their_ends_lose_no_finished_match_and_count_none_twice()
    {
        var random = new Random(24);
        var resumedMidMatch = 0;
        for (var kill = 0; kill < 50; kill++)
        {
            resumedMidMatch += CheckSaveAgainstTold() ? 1 : 0;
            using var game = Start(kill);
            if (kill % 2 == 0)
            {
                // Somewhere in a match: after a number of decisions that reaches into later matches too.
                var decisions = random.Next(1, 400);
                game.WaitFor(l => l.StartsWith("decision ", StringComparison.Ordinal) && --decisions == 0, "decisions");
            }
            else
            {
                // In the 40 ms after a match's end, while its history row and the save's removal are under way.
                game.WaitFor(l => l.StartsWith("over ", StringComparison.Ordinal), "a match's end");
                Thread.Sleep(random.Next(0, 41));
            }

            game.Kill();
            Take(game);
        }

        // A last run plays the match it finds to its end and closes as a player closes the window.
        resumedMidMatch += CheckSaveAgainstTold() ? 1 : 0;
        using (var last = Start(50, matches: 1))
        {
            Assert.True(last.Process.WaitForExit(Deadline), "the last run did not end its match");
            last.Process.WaitForExit();
            Take(last);
        }

        // Nothing is left but the history and the lock: no save, no finished match's file, no half-written file.
        Assert.Equal([HistoryStore.FileName, StateFolderLock.FileName], Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
        var rows = HistoryRows();
        Assert.Equal(rows.Count, rows.Select(r => r.Id).Distinct().Count());
        var lost = ended.Where(id => !rows.Any(r => r.Id == id)).ToList();
        Assert.True(lost.Count == 0, $"finished matches lost: {string.Join(", ", lost)}; the runs logged:\n{string.Join('\n', logged)}");
        foreach (var (id, record) in rows)
        {
            // As its runs told it, but for a last decision saved and not yet told when the run was killed.
            Assert.True(decided.TryGetValue(id, out var told), $"the history holds {id}, a match no run played");
            var kept = record.Decisions.Select(d => d.ToString()).ToList();
            Assert.InRange(kept.Count, told.Count, told.Count + 1);
            Assert.Equal(told, kept.Take(told.Count));
            Assert.True(record.Replay().Over);
        }

        // The moments fell both ways: matches resumed in their middle, and matches ended around a kill.
        Assert.True(resumedMidMatch >= 10, $"only {resumedMidMatch} runs resumed a match");
        Assert.True(rows.Count >= 25, $"only {rows.Count} matches finished");
    }

    [Fact]
    public void A_second_game_on_the_same_state_folder_says_so_and_leaves_the_kept_match_and_the_history_to_the_first()
    {
        using var first = Start(1);
        first.WaitFor(l => l.StartsWith("over ", StringComparison.Ordinal), "the first game's match end");

        using (var second = Start(2, matches: 2))
        {
            Assert.True(second.Process.WaitForExit(Deadline), "the second game did not play its matches");
            second.Process.WaitForExit();
            var lines = second.Lines.ToArray();
            Assert.Single(lines, l => l.StartsWith("log State: ", StringComparison.Ordinal) && l.EndsWith("is in use by another game; this one keeps no match and adds nothing to the history", StringComparison.Ordinal));
            Assert.Equal(2, lines.Count(l => l.StartsWith("over ", StringComparison.Ordinal)));
            Assert.DoesNotContain(lines, l => l.StartsWith("log Resume:", StringComparison.Ordinal));
            Take(second);
        }

        // The first plays on untouched: its next match ends in the history, and its save holds what it decided.
        var before = ended.Count;
        var secondIds = decided.Keys.ToHashSet();
        first.WaitFor(l => l.StartsWith("over ", StringComparison.Ordinal), "the first game's next match end");
        var decisions = 20;
        first.WaitFor(l => l.StartsWith("decision ", StringComparison.Ordinal) && --decisions == 0, "the first game's next decisions");
        first.Kill();
        Take(first);
        Assert.True(ended.Count > before);
        CheckSaveAgainstTold();
        var save = Path.Combine(Folder, SaveFile.FileName);
        if (File.Exists(save))
        {
            Assert.DoesNotContain(MatchRecord.FromJson(File.ReadAllText(save)).Id!, secondIds);
        }

        var rows = HistoryRows();
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.DoesNotContain(r.Id, secondIds));
    }

    /// <summary>The save left by the last run is a moment of its match as that run played it; true when there is one to resume.</summary>
    private bool CheckSaveAgainstTold()
    {
        var path = Path.Combine(Folder, SaveFile.FileName);
        if (!File.Exists(path))
        {
            return false;
        }

        var record = MatchRecord.FromJson(File.ReadAllText(path));
        Assert.NotNull(record.Id);

        // A match's first save is written as its board loads, and may come before the run tells of the board.
        if (!decided.TryGetValue(record.Id, out var told))
        {
            Assert.True(record.Decisions.Count <= 1, $"the save holds {record.Id}, a match no run told of, with {record.Decisions.Count} decisions");
            decided[record.Id] = told = [];
        }

        // The run may be killed between a decision's save and its telling: at most that one is untold.
        var saved = record.Decisions.Select(d => d.ToString()).ToList();
        Assert.True(saved.Count <= told.Count + 1, $"the save holds {saved.Count} decisions, the run told {told.Count}");
        Assert.Equal(told.Take(saved.Count), saved.Take(told.Count));
        if (saved.Count > told.Count)
        {
            told.Add(saved[^1]);
        }

        var match = record.Replay();
        return !match.Over;
    }

    /// <summary>Takes in what a run told, its resumed decisions replacing the killed run's from where they differ.</summary>
    private void Take(HeadlessGame game)
    {
        foreach (var line in game.Lines)
        {
            var parts = line.Split(' ', 4);
            switch (parts[0])
            {
                case "board":
                    decided.TryAdd(parts[1], []);
                    break;
                case "decision":
                    var list = decided[parts[1]];
                    var n = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
                    Assert.True(n <= list.Count + 1, $"decision {n} of {parts[1]} told after {list.Count}");
                    list.RemoveRange(n - 1, list.Count - (n - 1));
                    list.Add(parts[3]);
                    break;
                case "over":
                    ended.Add(parts[1]);
                    break;
                case "log" when parts[1] is "History:" or "Resume:" or "State:":
                case "stderr":
                    logged.Add(line);
                    break;
            }
        }
    }

    private List<(string Id, MatchRecord Record)> HistoryRows()
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(Folder, HistoryStore.FileName)};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT match_uid, record FROM matches ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, MatchRecord)>();
        while (r.Read())
        {
            rows.Add((r.GetString(0), MatchRecord.FromJson(r.GetString(1))));
        }

        return rows;
    }

    private HeadlessGame Start(int seed, int? matches = null) => new(Folder, seed, matches);

    /// <summary>One run of the headless game on a state folder, its told lines gathered as they come.</summary>
    private sealed class HeadlessGame : IDisposable
    {
        private readonly BlockingCollection<string> fresh = [];

        public HeadlessGame(string folder, int seed, int? matches)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ludo.HeadlessGame.dll"));
            start.ArgumentList.Add(folder);
            start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (matches is { } m)
            {
                start.ArgumentList.Add(m.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            Process = Process.Start(start)!;
            Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    Lines.Enqueue(line);
                    fresh.Add(line);
                }
            };
            Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    Lines.Enqueue("stderr " + line);
                }
            };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public ConcurrentQueue<string> Lines { get; } = new();

        /// <summary>Reads told lines until one answers <paramref name="what"/>.</summary>
        public void WaitFor(Func<string, bool> condition, string what)
        {
            var until = DateTime.UtcNow + Deadline;
            while (DateTime.UtcNow < until)
            {
                if (fresh.TryTake(out var line, until - DateTime.UtcNow) && condition(line))
                {
                    return;
                }
            }

            Assert.Fail($"no {what} within {Deadline.TotalSeconds} s; the run told:\n{string.Join('\n', Lines.TakeLast(20))}");
        }

        public void Kill()
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Kill();
            }

            Process.Dispose();
        }
    }
}
