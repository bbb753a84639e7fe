using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Hosts.Desktop;
using Ludo.Hosts.Headless;
using Ludo.Online.Tests;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Tests.E2e;
using Ludo.Tools;

namespace Ludo.Tests.Reliability;

/// <summary>
/// A seeded bot match in a real window, started through the menu, is minimised and restored, shrunk to its
/// minimum, blown up to the screen's size, toggled full screen and back with F11 and loses the focus to another
/// window while its tokens move. Its trace must tell the same match, event for event, as a calm headless twin
/// of the same seed: the window's troubles are no part of the game.
/// </summary>
[Trait("Needs", "display")]
public sealed class WindowFaultTests
{
    private const int Seed = 5;

    /// <summary>Drawn frames before the game quits by itself (about 30 a second), enough for every fault and a little play after.</summary>
    private const int Frames = 900;

    [EndToEndFact]
    public void Minimising_resizing_and_losing_focus_change_nothing_in_the_match()
    {
        using var journey = new Journey("window-faults");
        journey.Check(E2e.Tools.Find("xmessage") is not null, "xmessage is missing (.ci/run installs x11-utils)");
        var tracePath = Path.Combine(journey.Folder, "shaken.trace.jsonl");
        using var game = LiveGame.Start(journey, "shaken", ["--bot", "--seed", Text(Seed), "--trace", tracePath, "--frames", Text(Frames)], stepsPerFrame: 8);
        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);
        game.Click(Screens.VsFriends);
        game.WaitFor("friends", "the vs-friends screen's player counts", Screens.FriendsScreen);
        game.Click(Screens.FriendsCount(2));
        game.WaitForLog("Scene loaded: Ludo");

        using var elsewhere = Elsewhere(journey.Display);
        var screen = E2e.Tools.RunOn(journey.Display, "xdotool", "getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var (width, height) = (int.Parse(screen[0], CultureInfo.InvariantCulture), int.Parse(screen[1], CultureInfo.InvariantCulture));
        var w = game.Window;

        // Without a window manager some requests (minimise) are only asked for, never granted: the unmap hides it anyway.
        (string Name, Action Do)[] faults =
        [
            ("minimise", () => TryXdotool(journey.Display, ["windowminimize", w])),
            ("hide", () => TryXdotool(journey.Display, ["windowunmap", w])),
            ("restore", () => TryXdotool(journey.Display, ["windowmap", w])),
            ("smallest", () => { game.Resize((int)DesktopWindow.MinimumSize.X, (int)DesktopWindow.MinimumSize.Y); game.WaitFor("smallest", "the board redrawn at the smallest size", BoardShown); }),
            ("focus elsewhere", () => TryXdotool(journey.Display, ["windowfocus", elsewhere.Window])),
            ("screen size", () => { TryXdotool(journey.Display, ["windowmove", w, "0", "0"]); game.Resize(width, height); game.WaitFor("screen-size", "the board redrawn at the screen's size", BoardShown); }),
            ("full screen", () => game.Key("F11")),
            ("focus elsewhere", () => TryXdotool(journey.Display, ["windowfocus", elsewhere.Window])),
            ("windowed", () => game.Key("F11")),
            ("in between", () => game.Resize(900, 560)),
            ("focus elsewhere", () => TryXdotool(journey.Display, ["windowfocus", elsewhere.Window])),
        ];
        // The match plays on between faults: a roll evaluated since the last one, as the log says. Hidden, the
        // window is only restored by the next fault, so that one comes at once.
        string? last = null;
        foreach (var (name, fault) in faults)
        {
            if (last is not ("minimise" or "hide"))
            {
                game.WaitForLog("Game Start", game.LogCount("Game Start") + 1);
            }

            journey.Check(!game.HasExited, $"the game quit before the fault \"{name}\"");
            fault();
            last = name;

            // Full screen and back are done when the game says so.
            if (name is "full screen" or "windowed")
            {
                game.WaitForLog($"Window: {name}");
            }
        }

        journey.Check(game.WaitForExit(60) == 0, "the shaken game did not quit cleanly after its frames");
        game.WaitForLog("Window: full screen");
        game.WaitForLog("Window: windowed");

        var shaken = Events(File.ReadAllBytes(tracePath));
        var calm = CalmTwin(shaken.Count);
        File.WriteAllLines(Path.Combine(journey.Folder, "calm.trace.jsonl"), calm);
        journey.Check(shaken.Count(e => e.Contains("\"roll\"", StringComparison.Ordinal)) >= 10, $"the shaken match played only {shaken.Count} events");
        var common = Math.Min(calm.Count, shaken.Count);
        for (var i = 0; i < common; i++)
        {
            journey.Check(calm[i] == shaken[i], $"event {i} differs:\n calm:   {calm[i]}\n shaken: {shaken[i]}");
        }

        journey.Passed();
    }

    /// <summary>The four coloured bases in the window where they belong at its present size: the board is drawn to fit.</summary>
    private static bool BoardShown(Shot s) => Colours.All.All(c =>
        BoardGeometry.BaseRect(c) is var b && s.ShareNear(new RectF(b.X + 8, b.Y + 8, 10, 10), Theme.Of(c), 30) > 0.6);

    /// <summary>The same seed and menu choices on a headless host, played by the same bot, until it has at least as many events.</summary>
    private static List<string> CalmTwin(int events)
    {
        Game game = null!;
        var host = new HeadlessHost(app => game = GameApp.Configure(app, new GameOptions()), Seed, recordSounds: false);
        using var buffer = new MemoryStream();
        using (var trace = new MatchTrace(buffer, ownsStream: false, host.App.Log) { Seed = Seed })
        {
            trace.Attach(game);
            host.Audio.OnPlay += channel => trace.Sound(channel.Clip!.Name);
            var bot = new Bot(Seed, new BotJourney(VsComputer: false, Players: 2, Level: null), reactionSeconds: Bot.HumanReaction);
            host.Start(GameApp.FirstScene);
            var frames = 0;
            while (!bot.Finished && host.Time < 3600)
            {
                if (bot.Next(host.Scene, host.Time) is { } press)
                {
                    host.Give(press);
                }

                host.Frame();

                // Each event is written out whole as it happens, so the buffer can be read back now and then.
                if (++frames % 600 == 0)
                {
                    if (Events(buffer.ToArray()).Count > events)
                    {
                        break;
                    }
                }
            }
        }

        return Events(buffer.ToArray());
    }

    /// <summary>Another small window on the display, to take the focus from the game's.</summary>
    private static Other Elsewhere(string display)
    {
        var title = $"ludo-elsewhere-{Environment.ProcessId}";
        var start = new ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (var a in new[] { "-title", title, "-geometry", "+20+20", "elsewhere" })
        {
            start.ArgumentList.Add(a);
        }

        var p = Process.Start(start) ?? throw new InvalidOperationException("xmessage did not start");
        string? found = null;
        if (Eventually.Within(() => (found = TryXdotool(display, ["search", "--onlyvisible", "--name", $"^{title}$"])) is { Length: > 0 }, Eventually.Long))
        {
            return new Other(p, found!.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
        }

        p.Kill();
        p.Dispose();
        throw new TimeoutException("the xmessage window did not show");
    }

    private static string? TryXdotool(string display, string[] args)
    {
        try
        {
            return E2e.Tools.RunOn(display, "xdotool", args).Trim();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The trace's complete lines without their times: what happened, in order.</summary>
    private static List<string> Events(byte[] trace)
    {
        var events = new List<string>();
        foreach (var line in System.Text.Encoding.UTF8.GetString(trace).Split('\n'))
        {
            JsonObject node;
            try
            {
                node = JsonNode.Parse(line)!.AsObject();
            }
            catch (JsonException)
            {
                // A line cut off where the trace ends, or the empty rest after the last line.
                break;
            }

            node.Remove("t");
            events.Add(node.ToJsonString());
        }

        return events;
    }

    private sealed class Other(Process process, string window) : IDisposable
    {
        public string Window { get; } = window;

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(2000);
            }

            process.Dispose();
        }
    }
}
