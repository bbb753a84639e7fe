using System.Text;
using System.Text.Json;

namespace Ludo.Engine;

/// <summary>A persistent key → text store.</summary>
public interface ISettingsStore
{
    bool TryGet(string key, out string value);

    void Set(string key, string value);
}

/// <summary>Settings held in memory only (tests, simulation).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, string> values = [];

    public IReadOnlyDictionary<string, string> Values => values;

    public bool TryGet(string key, out string value) => values.TryGetValue(key, out value!);

    public void Set(string key, string value) => values[key] = value;
}

/// <summary>
/// Settings in a JSON file. Every write goes to a temporary file that is then renamed over the old one (through
/// a link, if settings.json is one), so a crash or a second game never leaves a torn file. A file that cannot
/// be read is kept aside under a new name and the game starts from defaults; a value that is not text is kept
/// as it is and the text ones are read; a folder that cannot be written is logged once and play goes on. A
/// save never waits for another process's lock: it is handed to a background writer, the last value wins.
/// </summary>
public sealed class JsonFileSettingsStore : ISettingsStore, IDisposable
{
    /// <summary>Larger files are not settings of ours; they are set aside unread.</summary>
    private const int MaxBytes = 64 * 1024;

    /// <summary>How long reading at start waits for another game's lock (held for the moment a write takes) before reading without it.</summary>
    private const int LoadLockMilliseconds = 250;

    /// <summary>How long the background writer waits for a held lock before writing without it (the rename keeps the file whole either way).</summary>
    private const int SaveLockMilliseconds = 2000;

    private readonly Dictionary<string, string> values = [];

    // Values of other types, as their JSON, written back untouched.
    private readonly Dictionary<string, string> others = [];
    private readonly DebugLog log;
    private readonly object gate = new();
    private byte[]? pending;
    private Task? writer;
    private bool writeFailureLogged;
    private bool lockHeldLogged;
    private bool savingBlocked;
    private volatile bool closing;

    public JsonFileSettingsStore(string path, DebugLog log)
    {
        Path = path;
        this.log = log;
        using var held = Lock(LoadLockMilliseconds, out var busy);
        if (busy)
        {
            log.Write($"Settings: {Path}.lock is held by another process; reading without it", diagnostic: true);
        }

        RemoveStaleTemporaries();
        Load();
    }

    public string Path { get; }

    /// <summary>Where an unreadable file was moved, if one was.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>The folder for settings: the user's config folder, or LUDO_CONFIG_DIR when set.</summary>
    public static string DefaultFolder()
    {
        var overridden = Environment.GetEnvironmentVariable("LUDO_CONFIG_DIR");
        if (!string.IsNullOrEmpty(overridden))
        {
            return overridden;
        }

        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Ludo");
    }

    public bool TryGet(string key, out string value) => values.TryGetValue(key, out value!);

    public void Set(string key, string value)
    {
        var unchanged = values.TryGetValue(key, out var stored) && stored == value;
        values[key] = value;
        others.Remove(key);

        // The same value again (the menu re-applies the stored level at every start) leaves a file that
        // already holds exactly what would be written alone; one another game changed meanwhile is written.
        if (unchanged && Holds(Serialize()))
        {
            return;
        }

        Save();
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a save handed to the background; true when none is left.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task? running;
        lock (gate)
        {
            running = writer;
        }

        return running is null || running.Wait(timeout);
    }

    /// <summary>Lands a background save before the game ends: the lock is no longer waited for, the write itself at most 3 s.</summary>
    public void Dispose()
    {
        closing = true;
        Flush(TimeSpan.FromSeconds(3));
    }

    private void Load(int attempt = 0)
    {
        byte[]? read = null;
        try
        {
            if (!File.Exists(Path) && RegularFile.NotRegular(Path) is null)
            {
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"Settings: cannot look at {Path}: {e.Message}", diagnostic: true);
            return;
        }

        try
        {
            read = RegularFile.Read(Path, MaxBytes);
            ReadOnlyMemory<byte> bytes = read;
            if (bytes.Span.StartsWith(Encoding.UTF8.Preamble))
            {
                bytes = bytes[Encoding.UTF8.Preamble.Length..];
            }

            // Parsing the bytes (not decoded text) makes invalid UTF-8 an error instead of silent replacement characters.
            using var doc = JsonDocument.Parse(bytes, RegularFile.Json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the settings file does not hold a JSON object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    values[p.Name] = p.Value.GetString()!;
                    others.Remove(p.Name);
                }
                else
                {
                    // Not ours to judge, and dropping it would lose it at the next write.
                    others[p.Name] = p.Value.GetRawText();
                    values.Remove(p.Name);
                    log.Write($"Settings: \"{p.Name}\" in {Path} is not text; kept as it is", diagnostic: true);
                }
            }
        }
        // InvalidOperationException: text that is not valid UTF-8 shows only when it is read out.
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            others.Clear();

            // Another game starting at the same moment may have set the bad file aside and written a good one
            // since: that one is read, not moved away.
            if (attempt < 3 && Replaced(read))
            {
                Load(attempt + 1);
                return;
            }

            KeepAside(e.Message);
        }
    }

    private bool IsRegularFile() => File.Exists(Path) && RegularFile.NotRegular(Path) is null;

    private bool OnDiskEquals(byte[] bytes) => RegularFile.Read(Path, MaxBytes).AsSpan().SequenceEqual(bytes);

    private bool Holds(byte[] json)
    {
        try
        {
            return IsRegularFile() && OnDiskEquals(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
    }

    private bool Replaced(byte[]? read)
    {
        try
        {
            return IsRegularFile() && (read is null || !OnDiskEquals(read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void KeepAside(string why)
    {
#pragma warning disable RS0030 // The stamp names the file set aside for the person who finds it: the wall's date, not game time.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string? error = null;
        for (var n = 0; n < 100; n++)
        {
            var aside = n == 0 ? $"{Path}.unreadable-{stamp}" : $"{Path}.unreadable-{stamp}-{n}";
            try
            {
                File.Move(Path, aside, overwrite: false);
                KeptAside = aside;
                log.Write($"Settings: {Path} could not be read ({why}); kept it as {aside} and started from defaults", diagnostic: true);
                return;
            }
            catch (FileNotFoundException) when (!File.Exists(Path))
            {
                // Another game starting at the same moment set it aside first: nothing is left to keep, and
                // blocking saves would throw away this game's settings for no reason.
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // A file of that name was set aside before; try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                break;
            }
        }

        // The file stays where it is, so writing over it would lose it: play on without saving.
        savingBlocked = true;
        log.Write($"Settings: {Path} could not be read ({why}) nor moved aside ({error}); started from defaults and will not save", diagnostic: true);
    }

    /// <summary>Writes at once when the lock is free; otherwise the background writer takes the latest values.</summary>
    private void Save()
    {
        if (savingBlocked)
        {
            return;
        }

        var json = Serialize();
        lock (gate)
        {
            if (writer is not null)
            {
                pending = json;
                return;
            }

            if (!CreateFolder())
            {
                return;
            }

            using (var held = Lock(0, out var busy))
            {
                if (!busy)
                {
                    Write(json);
                    return;
                }
            }

            pending = json;
            writer = Task.Run(WriteInBackground);
        }
    }

    private void WriteInBackground()
    {
        while (true)
        {
            // Games take the lock for the moment a write takes; one held longer is worth a line in the log.
            var held = Lock(LoadLockMilliseconds, out var busy);
            if (busy)
            {
                if (!lockHeldLogged)
                {
                    lockHeldLogged = true;
                    log.Write($"Settings: {Path}.lock is held by another process; saving in the background", diagnostic: true);
                }

                held = Lock(SaveLockMilliseconds - LoadLockMilliseconds, out _, untilClosing: true);
            }

            using (held)
            {
                byte[]? next;
                lock (gate)
                {
                    next = pending;
                    pending = null;
                    if (next is null)
                    {
                        writer = null;
                        return;
                    }
                }

                Write(next);
            }
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values)
            {
                json.WriteString(key, value);
            }

            foreach (var (key, raw) in others)
            {
                json.WritePropertyName(key);
                json.WriteRawValue(raw, skipInputValidation: true);
            }

            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private bool CreateFolder()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            WriteFailed(e);
            return false;
        }
    }

    /// <summary>Writes a temporary file beside the real one (the link's target when settings.json is a link) and renames it over.</summary>
    private void Write(byte[] json)
    {
        string? temp = null;
        try
        {
            var target = new FileInfo(Path).LinkTarget is null ? Path : File.ResolveLinkTarget(Path, returnFinalTarget: true)?.FullName ?? Path;
            temp = $"{target}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: true);
            OutputFile.SyncFolder(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (temp is not null)
            {
                TryDelete(temp);
            }

            WriteFailed(e);
        }
    }

    private void WriteFailed(Exception e)
    {
        if (!writeFailureLogged)
        {
            writeFailureLogged = true;
            log.Write($"Settings: cannot write {Path} ({e.Message}); playing on without saving", diagnostic: true);
        }
    }

    /// <summary>
    /// Removes temporary files a save left when its game was killed between writing and renaming: those of a
    /// process that is gone, or older than an hour. Quietly: they are only ever a copy of an older save.
    /// </summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            var prefix = System.IO.Path.GetFileName(Path) + ".";
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var parts = System.IO.Path.GetFileName(temp)[prefix.Length..].Split('.');
#pragma warning disable RS0030 // A file's age is on the wall's clock, as its write time is.
                var stale = parts.Length != 3 || !int.TryParse(parts[0], out var pid) || !Running(pid) ||
                    File.GetLastWriteTimeUtc(temp) < DateTime.UtcNow.AddHours(-1);
#pragma warning restore RS0030
                if (stale)
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only tidying: the settings themselves are read all the same.
        }
    }

    private static bool Running(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Holds the settings' lock file while a game reads (and perhaps sets aside) or writes the settings, so two
    /// games starting at once on an unreadable file never both judge it, nor set aside what the other just wrote.
    /// Waits at most <paramref name="waitMilliseconds"/> (and, <paramref name="untilClosing"/>, no longer once the
    /// store is closing); <paramref name="busy"/> says another process still holds it. Null when there is no lock
    /// to be had (held, or a missing or read-only folder): then the store goes on without one.
    /// </summary>
    private FileStream? Lock(int waitMilliseconds, out bool busy, bool untilClosing = false)
    {
        // The wait is for another process, bounded, and made while loading or on the writer's thread, never in a
        // frame: so the wall's clock and a short sleep, not the game's time.
#pragma warning disable RS0030
        var deadline = Environment.TickCount64 + waitMilliseconds;
        busy = false;
        while (true)
        {
            try
            {
                return new FileStream(Path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsHeld(e))
            {
                if (Environment.TickCount64 >= deadline || (untilClosing && closing))
                {
                    busy = true;
                    return null;
                }

                // Another game holds it for the moment it takes to read or write a few bytes.
                Thread.Sleep(5);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }
#pragma warning restore RS0030
    }

    /// <summary>
    /// Whether the open failed because another process holds the lock, and nothing else: a read-only file system
    /// or a full disk fails the same open with an IOException too, and waiting would not mend either (nor is
    /// the lock held then: the write that follows says what is true, that the file cannot be written).
    /// </summary>
    private static bool IsHeld(IOException e) =>
        (e.HResult == EWouldBlock || e.HResult is SharingViolation or LockViolation) && e is not (FileNotFoundException or DirectoryNotFoundException);

    // flock's EWOULDBLOCK, which .NET reports as the raw errno on Linux (11) and macOS (35), and Windows' own two.
    private static readonly int EWouldBlock = OperatingSystem.IsMacOS() ? 35 : 11;
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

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

/// <summary>A source of uniform random integers.</summary>
public interface IRandom
{
    /// <summary>A uniform integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    int Next(int minInclusive, int maxExclusive);
}

/// <summary>System.Random behind <see cref="IRandom"/>.</summary>
public sealed class SystemRandom(int seed) : IRandom
{
    private readonly Random random = new(seed);

    public int Next(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}

/// <summary>
/// Where a match's seed comes from. A host sets a seed to make runs reproducible: the first match takes it
/// and later ones derive from it and their order; without one, each match takes the tick it starts at.
/// </summary>
public sealed class RandomSource(int? seed = null)
{
    private int created;

    /// <summary>The host's seed, if it was given one.</summary>
    public int? Seed => seed;

    /// <summary>The seed of the next match; <paramref name="tickSeed"/> is used only when no seed was given.</summary>
    public int NextMatchSeed(int tickSeed)
    {
        var n = created++;
        return seed is { } s ? (n == 0 ? s : Derive(s, n)) : tickSeed;
    }

    // HashCode is salted per process, so a seed must be mixed by hand to give the same matches on every run.
    private static int Derive(int seed, int index)
    {
        var z = ((ulong)(uint)seed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }
}

/// <summary>
/// Diagnostic lines. The game's own lines ("Game Start", "Cool !!" …) and the engine's diagnostics are kept in
/// memory (the most recent ones) and passed to listeners (the trace, the log file and, with --verbose, standard error).
/// </summary>
public sealed class DebugLog
{
    private const int Keep = 4096;
    private readonly Queue<string> lines = new();

    /// <summary>Raised for every line the game writes (not for engine diagnostics).</summary>
    public event Action<string>? GameLine;

    /// <summary>Raised for every line.</summary>
    public event Action<string>? AnyLine;

    public IReadOnlyCollection<string> Lines => lines;

    public bool Remember { get; set; } = true;

    /// <summary>Safe from any thread (a background save logs too); listeners are called one line at a time.</summary>
    public void Write(string line, bool diagnostic = false)
    {
        lock (lines)
        {
            WriteLocked(line, diagnostic);
        }
    }

    private void WriteLocked(string line, bool diagnostic)
    {
        if (Remember)
        {
            if (lines.Count == Keep)
            {
                lines.Dequeue();
            }

            lines.Enqueue(line);
        }

        if (!diagnostic)
        {
            GameLine?.Invoke(line);
        }

        AnyLine?.Invoke(line);
    }

    public void Clear() => lines.Clear();
}
