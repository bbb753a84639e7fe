using System.Diagnostics;
using System.Net.Sockets;
using Ludo.Online.Tests;

namespace Ludo.Tests.Reliability;

/// <summary>
/// The sound server at fault while the window plays: the game keeps its frames and its exit whatever the
/// server does, and carries on silent. (No server at all: <see cref="DesktopFaultTests"/>.)
/// </summary>
[Trait("Needs", "display")]
public sealed class ServiceFaultTests
{
    [WindowTheory]
    [InlineData("killed mid-game")]
    [InlineData("accepting and never answering")]
    public void A_sound_server_at_fault_never_holds_a_frame_or_the_exit(string fault)
    {
        using var game = new FaultProcess();
        var socket = Path.Combine(game.Folder, "native");
        using var server = fault == "killed mid-game" ? PulseAudio(game.Folder, socket) : null;
        using var silent = fault == "accepting and never answering" ? SilentServer.Listen(new UnixDomainSocketEndPoint(socket)) : null;
        game.Environment["PULSE_SERVER"] = "unix:" + socket;
        using var kill = server is null ? null : new Timer(_ => server.Kill(), null, 2500, Timeout.Infinite);

        // 150 frames are 5 s at 30 fps; the bot presses menu buttons, so sounds are asked for. Before, the
        // exit waited for ever on the killed server and the first press ~65 s on the silent one.
        var clock = Stopwatch.StartNew();
        var (exit, _, stderr) = game.Run("--frames", "150", "--bot");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Empty(stderr);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"150 frames took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>A private PulseAudio server with a null sink, as a desktop session's would be.</summary>
    private static Process PulseAudio(string folder, string socket)
    {
        var start = new ProcessStartInfo("pulseaudio", ["-n", "--daemonize=no", "--exit-idle-time=-1", "-L", "module-null-sink", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var runtime = Directory.CreateDirectory(Path.Combine(folder, "pulse-runtime")).FullName;
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        start.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(folder, "pulse-home")).FullName;
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        var server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        Eventually.Until(() => File.Exists(socket) || server.HasExited, "PulseAudio socket");
        Assert.False(server.HasExited, "the PulseAudio server did not start");

        return server;
    }
}
