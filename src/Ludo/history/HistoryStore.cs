using System.Collections.Concurrent;
using System.Globalization;
using Ludo.Engine;
using Ludo.Rules;
using Microsoft.Data.Sqlite;

namespace Ludo.History;

/// <summary>
/// Every finished match in an SQLite file in the user's state folder. Matches are written by a thread of its
/// own, so a frame never waits for the disk; the schema carries its version (PRAGMA user_version) and is
/// brought up to date by the migrations in order. A database that is locked, corrupt, of a newer game or
/// cannot be written turns the history off with one log line, and play goes on without it.
/// </summary>
public sealed class HistoryStore : IDisposable
{
    public const string FileName = "history.db";

    /// <summary>How long a write waits for another game holding the database before the history gives up.</summary>
    private const int BusyMilliseconds = 2000;

    // The oldest schema whose columns every read here finds: a file the next write brings up to date reads as it is until then.
    private const int ReadsFrom = 2;

    /// <summary>Migration n brings the schema from version n to n + 1.</summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE matches (
            id INTEGER PRIMARY KEY,
            finished_at TEXT NOT NULL,
            vs_computer INTEGER NOT NULL,
            players INTEGER NOT NULL,
            level INTEGER NOT NULL,
            finishing TEXT NOT NULL,
            winner TEXT NOT NULL,
            rolls INTEGER NOT NULL,
            captures INTEGER NOT NULL,
            sixes INTEGER NOT NULL,
            duration_seconds REAL NOT NULL,
            record TEXT NOT NULL
        );
        CREATE TABLE colour_results (
            match_id INTEGER NOT NULL REFERENCES matches(id),
            colour TEXT NOT NULL,
            place INTEGER NOT NULL,
            level INTEGER NOT NULL,
            captures INTEGER NOT NULL,
            face1 INTEGER NOT NULL, face2 INTEGER NOT NULL, face3 INTEGER NOT NULL,
            face4 INTEGER NOT NULL, face5 INTEGER NOT NULL, face6 INTEGER NOT NULL,
            PRIMARY KEY (match_id, colour)
        ) WITHOUT ROWID;
        """,
        """
        ALTER TABLE matches ADD COLUMN match_uid TEXT;
        CREATE UNIQUE INDEX matches_by_uid ON matches(match_uid);
        """,
        """
        ALTER TABLE matches ADD COLUMN house_rules TEXT NOT NULL DEFAULT '';
        """,
        """
        ALTER TABLE matches ADD COLUMN mode TEXT NOT NULL DEFAULT 'local';
        """,
    ];

    private readonly DebugLog log;
    private readonly BlockingCollection<(FinishedMatch Match, Action? Written)> queue = new();
    private readonly object gate = new();
    private Thread? writer;
    private int added;
    private int written;
    private volatile bool off;

    /// <param name="writes">False for a game that shares its state folder with another: it reads the history and never writes it.</param>
    public HistoryStore(string folder, DebugLog log, bool writes = true)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        this.log = log;
        Writes = writes;
    }

    public bool Writes { get; }

    public static int SchemaVersion => Migrations.Length;

    /// <summary>The schema that added each match's house rules.</summary>
    private const int HouseRulesSchema = 3;

    public string Path { get; }

    /// <summary>False once the history has turned itself off.</summary>
    public bool Enabled => !off;

    /// <summary>
    /// Hands a finished match to the writer; returns at once. <paramref name="written"/> runs on the writer's
    /// thread once the match is in the history (or was already, under its id): only then may its save go.
    /// </summary>
    public void Add(FinishedMatch match, Action? written = null)
    {
        if (off || !Writes || queue.IsAddingCompleted)
        {
            return;
        }

        lock (gate)
        {
            if (writer is null)
            {
                writer = new Thread(WriteAll) { IsBackground = true, Name = "History writer" };
                writer.Start();
            }
        }

        Interlocked.Increment(ref added);
        queue.Add((match, written));
    }

    /// <summary>Whether the match named <paramref name="id"/> is in the history, once the matches handed over so far are written.</summary>
    public bool Holds(string id)
    {
        Flush(TimeSpan.FromSeconds(2));
        return Query(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM matches WHERE match_uid = $uid";
            cmd.Parameters.AddWithValue("$uid", id);
            return cmd.ExecuteScalar() is not null;
        });
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the matches handed over so far to be written.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (queue.Count > 0 || Volatile.Read(ref written) < Volatile.Read(ref added))
        {
            if (off || DateTime.UtcNow >= until)
            {
                return off;
            }

#pragma warning disable RS0030 // A bounded wait for the history's own writer thread, before its rows are read or at the end.
            Thread.Sleep(2);
#pragma warning restore RS0030
        }

        return true;
    }

    /// <summary>The summary the STATS screen shows; null when the history is off or cannot be read.</summary>
    /// <param name="houseRules">Only the matches played with exactly these house rules; null for every match.</param>
    public HistoryStats? ReadStats(HouseRules? houseRules = null)
    {
        if (off)
        {
            return null;
        }

        try
        {
            if (!File.Exists(Path))
            {
                return HistoryQueries.Empty();
            }

            using var db = OpenToRead();
            var version = Version(db);
            if (version > SchemaVersion)
            {
                return Off($"{Path} was made by a newer game (schema {version})");
            }

            // Older: brought up to date at the next write. One from before the house rules reads as all of the
            // game's own rules; before that there is nothing of ours in it.
            return version < ReadsFrom ? HistoryQueries.Empty() : HistoryQueries.Read(db, houseRules, version >= HouseRulesSchema);
        }
        catch (SqliteException e) when (IsDamaged(e))
        {
            return SetAside(e) ? HistoryQueries.Empty() : null;
        }
        catch (SqliteException e)
        {
            return Off($"cannot read {Path} ({e.Message})");
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException or InvalidCastException or FormatException)
        {
            // A count no game writes: the screen says the history cannot be read rather than show it.
            return Off($"cannot read {Path} ({(e is OverflowException ? "its counts overflow" : e.Message)})");
        }
    }

    /// <summary>Not a database at all, or one whose pages are broken: nothing in it can be trusted or mended.</summary>
    private static bool IsDamaged(SqliteException e) => e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT;

    /// <summary>
    /// Moves a damaged database aside, as a bad save is, so that the next match starts a new one instead of every
    /// later run turning the history off; false (history off) when it cannot be moved.
    /// </summary>
    private bool SetAside(SqliteException e)
    {
        lock (gate)
        {
            if (!File.Exists(Path))
            {
                return true;
            }

            SqliteConnection.ClearAllPools();
            var aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try
            {
                File.Move(Path, aside, overwrite: true);
                foreach (var side in new[] { "-wal", "-shm", "-journal" })
                {
                    if (File.Exists(Path + side))
                    {
                        File.Move(Path + side, aside + side, overwrite: true);
                    }
                }

                log.Write($"History: {Path} cannot be read ({e.Message}); kept it as {aside} and started a new one", diagnostic: true);
                return true;
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                Off($"cannot read {Path} ({e.Message}) nor set it aside ({moving.Message})");
                return false;
            }
        }
    }

    /// <summary>The record of the match kept under <paramref name="id"/>; null when there is none or the history is off.</summary>
    public MatchRecord? ReadRecord(long id) => Query(db =>
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT record FROM matches WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() is string json ? MatchRecord.FromJson(json) : null;
    });

    /// <summary>The id of the last match kept; null when there is none.</summary>
    public long? LastId() => Query(db =>
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT MAX(id) FROM matches";
        return cmd.ExecuteScalar() is long id ? id : (long?)null;
    });

    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(2));
        queue.CompleteAdding();
    }

    private T? Query<T>(Func<SqliteConnection, T?> read)
    {
        if (off || !File.Exists(Path))
        {
            return default;
        }

        try
        {
            using var db = OpenToRead();
            return Version(db) is var v && v >= ReadsFrom && v <= SchemaVersion ? read(db) : default;
        }
        catch (SqliteException e) when (IsDamaged(e))
        {
            SetAside(e);
            return default;
        }
        catch (SqliteException e)
        {
            Off($"cannot read {Path} ({e.Message})");
            return default;
        }
    }

    private void WriteAll()
    {
        SqliteConnection? db = null;
        try
        {
            foreach (var (match, done) in queue.GetConsumingEnumerable())
            {
                if (off)
                {
                    continue;
                }

                try
                {
                    db ??= Prepare();
                    if (db is null)
                    {
                        continue;
                    }

                    HistoryQueries.Insert(db, match);
                    done?.Invoke();
                }
                catch (Exception e) when (e is SqliteException or InvalidDataException)
                {
                    Off($"cannot write to {Path} ({e.Message})");
                }
                finally
                {
                    Interlocked.Increment(ref written);
                }
            }
        }
        finally
        {
            db?.Dispose();
        }
    }

    /// <summary>Opens the database for writing and brings its schema up to date; null (history off) when it cannot.</summary>
    private SqliteConnection? Prepare(bool retry = true)
    {
        SqliteConnection? db = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            db = Open(SqliteOpenMode.ReadWriteCreate);
            var version = Version(db);
            if (version > SchemaVersion)
            {
                Off($"{Path} was made by a newer game (schema {version})");
                db.Dispose();
                return null;
            }

            for (var v = version; v < SchemaVersion; v++)
            {
                using var tx = db.BeginTransaction();
                Execute(db, Migrations[v]);
                Execute(db, $"PRAGMA user_version = {v + 1}");
                tx.Commit();
            }

            return db;
        }
        catch (SqliteException e) when (IsDamaged(e) && retry)
        {
            db?.Dispose();
            return SetAside(e) ? Prepare(retry: false) : null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            Off($"cannot open {Path} ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Reads open the file for writing when it may be written: a game killed while writing leaves a hot journal
    /// that only a connection able to write rolls back, and a read-only one fails on it.
    /// </summary>
    private SqliteConnection OpenToRead() => Open(Writes ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly);

    private SqliteConnection Open(SqliteOpenMode mode)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Mode = mode, Pooling = false, DefaultTimeout = BusyMilliseconds / 1000 }.ToString());
        db.Open();
        Execute(db, $"PRAGMA busy_timeout = {BusyMilliseconds.ToString(CultureInfo.InvariantCulture)}");
        return db;
    }

    private static int Version(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    internal static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private HistoryStats? Off(string why)
    {
        if (!off)
        {
            off = true;
            log.Write($"History: {why}; history is off for this run", diagnostic: true);
        }

        return null;
    }
}
