using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Tools;

namespace Ludo.Tests.Tools;

/// <summary>A seeded match from the menu to the results panel, the bot pressing for the person's seats, optionally traced.</summary>
internal static class BotMatch
{
    /// <param name="onFrame">Runs before every frame, after the bot's press (a test's own presses).</param>
    public static (HeadlessHost Host, int Frames, string Trace) Play(BotJourney journey, int seed, ISettingsStore? settings = null, int botSeed = 9, Action<HeadlessHost>? onFrame = null)
    {
        Game game = null!;
        var host = new HeadlessHost(app => game = GameApp.Configure(app, new GameOptions()), seed, settings: settings, recordSounds: false);
        using var buffer = new MemoryStream();
        var trace = new MatchTrace(buffer, ownsStream: false, host.App.Log) { Seed = seed };
        trace.Attach(game);
        host.Audio.OnPlay += channel => trace.Sound(channel.Clip!.Name);
        var bot = new Bot(botSeed, journey);
        host.Start(GameApp.FirstScene);
        var frames = 0;
        while (!bot.Finished && frames < 200_000)
        {
            if (bot.Next(host.Scene, host.Time) is { } press)
            {
                host.Give(press);
            }

            onFrame?.Invoke(host);
            host.Frame();
            frames++;
        }

        trace.Dispose();
        Assert.True(bot.Finished, $"the match (seed {seed}) did not end");
        return (host, frames, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
