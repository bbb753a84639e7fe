/*
 * Runs the built game as a child process whose folders, environment and command line a test can
 * spoil first. The constructor makes one temporary folder and only names the config and state
 * folders inside it, so a test may create, replace or block them. Run turns the current property
 * values into a process start and returns the exit code and both outputs. LogPath, SettingsPath
 * and Log are worked out from the folders on each use, so they follow a changed folder. Dispose
 * makes the folders writable again and deletes them.
 */
using System.Diagnostics;
using Ludo.Tests.Desktop;

namespace Ludo.Tests.Reliability;

/// <summary>
/// The built game as its own process with its own config and state folders, an environment to break and an
/// optional wrapper command (setpriv, unshare) in front of it.
/// </summary>
internal sealed class FaultProcess : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public FaultProcess()
    {
        Folder = Directory.CreateTempSubdirectory("ludo-fault-").FullName;
        ConfigFolder = Path.Combine(Folder, "config");
        StateFolder = Path.Combine(Folder, "state");
    }

    public string Folder { get; }

    public string ConfigFolder { get; set; }

    public string StateFolder { get; set; }

    public string LogPath => Path.Combine(StateFolder, "Ludo", "ludo.log");

    public string SettingsPath => Path.Combine(ConfigFolder, "settings.json");

    /// <summary>
    /// Changes to the inherited environment; a null value removes the variable from the child.
    /// </summary>
    public Dictionary<string, string?> Environment { get; } = [];

    /// <summary>Runs in front of dotnet, e.g. ["setpriv", "--bounding-set=-dac_override", "--"].</summary>
    public List<string> Wrapper { get; } = [];

    /// <summary>
    /// The second test catches user id 0 under another name: the Uid line of /proc/self/status
    /// begins with the real user id.
    /// </summary>
    public static bool IsRoot => System.Environment.UserName == "root" || (OperatingSystem.IsLinux() && File.ReadAllText("/proc/self/status").Contains("\nUid:\t0\t", StringComparison.Ordinal));

    /// <summary>
    /// Empty when there is no log, so a test can search it without first checking that the game
    /// wrote one.
    /// </summary>
    public string Log => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    public (int ExitCode, string Stdout, string Stderr) Run(params string[] args)
    {
        // With no wrapper this gives "dotnet GameDll args". With a wrapper its first item becomes
        // the command and the rest goes before dotnet, as in "setpriv --bounding-set=... -- dotnet
        // GameDll --frames 60".
        var command = Wrapper.Count > 0 ? Wrapper[0] : "dotnet";
        var start = new ProcessStartInfo(command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in Wrapper.Skip(1).Concat(Wrapper.Count > 0 ? ["dotnet"] : []).Append(GameProcess.GameDll).Concat(args))
        {
            // Added one by one, so paths with spaces need no quoting.
            start.ArgumentList.Add(a);
        }

        start.Environment["LUDO_CONFIG_DIR"] = ConfigFolder;
        start.Environment["XDG_STATE_HOME"] = StateFolder;
        // Applied after the two folder variables, so a test's own entry wins over them.
        foreach (var (k, v) in Environment)
        {
            if (v is null)
            {
                start.Environment.Remove(k);
            }
            else
            {
                start.Environment[k] = v;
            }
        }

        return GameProcess.RunToExit(start, Timeout);
    }

    /// <summary>Whether a command runs at all here (a wrapper that needs privileges or namespaces).</summary>
    public static bool Works(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start);
            // A command still running after 10 seconds counts as not working.
            if (p is null || !p.WaitForExit(10_000))
            {
                return false;
            }

            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the command cannot be started, for instance because it is not installed.
            return false;
        }
    }

    public void Dispose()
    {
        // A test may have made its config folder read-only, and then its files could not be
        // deleted by an ordinary user.
        foreach (var d in Directory.EnumerateDirectories(Folder, "*", SearchOption.AllDirectories).Prepend(Folder))
        {
            TryChmod(d);
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void TryChmod(string d)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            // A failure is passed over so that the remaining folders still get their turn.
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
