using System.Diagnostics;

namespace Ludo.Tests.E2e;

/// <summary>Runs the X and sound tools the suite drives the game with, each bounded in time.</summary>
internal static class Tools
{
    public static readonly string[] Needed = ["Xvfb", "xdotool", "import", "display", "pulseaudio", "parec", "pacat"];

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasX11 => Desktop.GameProcess.HasDisplay;

    public static IEnumerable<string> Missing() => Needed.Where(t => Find(t) is null);

    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool))
            .FirstOrDefault(File.Exists);

    /// <summary>Runs a tool to its end and gives its standard output; a failure or a hang is an exception naming the command.</summary>
    public static string Run(string tool, params string[] args) => Encoding(RunBytes(tool, args));

    public static byte[] RunBytes(string tool, params string[] args) => RunBytesOn(null, tool, args);

    /// <summary>The same on another X display than the suite's own (null: the suite's).</summary>
    public static string RunOn(string? display, string tool, params string[] args) => Encoding(RunBytesOn(display, tool, args));

    public static byte[] RunBytesOn(string? display, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        using var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish within 20 s");
        }

        copy.Wait();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result.Trim()}");
        }

        return output.ToArray();
    }

    private static string Encoding(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);
}

/// <summary>
/// An end-to-end test: the built game in a real window on the X display, driven from outside. Skipped without an
/// X display or the tools; under CI=true nothing is skipped, so a missing display or tool fails the test instead.
/// </summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    public EndToEndFactAttribute()
    {
        if (Tools.IsCi)
        {
            return;
        }

        if (!Tools.HasX11)
        {
            Skip = $"{Desktop.GameProcess.WhyNoDisplay}; run under xvfb-run, as .ci/run does";
        }
        else if (Tools.Missing().ToArray() is { Length: > 0 } missing)
        {
            Skip = $"missing tools: {string.Join(", ", missing)} (.ci/run installs them)";
        }
    }
}
