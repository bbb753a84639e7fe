using System.Text;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Resume;

/// <summary>
/// The one saved match, as the versioned JSON of its record, in the user's state folder. Saves and the removal
/// at a match's end go to a background writer, so no frame waits for the disk; the newest one wins and the
/// writes land in order. Each write goes to a temporary file that is flushed and renamed over the old one, so a
/// crash never leaves a torn save. A file that cannot be played again is set aside with one log line.
/// </summary>
public sealed class SaveFile
{
    /// <summary>The file's name in the state folder.</summary>
    public const string FileName = "saved-match.json";

    /// <summary>Larger files are no save of ours (600 decisions take about 13 kB).</summary>
    private const int MaxBytes = 4 * 1024 * 1024;

    private readonly DebugLog log;
    private readonly object gate = new();
    private MatchRecord? pending;
    private bool pendingDelete;
    private bool hasPending;
    private Task? writer;
    private bool writeFailureLogged;

    private readonly History.HistoryStore? history;

    /// <param name="history">The history a save of a finished match goes to, and which tells a match kept already.</param>
    public SaveFile(string folder, DebugLog log, History.HistoryStore? history = null)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        this.log = log;
        this.history = history;
    }

    public string Path { get; }

    /// <summary>Keeps <paramref name="record"/> as the saved match, in the background.</summary>
    public void Save(MatchRecord record) => Hand(record, delete: false);

    /// <summary>Removes the saved match, in the background, after any save handed over before.</summary>
    public void Delete() => Hand(null, delete: true);

    /// <summary>Waits up to <paramref name="timeout"/> for the writer; true when nothing is left to write.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task? running;
        lock (gate)
        {
            running = writer;
        }

        return running is null || running.Wait(timeout);
    }

    /// <summary>
    /// The saved match played again up to its next decision, or null when there is none. A file that is not a
    /// record of this version, or whose decisions the match does not offer, is set aside and logged once.
    /// </summary>
    public SavedMatch? Read()
    {
        Flush(TimeSpan.FromSeconds(2));
        string json;
        DateTime left;
        try
        {
            if (!File.Exists(Path))
            {
                return null;
            }

            json = Encoding.UTF8.GetString(RegularFile.Read(Path, MaxBytes));
            left = File.GetLastWriteTime(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            SetAside(e.Message);
            return null;
        }

        try
        {
            var record = MatchRecord.FromJson(json);
            if (record.Id is { } id && history?.Holds(id) == true)
            {
                // The match ended and was kept; the game stopped before its save was removed.
                Delete();
                return null;
            }

            var tally = new MatchTally();
            var match = record.Replay(tally.Observe);
            if (match.Over)
            {
                // Saved after its last decision, the match ended before the history held it: it goes there now.
                if (history is { Enabled: true, Writes: true })
                {
                    history.Add(new History.FinishedMatch(record, left.ToUniversalTime(), 0), Delete);
                }
                else
                {
                    Delete();
                }

                return null;
            }

            return new SavedMatch(record, match, left, tally);
        }
        catch (InvalidDataException e)
        {
            SetAside(e.Message);
            return null;
        }
    }

    private void Hand(MatchRecord? record, bool delete)
    {
        lock (gate)
        {
            pending = record;
            pendingDelete = delete;
            hasPending = true;
            writer ??= Task.Run(WriteInBackground);
        }
    }

    private void WriteInBackground()
    {
        while (true)
        {
            MatchRecord? record;
            bool delete;
            lock (gate)
            {
                if (!hasPending)
                {
                    writer = null;
                    return;
                }

                record = pending;
                delete = pendingDelete;
                pending = null;
                hasPending = false;
            }

            if (delete)
            {
                Remove();
            }
            else
            {
                Write(Encoding.UTF8.GetBytes(record!.ToJson()));
            }
        }
    }

    private void Write(byte[] json)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            temp = $"{Path}.{Environment.ProcessId}.tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (temp is not null)
            {
                TryDelete(temp);
            }

            if (!writeFailureLogged)
            {
                writeFailureLogged = true;
                log.Write($"Resume: cannot write {Path} ({e.Message}); the match will not be kept", diagnostic: true);
            }
        }
    }

    private void Remove() => TryDelete(Path);

    private void SetAside(string why)
    {
        var aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(Path, aside, overwrite: true);
            log.Write($"Resume: {Path} cannot be resumed ({why}); kept it as {aside}", diagnostic: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Resume: {Path} cannot be resumed ({why}) nor set aside ({e.Message})", diagnostic: true);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
