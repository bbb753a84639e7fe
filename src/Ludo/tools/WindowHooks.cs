using Ludo.Engine;

namespace Ludo.Tools;

/// <summary>The bot pressing for every person's seat in the window.</summary>
public sealed class BotHook(Bot bot) : IFrameHook
{
    public void BeforeFrame(AppRun app, InputFrame input) => bot.Feed(app, input);
}

/// <summary>
/// Once the first frame is on screen, plays a whole match against the computer in a throwaway headless app run
/// on a thread of its own, so that the board's code (built on the click that starts a match, then every rule:
/// captures, finishing, the results) is compiled before a player reaches it rather than in the middle of a
/// frame. Not before: the start would pay for it. The sound clips are synthesised first, on the same thread.
/// App runs share no state and this one keeps its settings in memory, so it touches nothing of the real one;
/// whatever goes wrong here is the real run's to meet.
/// </summary>
public sealed class MatchWarmUpHook : IFrameHook
{
    private int frames;

    public void WorkBegins(AppRun app)
    {
        if (++frames == 2)
        {
            new Thread(Play) { IsBackground = true, Name = "warm-up" }.Start();
        }
    }

    private static void Play()
    {
        try
        {
            // The clips first: a press in the menu may want one.
            Sound.SoundClips.Synthesise();
            MatchRun.Play(new SimulateOptions(4, VsComputer: true, Rules.Levels.LowerWord(Rules.Level.Hard), Matches: 1, Seed: 1, Jobs: 1, TracePath: null, Json: false), 0, trace: false);
        }
        catch (Exception)
        {
            // Nothing to do: the warm-up only saves time.
        }
    }
}

/// <summary>--frame-stats: measures each drawn frame's work, leaves out each scene's first frames, reports at exit.</summary>
public sealed class FrameStatsHook : IFrameHook
{
    private readonly FrameStats stats = new();
    private AppRun? app;
    private Scene? scene;

    public void WorkBegins(AppRun app)
    {
        this.app = app;
        stats.BeginFrame();
    }

    public void WorkEnds()
    {
        // A scene is loaded at the end of a frame: that frame is the new scene's loading, left out with its first ones.
        if (!ReferenceEquals(app?.Scene, scene))
        {
            scene = app?.Scene;
            stats.SceneLoaded();
        }

        stats.EndFrame();
    }

#pragma warning disable RS0030 // --frame-stats asks for the report on standard output at exit.
    public void Stopped(AppRun app) => Console.Write(stats.Report());
#pragma warning restore RS0030
}

/// <summary>--trace in the window: the match as JSON lines, sounds included, written to a file.</summary>
public sealed class TraceHook(string path, long seed) : IFrameHook, IDisposable
{
    private MatchTrace? trace;
    private Game? game;

    public IAudioDevice Audio(IAudioDevice device) => new TracingAudio(device, () => trace);

    /// <summary>The game the trace is of, from the configuration of its app run, before the run starts.</summary>
    public void Of(Game traced) => game = traced;

    public void Started(AppRun app)
    {
        try
        {
            trace = MatchTrace.ToFile(OutputFile.Prepare(path), app.Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Checked with the arguments; something changed since. Play goes on untraced.
            app.Log.Write($"Trace: cannot write {path} ({e.Message}); playing on without a trace", diagnostic: true);
            return;
        }

        trace.Seed = seed;
        if (game is not null)
        {
            trace.Attach(game);
        }
    }

    public void Dispose() => trace?.Dispose();
}
