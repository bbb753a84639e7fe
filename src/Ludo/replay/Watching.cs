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

    /// <summary>The match to watch, ready for the board: null, with its reason, when <paramref name="source"/> gives none.</summary>
    public static Watching? Of(AppRun app, string source, out string? why)
    {
        why = null;
        MatchRecord record;
        try
        {
            if (long.TryParse(source, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && !File.Exists(source))
            {
                if (HistoryState.Of(app)?.ReadRecord(id) is not { } kept)
                {
                    why = $"no match {id} in the history";
                    return null;
                }

                record = kept;
            }
            else if (IsTrace(source))
            {
                record = TraceRecord.Read(TraceLines(source));
            }
            else
            {
                record = MatchRecord.FromJson(System.Text.Encoding.UTF8.GetString(RegularFile.Read(source, 4 * 1024 * 1024)));
            }

            return new Watching(record, TurnStartsOf(record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            why = $"{source}: {e.Message}";
            return null;
        }
    }

    private const string TraceStart = "{\"type\":\"match\"";

    // A trace (--trace) begins with its match's header line; a kept record is one JSON object of another shape.
    private static bool IsTrace(string path)
    {
        if (RegularFile.NotRegular(path) is { } kind)
        {
            throw new InvalidDataException($"it is {kind}, not a regular file");
        }

        using var stream = File.OpenRead(path);
        var head = new byte[TraceStart.Length];
        return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length
            && System.Text.Encoding.UTF8.GetString(head) == TraceStart;
    }

    // The first match of a trace is read line by line, up to a bound that no match's trace comes near.
    private static IEnumerable<string> TraceLines(string path)
    {
        const long MaxChars = 64L * 1024 * 1024;
        var read = 0L;
        foreach (var line in File.ReadLines(path))
        {
            read += line.Length;
            if (read > MaxChars)
            {
                throw new InvalidDataException($"its first match runs past {MaxChars} characters");
            }

            yield return line;
        }
    }

    /// <summary>Shows a match to be watched again from its start; false, with one log line, when there is none.</summary>
    public static bool Begin(AppRun app, string source)
    {
        if (Of(app, source, out var why) is not { } watch)
        {
            app.Log.Write($"Replay: {why}", diagnostic: true);
            return false;
        }

        Menu.MainMenu.UseSetup(watch.Record.Setup);
        watch.ShowFrom(app, 0);
        app.LoadScene(Scenes.BoardScene.Name);
        return true;
    }

    /// <summary>Asks the next board scene to show the match after its first <paramref name="decisions"/> decisions.</summary>
    public void ShowFrom(AppRun app, int decisions)
    {
        var tally = new MatchTally();
        var prefix = Record with { Decisions = [.. Record.Decisions.Take(decisions)] };
        var match = prefix.Replay(tally.Observe);
        app.State<ResumeState>().Requested = new SavedMatch(prefix, match, DateTime.Now, tally) { Watch = this };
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
