using System.Text;
using System.Text.Json;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Tools;

/// <summary>
/// The match trace: one JSON object per line, written by the game code as things happen. Every event line
/// carries "t", the seconds of game time since the board scene loaded. The format is public (see the README):
/// keep it exactly so.
/// </summary>
public sealed class MatchTrace : IDisposable
{
    private readonly Stream stream;
    private readonly bool ownsStream;
    private readonly Utf8JsonWriter json;
    private readonly DebugLog log;
    private double matchStart;
    private AppRun? app;

    // The board scene whose header was written: events are written only while it is loaded, so menu sounds
    // between matches belong to no match.
    private Scene? matchScene;

    // Set when the stream refused a write (a full disk): tracing stops there, play goes on.
    private bool failed;

    public MatchTrace(Stream stream, bool ownsStream, DebugLog log)
    {
        this.stream = stream;
        this.ownsStream = ownsStream;
        this.log = log;
        json = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true });
        log.GameLine += Log;
    }

    /// <summary>The seed written in the next match header.</summary>
    public long Seed { get; set; }

    /// <summary>Starts tracing a game's run.</summary>
    public void Attach(Game game)
    {
        app = game.App;
        game.Trace = this;
    }

    /// <summary>
    /// The header of a match played on <paramref name="board"/>: its setup and the four paths' cell names, and for
    /// a match taken up again the decisions made before.
    /// </summary>
    public void Match(MatchSetup setup, int matchSeed, Scene board, IReadOnlyList<Decision>? resumed = null)
    {
        matchStart = app?.Clock.Time ?? 0;
        matchScene = board;
        if (failed)
        {
            return;
        }

        json.WriteStartObject();
        json.WriteString("type", "match");
        TraceFields.Header(json, setup, Seed, matchSeed, resumed: resumed);
        End();
    }

    public void Roll(string colour, int value)
    {
        if (!Begin("roll"))
        {
            return;
        }

        json.WriteString("colour", colour);
        json.WriteNumber("value", value);
        End();
    }

    /// <summary>The end of an evaluation: outcome is "pick", "auto", "pass" or "none".</summary>
    public void Evaluate(string colour, int value, ReadOnlySpan<Token> movable, string outcome)
    {
        if (!Begin("evaluate"))
        {
            return;
        }

        json.WriteString("colour", colour);
        json.WriteNumber("value", value);
        json.WriteStartArray("movable");
        foreach (var t in movable)
        {
            json.WriteStringValue(t.Id);
        }

        json.WriteEndArray();
        json.WriteString("outcome", outcome);
        End();
    }

    public void Move(Token token, int from, int to)
    {
        if (!Begin("move"))
        {
            return;
        }

        json.WriteString("token", token.Id);
        json.WriteNumber("from", from);
        json.WriteNumber("to", to);
        End();
    }

    public void NoMove(Token token, int steps)
    {
        if (!Begin("nomove"))
        {
            return;
        }

        json.WriteString("token", token.Id);
        json.WriteNumber("steps", steps);
        End();
    }

    public void Cell(Token token, string cell)
    {
        if (!Begin("cell"))
        {
            return;
        }

        json.WriteString("token", token.Id);
        json.WriteString("cell", cell);
        End();
    }

    public void Capture(Token token, Token by, string cell)
    {
        if (!Begin("capture"))
        {
            return;
        }

        json.WriteString("token", token.Id);
        json.WriteString("by", by.Id);
        json.WriteString("cell", cell);
        End();
    }

    public void Finish(string colour)
    {
        if (!Begin("finish"))
        {
            return;
        }

        json.WriteString("colour", colour);
        End();
    }

    public void Handover(string colour)
    {
        if (!Begin("handover"))
        {
            return;
        }

        json.WriteString("colour", colour);
        End();
    }

    public void State(Rules.Match game)
    {
        if (!Begin("state"))
        {
            return;
        }

        TraceFields.State(json, game);
        End();
    }

    public void Sound(string channel)
    {
        if (!Begin("sound"))
        {
            return;
        }

        json.WriteString("channel", channel);
        End();
    }

    public void Results(IReadOnlyList<Colour> winners, string heading)
    {
        if (!Begin("results"))
        {
            return;
        }

        json.WriteStartArray("winners");
        foreach (var w in winners)
        {
            json.WriteStringValue(w.Id());
        }

        json.WriteEndArray();
        json.WriteString("heading", heading);
        End();
    }

    public void Dispose()
    {
        log.GameLine -= Log;
        try
        {
            if (!failed)
            {
                json.Flush();
            }

            json.Dispose();
            if (ownsStream)
            {
                stream.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private void Log(string line)
    {
        if (!Begin("log"))
        {
            return;
        }

        json.WriteString("text", line);
        End();
    }

    /// <summary>True while the board scene of the last header is the one loaded.</summary>
    public bool InMatch => matchScene is not null && ReferenceEquals(app?.Scene ?? matchScene, matchScene);

    private bool Begin(string type)
    {
        if (!InMatch || failed)
        {
            return false;
        }

        json.WriteStartObject();
        json.WriteString("type", type);
        json.WriteNumber("t", Math.Round((app?.Clock.Time ?? 0) - matchStart, 4));
        return true;
    }

    private void End()
    {
        try
        {
            json.WriteEndObject();
            json.Flush();
            stream.WriteByte((byte)'\n');
            json.Reset();
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    /// <summary>Stops tracing after the first refused write, saying so once in the log.</summary>
    private void Fail(Exception e)
    {
        if (!failed)
        {
            failed = true;
            log.Write($"Trace: cannot write the trace ({e.Message}); tracing stopped, play goes on", diagnostic: true);
        }
    }
    /// <summary>Opens a trace file for writing, UTF-8, replacing an old one.</summary>
    public static MatchTrace ToFile(string path, DebugLog log) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), ownsStream: true, log);

    internal static string Utf8(MemoryStream s) => Encoding.UTF8.GetString(s.ToArray());
}
