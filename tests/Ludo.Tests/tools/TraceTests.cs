using System.Text;
using System.Text.Json;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Tests.Tools;

public class TraceTests
{
    private static readonly string[] ColourIds = ["RED", "BLUE", "GREEN", "YELLOW"];

    private static readonly Dictionary<string, (string Field, JsonValueKind Kind)[]> Shapes = new()
    {
        ["roll"] = [("colour", JsonValueKind.String), ("value", JsonValueKind.Number)],
        ["evaluate"] = [("colour", JsonValueKind.String), ("value", JsonValueKind.Number), ("movable", JsonValueKind.Array), ("outcome", JsonValueKind.String)],
        ["move"] = [("token", JsonValueKind.String), ("from", JsonValueKind.Number), ("to", JsonValueKind.Number)],
        ["nomove"] = [("token", JsonValueKind.String), ("steps", JsonValueKind.Number)],
        ["cell"] = [("token", JsonValueKind.String), ("cell", JsonValueKind.String)],
        ["capture"] = [("token", JsonValueKind.String), ("by", JsonValueKind.String), ("cell", JsonValueKind.String)],
        ["finish"] = [("colour", JsonValueKind.String)],
        ["handover"] = [("colour", JsonValueKind.String)],
        ["state"] = [("playerTurn", JsonValueKind.String), ("steps", JsonValueKind.Object), ("house", JsonValueKind.Object)],
        ["sound"] = [("channel", JsonValueKind.String)],
        ["log"] = [("text", JsonValueKind.String)],
        ["results"] = [("winners", JsonValueKind.Array), ("heading", JsonValueKind.String)],
    };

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

        using var header = JsonDocument.Parse(lines[0]);
        var h = header.RootElement;
        Assert.Equal("match", h.GetProperty("type").GetString());
        Assert.Equal(players, h.GetProperty("players").GetInt32());
        Assert.Equal(ai, h.GetProperty("ai").GetBoolean());
        Assert.Contains(h.GetProperty("level").GetInt32(), (int[])[1, 5, 10]);
        if (ai)
        {
            Assert.Equal(options.AILevel, h.GetProperty("level").GetInt32());
        }
        Assert.Equal(result.Seed, h.GetProperty("seed").GetInt64());
        var length = new Dictionary<string, int>();
        foreach (var c in ColourIds)
        {
            var path = h.GetProperty("paths").GetProperty(c).EnumerateArray().Select(e => e.GetString()).ToArray();
            Assert.Equal(57, path.Length);
            Assert.Equal("Star", path[0]);
            Assert.Equal("Safe House", path[^1]);
            length[c] = path.Length;
        }

        var steps = Token.All.ToDictionary(t => t.Id, _ => 0);
        var house = ColourIds.ToDictionary(c => c, _ => 0);
        var finished = new List<string>();
        var counts = Shapes.Keys.ToDictionary(k => k, _ => 0);
        var lastRoll = 0;
        var lastT = 0.0;
        var states = 0;
        foreach (var line in lines.Skip(1))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            var type = e.GetProperty("type").GetString()!;
            Assert.True(Shapes.TryGetValue(type, out var shape), $"unknown event type in {line}");
            foreach (var (field, kind) in shape)
            {
                Assert.Equal(kind, e.GetProperty(field).ValueKind);
            }

            var t = e.GetProperty("t").GetDouble();
            Assert.True(t >= lastT, $"time runs backwards at {line}");
            lastT = t;
            counts[type]++;
            switch (type)
            {
                case "roll":
                    lastRoll = e.GetProperty("value").GetInt32();
                    Assert.InRange(lastRoll, 1, 6);
                    break;
                case "move":
                    var mover = e.GetProperty("token").GetString()!;
                    int from = e.GetProperty("from").GetInt32(), to = e.GetProperty("to").GetInt32();
                    Assert.True(steps[mover] == from, $"{mover} moves from {from} but stood at {steps[mover]}: {line}");
                    Assert.True(from == 0 ? lastRoll == 6 && to == 1 : to - from == lastRoll, $"a move that is not the roll of {lastRoll}: {line}");
                    steps[mover] = to;
                    var colour = Token.Parse(mover)!.Value.Colour.Id();
                    Assert.InRange(to, 1, length[colour]);
                    house[colour] += to == length[colour] ? 1 : 0;
                    break;
                case "capture":
                    var captured = Token.Parse(e.GetProperty("token").GetString())!.Value;
                    var by = Token.Parse(e.GetProperty("by").GetString())!.Value;
                    Assert.NotEqual(by.Colour, captured.Colour);
                    Assert.NotEqual("Star", e.GetProperty("cell").GetString());
                    steps[captured.Id] = 0;
                    break;
                case "finish":
                    finished.Add(e.GetProperty("colour").GetString()!);
                    break;
                case "state":
                    states++;
                    var turn = e.GetProperty("playerTurn").GetString();
                    Assert.Contains(turn, ColourIds.Append(Colours.None));
                    foreach (var p in e.GetProperty("steps").EnumerateObject())
                    {
                        Assert.True(steps[p.Name] == p.Value.GetInt32(), $"{p.Name} should stand at {steps[p.Name]}: {line}");
                    }

                    Assert.Equal(16, e.GetProperty("steps").EnumerateObject().Count());
                    foreach (var c in ColourIds)
                    {
                        Assert.True(house[c] == e.GetProperty("house").GetProperty(c).GetInt32(), $"{c} should have {house[c]} in the house: {line}");
                    }

                    break;
                case "evaluate":
                    Assert.Contains(e.GetProperty("outcome").GetString(), (string[])["pick", "auto", "pass", "none"]);
                    Assert.All(e.GetProperty("movable").EnumerateArray(), m => Assert.NotNull(Token.Parse(m.GetString())));
                    break;
                case "sound":
                    Assert.Contains(e.GetProperty("channel").GetString(), (string[])["button", "dismissal", "dice", "win", "safeHouse", "player"]);
                    break;
                case "results":
                    var winners = e.GetProperty("winners").EnumerateArray().Select(w => w.GetString()!).ToArray();
                    Assert.Equal(finished, winners);
                    Assert.Equal(winners.Length >= 2 ? "WINNERS" : "WINNER", e.GetProperty("heading").GetString());
                    Assert.Equal(players - 1, winners.Length);
                    break;
            }
        }

        // The light counters of simulate and the trace tell the same story.
        Assert.Equal(result.Rolls, counts["roll"]);
        Assert.Equal(result.Moves, counts["move"]);
        Assert.Equal(result.Captures, counts["capture"]);
        Assert.Equal(result.Rolls, counts["evaluate"]);
        Assert.Equal(1, counts["results"]);
        Assert.True(states > result.Rolls / 2, "a state line closes every hand-over");
    }
}
