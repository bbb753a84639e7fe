/*
 * Replays a match trace line by line against a small board of its own and gathers each
 * disagreement as text. Of is the way in: it hands the first non-empty line to Header and the
 * later ones to Event, then checks that exactly one results line was seen. Event checks a line's
 * fields and time, then the rule for its type, reading and updating the step counters, house
 * counts, finishers and last roll. Those fields carry state from line to line, so lines must come
 * in the order they were written and one instance serves one trace.
 */
using System.Text.Json;
using Ludo.Rules;

namespace Ludo.Tests.Traces;

/// <summary>
/// Plays a match's trace back: each line has its type's fields, time never runs backwards, every move starts where
/// its token stood and goes as far as the roll, every state line agrees with the moves and captures before it, and
/// the results name the finishers in order. A trace written by the game and one written by the room server pass
/// the same check. Written apart from check-trace's comparison on the rules model, so the tests hold traces to two
/// checks that share no code.
/// </summary>
public sealed class TraceCheck
{
    /// <summary>
    /// The keys double as the list of known event types and as the keys of Counts, so a type added
    /// here is accepted and counted from zero. Only the listed fields are checked; extra ones pass.
    /// </summary>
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

    private static readonly string[] Sounds = ["button", "dismissal", "dice", "win", "safeHouse", "player"];
    private static readonly string[] OutcomeWords = ["pick", "auto", "pass", "none"];

    /// <summary>
    /// Each token's step counter by id: 0 at home, 1 on its start cell, Match.PathLength in the
    /// house.
    /// </summary>
    private readonly Dictionary<string, int> steps = Token.All.ToDictionary(t => t.Id, _ => 0);
    /// <summary>
    /// Raised by move lines that reach the last cell, and only compared by state lines.
    /// </summary>
    private readonly Dictionary<string, int> house = Colours.All.ToDictionary(c => c.Id(), _ => 0);
    private readonly List<string> finished = [];
    /// <summary>
    /// Kept until the next roll line, so a move is measured against the most recent roll.
    /// </summary>
    private int lastRoll;
    /// <summary>
    /// Starts at 0, so a negative time on the first event is already a problem; equal times pass.
    /// </summary>
    private double lastT;

    /// <summary>What is wrong with the trace, first fault first; empty when it plays back.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>Lines of each type, the header excluded.</summary>
    public Dictionary<string, int> Counts { get; } = Shapes.Keys.ToDictionary(k => k, _ => 0);

    /// <summary>The header's setup, once read.</summary>
    public MatchSetup? Setup { get; private set; }

    public long Seed { get; private set; }

    /// <summary>
    /// A bad header does not end the replay: the later lines are still checked, with Setup left
    /// null.
    /// </summary>
    public static TraceCheck Of(IEnumerable<string> lines)
    {
        var check = new TraceCheck();
        var first = true;
        foreach (var line in lines.Where(l => l.Length > 0))
        {
            using var doc = TraceLine.Parse(line);
            if (first)
            {
                check.Header(doc.RootElement);
                first = false;
            }
            else
            {
                check.Event(doc.RootElement, line);
            }
        }

        // With no line read, only this problem is reported; the missing results line would say
        // nothing more.
        if (first)
        {
            check.Problems.Add("no lines");
        }
        else if (check.Counts["results"] != 1)
        {
            check.Problems.Add($"{check.Counts["results"]} results lines, not 1");
        }

        return check;
    }

    private void Header(JsonElement h)
    {
        if (h.GetProperty("type").GetString() != "match")
        {
            Problems.Add("the first line is not a match header");
            return;
        }

        Setup = TraceRecord.SetupOf(h);
        Seed = h.GetProperty("seed").GetInt64();

        foreach (var c in Colours.All)
        {
            // The length is tested before the ends are indexed, so an empty path is reported
            // rather than throwing.
            var path = h.GetProperty("paths").GetProperty(c.Id()).EnumerateArray().Select(e => e.GetString()).ToArray();
            if (path.Length != Match.PathLength || path[0] != "Star" || path[^1] != "Safe House")
            {
                Problems.Add($"{c.Id()}'s path is not {Match.PathLength} cells from a star to its house");
            }
        }
    }

    private void Event(JsonElement e, string line)
    {
        // Records the whole line with the reason and lets the check go on, so one line can add
        // several problems.
        void Fault(bool bad, string what)
        {
            if (bad)
            {
                Problems.Add($"{what}: {line}");
            }
        }

        var type = e.GetProperty("type").GetString()!;
        if (!Shapes.TryGetValue(type, out var shape))
        {
            // Returns before the count below, because Counts has no entry for an unknown type and
            // raising it would throw.
            Fault(true, "unknown event type");
            return;
        }

        foreach (var (field, kind) in shape)
        {
            Fault(!e.TryGetProperty(field, out var v) || v.ValueKind != kind, $"no {kind} {field}");
        }

        var t = e.GetProperty("t").GetDouble();
        Fault(t < lastT, "time runs backwards");
        // Set even after a step backwards, so each line is compared with the one just before it:
        // times 5, 3, 4 give one problem, not two.
        lastT = t;
        Counts[type]++;
        switch (type)
        {
            case "roll":
                lastRoll = e.GetProperty("value").GetInt32();
                Fault(lastRoll is < 1 or > 6, "a roll off the die");
                break;
            case "move":
                var mover = e.GetProperty("token").GetString()!;
                int from = e.GetProperty("from").GetInt32(), to = e.GetProperty("to").GetInt32();
                Fault(steps[mover] != from, $"{mover} stood at {steps[mover]}");
                // From home only a six moves a token, and only to step 1. Elsewhere the distance
                // is the roll: after a 4, a move from 5 must go to 9.
                Fault(from == 0 ? lastRoll != 6 || to != 1 : to - from != lastRoll, $"a move that is not the roll of {lastRoll}");
                Fault(to < 1 || to > Match.PathLength, "a move off the path");
                // Takes the trace's word even when the move was faulted, so one bad move is not
                // reported again at every later line for that token.
                steps[mover] = to;
                house[Token.Parse(mover)!.Value.Colour.Id()] += to == Match.PathLength ? 1 : 0;
                break;
            case "capture":
                var captured = Token.Parse(e.GetProperty("token").GetString())!.Value;
                var by = Token.Parse(e.GetProperty("by").GetString())!.Value;
                Fault(by.Colour == captured.Colour, "a colour captures its own");
                Fault(e.GetProperty("cell").GetString() == "Star", "a capture on a star");
                // Back home, so the token's next move must start from 0 and the next state line
                // must show 0.
                steps[captured.Id] = 0;
                break;
            case "finish":
                finished.Add(e.GetProperty("colour").GetString()!);
                break;
            case "state":
                Fault(Colours.Parse(e.GetProperty("playerTurn").GetString()) is null && e.GetProperty("playerTurn").GetString() != Colours.None, "no such turn");
                // The loop below goes over the line's own entries and would not notice one left
                // out; the count does.
                Fault(e.GetProperty("steps").EnumerateObject().Count() != Token.Count, "not every token's steps");
                foreach (var p in e.GetProperty("steps").EnumerateObject())
                {
                    Fault(steps[p.Name] != p.Value.GetInt32(), $"{p.Name} should stand at {steps[p.Name]}");
                }

                foreach (var c in house.Keys)
                {
                    Fault(house[c] != e.GetProperty("house").GetProperty(c).GetInt32(), $"{c} should have {house[c]} in the house");
                }

                break;
            case "evaluate":
                Fault(!OutcomeWords.Contains(e.GetProperty("outcome").GetString()), "no such outcome");
                Fault(e.GetProperty("movable").EnumerateArray().Any(m => Token.Parse(m.GetString()) is null), "no such token");
                break;
            case "sound":
                Fault(!Sounds.Contains(e.GetProperty("channel").GetString()), "no such sound");
                break;
            case "results":
                var winners = e.GetProperty("winners").EnumerateArray().Select(w => w.GetString()!).ToArray();
                // Compares order as well as membership with the finish lines read so far, so those
                // must come before the results.
                Fault(!winners.SequenceEqual(finished), "the winners are not the finishers in order");
                // Three players without teams have two winners and need WINNERS; two players have
                // one and need WINNER.
                Fault(e.GetProperty("heading").GetString() != (winners.Length >= 2 ? "WINNERS" : "WINNER"), "the wrong heading");
                // In teams the winning team's two colours are listed; otherwise every colour but the last.
                Fault(Setup is { } s && winners.Length != ((s.HouseRules & HouseRules.Teams) != 0 ? 2 : s.Players - 1), "not every colour but the last finished");
                break;
        }
    }
}
