/*
 * Hands a web address to the operating system's own opener and reports failure as false instead of
 * throwing.
 */
using System.Diagnostics;
using Ludo.Engine;

namespace Ludo.Hosts.Desktop;

/// <summary>Opens web addresses in the system's browser.</summary>
internal static class Browser
{
    public static bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return false;
        }

        // Windows resolves an address to a program through the shell; elsewhere the opener command
        // gets it as one argument, needing no quoting.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [uri.AbsoluteUri]) { UseShellExecute = false };
        try
        {
            using var p = Process.Start(start);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A missing opener, such as no xdg-open installed, lands here.
            return false;
        }
    }
}
