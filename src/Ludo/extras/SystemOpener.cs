using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Engine;

namespace Ludo.Extras;

/// <summary>
/// Hands a web address to the system: xdg-open on Linux (and other Unix-likes), open on macOS, the shell's
/// default handler on Windows. Outside Windows the program is started directly, never through a shell,
/// with the address as its one argument, so no character in it can be read as a command.
/// </summary>
public sealed class SystemOpener(DebugLog log, Func<ProcessStartInfo, bool>? start = null)
{
    private readonly Func<ProcessStartInfo, bool> start = start ?? StartProcess;

    /// <summary>Opens the address; false, with a log line, when nothing could.</summary>
    public bool Open(string address)
    {
        var info = StartInfoFor(address, CurrentPlatform());
        try
        {
            if (start(info))
            {
                return true;
            }

            log.Write($"More games: {info.FileName} did not start", diagnostic: true);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            log.Write($"More games: cannot start {info.FileName} ({e.Message})", diagnostic: true);
        }

        return false;
    }

    public static ProcessStartInfo StartInfoFor(string address, OSPlatform platform)
    {
        if (platform == OSPlatform.Windows)
        {
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(platform == OSPlatform.OSX ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    private static bool StartProcess(ProcessStartInfo info)
    {
        // The browser outlives us; we neither wait for it nor keep its handle.
        using var process = Process.Start(info);

        // The Windows shell may hand the address to a browser that is already running and report no process.
        return process is not null || info.UseShellExecute;
    }
}
