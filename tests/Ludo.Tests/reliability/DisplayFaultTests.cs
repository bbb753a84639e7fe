using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ludo.Tests.Desktop;

namespace Ludo.Tests.Reliability;

/// <summary>
/// The display at fault: help, the version and argument errors need none, and every fault of the display ends
/// in one line and exit code 1 within a few seconds, never a crash of raylib's or a hang in Xlib.
/// </summary>
[Trait("Needs", "display")]
public sealed class DisplayFaultTests
{
    /// <summary>Display, arguments, exit code and what the one line (standard error; standard output for help) says.</summary>
    public static TheoryData<string, string, int, string> Cases => new()
    {
        { "a name that is not one", "--help", 0, "Usage:" },
        { "a name that is not one", "--version", 0, "1." },
        { "a name that is not one", "--no-such-option", 2, "--no-such-option" },
        { "a name that is not one", "--frames 5", 1, "cannot read the display name DISPLAY=foo" },
        { "Wayland without X11", "--frames 5", 1, "no X11 display" },
        { "Wayland without X11", "--help", 0, "Usage:" },
        { "a listener that never speaks X", "--frames 5", 1, "does not answer as an X server" },
    };

    /// <summary>The same for faults that need a real display to ask.</summary>
    public static TheoryData<string, string, int, string> ScreenCases => new()
    {
        { "a screen that is not there", "--frames 5", 1, "there is no screen 5" },
        { "a screen that is not there", "--version", 0, "1." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_display_at_fault_ends_in_one_line_within_seconds(string fault, string args, int code, string says) =>
        Check(fault, args, code, says);

    [WindowTheory]
    [MemberData(nameof(ScreenCases))]
    public void A_screen_the_display_lacks_ends_in_one_line_within_seconds(string fault, string args, int code, string says) =>
        Check(fault, args, code, says);

    private static void Check(string fault, string args, int code, string says)
    {
        using var game = new FaultProcess();
        using var listener = fault == "a listener that never speaks X" ? SilentServer.Listen(new IPEndPoint(IPAddress.Loopback, 0)) : null;
        switch (fault)
        {
            case "a name that is not one":
                game.Environment["DISPLAY"] = "foo";
                break;
            case "Wayland without X11":
                game.Environment["DISPLAY"] = null;
                game.Environment["WAYLAND_DISPLAY"] = "wayland-0";
                break;
            case "a listener that never speaks X":
                // Display n listens on TCP port 6000 + n; the free port given (above 32767) names one.
                var port = ((IPEndPoint)listener!.LocalEndPoint!).Port;
                game.Environment["DISPLAY"] = $"127.0.0.1:{port - 6000}";
                break;
            case "a screen that is not there":
                game.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")!.Split('.')[0] + ".5";
                break;
        }

        var clock = Stopwatch.StartNew();
        var (exit, stdout, stderr) = game.Run(args.Split(' '));

        Assert.True(exit == code, $"exit {exit}: {stderr}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"it took {clock.Elapsed.TotalSeconds:0.0} s");
        if (code == 0)
        {
            Assert.Contains(says, stdout);
            Assert.Empty(stderr);
        }
        else
        {
            Assert.Contains(says, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }
}
