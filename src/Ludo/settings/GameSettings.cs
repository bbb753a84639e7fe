using System.Globalization;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Settings;

/// <summary>The game's speeds: the clock runs this many times as fast.</summary>
public enum GameSpeed
{
    Normal = 1,
    Fast = 2,
    Faster = 4,
}

/// <summary>
/// The player's settings beyond the difficulty: volume and mute, game speed, full screen, UI scale. Kept in the same
/// store as "AILevel", each under a key of its own, and applied to the app run whenever one changes.
/// A stored value that cannot be read leaves its default in place and stays as it was until changed.
/// </summary>
public sealed class GameSettings
{
    public const string VolumeKey = "Volume";
    public const string MutedKey = "Muted";
    public const string SpeedKey = "GameSpeed";
    public const string FullScreenKey = "FullScreen";
    public const string UiScaleKey = "UiScale";

    /// <summary>The UI scales offered, in per cent.</summary>
    public static readonly int[] UiScales = [100, 125, 150];
    public const string HouseRulesKey = "HouseRules";

    /// <summary>Volume moves in tenths.</summary>
    public const int VolumeSteps = 10;

    private static readonly (string Word, GameSpeed Speed)[] Speeds = [("normal", GameSpeed.Normal), ("fast", GameSpeed.Fast), ("faster", GameSpeed.Faster)];

    private readonly AppRun app;

    /// <summary>The settings of an app run, read from its store and applied to it.</summary>
    public GameSettings(AppRun app)
    {
        this.app = app;
        Load(app.Settings);
        Apply();
    }

    /// <summary>0 to <see cref="VolumeSteps"/>.</summary>
    public int Volume { get; private set; } = VolumeSteps;

    public bool Muted { get; private set; }

    public GameSpeed Speed { get; private set; } = GameSpeed.Normal;

    public bool FullScreen { get; private set; }

    /// <summary>One of <see cref="UiScales"/>: how much larger the text and the tokens' numerals are drawn.</summary>
    public int UiScale { get; private set; } = 100;

    /// <summary>The house rules the menu's matches play, as the HOUSE RULES card left them.</summary>
    public HouseRules HouseRules { get; private set; }

    public static string Word(GameSpeed speed) => Array.Find(Speeds, s => s.Speed == speed).Word;

    public void SetVolume(int volume)
    {
        Volume = Math.Clamp(volume, 0, VolumeSteps);
        Save(VolumeKey, Volume.ToString(CultureInfo.InvariantCulture));
    }

    public void SetMuted(bool muted)
    {
        Muted = muted;
        Save(MutedKey, muted ? "true" : "false");
    }

    public void SetSpeed(GameSpeed speed)
    {
        Speed = speed;
        Save(SpeedKey, Word(speed));
    }

    public void SetFullScreen(bool fullScreen)
    {
        FullScreen = fullScreen;
        Save(FullScreenKey, fullScreen ? "true" : "false");
    }

    public void SetUiScale(int percent)
    {
        if (Array.IndexOf(UiScales, percent) < 0)
        {
            return;
        }

        UiScale = percent;
        Save(UiScaleKey, percent.ToString(CultureInfo.InvariantCulture));
    }

    public void SetHouseRules(HouseRules rules)
    {
        HouseRules = rules & HouseRuleNames.Every;
        Save(HouseRulesKey, string.Join(",", HouseRules.Names()));
    }

    /// <summary>Puts the stored choices back in force after something overrode them for a while (FINISH).</summary>
    public void Reapply() => Apply();

    private void Load(ISettingsStore store)
    {
        if (store.TryGet(VolumeKey, out var v) && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var volume) && volume <= VolumeSteps)
        {
            Volume = volume;
        }

        if (store.TryGet(MutedKey, out var m) && bool.TryParse(m, out var muted))
        {
            Muted = muted;
        }

        if (store.TryGet(SpeedKey, out var sp))
        {
            foreach (var (word, speed) in Speeds)
            {
                if (string.Equals(sp, word, StringComparison.Ordinal))
                {
                    Speed = speed;
                }
            }
        }

        if (store.TryGet(UiScaleKey, out var u) && int.TryParse(u, NumberStyles.None, CultureInfo.InvariantCulture, out var scale) && Array.IndexOf(UiScales, scale) >= 0)
        {
            UiScale = scale;
        }

        if (store.TryGet(FullScreenKey, out var f) && bool.TryParse(f, out var full))
        {
            FullScreen = full;
        }

        // A name this version does not know (a later one's variant) is left out; the rest still hold.
        if (store.TryGet(HouseRulesKey, out var h) && h is { Length: <= 200 })
        {
            foreach (var name in h.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                HouseRules |= HouseRuleNames.All.FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.Ordinal))?.Rule ?? HouseRules.None;
            }
        }
    }

    private void Save(string key, string value)
    {
        app.Settings.Set(key, value);
        Apply();
    }

    private void Apply()
    {
        app.Volume = Muted ? 0f : (float)Volume / VolumeSteps;
        app.Speed = (int)Speed;
        app.FullScreen = FullScreen;
        app.TextScale = UiScale / 100f;
    }
}
