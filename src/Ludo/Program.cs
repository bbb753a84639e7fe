using System.CommandLine;
using System.Runtime.CompilerServices;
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
            // The window is coming: what it will need and can be made without it is started now. The clips
            // take a while to synthesise, and the menu's code to compile.
            NativeHeap.ReturnLargeBlocks();
            DesktopHost.Prepare();
            _ = Task.Run(() => RuntimeHelpers.RunClassConstructor(typeof(Sound.SoundClips).TypeHandle));
            _ = Task.Run(WarmUpMenu);
        }

        ParseResult parsed;
        if (play)
        {
            // The command line is read on another thread while the window opens, hidden until it is placed.
            var reading = Task.Run(() => BuildCommand().Parse(args));
            DesktopHost.OpenHidden();
            parsed = reading.Result;
            if (parsed.Errors.Count > 0 || !ReferenceEquals(parsed.Action, parsed.RootCommandResult.Command.Action))
            {
                DesktopHost.CloseHidden();
            }
        }
        else
        {
            parsed = BuildCommand().Parse(args);
        }

        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"Ludo: {CommandLineOptions.OneLine(parsed.Errors[0].Message)} (try --help)");
            return BadArguments;
        }

        return parsed.Invoke();
    }

    /// <summary>The root command opens the window; subcommands (simulate) hang off it.</summary>
    public static RootCommand BuildCommand()
    {
        var frames = CommandLineOptions.Whole("--frames", "Quit after N frames", 1, int.MaxValue, required: false);
        var screenshot = CommandLineOptions.File("--screenshot", "Save the last frame as a PNG before quitting", ".png");
        var seed = CommandLineOptions.Seed("Seed for reproducible dice and computer choices");
        var verbose = new Option<bool>("--verbose") { Description = "Echo the debug log on standard error" };
        var bot = new Option<bool>("--bot") { Description = "A bot presses for every human seat" };
        var frameStats = new Option<bool>("--frame-stats") { Description = "Print frame times and allocations at exit" };
        var trace = CommandLineOptions.File("--trace", "Write the match as JSON lines");
        var resume = new Option<bool>("--resume") { Description = "Play on from the saved match (the menu when there is none)" };
        var replay = new Option<string?>("--replay") { Description = "Watch a match again: its id in the history, or a saved match's file", HelpName = "FILE|ID" };

        var root = new RootCommand("Ludo, the board game, in a window")
        {
            frames, screenshot, seed, verbose, bot, frameStats, trace, resume, replay,
        };
        root.SetAction(r =>
        {
            var seedValue = r.GetValue(seed) is { } s ? CommandLineOptions.SeedBits(s) : (int?)null;
            var hooks = new List<IFrameHook> { new MatchWarmUpHook() };
            using var tracing = r.GetValue(trace) is { } traceFile ? new TraceHook(traceFile, r.GetValue(seed) ?? 0) : null;
            if (tracing is not null)
            {
                hooks.Add(tracing);
            }

            if (r.GetValue(bot))
            {
                hooks.Add(new BotHook(new Bot(seedValue ?? Environment.TickCount, reactionSeconds: Bot.HumanReaction)));
            }

            if (Rooms.DevRoom.FromEnvironment() is { } devRoom)
            {
                hooks.Add(devRoom);
            }

            if (r.GetValue(frameStats))
            {
                hooks.Add(new FrameStatsHook());
            }

            var resuming = r.GetValue(resume);
            var watching = r.GetValue(replay);
            return DesktopHost.Run(app => GameApp.Configure(app, resuming, watching), GameApp.FirstScene, new DesktopOptions(
                (int?)r.GetValue(frames), r.GetValue(screenshot), seedValue, r.GetValue(verbose), hooks));
        });
        root.Subcommands.Add(Tools.SimulateCommand.Create());
        return root;
    }

    /// <summary>
    /// Builds the menu in a throwaway headless app run and plays a few frames of it while the window opens, so
    /// that the real menu's code is compiled by the time the window is ready for it. App runs share no state,
    /// so this touches nothing of the real one; whatever goes wrong here is the real run's to meet.
    /// </summary>
    private static void WarmUpMenu()
    {
        try
        {
            var host = new Hosts.Headless.HeadlessHost(GameApp.Configure, seed: 1, recordSounds: false);
            host.Start(GameApp.FirstScene);
            host.Frames(2);
            host.Draw();
        }
        catch (Exception)
        {
            // Nothing to do: the warm-up only saves time.
        }
    }
}
