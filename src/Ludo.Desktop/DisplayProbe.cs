using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Ludo.Engine;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Whether there is an X11 display to open a window on, asked before raylib is: raylib's GLFW speaks X11 only,
/// and when it cannot open the display the process dies (a bad name, a screen that is not there, Wayland with
/// no XWayland) or hangs (a listener that never speaks X). So the probe says hello to the X server itself, as
/// a client's first request does, and reads the server's answer within a few seconds. It asks the socket,
/// not Xlib: opening and closing an Xlib display before the window's own made the GL set-up crash now and then.
/// A connection that was answered is held until the window is open (<see cref="Release"/>): an X server with
/// no other client resets when its last one leaves, and the window's own connection then waited ~25 ms for it.
/// </summary>
internal static class DisplayProbe
{
    // The answered connection over the local socket, or -1.
    private static int held = -1;

    private const int ConnectMilliseconds = 2000;
    private const int ReplyMilliseconds = 3000;

    // The head of a reply: the status and, on success, the set-up data up to the number of screens.
    private const int ReplyBytes = 64;

    // An Xauthority file holds a few records of a few dozen bytes each.
    private const int MaxAuthorityBytes = 1 << 20;

    /// <summary>Why no window can be opened, in a few words for the one line the player sees; null when the display answers.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY is not set)"
                : "no X11 display (DISPLAY is not set; the game draws through X11, which XWayland provides on Wayland)";
        }

        if (!TryParse(name, out var host, out var number, out var screen))
        {
            return $"cannot read the display name DISPLAY={name}";
        }

        // The display's own cookies first, then none, then any other: if the server takes any, Xlib can find it too.
        string? refused = null;
        foreach (var cookie in Cookies(number).Take(8))
        {
            var reply = Hello(host, number, cookie);
            switch (reply)
            {
                case null:
                    return $"cannot open the display {name} (nothing answers there)";
                case []:
                    return $"cannot open the display {name} (it accepts a connection but does not answer as an X server)";
                case [1, ..]:
                    var screens = reply.Length > 28 ? reply[28] : 0;
                    return screen < screens ? null : $"cannot open the display {name} (it has {screens} screen{(screens == 1 ? "" : "s")}; there is no screen {screen})";
                default:
                    refused = Reason(reply);
                    break;
            }
        }

        return $"cannot open the display {name} (the X server refused: {refused})";
    }

    /// <summary>Closes the connection the probe was answered on, once the window has its own.</summary>
    public static void Release()
    {
        var fd = Interlocked.Exchange(ref held, -1);
        if (fd >= 0)
        {
            _ = Libc.Close(fd);
        }
    }

    /// <summary>Reads "[host]:number[.screen]" ("unix" or no host: the local socket).</summary>
    internal static bool TryParse(string display, out string host, out int number, out int screen)
    {
        host = "";
        number = screen = 0;
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        host = display[..colon];
        var rest = display[(colon + 1)..].Split('.');
        return rest.Length <= 2 &&
            int.TryParse(rest[0], NumberStyles.None, CultureInfo.InvariantCulture, out number) &&
            (rest.Length == 1 || int.TryParse(rest[1], NumberStyles.None, CultureInfo.InvariantCulture, out screen)) &&
            !host.Contains('/');
    }

    /// <summary>
    /// The server's reply to a connection set-up: its first bytes (status, then the set-up data), empty when
    /// it said nothing in time, null when nothing takes the connection.
    /// </summary>
    private static byte[]? Hello(string host, int number, byte[]? cookie)
    {
        var request = SetupRequest(cookie);
        if (host.Length == 0 || host == "unix")
        {
            var path = $"/tmp/.X11-unix/X{number}";
            return LibcHello("\0" + path, request) ?? LibcHello(path, request) ?? SocketHello(new UnixDomainSocketEndPoint(path), request);
        }

        try
        {
            var address = System.Net.Dns.GetHostAddresses(host.Trim('[', ']')).First();
            return SocketHello(new System.Net.IPEndPoint(address, 6000 + number), request);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A little-endian set-up request for X11 11.0, with the MIT-MAGIC-COOKIE-1 cookie when there is one.</summary>
    private static byte[] SetupRequest(byte[]? cookie)
    {
        var authName = cookie is null ? [] : "MIT-MAGIC-COOKIE-1"u8.ToArray();
        var data = cookie ?? [];
        static int Pad(int n) => (n + 3) & ~3;
        var request = new byte[12 + Pad(authName.Length) + Pad(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)authName.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        authName.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(authName.Length));
        return request;
    }

    /// <summary>
    /// Whether enough of a reply is in to judge it: on success up to the number of screens (byte 28); a refusal's
    /// reason, of the length its second byte gives, after its 8-byte head.
    /// </summary>
    private static bool Complete(ReadOnlySpan<byte> reply) => reply.Length > 0 && (reply[0] == 1
        ? reply.Length > 28
        : reply.Length >= 8 + (reply[0] == 0 && reply.Length > 1 ? reply[1] : 0));

    /// <summary>The reason of a Failed (0) or Authenticate (2) reply.</summary>
    private static string Reason(byte[] reply)
    {
        var length = reply[0] == 0 && reply.Length > 1 ? reply[1] : 0;
        var text = reply.Length >= 8 + length ? Encoding.ASCII.GetString(reply, 8, length).Trim() : "";
        return text.Length > 0 ? text : "authorisation needed";
    }

    /// <summary>
    /// The MIT-MAGIC-COOKIE-1 cookies of the Xauthority file: those for this display number, then none (null),
    /// then the others. The file is read as Xlib reads it: records of a family and four counted strings
    /// (address, number, name, data).
    /// </summary>
    private static List<byte[]?> Cookies(int number)
    {
        var file = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(file))
        {
            file = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".Xauthority");
        }

        byte[] bytes;
        try
        {
            bytes = (OperatingSystem.IsLinux() ? LibcRead(file, MaxAuthorityBytes) : null) ?? RegularFile.Read(file, MaxAuthorityBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return [null];
        }

        var mine = new List<byte[]?>();
        var others = new List<byte[]?>();
        var at = 0;
        var wanted = number.ToString(CultureInfo.InvariantCulture);
        while (at + 2 <= bytes.Length)
        {
            at += 2;
            var fields = new byte[4][];
            for (var f = 0; f < 4; f++)
            {
                if (at + 2 > bytes.Length)
                {
                    return [.. mine, null, .. others];
                }

                var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
                at += 2;
                if (at + length > bytes.Length)
                {
                    return [.. mine, null, .. others];
                }

                fields[f] = bytes[at..(at + length)];
                at += length;
            }

            if (Encoding.ASCII.GetString(fields[2]) == "MIT-MAGIC-COOKIE-1")
            {
                (Encoding.ASCII.GetString(fields[1]) == wanted ? mine : others).Add(fields[3]);
            }
        }

        return [.. mine, null, .. others];
    }

    /// <summary>
    /// The file's bytes read through libc, for the thread that opens the window: the file classes' first use
    /// cost it ~2 ms. Opened without waiting, so a FIFO gives nothing and a device stops at the limit; the
    /// exceptions <see cref="RegularFile.Read"/> throws for what cannot be read; null where libc cannot be asked.
    /// </summary>
    private static unsafe byte[]? LibcRead(string path, int maxBytes)
    {
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC, the same numbers on x64 and arm64 Linux.
        const int flags = 0x800 | 0x80000;
        var name = Encoding.UTF8.GetBytes(path + "\0");
        int fd;
        try
        {
            fixed (byte* n = name)
            {
                fd = Libc.Open(n, flags);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (fd < 0)
        {
            throw new IOException($"cannot open {path}");
        }

        try
        {
            var buffer = new byte[4096];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        throw new InvalidDataException($"it holds more than {maxBytes} bytes");
                    }

                    Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
                }

                nint got;
                fixed (byte* b = buffer)
                {
                    got = Libc.Read(fd, b + length, (nuint)(buffer.Length - length));
                }

                if (got < 0)
                {
                    throw new IOException($"cannot read {path}");
                }

                if (got == 0)
                {
                    return buffer[..length];
                }

                length += (int)got;
            }
        }
        finally
        {
            _ = Libc.Close(fd);
        }
    }

    private static byte[]? SocketHello(System.Net.EndPoint endPoint, byte[] request)
    {
        var family = endPoint is UnixDomainSocketEndPoint ? AddressFamily.Unix : endPoint.AddressFamily;
        using var socket = new Socket(family, SocketType.Stream, family == AddressFamily.Unix ? ProtocolType.Unspecified : ProtocolType.Tcp);
        try
        {
            if (!socket.ConnectAsync(endPoint).Wait(ConnectMilliseconds) || !socket.Connected)
            {
                return null;
            }

            socket.Send(request);
            socket.ReceiveTimeout = ReplyMilliseconds;
            var reply = new byte[ReplyBytes];
            var n = 0;
            while (n < reply.Length && !Complete(reply.AsSpan(0, n)))
            {
                var got = socket.Receive(reply, n, reply.Length - n, SocketFlags.None);
                if (got == 0)
                {
                    break;
                }

                n += got;
            }

            return reply[..n];
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return [];
        }
        catch (Exception e) when (e is SocketException or AggregateException or ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The same over a Unix socket, asked of libc directly on Linux: System.Net.Sockets takes tens of
    /// milliseconds to get going, and this check stands between the start and opening the window. A name
    /// starting with NUL is in the abstract namespace. Null when libc cannot be asked or nothing listens there.
    /// </summary>
    private static byte[]? LibcHello(string path, byte[] request)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return LibcHello(Encoding.UTF8.GetBytes(path), path.StartsWith('\0'), request);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static unsafe byte[]? LibcHello(byte[] name, bool isAbstract, byte[] request)
    {
        if (name.Length + 3 > 108)
        {
            return null;
        }

        const int afUnix = 1;
        const int sockStreamCloexec = 1 | 0x80000;
        const int msgNoSignal = 0x4000;

        // struct sockaddr_un: the family, then the path; an abstract name starts with a NUL and has no terminator.
        var address = stackalloc byte[110];
        new Span<byte>(address, 110).Clear();
        *(ushort*)address = afUnix;
        name.CopyTo(new Span<byte>(address + 2, name.Length));
        var length = 2 + name.Length + (isAbstract ? 0 : 1);
        var fd = Libc.Socket(afUnix, sockStreamCloexec, 0);
        if (fd < 0)
        {
            return null;
        }

        try
        {
            if (Libc.Connect(fd, address, (uint)length) != 0)
            {
                return null;
            }

            fixed (byte* r = request)
            {
                if (Libc.Send(fd, r, (nuint)request.Length, msgNoSignal) != request.Length)
                {
                    return [];
                }
            }

            // The reply may come in pieces: read until its head is complete, the server hangs up, or time is up.
            var reply = new byte[ReplyBytes];
            var n = 0;
            var deadline = Environment.TickCount64 + ReplyMilliseconds;
            var poll = new Libc.PollFd { Fd = fd, Events = Libc.PollIn };
            while (n < reply.Length && !Complete(reply.AsSpan(0, n)))
            {
                var left = (int)Math.Max(0, deadline - Environment.TickCount64);
                if (Libc.Poll(&poll, 1, left) <= 0)
                {
                    break;
                }

                fixed (byte* b = reply)
                {
                    var got = Libc.Receive(fd, b + n, (nuint)(reply.Length - n), 0);
                    if (got <= 0)
                    {
                        break;
                    }

                    n += (int)got;
                }
            }

            if (reply[0] == 1 && Complete(reply.AsSpan(0, n)))
            {
                Release();
                held = fd;
                fd = -1;
            }

            return reply[..n];
        }
        finally
        {
            if (fd >= 0)
            {
                _ = Libc.Close(fd);
            }
        }
    }
}
