using System.Text.Json;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Menu;
using Ludo.Scenes;

namespace Ludo.Tests.Reliability;

/// <summary>
/// The real menu and real matches on a settings file under fault: the game starts, plays two matches, keeps
/// what it could not read, and where it cannot write it plays on and says why once.
/// </summary>
public sealed class SettingsFaultTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-faults-").FullName;
    private readonly DebugLog log = new();

    public enum Outcome
    {
        /// <summary>The file is moved aside byte for byte and a fresh one is written.</summary>
        KeptAside,

        /// <summary>The file is read and rewritten as usual.</summary>
        Saved,

        /// <summary>Nothing can be written: one log line, play goes on, whatever was there stays.</summary>
        CannotWrite,

        /// <summary>A value that is not text is named in one log line; the text ones are read, and the others stay stored.</summary>
        ValuesKept,
    }

    /// <summary>Each case lays its fault out under the test's folder and returns the settings path.</summary>
    public static TheoryData<string, Outcome> Cases => new()
    {
        { "garbage", Outcome.KeptAside },
        { "empty", Outcome.KeptAside },
        { "a JSON string", Outcome.KeptAside },
        { "JSON null", Outcome.KeptAside },
        { "an object where the word belongs", Outcome.ValuesKept },
        { "a number among the settings", Outcome.ValuesKept },
        { "an enormous sparse file", Outcome.KeptAside },
        { "a FIFO", Outcome.KeptAside },
        { "a link to /dev/zero", Outcome.KeptAside },
        { "a link into a dotfiles folder", Outcome.Saved },
        { "a temporary file left by a killed save", Outcome.Saved },
        { "an unknown word and a key of someone else", Outcome.Saved },
        { "a missing config folder three levels deep", Outcome.Saved },
        { "a folder that cannot be created", Outcome.CannotWrite },
        { "a folder where the file should be", Outcome.CannotWrite },
    };

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_game_starts_plays_and_loses_nothing(string fault, Outcome outcome)
    {
        var path = Lay(fault);
        var before = Snapshot(path);

        // A FIFO or a device read as a file would block or never end: the test fails instead of hanging.
        using var store = await Task.Run(() => new JsonFileSettingsStore(path, log)).WaitAsync(TimeSpan.FromSeconds(20));
        var host = new HeadlessHost(GameApp.Configure, seed: fault.Length, settings: store);

        // Start: the menu shows; an unknown word selects nothing and stays stored as it was.
        host.Start(GameApp.FirstScene);
        Assert.Equal(MenuScene.Name, host.Scene.Name);
        if (fault.StartsWith("an unknown word", StringComparison.Ordinal))
        {
            Assert.Equal(Rules.Level.Medium, host.Scene.Find("MainMenu")!.Require<MainMenu>().Level);
            Assert.Equal(before.Bytes, File.ReadAllBytes(path));
        }

        // A friends match without touching the difficulty, left through the confirmation.
        Assert.True(host.Tap("VsFriendsButton"));
        Assert.True(host.Tap("FourPlayersButton"));
        Assert.True(Person.Play(host, 60) >= 10, "the friends match did not play");
        Person.Leave(host);
        if (fault.StartsWith("an unknown word", StringComparison.Ordinal))
        {
            Assert.Equal(before.Bytes, File.ReadAllBytes(path));
        }

        // A computer match at hard.
        Assert.True(host.Tap("VsAIButton"));
        Assert.True(host.Tap("HardButton"));
        Assert.True(host.Tap("TwoPlayersAIButton"));
        Assert.Equal(BoardScene.Name, host.Scene.Name);
        Assert.Equal(Rules.Level.Hard, host.Scene.Find("Match")!.Require<Ludo.Board.BoardPresenter>().Setup.Level);
        Assert.True(Person.Play(host, 60, seed: 2) >= 10, "the computer match did not play");
        Person.Leave(host);
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));

        var lines = log.Lines.ToList();
        var aside = Directory.GetFiles(folder, "*.unreadable-*", SearchOption.AllDirectories);
        switch (outcome)
        {
            case Outcome.KeptAside:
                var kept = Assert.Single(aside);
                Assert.Equal(before, Snapshot(kept));
                Assert.Contains(kept, Assert.Single(lines));
                Assert.Equal("hard", NextRun(path));
                break;
            case Outcome.Saved:
                Assert.Empty(aside);
                Assert.Empty(lines);
                Assert.Equal("hard", NextRun(path));
                if (fault.StartsWith("an unknown word", StringComparison.Ordinal))
                {
                    Assert.Equal("kept", ReadJson(path)["Someone.Else"]);
                }

                if (fault.StartsWith("a link", StringComparison.Ordinal))
                {
                    Assert.NotNull(new FileInfo(path).LinkTarget);
                    Assert.Contains("hard", File.ReadAllText(Path.Combine(folder, "dotfiles", "ludo", "settings.json")));
                }

                break;
            case Outcome.ValuesKept:
                Assert.Empty(aside);
                Assert.Contains("is not text; kept as it is", Assert.Single(lines));
                Assert.Equal("hard", NextRun(path));
                if (fault == "a number among the settings")
                {
                    // The stored level was not reset by the stranger beside it: the restore found "hard".
                    Assert.Equal(0.5, JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("volume").GetDouble());
                }

                break;
            case Outcome.CannotWrite:
                Assert.Empty(aside);
                Assert.Contains("playing on without saving", Assert.Single(lines));
                Assert.Equal(before, Snapshot(path));
                break;
        }

        Assert.Empty(Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }

    private string Lay(string fault)
    {
        var path = Path.Combine(folder, "settings.json");
        switch (fault)
        {
            case "garbage":
                var noise = new byte[4096];
                new Random(8).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "a JSON string":
                File.WriteAllText(path, "\"hard\"");
                break;
            case "JSON null":
                File.WriteAllText(path, "null");
                break;
            case "an object where the word belongs":
                File.WriteAllText(path, "{\"AILevel\": {\"word\": \"hard\"}}");
                break;
            case "a number among the settings":
                File.WriteAllText(path, "{\"AILevel\": \"medium\", \"volume\": 0.5}");
                break;
            case "a link into a dotfiles folder":
                var dotfiles = Directory.CreateDirectory(Path.Combine(folder, "dotfiles", "ludo")).FullName;
                File.WriteAllText(Path.Combine(dotfiles, "settings.json"), "{\"AILevel\": \"easy\"}");
                File.CreateSymbolicLink(path, Path.Combine(dotfiles, "settings.json"));
                break;
            case "a temporary file left by a killed save":
                File.WriteAllText(path, "{\"AILevel\": \"easy\"}");

                // Named as a save names it, by a process id above Linux's largest.
                File.WriteAllText($"{path}.4194305.0123456789abcdef0123456789abcdef.tmp", "{\"AILevel\": \"me");
                break;
            case "an unknown word and a key of someone else":
                File.WriteAllText(path, "{\"AILevel\": \"master\", \"Someone.Else\": \"kept\"}");
                break;
            case "a missing config folder three levels deep":
                return Path.Combine(folder, "a", "b", "c", "settings.json");
            case "a folder that cannot be created":
                // A regular file where a folder of the path should be: nobody, root included, can create it.
                File.WriteAllText(Path.Combine(folder, "blocker"), "");
                return Path.Combine(folder, "blocker", "Ludo", "settings.json");
            case "a folder where the file should be":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            default:
                if (!OddFiles.TryLay(path, fault, "{\"AILevel\": \"hard\", \"pad\": \""u8, 3L << 30))
                {
                    throw new ArgumentException(fault);
                }

                break;
        }

        return path;
    }

    /// <summary>What the next run of the game reads for the level.</summary>
    private string? NextRun(string path) =>
        new JsonFileSettingsStore(path, new DebugLog()).TryGet(MainMenu.AILevelKey, out var v) ? v : null;


    private static Dictionary<string, string> ReadJson(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path))!;

    /// <summary>A file's length and, for the small ones, its bytes (an enormous file is compared by length and its head).</summary>
    private static FileSnapshot Snapshot(string path)
    {
        if (RegularFile.NotRegular(path) is { } kind && !Directory.Exists(path))
        {
            return new FileSnapshot(-3, System.Text.Encoding.UTF8.GetBytes(kind));
        }

        if (!File.Exists(path))
        {
            return new FileSnapshot(Directory.Exists(path) ? -2 : -1, null);
        }

        var length = new FileInfo(path).Length;
        if (length <= 1 << 20)
        {
            return new FileSnapshot(length, File.ReadAllBytes(path));
        }

        using var s = File.OpenRead(path);
        var head = new byte[64];
        s.ReadExactly(head);
        return new FileSnapshot(length, head);
    }

    private sealed record FileSnapshot(long Length, byte[]? Bytes)
    {
        public bool Equals(FileSnapshot? other) =>
            other is not null && Length == other.Length && (Bytes ?? []).AsSpan().SequenceEqual(other.Bytes ?? []);

        public override int GetHashCode() => Length.GetHashCode();

        public override string ToString() => $"{Length} bytes: {Convert.ToHexString(Bytes ?? [])[..Math.Min(80, 2 * (Bytes?.Length ?? 0))]}";
    }
}
