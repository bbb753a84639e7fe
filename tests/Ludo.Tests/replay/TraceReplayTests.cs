/*
 * Plays matches with tracing on and feeds the trace lines to TraceRecord.Read, which has to
 * rebuild a record that replays to the same winners. TraceOf makes the lines in memory; one test
 * hands them to the game as a file, and another damages them and expects a refusal.
 */
using System.Text;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Tests.Replay;

/// <summary>A match read back from its trace: the setup and seed from the header, the people's decisions from the rolls and moves.</summary>
public sealed class TraceReplayTests() : TempFolder("ludo-trace-replay-")
{
    /// <summary>
    /// Plays one match and returns its trace as one string per line, without the empty piece after
    /// a final newline. A failed match stops the test here, before its trace is used.
    /// </summary>
    private static string[] TraceOf(int players, bool vsComputer, string level, long seed)
    {
        var result = MatchRun.Play(new SimulateOptions(players, vsComputer, level, 1, seed, 1, null, false), 0, trace: true);
        Assert.Null(result.Failure);
        return Encoding.UTF8.GetString(result.Trace!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData(2, false, "medium", 3)]
    [InlineData(3, true, "easy", 5)]
    [InlineData(4, true, "hard", 7)]
    public void A_traced_match_is_read_back_whole_and_plays_to_the_same_end(int players, bool vsComputer, string level, long seed)
    {
        var lines = TraceOf(players, vsComputer, level, seed);
        var record = TraceRecord.Read(lines);

        // The record passes through JSON and back before it is replayed, so a loss in either form
        // would show up in the winners.
        var replayed = MatchRecord.FromJson(record.ToJson()).Replay();
        Assert.True(replayed.Over);
        var results = lines.Single(l => l.StartsWith("{\"type\":\"results\"", StringComparison.Ordinal));
        // The ids are joined in finishing order, so the results line must hold the same winners in
        // the same sequence.
        Assert.Contains(string.Join(",", replayed.Winners.Select(c => $"\"{c.Id()}\"")), results);
    }

    [Fact]
    public void The_board_watches_a_trace_file_given_to_replay()
    {
        var path = Path.Combine(Folder, "match.jsonl");
        File.WriteAllLines(path, TraceOf(2, false, "medium", 3));
        var host = new Hosts.Headless.HeadlessHost(app => GameApp.Configure(app, new GameOptions { Watch = path }), recordSounds: false, stateFolder: Folder);
        host.Start(GameApp.FirstScene);
        host.Frame();
        Assert.NotNull(host.Scene.Find("ReplayControls"));
    }

    [Theory]
    [InlineData("a roll that the seed does not give")]
    [InlineData("a move of another token")]
    [InlineData("garbage")]
    [InlineData("no header")]
    public void A_trace_that_does_not_follow_from_its_seed_is_refused(string fault)
    {
        // These are the arguments of the first case read back above, so a refusal comes from the
        // edit below and not from the match.
        var lines = TraceOf(2, false, "medium", 3);
        switch (fault)
        {
            case "a roll that the seed does not give":
                var i = Array.FindIndex(lines, l => l.Contains("\"type\":\"roll\"", StringComparison.Ordinal));
                // The roll's value is the digit just before the closing brace. The new one is
                // always another valid face: 3 becomes 4, and 6 becomes 6 % 6 + 1 = 1.
                var value = lines[i][^2] - '0';
                lines[i] = lines[i][..^2] + (char)('0' + (value % 6) + 1) + "}";
                break;
            case "a move of another token":
                var m = Array.FindIndex(lines, l => l.Contains("\"type\":\"move\"", StringComparison.Ordinal));
                // PLAYER IV is looked for first, with its closing quote, because the other
                // replacement would turn it into PLAYER IVV.
                lines[m] = lines[m].Contains("PLAYER IV\"", StringComparison.Ordinal) ? lines[m].Replace("PLAYER IV\"", "PLAYER I\"", StringComparison.Ordinal) : lines[m].Replace("PLAYER I", "PLAYER IV", StringComparison.Ordinal);
                break;
            case "garbage":
                lines[0] = "{\"type\":\"match\",\"players\":";
                break;
            case "no header":
                lines = lines[1..];
                break;
        }

        Assert.Throws<InvalidDataException>(() => TraceRecord.Read(lines));
    }
}
