using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Tools;

namespace Ludo.Tests.Board;

/// <summary>
/// The rule events of seeded matches, pinned: every roll, evaluation, move, capture, finish, hand-over, state and
/// result with its game time, and the cells each token entered in order (their times may move). The rules gave
/// the same events before and after they became a model; the hashes were taken again when the bot began picking
/// by number key (within a stack of one colour a click reaches only the top token), and a change here is a
/// change of behaviour.
/// </summary>
public sealed partial class TraceContractTests
{
    private static readonly HashSet<string> RuleEvents = ["roll", "evaluate", "move", "nomove", "capture", "finish", "handover", "state", "results"];

    [Theory]
    [InlineData(2, false, "medium", "95c69bc0949f9e5d")]
    [InlineData(3, false, "medium", "feb87b5771455a9e")]
    [InlineData(4, false, "medium", "3252d7b8c05c30a1")]
    [InlineData(2, true, "easy", "159aaae26115996a")]
    [InlineData(3, true, "easy", "ec375c8458f573f5")]
    [InlineData(4, true, "easy", "5b7f8f40719a4e95")]
    [InlineData(2, true, "medium", "93feaf6e78951bd2")]
    [InlineData(3, true, "medium", "ec375c8458f573f5")]
    [InlineData(4, true, "medium", "d6781c548cb6471e")]
    public void A_seeded_match_keeps_its_rule_events(int players, bool vsComputer, string level, string expected)
    {
        var result = MatchRun.Play(new SimulateOptions(players, vsComputer, level, 1, 11, 1, null, false), 0, trace: true);
        Assert.Null(result.Failure);

        var rules = new StringBuilder();
        foreach (var line in Encoding.UTF8.GetString(result.Trace!).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var type = TypeOf().Match(line).Groups[1].Value;
            if (RuleEvents.Contains(type))
            {
                rules.Append(line).Append('\n');
            }
            else if (type == "cell")
            {
                rules.Append(TimeOf().Replace(line, "")).Append('\n');
            }
        }

        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rules.ToString())))[..16];
        Assert.Equal(expected, hash);
    }

    [GeneratedRegex("^\\{\"type\":\"([a-z]+)\"")]
    private static partial Regex TypeOf();

    [GeneratedRegex(",\"t\":[0-9.eE+-]+")]
    private static partial Regex TimeOf();
}
