using System.Text;
using System.Text.Json;

namespace Ludo.Platform;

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

    public JsonFileSettingsStore(string path, DebugLog log)
    {
        Path = path;
        this.log = log;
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
        values[key] = value;
        Save();
    }

    private void Load()
    {
        FileInfo info;
        try
        {
            info = new FileInfo(Path);
            if (!info.Exists)
            {
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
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

            var text = File.ReadAllText(Path, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the settings file does not hold a JSON object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    values[p.Name] = p.Value.GetString()!;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            KeepAside(e.Message);
        }
    }

    private void KeepAside(string why)
    {
        var aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(Path, aside, overwrite: false);
            KeptAside = aside;
            log.Write($"Settings: {Path} could not be read ({why}); kept it as {aside} and started from defaults", diagnostic: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Settings: {Path} could not be read ({why}) nor moved aside ({e.Message}); started from defaults", diagnostic: true);
        }
    }

    private void Save()
    {
        var temp = $"{Path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var json = JsonSerializer.Serialize(values, SettingsJson.Default.DictionaryStringString);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(json));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (!writeFailureLogged)
            {
                writeFailureLogged = true;
                log.Write($"Settings: cannot write {Path} ({e.Message}); playing on without saving", diagnostic: true);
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
/// The engine's shared uniform generator and the factory for a match's own generator. A host replaces both
/// to make runs reproducible: with a seed, every generator derives from it and the order of creation.
/// </summary>
public sealed class RandomSource
{
    private readonly int? seed;
    private int created;

    public RandomSource(int? seed = null)
    {
        this.seed = seed;
        Shared = new SystemRandom(seed ?? Environment.TickCount);
    }

    /// <summary>The shared generator (the computer's choices).</summary>
    public IRandom Shared { get; set; }

    /// <summary>Replaces how a match's generator is made (tests script their dice this way).</summary>
    public Func<int, IRandom>? MatchFactory { get; set; }

    /// <summary>A match's own generator; <paramref name="tickSeed"/> is used only when no seed was given.</summary>
    public IRandom CreateMatchGenerator(int tickSeed)
    {
        var n = created++;
        if (MatchFactory is not null)
        {
            return MatchFactory(tickSeed);
        }

        return new SystemRandom(seed is { } s ? HashCode.Combine(s, n, 0x5eed) : tickSeed);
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
