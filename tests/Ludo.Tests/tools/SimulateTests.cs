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

    [Theory]
    [InlineData("--mode must be friends or ai, not \"robots\"", "--mode", "robots")]
    [InlineData("--level must be easy, medium or hard, not \"insane\"", "--level", "insane")]
    [InlineData("--jobs must be a whole number from 1 to 1024, not 10000", "--jobs", "10000")]
    [InlineData("--players needs a whole number from 2 to 4, not \"four\"", "--players", "four")]
    [InlineData("--matches must be a whole number from 1 to 2147483647, not 99999999999", "--matches", "99999999999")]
    [InlineData("--seed needs a whole number, not \"1.5\"", "--seed", "1.5")]
    [InlineData("--trace: needs a file name", "--trace", "")]
    [InlineData("--trace: /tmp is a folder, not a file", "--trace", "/tmp")]
    [InlineData("--trace: cannot write /proc/x (the folder /proc takes no new file)", "--trace", "/proc/x")]
    public void Each_mistake_is_one_plain_line_saying_what_the_option_takes(string says, string option, string value)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var args = new Dictionary<string, string> { ["--players"] = "2", ["--matches"] = "1" };
        args[option] = value;

        Assert.Equal(2, SimulateCommand.Run([.. args.SelectMany(a => new[] { a.Key, a.Value })], output, error));
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"simulate: {says}", line.TrimEnd());
        Assert.DoesNotContain("System.", line);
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
