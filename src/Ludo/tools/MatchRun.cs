using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tools;

/// <summary>What one simulated match came to.</summary>
public sealed class MatchResult
{
    public required int Index { get; init; }

    public required int Seed { get; init; }

    public int Rolls { get; set; }

    public int Moves { get; set; }

    public int Captures { get; set; }

    /// <summary>The finishing order as the results panel was given it.</summary>
    public string[] Winners { get; set; } = [];

    /// <summary>Game time from the board scene's load to the results panel.</summary>
    public double GameSeconds { get; set; }

    /// <summary>Why the match did not reach the results panel, or null when it did.</summary>
    public string? Failure { get; set; }

    /// <summary>The match's trace lines, when traced.</summary>
    public byte[]? Trace { get; set; }
}

/// <summary>
/// Plays one match in a fresh headless host: the bot goes from the menu's mode button to the results panel,
/// frame by frame on the virtual clock. Rolls and captures are counted from the sounds that the game plays
/// (the dice and the dismissal), moves from the starts of token tweens: nothing is parsed.
/// </summary>
public static class MatchRun
{
    /// <summary>A match with no roll for this long (game time) is stuck.</summary>
    public const double StallSeconds = 120;

    /// <summary>The menu must have loaded the board by then.</summary>
    private const double MenuSeconds = 30;

    /// <summary>The seed of match <paramref name="index"/> of a run seeded with <paramref name="seed"/>.</summary>
    public static int SeedOf(long seed, int index) => Mix((ulong)seed, (uint)index);

    /// <summary>The bot's own seed, derived from the match's.</summary>
    public static int BotSeedOf(int matchSeed) => Mix((uint)matchSeed, 0xB07);

    public static MatchResult Play(SimulateOptions options, int index, bool trace)
    {
        var seed = SeedOf(options.Seed, index);
        var result = new MatchResult { Index = index, Seed = seed };
        MemoryStream? buffer = null;
        MatchTrace? writer = null;
        try
        {
            Game game = null!;
            var host = new HeadlessHost(app => game = GameApp.Configure(app, new GameOptions { Seats = options.Seats, HouseRules = options.HouseRules }), seed, recordSounds: false);
            var counter = new SoundCounter();
            host.Audio.OnPlay += counter.Played;
            if (trace)
            {
                buffer = new MemoryStream();
                writer = new MatchTrace(buffer, ownsStream: false, host.App.Log) { Seed = seed };
                writer.Attach(game);
                host.Audio.OnPlay += channel => writer.Sound(channel.Clip!.Name);
            }

            Run(host, new Bot(BotSeedOf(seed), options.Journey), counter, result);
        }
        catch (Exception e)
        {
            result.Failure = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            writer?.Dispose();
            result.Trace = buffer?.ToArray();
        }

        return result;
    }

    private static void Run(HeadlessHost host, Bot bot, SoundCounter counter, MatchResult result)
    {
        host.Start(GameApp.FirstScene);
        BoardPresenter? game = null;
        double boardLoaded = 0;
        var lastRoll = 0.0;
        var rolls = 0;
        var moving = false;
        while (true)
        {
            if (bot.Next(host.Scene, host.Time) is { } press)
            {
                host.Give(press);
            }

            if (bot.Finished)
            {
                break;
            }

            host.Frame();
            if (game is null)
            {
                if (host.Scene.Name == BoardScene.Name)
                {
                    game = host.Scene.Find("Match")?.Get<BoardPresenter>() ?? throw new InvalidOperationException("the board has no presenter");
                    boardLoaded = lastRoll = host.Time;
                }
                else if (host.Time > MenuSeconds)
                {
                    result.Failure = $"the menu did not load the board within {MenuSeconds} s";
                    return;
                }

                continue;
            }

            if (counter.Rolls != rolls)
            {
                rolls = counter.Rolls;
                lastRoll = host.Time;
            }
            else if (host.Time - lastRoll > StallSeconds)
            {
                result.Failure = $"stalled: no roll for {StallSeconds} s of game time (turn {MatchEvents.TurnId(game.Match.Turn)}, at {host.Time - boardLoaded:0.0} s)";
                break;
            }

            var nowMoving = game.TokenMoving;
            if (nowMoving && !moving)
            {
                result.Moves++;
            }

            moving = nowMoving;
        }

        result.Rolls = counter.Rolls;
        result.Captures = counter.Captures;
        result.GameSeconds = host.Time - boardLoaded;
        result.Winners = game is null ? [] : [.. game.Match.Winners.Select(c => c.Id())];
    }

    private static int Mix(ulong a, uint b)
    {
        var z = (a * 0x9E3779B97F4A7C15UL) ^ ((ulong)b + 0x632BE59BD9B4E019UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>Counts the plays of the dice and dismissal channels by their clips' names.</summary>
    private sealed class SoundCounter
    {
        public int Rolls;
        public int Captures;

        public void Played(SoundChannel channel)
        {
            switch (channel.Clip?.Name)
            {
                case "dice":
                    Rolls++;
                    break;
                case "dismissal":
                    Captures++;
                    break;
            }
        }
    }
}
