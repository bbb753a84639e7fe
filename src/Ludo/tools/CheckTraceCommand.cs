using System.CommandLine;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Tools;

/// <summary>
/// `check-trace FILE|FOLDER…`: plays each trace back (<see cref="TraceCheck"/>), reads its match back from the
/// header's seed and the people's rolls and moves (<see cref="TraceRecord"/>), and plays that to its end. A trace
/// from the game and one from the room server go through the same check.
/// </summary>
public static class CheckTraceCommand
{
    public static Command Create()
    {
        var paths = new Argument<string[]>("paths") { Description = "Trace files, or folders whose *.jsonl files are traces", Arity = ArgumentArity.OneOrMore };
        var command = new Command("check-trace", "Check that traces play back and follow from their seeds") { paths };
        command.SetAction(r => Run(r.GetValue(paths) ?? [], Console.Out));
        return command;
    }

    /// <summary>0 when every match of every trace passes; 1, with each failing match's first problem, otherwise.</summary>
    public static int Run(IEnumerable<string> paths, TextWriter output)
    {
        var files = paths.SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p, "*.jsonl").Order(StringComparer.Ordinal) : (IEnumerable<string>)[p]);
        int matches = 0, failed = 0, unread = 0;
        foreach (var file in files)
        {
            try
            {
                foreach (var lines in Matches(RegularFile.ReadLines(file, MaxTraceBytes, MaxLineBytes)))
                {
                    matches++;
                    if (Problem(lines) is { } problem)
                    {
                        failed++;
                        output.WriteLine($"{file}, match {matches}: {Short(problem)}");
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                unread++;
                output.WriteLine($"{(file.Length > 0 ? file : "\"\"")}: {e.Message}");
            }
        }

        // A file that could not be read is a fault of the command line, as any other argument's (exit 2);
        // when nothing was read at all, its line is the whole answer.
        if (matches > 0 || unread == 0)
        {
            output.WriteLine($"{matches - failed} of {matches} matches pass" + (unread > 0 ? $"; {unread} files not read" : ""));
        }

        return failed > 0 || (matches == 0 && unread == 0) ? 1 : unread > 0 ? Program.BadArguments : 0;
    }

    /// <summary>A trace line is a few kB at most (a header with its four paths); no match's lines come near 64 MB.</summary>
    private const int MaxLineBytes = 1024 * 1024;

    private const long MaxMatchChars = 64L * 1024 * 1024;

    /// <summary>A simulate trace of 100,000 matches is about 18 GB: files beyond are no trace of ours.</summary>
    private const long MaxTraceBytes = 64L * 1024 * 1024 * 1024;

    /// <summary>The first thing wrong with one match's trace lines; null when it passes.</summary>
    public static string? Problem(IReadOnlyList<string> lines)
    {
        try
        {
            var check = TraceCheck.Of(lines);
            if (check.Problems.Count > 0)
            {
                return check.Problems[0];
            }

            var record = TraceRecord.Read(lines);
            return record.Replay().Over ? null : "its match does not end where the trace does";
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            return e.Message;
        }
    }

    // A simulate trace holds its matches one after another, each from its header line.
    private static IEnumerable<List<string>> Matches(IEnumerable<string> lines)
    {
        List<string>? match = null;
        var chars = 0L;
        foreach (var line in lines.Where(l => l.Length > 0))
        {
            if (line.StartsWith("{\"type\":\"match\"", StringComparison.Ordinal) && match is { Count: > 0 })
            {
                yield return match;
                match = null;
                chars = 0;
            }

            // Held whole until its end: a match that never ends is refused before it fills the memory.
            if ((chars += line.Length) > MaxMatchChars)
            {
                throw new InvalidDataException($"a match runs past {MaxMatchChars} characters");
            }

            (match ??= []).Add(line);
        }

        if (match is { Count: > 0 })
        {
            yield return match;
        }
    }

    private static string Short(string problem) => problem.Length <= 200 ? problem : problem[..200] + "…";
}
