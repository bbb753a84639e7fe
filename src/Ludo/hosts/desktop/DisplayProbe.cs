using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Ludo.Hosts.Desktop;

/// <summary>Whether there is a display to open a window on, asked before raylib is: raylib takes the process down when it cannot open one.</summary>
internal static class DisplayProbe
{
    /// <summary>
    /// On Linux a window needs X11 or Wayland, and raylib takes the process down when it cannot open one, so
    /// the display is checked first: set at all, and for X11 answering.
    /// </summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY is not set)"
                : null;
        }

        return X11Answers(x11) == false ? $"cannot open the display {x11} (nothing answers there)" : null;
    }

    /// <summary>
    /// Whether the X server named by DISPLAY ("[host]:n[.screen]") takes a connection on its socket. This asks
    /// the socket, not Xlib: opening and closing an Xlib display before the window's own made the GL set-up
    /// crash now and then. Null when the name cannot be read, and the window's own attempt decides.
    /// </summary>
    private static bool? X11Answers(string display)
    {
        var colon = display.LastIndexOf(':');
        var numberText = colon >= 0 ? display[(colon + 1)..].Split('.')[0] : "";
        if (colon < 0 || !int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return null;
        }

        var host = display[..colon];
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                var path = host.StartsWith('/') ? display[..colon] : $"/tmp/.X11-unix/X{number}";
                if (LibcConnects(path) is { } answers)
                {
                    return answers;
                }

                return TryConnect(new UnixDomainSocketEndPoint(path), ProtocolType.Unspecified)
                    || TryConnect(new UnixDomainSocketEndPoint("\0" + path), ProtocolType.Unspecified);
            }

            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether a Unix socket (at the path, or under its name in the abstract namespace) takes a connection,
    /// asked of libc directly on Linux: System.Net.Sockets takes tens of milliseconds to get going, and this
    /// check stands between the start and opening the window. Null where libc cannot be asked.
    /// </summary>
    private static unsafe bool? LibcConnects(string path)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc) ||
            !NativeLibrary.TryGetExport(libc, "socket", out var socketCall) ||
            !NativeLibrary.TryGetExport(libc, "connect", out var connectCall) ||
            !NativeLibrary.TryGetExport(libc, "close", out var closeCall))
        {
            return null;
        }

        var name = System.Text.Encoding.UTF8.GetBytes(path);
        if (name.Length + 2 > 108)
        {
            return null;
        }

        const int afUnix = 1;
        const int sockStreamCloexec = 1 | 0x80000;
        var address = stackalloc byte[110];
        foreach (var inAbstract in (ReadOnlySpan<bool>)[false, true])
        {
            // struct sockaddr_un: the family, then the path; an abstract name starts with a NUL and has no terminator.
            new Span<byte>(address, 110).Clear();
            *(ushort*)address = afUnix;
            var at = inAbstract ? 3 : 2;
            name.CopyTo(new Span<byte>(address + at, name.Length));
            var length = at + name.Length + (inAbstract ? 0 : 1);
            var fd = ((delegate* unmanaged<int, int, int, int>)socketCall)(afUnix, sockStreamCloexec, 0);
            if (fd < 0)
            {
                return null;
            }

            var connected = ((delegate* unmanaged<int, byte*, uint, int>)connectCall)(fd, address, (uint)length) == 0;
            _ = ((delegate* unmanaged<int, int>)closeCall)(fd);
            if (connected)
            {
                return true;
            }
        }

        return false;
    }

    private static bool TryConnect(EndPoint endPoint, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, protocol);
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
