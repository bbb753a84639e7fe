/*
 * Tests the settings stores, one backed by a JSON file and one in memory, and the source of match
 * seeds. The file tests work in a temporary folder and usually check a write by parsing the file
 * or by opening a second store on the same path, so that they see the disk and not the first
 * store's memory. The debug log shows whether the store reported trouble: empty when all went
 * well, one line when a file was set aside or could not be written.
 */
using System.Text;
using System.Text.Json;
using Ludo.Engine;

namespace Ludo.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A fresh folder belongs to each test, because xUnit creates the class anew per test and
    /// disposes it afterwards; Dispose then deletes the folder with all that the stores left in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-settings-").FullName;
    private readonly DebugLog log = new();

    private string FilePath => Path.Combine(folder, "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Every_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        // The "new" folder does not exist yet, so the store has to create it before it can write.
        var store = new JsonFileSettingsStore(Path.Combine(folder, "new", "settings.json"), log);
        for (var i = 0; i < 50; i++)
        {
            store.Set("AILevel", i % 2 == 0 ? "easy" : "hard");
            // A quote, a backslash and non-ASCII letters must survive escaping, and a new key each
            // round makes the file grow while AILevel is overwritten.
            store.Set($"key{i}", "é \" \\ ✓");
            // Reading after each round, and not only at the end, proves that Set has put a
            // complete document on disk by the time it returns.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(store.Path));
            Assert.Equal(i % 2 == 0 ? "easy" : "hard", doc.RootElement.GetProperty("AILevel").GetString());
            // The lock file stays; nothing else but the settings may.
            Assert.Equal([store.Path], Directory.GetFiles(Path.GetDirectoryName(store.Path)!).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)));
        }

        var reopened = new JsonFileSettingsStore(store.Path, log);
        Assert.True(reopened.TryGet("key49", out var v));
        Assert.Equal("é \" \\ ✓", v);
        Assert.False(reopened.TryGet("missing", out _));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Setting_the_stored_value_again_leaves_the_file_alone_unless_another_game_changed_it()
    {
        var store = new JsonFileSettingsStore(FilePath, log);
        store.Set("AILevel", "hard");
        var written = File.GetLastWriteTimeUtc(FilePath);
        var length = new FileInfo(FilePath).Length;

        // The menu re-applies the stored level at every start: no write, so the file keeps its time.
        File.SetLastWriteTimeUtc(FilePath, written.AddMinutes(-5));
        store.Set("AILevel", "hard");
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal(length, new FileInfo(FilePath).Length);

        // Another game stored another level meanwhile: setting ours again writes it back.
        new JsonFileSettingsStore(FilePath, log).Set("AILevel", "easy");
        // This store last set "hard" itself, so comparing with its own memory would skip the
        // write; it has to notice that the file now says "easy".
        store.Set("AILevel", "hard");
        Assert.True(new JsonFileSettingsStore(FilePath, log).TryGet("AILevel", out var now));
        Assert.Equal("hard", now);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each case fails for a different reason: 0xff cannot occur in UTF-8, the truncated text stops
    /// inside a string, the array is valid JSON without named values, and the over-large one is a
    /// well-formed object of just over 70,000 bytes that is refused for its size.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "garbage", [0xff, 0xfe, 0x00, 0x13, 0x37] },
        { "invalid UTF-8 inside text", [.. "{\"AILevel\": \""u8, 0xff, .. "\"}"u8] },
        { "truncated", "{\"AILevel\": \"ha"u8.ToArray() },
        { "an array", "[\"easy\"]"u8.ToArray() },
        { "empty", [] },
        { "over-large", Encoding.UTF8.GetBytes($"{{\"AILevel\": \"{new string('x', 70_000)}\"}}") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string why, byte[] content)
    {
        // The file must be in place before the store is built, as the constructor is what reads it
        // and moves it away.
        File.WriteAllBytes(FilePath, content);
        var store = new JsonFileSettingsStore(FilePath, log);

        Assert.False(store.TryGet("AILevel", out _), why);
        Assert.NotNull(store.KeptAside);
        // The bytes are compared, not the text, since some of the contents are not valid text at
        // all.
        Assert.Equal(content, File.ReadAllBytes(store.KeptAside));
        Assert.False(File.Exists(FilePath));
        Assert.Single(log.Lines);

        // The first write after the move creates a new settings file and must not touch the copy
        // kept aside.
        store.Set("AILevel", "medium");
        Assert.True(new JsonFileSettingsStore(FilePath, log).TryGet("AILevel", out var level));
        Assert.Equal("medium", level);
        Assert.Equal(content, File.ReadAllBytes(store.KeptAside));
    }

    [Fact]
    public void A_value_of_another_type_is_kept_as_it_is_and_the_text_ones_are_read()
    {
        // The root is a proper object, so the file is accepted as a whole; the number under
        // AILevel merely counts as missing when read as text.
        File.WriteAllText(FilePath, "{\"AILevel\": 3, \"volume\": 0.5, \"name\": \"kept\"}");
        var store = new JsonFileSettingsStore(FilePath, log);

        Assert.Null(store.KeptAside);
        Assert.False(store.TryGet("AILevel", out _));
        Assert.True(store.TryGet("name", out var name));
        Assert.Equal("kept", name);

        // The game's own key is replaced by what it sets; the stranger stays as it was.
        store.Set("AILevel", "medium");
        using var saved = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.Equal("medium", saved.RootElement.GetProperty("AILevel").GetString());
        // The store cannot return this number as text, yet writing another key must carry it over
        // unchanged.
        Assert.Equal(0.5, saved.RootElement.GetProperty("volume").GetDouble());
        Assert.Equal("kept", saved.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Two_unreadable_files_in_the_same_second_are_both_kept()
    {
        // Plain words are not JSON, so both files are set aside, and so quickly that a name made
        // from the time in seconds would collide and lose the first one.
        File.WriteAllText(FilePath, "first");
        var first = new JsonFileSettingsStore(FilePath, log).KeptAside;
        File.WriteAllText(FilePath, "second");
        var second = new JsonFileSettingsStore(FilePath, log).KeptAside;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads()
    {
        // The mark's bytes stand before the opening brace, so the store has to step over them or
        // it would treat a good file as unreadable.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.Preamble, .. "{\"AILevel\": \"hard\"}"u8]);
        Assert.True(new JsonFileSettingsStore(FilePath, log).TryGet("AILevel", out var level));
        Assert.Equal("hard", level);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_and_play_goes_on()
    {
        // A regular file where the folder should be: no user, root included, can write beneath it.
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var store = new JsonFileSettingsStore(Path.Combine(blocker, "settings.json"), log);

        // Both writes fail, but the value lives on in memory and the second failure adds no line
        // to the log.
        store.Set("AILevel", "easy");
        store.Set("AILevel", "hard");
        Assert.True(store.TryGet("AILevel", out var level));
        Assert.Equal("hard", level);
        Assert.Single(log.Lines);
        // The blocker is still the only file, so the failed writes left no temporary or lock file
        // beside it.
        Assert.Equal([blocker], Directory.GetFiles(folder));
    }

    [Fact]
    public void The_memory_store_keeps_what_it_is_given()
    {
        var store = new MemorySettingsStore();
        Assert.False(store.TryGet("AILevel", out _));
        store.Set("AILevel", "easy");
        store.Set("AILevel", "hard");
        Assert.True(store.TryGet("AILevel", out var level));
        Assert.Equal("hard", level);
    }
}

public class RandomSourceTests
{
    [Fact]
    public void With_a_seed_the_first_match_takes_it_and_later_ones_derive_from_it_the_same_on_every_run()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        Assert.Equal(42, a.NextMatchSeed(tickSeed: 1));
        // The tick seeds differ on purpose: a seeded source ignores them and hands out its own
        // seed first.
        Assert.Equal(42, b.NextMatchSeed(tickSeed: 2));
        // From the second match on the value is derived from the seed, so two sources with the
        // same seed stay in step.
        var second = a.NextMatchSeed(1);
        Assert.Equal(second, b.NextMatchSeed(1));
        Assert.NotEqual(42, second);
        Assert.NotEqual(second, new RandomSource(43).NextMatchSeed(1));

        // Fixed values: a seed must not pass through anything salted per process.
        Assert.Equal(1_616_377_404, second);
    }

    /// <summary>
    /// With no seed of its own, the source returns the tick it is given unchanged, at every call.
    /// </summary>
    [Fact]
    public void Without_a_seed_a_match_takes_its_tick()
    {
        var source = new RandomSource();
        Assert.Equal(1234, source.NextMatchSeed(1234));
        Assert.Equal(99, source.NextMatchSeed(99));
    }
}
