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
        // One log per thread: the writers take 0 to 5 and reader r takes Writers + r. Reader 0
        // opens no store, so its log stays empty.
        var logs = Enumerable.Range(0, Writers + 2).Select(_ => new DebugLog()).ToArray();
        // Counts finished writers. The readers loop until it reaches Writers, so they keep reading
        // for as long as anything is being written.
        var done = 0;
        var reads = 0;
        var torn = new List<string>();

        void Write(int w)
        {
            // Disposed when Write returns, which is after done has been raised, so it is Join and
            // not done that marks the end of a writer's work.
            using var store = new JsonFileSettingsStore(FilePath, logs[w]);
            for (var i = 0; i < WritesEach; i++)
            {
                // Neighbouring writes of one writer differ: writer 4 starts at 4 % 3 = 1, so it
                // sets medium, hard, easy and round again.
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
                        // A failed assertion throws here and is collected below like a parse
                        // error. If it escaped the thread, it would end the whole test process
                        // instead of failing one test.
                        Assert.Contains(doc.RootElement.GetProperty("AILevel").GetString(), Words);
                    }
                    else
                    {
                        // Opened afresh on each pass, because it is the opening that judges the
                        // file. A KeptAside that is not null would mean the store found the file
                        // unreadable and moved it away.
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
                    // Both readers may add at the same time, and List is not made for that.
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
        // Guards against an empty success: if the writers finished before the readers got going,
        // an empty torn list would prove nothing.
        Assert.True(reads > 100, $"only {reads} reads overlapped the writes");
        // Under load a game may wait past its moment for the lock, which it says; nothing is ever set aside or lost.
        Assert.All(logs.SelectMany(l => l.Lines), line => Assert.Contains(".lock is held by another process", line));
        // Lock files may stay behind, but a leftover temporary or set-aside copy would fail this.
        Assert.Equal([FilePath], Directory.GetFiles(folder).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)));
        // Which writer comes last is up to the scheduler, so any of the three words is right.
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
            Assert.All(stores, s => Assert.True(s.Flush(TimeSpan.FromSeconds(10))));

            var aside = Directory.GetFiles(folder, "*.unreadable-*");
            var kept = Assert.Single(aside);
            Assert.Equal(content, File.ReadAllBytes(kept));
            Assert.Single(stores, s => s.KeptAside is not null);

            // Whoever lost the race to move it found nothing left to read: no complaint, and every write landed.
            // Under load a game may also say it waited past its moment for the lock, as above.
            var complaints = logs.Count(l => l.Lines.Any(line => !line.Contains(".lock is held by another process", StringComparison.Ordinal)));
            Assert.True(complaints == 1, string.Join("\n", logs.SelectMany(l => l.Lines)));
            Assert.True(new JsonFileSettingsStore(FilePath, new DebugLog()).TryGet("AILevel", out var level), $"round {round}");
            Assert.Contains(level, Words);
            File.Delete(kept);
        }
    }

    [Fact]
    public void A_lock_another_process_holds_never_holds_up_a_frame_and_the_last_value_lands()
    {
        File.WriteAllText(FilePath, "{\"AILevel\": \"easy\"}");
        var log = new DebugLog();
        // An open handle with FileShare.None plays the other process. The name must be the
        // settings path plus ".lock", the file the stores lock on.
        var held = new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var store = new JsonFileSettingsStore(FilePath, log);
        Assert.True(store.TryGet("AILevel", out var first));
        Assert.Equal("easy", first);
        foreach (var word in Words)
        {
            store.Set("AILevel", word);
        }

        // The start and three clicks used to wait 3 s each for the lock; now none waits for it at all.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), $"the start and three saves took {clock.Elapsed.TotalSeconds:0.0} s");
        // Let go before Flush, since the waiting value can land only once the lock is free.
        held.Dispose();

        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(new JsonFileSettingsStore(FilePath, new DebugLog()).TryGet("AILevel", out var level));
        // The last of the three words set, hard. The earlier two need not have reached the disk.
        Assert.Equal(Words[^1], level);
        Assert.Contains(log.Lines, l => l.Contains("lock is held by another process", StringComparison.Ordinal));
    }
}
