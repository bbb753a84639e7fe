using System.Globalization;
using Ludo.Engine;
using Ludo.History;
using Ludo.Resume;
using Ludo.Rules;

namespace Ludo.Replay;

/// <summary>
/// A match being watched again: its record, where each turn starts in its decision list, and how it plays
/// (paused, ×1 or ×4). The board is put at a turn's start exactly as a resumed match is: by playing the
/// decisions before it again.
/// </summary>
public sealed class Watching
{
    private Watching(MatchRecord record, int[] turnStarts)
    {
        Record = record;
        TurnStarts = turnStarts;
    }

    public MatchRecord Record { get; }

    /// <summary>The decision counts at which a colour's turn begins, ascending; 0 first.</summary>
    public IReadOnlyList<int> TurnStarts { get; }

    public bool Paused { get; set; }

    public bool Fast { get; set; }

    /// <summary>A record in hand, such as the match just finished on the board.</summary>
    public static Watching Of(MatchRecord record) => new(record, TurnStartsOf(record));

    /// <summary>The match to watch, ready for the board: null, with its reason, when <paramref name="source"/> gives none.</summary>
    public static Watching? Of(HistoryStore? history, string source, out string? why)
    {
        why = null;
        MatchRecord record;
        try
        {
            if (IsHistoryId(source, out var id))
            {
                if (history?.ReadRecord(id) is not { } kept)
                {
                    why = $"no match {id} in the history";
                    return null;
                }

                record = kept;
            }
            else
            {
                record = ReadFile(source);
            }

            return new Watching(record, TurnStartsOf(record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            why = $"{Named(source)}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Why the file given to --replay cannot be watched, as the one line the command line prints; null when it
    /// can, or when <paramref name="source"/> is a history id (the history is looked at once the game runs).
    /// </summary>
    public static string? FileProblem(string source)
    {
        if (IsHistoryId(source, out _))
        {
            return null;
        }

        try
        {
            TurnStartsOf(ReadFile(source));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return $"{Named(source)}: {e.Message}";
        }
    }

    private static bool IsHistoryId(string source, out long id) =>
        long.TryParse(source, NumberStyles.None, CultureInfo.InvariantCulture, out id) && !File.Exists(source);

    private static string Named(string source) => source.Length > 0 ? source : "\"\"";

    /// <summary>A saved match's JSON holds well under this; a trace's first match, far under the trace's bound.</summary>
    private const int MaxRecordBytes = 4 * 1024 * 1024;

    private const long MaxTraceBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The match in a file: a trace (its first line a trace line) gives its first match, read line by line and
    /// checked against its seed; anything else is read as a kept match's record. Both through the one reader.
    /// </summary>
    public static MatchRecord ReadFile(string path)
    {
        using var lines = RegularFile.ReadLines(path, MaxTraceBytes, MaxRecordBytes).GetEnumerator();
        if (!lines.MoveNext())
        {
            throw new InvalidDataException("it is empty");
        }

        return IsTraceLine(lines.Current)
            ? TraceRecord.Read(FromFirst(lines))
            : MatchRecord.FromJson(System.Text.Encoding.UTF8.GetString(RegularFile.Read(path, MaxRecordBytes)));
    }

    // A trace's lines each carry their type; a kept record is one JSON object of another shape.
    private static bool IsTraceLine(string line)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line, TraceLine.Options);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out _);
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static IEnumerable<string> FromFirst(IEnumerator<string> lines)
    {
        do
        {
            if (lines.Current.Length > 0)
            {
                yield return lines.Current;
            }
        }
        while (lines.MoveNext());
    }

    /// <summary>Shows a match to be watched again from its start; false, with one log line, when there is none.</summary>
    public static bool Begin(Game game, string source)
    {
        if (Of(game.History, source, out var why) is not { } watch)
        {
            game.App.Log.Write($"Replay: {why}", diagnostic: true);
            return false;
        }

        game.App.LoadScene(Scenes.BoardScene.Kind, Scenes.BoardRequest.Resume(watch.ShowFrom(0)));
        return true;
    }

    /// <summary>The match after its first <paramref name="decisions"/> decisions, for the board to show.</summary>
    public SavedMatch ShowFrom(int decisions)
    {
        var tally = new MatchTally();
        var prefix = Record with { Decisions = [.. Record.Decisions.Take(decisions)] };
        var match = prefix.Replay(tally.Observe);
        return new SavedMatch(prefix, match, DateTime.Now, tally) { Watch = this };
    }

    /// <summary>Where each turn starts: the decision counts at which the colour to decide differs from the one before.</summary>
    private static int[] TurnStartsOf(MatchRecord record)
    {
        var starts = new List<int> { 0 };
        Colour? last = Colour.Red;
        var n = 0;
        var m = record.NewMatch();
        foreach (var d in record.Decisions)
        {
            m.RunToDecision();
            if (m.Turn != last && m.DiceOffered)
            {
                starts.Add(n);
            }

            last = m.Turn;
            if (!m.Decide(d))
            {
                throw new InvalidDataException($"decision {n + 1} ({d}) is not offered then");
            }

            n++;
        }

        return [.. starts.Distinct()];
    }
}
