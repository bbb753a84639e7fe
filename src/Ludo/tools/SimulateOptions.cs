using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Ludo.Tools;

/// <summary>What `simulate` was asked to run.</summary>
public sealed record SimulateOptions(int Players, bool VsComputer, string Level, int Matches, long Seed, int Jobs, string? TracePath, bool Json)
{
    public BotJourney Journey => new(VsComputer, Players, VsComputer ? Level : null);

    /// <summary>The AI level of a difficulty word, as the menu stores it.</summary>
    public int AILevel => Level switch
    {
        "easy" => 1,
        "hard" => 10,
        _ => 5,
    };
}

/// <summary>
/// The `simulate` command: runs whole matches headless through the real scenes, with the bot at every
/// person's seat, and prints a summary. Bad arguments exit with code 2 after a one-line error.
/// </summary>
public static class SimulateCommand
{
    public const int BadArguments = 2;

    /// <summary>The command, for a root command's subcommands; its action runs the matches.</summary>
    public static Command Create() => new Definition().Command;

    /// <summary>
    /// Parses the arguments that follow "simulate" and runs. Parse errors are one line on standard error and
    /// exit code 2; otherwise the exit code is the run's (0, or 1 when a match stalled or failed).
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out var options, out var message))
        {
            error.WriteLine($"simulate: {message}");
            return BadArguments;
        }

        return options is null ? 0 : Simulate.Run(options, output, error);
    }

    /// <summary>Parses the arguments after "simulate"; a null options with no error means help was asked for (and printed).</summary>
    public static bool TryParse(IReadOnlyList<string> args, out SimulateOptions? options, out string? error)
    {
        options = null;
        error = null;
        var definition = new Definition();
        definition.Command.Options.Add(new HelpOption());
        var result = definition.Command.Parse(args);
        if (result.Errors.Count > 0)
        {
            error = CommandLineOptions.OneLine(result.Errors[0].Message);
            return false;
        }

        if (result.Action is HelpAction)
        {
            result.Invoke();
            return true;
        }

        options = definition.OptionsOf(result);
        return true;
    }

    /// <summary>One command with its own options (an option belongs to the command it was added to).</summary>
    private sealed class Definition
    {
        private readonly Option<long?> players = CommandLineOptions.Whole("--players", "Players at the table: 2, 3 or 4", 2, 4, required: true);
        private readonly Option<string> mode = CommandLineOptions.Choice("--mode", "friends: every colour a person; ai: Red against the computer", "friends", ["friends", "ai"]);
        private readonly Option<string> level = CommandLineOptions.Choice("--level", "The computer's difficulty in ai mode", "medium", ["easy", "medium", "hard"]);
        private readonly Option<long?> matches = CommandLineOptions.Whole("--matches", "How many matches", 1, int.MaxValue, required: true);
        private readonly Option<long?> seed = CommandLineOptions.Seed("Seeds every match (match i from the seed and i; default 1)");
        private readonly Option<long?> jobs = CommandLineOptions.Whole("--jobs", "Matches played at once, up to 1024 (default: one per core)", 1, 1024, required: false);
        private readonly Option<string?> trace = CommandLineOptions.File("--trace", "Write every match as JSON lines to this file, in match order");
        private readonly Option<bool> json = new("--json") { Description = "Print the summary as one JSON object" };

        public Definition()
        {
            Command = new Command("simulate", "Play whole matches headless with the bot at every person's seat and print a summary")
            {
                players, mode, level, matches, seed, jobs, trace, json,
            };
            Command.SetAction(result => Simulate.Run(OptionsOf(result), Console.Out, Console.Error));
        }

        public Command Command { get; }

        public SimulateOptions OptionsOf(ParseResult result) => new(
            (int)result.GetValue(players)!.Value,
            result.GetValue(mode) == "ai",
            result.GetValue(level)!,
            (int)result.GetValue(matches)!.Value,
            result.GetValue(seed) ?? 1,
            result.GetValue(jobs) is { } j ? (int)j : Math.Min(Environment.ProcessorCount, 1024),
            result.GetValue(trace) is { } path ? Path.GetFullPath(path) : null,
            result.GetValue(json));
    }
}
