using System.Diagnostics;
using System.Globalization;

namespace Ludo.Bench;

/// <summary>
/// Start-up side by side: the bare window (this program's "window" mode) and the game with "--frames 1",
/// each started in turn as a fresh process, timed from start to exit. Arguments: [runs, default 7]
/// [path of Ludo.dll, default the one beside this program]. Needs a display (run under xvfb-run when there is none).
/// </summary>
internal static class Startup
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        var game = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "Ludo.dll");
        var self = Path.Combine(AppContext.BaseDirectory, "Ludo.Bench.dll");
        var bare = new List<double>();
        var ludo = new List<double>();

        // One untimed start of each warms the disk cache.
        Time(self, "window");
        Time(game, "--frames 1");
        for (var i = 0; i < runs; i++)
        {
            bare.Add(Time(self, "window"));
            ludo.Add(Time(game, "--frames 1"));
        }

        var b = Median(bare);
        var g = Median(ludo);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare Raylib-cs window  median {b,6:0} ms over {runs} runs"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game menu, one frame   median {g,6:0} ms over {runs} runs"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio                  {g / b:0.00}"));
        return 0;
    }

    private static double Time(string dll, string arguments)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true };
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {dll}");
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{dll} {arguments} exited with {p.ExitCode}");
        }

        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
