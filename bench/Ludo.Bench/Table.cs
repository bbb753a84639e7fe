using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Ludo.Bench;

/// <summary>
/// The game against the bare window (<see cref="BareWindow"/>), row by row, in one interleaved run: each round
/// starts the bare window and the game once each to their first frame, then runs each at 1600 × 1000 for a
/// while — the game a four-player bot match, clicked in from its menu. Arguments: [rounds, default 5]
/// [seconds measured per run, default 10] [the game: a Ludo.dll, run with dotnet, or the player's build's
/// executable; default the Ludo.dll beside this program] [the bare window: default this program's own "window"
/// verbs, run with dotnet as the `dotnet build` build of the game is; for the player's build, the bare window
/// built for players the same way, bench/BareWindow's executable].
/// Needs an X display with nothing else on it (xvfb-run -s "-screen 0 1600x1000x24") and xdotool.
/// CPU is whole-process (every thread): rusage of the reaped child for start-up, /proc/PID/stat while running.
/// </summary>
internal static partial class Table
{
    private const int Width = 1600;
    private const int Height = 1000;

    // Canvas places of the menu's VS FRIENDS and 4 PLAYERS, and the board's centre, in a 1600 × 1000 window (scale 2).
    private static readonly (int X, int Y) VsFriends = ((int)(Scenes.MenuScene.VsFriendsCentre.X * 2), (int)(Scenes.MenuScene.VsFriendsCentre.Y * 2));
    private static readonly (int X, int Y) FourPlayers = (1160, 644);
    private static readonly (int X, int Y) BoardCentre = (800, 500);

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var game = args.Length > 2 ? Path.GetFullPath(args[2]) : Path.Combine(AppContext.BaseDirectory, "Ludo.dll");
        var self = args.Length > 3 ? Path.GetFullPath(args[3]) : Path.Combine(AppContext.BaseDirectory, "Ludo.Bench.dll");
        using var screen = new XScreen();
        var rows = new Dictionary<string, (List<double> Bare, List<double> Game)>();
        void Add(string row, double bare, double ludo)
        {
            if (!rows.TryGetValue(row, out var r))
            {
                r = ([], []);
                rows[row] = r;
            }

            r.Bare.Add(bare);
            r.Game.Add(ludo);
        }

        // One untimed start of each warms the disk cache and the runtime's own caches.
        Start(self, ["window"]);
        Start(game, ["--frames", "1"]);
        for (var round = 1; round <= rounds; round++)
        {
            var bareSeen = FirstSeen(self, ["window-run"], screen);
            var gameSeen = FirstSeen(game, [], screen);
            var bareStart = Start(self, ["window"]);
            var gameStart = Start(game, ["--frames", "1"]);
            Add("start to first frame seen on the screen, wall ms", bareSeen, gameSeen);
            Add("start to exit after the first frame, wall ms", bareStart.Wall, gameStart.Wall);
            Add("the same, CPU ms", bareStart.Cpu, gameStart.Cpu);

            var bare = RunBare(self, screen, seconds);
            var ludo = RunGame(game, screen, seconds);
            Add("whole-process CPU at 30 fps, % of a core (game: 4-player --bot match)", bare.Cpu, ludo.Cpu);
            Add("RSS MB (game: on the board)", bare.Rss, ludo.Rss);
            Add("click -> first changed frame ms (game: 4 PLAYERS -> first board pixel)", bare.Click, ludo.Click);
            Add("peak bytes allocated in one frame (game: --frame-stats max)", 0, ludo.PeakBytes);
            Add("methods the JIT compiled in the match after its first 5 s (--frame-stats)", 0, ludo.LateMethods);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}/{rounds}: seen {bareSeen:0}/{gameSeen:0} ms, start {bareStart.Wall:0}/{gameStart.Wall:0} ms, cpu {bare.Cpu:0.0}/{ludo.Cpu:0.0} %, rss {bare.Rss:0}/{ludo.Rss:0} MB, click {bare.Click:0}/{ludo.Click:0} ms, peak {ludo.PeakBytes:0} B"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rounds} interleaved rounds, {seconds:0} s measured per run, window {Width} × {Height}; median (min–max)"));
        Console.WriteLine($"{"what",-72} {"bare",-20} {"game",-22} game / bare");
        foreach (var (row, (b, g)) in rows)
        {
            var ratio = b.Sum() > 0 ? string.Create(CultureInfo.InvariantCulture, $"{Median(g) / Median(b):0.00} × ({Ratios(b, g)})") : "";
            Console.WriteLine($"{row,-72} {Summary(b),-20} {Summary(g, always: true),-22} {ratio}");
        }

        return 0;
    }

    /// <summary>A fresh process to its exit: wall time and the CPU time of all its threads.</summary>
    private static (double Wall, double Cpu) Start(string dll, string[] args)
    {
        var before = ChildrenCpu();
        var clock = Stopwatch.StartNew();
        using var p = Launch(dll, args, null);
        p.WaitForExit();
        var wall = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{dll} {string.Join(' ', args)} exited with {p.ExitCode}");
        }

        return (wall, (ChildrenCpu() - before) * 1e3);
    }

    /// <summary>
    /// A fresh process until its first frame is seen on the screen, timed from outside the same way for both
    /// programs: the screen's centre (inside either window, which opens centred) polled until it shows
    /// something that is neither what was there before nor black (a window mapped before it was drawn). The
    /// program keeps running until then and is stopped after, so what it does after its first frame (closing
    /// the window, the runtime's exit) is not in it, and a frame shown for a moment is not missed.
    /// </summary>
    private static double FirstSeen(string dll, string[] args, XScreen screen)
    {
        const int side = 8;
        var (cx, cy) = (screen.Width / 2, screen.Height / 2);
        var empty = screen.Patch(cx, cy, side);
        var clock = Stopwatch.StartNew();
        using var p = Launch(dll, args, null);
        try
        {
            while (!Drawn(empty, screen.Patch(cx, cy, side)))
            {
                if (p.HasExited || clock.Elapsed.TotalSeconds > 15)
                {
                    throw new InvalidOperationException($"{dll} {string.Join(' ', args)} showed no frame at the screen's centre");
                }

                Thread.Sleep(1);
            }

            return clock.Elapsed.TotalMilliseconds;
        }
        finally
        {
            p.Kill();
            p.WaitForExit();

            // The screen shows the empty root again before the next start is timed.
            for (var i = 0; i < 1000 && Drawn(empty, screen.Patch(cx, cy, side)); i++)
            {
                Thread.Sleep(2);
            }
        }
    }

    /// <summary>Whether a pixel of the patch shows something drawn: neither what was there before nor black.</summary>
    private static bool Drawn(int[] empty, int[] now)
    {
        for (var i = 0; i < now.Length; i++)
        {
            if (now[i] != 0 && now[i] != empty[i])
            {
                return true;
            }
        }

        return false;
    }

    private static (double Cpu, double Rss, double Click) RunBare(string self, XScreen screen, double seconds)
    {
        using var p = Launch(self, ["window-run", $"{Width}", $"{Height}"], null);
        try
        {
            var window = FindWindow(p, "baseline");
            Xdotool("windowmove", window, "0", "0");
            Thread.Sleep(2000);
            var (cpu, rss) = Measure(p, seconds);
            screen.MoveTo(Width / 2, Height / 2);
            var click = ClickToChange(screen, (8, 8));
            return (cpu, rss, click);
        }
        finally
        {
            p.Kill();
            p.WaitForExit();
        }
    }

    private static (double Cpu, double Rss, double Click, double PeakBytes, double LateMethods) RunGame(string dll, XScreen screen, double seconds)
    {
        var profile = Directory.CreateTempSubdirectory("ludo-table-");
        var environment = new Dictionary<string, string>
        {
            ["LUDO_CONFIG_DIR"] = Path.Combine(profile.FullName, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(profile.FullName, "state"),
        };
        var frames = (int)(30 * (seconds + 10));
        using var p = Launch(dll, ["--bot", "--seed", "7", "--frame-stats", "--frames", frames.ToString(CultureInfo.InvariantCulture)], environment);
        var output = p.StandardOutput.ReadToEndAsync();
        try
        {
            var window = FindWindow(p, "Ludo");
            Xdotool("windowsize", window, $"{Width}", $"{Height}");
            Xdotool("windowmove", window, "0", "0");
            Thread.Sleep(1500);
            screen.MoveTo(VsFriends.X, VsFriends.Y);
            screen.Button(true);
            Thread.Sleep(60);
            screen.Button(false);
            Thread.Sleep(1000);
            screen.MoveTo(FourPlayers.X, FourPlayers.Y);
            var click = ClickToChange(screen, BoardCentre);
            Thread.Sleep(3000);
            var (cpu, rss) = Measure(p, seconds);
            p.WaitForExit();
            var peak = MaxBytes().Match(output.Result) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
            var late = LateMethods().Match(output.Result) is { Success: true } j ? double.Parse(j.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
            return (cpu, rss, click, peak, late);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit();
            }

            profile.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Presses the left button (held 60 ms, so that a program reading only the button's state sees it too) and
    /// polls the patch at <paramref name="at"/> until it changed; milliseconds from the press reaching the server.
    /// </summary>
    private static double ClickToChange(XScreen screen, (int X, int Y) at)
    {
        const int side = 8;
        var before = screen.Patch(at.X - (side / 2), at.Y - (side / 2), side);
        screen.Button(true);
        var clock = Stopwatch.StartNew();
        var released = false;
        while (!XScreen.Changed(before, screen.Patch(at.X - (side / 2), at.Y - (side / 2), side)))
        {
            if (!released && clock.ElapsedMilliseconds >= 60)
            {
                screen.Button(false);
                released = true;
            }

            if (clock.Elapsed.TotalSeconds > 5)
            {
                throw new InvalidOperationException($"nothing changed at {at} within 5 s of the press");
            }

            Thread.Sleep(1);
        }

        var ms = clock.Elapsed.TotalMilliseconds;
        if (!released)
        {
            Thread.Sleep(Math.Max(0, 60 - (int)ms));
            screen.Button(false);
        }

        return ms;
    }

    /// <summary>Share of a core used by every thread of the process over <paramref name="seconds"/>, and its resident set at the end.</summary>
    private static (double Cpu, double Rss) Measure(Process p, double seconds)
    {
        var t0 = Ticks(p.Id);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var t1 = Ticks(p.Id);
        var wall = clock.Elapsed.TotalSeconds;
        var rss = File.ReadAllLines($"/proc/{p.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        var kb = double.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return (100 * (t1 - t0) / ClockTicks / wall, kb / 1024);
    }

    /// <summary>User + system time of every thread of a process, in clock ticks.</summary>
    private static double Ticks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

        // Fields 14 and 15 of the whole line; the split starts at field 3.
        return double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private const double ClockTicks = 100;

    private static Process Launch(string dll, string[] args, Dictionary<string, string>? environment)
    {
        // A .dll runs on the shared runtime (the `dotnet run` build); anything else is the player's build, run as it is.
        var dotnet = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(dotnet ? "dotnet" : dll) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dotnet)
        {
            info.ArgumentList.Add(dll);
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment ?? [])
        {
            info.Environment[k] = v;
        }

        var p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {dll}");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static string FindWindow(Process p, string name)
    {
        for (var i = 0; i < 300; i++)
        {
            var found = Xdotool("search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", $"^{name}$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0)
            {
                return found[0];
            }

            if (p.HasExited)
            {
                throw new InvalidOperationException($"{name} exited with {p.ExitCode} before its window showed");
            }

            Thread.Sleep(50);
        }

        throw new InvalidOperationException($"no window named {name} within 15 s");
    }

    private static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>User + system seconds of every child process reaped so far (getrusage RUSAGE_CHILDREN).</summary>
    private static unsafe double ChildrenCpu()
    {
        var usage = stackalloc long[18];
        if (GetRusage(-1, usage) != 0)
        {
            throw new InvalidOperationException("getrusage failed");
        }

        return usage[0] + (usage[1] / 1e6) + usage[2] + (usage[3] / 1e6);
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static unsafe partial int GetRusage(int who, long* usage);

    private static string Summary(List<double> v, bool always = false) =>
        v.Sum() == 0 && !always ? "" : string.Create(CultureInfo.InvariantCulture, $"{Median(v):0.0} ({v.Min():0.0}–{v.Max():0.0})");

    /// <summary>The range of each round's own game-to-bare ratio.</summary>
    private static string Ratios(List<double> b, List<double> g)
    {
        var r = b.Zip(g, (x, y) => y / x).ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{r.Min():0.00}–{r.Max():0.00}");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    [GeneratedRegex(@"bytes allocated per frame: mean [0-9.]+ +max ([0-9]+)")]
    private static partial Regex MaxBytes();

    [GeneratedRegex(@"methods compiled by the JIT in the last scene after its first [0-9]+ frames: ([0-9]+)")]
    private static partial Regex LateMethods();
}
