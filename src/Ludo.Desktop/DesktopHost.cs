using System.Runtime;
using System.Runtime.InteropServices;
using Ludo.Engine;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Runs an app run in a native window: opens it, plays each frame in the engine's order at the clock's target
/// rate, draws what changed, and unloads in reverse. All raylib calls happen on the thread that calls
/// <see cref="Run"/>. Tools take part through the options' frame hooks.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int Failed = 1;

    /// <summary>Frames between trims of the pictures cache, and how long a picture no image shows is kept undrawn.</summary>
    private const int TrimEvery = 300;

    // Started by Prepare, before the command line is read, and joined where they are needed. The display
    // check's answer is the line to print when no window can be opened.
    private static Task<string?>? displayCheck;
    private static Task<FontFile?>? fontSearch;

    // Set when the command line is read and run on another thread while this one opens the window: Run, called
    // there, builds the game there and hands it over to be shown here (see ShowHandedOver).
    private static TaskCompletionSource<DesktopHost?>? handover;
    private static TaskCompletionSource<DesktopHost?>? awaited;

    private readonly TaskCompletionSource<int> shown = new();
    private readonly DesktopOptions options;
    private readonly DebugLog log;
    private readonly DesktopInput input;
    private readonly DesktopWindow window;
    private readonly Redraw redraw = new();
    private Fonts? fonts;
    private RaylibPainter? painter;
    private FrameCanvas? canvas;
    private RaylibAudio? audio;
    private JsonFileSettingsStore? settings;
    private AppRun? app;

    private DesktopHost(DesktopOptions options, DebugLog log)
    {
        this.options = options;
        this.log = log;
        input = new DesktopInput(log);
        window = new DesktopWindow(log);
    }

    /// <summary>
    /// Starts asking whether a window can be opened (see <see cref="Prepare"/>): raylib's library loads and the
    /// display is asked on a thread of their own while this one gets the rest of the start going;
    /// <see cref="OpenHidden"/> waits for the answer.
    /// </summary>
    public static void CheckDisplay() => displayCheck ??= OnThread("display check", MissingWindow);

    /// <summary>
    /// Starts what needs no window on other threads — whether the display answers, unless that was asked
    /// already, and which system font to use — so that it is done by the time the window is open.
    /// </summary>
    public static void Prepare()
    {
        displayCheck ??= Task.Run(MissingWindow);
        fontSearch ??= OnThread("font search", () => Fonts.FindSystemFontFile(LogFile.DefaultFolder()));
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own. Before the window opens this is cheaper for the
    /// thread opening it than the thread pool, whose first task cost that thread ~5 ms to get the pool going.
    /// </summary>
    public static Task<T> OnThread<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = name }.Start();
        return done.Task;
    }

    /// <summary>
    /// Opens the window hidden, when the display answers, so that reading the command line on another thread
    /// overlaps with the slowest step of starting. <see cref="Run"/> places and shows it; if the command line
    /// does not play, <see cref="CloseHidden"/> closes it unseen.
    /// </summary>
    public static void OpenHidden()
    {
        Prepare();
        if (displayCheck!.Result is null)
        {
            DesktopWindow.OpenHidden();
        }

        DisplayProbe.Release();
    }

    /// <summary>Closes a window <see cref="OpenHidden"/> opened and nothing took over.</summary>
    public static void CloseHidden() => DesktopWindow.CloseHidden();

    /// <summary>
    /// Says that <see cref="Run"/> will be called on another thread while this one opens the window: it then
    /// builds the game there (settings, sound, the first scene) and hands it to <see cref="ShowHandedOver"/>.
    /// </summary>
    public static void ExpectHandOver() => handover = awaited = new TaskCompletionSource<DesktopHost?>(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// On the thread that opened the window: shows the game <paramref name="running"/> built and hands over,
    /// until it ends, and returns the run's exit code (which it also has when it ended without a window).
    /// </summary>
    public static int ShowHandedOver(Task<int> running)
    {
        var waiting = awaited ?? throw new InvalidOperationException("no hand-over expected");
        Task.WaitAny(waiting.Task, running);
        if (waiting.Task.IsCompletedSuccessfully && waiting.Task.Result is { } host)
        {
            host.ShowHere();
        }
        else
        {
            CloseHidden();
        }

        return running.Result;
    }

    /// <summary>Plays the game in a window until it quits, the window is closed or the frame limit is reached; returns the exit code.</summary>
    public static int Run(Action<AppRun> configure, string firstScene, DesktopOptions options)
    {
        var log = new DebugLog();
        if (options.Verbose)
        {
            log.AnyLine += Console.Error.WriteLine;
        }

        using var logFile = LogFile.Open(log);
        log.Write($"Ludo starting ({Environment.OSVersion}, .NET {Environment.Version})", diagnostic: true);
        Prepare();
        if (displayCheck!.Result is { } why)
        {
            log.Write(why, diagnostic: true);
            Console.Error.WriteLine($"Ludo: {why}");
            return Failed;
        }

        var host = new DesktopHost(options, log);
        var handing = Interlocked.Exchange(ref handover, null);
        var handedOver = false;
        try
        {
            host.Build(configure, firstScene);
            if (handing is null)
            {
                return host.Show();
            }

            // The window's thread shows it and unloads it; its end, or what stopped it, comes back here.
            handedOver = true;
            handing.SetResult(host);
            return host.shown.Task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Write($"Unhandled exception: {e}", diagnostic: true);
            if (logFile.IsOpen)
            {
                Console.Error.WriteLine($"Ludo: stopped by an unexpected error ({e.GetType().Name}: {FirstLine(e.Message)}); details in {logFile.Path}");
            }
            else
            {
                // With no log file the details would be lost, so they go where the player can see them.
                Console.Error.WriteLine($"Ludo: stopped by an unexpected error, and the log file {logFile.Path} could not be written: {e}");
            }

            return Failed;
        }
        finally
        {
            // Not handed over: it is unloaded here, and a window opened for it is closed unused.
            if (!handedOver)
            {
                host.Dispose();
                handing?.SetResult(null);
            }
        }
    }

    /// <summary>Unloads in the reverse of loading, the window last.</summary>
    public void Dispose()
    {
        settings?.Dispose();
        canvas?.Dispose();
        painter?.Dispose();
        fonts?.Dispose();
        audio?.Dispose();
        input.Dispose();
        window.Dispose();
    }

    private static string FirstLine(string s) => s.Split('\n', 2)[0].Trim();

    /// <summary>Why no window can be opened, as the line to print; null when one can.</summary>
    private static string? MissingWindow() => MissingRaylib() ?? MissingDisplay();

    private static string? MissingDisplay() =>
        DisplayProbe.MissingDisplay() is { } why ? $"{why}; run it in a desktop session or under xvfb-run" : null;

    /// <summary>raylib's native library, which must stay beside the game: without it the first call would abort the process.</summary>
    private static string? MissingRaylib()
    {
        if (NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out _))
        {
            return null;
        }

        var file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
        return $"cannot load raylib's native library ({file}), which must stay beside the game";
    }

    /// <summary>What needs no window, on any thread: the settings, the app run and its first scene; the sound device, to be opened after the first frame.</summary>
    private void Build(Action<AppRun> configure, string firstScene)
    {
        audio = RaylibAudio.Create(log);
        IAudioDevice sound = audio;
        foreach (var hook in options.Hooks)
        {
            sound = hook.Audio(sound);
        }

        settings = new JsonFileSettingsStore(Path.Combine(JsonFileSettingsStore.DefaultFolder(), "settings.json"), log);
        var app = new AppRun(new AppServices
        {
            Settings = settings,
            Audio = sound,
            Random = options.Seed is { } seed ? new RandomSource(seed) : new RandomSource(),
            Log = log,
            OpenAddress = Browser.Open,
            StateFolder = LogFile.DefaultFolder(),
        });
        configure(app);
        foreach (var hook in options.Hooks)
        {
            hook.Started(app);
        }

        app.Start(firstScene);
        this.app = app;

        // What the first frame, at the size the window opens at, can have made ahead: pictures' own pixels, glyphs.
        var ahead = new FirstFrameAhead(Letterbox.Fit(DesktopWindow.OpeningSize.X, DesktopWindow.OpeningSize.Y));
        app.Draw(ahead);
        Fonts.Prepare(fontSearch!.Result, ahead.Texts);
    }

    /// <summary>On the window's thread: what the window and the drawing need, after a hand-over, and its unloading.</summary>
    private void ShowHere()
    {
        try
        {
            var code = Show();
            Dispose();
            shown.SetResult(code);
        }
        catch (Exception e)
        {
            Dispose();
            shown.SetException(e);
        }
    }

    /// <summary>On the window's thread: opens it, plays the built app run until it ends, and saves the screenshot asked for.</summary>
    private int Show()
    {
        var app = this.app!;
        var opened = window.Open();
        DisplayProbe.Release();
        if (!opened)
        {
            Console.Error.WriteLine("Ludo: could not open a window on this display");
            return Failed;
        }

        fonts = new Fonts(log, fontSearch!.Result);
        painter = new RaylibPainter(fonts);
        canvas = new FrameCanvas(painter, input) { KeepFirstFrame = options.Screenshot is not null };

        // Built on another thread, maybe: the app run is this thread's from here on.
        app.MakeCurrent();
        Loop(app);
        app.Stop();
        foreach (var hook in options.Hooks)
        {
            hook.Stopped(app);
        }

        return options.Screenshot is { } file && !SaveScreenshot(file) ? Failed : 0;
    }

    /// <summary>Wait for the frame, play it (several game frames when fast-forwarding), draw what changed.</summary>
    private void Loop(AppRun app)
    {
        var pacer = new FramePacer(input);
        var diagnostics = new HostDiagnostics(log);
        var hooks = options.Hooks;
        Scene? drawnScene = null;
        var newScene = false;
        for (var frames = 1; ; frames++)
        {
            if (!pacer.WaitForFrame(app.Clock.TargetFrameRate, out var dt))
            {
                log.Write("Window closed", diagnostic: true);
                return;
            }

            diagnostics.BeforeFrame(frames);

            // The game's speed is played as more frames of the usual length, never as longer ones.
            var steps = diagnostics.StepsPerFrame * app.Speed;
            for (var step = 0; step < steps; step++)
            {
                var frameInput = input.Take();
                for (var i = 0; i < hooks.Count; i++)
                {
                    hooks[i].BeforeFrame(app, frameInput);
                }

                for (var i = 0; step == 0 && i < hooks.Count; i++)
                {
                    hooks[i].WorkBegins(app);
                }

                app.Frame(dt, frameInput);
                input.Clear();
                if (app.QuitRequested)
                {
                    log.Write("Quit", diagnostic: true);
                    return;
                }
            }

            window.Follow(app);
            audio!.Volume = app.Volume;

            // Only what changed since the last frame drawn is drawn again; idle costs only the tick.
            switch (redraw.Check(app.Scene, DesktopWindow.Surface()))
            {
                case RedrawKind.Full:
                    canvas!.Draw(app, null);
                    newScene = !ReferenceEquals(app.Scene, drawnScene);
                    drawnScene = app.Scene;
                    break;
                case RedrawKind.Part:
                    canvas!.Draw(app, redraw.Parts);
                    diagnostics.AfterPartialRedraw(app, canvas);
                    break;
                default:
                    canvas!.ShowAgainIfUncovered(app);
                    break;
            }

            var last = options.Frames is { } limit && frames >= limit;
            if (!last)
            {
                // After the frame was handed over, so no frame waits for it; a last frame has no next one to need it.
                painter!.FinishCache();
                for (var i = 0; i < painter.Made.Count; i++)
                {
                    redraw.Invalidate(painter.Made[i]);
                }

                // A scene load builds new pictures: once its first frame has been drawn whole, the last scene's go.
                if (newScene)
                {
                    painter.Sweep();
                    Fonts.ForgetAhead();
                    ReturnMemory();
                    newScene = false;
                }

                // Now and then, the pictures the scene no longer shows go, and the allocator gives back what
                // the pictures made and forgotten since left free (~2 MB on the board; 1–2 ms in 10 s).
                if (frames % TrimEvery == 0 && app.Scene is { } scene)
                {
                    painter.Trim(scene, TrimEvery);
                    NativeHeap.ReturnFreePages();
                }

                painter.Prefetch(app.Prefetch);
                window.FollowIcon();
                input.Start();
                audio!.Start();
            }

            WorkEnds();
            if (last)
            {
                return;
            }
        }
    }

    /// <summary>
    /// After a scene's first whole frame: what its building and the last scene left goes back to the system. A
    /// match allocates almost nothing, so no full collection would otherwise ever come to free the start's
    /// large arrays and give back the heap's emptied regions: ~6 MB resident on the board, for a pause of
    /// 3–5 ms in the frame after the scene's first.
    /// </summary>
    private static void ReturnMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.ReturnFreePages();
    }

    private void WorkEnds()
    {
        var hooks = options.Hooks;
        for (var i = 0; i < hooks.Count; i++)
        {
            hooks[i].WorkEnds();
        }
    }

    /// <summary>Shows the last frame once more and saves the window's pixels, into a folder that is there (checked with the arguments).</summary>
    private bool SaveScreenshot(string file)
    {
        var path = Path.GetFullPath(file);
        if (OutputFile.Problem(path, null, createsFolders: false) is { } problem)
        {
            // The folder went while the game ran.
            Console.Error.WriteLine($"Ludo: cannot save the screenshot: {problem}");
            return false;
        }

        if (!canvas!.SaveScreenshot(path))
        {
            Console.Error.WriteLine($"Ludo: cannot save the screenshot to {path}");
            return false;
        }

        log.Write($"Screenshot saved: {path}", diagnostic: true);
        return true;
    }
}
