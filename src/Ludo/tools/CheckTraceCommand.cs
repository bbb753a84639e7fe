using System.CommandLine;
using System.Text.Json;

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
                foreach (var lines in Matches(File.ReadLines(file)))
                {
                    matches++;
                    if (Problem(lines) is { } problem)
                    {
                        failed++;
                        output.WriteLine($"{file}, match {matches}, {Short(problem)}");
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unread++;
                output.WriteLine($"{file}: {e.Message}");
            }
        }

        output.WriteLine($"{matches - failed} of {matches} matches pass" + (unread > 0 ? $"; {unread} files not read" : ""));
        return failed == 0 && unread == 0 && matches > 0 ? 0 : 1;
    }

    /// <summary>The first line of one match's numbered lines that its match played again does not give, told; null when it passes.</summary>
    public static string? Problem(IReadOnlyList<(int Number, string Text)> lines) => TraceComparison.FirstDifference(lines);

    // A simulate trace holds its matches one after another, each from its header line, whatever the writer's spacing.
    private static IEnumerable<List<(int, string)>> Matches(IEnumerable<string> lines)
    {
        List<(int, string)>? match = null;
        var number = 0;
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
