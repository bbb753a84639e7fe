using Ludo.Hosts.Desktop;

namespace Ludo.Tests.Desktop;

/// <summary>
/// The system font remembered from the last start serves only while it is still there as it was; anything else
/// in the memory sends the start to fontconfig again, and the answer is remembered in its place.
/// </summary>
public sealed class FontMemoryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-font-memory-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>What the memory holds (a copy of the system font stands where fontconfig would never look), and whether it is used.</summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "the copy and its length", true },
        { "the copy and another length", false },
        { "a file that is gone", false },
        { "a truncated copy and its length", false },
        { "a relative path", false },
        { "a file that is not a font", false },
        { "one line", false },
        { "binary noise", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_remembered_font_serves_only_while_it_is_as_it_was(string memory, bool used)
    {
        var system = Fonts.FindSystemFont() ?? throw new InvalidOperationException("no system font here (fonts-dejavu-core, which .ci/run installs)");
        var bytes = File.ReadAllBytes(system);
        var copy = Path.Combine(folder, "copy.ttf");
        File.WriteAllBytes(copy, memory == "a truncated copy and its length" ? bytes[..20_000] : bytes);
        var notFont = Path.Combine(folder, "notes.txt");
        File.WriteAllBytes(notFont, bytes);
        var length = memory == "a truncated copy and its length" ? 20_000 : bytes.Length;
        var file = Path.Combine(folder, Fonts.RememberedFont);
        switch (memory)
        {
            case "the copy and its length" or "a truncated copy and its length":
                File.WriteAllText(file, $"{copy}\n{length}\n");
                break;
            case "the copy and another length":
                File.WriteAllText(file, $"{copy}\n{length - 1}\n");
                break;
            case "a file that is gone":
                File.WriteAllText(file, $"{Path.Combine(folder, "gone.ttf")}\n{length}\n");
                break;
            case "a relative path":
                File.WriteAllText(file, $"copy.ttf\n{length}\n");
                break;
            case "a file that is not a font":
                File.WriteAllText(file, $"{notFont}\n{length}\n");
                break;
            case "one line":
                File.WriteAllText(file, copy);
                break;
            case "binary noise":
                File.WriteAllBytes(file, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919))]);
                break;
        }

        var found = Fonts.FindSystemFontFile(folder);

        Assert.NotNull(found);
        Assert.Equal(used ? copy : system, found.File);
        Assert.Equal(File.ReadAllBytes(found.File), found.Bytes);

        // Asked again, the answer is what the next start remembers.
        var remembered = File.ReadAllText(file).Split('\n');
        Assert.Equal(used ? copy : system, remembered[0]);
        Assert.Equal(found.Bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), remembered[1]);
        Assert.Single(Directory.GetFiles(folder, $"{Fonts.RememberedFont}*"));
    }
}
