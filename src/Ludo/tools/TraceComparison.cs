using System.Globalization;
using System.Text.Json;
using Ludo.Rules;

namespace Ludo.Tools;

/// <summary>
/// Holds one match's trace against the match played again on the rules model: every rule line (roll, evaluate,
/// move, cell, nomove, capture, finish, handover, state, results) must be the line the model's own event gives,
/// field for field and in order. The people's decisions are read off the trace where the model asks for one: a
/// roll where it offers the dice, the token of the next move where it offers a pick; everything else (the dice's
/// values, the computer's moves, who captures whom) comes from the seed. Sound and log lines are the game's
/// telling of the match, not its rules: they are checked for their shape and their time only.
/// </summary>
public sealed class TraceComparison
{
    private static readonly string[] Sounds = ["button", "dismissal", "dice", "win", "safeHouse", "player"];

    private readonly Queue<JsonElement> expected = new();
    private readonly Match match;
    private readonly TurnSchedule schedule;
    private double lastT;

    private TraceComparison(Match match)
    {
        this.match = match;
        schedule = new TurnSchedule(match);
    }

    /// <summary>The first line of one match's lines that differs from its match played again, told; null when none does.</summary>
    public static string? FirstDifference(IReadOnlyList<(int Number, string Text)> lines)
    {
        if (lines.Count == 0)
        {
            return "no lines";
        }

        Match match;
        bool resumed;
        try
        {
            match = TraceRecord.Start(lines[0].Text, out resumed);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            return $"line {lines[0].Number}: {e.Message}";
        }

        var comparison = new TraceComparison(match);
        match.Happened += comparison.Expect;
        var first = true;
        foreach (var (number, text) in lines.Skip(1))
        {
            JsonDocument doc;
            try
            {
                doc = TraceLine.Parse(text);
            }
            catch (InvalidDataException e)
            {
                return $"line {number}: {e.Message}";
            }

            using (doc)
            {
                var line = doc.RootElement;
                if (first)
                {
                    // The game marks every token's place at the board's load; the room server does not.
                    comparison.Opening(IsLoadCell(line), resumed);
                    first = false;
                }

                if (comparison.Differs(line) is { } why)
                {
                    return $"line {number}: {why}";
                }
            }
        }

        if (first)
        {
            comparison.Opening(false, resumed);
        }

        return comparison.Unmet() is { } missing ? $"after line {lines[^1].Number}: expected {missing}, found the trace's end" : null;
    }

    private static bool IsLoadCell(JsonElement line) =>
        line.ValueKind == JsonValueKind.Object && Text(line, "type") == "cell" && Text(line, "cell") == "none";

    private void Opening(bool loadCells, bool resumed)
    {
        if (loadCells)
        {
            foreach (var t in Token.All)
            {
                Add("cell", w => { w.WriteString("token", t.Id); w.WriteString("cell", "none"); });
            }
        }

        // A resumed match shows where it stands before its first event.
        if (resumed)
        {
            Add("state", w => TraceFields.State(w, match));
        }
    }

    private string? Differs(JsonElement line)
    {
        if (line.ValueKind != JsonValueKind.Object || Text(line, "type") is not { } type)
        {
            return $"expected a JSON object with a type, found {line.GetRawText()}";
        }

        if (!line.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var time) || !double.IsFinite(time) || time < lastT)
        {
            return $"expected a time \"t\" of at least {lastT.ToString(CultureInfo.InvariantCulture)}, found {line.GetRawText()}";
        }

        lastT = time;
        switch (type)
        {
            case "sound":
                return Fields(line) == 1 && Text(line, "channel") is { } channel && Sounds.Contains(channel) ? null : $"expected a sound of {string.Join(", ", Sounds)}, found {line.GetRawText()}";
            case "log":
                return Fields(line) == 1 && Text(line, "text") is not null ? null : $"expected a log line with its text, found {line.GetRawText()}";
        }

        while (expected.Count == 0)
        {
            if (Advance(line) is { } refused)
            {
                return refused;
            }
        }

        var want = expected.Dequeue();
        return Same(want, line) ? null : Told(want, line);
    }

    // One step of the match played again, in the turn's order, taking the person's decision from the line when it waits for one.
    private string? Advance(JsonElement line)
    {
        var step = schedule.Next().Kind;
        if (step == TurnStepKind.ShowResults)
        {
            Results();
        }
        else if (step == TurnStepKind.None)
        {
            return $"expected nothing more: the match {(match.Over ? "is over" : "waits")}, found {line.GetRawText()}";
        }
        else if (step == TurnStepKind.Person && match.DiceOffered)
        {
            if (!match.Decide(Decision.Roll))
            {
                return $"expected the dice to roll, found {line.GetRawText()}";
            }
        }
        else if (step == TurnStepKind.Person)
        {
            var type = Text(line, "type");
            var movable = string.Join(", ", match.Movable.ToArray().Select(t => t.Id));
            if (type is not ("move" or "nomove") || Token.Parse(Text(line, "token")) is not { } token || !match.Decide(Decision.PickOf(token)))
            {
                return $"expected {MatchEvents.TurnId(match.Turn)}'s pick (a move of one of [{movable}]), found {line.GetRawText()}";
            }
        }
        else
        {
            schedule.Take();
        }

        return null;
    }

    // What is still to come when the trace has ended: the match must have reached its results.
    private string? Unmet()
    {
        while (expected.Count == 0 && !schedule.ResultsShown)
        {
            var step = schedule.Next().Kind;
            if (step == TurnStepKind.ShowResults)
            {
                Results();
            }
            else if (step == TurnStepKind.None)
            {
                return "the match to go on";
            }
            else if (step == TurnStepKind.Person && match.PickOffered)
            {
                return $"{MatchEvents.TurnId(match.Turn)}'s pick";
            }
            else if (!(step == TurnStepKind.Person ? match.Decide(Decision.Roll) : schedule.Take()))
            {
                return "the match to go on";
            }
        }

        return expected.Count > 0 ? expected.Peek().GetRawText() : null;
    }

    private void Results()
    {
        schedule.Take();
        var winners = match.Winners.Select(c => c.Id()).ToArray();
        Add("results", w =>
        {
            w.WriteStartArray("winners");
            Array.ForEach(winners, w.WriteStringValue);
            w.WriteEndArray();
            w.WriteString("heading", winners.Length >= 2 ? "WINNERS" : "WINNER");
        });
    }

    // The lines the game and the room server write for each event, without their time.
    private void Expect(MatchEvent e)
    {
        var turn = MatchEvents.TurnId(e.Turn);
        switch (e.Kind)
        {
            case MatchEventKind.Rolled:
                Add("roll", w => { w.WriteString("colour", turn); w.WriteNumber("value", e.Value); });
                break;
            case MatchEventKind.Evaluated:
                var movable = match.Movable.ToArray();
                Add("evaluate", w =>
                {
                    w.WriteString("colour", turn);
                    w.WriteNumber("value", e.Value);
                    w.WriteStartArray("movable");
                    Array.ForEach(movable, t => w.WriteStringValue(t.Id));
                    w.WriteEndArray();
                    w.WriteString("outcome", e.Outcome.Word());
                });
                break;
            case MatchEventKind.Moved:
                Add("move", w => { w.WriteString("token", e.Token.Id); w.WriteNumber("from", e.From); w.WriteNumber("to", e.To); });
                var path = BoardMap.Path(e.Token.Colour);
                for (var i = e.From; i < e.To; i++)
                {
                    var cell = path[i].Name;
                    Add("cell", w => { w.WriteString("token", e.Token.Id); w.WriteString("cell", cell); });
                }

                break;
            case MatchEventKind.NoMove:
                Add("nomove", w => { w.WriteString("token", e.Token.Id); w.WriteNumber("steps", e.From); });
                break;
            case MatchEventKind.Captured:
                Add("capture", w => { w.WriteString("token", e.Token.Id); w.WriteString("by", e.By.Id); w.WriteString("cell", e.Cell); });
                break;
            case MatchEventKind.Finished:
                Add("finish", w => w.WriteString("colour", turn));
                break;
            case MatchEventKind.HandedOver:
                Add("handover", w => w.WriteString("colour", turn));
                Add("state", w => TraceFields.State(w, match));
                break;
        }
    }

    private void Add(string type, Action<Utf8JsonWriter> fields)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", type);
            fields(w);
            w.WriteEndObject();
        }

        using var doc = JsonDocument.Parse(buffer.ToArray());
        expected.Enqueue(doc.RootElement.Clone());
    }

    // Of a line of the right type, the first field that differs; a line of another type whole.
    private static string Told(JsonElement want, JsonElement found)
    {
        if (Text(found, "type") == Text(want, "type"))
        {
            foreach (var p in want.EnumerateObject())
            {
                if (!found.TryGetProperty(p.Name, out var v) || !Equal(p.Value, v))
                {
                    var was = v.ValueKind == JsonValueKind.Undefined ? "none" : Cut(v.GetRawText());
                    return $"expected {Text(want, "type")} with \"{p.Name}\":{Cut(p.Value.GetRawText())}, found {was}: {Cut(found.GetRawText())}";
                }
            }

            var extra = found.EnumerateObject().FirstOrDefault(p => p.Name is not ("type" or "t") && !want.TryGetProperty(p.Name, out _)).Name;
            return $"expected {Text(want, "type")} with {(extra is null ? "each field once" : $"no \"{extra}\"")}, found {Cut(found.GetRawText())}";
        }

        return $"expected {Cut(want.GetRawText())}, found {Cut(found.GetRawText())}";
    }

    private static string Cut(string text) => text.Length <= 240 ? text : text[..240] + "…";

    // The line says what the model's does: the same fields with the same values, its time aside.
    private static bool Same(JsonElement want, JsonElement found)
    {
        if (Fields(found) + 1 != Count(want))
        {
            return false;
        }

        foreach (var p in want.EnumerateObject())
        {
            if (!found.TryGetProperty(p.Name, out var v) || !Equal(p.Value, v))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Equal(JsonElement a, JsonElement b)
    {
        if (a.ValueKind != b.ValueKind)
        {
            return false;
        }

        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                return Count(a) == Count(b) && a.EnumerateObject().All(p => b.TryGetProperty(p.Name, out var v) && Equal(p.Value, v));
            case JsonValueKind.Array:
                return a.GetArrayLength() == b.GetArrayLength() && a.EnumerateArray().Zip(b.EnumerateArray()).All(x => Equal(x.First, x.Second));
            case JsonValueKind.String:
                return a.ValueEquals(b.GetString());
            case JsonValueKind.Number:
                return a.TryGetDecimal(out var x) && b.TryGetDecimal(out var y) && x == y;
            default:
                return true;
        }
    }

    private static int Count(JsonElement o) => o.EnumerateObject().Count();

    // Fields other than the type and the time.
    private static int Fields(JsonElement line) => line.EnumerateObject().Count(p => p.Name is not ("type" or "t"));

    private static string? Text(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
