using Ludo.Engine;

namespace Ludo.Tools;

/// <summary>The bot pressing for every person's seat in the window.</summary>
public sealed class BotHook(Bot bot) : IFrameHook
{
    public void BeforeFrame(AppRun app, InputFrame input) => bot.Feed(app, input);
}

/// <summary>--frame-stats: measures each drawn frame's work, leaves out each scene's first frames, reports at exit.</summary>
public sealed class FrameStatsHook : IFrameHook
{
    private readonly FrameStats stats = new();
    private Scene? scene;

    public void WorkBegins(AppRun app)
    {
        if (!ReferenceEquals(app.Scene, scene))
        {
            scene = app.Scene;
            stats.SceneLoaded();
        }

        stats.BeginFrame();
    }

    public void WorkEnds() => stats.EndFrame();

    public void Stopped(AppRun app) => Console.Write(stats.Report());
}

/// <summary>--trace in the window: the match as JSON lines, sounds included, written to a file.</summary>
public sealed class TraceHook(string path, long seed) : IFrameHook, IDisposable
{
    private MatchTrace? trace;

    public IAudioDevice Audio(IAudioDevice device) => new TracingAudio(device);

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
        trace.Attach(app);
    }

    public void Dispose() => trace?.Dispose();
}
