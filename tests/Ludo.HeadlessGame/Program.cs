using Ludo;
using Ludo.Board;
using Ludo.Hosts.Headless;
using Ludo.Scenes;
using Ludo.Tools;

// The whole game in the headless host as a process of its own, for tests that kill it: it starts as `--resume`
// does on the state folder it is given, the bot takes the menu to a match between two friends and plays PLAY
// AGAIN after every match, frames as fast as they go. It tells each match's decisions as they are made:
//   board ID       a board loaded the match kept as ID
//   decision ID N D   decision N (from 1) of match ID was D ("roll", "pick RED PLAYER II")
//   over ID        match ID ended
//   log LINE       a line of the game's log
// With MATCHES, it stops after that many matches ended, as the window does when it is closed.
if (args.Length < 2 || !int.TryParse(args[1], out var seed))
{
    Console.Error.WriteLine("usage: Ludo.HeadlessGame STATE-FOLDER SEED [MATCHES]");
    return 2;
}

var matches = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
Game game = null!;
var host = new HeadlessHost(app => game = GameApp.Configure(app, new GameOptions { Resume = true }), seed, recordSounds: false, stateFolder: args[0]);
host.App.Log.AnyLine += line => Console.WriteLine("log " + line);
var bot = new Bot(seed, new BotJourney(false, 2, null), BotAfterMatch.Replay);
host.Start(GameApp.FirstScene);
BoardPresenter? board = null;
var told = 0;
var overTold = false;
var ended = 0;
while (ended < matches)
{
    if (bot.Next(host.Scene, host.Time) is { } press)
    {
        host.Give(press);
    }

    host.Frame();
    var now = host.Scene.Name == BoardScene.Name ? host.Scene.Find("Match")?.Get<BoardPresenter>() : null;
    if (now is null)
    {
        continue;
    }

    var loaded = !ReferenceEquals(now, board);
    if (loaded)
    {
        board = now;
        told = now.Match.Decisions.Count;
        overTold = false;
        Console.WriteLine($"board {(now.Driver as LocalDriver)?.MatchId}");
    }

    var decisions = now.Match.Decisions;
    for (; told < decisions.Count; told++)
    {
        Console.WriteLine($"decision {(now.Driver as LocalDriver)?.MatchId} {told + 1} {decisions[told]}");
    }

    var over = now.Match.Over && !overTold;
    if (over)
    {
        Console.WriteLine($"over {(now.Driver as LocalDriver)?.MatchId}");
        overTold = true;
        ended++;
    }

    // A person's match lasts minutes and the results stay seconds before PLAY AGAIN, long after the save's
    // writer is done with the match's start and its end: this game, far faster, waits for it there, so that no
    // match comes and goes before anything of it is on disk. The history's own writer is not waited for.
    if (loaded || over)
    {
        game.Saves?.Flush(TimeSpan.FromSeconds(10));
    }
}

host.App.Stop();
return 0;
