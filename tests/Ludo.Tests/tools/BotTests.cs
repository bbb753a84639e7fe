/*
 * Plays the game headlessly from its first scene, with a Bot pressing in place of a person. Both
 * tests run the same loop: ask the bot for a press given the current scene and time, hand any
 * press to the host, then advance one frame. The host's clock bounds the loop, so a bot that
 * stalls ends in a failed assertion instead of a hang.
 */
using Ludo.Hosts.Headless;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Tools;

namespace Ludo.Tests.Tools;

public class BotTests
{
    [Fact]
    public void Against_the_computer_the_bot_sets_the_match_up_through_the_menu_and_presses_only_on_Reds_turns()
    {
        var host = new HeadlessHost(GameApp.Configure, seed: 5, recordSounds: false);
        host.Start(GameApp.FirstScene);
        var bot = new Bot(5, new BotJourney(VsComputer: true, Players: 2, Level: "hard"));
        var presses = 0;
        while (!bot.Finished && host.Time < 3000)
        {
            if (bot.Next(host.Scene, host.Time) is { } p)
            {
                // Presses made before there is a game, or with the results panel up, are exempt.
                // The turn is read before host.Give, while it is still the one the bot pressed on.
                if (bot.Game is { } g && !g.Views.ResultsPanel.ActiveSelf)
                {
                    Assert.Equal(Colour.Red, g.Match.Turn);
                }

                presses++;
                host.Give(p);
            }

            host.Frame();
        }

        Assert.True(bot.Finished, "the match should reach the results panel");
        Assert.Equal(BoardScene.Name, host.Scene.Name);
        var setup = host.Scene.Find("Match")!.Require<Ludo.Board.BoardPresenter>().Setup;
        Assert.Equal(2, setup.Players);
        Assert.True(setup.VsComputer);
        Assert.Equal(Level.Hard, setup.Level);
        Assert.True(host.Settings.TryGet(MainMenu.AILevelKey, out var stored) && stored == "hard");
        Assert.True(presses > 10);
    }

    [Fact]
    public void At_a_persons_pace_the_bot_waits_before_each_press()
    {
        var host = new HeadlessHost(GameApp.Configure, seed: 2, recordSounds: false);
        host.Start(GameApp.FirstScene);
        var bot = new Bot(2, new BotJourney(VsComputer: false, Players: 4, Level: null), reactionSeconds: Bot.HumanReaction);
        var pressedAt = new List<double>();
        while (pressedAt.Count < 6 && host.Time < 120)
        {
            if (bot.Next(host.Scene, host.Time) is { } p)
            {
                pressedAt.Add(host.Time);
                host.Give(p);
            }

            host.Frame();
        }

        Assert.Equal(6, pressedAt.Count);
        // The first wait is measured from time zero, with 1e-9 s of slack for floating-point
        // rounding.
        Assert.True(pressedAt[0] >= Bot.HumanReaction - 1e-9);
        for (var i = 1; i < pressedAt.Count; i++)
        {
            Assert.True(pressedAt[i] - pressedAt[i - 1] >= Bot.HumanReaction, $"press {i} came {pressedAt[i] - pressedAt[i - 1]:0.000} s after the one before");
        }
    }
}
