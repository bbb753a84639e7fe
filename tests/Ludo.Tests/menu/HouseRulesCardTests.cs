/*
 * Plays through the menu in a headless host, pressing buttons by name, to follow a house rule from
 * its card into the settings and on into a match. Each test fills a settings store, hands it to
 * the host and starts the first scene. The first test then reads the same store back after DONE is
 * pressed, before the player count starts the board. The second checks that stored rules are named
 * in the how-to-play text and that the host form opens the same card.
 */
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Menu;

/// <summary>The HOUSE RULES card: reached from each screen that starts a match, kept with the settings, played by the match started next.</summary>
public sealed class HouseRulesCardTests
{
    // the mode button, the count button, the stored choice, the variant pressed on the card, what is stored, what the match plays
    [Theory]
    [InlineData("VsFriendsButton", "FourPlayersButton", null, "blocks", "blocks", HouseRules.Blocks)]
    [InlineData("VsAIButton", "FourPlayersAIButton", "teams", "threeSixes", "teams,threeSixes", HouseRules.Teams | HouseRules.ThreeSixes)]
    [InlineData("VsAIButton", "TwoPlayersAIButton", "teams,later", "noSafeStars", "noSafeStars,teams", HouseRules.NoSafeStars)]
    [InlineData("VsFriendsButton", "ThreePlayersButton", "blocks", "blocks", "", HouseRules.None)]
    public void The_card_toggles_a_variant_the_settings_keep_it_and_the_next_match_plays_it(string mode, string count, string? stored, string pressed, string kept, HouseRules played)
    {
        var settings = new MemorySettingsStore();
        if (stored is not null)
        {
            // With null the key stays missing, so the card starts from no stored choice at all.
            settings.Set("HouseRules", stored);
        }

        var host = new HeadlessHost(GameApp.Configure, settings: settings);
        host.Start(GameApp.FirstScene);
        host.Tap(mode);
        var screen = mode == "VsFriendsButton" ? "FriendsScreen" : "AIScreen";

        Assert.True(host.Tap(screen + "HouseRulesButton"));
        Assert.True(host.Scene.Find(HouseRulesPanel.LayerName)!.ActiveSelf);
        Assert.True(host.Tap($"HouseRule{pressed}Button"));
        Assert.True(host.Tap("HouseRulesDoneButton"));
        // Pressing a variant toggles it: "blocks" over a stored "blocks" leaves an empty list, but
        // the key is still written.
        Assert.True(settings.TryGet("HouseRules", out var written));
        Assert.Equal(kept, written);

        Assert.True(host.Tap(count));
        // What is kept and what is played can differ. With "teams,later" stored and noSafeStars
        // pressed, "noSafeStars,teams" is kept without the unknown word, yet the two-player match
        // plays NoSafeStars alone.
        Assert.Equal(played, host.Scene.Find("Match")!.Require<BoardPresenter>().Setup.HouseRules);
        var line = host.Scene.Find("HouseRulesLine");
        Assert.Equal(played != HouseRules.None, line is not null);
        // With no rules in play the line object is absent, so both sides are null.
        Assert.Equal(played == HouseRules.None ? null : "HOUSE RULES: " + played.Titles(), line?.Require<TextLabel>().Text);
    }

    [Fact]
    public void The_hosts_form_has_the_button_too_and_how_to_play_names_the_rules_chosen()
    {
        var settings = new MemorySettingsStore();
        settings.Set("HouseRules", "quickStart,oneOrSix");
        var host = new HeadlessHost(GameApp.Configure, settings: settings);
        host.Start(GameApp.FirstScene);

        Assert.True(host.Tap("HowToPlayButton"));
        Assert.Equal("House rules: QUICK START, ONE OR SIX.", host.Scene.Find("HowToPlayHouseRules")!.Require<TextLabel>().Text);
        host.PressKey(Key.Escape);
        host.Frame();

        Assert.True(host.Tap("PlayOnlineButton"));
        Assert.True(host.Tap("HostRoomButton"));
        Assert.True(host.Tap("HostScreenHouseRulesButton"));
        Assert.True(host.Scene.Find(HouseRulesPanel.LayerName)!.ActiveSelf);
    }
}
