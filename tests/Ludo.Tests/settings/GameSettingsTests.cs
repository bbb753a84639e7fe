/*
 * Runs the game in a headless host to check how player settings are stored, restored and applied.
 * Start builds a host over a given settings store and opens the first scene, so two hosts over one
 * file act as two runs of the game. The file-backed test disposes each store before the next opens
 * the same path, while the others keep their values in memory. The speed test plays one seeded
 * match per speed through BotMatch and compares the traces and frame counts.
 */
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Scenes;
using Ludo.Settings;
using Ludo.Tests.Tools;
using Ludo.Tools;

namespace Ludo.Tests.Settings;

public sealed class GameSettingsTests
{
    private static HeadlessHost Start(ISettingsStore store, int seed = 1)
    {
        var host = new HeadlessHost(GameApp.Configure, seed, settings: store, recordSounds: false);
        host.Start(GameApp.FirstScene);
        return host;
    }

    [Fact]
    public void Choices_on_the_settings_card_are_stored_beside_the_level_and_come_back_in_the_next_run()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-settings-");
        try
        {
            var path = Path.Combine(folder.FullName, "settings.json");
            var first = new JsonFileSettingsStore(path, new DebugLog());
            var host = Start(first);
            // Three presses of VolumeDownButton take the volume from 1 to 0.7, which shows only
            // after the unmuting in the second run. Each tap must succeed, since the later buttons
            // are reachable only while the card is open.
            foreach (var button in new[] { "SettingsButton", "VolumeDownButton", "VolumeDownButton", "VolumeDownButton", "SpeedFasterButton", "FullScreenButton", "SettingsDoneButton" })
            {
                Assert.True(host.Tap(button), $"{button} is not shown");
            }

            // M mutes: the volume reads 0 while the chosen level is kept, so pressing M again in
            // the next run brings back 0.7 rather than 1.
            host.PressKeys(Key.M);
            Assert.Equal((0f, 4, true), (host.App.Volume, host.App.Speed, host.App.FullScreen));
            first.Dispose();

            // A new run reads the same file.
            var second = new JsonFileSettingsStore(path, new DebugLog());
            var next = Start(second);
            Assert.Equal((0f, 4, true), (next.App.Volume, next.App.Speed, next.App.FullScreen));
            next.PressKeys(Key.M);
            Assert.Equal(0.7f, next.App.Volume, 3);
            second.Dispose();

            using var stored = new JsonFileSettingsStore(path, new DebugLog());
            Assert.True(stored.TryGet("AILevel", out var level));
            Assert.Equal("easy", level);
            Assert.True(stored.TryGet(GameSettings.SpeedKey, out var speed));
            Assert.Equal("faster", speed);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The "fast" row is the contrast: the same key with an accepted word gives speed 2. In the
    /// other rows speed stays 1, and the volume stays 1 in all five.
    /// </summary>
    [Theory]
    [InlineData("GameSpeed", "FAST", 1)] // words are lower case, as the level's are
    [InlineData("GameSpeed", "fast", 2)]
    [InlineData("Volume", "11", 1)]
    [InlineData("Volume", "-3", 1)]
    [InlineData("Muted", "yes", 1)]
    public void A_stored_value_that_is_not_one_of_ours_leaves_the_default_and_stays_stored(string key, string value, int speed)
    {
        var store = new MemorySettingsStore();
        store.Set(key, value);
        var host = Start(store);
        Assert.Equal((speed, 1f), (host.App.Speed, host.App.Volume));
        // Starting the game must not overwrite the entry it could not use.
        Assert.Equal(value, store.Values[key]);
    }

    [Fact]
    public void The_settings_card_opens_from_the_match_gear_over_the_board_and_escape_closes_it()
    {
        var host = Start(new MemorySettingsStore());
        host.Tap("VsFriendsButton");
        host.Tap("TwoPlayersButton");
        host.Frame();
        Assert.True(host.Tap(BoardControls.GearName));
        Assert.True(host.Scene.Find(SettingsPanel.LayerName)!.ActiveSelf);

        // The card is modal: the dice under it takes no press, and Escape means DONE rather than "leave?".
        Assert.False(host.Tap("Dice") && host.Audio.Played.Contains("dice"));
        host.PressKeys(Key.Escape);
        Assert.False(host.Scene.Find(SettingsPanel.LayerName)!.ActiveSelf);
        Assert.False(host.Scene.Find("ConfirmScreen")!.ActiveSelf);
    }

    /// <summary>
    /// A whole seeded match at each speed: the same events in the same order, in a half and a quarter of the
    /// host's frames. (Their game times differ by the frame a person's press lands in.)
    /// </summary>
    [Fact]
    public void Fast_and_faster_play_the_same_match_in_a_half_and_a_quarter_of_the_frames()
    {
        var normal = Play("normal");
        var fast = Play("fast");
        var faster = Play("faster");
        Assert.Equal(normal.Events, fast.Events);
        Assert.Equal(normal.Events, faster.Events);
        // The margin is two percent either way: if normal took 10,000 frames, fast may take 4,900
        // to 5,100 and faster 2,450 to 2,550.
        Assert.InRange(fast.Frames, normal.Frames * 0.49, normal.Frames * 0.51);
        Assert.InRange(faster.Frames, normal.Frames * 0.245, normal.Frames * 0.255);
    }

    private static (List<string> Events, int Frames) Play(string speed)
    {
        var store = new MemorySettingsStore();
        store.Set(GameSettings.SpeedKey, speed);
        // Match seed 5 and BotMatch's default bot seed are the same for each call, so speed is the
        // only thing that varies.
        var (_, frames, trace) = BotMatch.Play(new BotJourney(VsComputer: true, Players: 4, Level: "hard"), 5, store);
        // Cuts the time field and the comma after it from each line, so
        // {"type":"roll","t":1.5,"value":3} becomes {"type":"roll","value":3} and lines compare
        // equal whatever their times.
        var events = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => System.Text.RegularExpressions.Regex.Replace(line, "\"t\":[0-9.eE+-]+,?", ""))
            .ToList();
        return (events, frames);
    }
}
