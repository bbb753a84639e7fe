/*
 * Checks that a save brings a match back with the same state and dice, that damaged files are set
 * aside, and that a match is not counted twice between save and history. PlayedMatch plays a
 * seeded match once and keeps a Step after each move, so a test can cut the record at a chosen
 * step with RecordAt and compare what follows with what happened in that game. The record is given
 * setup, seed and decisions, not the position: the decisions are replayed, and the seed yields the
 * same rolls.
 */
using Ludo.Engine;
using Ludo.Resume;
using Ludo.Rules;

namespace Ludo.Tests.Resume;

/// <summary>A seeded match played by a person who picks with their own seeded generator, every step kept.</summary>
internal sealed class PlayedMatch
{
    /// <summary>
    /// Decisions and Rolls are totals after the step and serve as cut points in the full lists:
    /// Decisions[..n] had been made, Rolls[n..] were still to come. The flags describe the state
    /// the step left behind, except Captured, which tells what happened during it.
    /// </summary>
    public sealed record Step(int Decisions, int Rolls, bool Captured, bool PersonRolled, bool ComputerWaits, bool AwaitsDecision, string Snapshot);

    public PlayedMatch(MatchSetup setup, int seed)
    {
        Setup = setup;
        Seed = seed;
        var m = new Match(setup, seed);
        var captured = false;
        m.Happened += e =>
        {
            if (e.Kind == MatchEventKind.Rolled)
            {
                Rolls.Add(e.Value);
            }

            captured |= e.Kind == MatchEventKind.Captured;
        };
        // The person's generator is separate from the match, so choosing tokens uses up no dice
        // rolls, and the same seed repeats the whole game.
        Play(m, new Random(seed), () =>
        {
            // AwaitsDecision is also true once the match is over, so in a match played to its end
            // a search forward for it finds a step from any starting point.
            Steps.Add(new Step(
                m.Decisions.Count,
                Rolls.Count,
                captured,
                m.Phase == MatchPhase.Rolled && m.Turn is { } t && !setup.IsComputer(t),
                m.ComputerRollDue || (m.Phase == MatchPhase.AwaitingAutoMove && m.Turn is { } c && setup.IsComputer(c)),
                m.AwaitsDecision || m.Over,
                MatchSnapshot.Of(m).ToJson()));
            captured = false;
        });
        Decisions = [.. m.Decisions];
    }

    public MatchSetup Setup { get; }

    public int Seed { get; }

    public List<Step> Steps { get; } = [];

    public List<int> Rolls { get; } = [];

    public List<Decision> Decisions { get; }

    /// <summary>Plays to the end: the dice when offered, a pick of the person's choice, the match's own steps between.</summary>
    public static void Play(Match m, Random person, Action? stepped = null)
    {
        // The guard bounds the loop at 100,000 steps, and a step that is refused ends it sooner,
        // so a stuck match cannot hang the tests.
        for (var guard = 0; !m.Over && guard < 100_000; guard++)
        {
            var moved = m.DiceOffered ? m.Decide(Decision.Roll)
                : m.PickOffered ? m.Decide(Decision.PickOf(m.Movable[person.Next(m.Movable.Length)]))
                : m.StepAutomatically();
            if (!moved)
            {
                break;
            }

            stepped?.Invoke();
        }
    }

    /// <summary>
    /// Automatic steps since the last decision leave no mark, so neighbouring steps can give equal
    /// records: two steps that both count 4 decisions both give Decisions[..4].
    /// </summary>
    public MatchRecord RecordAt(int step) => new(Setup, Seed, Decisions[..Steps[step].Decisions]);
}

public sealed class SaveFileTests() : TempFolder("ludo-resume-")
{
    private readonly DebugLog log = new();

    private string SavePath => Path.Combine(Folder, SaveFile.FileName);

    public static TheoryData<int, bool, int, string> Moments()
    {
        var data = new TheoryData<int, bool, int, string>();
        foreach (var (players, ai, seed) in new[] { (2, false, 3), (4, false, 8), (3, true, 5), (4, true, 12) })
        {
            foreach (var moment in new[] { "after a roll", "during a pick", "during a computer's wait", "right after a capture", "one decision from the end" })
            {
                // Matches among friends have no computer to wait for. Two setups thus give four
                // moments and two give five, 18 cases in all.
                if (ai || moment != "during a computer's wait")
                {
                    data.Add(players, ai, seed, moment);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_match_saved_at_any_moment_resumes_where_it_stood_with_the_same_dice_to_come(int players, bool ai, int seed, string moment)
    {
        var played = new PlayedMatch(new MatchSetup(players, ai, Level.Medium), seed);
        var steps = played.Steps;
        Func<PlayedMatch.Step, bool> at = moment switch
        {
            "after a roll" => s => s.PersonRolled,
            "during a pick" => s => s.AwaitsDecision && s.Snapshot.Contains("\"AwaitingPick\"", StringComparison.Ordinal),
            "during a computer's wait" => s => s.ComputerWaits,
            "right after a capture" => s => s.Captured,
            _ => s => s.AwaitsDecision,
        };
        // The finished last step also counts as awaiting a decision, so it is left out when the
        // last real one is sought. The other moments take their first occurrence.
        var i = moment == "one decision from the end" ? steps.FindLastIndex(s => at(s) && s != steps[^1]) : steps.FindIndex(s => at(s));
        Assert.True(i >= 0, $"seed {seed} never reaches the moment");

        var file = new SaveFile(Folder, log);
        file.Save(played.RecordAt(i));
        // Read follows Save with no Flush between, so it must give back the record just handed
        // over, whether or not it has reached the disk.
        var saved = file.Read();

        // The match waits for the same decision it waited for next, with the same rolls to come and the same end.
        var next = steps.FindIndex(i, s => s.AwaitsDecision);
        // When step i already waits for a decision, next equals i. Otherwise the steps between are
        // automatic, and the decision count is the same at both.
        Assert.NotNull(saved);
        Assert.Equal(steps[next].Snapshot, MatchSnapshot.Of(saved.Match).ToJson());
        var rolls = new List<int>();
        // Subscribed after Read has replayed the record, so the list holds just the rolls still to
        // come.
        saved.Match.Happened += e =>
        {
            if (e.Kind == MatchEventKind.Rolled)
            {
                rolls.Add(e.Value);
            }
        };
        var rest = new Queue<Decision>(played.Decisions[steps[i].Decisions..]);
        while (rest.Count > 0)
        {
            saved.Match.RunToDecision();
            Assert.True(saved.Match.Decide(rest.Dequeue()));
        }

        // Plays the automatic steps after the final decision, so that the last rolls and the end
        // state are there to compare.
        saved.Match.RunToDecision();
        Assert.Equal(played.Rolls[steps[next].Rolls..], rolls);
        Assert.Equal(steps[^1].Snapshot, MatchSnapshot.Of(saved.Match).ToJson());
    }

    /// <summary>
    /// The edits work on the text of a good save. If a Replace found nothing, the content would
    /// stay valid, Read would return it and the case would fail, so a change of format shows up
    /// here. The seed 1e10 is past the int maximum of 2,147,483,647; the 10,000 brackets are
    /// balanced, so their depth is the fault under test.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "truncated", Valid()[..(Valid().Length / 2)] },
        { "empty", "" },
        { "garbage", "\u0001\u0007PNG ☠ not json at all" },
        { "an old version", Valid().Replace("\"version\":1", "\"version\":0", StringComparison.Ordinal) },
        { "a newer version", Valid().Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal) },
        { "another seed than its decisions were made with", Valid().Replace("\"seed\":3", "\"seed\":4", StringComparison.Ordinal) },
        { "a pick of a colour not in play", Valid().Replace("\"decisions\":[", "\"decisions\":[\"roll\",\"pick BLUE PLAYER I\",", StringComparison.Ordinal) },
        { "an impossible setup", Valid().Replace("\"players\":2", "\"players\":7", StringComparison.Ordinal) },
        { "seats [0,-5,0,0]", Valid().Replace("\"decisions\":", "\"seats\":[0,-5,0,0],\"decisions\":", StringComparison.Ordinal) },
        { "three seats", Valid().Replace("\"decisions\":", "\"seats\":[0,0,0],\"decisions\":", StringComparison.Ordinal) },
        { "a seed of 1e10", Valid().Replace("\"seed\":3", "\"seed\":1e10", StringComparison.Ordinal) },
        { "a seed of 3.5", Valid().Replace("\"seed\":3", "\"seed\":3.5", StringComparison.Ordinal) },
        { "nested 10,000 deep", Valid().Replace("\"decisions\":[", "\"x\":" + new string('[', 10_000) + new string(']', 10_000) + ",\"decisions\":[", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_is_set_aside_with_one_log_line_and_nothing_is_offered(string damage, string content)
    {
        File.WriteAllText(SavePath, content);

        Assert.True(new SaveFile(Folder, log).Read() is null, damage);
        Assert.False(File.Exists(SavePath));
        // One file with .unreadable- in its name stands in for the save, whose own name is free
        // again, so a later Read does not meet the damage a second time.
        Assert.Single(Directory.GetFiles(Folder, SaveFile.FileName + ".unreadable-*"));
        Assert.Single(log.Lines, l => l.StartsWith("Resume:", StringComparison.Ordinal));
    }

    [Fact]
    public void No_save_offers_nothing_and_a_finished_match_removes_its_save()
    {
        var file = new SaveFile(Folder, log);
        Assert.Null(file.Read());

        var played = new PlayedMatch(new MatchSetup(2, false), 3);
        file.Save(played.RecordAt(5));
        // Delete comes straight after Save, so a write still pending must not bring the file back
        // by the time Flush returns.
        file.Delete();
        Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(SavePath));

        // A save whose decisions already end the match leaves nothing to resume either.
        file.Save(new MatchRecord(played.Setup, played.Seed, played.Decisions));
        Assert.Null(file.Read());
        Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(SavePath));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_save_of_a_match_the_history_holds_or_that_has_ended_is_not_offered_and_the_history_counts_it_once()
    {
        using var history = new Ludo.History.HistoryStore(Folder, log);
        var file = new SaveFile(Folder, log, history);
        var played = new PlayedMatch(new MatchSetup(2, false), 3);
        // The history knows a match by its Id, which RecordAt does not set, so one is given here
        // and reused below.
        var ended = new MatchRecord(played.Setup, played.Seed, played.Decisions) { Id = MatchRecord.NewId() };

        // Killed after its last decision's save and before the history row: the next start writes the row, then removes the save.
        File.WriteAllText(SavePath, ended.ToJson());
        Assert.Null(file.Read());
        Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal([Ludo.History.HistoryStore.FileName], Directory.GetFiles(Folder).Select(Path.GetFileName));
        Assert.True(history.Holds(ended.Id!));

        // Killed after the row and before the save went, even with the last decision unsaved: nothing to resume, nothing added.
        File.WriteAllText(SavePath, (played.RecordAt(played.Steps.Count - 3) with { Id = ended.Id }).ToJson());
        // This record stops short of the end, so its Id is what tells Read that the match is
        // already in the history.
        Assert.Null(file.Read());
        Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(SavePath));

        // A match the history does not hold is offered as ever.
        File.WriteAllText(SavePath, (played.RecordAt(10) with { Id = MatchRecord.NewId() }).ToJson());
        Assert.NotNull(file.Read());
        // The second Read added no row and the unfinished match adds none, so the count is still
        // 1.
        Assert.Equal(1, history.ReadStats()!.Matches);
        Assert.Empty(log.Lines);
    }

    /// <summary>The JSON of a 2-player match of seed 3 saved after its tenth step.</summary>
    private static string Valid() => new PlayedMatch(new MatchSetup(2, false), 3).RecordAt(10).ToJson();
}
