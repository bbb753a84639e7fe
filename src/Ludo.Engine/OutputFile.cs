using System.Runtime.InteropServices;

namespace Ludo.Engine;

/// <summary>
/// The one rule for files a run writes: checked before the run; a trace's missing folders are created when it
/// is written, while a screenshot goes only into a folder that is there (a mistyped path is no folder to make).
/// </summary>
public static partial class OutputFile
{
    /// <summary>
    /// Why the file cannot be written, or null when it can: its folder may be missing, to be created, only
    /// when <paramref name="createsFolders"/>.
    /// </summary>
    public static string? Problem(string path, string? extension, bool createsFolders = true)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "needs a file name";
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"\"{path}\" is not a file name here";
        }

        if (Directory.Exists(full))
        {
            return $"{path} is a folder, not a file";
        }

        if (extension is not null && !full.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
        {
            return $"needs a {extension} file name, not {Path.GetFileName(full)}";
        }

        try
        {
            if (System.IO.File.Exists(full))
            {
                // Opened as it will be, for writing, but not truncated yet.
                using var existing = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                return null;
            }

            var folder = Path.GetDirectoryName(full)!;
            if (!createsFolders && !Directory.Exists(folder))
            {
                return System.IO.File.Exists(folder) ? $"cannot write {path}: {folder} is a file, not a folder" : $"cannot write {path}: no folder {folder}";
            }

            while (!Directory.Exists(folder))
            {
                if (System.IO.File.Exists(folder))
                {
                    return $"cannot write {path}: {folder} is a file, not a folder";
                }

                folder = Path.GetDirectoryName(folder) ?? throw new IOException($"no folder of {full} exists");
            }

            // The nearest folder that exists must take a new file.
            var probe = Path.Combine(folder, $".ludo-{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
            try
            {
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"cannot write {path} (the folder {folder} takes no new file)";
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"cannot write {path} ({e.Message})";
        }
    }

    /// <summary>Creates the file's missing folders; the file itself is the writer's to open.</summary>
    public static string Prepare(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        return full;
    }

    /// <summary>
    /// Flushes the folder that holds <paramref name="file"/>, so that a rename into it survives a power cut as
    /// the file's own bytes do. False where folders cannot be opened to be flushed (Windows, where the rename is
    /// written through) or when the folder cannot be opened.
    /// </summary>
    public static bool SyncFolder(string file)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || Path.GetDirectoryName(Path.GetFullPath(file)) is not { } folder)
        {
            return false;
        }

        try
        {
            // O_RDONLY (0) opens a folder on every Unix without O_DIRECTORY, whose number differs between systems.
            var fd = PosixOpen(folder, 0);
            if (fd < 0)
            {
                return false;
            }

            try
            {
                return PosixFsync(fd) == 0;
            }
            finally
            {
                _ = PosixClose(fd);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int PosixOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int PosixFsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int PosixClose(int fd);
}
