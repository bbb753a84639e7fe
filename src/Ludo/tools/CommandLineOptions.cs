using System.CommandLine;
using System.Globalization;
using Ludo.Engine;

namespace Ludo.Tools;

/// <summary>
/// The options the window and `simulate` share, with one wording for their mistakes: every error is one line
/// that names the option and what it takes, never a type of .NET's.
/// </summary>
public static class CommandLineOptions
{
    /// <summary>A seed: any whole number a 64-bit integer holds, for the window and `simulate` alike.</summary>
    public static Option<long?> Seed(string description) => Whole("--seed", description, long.MinValue, long.MaxValue, required: false);

    /// <summary>The window's generators take 32 bits: a seed that fits is used as it is, a larger one folded.</summary>
    public static int SeedBits(long seed) => seed is >= int.MinValue and <= int.MaxValue ? (int)seed : (int)(seed ^ (seed >> 32));

    /// <summary>A whole-number option from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<long?> Whole(string name, string description, long min, long max, bool required)
    {
        return new Option<long?>(name)
        {
            Description = description,
            HelpName = "N",
            Required = required,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                var whole = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n);
                if (whole && n >= min && n <= max)
                {
                    return n;
                }

                var range = (min, max) switch
                {
                    (long.MinValue, long.MaxValue) => "a whole number",
                    (_, long.MaxValue) => $"a whole number from {min} up",
                    _ => $"a whole number from {min} to {max}",
                };
                r.AddError(text.Length > 0 && (whole || text.TrimStart('-', '+').All(char.IsAsciiDigit))
                    ? $"{name} must be {range}, not {text}"
                    : $"{name} needs {range}, not \"{text}\"");
                return null;
            },
        };
    }

    /// <summary>An option taking one of a few words.</summary>
    public static Option<string> Choice(string name, string description, string fallback, string[] words)
    {
        var option = new Option<string>(name) { Description = description, DefaultValueFactory = _ => fallback, HelpName = string.Join('|', words) };
        option.Validators.Add(r =>
        {
            var given = r.Tokens.Count > 0 ? r.Tokens[0].Value : fallback;
            if (!words.Contains(given, StringComparer.Ordinal))
            {
                r.AddError($"{name} must be {string.Join(", ", words[..^1])} or {words[^1]}, not \"{given}\"");
            }
        });
        return option;
    }

    /// <summary>
    /// A file the run will write (a trace, a screenshot), checked with the other arguments so that a path that
    /// cannot be written is one line and exit code 2 before anything starts. A missing folder is no fault when
    /// <paramref name="createsFolders"/>: it is created when the file is written (<see cref="OutputFile.Prepare"/>).
    /// </summary>
    public static Option<string?> File(string name, string description, string? extension = null, bool createsFolders = true)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = "FILE" };
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && OutputFile.Problem(r.Tokens[0].Value, extension, createsFolders) is { } problem)
            {
                r.AddError($"{name}: {problem}");
            }
        });
        return option;
    }

    /// <summary>
    /// How every command line is parsed: an argument starting with @ is a value like any other, never a
    /// response file to read in (`@/etc/passwd` would have its lines taken as arguments and echoed in errors).
    /// </summary>
    public static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>A parser's message as one line: some list their choices on lines of their own.</summary>
    public static string OneLine(string message) =>
        string.Join(' ', message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
