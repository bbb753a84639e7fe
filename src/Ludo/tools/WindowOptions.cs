using System.Globalization;
using Ludo.Engine;

namespace Ludo.Tools;

/// <summary>
/// What the root command's options ask of the window. <see cref="TryRead"/> reads the plain command lines the
/// game is usually started with (each option once, written out as `--name value`) without the command-line
/// parser, which takes a while to load and compile at every start; anything else, mistakes included, is left to
/// the parser, which gives the same options and words every error.
/// </summary>
public sealed record WindowOptions(long? Frames, string? Screenshot, long? Seed, bool Verbose, bool Bot, bool FrameStats, string? Trace, bool Resume, string? Replay)
{
    private static readonly string[] Flags = ["--verbose", "--bot", "--frame-stats", "--resume"];
    private static readonly string[] Valued = ["--frames", "--screenshot", "--seed", "--trace", "--replay"];

    /// <summary>The options of a plain, valid command line; null for anything the parser should read.</summary>
    public static WindowOptions? TryRead(string[] args)
    {
        var flags = new HashSet<string>();
        var values = new Dictionary<string, string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (Flags.Contains(a) && flags.Add(a) && (i + 1 == args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                continue;
            }

            if (Valued.Contains(a) && i + 1 < args.Length && IsValue(args[i + 1]) && values.TryAdd(a, args[i + 1]))
            {
                i++;
                continue;
            }

            return null;
        }

        long? frames = null, seed = null;
        if ((values.TryGetValue("--frames", out var f) && (frames = Whole(f, 1, int.MaxValue)) is null) ||
            (values.TryGetValue("--seed", out var s) && (seed = Whole(s, long.MinValue, long.MaxValue)) is null) ||
            (values.TryGetValue("--screenshot", out var shot) && OutputFile.Problem(shot, ".png", createsFolders: false) is not null) ||
            (values.TryGetValue("--trace", out var trace) && OutputFile.Problem(trace, null) is not null) ||
            (values.TryGetValue("--replay", out var replay) && Ludo.Replay.Watching.FileProblem(replay) is not null))
        {
            return null;
        }

        return new WindowOptions(frames, shot, seed, flags.Contains("--verbose"), flags.Contains("--bot"), flags.Contains("--frame-stats"), trace, flags.Contains("--resume"), values.GetValueOrDefault("--replay"));
    }

    // What the parser would take as an option, a response file or a directive is left to it.
    private static bool IsValue(string token) => token.Length > 0 && token[0] is not ('-' or '@' or '[');

    private static long? Whole(string text, long min, long max) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;
}
