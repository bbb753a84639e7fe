using System.Text;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Resume;

/// <summary>
/// The one saved match, as the versioned JSON of its record, in the user's state folder. Saves and the removal
/// at a match's end go to a background writer, so no frame waits for the disk; the newest one wins and the
/// writes land in order. Each write goes to a temporary file that is flushed and renamed over the old one, so a
/// crash never leaves a torn save. A file that cannot be played again is set aside with one log line.
/// A match that ends is written to a file of its own (<c>finished-ID.json</c>) before its save goes, and that file
/// stays until the history holds the match: a kill at any moment leaves the match in the save, in that file or
/// in the history, and the next start hands what it finds to the history, which counts each match once by its id.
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

    // Ended matches to write to files of their own, in the order they ended, before any later save.
    private readonly Queue<History.FinishedMatch> finishing = new();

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

    /// <summary>
    /// The saved match has ended: in the background, it is written to a file of its own, its save goes, and the
    /// history is handed it, the file going once the history holds it. Without a history, only the save goes.
    /// </summary>
    public void Finish(History.FinishedMatch finished)
    {
        // Kept in its file even while the history is off: a later run may find the history working again.
        if (history is not { Writes: true } || finished.Record.Id is null)
        {
            Delete();
            return;
        }

        lock (gate)
        {
            finishing.Enqueue(finished);
            writer ??= Task.Run(WriteInBackground);
        }
    }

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
        HandOverFinished();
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
                if (record.Id is { } ended && history is { Enabled: true, Writes: true })
                {
                    // Renamed first: the next match's save cannot take its place before the history holds it.
                    var kept = FinishedPath(ended);
                    var moved = TryMove(Path, kept);
                    history.Add(new History.FinishedMatch(record, left.ToUniversalTime(), 0), moved ? () => TryDelete(kept) : Delete);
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

    private string FinishedPath(string id) => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, $"finished-{id}.json");

    // Matches that ended in a run killed before the history held them (the time they were played is not known).
    private void HandOverFinished()
    {
        if (history is not { Enabled: true, Writes: true })
        {
            return;
        }

        string[] files;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path)!;
            files = Directory.GetFiles(folder, "finished-*.json");

            // Half-written files of a run killed while writing: this game alone keeps the folder (see StateFolderLock).
            var mine = $".{Environment.ProcessId}.tmp";
            foreach (var temp in Directory.GetFiles(folder, "*.tmp"))
            {
                var name = System.IO.Path.GetFileName(temp);
                if ((name.StartsWith(FileName + ".", StringComparison.Ordinal) || name.StartsWith("finished-", StringComparison.Ordinal)) && !name.EndsWith(mine, StringComparison.Ordinal))
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var file in files)
        {
            try
            {
                var record = MatchRecord.FromJson(Encoding.UTF8.GetString(RegularFile.Read(file, MaxBytes)));
                if (record.Id is null || file != FinishedPath(record.Id) || !record.Replay().Over)
                {
                    throw new InvalidDataException("not the finished match of that name");
                }

                history.Add(new History.FinishedMatch(record, File.GetLastWriteTimeUtc(file), 0), () => TryDelete(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                var aside = $"{file}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
                TryMove(file, aside);
                log.Write($"Resume: {file} cannot be kept in the history ({e.Message}); kept it as {aside}", diagnostic: true);
            }
        }

        if (files.Length > 0)
        {
            history.Flush(TimeSpan.FromSeconds(2));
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
            History.FinishedMatch? finished = null;
            lock (gate)
            {
                if (finishing.Count > 0)
                {
                    finished = finishing.Dequeue();

                    // Its own last save, still to be written, is in the finished file already.
                    if (hasPending && pending?.Id == finished.Record.Id)
                    {
                        hasPending = false;
                        pending = null;
                    }
                }
                else if (!hasPending)
                {
                    writer = null;
                    return;
                }

                record = pending;
                delete = pendingDelete;
                if (finished is null)
                {
                    pending = null;
                    hasPending = false;
                }
            }

            if (finished is not null)
            {
                KeepFinished(finished);
            }
            else if (delete)
            {
                Remove();
            }
            else
            {
                Write(Encoding.UTF8.GetBytes(record!.ToJson()));
            }
        }
    }

    // The finished match to its own file, then its save away, then to the history, which removes the file once it holds it.
    private void KeepFinished(History.FinishedMatch finished)
    {
        var file = FinishedPath(finished.Record.Id!);
        var kept = Write(Encoding.UTF8.GetBytes(finished.Record.ToJson()), file);
        bool replaced;
        lock (gate)
        {
            replaced = hasPending;
        }

        // A later match's save on its way replaces the old save; otherwise it goes now.
        if (kept && !replaced)
        {
            Remove();
        }

        history!.Add(finished, kept ? () => TryDelete(file) : null);
    }

    private bool Write(byte[] json, string? to = null)
    {
        var target = to ?? Path;
        string? temp = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            temp = $"{target}.{Environment.ProcessId}.tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: true);
            OutputFile.SyncFolder(target);
            return true;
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
                log.Write($"Resume: cannot write {target} ({e.Message}); the match will not be kept", diagnostic: true);
            }

            return false;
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

    private static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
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
