using System.Text;
using Ludo.Engine;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// The debug log's file in the user's state folder. Each run starts a fresh file and keeps the previous run's
/// as ludo.old.log, so a crash report survives one restart without the file growing for ever. The new file
/// takes the name only once its first line is on disk: on a full disk the previous runs' logs stay as they were.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly string fresh;
    private StreamWriter? writer;
    private bool placed;

    private LogFile(string path, string fresh, StreamWriter? writer)
    {
        Path = path;
        this.fresh = fresh;
        this.writer = writer;
    }

    public string Path { get; }

    /// <summary>False when the state folder could not be written and the log lives in memory only.</summary>
    public bool IsOpen => writer is not null;

    /// <summary>$XDG_STATE_HOME/Ludo (else ~/.local/state/Ludo); LocalApplicationData/Ludo on Windows.</summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Ludo");
        }

        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !System.IO.Path.IsPathRooted(state))
        {
            state = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "state");
        }

        return System.IO.Path.Combine(state, "Ludo");
    }

    /// <summary>Opens the file and writes every line of <paramref name="log"/> to it; a folder that cannot be written leaves the log in memory only.</summary>
    public static LogFile Open(DebugLog log)
    {
        var folder = DefaultFolder();
        var path = System.IO.Path.Combine(folder, "ludo.log");
        var fresh = $"{path}.{Environment.ProcessId}.new";
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(folder);

            // Shared for deleting too, so that Windows lets it be renamed while it is open.
            writer = new StreamWriter(new FileStream(fresh, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
        }

        var file = new LogFile(path, fresh, writer);
        log.AnyLine += file.Write;
        return file;
    }

    /// <summary>Writes a line; a disk that fills up (or any other write failure) ends the file, never the game.</summary>
    public void Write(string line)
    {
        try
        {
            writer?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
            if (writer is not null && !placed)
            {
                // The first line is on disk: the new log takes over the name, the last one is kept beside it.
                placed = true;
                if (File.Exists(Path))
                {
                    File.Move(Path, System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, "ludo.old.log"), overwrite: true);
                }

                File.Move(fresh, Path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Close();
        }
    }

    public void Dispose() => Close();

    /// <summary>Closes the file; what a full disk refused stays unwritten rather than failing the exit.</summary>
    private void Close()
    {
        var closing = writer;
        writer = null;
        try
        {
            closing?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stream's own buffer could not be flushed; the underlying file handle is released regardless.
        }

        if (closing is not null && !placed)
        {
            // Nothing of this run reached the disk: the file that would have replaced the last log goes.
            try
            {
                File.Delete(fresh);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
