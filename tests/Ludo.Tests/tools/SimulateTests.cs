/*
 * Checks simulate at two levels. Some tests call Simulate.Play with options and compare its
 * results and trace stream; the others go through SimulateCommand.Run with command-line arguments
 * and judge the exit code, the output and the error text. Summary serves the successful command
 * runs: it insists on exit code 0 and an empty error stream before parsing the JSON, and its
 * caller disposes the document.
 */
using System.Text.Json;
using Ludo.Tools;

namespace Ludo.Tests.Tools;

public class SimulateTests
{
    [Fact]
    public void A_run_is_the_same_whatever_the_number_of_jobs()
    {
        // Five matches from seed 42 on one job; the second run changes nothing but Jobs.
        var one = new SimulateOptions(2, false, "medium", 5, 42, 1, null, false);
        using var traceOne = new MemoryStream();
        using var traceFour = new MemoryStream();
        var a = Simulate.Play(one, traceOne);
        var b = Simulate.Play(one with { Jobs = 4 }, traceFour);

        // Both comparisons are ordered: results must come back in match order and the traces must
        // agree byte for byte, so jobs that finish out of turn must not show in either.
        Assert.Equal(a.Select(Key), b.Select(Key));
        Assert.Equal(traceOne.ToArray(), traceFour.ToArray());
        Assert.All(a, r => Assert.Null(r.Failure));

        // Match i has its own seed, so the matches differ from one another.
        Assert.Equal(5, a.Select(r => r.Seed).Distinct().Count());
        // Distinct seeds alone would not prove that the seeds are used. Two different pairs of
        // rolls and moves are enough, since separate matches may happen to share a pair.
        Assert.True(a.Select(r => (r.Rolls, r.Moves)).Distinct().Count() > 1);
    }

    [Fact]
    public void The_json_summary_counts_every_match()
    {
        using var doc = Summary("--players", "3", "--mode", "ai", "--level", "easy", "--matches", "3", "--seed", "9", "--jobs", "2", "--json");
        var s = doc.RootElement;
        Assert.Equal(3, s.GetProperty("matches").GetInt32());
        Assert.Equal(0, s.GetProperty("failures").GetInt32());
        // One player finishes first in a match, so the counts over the seats add up to the 3
        // matches.
        Assert.Equal(3, s.GetProperty("firstToFinish").EnumerateObject().Sum(p => p.Value.GetInt32()));
        Assert.True(s.GetProperty("rolls").GetProperty("mean").GetDouble() >= s.GetProperty("moves").GetProperty("mean").GetDouble());
        Assert.True(s.GetProperty("rolls").GetProperty("max").GetInt32() > 0);
    }

    [Fact]
    public void Seats_put_the_levels_where_they_are_named_and_the_computer_at_Red_rolls_for_itself()
    {
        using var doc = Summary("--players", "4", "--matches", "2", "--seed", "3", "--mode", "ai", "--level", "expert", "--seats", "red=hard,green=bot,yellow=easy", "--json");
        var seats = doc.RootElement.GetProperty("seats");
        // The second seat is not named in --seats, so it falls back to --level and plays as
        // expert; the named ones keep their own players.
        Assert.Equal(["hard", "expert", "bot", "easy"], seats.EnumerateObject().Select(p => p.Value.GetProperty("player").GetString()));
        // Compared to three decimals, which leaves room for rounding in the shares.
        Assert.Equal(1.0, seats.EnumerateObject().Sum(p => p.Value.GetProperty("firstShare").GetDouble()), 3);
        Assert.All(seats.EnumerateObject(), p => Assert.InRange(p.Value.GetProperty("firstShare").GetDouble(), p.Value.GetProperty("low").GetDouble(), p.Value.GetProperty("high").GetDouble()));
    }

    [Fact]
    public void House_rules_are_played_by_every_match_and_named_sorted_in_the_summary_and_the_trace()
    {
        var options = new SimulateOptions(4, true, "medium", 3, 5, 2, null, false) { HouseRules = Rules.HouseRules.Teams | Rules.HouseRules.Blocks };
        using var trace = new MemoryStream();
        var results = Simulate.Play(options, trace);

        Assert.All(results, r => Assert.Null(r.Failure));
        // The trace holds one JSON object per line. The prefix test finds the match headers
        // without parsing, and depends on type being the first field written.
        var headers = System.Text.Encoding.UTF8.GetString(trace.ToArray()).Split('\n').Where(l => l.StartsWith("{\"type\":\"match\"", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, headers.Count);
        Assert.All(headers, h => Assert.Contains("\"houseRules\":[\"blocks\",\"teams\"]", h, StringComparison.Ordinal));

        using var doc = Summary("--players", "4", "--matches", "2", "--seed", "3", "--house-rules", "threeSixes,blocks", "--json");
        // Given as threeSixes,blocks and expected back as blocks, threeSixes: the order of the
        // argument must not reach the summary.
        Assert.Equal(["blocks", "threeSixes"], doc.RootElement.GetProperty("houseRules").EnumerateArray().Select(n => n.GetString()));
        Assert.Equal(0, doc.RootElement.GetProperty("failures").GetInt32());
    }

    /// <summary>
    /// The rows cover missing, malformed, out-of-range, unknown and repeated values. The last is
    /// refused for its combination: teams with three players, though the test above plays teams
    /// with four.
    /// </summary>
    [Theory]
    [InlineData("--matches", "1")]
    [InlineData("--players", "5", "--matches", "1")]
    [InlineData("--players", "four", "--matches", "1")]
    [InlineData("--players", "2", "--matches", "0")]
    [InlineData("--players", "2", "--matches", "1", "--mode", "solo")]
    [InlineData("--players", "2", "--matches", "1", "--level", "extreme")]
    [InlineData("--players", "2", "--matches", "1", "--jobs", "0")]
    [InlineData("--players", "2", "--matches", "1", "--seed", "x")]
    [InlineData("--players", "2", "--matches", "1", "--fast")]
    [InlineData("--players", "2", "--matches", "1", "--seats", "blue=hard")]
    [InlineData("--players", "2", "--matches", "1", "--seats", "red=master")]
    [InlineData("--players", "2", "--matches", "1", "--seats", "red=bot,red=hard")]
    [InlineData("--players", "2", "--matches", "1", "--seats", "hard")]
    [InlineData("--players", "2", "--matches", "1", "--house-rules", "blocks,doubleSixes")]
    [InlineData("--players", "3", "--matches", "1", "--house-rules", "teams")]
    public void Bad_arguments_get_one_line_and_exit_code_2(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(2, SimulateCommand.Run(args, output, error));
        // Dropping empty entries ignores the line break at the end, so this counts real lines.
        // Standard output must stay empty, so that a refused run gives its reader nothing to take
        // for a summary.
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_seed_past_32_bits_is_a_seed_like_any_other()
    {
        var error = new StringWriter();
        // 3000000000 is above int.MaxValue (2147483647), so reading the argument as an int would
        // refuse it.
        Assert.Equal(0, SimulateCommand.Run(["--players", "2", "--matches", "1", "--seed", "3000000000", "--jobs", "1"], new StringWriter(), error));
        Assert.Equal("", error.ToString());
    }

    /// <summary>Runs simulate with <paramref name="args"/>, which must succeed quietly, and reads its JSON summary.</summary>
    private static JsonDocument Summary(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = SimulateCommand.Run(args, output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        return JsonDocument.Parse(output.ToString());
    }

    /// <summary>
    /// Reduces a result to values that compare by content. The winners are joined into a string
    /// because a collection inside the tuple could be compared by reference; the text also keeps
    /// their order.
    /// </summary>
    private static (int, int, int, int, string) Key(MatchResult r) => (r.Seed, r.Rolls, r.Moves, r.Captures, string.Join(",", r.Winners));
}
