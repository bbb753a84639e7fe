using System.CommandLine;
using System.Text.Json;
using Ludo.Engine;

namespace Ludo.Tools;

/// <summary>
/// `check-trace FILE|FOLDER…`: holds every line of each match of a trace against the match played again from its
/// header on the rules model (<see cref="TraceComparison"/>) and names the first line that differs. A trace from
/// the game and one from the room server go through the same check.
/// </summary>
public static class CheckTraceCommand
{
    public static Command Create()
    {
        var paths = new Argument<string[]>("paths") { Description = "Trace files, or folders whose *.jsonl files are traces", Arity = ArgumentArity.OneOrMore };
        var command = new Command("check-trace", "Check that traces play back and follow from their seeds") { paths };
#pragma warning disable RS0030 // A tool of the command line: its verdict goes to standard output.
        command.SetAction(r => Run(r.GetValue(paths) ?? [], Console.Out));
#pragma warning restore RS0030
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
                        output.WriteLine($"{file}, match {matches}, {Short(problem)}");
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

    /// <summary>The first line of one match's numbered lines that its match played again does not give, told; null when it passes.</summary>
    public static string? Problem(IReadOnlyList<(int Number, string Text)> lines)
    {
        try
        {
            return TraceComparison.FirstDifference(lines);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or OverflowException)
        {
            // A line no writer of ours could give: told as the match's problem, never as a stack trace.
            return $"line {lines[0].Number}: {e.Message}";
        }
    }

    // A simulate trace holds its matches one after another, each from its header line, whatever the writer's spacing.
    private static IEnumerable<List<(int, string)>> Matches(IEnumerable<string> lines)
    {
        List<(int, string)>? match = null;
        var number = 0;
        var chars = 0L;
        foreach (var line in lines)
        {
            number++;
            if (line.Length == 0)
            {
                continue;
            }

            if (IsHeader(line) && match is { Count: > 0 })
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

            (match ??= []).Add((number, line));
        }

        if (match is { Count: > 0 })
        {
            yield return match;
        }
    }

    private static bool IsHeader(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("type", out var type)
                && type.ValueKind == JsonValueKind.String
                && type.ValueEquals("match");
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Short(string problem) => problem.Length <= 1000 ? problem : problem[..1000] + "…";
}
