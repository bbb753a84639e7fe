using System.Diagnostics;

namespace Ludo.Tests.Desktop;

/// <summary>Runs the built game as its own process, with its own config and state folders, and collects what it printed.</summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public GameProcess()
    {
        Folder = Directory.CreateTempSubdirectory("ludo-desktop-").FullName;
    }

    public string Folder { get; }

    public string StateFolder => Path.Combine(Folder, "state");

    public string ConfigFolder => Path.Combine(Folder, "config");

    /// <summary>The game's assembly, copied next to the tests by the project reference.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Ludo.dll");

    /// <summary>
    /// Whether the game can open a window here, asked as the game itself asks (an X11 display that answers):
    /// a Wayland-only session, or a DISPLAY that names nothing, skips the window tests instead of failing them.
    /// </summary>
    public static bool HasDisplay => WhyNoDisplay is null;

    /// <summary>The game's own answer when there is no display to open a window on.</summary>
    public static string? WhyNoDisplay => Probe.Value;

    private static readonly Lazy<string?> Probe = new(Ludo.Hosts.Desktop.DisplayProbe.MissingDisplay);

    public (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, bool withDisplay = true)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["LUDO_CONFIG_DIR"] = ConfigFolder;
        start.Environment["XDG_STATE_HOME"] = StateFolder;
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        return RunToExit(start, Timeout);
    }

    /// <summary>Starts a game process, collects its output and waits for it to quit, killing it past the timeout.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunToExit(ProcessStartInfo start, TimeSpan timeout)
    {
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit within {timeout.TotalSeconds} s");
        }

        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test that needs a display: skipped without one, except in CI (CI=true), where a missing display is a failure.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!GameProcess.HasDisplay && !ci)
        {
            Skip = $"{GameProcess.WhyNoDisplay}; run under xvfb-run, as .ci/run does";
        }
    }
}
