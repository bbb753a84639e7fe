using System.Text.Json;
using Ludo.Engine;

namespace Ludo.Tests.Reliability;

/// <summary>Several games on one settings file at once, each a store of its own on its own thread, as separate processes would be.</summary>
public sealed class ConcurrentSettingsTests : IDisposable
{
    private static readonly string[] Words = ["easy", "medium", "hard"];

    private readonly string folder = Directory.CreateTempSubdirectory("ludo-concurrent-").FullName;

    private string FilePath => Path.Combine(folder, "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Writers_and_readers_at_once_never_see_a_torn_file()
    {
        const int Writers = 6;
        const int WritesEach = 300;
        var logs = Enumerable.Range(0, Writers + 2).Select(_ => new DebugLog()).ToArray();
        var done = 0;
        var reads = 0;
        var torn = new List<string>();

        void Write(int w)
        {
            var store = new JsonFileSettingsStore(FilePath, logs[w]);
            for (var i = 0; i < WritesEach; i++)
            {
                store.Set("AILevel", Words[(w + i) % 3]);
            }

            Interlocked.Increment(ref done);
        }

        // A reader parses the raw file, another opens it as the next game would.
        void Read(int r)
        {
            while (Volatile.Read(ref done) < Writers)
            {
                try
                {
                    if (r == 0)
                    {
                        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
                        Assert.Contains(doc.RootElement.GetProperty("AILevel").GetString(), Words);
                    }
                    else
                    {
                        var store = new JsonFileSettingsStore(FilePath, logs[Writers + r]);
                        Assert.Null(store.KeptAside);
                    }

                    Interlocked.Increment(ref reads);
                }
                catch (FileNotFoundException)
                {
                    // Before the first write lands.
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or Xunit.Sdk.XunitException)
                {
                    lock (torn)
                    {
                        torn.Add(e.Message);
                    }
                }
            }
        }

        var threads = Enumerable.Range(0, Writers).Select(w => new Thread(() => Write(w)))
            .Concat(Enumerable.Range(0, 2).Select(r => new Thread(() => Read(r))))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(torn);
        Assert.True(reads > 100, $"only {reads} reads overlapped the writes");
        Assert.All(logs, l => Assert.Empty(l.Lines));
        Assert.Equal([FilePath], Directory.GetFiles(folder).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)));
        Assert.True(new JsonFileSettingsStore(FilePath, new DebugLog()).TryGet("AILevel", out var level));
        Assert.Contains(level, Words);
    }

    [Fact]
    public void Games_starting_at_once_on_an_unreadable_file_keep_it_aside_once_and_all_save()
    {
        const int Games = 8;
        var content = "{\"AILevel\": \"ha"u8.ToArray();
        for (var round = 0; round < 20; round++)
        {
            File.WriteAllBytes(FilePath, content);
            var logs = Enumerable.Range(0, Games).Select(_ => new DebugLog()).ToArray();
            var stores = new JsonFileSettingsStore[Games];
            using var start = new Barrier(Games);
            var threads = Enumerable.Range(0, Games).Select(g => new Thread(() =>
            {
                start.SignalAndWait();
                stores[g] = new JsonFileSettingsStore(FilePath, logs[g]);
                stores[g].Set("AILevel", Words[g % 3]);
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());

            var aside = Directory.GetFiles(folder, "*.unreadable-*");
            var kept = Assert.Single(aside);
            Assert.Equal(content, File.ReadAllBytes(kept));
            Assert.Single(stores, s => s.KeptAside is not null);

            // Whoever lost the race to move it found nothing left to read: no complaint, and every write landed.
            Assert.True(logs.Count(l => l.Lines.Count > 0) == 1, string.Join("\n", logs.SelectMany(l => l.Lines)));
            Assert.True(new JsonFileSettingsStore(FilePath, new DebugLog()).TryGet("AILevel", out var level), $"round {round}");
            Assert.Contains(level, Words);
            File.Delete(kept);
        }
    }
}
