using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Platform.Headless;
using Ludo.Tests.Desktop;

namespace Ludo.Tests.Reliability;

/// <summary>A window test that drives the window with xdotool; skipped without a display or xdotool, except in CI.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip;
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (Skip is null && !ci && !FaultProcess.Works("xdotool", "version"))
        {
            Skip = "xdotool is not installed";
        }
    }
}

/// <summary>
/// Two seeded bot matches in two windows at once, the same seed: one window is minimised, shrunk to its
/// minimum, blown up to full size, toggled full screen with F11 and loses focus to the other during its
/// moves. The two traces must tell the same match, event for event.
/// </summary>
public sealed class WindowFaultTests
{
    private const int Frames = 1200;

    [XdotoolFact(Skip = "unfinished: with two windows side by side the menu clicks do not start the matches yet (one window alone takes them)")]
    public void Minimising_resizing_and_losing_focus_change_nothing_in_the_match()
    {
        using var calm = new FaultProcess();
        using var shaken = new FaultProcess();
        var (friends, two) = MenuButtons();
        var calmTrace = Path.Combine(calm.Folder, "trace.jsonl");
        var shakenTrace = Path.Combine(shaken.Folder, "trace.jsonl");
        using var calmGame = Start(calm, calmTrace);
        using var shakenGame = Start(shaken, shakenTrace);
        var calmWindow = WindowOf(calmGame);
        var shakenWindow = WindowOf(shakenGame);

        // Side by side, so that neither covers the other; then into a two-player friends match in both, through the menu.
        Xdotool(["windowsize", calmWindow, "780", "490", "windowmove", calmWindow, "0", "0"]);
        Xdotool(["windowsize", shakenWindow, "780", "490", "windowmove", shakenWindow, "810", "0"]);
        Thread.Sleep(500);
        foreach (var w in new[] { calmWindow, shakenWindow })
        {
            Xdotool(["windowfocus", "--sync", w], check: false);
            Click(w, friends);
            Click(w, two);
        }

        string[][] faults =
        [
            ["windowminimize", shakenWindow],
            ["windowmap", shakenWindow],
            ["windowsize", shakenWindow, "640", "400"],
            ["windowfocus", calmWindow],
            ["windowsize", shakenWindow, "1600", "1000"],
            ["windowfocus", "--sync", shakenWindow, "key", "F11"],
            ["windowfocus", calmWindow],
            ["windowfocus", "--sync", shakenWindow, "key", "F11"],
            ["windowunmap", shakenWindow],
            ["windowmap", shakenWindow],
            ["windowsize", shakenWindow, "900", "560"],
        ];
        foreach (var fault in faults)
        {
            Thread.Sleep(2500);
            Xdotool([.. fault], check: false);
        }

        Assert.True(calmGame.WaitForExit(180_000) && shakenGame.WaitForExit(180_000), "a game did not quit after its frames");
        Assert.Equal(0, calmGame.ExitCode);
        Assert.Equal(0, shakenGame.ExitCode);

        var a = Events(calmTrace);
        var b = Events(shakenTrace);
        var common = Math.Min(a.Count, b.Count);
        Assert.True(a.Count(e => e.Contains("\"roll\"", StringComparison.Ordinal)) >= 10, $"the calm match played only {a.Count} events");
        Assert.True(common >= a.Count * 0.8, $"the shaken match fell behind: {b.Count} events against {a.Count}");
        for (var i = 0; i < common; i++)
        {
            Assert.True(a[i] == b[i], $"event {i} differs:\n calm:   {a[i]}\n shaken: {b[i]}");
        }

        Assert.Contains("Window: full screen", shaken.Log);
    }

    /// <summary>Where the menu's VS FRIENDS and 2 PLAYERS buttons are drawn, from the real menu scene.</summary>
    private static (Vector2 Friends, Vector2 Two) MenuButtons()
    {
        var host = new HeadlessHost(GameApp.Configure);
        host.Start(GameApp.FirstScene);
        var friends = host.Scene.Find("VsFriendsButton")!.DrawRect.Center;
        host.Tap("VsFriendsButton");
        return (friends, host.Scene.Find("TwoPlayersButton")!.DrawRect.Center);
    }

    private static Process Start(FaultProcess game, string trace)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.GameDll, "--bot", "--seed", "5", "--trace", trace, "--frames", Frames.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["LUDO_CONFIG_DIR"] = game.ConfigFolder;
        start.Environment["XDG_STATE_HOME"] = game.StateFolder;
        var p = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string WindowOf(Process game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var found = Xdotool(["search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Ludo$"], check: false).Trim();
            if (found.Length > 0)
            {
                Thread.Sleep(500);
                return found.Split('\n')[0];
            }

            Thread.Sleep(200);
        }

        throw new TimeoutException("the game's window did not show");
    }

    /// <summary>Presses a canvas point in a window: down and up in separate moments, as a finger would.</summary>
    private static void Click(string window, Vector2 canvas)
    {
        var geometry = Xdotool(["getwindowgeometry", "--shell", window])
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        var (w, h) = (geometry["WIDTH"], geometry["HEIGHT"]);
        var scale = MathF.Min(w / 800f, h / 500f);
        var x = ((w - (800 * scale)) / 2) + (canvas.X * scale);
        var y = ((h - (500 * scale)) / 2) + (canvas.Y * scale);
        Xdotool(["mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture)]);
        Xdotool(["mousedown", "1"]);
        Thread.Sleep(120);
        Xdotool(["mouseup", "1"]);
        Thread.Sleep(600);
    }

    private static string Xdotool(string[] args, bool check = true)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (check && p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {error.Trim()}");
        }

        return output;
    }

    /// <summary>The trace's lines without their times: what happened, in order.</summary>
    private static List<string> Events(string trace) =>
        [.. File.ReadAllLines(trace).Where(l => l.Length > 0).Select(l =>
        {
            var node = JsonNode.Parse(l)!.AsObject();
            node.Remove("t");
            return node.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        })];
}
