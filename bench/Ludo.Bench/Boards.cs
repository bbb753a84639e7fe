using System.Numerics;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Bench;

/// <summary>Headless boards in the states the benchmarks measure.</summary>
internal static class Boards
{
    /// <summary>
    /// A four-player board in steady play: the bot plays Red against the computer until most tokens are out;
    /// the exit confirmation opens while a computer colour is about to roll, so after its roll the evaluation
    /// waits in one-second steps; and one token walks the track for as long as the benchmark runs.
    /// </summary>
    public static HeadlessHost SteadyPlay(int seed = 7)
    {
        var host = new HeadlessHost(GameApp.Configure, seed, recordSounds: false);
        host.Start(GameApp.FirstScene);
        var bot = new Bot(seed, new BotJourney(VsComputer: true, Players: 4, Level: "hard"));
        BoardPresenter? game = null;
        while (game is null || Out(game.Match) < 8 || game.TokenMoving || !game.Match.ComputerRollDue)
        {
            if (bot.Next(host.Scene, host.Time) is { } p)
            {
                host.Give(p);
            }

            host.Frame();
            game ??= host.Scene.Find("Match")?.Get<BoardPresenter>();
            if (host.Time > 4000)
            {
                throw new InvalidOperationException("the board never got busy");
            }
        }

        host.HoldKey(Key.Escape);
        host.RunSeconds(1.5);
        if (!game.ExitOpen || game.Match.Roll == 0)
        {
            throw new InvalidOperationException("the computer's roll did not come while the confirmation was open");
        }

        // One token of the colour to play walks a lap of the track; the benchmark keeps it on the first part
        // of the lap, where it moves fastest, so it never arrives.
        var mover = FirstOut(game.Match);
        var cells = BoardMap.Path(mover.Colour);
        var lap = new List<Vector3>(52);
        for (var i = 0; i < 52; i++)
        {
            lap.Add(game.Views.Cells[cells[i].Id].Position);
        }

        Walker = host.Scene.Tweens.Path(game.Views.Tokens[mover.Index], lap, 125);
        host.Frames(30);
        return host;
    }

    /// <summary>The endless walk of <see cref="SteadyPlay"/>'s moving token.</summary>
    public static Tween? Walker { get; private set; }

    /// <summary>Keeps the walk going: back to the start of the lap before the ease-out slows it.</summary>
    public static void KeepWalking(Tween walk)
    {
        if (walk.Elapsed > walk.Duration * 0.75f)
        {
            walk.Elapsed = 0;
        }
    }

    private static int Out(Match g)
    {
        var n = 0;
        foreach (var t in Token.All)
        {
            n += g.OnTrack(t) ? 1 : 0;
        }

        return n;
    }

    private static Token FirstOut(Match g)
    {
        foreach (var t in Token.All)
        {
            if (g.OnTrack(t))
            {
                return t;
            }
        }

        return Token.All[0];
    }
}
