using System.Runtime.InteropServices;

namespace Ludo.Engine;

/// <summary>
/// The one reader of every file the game takes in (settings, extras, a font, the kept match, a trace or record
/// given to watch or check), trusting nothing that sits at the path: a FIFO would block the open until someone
/// writes, a device such as /dev/zero never ends, a file can be far larger than its kind ever is, and a line
/// need never end. Only regular files are read (links followed), never more than the limit whatever length
/// the file reports, and lines no longer than theirs.
/// </summary>
public static partial class RegularFile
{
    /// <summary>
    /// The file's bytes; <see cref="InvalidDataException"/> when it is not a regular file or holds more than
    /// <paramref name="maxBytes"/>, the usual IO exceptions when it cannot be read.
    /// </summary>
    public static byte[] Read(string path, int maxBytes)
    {
        using var stream = Open(path);
        var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes)
                {
                    throw new InvalidDataException($"it holds more than {maxBytes} bytes");
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }

            var n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0)
            {
                return buffer.AsSpan(0, length).ToArray();
            }

            length += n;
        }
    }

    /// <summary>
    /// The file's lines as they are read, without their line ends (a byte order mark at the start dropped):
    /// <see cref="InvalidDataException"/> as soon as a line runs past <paramref name="maxLineBytes"/> or the
    /// file past <paramref name="maxBytes"/>, so a line with no end is never held whole. The file is opened at
    /// the first line asked for; the usual IO exceptions when it cannot be read.
    /// </summary>
    public static IEnumerable<string> ReadLines(string path, long maxBytes, int maxLineBytes)
    {
        using var stream = Open(path);
        var chunk = new byte[64 * 1024];
        var line = new byte[Math.Min(maxLineBytes, 4096)];
        int length = 0, number = 0;
        var total = 0L;

        string Take()
        {
            var text = line.AsSpan(0, length);
            if (number == 0 && text.StartsWith(System.Text.Encoding.UTF8.Preamble))
            {
                text = text[System.Text.Encoding.UTF8.Preamble.Length..];
            }

            if (text.EndsWith("\r"u8))
            {
                text = text[..^1];
            }

            number++;
            length = 0;
            try
            {
                return Strict.GetString(text);
            }
            catch (System.Text.DecoderFallbackException)
            {
                throw new InvalidDataException($"line {number} is not UTF-8 text");
            }
        }

        while (true)
        {
            var n = stream.Read(chunk);
            if (n == 0)
            {
                // The last line needs no end.
                if (length > 0)
                {
                    yield return Take();
                }

                yield break;
            }

            total += n;
            if (total > maxBytes)
            {
                throw new InvalidDataException($"it holds more than {maxBytes} bytes");
            }

            var start = 0;
            while (start < n)
            {
                var newline = Array.IndexOf(chunk, (byte)'\n', start, n - start);
                var count = (newline < 0 ? n : newline) - start;
                if (length + count > maxLineBytes)
                {
                    throw new InvalidDataException($"line {number + 1} runs past {maxLineBytes} bytes");
                }

                if (length + count > line.Length)
                {
                    Array.Resize(ref line, (int)Math.Min(maxLineBytes, Math.Max(line.Length * 2L, length + count)));
                }

                Array.Copy(chunk, start, line, length, count);
                length += count;
                if (newline < 0)
                {
                    break;
                }

                start = newline + 1;
                yield return Take();
            }
        }
    }

    /// <summary>The files the game reads as JSON are flat objects: anything nested deeper is refused unread.</summary>
    public static readonly System.Text.Json.JsonDocumentOptions Json = new() { MaxDepth = 8 };

    // Bytes that are not UTF-8 are a fault of the file, not characters to guess at.
    private static readonly System.Text.UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Opens the file for reading once it is known to be a regular file: a FIFO or a device is refused before
    /// the open that would block or never end.
    /// </summary>
    private static FileStream Open(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new InvalidDataException("no file name");
        }

        if (NotRegular(path) is { } kind)
        {
            throw new InvalidDataException($"it is {kind}, not a regular file");
        }

        return OperatingSystem.IsLinux() && OpenUnblocked(path) is { } opened
            ? opened
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
    }

    /// <summary>
    /// Opens without waiting and judges what was opened, not the path again: a FIFO laid at the path after it
    /// was looked at cannot block the open, nor be read. Null where libc cannot be called, to open the usual way.
    /// </summary>
    internal static unsafe FileStream? OpenUnblocked(string path)
    {
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC, the same numbers on x64 and arm64 Linux.
        const int flags = 0x800 | 0x80000;
        const int atEmptyPath = 0x1000;
        int fd;
        try
        {
            fd = PosixOpen(path, flags);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }

        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException($"Could not find file '{path}'.", path),
                13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"cannot open {path} ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }

        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var buffer = stackalloc byte[256];
            if (StatX(fd, "", atEmptyPath, 0x1, buffer) == 0 && (*(ushort*)(buffer + 28) & 0xF000) != RegularType)
            {
                throw new InvalidDataException("it is not a regular file");
            }

            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int PosixOpen(string path, int flags);

    /// <summary>
    /// What the path names when that is not a regular file ("a FIFO", "a device" …), following links; null
    /// for a regular file, a missing one, or where the system cannot be asked.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path))
        {
            return "a folder";
        }

        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var mode = FileType(path);
        return mode switch
        {
            null or RegularType => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    private const int RegularType = 0x8000;

    /// <summary>The S_IFMT bits of the file's mode from statx, whose layout is the same on every Linux architecture.</summary>
    private static unsafe int? FileType(string path)
    {
        const int atFdCwd = -100;
        const uint statxType = 0x1;
        var buffer = stackalloc byte[256];
        try
        {
            if (StatX(atFdCwd, path, 0, statxType, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }

        // struct statx: stx_mask (4), stx_blksize (4), stx_attributes (8), stx_nlink, stx_uid, stx_gid (4 each), stx_mode (2).
        return *(ushort*)(buffer + 28) & 0xF000;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int StatX(int dirFd, string path, int flags, uint mask, byte* buffer);
}
