using Ludo.Hosts.Headless;
using Ludo.Match;
using Ludo.Rules;

namespace Ludo.Tests.Reliability;

/// <summary>A person's part in a headless match: roll when the dice takes a press, pick a highlighted token when the pick is theirs.</summary>
internal static class Person
{
    public static GameScript Game(HeadlessHost host) => host.Scene.AllComponents<GameScript>().Single();

    /// <summary>Queues this frame's press, if a person has one to make.</summary>
    public static void Act(HeadlessHost host, Random picks)
    {
        var game = Game(host);
        if (game.DiceRollButton.AcceptsPress)
        {
            host.PressAt(game.DiceRollButton.Owner.DrawRect.Center);
        }
        else if (game.PickLeftToPerson)
        {
            var shown = Token.All.Where(t => game.borders[t.Index].ActiveInHierarchy).ToList();
            if (shown.Count > 0)
            {
                host.PressAt(game.borders[shown[picks.Next(shown.Count)].Index].DrawRect.Center);
            }
        }
    }

    /// <summary>Plays <paramref name="seconds"/> of game time as the person; returns how many dice rolls were heard.</summary>
    public static int Play(HeadlessHost host, double seconds, int seed = 1)
    {
        var picks = new Random(seed);
        var rolls = host.Audio.Played.Count(s => s == "dice");
        var end = host.Time + seconds;
        while (host.Time < end && Game(host).PlayerTurn != "NONE")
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
