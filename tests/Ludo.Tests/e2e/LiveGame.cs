using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ludo.Online.Tests;

namespace Ludo.Tests.E2e;

/// <summary>
/// The built game running as its own process on the X display, seen and driven only from outside: its window is
/// found by process id, read by screenshots and worked with the X server's own pointer and keys (xdotool).
/// </summary>
internal sealed class LiveGame : IDisposable
{
    private static readonly TimeSpan StartTimeout = Eventually.Long;
    private readonly Journey journey;
    private readonly Process process;
    private readonly string name;
    private readonly Task copyOut;
    private readonly Task copyErr;

    private LiveGame(Journey journey, string name, Process process)
    {
        this.journey = journey;
        this.name = name;
        this.process = process;
        Window = "";
        copyOut = Copy(process.StandardOutput, Path.Combine(journey.Folder, $"{name}.stdout.txt"));
        copyErr = Copy(process.StandardError, Path.Combine(journey.Folder, $"{name}.stderr.txt"));
    }

    /// <summary>The X display the game runs on: its journey's own, unless the test gave it another.</summary>
    private string? display;

    /// <summary>The X11 window id, as xdotool prints it.</summary>
    public string Window { get; private set; }

    public string Log => File.Exists(journey.Profile.LogFile)
        ? new StreamReader(new FileStream(journey.Profile.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)).ReadToEnd()
        : "";

    /// <summary>Starts the game with the journey's profile and waits for its menu in a shown window.</summary>
    /// <param name="stepsPerFrame">Game frames per drawn frame (the host's fast forward), for journeys that play whole matches.</param>
    /// <param name="environment">Variables of the game's environment besides the profile's (diagnostics).</param>
    public static LiveGame Start(Journey journey, string name, string[] args, SoundServer? sound = null, int stepsPerFrame = 1, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ludo.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var profile = journey.Profile;
        start.Environment["LUDO_CONFIG_DIR"] = profile.Config;
        start.Environment["XDG_STATE_HOME"] = profile.State;
        start.Environment["HOME"] = profile.Home;
        start.Environment["XDG_RUNTIME_DIR"] = sound?.Runtime ?? profile.Runtime;
        start.Environment["LUDO_STEPS_PER_FRAME"] = stepsPerFrame.ToString(CultureInfo.InvariantCulture);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        // Without our server the game must find none (no user's server, no spawned one) and play silently.
        start.Environment["PULSE_SERVER"] = sound?.Address ?? $"unix:{Path.Combine(profile.Runtime, "no-server-here")}";
        if (File.Exists(profile.LogFile))
        {
            File.Delete(profile.LogFile);
        }

        var display = environment?.GetValueOrDefault("DISPLAY") ?? journey.Display;
        start.Environment["DISPLAY"] = display;
        var process = Process.Start(start) ?? throw journey.Failure("dotnet did not start");
        var game = new LiveGame(journey, name, process) { display = display };
        game.Window = game.FindWindow();
        game.WaitForLog("Scene loaded: Main Menu");

        // The game reads presses from the X server's queue once its first frame is up; until then raylib's button
        // state, which a click as quick as xdotool's can slip through, as it would not for a hand on a mouse.
        game.WaitForLog("Input: presses from");
        return game;
    }

    public WindowBox Box()
    {
        var values = new Dictionary<string, int>();
        foreach (var line in Run("xdotool", "getwindowgeometry", "--shell", Window).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('=', 2);
            if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                values[parts[0]] = v;
            }
        }

        return new WindowBox(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>
    /// Clicks the left button at a canvas place. A quick click is xdotool's own, press and release within a
    /// millisecond or so; otherwise xdotool holds the button for 80 ms, as a deliberate press.
    /// </summary>
    public void Click(Vector2 canvas, bool quick = true)
    {
        var at = Box().ToScreen(canvas);
        Run("xdotool", "mousemove", Px(at.X), Px(at.Y));
        if (quick)
        {
            Run("xdotool", "click", "1");
        }
        else
        {
            Run("xdotool", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
        }
    }

    /// <summary>Moves the pointer to a canvas place, pressing nothing.</summary>
    public void Move(Vector2 canvas)
    {
        var at = Box().ToScreen(canvas);
        Run("xdotool", "mousemove", Px(at.X), Px(at.Y));
    }

    /// <summary>Presses and releases a key in the game's window (the window gets the input focus first).</summary>
    public void Key(string key)
    {
        Run("xdotool", "windowfocus", "--sync", Window);
        Run("xdotool", "key", key);
    }

    /// <summary>Types text into the game's window, as the keyboard would.</summary>
    public void Type(string text)
    {
        Run("xdotool", "windowfocus", "--sync", Window);
        Run("xdotool", "type", "--delay", "30", text);
    }

    private string Run(string tool, params string[] args) => Tools.RunOn(display, tool, args);

    /// <summary>Resizes the window as a window manager would and waits until the window has the new size.</summary>
    public void Resize(int width, int height)
    {
        // Asked again while the window is another size: a game that has just left full screen puts its own size back
        // over a request that came first.
        Until(
            () =>
            {
                if (Box() is var b && b.Width == width && b.Height == height)
                {
                    return true;
                }

                Run("xdotool", "windowsize", Window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
                return false;
            },
            $"the window at {width} × {height}",
            TimeSpan.FromSeconds(Bound(10)));
    }

    /// <summary>Takes a screenshot without keeping it.</summary>
    public Shot Peek() => Shot.Take(Box(), display);

    /// <summary>Takes a screenshot and keeps it in the journey's folder.</summary>
    public Shot Look(string step)
    {
        var shot = Shot.Take(Box(), display);
        shot.Save(journey.NextShot(step));
        return shot;
    }

    /// <summary>Takes screenshots until one shows what <paramref name="seen"/> looks for; keeps that one (or the last, on failure).</summary>
    public Shot WaitFor(string step, string what, Func<Shot, bool> seen, double seconds = 15)
    {
        seconds = Bound(seconds);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var shot = Shot.Take(Box(), display);
            if (seen(shot))
            {
                shot.Save(journey.NextShot(step));
                return shot;
            }

            if (clock.Elapsed.TotalSeconds > seconds)
            {
                var path = journey.NextShot($"{step}-FAILED");
                shot.Save(path);
                throw journey.Failure($"{what}: not seen within {seconds} s (last screenshot {Path.GetFileName(path)})");
            }

            if (process.HasExited)
            {
                throw journey.Failure($"{what}: the game quit (exit code {process.ExitCode}) before it was seen");
            }
        }
    }

    /// <summary>Waits until the game's log holds a line <paramref name="count"/> times.</summary>
    public void WaitForLog(string line, int count = 1, double seconds = 15) =>
        Until(() => Occurrences(Log, line) >= count, $"the log line \"{line}\" ({count}×)", TimeSpan.FromSeconds(Bound(seconds)));

    /// <summary>How many times the game's log holds the line so far.</summary>
    public int LogCount(string line) => Occurrences(Log, line);

    public int WaitForExit(double seconds = 15)
    {
        seconds = Bound(seconds);
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            throw journey.Failure($"the game did not quit within {seconds} s");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    public bool HasExited => process.HasExited;

    /// <summary>The game's resident memory now, in megabytes (Linux: VmRSS of /proc/PID/status).</summary>
    public double ResidentMegabytes()
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        Task.WaitAll([copyOut, copyErr], TimeSpan.FromSeconds(5));
        if (File.Exists(journey.Profile.LogFile))
        {
            File.Copy(journey.Profile.LogFile, Path.Combine(journey.Folder, $"{name}.log"), overwrite: true);
        }

        process.Dispose();
    }

    /// <summary>
    /// A step's deadline: the time a caller gives is what the step takes on a quiet machine; a busy one gets at
    /// least <see cref="Eventually.Long"/>. Only a step that would never come waits that long.
    /// </summary>
    private static double Bound(double seconds) => Math.Max(seconds, Eventually.Long.TotalSeconds);

    private static int Occurrences(string text, string line)
    {
        var n = 0;
        for (var i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static async Task Copy(StreamReader from, string path)
    {
        await using var to = File.CreateText(path);
        await to.WriteAsync(await from.ReadToEndAsync());
    }

    private string FindWindow()
    {
        var id = "";
        Until(
            () =>
            {
                var start = new ProcessStartInfo("xdotool", ["search", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Ludo$"])
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                if (display is not null)
                {
                    start.Environment["DISPLAY"] = display;
                }

                using var p = Process.Start(start)!;
                id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                p.WaitForExit();
                return id.Length > 0;
            },
            "a shown window named \"Ludo\" of the game's process",
            StartTimeout);
        return id;
    }

    private void Until(Func<bool> condition, string what, TimeSpan timeout)
    {
        // Once the game has quit its window is gone: a look at it fails, and the wait ends with why.
        bool Holds()
        {
            try
            {
                return condition();
            }
            catch (InvalidOperationException) when (process.HasExited)
            {
                return false;
            }
        }

        Eventually.Within(() => Holds() || process.HasExited, timeout);
        if (!Holds())
        {
            throw journey.Failure(process.HasExited ? $"{what}: the game quit (exit code {process.ExitCode}) first" : $"{what}: not there within {timeout.TotalSeconds} s");
        }
    }
}
