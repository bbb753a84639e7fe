using System.Text.Json;
using Ludo.Tools;

namespace Ludo.Tests.Tools;

public class SimulateTests
{
    [Fact]
    public void A_run_is_the_same_whatever_the_number_of_jobs()
    {
        var one = new SimulateOptions(2, false, "medium", 5, 42, 1, null, false);
        using var traceOne = new MemoryStream();
        using var traceFour = new MemoryStream();
        var a = Simulate.Play(one, traceOne);
        var b = Simulate.Play(one with { Jobs = 4 }, traceFour);

        Assert.Equal(a.Select(Key), b.Select(Key));
        Assert.Equal(traceOne.ToArray(), traceFour.ToArray());
        Assert.All(a, r => Assert.Null(r.Failure));

        // Match i has its own seed, so the matches differ from one another.
        Assert.Equal(5, a.Select(r => r.Seed).Distinct().Count());
        Assert.True(a.Select(r => (r.Rolls, r.Moves)).Distinct().Count() > 1);
    }

    [Fact]
    public void The_json_summary_counts_every_match()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = SimulateCommand.Run(["--players", "3", "--mode", "ai", "--level", "easy", "--matches", "3", "--seed", "9", "--jobs", "2", "--json"], output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        using var doc = JsonDocument.Parse(output.ToString());
        var s = doc.RootElement;
        Assert.Equal(3, s.GetProperty("matches").GetInt32());
        Assert.Equal(0, s.GetProperty("failures").GetInt32());
        Assert.Equal(3, s.GetProperty("firstToFinish").EnumerateObject().Sum(p => p.Value.GetInt32()));
        Assert.True(s.GetProperty("rolls").GetProperty("mean").GetDouble() >= s.GetProperty("moves").GetProperty("mean").GetDouble());
        Assert.True(s.GetProperty("rolls").GetProperty("max").GetInt32() > 0);
    }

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
    public void Bad_arguments_get_one_line_and_exit_code_2(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(2, SimulateCommand.Run(args, output, error));
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_seed_past_32_bits_is_a_seed_like_any_other()
    {
        var error = new StringWriter();
        Assert.Equal(0, SimulateCommand.Run(["--players", "2", "--matches", "1", "--seed", "3000000000", "--jobs", "1"], new StringWriter(), error));
        Assert.Equal("", error.ToString());
    }

    private static (int, int, int, int, string) Key(MatchResult r) => (r.Seed, r.Rolls, r.Moves, r.Captures, string.Join(",", r.Winners));
}
