using System.Runtime.InteropServices;
using Ludo.Engine;
using Ludo.Extras;
using Ludo.Hosts.Desktop;

namespace Ludo.Tests.Reliability;

/// <summary>
/// Every file the game reads besides its settings (those have their own table, <see cref="SettingsFaultTests"/>),
/// under every fault a file can have: each is refused quickly and the game falls back (the built-in extras, the
/// built-in font) instead of hanging on a FIFO, reading /dev/zero until memory runs out, or handing raylib a
/// truncated font to crash on.
/// </summary>
[Trait("Needs", "display")]
public sealed class FileFaultTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-files-").FullName;

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in new[] { ExtrasSettings.FileName, "font" })
        {
            foreach (var fault in new[] { "a FIFO", "a link to /dev/zero", "an enormous sparse file", "truncated", "garbage", "empty", "a folder" })
            {
                cases.Add(file, fault);
            }
        }

        return cases;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_file_at_fault_is_refused_and_the_game_falls_back(string file, string fault)
    {
        var path = Lay(file, fault);

        var accepted = await Task.Run(() => Read(file, path)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(accepted);
    }

    [Theory]
    [InlineData(ExtrasSettings.FileName)]
    [InlineData("font")]
    public void The_real_file_is_read(string file) => Assert.True(Read(file, Original(file)));

    [NoFontsWindowFact]
    public void A_truncated_font_where_the_game_looks_for_one_leaves_it_the_built_in_font()
    {
        // The first 20,000 bytes of the real font, at the path the game falls back to, and nothing else for
        // fontconfig to find: raylib's loader used to take the process down on it.
        using var game = new FaultProcess();
        var truncated = Path.Combine(game.Folder, "truncated.ttf");
        File.WriteAllBytes(truncated, File.ReadAllBytes(Original("font"))[..20_000]);
        game.Wrapper.AddRange(["unshare", "-m", "sh", "-c",
            "mount -t tmpfs none /usr/share/fonts && mkdir -p /usr/share/fonts/truetype/dejavu && " +
            "cp \"$0\" /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf && exec \"$@\"", truncated]);

        var (exit, stdout, stderr) = game.Run("--frames", "30");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Empty(stdout + stderr);
        Assert.Contains("Fonts: no system font found; using the built-in font", game.Log);
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    [InlineData("an enormous sparse file")]
    public async Task A_stored_save_at_fault_is_set_aside_with_one_line(string fault)
    {
        var save = Path.Combine(folder, Ludo.Resume.SaveFile.FileName);
        Assert.True(OddFiles.TryLay(save, fault, "{\"version\":1,\"players\":2,\"decisions\":[\""u8, 5L << 30));
        var log = new DebugLog();

        var found = await Task.Run(() => new Ludo.Resume.SaveFile(folder, log).Read()).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(found);
        Assert.False(File.Exists(save) || RegularFile.NotRegular(save) is not null, "left in place");
        Assert.Single(Directory.GetFiles(folder, Ludo.Resume.SaveFile.FileName + ".unreadable-*"));
        Assert.Contains("cannot be resumed", Assert.Single(log.Lines));
    }

    [Fact]
    public async Task A_FIFO_laid_after_the_path_was_looked_at_is_refused_by_what_was_opened()
    {
        // The look at the path and the open are two steps: what the open got is judged again, without blocking.
        var path = Path.Combine(folder, "late");
        Assert.True(OddFiles.TryLay(path, "a FIFO", [], 0));

        var refused = await Assert.ThrowsAsync<InvalidDataException>(() => Task.Run(() => RegularFile.OpenUnblocked(path)).WaitAsync(TimeSpan.FromSeconds(20)));

        Assert.Equal("it is not a regular file", refused.Message);
    }

    /// <summary>The faults of a file given on the command line, and the reason each is refused with.</summary>
    public static TheoryData<string, string, string> Given()
    {
        (string Fault, string Says)[] faults =
        [
            ("a FIFO", "it is a FIFO, not a regular file"),
            ("a link to /dev/zero", "it is a character device, not a regular file"),
            ("a folder", "it is a folder, not a regular file"),
            ("no file name", "no file name"),
            ("an enormous sparse file", "line 2 runs past"),
            ("a line with no end", "line 1 runs past"),
            ("7 players", "impossible setup: 7 players, not 2 to 4"),
            ("1 player", "impossible setup: 1 player, not 2 to 4"),
            ("seats [3,3,3,3]", "impossible setup: RED's seat 3, neither a person (0) nor a level"),
            ("seats [0,-5,0,0]", "impossible setup: BLUE's seat -5, neither a person (0) nor a level"),
            ("level 7", "impossible setup: level 7, none of easy (1), medium (5), hard (10) or expert (20)"),
            ("a roll of 3.5", "\"value\" is 3.5, not a whole number from 1 to 6"),
            ("a roll of 1e10", "\"value\" is 1e10, not a whole number from 1 to 6"),
            ("nested 10,000 deep", "maximum configured depth"),
        ];
        var cases = new TheoryData<string, string, string>();
        foreach (var command in new[] { "check-trace", "--replay" })
        {
            // A folder given to check-trace is a folder of traces.
            foreach (var (fault, says) in faults.Where(f => command == "--replay" || f.Fault != "a folder"))
            {
                cases.Add(command, fault, says);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Given))]
    public async Task A_hostile_file_on_the_command_line_is_refused_in_one_line(string command, string fault, string says)
    {
        var path = LayTrace(fault);
        using var game = new FaultProcess();

        var run = Task.Run(() => command == "check-trace" ? game.Run(command, path) : game.Run(command, path, "--frames", "1"));
        var (exit, stdout, stderr) = await run.WaitAsync(TimeSpan.FromSeconds(60));

        // A trace that was read but does not hold up is a failing match (exit 1, and check-trace's count after
        // it); one that could not be read at all is a command-line fault, as any other argument's.
        var read = command == "check-trace" && Forged.Contains(fault);
        Assert.Equal(read ? 1 : Program.BadArguments, exit);
        var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(read ? ["0 of 1 matches pass"] : [], lines.Skip(1));
        Assert.Contains(path.Length > 0 ? path : "\"\"", lines[0]);
        Assert.Contains(says, lines[0]);
        Assert.False(File.Exists(game.LogPath), "the window started");
    }

    [Theory]
    [MemberData(nameof(Given))]
    public async Task A_hostile_file_is_read_within_bounds(string command, string fault, string says)
    {
        var path = LayTrace(fault);

        // On a thread of its own, so that what it allocates is its own count.
        var allocated = await Task.Factory.StartNew(
            () =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var why = command == "check-trace"
                    ? Ludo.Tools.CheckTraceCommand.Run([path], new StringWriter()) == 0 ? null : "refused"
                    : Ludo.Replay.Watching.FileProblem(path);
                Assert.NotNull(why);
                return GC.GetAllocatedBytesForCurrentThread() - before;
            },
            TaskCreationOptions.LongRunning).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(allocated < 300L << 20, $"{says}: {allocated >> 20} MB allocated");
    }

    private static readonly string[] Forged = ["7 players", "1 player", "seats [3,3,3,3]", "seats [0,-5,0,0]", "level 7", "a roll of 3.5", "a roll of 1e10", "nested 10,000 deep"];

    /// <summary>A real trace of a 4-player match, then <paramref name="fault"/> laid where it was to be read.</summary>
    private string LayTrace(string fault)
    {
        var path = Path.Combine(folder, $"{string.Concat(fault.Where(char.IsAsciiLetterOrDigit))}.jsonl");
        var result = Ludo.Tools.MatchRun.Play(new Ludo.Tools.SimulateOptions(4, false, "medium", 1, 3, 1, null, false), 0, trace: true);
        var lines = System.Text.Encoding.UTF8.GetString(result.Trace!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string Header(string from, string to) => lines[0].Replace(from, to, StringComparison.Ordinal);
        var roll = Array.FindIndex(lines, l => l.StartsWith("{\"type\":\"roll\"", StringComparison.Ordinal));
        string Roll(string value) => System.Text.RegularExpressions.Regex.Replace(lines[roll], "\"value\":\\d", $"\"value\":{value}");
        string[]? forged = fault switch
        {
            "7 players" => [Header("\"players\":4", "\"players\":7"), .. lines[1..]],
            "1 player" => [Header("\"players\":4", "\"players\":1"), .. lines[1..]],
            "seats [3,3,3,3]" => [Header("\"ai\":false,", "\"ai\":false,\"seats\":[3,3,3,3],"), .. lines[1..]],
            "seats [0,-5,0,0]" => [Header("\"ai\":false,", "\"ai\":false,\"seats\":[0,-5,0,0],"), .. lines[1..]],
            "level 7" => [System.Text.RegularExpressions.Regex.Replace(lines[0], "\"level\":\\d+", "\"level\":7"), .. lines[1..]],
            "a roll of 3.5" => [.. lines[..roll], Roll("3.5"), .. lines[(roll + 1)..]],
            "a roll of 1e10" => [.. lines[..roll], Roll("1e10"), .. lines[(roll + 1)..]],
            "nested 10,000 deep" => [$"{{\"type\":\"match\",\"x\":{new string('[', 10_000)}{new string(']', 10_000)}}}", .. lines[1..]],
            _ => null,
        };
        switch (fault)
        {
            case "no file name":
                return "";
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a line with no end":
                Assert.True(OddFiles.TryLay(path, "an enormous sparse file", [], 1L << 30));
                break;
            case "an enormous sparse file":
                // A real header line, then a gigabyte of zeros with no line end.
                Assert.True(OddFiles.TryLay(path, fault, System.Text.Encoding.UTF8.GetBytes(lines[0] + "\n"), 1L << 30));
                break;
            default:
                if (forged is not null)
                {
                    Assert.NotEqual(lines, forged);
                    File.WriteAllLines(path, forged);
                }
                else
                {
                    Assert.True(OddFiles.TryLay(path, fault, [], 0));
                }

                break;
        }

        return path;
    }

    /// <summary>Whether the game takes the file as it is (false: it falls back).</summary>
    private static bool Read(string file, string path)
    {
        if (file == "font")
        {
            return Fonts.Readable(path) is not null;
        }

        var log = new DebugLog();
        var read = ExtrasSettings.Load(Path.GetDirectoryName(path)!, log);
        var fellBack = log.Lines.Any(l => l.StartsWith("Extras: cannot read", StringComparison.Ordinal));
        if (fellBack)
        {
            Assert.Equal(ExtrasSettings.Defaults, read);
        }

        return !fellBack;
    }

    private static string Original(string file) => file == "font"
        ? Fonts.FindSystemFont() ?? throw new InvalidOperationException("no system font here (fonts-dejavu-core, which .ci/run installs)")
        : Path.Combine(AppContext.BaseDirectory, ExtrasSettings.FileName);

    private string Lay(string file, string fault)
    {
        var path = Path.Combine(folder, file == "font" ? "font.ttf" : file);
        var original = File.ReadAllBytes(Original(file));
        switch (fault)
        {
            case "truncated":
                // The first 20,000 bytes of a font: its table directory promises what is not there.
                File.WriteAllBytes(path, original[..Math.Min(original.Length / 2, 20_000)]);
                break;
            case "garbage":
                var noise = new byte[original.Length];
                new Random(3).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            default:
                if (!OddFiles.TryLay(path, fault, original, 5L << 30))
                {
                    throw new ArgumentException(fault);
                }

                break;
        }

        return path;
    }
}
