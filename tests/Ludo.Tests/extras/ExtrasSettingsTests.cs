/*
 * Checks that ExtrasSettings.Load takes values from the settings file in a folder and keeps the
 * default for whatever is missing or unusable. The shipped file is read from the running program's
 * own folder; the other tests use a temporary one that Dispose deletes.
 */
using Ludo.Engine;
using Ludo.Extras;

namespace Ludo.Tests.Extras;

public sealed class ExtrasSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every row gets its own folder and no
    /// file carries over.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-extras-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Shipped_file_beside_the_executable_holds_all_five_settings()
    {
        var log = new DebugLog();

        var shipped = ExtrasSettings.Load(AppContext.BaseDirectory, log);

        Assert.Equal(ExtrasSettings.Defaults, shipped);
        // A missing file would give the defaults as well, but with a log line, so the empty log
        // proves that the file was found and read.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(null, "no ")]
    [InlineData("{ not json", "cannot read")]
    [InlineData("[\"https://example.com\"]", "cannot read")]
    [InlineData("{}", null)]
    [InlineData("{\"bannerAdUnit\": 5, \"storePageAddress\": null}", null)]
    public void Missing_or_unreadable_settings_fall_back_to_the_defaults(string? content, string? logged)
    {
        // Null content means that no file is written at all, which is the case expected to log "no
        // ".
        if (content is not null)
        {
            File.WriteAllText(Path.Combine(folder, ExtrasSettings.FileName), content);
        }

        var log = new DebugLog();

        Assert.Equal(ExtrasSettings.Defaults, ExtrasSettings.Load(folder, log));
        if (logged is null)
        {
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Contains(log.Lines, l => l.StartsWith($"Extras: {logged}", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Each_key_present_replaces_its_default()
    {
        File.WriteAllText(Path.Combine(folder, ExtrasSettings.FileName), """
            { "storePageAddress": "https://store.example/dev/42", "advertAppId": "app~1", "rewardedAdUnit": "rw/3" }
            """);

        var read = ExtrasSettings.Load(folder, new DebugLog());

        // Keys and properties can differ in name, as advertAppId fills AppId. The banner and
        // interstitial units are not in the file and keep their defaults.
        Assert.Equal(ExtrasSettings.Defaults with { StorePageAddress = "https://store.example/dev/42", AppId = "app~1", RewardedAdUnit = "rw/3" }, read);
    }
}
