using System.CommandLine;
using Ludo.Engine;
using Ludo.Hosts.Desktop;
using Ludo.Tools;

namespace Ludo;

public static class Program
{
    /// <summary>Exit code for a command line that could not be understood.</summary>
    public const int BadArguments = 2;

    public static int Main(string[] args)
    {
        // Help and the version need no window, nor a display: opening one where there is none can kill the process.
        var play = (args.Length == 0 || args[0].StartsWith('-')) && !args.Any(a => a is "--help" or "-h" or "-?" or "--version");
        if (play)
        {
            // The window waits for the display's answer, asked on a thread of its own while this one starts what
            // the window will need and can be made without it.
            DesktopHost.CheckDisplay();
            NativeHeap.ReturnLargeBlocks();
            DesktopHost.Prepare();
        }

        ParseResult parsed;
        if (play)
        {
            // The command line is read on another thread while the window opens, hidden until it is placed, and
            // a command line that plays goes on there to build the game, which is then shown on this thread.
            DesktopHost.ExpectHandOver();
            if (WindowOptions.TryRead(args) is { } plain)
            {
                var launching = DesktopHost.OnThread("launch", () => Launch(plain));
                DesktopHost.OpenHidden();
                return DesktopHost.ShowHandedOver(launching);
            }

            var reading = Task.Run(() => Parse(args));
            var running = reading.ContinueWith(r => Plays(r.Result) ? r.Result.Invoke() : 0, TaskScheduler.Default);
            DesktopHost.OpenHidden();
            parsed = reading.Result;
            if (Plays(parsed))
            {
                return DesktopHost.ShowHandedOver(running);
            }

            // Bad arguments close the window unseen.
            DesktopHost.CloseHidden();
        }
        else
        {
            parsed = Parse(args);
        }

        if (parsed.Errors.Count > 0)
        {
#pragma warning disable RS0030 // The command line answers a command line it cannot read on standard error.
            Console.Error.WriteLine($"Ludo: {CommandLineOptions.OneLine(parsed.Errors[0].Message)} (try --help)");
#pragma warning restore RS0030
            return BadArguments;
        }

        return parsed.Invoke();
    }

    /// <summary>Whether the command line runs the game in its window (no errors, no subcommand).</summary>
    private static bool Plays(ParseResult parsed) =>
        parsed.Errors.Count == 0 && ReferenceEquals(parsed.Action, parsed.RootCommandResult.Command.Action);

    /// <summary>The command line read as the game reads it (no response files).</summary>
    public static ParseResult Parse(IReadOnlyList<string> args) => BuildCommand().Parse(args, CommandLineOptions.Parsing);

    /// <summary>The root command opens the window; subcommands (simulate) hang off it.</summary>
    public static RootCommand BuildCommand()
    {
        var frames = CommandLineOptions.Whole("--frames", "Quit after N frames", 1, int.MaxValue, required: false);
        var screenshot = CommandLineOptions.File("--screenshot", "Save the last frame as a PNG before quitting (into a folder that exists)", ".png", createsFolders: false);
        var seed = CommandLineOptions.Seed("Seed for reproducible dice and computer choices");
        var verbose = new Option<bool>("--verbose") { Description = "Echo the debug log on standard error" };
        var bot = new Option<bool>("--bot") { Description = "A bot presses for every human seat" };
        var frameStats = new Option<bool>("--frame-stats") { Description = "Print frame times and allocations at exit" };
        var trace = CommandLineOptions.File("--trace", "Write the match as JSON lines");
        var resume = new Option<bool>("--resume") { Description = "Play on from the saved match (the menu when there is none)" };
        var replay = new Option<string?>("--replay") { Description = "Watch a match again: its id in the history, or a saved match's file", HelpName = "FILE|ID" };
        replay.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && Replay.Watching.FileProblem(r.Tokens[0].Value) is { } problem)
            {
                r.AddError($"--replay: {problem}");
            }
        });

        var root = new RootCommand("Ludo, the board game, in a window")
        {
            frames, screenshot, seed, verbose, bot, frameStats, trace, resume, replay,
        };
        root.SetAction(r => Launch(new WindowOptions(
            r.GetValue(frames), r.GetValue(screenshot), r.GetValue(seed), r.GetValue(verbose), r.GetValue(bot), r.GetValue(frameStats),
            r.GetValue(trace), r.GetValue(resume), r.GetValue(replay))));
        root.Subcommands.Add(Tools.SimulateCommand.Create());
        root.Subcommands.Add(Tools.CheckTraceCommand.Create());
        return root;
    }

    /// <summary>Plays the game in its window as the root command's options ask; returns the exit code.</summary>
    private static int Launch(WindowOptions o)
    {
        var seedValue = o.Seed is { } s ? CommandLineOptions.SeedBits(s) : (int?)null;
        var hooks = new List<IFrameHook> { new MatchWarmUpHook() };
        using var tracing = o.Trace is { } traceFile ? new TraceHook(traceFile, o.Seed ?? 0) : null;
        if (tracing is not null)
        {
            hooks.Add(tracing);
        }

        if (o.Bot)
        {
            hooks.Add(new BotHook(new Bot(seedValue ?? Environment.TickCount, reactionSeconds: Bot.HumanReaction)));
        }

        if (Rooms.DevRoom.FromEnvironment() is { } devRoom)
        {
            hooks.Add(devRoom);
        }

        if (o.FrameStats)
        {
            hooks.Add(new FrameStatsHook());
        }

        // The game is made inside the host, after its check that raylib's library loads.
        return DesktopHost.Run(
            app =>
            {
                var game = GameApp.Configure(app, new GameOptions { Resume = o.Resume, Watch = o.Replay });
                tracing?.Of(game);
            },
            GameApp.FirstScene,
            new DesktopOptions(
            (int?)o.Frames, o.Screenshot, seedValue, o.Verbose, hooks));
    }
}
