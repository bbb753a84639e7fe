using System.Text;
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
        var options = new SimulateOptions(players, ai, level, 1, seed, 1, null, false);
        var result = MatchRun.Play(options, 0, trace: true);
        Assert.Null(result.Failure);
        var lines = Encoding.UTF8.GetString(result.Trace!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length > 0, "the game wrote no trace lines: its emission calls are missing");

        var check = TraceCheck.Of(lines);
        Assert.Empty(check.Problems);
        Assert.Equal(players, check.Setup!.Players);
        Assert.Equal(ai, check.Setup.VsComputer);
        if (ai)
        {
            Assert.Equal(options.AILevel, check.Setup.Level);
        }

        Assert.Equal(result.Seed, check.Seed);

        // The light counters of simulate and the trace tell the same story.
        var counts = check.Counts;
        Assert.Equal(result.Rolls, counts["roll"]);
        Assert.Equal(result.Moves, counts["move"]);
        Assert.Equal(result.Captures, counts["capture"]);
        Assert.Equal(result.Rolls, counts["evaluate"]);
        Assert.True(counts["state"] > result.Rolls / 2, "a state line closes every hand-over");
    }
}
