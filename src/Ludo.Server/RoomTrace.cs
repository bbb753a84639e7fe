using System.Text.Json;
using Ludo.Rules;

namespace Ludo.Server;

/// <summary>
/// A room's match in the game's trace format (JSON lines, "t" in game seconds), with the cells each move passes,
/// the state after every hand-over and the results; written to the trace folder when the results are shown,
/// beside the match's record (setup, seed, decisions) so the one can be checked by replaying the other. Rooms
/// shared between servers keep the lines in the store as they come, so the server that ends a room it took over
/// writes the whole match.
/// </summary>
public sealed class RoomTrace(string folder)
{
    private readonly MemoryStream buffer = new();
    private readonly List<byte[]> lines = [];
    private Utf8JsonWriter? json;

    // The header goes out with the dice's commitment and contributions; the secret joins it in the file only, at the end.
    public void Begin(Room room)
    {
        Open();
        Line("match", null, w => TraceFields.Header(w, room.Setup, room.Seed, dice: room.Dice(revealed: false)));
    }

    /// <summary>A trace of the room's next match, to the same folder.</summary>
    public RoomTrace Fresh() => new(folder);

    /// <summary>Goes on from the lines another server wrote.</summary>
    public void Resume(IEnumerable<byte[]> before)
    {
        Open();
        lines.AddRange(before);
        Saved = lines.Count;
    }

    /// <summary>How many lines the store holds: counted only once it says so, so a save that failed is sent again.</summary>
    public int Saved { get; set; }

    public int Count => lines.Count;

    /// <summary>The lines from the n-th on, for the store.</summary>
    public IReadOnlyList<byte[]> Since(int n) => lines[n..];

    public void Add(in MatchEvent e, Match m, double t)
    {
        var turn = MatchEvents.TurnId(e.Turn);
        switch (e.Kind)
        {
            case MatchEventKind.Rolled:
                Line("roll", t, w => { w.WriteString("colour", turn); w.WriteNumber("value", m.Roll); });
                break;
            case MatchEventKind.Evaluated:
                var movable = m.Movable.ToArray();
                var (value, outcome) = (e.Value, e.Outcome.Word());
                Line("evaluate", t, w =>
                {
                    w.WriteString("colour", turn);
                    w.WriteNumber("value", value);
                    w.WriteStartArray("movable");
                    Array.ForEach(movable, x => w.WriteStringValue(x.Id));
                    w.WriteEndArray();
                    w.WriteString("outcome", outcome);
                });
                break;
            case MatchEventKind.Moved:
                var (token, from, to) = (e.Token, e.From, e.To);
                Line("move", t, w => { w.WriteString("token", token.Id); w.WriteNumber("from", from); w.WriteNumber("to", to); });
                var path = BoardMap.Path(token.Colour);
                for (var i = from; i < to; i++)
                {
                    var name = path[i].Name;
                    Line("cell", t, w => { w.WriteString("token", token.Id); w.WriteString("cell", name); });
                }

                break;
            case MatchEventKind.NoMove:
                var (still, steps) = (e.Token, e.From);
                Line("nomove", t, w => { w.WriteString("token", still.Id); w.WriteNumber("steps", steps); });
                break;
            case MatchEventKind.Captured:
                var (taken, by, cell) = (e.Token, e.By, e.Cell);
                Line("capture", t, w => { w.WriteString("token", taken.Id); w.WriteString("by", by.Id); w.WriteString("cell", cell); });
                break;
            case MatchEventKind.Finished:
                Line("finish", t, w => w.WriteString("colour", turn));
                break;
            case MatchEventKind.HandedOver:
                Line("handover", t, w => w.WriteString("colour", turn));
                Line("state", t, w => TraceFields.State(w, m));
                break;
            case MatchEventKind.Log:
                var text = e.Text;
                Line("log", t, w => w.WriteString("text", text));
                break;
        }
    }

    /// <summary>The results line, then the trace and the record to the folder as ROOM.jsonl and ROOM.record.json.</summary>
    public void Results(Room room)
    {
        var winners = room.Match!.Winners.ToArray();
        Line("results", room.GameTime, w =>
        {
            w.WriteStartArray("winners");
            Array.ForEach(winners, c => w.WriteStringValue(c.Id()));
            w.WriteEndArray();
            w.WriteString("heading", winners.Length >= 2 ? "WINNERS" : "WINNER");
        });
        if (room.Dice(revealed: true) is { } dice && lines.Count > 0)
        {
            Line("match", null, w => TraceFields.Header(w, room.Setup, room.Seed, dice: dice));
            lines[0] = lines[^1];
            lines.RemoveAt(lines.Count - 1);
        }

        json?.Dispose();
        Directory.CreateDirectory(folder);
        using (var file = File.Create(Path.Combine(folder, room.FileName + ".jsonl")))
        {
            foreach (var line in lines)
            {
                file.Write(line);
                file.WriteByte((byte)'\n');
            }
        }

        File.WriteAllText(Path.Combine(folder, room.FileName + ".record.json"), room.RecordOf().ToJson());
    }

    private void Line(string type, double? t, Action<Utf8JsonWriter> fields)
    {
        if (json is null)
        {
            return;
        }

        json.WriteStartObject();
        json.WriteString("type", type);
        if (t is { } time)
        {
            json.WriteNumber("t", Math.Round(time, 4));
        }

        fields(json);
        json.WriteEndObject();
        json.Flush();
        lines.Add(buffer.ToArray());
        buffer.SetLength(0);
        json.Reset();
    }

    private void Open() => json = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
}
