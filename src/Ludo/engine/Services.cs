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
/// Settings in a JSON file. Every write goes to a temporary file that is then renamed over the old one, so a
/// crash or a second game never leaves a torn file. A file that cannot be read is kept aside under a new
/// name and the game starts from defaults; a folder that cannot be written is logged once and play goes on.
/// </summary>
public sealed class JsonFileSettingsStore : ISettingsStore
{
    /// <summary>Larger files are not settings of ours; they are set aside unread.</summary>
    private const long MaxBytes = 64 * 1024;

    private readonly Dictionary<string, string> values = [];
    private readonly DebugLog log;
    private bool writeFailureLogged;
    private bool savingBlocked;

    public JsonFileSettingsStore(string path, DebugLog log)
    {
        Path = path;
        this.log = log;
        using (Lock())
        {
            Load();
        }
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
        values[key] = value;
        Save();
    }

    private void Load(int attempt = 0)
    {
        FileInfo info;
        byte[]? read = null;
        try
        {
            info = new FileInfo(Path);
            if (!info.Exists)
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
            if (info.Length > MaxBytes)
            {
                throw new InvalidDataException($"{info.Length} bytes is too large for a settings file");
            }

            // Parsing the bytes (not decoded text) makes invalid UTF-8 an error instead of silent replacement characters.
            read = File.ReadAllBytes(Path);
            ReadOnlyMemory<byte> bytes = read;
            if (bytes.Span.StartsWith(Encoding.UTF8.Preamble))
            {
                bytes = bytes[Encoding.UTF8.Preamble.Length..];
            }

            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the settings file does not hold a JSON object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Anything but text is not ours; dropping it quietly would lose it at the next write.
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException($"the setting \"{p.Name}\" is not text");
                }

                values[p.Name] = p.Value.GetString()!;
            }
        }
        // InvalidOperationException: text that is not valid UTF-8 shows only when it is read out.
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            values.Clear();

            // Another game starting at the same moment may have set the bad file aside and written a good one
            // since: that one is read, not moved away.
            if (attempt < 3 && Replaced(info.Length, read))
            {
                Load(attempt + 1);
                return;
            }

            KeepAside(e.Message);
        }
    }

    private bool Replaced(long length, byte[]? read)
    {
        try
        {
            var now = new FileInfo(Path);
            return now.Exists && (now.Length != length || (read is not null && !File.ReadAllBytes(Path).AsSpan().SequenceEqual(read)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void KeepAside(string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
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

    private void Save()
    {
        if (savingBlocked)
        {
            return;
        }

        var temp = $"{Path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using var held = Lock();
            var json = JsonSerializer.Serialize(values, SettingsJson.Default.DictionaryStringString);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(json));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(temp);
            if (!writeFailureLogged)
            {
                writeFailureLogged = true;
                log.Write($"Settings: cannot write {Path} ({e.Message}); playing on without saving", diagnostic: true);
            }
        }
    }

    /// <summary>
    /// Holds the settings' lock file while a game reads (and perhaps sets aside) or writes the settings, so two
    /// games starting at once on an unreadable file never both judge it, nor set aside what the other just wrote.
    /// Null when there is no lock to be had (a missing or read-only folder): then the store goes on without one.
    /// </summary>
    private FileStream? Lock()
    {
        var deadline = Environment.TickCount64 + 3000;
        while (true)
        {
            try
            {
                return new FileStream(Path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < deadline && Directory.Exists(System.IO.Path.GetDirectoryName(Path)))
            {
                // Another game holds it for the moment it takes to read or write a few bytes.
                Thread.Sleep(5);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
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

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext
{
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
/// memory (the most recent ones), passed to listeners (the trace, the log file) and, with --verbose, to standard error.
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

    public bool Verbose { get; set; }

    public bool Remember { get; set; } = true;

    public void Write(string line, bool diagnostic = false)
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
        if (Verbose)
        {
            Console.Error.WriteLine(line);
        }
    }

    public void Clear() => lines.Clear();
}
