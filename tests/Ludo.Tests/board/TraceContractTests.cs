using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Tools;

namespace Ludo.Tests.Board;

/// <summary>
/// The rule events of seeded matches, pinned: every roll, evaluation, move, capture, finish, hand-over, state and
/// result with its game time, and the cells each token entered in order (their times may move). The hashes were
/// taken from the matches as played before the rules became a model; a change here is a change of behaviour.
/// </summary>
public sealed partial class TraceContractTests
{
    private static readonly HashSet<string> RuleEvents = ["roll", "evaluate", "move", "nomove", "capture", "finish", "handover", "state", "results"];

    [Theory]
    [InlineData(2, false, "medium", "69cca539c6cfb5e5")]
    [InlineData(3, false, "medium", "24034907f5a33fe0")]
    [InlineData(4, false, "medium", "f49c4dee7f5f178c")]
    [InlineData(2, true, "easy", "2a7c46b337462ae9")]
    [InlineData(3, true, "easy", "ec375c8458f573f5")]
    [InlineData(4, true, "easy", "5b7f8f40719a4e95")]
    [InlineData(2, true, "medium", "4e6d3e8cae9b18bc")]
    [InlineData(3, true, "medium", "ec375c8458f573f5")]
    [InlineData(4, true, "medium", "00da1100e56bdc84")]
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
