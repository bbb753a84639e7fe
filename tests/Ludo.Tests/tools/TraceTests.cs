/*
 * Plays matches with tracing on and checks that the trace agrees with the game that wrote it. The
 * first test keeps a single match in memory, replays it through TraceCheck and compares the
 * outcome with the counters in the match result. The second writes several matches to disk and
 * runs CheckTraceCommand on them twice, before and after one roll is altered.
 */
using System.Text;
using Ludo.Tests.Traces;
using Ludo.Tools;

namespace Ludo.Tests.Tools;

public class TraceTests
{
    [Theory]
    [InlineData(4, true, "hard", 3)]
    [InlineData(3, false, "medium", 5)]
    [InlineData(2, true, "easy", 11)]
    public void A_traced_match_replays_its_own_state(int players, bool ai, string level, long seed)
    {
        // One match with no trace file: trace: true below makes MatchRun.Play return the bytes in
        // result.Trace.
        var options = new SimulateOptions(players, ai, level, 1, seed, 1, null, false);
        var result = MatchRun.Play(options, 0, trace: true);
        Assert.Null(result.Failure);
        var lines = Encoding.UTF8.GetString(result.Trace!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length > 0, "the game wrote no trace lines: its emission calls are missing");

        var check = TraceCheck.Of(lines);
        Assert.Empty(check.Problems);
        Assert.Equal(players, check.Setup!.Players);
        Assert.Equal(ai, check.Setup.VsComputer);
        // The level is compared only for matches against the computer; in the row without it,
        // medium is passed but nothing is asserted about it.
        if (ai)
        {
            Assert.Equal(options.AILevel, check.Setup.Level);
        }

        // Compared with the seed in the result, not the seed parameter, because a match has its
        // own seed within a run.
        Assert.Equal(result.Seed, check.Seed);

        // The light counters of simulate and the trace tell the same story.
        var counts = check.Counts;
        Assert.Equal(result.Rolls, counts["roll"]);
        Assert.Equal(result.Moves, counts["move"]);
        Assert.Equal(result.Captures, counts["capture"]);
        Assert.Equal(result.Rolls, counts["evaluate"]);
        // Integer division: 11 rolls give 5, so at least 6 state lines are needed.
        Assert.True(counts["state"] > result.Rolls / 2, "a state line closes every hand-over");
    }

    [Fact]
    public void Check_trace_passes_a_simulate_trace_of_several_matches_and_names_the_match_a_changed_roll_breaks()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-check-").FullName;
        try
        {
            var good = Path.Combine(folder, "good.jsonl");
            Assert.Equal(0, Simulate.Run(new SimulateOptions(3, true, "hard", 3, 7, 1, good, false), TextWriter.Null, TextWriter.Null));
            var output = new StringWriter();
            // Passes the folder, not the file, so this also covers the command finding the trace
            // inside it.
            Assert.Equal(0, CheckTraceCommand.Run([folder], output));
            Assert.Contains("3 of 3 matches pass", output.ToString(), StringComparison.Ordinal);

            // The second match's first roll told otherwise: the trace no longer follows from its seed.
            var lines = File.ReadAllLines(good);
            var second = Array.FindIndex(lines, 1, l => l.StartsWith("{\"type\":\"match\"", StringComparison.Ordinal));
            var roll = Array.FindIndex(lines, second, l => l.StartsWith("{\"type\":\"roll\"", StringComparison.Ordinal));
            var value = System.Text.RegularExpressions.Regex.Match(lines[roll], "\"value\":(\\d)").Groups[1].Value;
            // Gives another valid die face whatever the roll was: 3 becomes 4, and 6 wraps round
            // to 1. The line stays well formed and only disagrees with the seed.
            lines[roll] = lines[roll].Replace($"\"value\":{value}", $"\"value\":{(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) % 6) + 1}", StringComparison.Ordinal);
            File.WriteAllLines(good, lines);
            output = new StringWriter();
            // The missing file was not created. It must be counted as unread without stopping the
            // check of the other file, and its matches do not enter the total of 3.
            Assert.Equal(1, CheckTraceCommand.Run([good, Path.Combine(folder, "missing.jsonl")], output));
            // The line number counts from the top of the file, not from the start of match 2, so
            // it is the array index plus one.
            Assert.Contains($"match 2, line {roll + 1}: expected roll with \"value\":{value}, found {(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) % 6) + 1}: ", output.ToString(), StringComparison.Ordinal);
            Assert.Contains("2 of 3 matches pass; 1 files not read", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
