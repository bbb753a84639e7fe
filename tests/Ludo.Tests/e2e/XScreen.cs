using System.Diagnostics;
using Ludo.Online.Tests;

namespace Ludo.Tests.E2e;

/// <summary>
/// An X server of a journey's own (Xvfb on a display it picks), stopped when disposed: the pointer, the keyboard and
/// the focus are that journey's alone, so journeys run side by side.
/// </summary>
internal sealed class XScreen : IDisposable
{
    private readonly Process server;

    private XScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public string Display { get; }

    public static XScreen Start()
    {
        // Xvfb picks a free display itself and writes its number once it takes connections; it never resets, so a
        // game started as the last one quits finds it answering.
        var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-noreset", "-screen", "0", "1600x1000x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(Eventually.Long) || number.Result is not { Length: > 0 } n)
        {
            server.Kill();
            server.Dispose();
            throw new TimeoutException("Xvfb did not say its display");
        }

        return new XScreen(server, $":{n.Trim()}");
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }
}
