using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Ludo.Tools;

/// <summary>What `simulate` was asked to run.</summary>
public sealed record SimulateOptions(int Players, bool VsComputer, string Level, int Matches, long Seed, int Jobs, string? TracePath, bool Json)
{
    /// <summary>A room server to play the matches on as rooms, one bot client per seat; null plays them here.</summary>
    public string? Server { get; init; }

    /// <summary>With <see cref="Server"/>: the one room whose seat <see cref="Seat"/> this run takes back (its secret on standard input).</summary>
    public string? Room { get; init; }

    public string? Seat { get; init; }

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
            // Some of the parser's messages list the choices on lines of their own; the error stays one line.
            error = string.Join(' ', result.Errors[0].Message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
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

    private static Option<int> Ranged(string name, string description, int min, int max, bool required)
    {
        var option = new Option<int>(name) { Description = description, Required = required };
        option.Validators.Add(r =>
        {
            // A word that is no number has its own parse error; only numbers are checked here.
            if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out var v) && (v < min || v > max))
            {
                r.AddError(max == int.MaxValue || max > 100
                    ? $"{name} must be at least {min}, not {v}"
                    : $"{name} must be from {min} to {max}, not {v}");
            }
        });
        return option;
    }

    private static Option<string> Choice(string name, string description, string fallback, string[] words)
    {
        var option = new Option<string>(name) { Description = description, DefaultValueFactory = _ => fallback };
        option.AcceptOnlyFromAmong(words);
        return option;
    }

    /// <summary>One command with its own options (an option belongs to the command it was added to).</summary>
    private sealed class Definition
    {
        private readonly Option<int> players = Ranged("--players", "Players at the table: 2, 3 or 4", 2, 4, required: true);
        private readonly Option<string> mode = Choice("--mode", "friends: every colour a person; ai: Red against the computer", "friends", ["friends", "ai"]);
        private readonly Option<string> level = Choice("--level", "The computer's difficulty in ai mode", "medium", ["easy", "medium", "hard"]);
        private readonly Option<int> matches = Ranged("--matches", "How many matches", 1, int.MaxValue, required: true);
        private readonly Option<long> seed = new("--seed") { Description = "Seeds every match (match i from the seed and i)", DefaultValueFactory = _ => 1 };
        private readonly Option<int> jobs = Ranged("--jobs", "Matches played at once (default: one per core)", 1, 1024, required: false);
        private readonly Option<FileInfo?> trace = new("--trace") { Description = "Write every match as JSON lines to this file, in match order" };
        private readonly Option<bool> json = new("--json") { Description = "Print the summary as one JSON object" };
        private readonly Option<string?> server = new("--server") { Description = "Play the matches as rooms on the room server at this address (http://host:port)", HelpName = "URL" };
        private readonly Option<string?> room = new("--room") { Description = "With --server: take back one seat of this room, its secret read from standard input", HelpName = "CODE" };
        private readonly Option<string?> seat = new("--seat") { Description = "With --room: the seat's colour (RED, BLUE, GREEN, YELLOW)", HelpName = "COLOUR" };

        public Definition()
        {
            Command = new Command("simulate", "Play whole matches headless with the bot at every person's seat and print a summary")
            {
                players, mode, level, matches, seed, jobs, trace, json, server, room, seat,
            };
            Command.SetAction(result => Simulate.Run(OptionsOf(result), Console.Out, Console.Error));
        }

        public Command Command { get; }

        public SimulateOptions OptionsOf(ParseResult result) => new(
            result.GetValue(players),
            result.GetValue(mode) == "ai",
            result.GetValue(level)!,
            result.GetValue(matches),
            result.GetValue(seed),
            result.GetValue(jobs) is var j and > 0 ? j : Environment.ProcessorCount,
            result.GetValue(trace)?.FullName,
            result.GetValue(json))
        {
            Server = result.GetValue(server),
            Room = result.GetValue(room),
            Seat = result.GetValue(seat),
        };
    }
}
