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
