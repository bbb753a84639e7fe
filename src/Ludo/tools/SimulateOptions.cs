using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using Ludo.Rules;

namespace Ludo.Tools;

/// <summary>What `simulate` was asked to run.</summary>
public sealed record SimulateOptions(int Players, bool VsComputer, string Level, int Matches, long Seed, int Jobs, string? TracePath, bool Json)
{
    /// <summary>Each colour's player when `--seats` named any; null seats the colours as the mode does.</summary>
    public Seats? Seats { get; init; }

    /// <summary>The house rules every match plays (<c>--house-rules</c>); none for the game's own.</summary>
    public HouseRules HouseRules { get; init; }

    /// <summary>A room server to play the matches on as rooms, one bot client per seat; null plays them here.</summary>
    public string? Server { get; init; }

    /// <summary>With <see cref="Server"/>: the one room whose seat <see cref="Seat"/> this run takes back (its secret on standard input).</summary>
    public string? Room { get; init; }

    public string? Seat { get; init; }

    /// <summary>With <see cref="Server"/>: how long each client tries to take its seat back after its connection drops; zero gives up at once.</summary>
    public TimeSpan ComeBack { get; init; }

    public BotJourney Journey => new(VsComputer, Players, VsComputer ? Level : null);

    /// <summary>The AI level of a difficulty word, as the menu stores it.</summary>
    public Level AILevel => LevelOf(Level);

    /// <summary>The word of each colour's player: "bot" or a difficulty word.</summary>
    public string SeatOf(Colour c) => Seats is { } s
        ? s[c] == Rules.Seats.Person ? "bot" : Levels.FromStored(s[c]).LowerWord()
        : VsComputer && c != Colour.Red ? Level : "bot";

    public static Level LevelOf(string word) => Levels.FromLowerWord(word) ?? Rules.Level.Medium;

    /// <summary>
    /// Reads "red=bot,blue=hard": who plays the named colours, the others as <paramref name="vsComputer"/> and
    /// <paramref name="level"/> seat them. Null, with <paramref name="error"/> set, for anything else.
    /// </summary>
    public static Seats? ParseSeats(string text, int players, bool vsComputer, string level, out string? error)
    {
        Span<int> seats = stackalloc int[4];
        foreach (var c in Colours.All)
        {
            seats[(int)c] = Rules.Seats.Of(vsComputer && c != Colour.Red ? LevelOf(level) : null);
        }

        var named = 0;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            var colour = eq > 0 ? Colours.Parse(part[..eq].ToUpperInvariant()) : null;
            var word = eq > 0 ? part[(eq + 1)..] : "";
            if (colour is not { } c || (word != "bot" && Levels.FromLowerWord(word) is null))
            {
                error = $"--seats takes colour=player pairs (red, blue, green, yellow; bot, {string.Join(", ", Levels.All.Select(l => l.LowerWord()))}), not \"{part}\"";
                return null;
            }

            if (!c.IsInPlay(players) || (named & (1 << (int)c)) != 0)
            {
                error = (named & (1 << (int)c)) != 0 ? $"--seats names {c.Name().ToLowerInvariant()} twice" : $"--seats: {c.Name().ToLowerInvariant()} is not in play with {players} players";
                return null;
            }

            named |= 1 << (int)c;
            seats[(int)c] = Rules.Seats.Of(word == "bot" ? null : LevelOf(word));
        }

        error = named == 0 ? "--seats names no colour" : null;
        return named == 0 ? null : new Seats(seats[0], seats[1], seats[2], seats[3]);
    }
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
        var result = definition.Command.Parse(args, CommandLineOptions.Parsing);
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

        options = definition.OptionsOf(result, out error);
        return error is null;
    }

    /// <summary>One command with its own options (an option belongs to the command it was added to).</summary>
    private sealed class Definition
    {
        private readonly Option<long?> players = CommandLineOptions.Whole("--players", "Players at the table: 2, 3 or 4", 2, 4, required: true);
        private readonly Option<string> mode = CommandLineOptions.Choice("--mode", "friends: every colour a person; ai: Red against the computer", "friends", ["friends", "ai"]);
        private readonly Option<string> level = CommandLineOptions.Choice("--level", "The computer's difficulty in ai mode", Level.Medium.LowerWord(), [.. Levels.All.Select(l => l.LowerWord())]);
        private readonly Option<long?> matches = CommandLineOptions.Whole("--matches", "How many matches", 1, int.MaxValue, required: true);
        private readonly Option<long?> seed = CommandLineOptions.Seed("Seeds every match (match i from the seed and i; default 1)");
        private readonly Option<long?> jobs = CommandLineOptions.Whole("--jobs", "Matches played at once, up to 1024 (default: one per core)", 1, 1024, required: false);
        private readonly Option<string?> trace = CommandLineOptions.File("--trace", "Write every match as JSON lines to this file, in match order");
        private readonly Option<bool> json = new("--json") { Description = "Print the summary as one JSON object" };
        private readonly Option<string?> server = new("--server") { Description = "Play the matches as rooms on the room server at this address (http://host:port); several, split by commas, share each room's seats between them", HelpName = "URL" };
        private readonly Option<string?> room = new("--room") { Description = "With --server: take back one seat of this room, its secret read from standard input", HelpName = "CODE" };
        private readonly Option<string?> seat = new("--seat") { Description = "With --room: the seat's colour (RED, BLUE, GREEN, YELLOW)", HelpName = "COLOUR" };
        private readonly Option<long?> comeBack = CommandLineOptions.Whole("--come-back", "With --server: seconds each client tries to take its seat back after its connection drops (default 0: it gives up)", 0, 3600, required: false);
        private readonly Option<string?> houseRules = new("--house-rules") { Description = $"Variants every match plays, split by commas: {string.Join(", ", HouseRuleNames.All.Select(r => r.Name))} (teams with 4 players only)", HelpName = "NAMES" };
        private readonly Option<string?> seats = new("--seats") { Description = "Who plays each colour, e.g. red=bot,blue=hard,green=medium,yellow=easy; colours not named play as --mode and --level seat them" };

        public Definition()
        {
            Command = new Command("simulate", "Play whole matches headless with the bot at every person's seat and print a summary")
            {
                players, mode, level, matches, seed, jobs, trace, json, seats, houseRules, server, room, seat, comeBack,
            };
            // Options that only mean something with another are refused without it, not silently ignored.
            Command.Validators.Add(r =>
            {
                if (r.GetValue(room) is not null && r.GetValue(server) is null)
                {
                    r.AddError("--room needs --server: the room is on a room server");
                }
                else if (r.GetValue(seat) is not null && r.GetValue(room) is null)
                {
                    r.AddError("--seat needs --room");
                }
            });
#pragma warning disable RS0030 // A tool of the command line: it reports on standard output and error.
            Command.SetAction(result =>
            {
                var options = OptionsOf(result, out var error);
                if (error is not null)
                {
                    Console.Error.WriteLine($"simulate: {error}");
                    return BadArguments;
                }

                return Simulate.Run(options, Console.Out, Console.Error);
            });
#pragma warning restore RS0030
        }

        public Command Command { get; }

        /// <summary>The options parsed; <paramref name="error"/> is set when the seats do not fit the table.</summary>
        public SimulateOptions OptionsOf(ParseResult result, out string? error)
        {
            var options = new SimulateOptions(
                (int)result.GetValue(players)!.Value,
                result.GetValue(mode) == "ai",
                result.GetValue(level)!,
                (int)result.GetValue(matches)!.Value,
                result.GetValue(seed) ?? 1,
                result.GetValue(jobs) is { } j ? (int)j : Math.Min(Environment.ProcessorCount, 1024),
                result.GetValue(trace) is { } path ? Path.GetFullPath(path) : null,
                result.GetValue(json))
            {
                Server = result.GetValue(server),
                Room = result.GetValue(room),
                Seat = result.GetValue(seat),
                ComeBack = TimeSpan.FromSeconds(result.GetValue(comeBack) ?? 0),
            };
            error = null;
            if (result.GetValue(houseRules) is { } names)
            {
                try
                {
                    options = options with { HouseRules = HouseRuleNames.ParseList(names) };
                }
                catch (InvalidDataException e)
                {
                    error = "--house-rules: " + e.Message;
                    return options;
                }

                if (new MatchSetup(options.Players, false) { HouseRules = options.HouseRules }.Problem() is { } problem)
                {
                    error = "--house-rules: " + problem;
                    return options;
                }
            }

            if (result.GetValue(seats) is not { } text)
            {
                return options;
            }

            // Seated levels go through the menu's computer mode; a table of bots alone through its friends mode.
            var seated = SimulateOptions.ParseSeats(text, options.Players, options.VsComputer, options.Level, out error);
            var vsComputer = seated is { } s && Colours.All.Any(c => c.IsInPlay(options.Players) && s[c] != Rules.Seats.Person);
            return options with { VsComputer = vsComputer, Seats = seated };
        }
    }
}
