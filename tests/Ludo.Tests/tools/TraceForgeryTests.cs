/*
 * Plays one real trace of two matches, spoils a copy of it in one way per case, and requires
 * CheckTraceCommand to point at the right line. A forgery changes the list it is given and returns
 * where the checker should object; the theory writes the list to a file and builds the expected
 * message from that index. The opposite case rewrites the real trace without changing its meaning
 * and expects it to pass.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ludo.Tools;

namespace Ludo.Tests.Tools;

/// <summary>Edited copies of a real trace must fail check-trace at the edited line; the trace itself, however written, passes.</summary>
public sealed partial class TraceForgeryTests : TempFolder
{
    // Four people (the bot's picks among them) over two matches: captures, picks, three finishers each.
    private static readonly Lazy<string[]> Real = new(() =>
    {
        // The process id keeps test processes running side by side off each other's file. The
        // lines are in memory before the finally block deletes it, and Lazy keeps them for later
        // cases.
        var file = Path.Combine(Path.GetTempPath(), $"ludo-forgery-{Environment.ProcessId}.jsonl");
        try
        {
            Assert.Equal(0, Simulate.Run(new SimulateOptions(4, false, "medium", 2, 21, 1, file, false), TextWriter.Null, TextWriter.Null));
            return File.ReadAllLines(file);
        }
        finally
        {
            File.Delete(file);
        }
    });

    public TraceForgeryTests()
        : base("ludo-forgery-")
    {
    }

    // Each forgery edits the real lines, and gives the index of the first rule line that no longer agrees (-1 - i: the
    // match ends after line i).
    private static readonly Dictionary<string, Func<List<string>, int>> Forgeries = new()
    {
        ["the first two finishers swapped in the results"] = lines => Edit(lines, "results", o =>
        {
            // A JsonNode can have only one parent, so putting a node that is still in the array
            // into another slot would throw; clones have none.
            var w = o["winners"]!.AsArray();
            (w[0], w[1]) = (w[1]!.DeepClone(), w[0]!.DeepClone());
        }),
        ["a state line with the wrong playerTurn"] = lines => Edit(lines, "state", o => o["playerTurn"] = Other(o["playerTurn"]!.GetValue<string>())),
        ["a handover to the wrong colour"] = lines => Edit(lines, "handover", o => o["colour"] = Other(o["colour"]!.GetValue<string>())),
        ["a movable list short of a token"] = lines => Edit(lines, "evaluate", o => o["movable"]!.AsArray().RemoveAt(0), o => o["movable"]!.AsArray().Count >= 2),
        ["a capture of a token standing at home"] = lines =>
        {
            // Just after the match's first move every token but the mover's stands at home.
            var at = lines.FindIndex(l => Type(l) == "move");
            var mover = JsonNode.Parse(lines[at])!["token"]!.GetValue<string>();
            var t = JsonNode.Parse(lines[at])!["t"]!.ToJsonString();
            var victim = mover.StartsWith("RED", StringComparison.Ordinal) ? "BLUE PLAYER IV" : "RED PLAYER IV";
            // The new line copies the move's time as raw JSON text, so its time gives no cause for
            // complaint and the capture itself is what disagrees.
            lines.Insert(at + 1, $"{{\"type\":\"capture\",\"t\":{t},\"token\":\"{victim}\",\"by\":\"{mover}\",\"cell\":\"Track 03\"}}");
            return at + 1;
        },
        ["a cell named Nowhere 99"] = lines => Edit(lines, "cell", o => o["cell"] = "Nowhere 99", o => o["cell"]!.GetValue<string>() != "none"),
        ["a roll the seed does not give"] = lines => Edit(lines, "roll", o => o["value"] = (o["value"]!.GetValue<int>() % 6) + 1),
        ["a state line left out"] = lines =>
        {
            var at = lines.FindIndex(l => Type(l) == "state");
            lines.RemoveAt(at);
            // After the removal, index at already holds the following line. Sound and log lines
            // are passed over: with the state line at 10 and a sound at 11, the sound moves to 10
            // and the answer is 11.
            return lines.FindIndex(at, l => Type(l) is not ("sound" or "log"));
        },
        ["a move's line with a field more"] = lines => Edit(lines, "move", o => o["steps"] = 3),
        ["a trace that stops before its results"] = lines =>
        {
            var results = lines.FindIndex(l => Type(l) == "results");
            lines.RemoveRange(results - 3, 4);
            return -1 - (results - 4);
        },
    };

    /// <summary>
    /// The cases travel as names and the delegates are looked up in the test, so a failure shows
    /// which forgery it was.
    /// </summary>
    public static TheoryData<string> ForgeryNames => [.. Forgeries.Keys];

    [Theory]
    [MemberData(nameof(ForgeryNames))]
    public void A_forged_copy_of_a_real_trace_fails_at_its_edited_line(string forgery)
    {
        // ToList makes a copy, which keeps one forgery from leaking into the shared trace and the
        // other cases.
        var lines = Real.Value.ToList();
        var edited = Forgeries[forgery](lines);
        var file = Path.Combine(Folder, "forged.jsonl");
        File.WriteAllLines(file, lines);

        var output = new StringWriter();
        Assert.Equal(1, CheckTraceCommand.Run([file], output));
        var told = output.ToString();
        var where = edited >= 0 ? $"line {edited + 1}" : $"after line {-edited}";
        Assert.True(told.Contains($"{file}, match 1, {where}: expected ", StringComparison.Ordinal), told);
        // The forgeries fall in the first match, so the second must still be checked, and pass,
        // after the first has failed.
        Assert.Contains("1 of 2 matches pass", told, StringComparison.Ordinal);
    }

    [Fact]
    public void The_real_trace_passes_however_its_writer_spaces_its_json()
    {
        // Another writer: spaces after every colon and comma, fields of every line in another order.
        var spaced = Real.Value.Select(l => JsonSerializer.Serialize(JsonNode.Parse(l)!.AsObject().Reverse().ToDictionary(p => p.Key, p => p.Value?.DeepClone())))
            .Select(l => Spacing().Replace(l, "$1 ")).ToArray();
        // The header's last field now comes first, with a space after its colon. This proves that
        // the rewriting took effect; otherwise the second round would merely repeat the first.
        Assert.StartsWith("{\"paths\": ", spaced[0], StringComparison.Ordinal);
        foreach (var (lines, name) in new[] { (Real.Value, "real.jsonl"), (spaced, "spaced.jsonl") })
        {
            File.WriteAllLines(Path.Combine(Folder, name), lines);
            var output = new StringWriter();
            Assert.Equal(0, CheckTraceCommand.Run([Path.Combine(Folder, name)], output));
            Assert.Contains("2 of 2 matches pass", output.ToString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Changes the first line of the given type that satisfies where, and returns its index. The
    /// search starts at 1, past the match header. The where filter skips lines on which the change
    /// would not make the intended forgery, such as a movable list with a single token. Finding no
    /// line throws, so a case cannot go on with an unedited trace.
    /// </summary>
    private static int Edit(List<string> lines, string type, Action<JsonObject> change, Func<JsonObject, bool>? where = null)
    {
        for (var i = 1; i < lines.Count; i++)
        {
            if (Type(lines[i]) == type && JsonNode.Parse(lines[i])!.AsObject() is var o && (where?.Invoke(o) ?? true))
            {
                change(o);
                lines[i] = o.ToJsonString();
                return i;
            }
        }

        throw new InvalidOperationException($"the real trace has no {type} line to forge");
    }

    private static string Other(string colour) => colour == "RED" ? "BLUE" : "RED";

    private static string? Type(string line) => JsonNode.Parse(line)?["type"]?.GetValue<string>();

    /// <summary>
    /// Matches a colon or comma directly before the start of a JSON value. The lookahead leaves
    /// that character in place, so {"a":1,"b":true} becomes {"a": 1, "b": true}.
    /// </summary>
    [GeneratedRegex("([:,])(?=[\"\\[{0-9tfn-])")]
    private static partial Regex Spacing();
}
