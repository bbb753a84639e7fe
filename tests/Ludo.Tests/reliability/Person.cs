using Ludo.Board;
using Ludo.Hosts.Headless;
using Ludo.Rules;

namespace Ludo.Tests.Reliability;

/// <summary>A person's part in a headless match: roll when the dice takes a press, pick a highlighted token when the pick is theirs.</summary>
internal static class Person
{
    public static BoardPresenter Game(HeadlessHost host) => host.Scene.AllComponents<BoardPresenter>().Single();

    /// <summary>Queues this frame's press, if a person has one to make.</summary>
    public static void Act(HeadlessHost host, Random picks)
    {
        var game = Game(host);
        if (game.Views.DiceButton.AcceptsPress)
        {
            host.PressAt(game.Views.DiceButton.Owner.DrawRect.Center);
        }
        else if (game.Match.PickOffered)
        {
            var shown = Token.All.Where(t => game.Views.Borders[t.Index].ActiveInHierarchy).ToList();
            if (shown.Count > 0)
            {
                host.PressAt(game.Views.Borders[shown[picks.Next(shown.Count)].Index].DrawRect.Center);
            }
        }
    }

    /// <summary>Plays <paramref name="seconds"/> of game time as the person; returns how many dice rolls were heard.</summary>
    public static int Play(HeadlessHost host, double seconds, int seed = 1)
    {
        var picks = new Random(seed);
        var rolls = host.Audio.Played.Count(s => s == "dice");
        var end = host.Time + seconds;
        while (host.Time < end && !Game(host).Match.Over)
        {
            Act(host, picks);
            host.Frame();
        }

        return host.Audio.Played.Count(s => s == "dice") - rolls;
    }

    /// <summary>Leaves the match through the back key and YES.</summary>
    public static void Leave(HeadlessHost host)
    {
        host.HoldKey(Ludo.Engine.Key.Escape);
        host.Frame();
        Assert.True(host.Tap("YesButton"), "the exit confirmation did not open");
        Assert.Equal(Ludo.Scenes.MenuScene.Name, host.Scene.Name);
    }
}
