using System.Text;
using System.Text.Json;
using Ludo.Engine;

namespace Ludo.Extras;

/// <summary>
/// The store page address and the advertising identifiers. They ship in "extras.json" beside the
/// executable; a key that is missing or not a text, or a file that is missing or unreadable, falls back to
/// the built-in value.
/// </summary>
public sealed record ExtrasSettings(
    string StorePageAddress,
    string AppId,
    string BannerAdUnit,
    string InterstitialAdUnit,
    string RewardedAdUnit)
{
    public const string FileName = "extras.json";

    public const string StorePageAddressKey = "storePageAddress";
    public const string AppIdKey = "advertAppId";
    public const string BannerAdUnitKey = "bannerAdUnit";
    public const string InterstitialAdUnitKey = "interstitialAdUnit";
    public const string RewardedAdUnitKey = "rewardedAdUnit";

    /// <summary>Far larger than any settings file of ours; anything bigger is not read.</summary>
    private const int MaxBytes = 64 * 1024;

    public static readonly ExtrasSettings Defaults = new(
        StorePageAddress: "https://play.google.com/store/apps/developer?id=Bright+Pebble+Games",
        AppId: "ca-app-pub-5830172946051187~4172603958",
        BannerAdUnit: "ca-app-pub-5830172946051187/2718305946",
        InterstitialAdUnit: "ca-app-pub-5830172946051187/9061847235",
        RewardedAdUnit: "ca-app-pub-5830172946051187/6349280517");

    /// <summary>The app run's settings, read from beside the executable the first time they are needed.</summary>
    public static ExtrasSettings For(ExtrasRun run, DebugLog log) => run.Settings ??= Load(AppContext.BaseDirectory, log);

    /// <summary>Reads <see cref="FileName"/> in <paramref name="folder"/>; says in the log when it falls back to the defaults.</summary>
    public static ExtrasSettings Load(string folder, DebugLog log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path) && RegularFile.NotRegular(path) is null)
            {
                log.Write($"Extras: no {path}; using the built-in store page and advert settings", diagnostic: true);
                return Defaults;
            }

            var bytes = RegularFile.Read(path, MaxBytes);
            var preamble = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(bytes, preamble, bytes.Length - preamble), RegularFile.Json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("it does not hold a JSON object");
            }

            var root = doc.RootElement;
            string Read(string key, string fallback) =>
                root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

            return new ExtrasSettings(
                Read(StorePageAddressKey, Defaults.StorePageAddress),
                Read(AppIdKey, Defaults.AppId),
                Read(BannerAdUnitKey, Defaults.BannerAdUnit),
                Read(InterstitialAdUnitKey, Defaults.InterstitialAdUnit),
                Read(RewardedAdUnitKey, Defaults.RewardedAdUnit));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException or ArgumentException)
        {
            log.Write($"Extras: cannot read {path} ({e.Message}); using the built-in store page and advert settings", diagnostic: true);
            return Defaults;
        }
    }
}

/// <summary>
/// What the store link and the advert helper share for a whole app run. Each piece is made on first use;
/// tests (or a host) set them beforehand to replace the settings, the advertising service or the opener.
/// </summary>
public sealed class ExtrasRun
{
    public ExtrasSettings? Settings { get; set; }

    public IAdvertService? Adverts { get; set; }

    /// <summary>Opens an http or https address; false when nothing could open it.</summary>
    public Func<string, bool>? Opener { get; set; }
}
