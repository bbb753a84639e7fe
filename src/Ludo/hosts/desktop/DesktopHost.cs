using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using Ludo.Engine;
using Ludo.Tools;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Ludo.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Runs an app run in a native window: opens it, paces frames at the clock's target rate while polling input
/// in small slices, plays each frame in the engine's order, draws it letterboxed, and shuts
/// down in reverse. All raylib calls happen on the thread that calls <see cref="Run"/>.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int Failed = 1;

    // Input is polled in slices this long between frames: far shorter than a press, long enough to cost little while idle.
    private const double PollSeconds = 0.005;

    /// <summary>A longer stall (a dragged window, a debugger) is played as one ordinary long frame.</summary>
    private const double MaxFrameSeconds = 0.25;

    /// <summary>Diagnostics only: set to N, the host throws in frame N, so that tests can see the crash path end to end.</summary>
    private const string FaultVariable = "LUDO_DIAGNOSTIC_FAULT_FRAME";

    /// <summary>Diagnostics only: set to N, every Nth partial redraw is checked against a whole one (see <see cref="CheckRedraw"/>).</summary>
    private const string RedrawCheckVariable = "LUDO_REDRAW_CHECK";

    private static readonly RlColor Bars = new(11, 14, 20, 255);

    // Started by Prepare, before the command line is read, and joined where they are needed.
    private static Task<string?>? displayCheck;
    private static Task<string?>? fontSearch;
    private static Task<byte[]>? iconPixels;

    // Whether OpenHidden got a window (null: not tried), for Play to take over.
    private static bool? hiddenWindow;

    private readonly DesktopOptions options;
    private readonly DebugLog log;
    private readonly DesktopInput input;
    private readonly Redraw redraw = new();
    private Fonts? fonts;
    private RaylibPainter? painter;
    private RaylibAudio? audio;
    private Bot? bot;
    private FrameStats? stats;
    private Scene? statsScene;
    private RenderTexture2D frameTexture;
    private bool windowOpen;
    private bool fullScreenKeyWasDown;

    private DesktopHost(DesktopOptions options, DebugLog log)
    {
        this.options = options;
        this.log = log;
        input = new DesktopInput(log);
    }

    /// <summary>
    /// Starts what needs no window on other threads — whether the display answers, which system font to use
    /// (fc-match is a process to spawn), and the icon's pixels — so that it is done by the time the window is open.
    /// </summary>
    public static void Prepare()
    {
        displayCheck ??= Task.Run(MissingDisplay);
        fontSearch ??= Task.Run(Fonts.FindSystemFont);
        iconPixels ??= Task.Run(WindowIcon.Pixels);
    }

    /// <summary>
    /// Opens the window hidden, when the display answers, so that reading the command line on another thread
    /// overlaps with the slowest step of starting. <see cref="Run"/> places and shows it; if the command line
    /// does not play, <see cref="CloseHidden"/> closes it unseen.
    /// </summary>
    public static void OpenHidden()
    {
        Prepare();
        if (hiddenWindow is null && displayCheck!.Result is null)
        {
            hiddenWindow = InitHiddenWindow();
        }
    }

    /// <summary>Closes a window <see cref="OpenHidden"/> opened and nothing took over.</summary>
    public static void CloseHidden()
    {
        if (hiddenWindow == true)
        {
            CloseWindow();
        }

        hiddenWindow = null;
    }

    /// <summary>Plays the game in a window until it quits, the window is closed or the frame limit is reached; returns the exit code.</summary>
    public static int Run(Action<AppRun> configure, string firstScene, DesktopOptions options)
    {
        var log = new DebugLog { Verbose = options.Verbose };
        using var logFile = LogFile.Open(log);
        log.Write($"Ludo starting ({Environment.OSVersion}, .NET {Environment.Version})", diagnostic: true);
        Prepare();
        if (displayCheck!.Result is { } why)
        {
            log.Write(why, diagnostic: true);
            Console.Error.WriteLine($"Ludo: {why}; run it in a desktop session or under xvfb-run");
            return Failed;
        }

        using var host = new DesktopHost(options, log);
        try
        {
            return host.Play(configure, firstScene);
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
    }

    public void Dispose()
    {
        painter?.Dispose();
        fonts?.Dispose();
        audio?.Dispose();
        input.Dispose();
        if (windowOpen)
        {
            if (IsRenderTextureValid(frameTexture))
            {
                UnloadRenderTexture(frameTexture);
            }

            CloseWindow();
            windowOpen = false;
        }
    }

    /// <summary>
    /// On Linux a window needs X11 or Wayland, and raylib takes the process down when it cannot open one, so
    /// the display is checked first: set at all, and for X11 answering.
    /// </summary>
    private static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY is not set)"
                : null;
        }

        return X11Answers(x11) == false ? $"cannot open the display {x11} (nothing answers there)" : null;
    }

    /// <summary>
    /// Whether the X server named by DISPLAY ("[host]:n[.screen]") takes a connection on its socket. This asks
    /// the socket, not Xlib: opening and closing an Xlib display before the window's own made the GL set-up
    /// crash now and then. Null when the name cannot be read, and the window's own attempt decides.
    /// </summary>
    private static bool? X11Answers(string display)
    {
        var colon = display.LastIndexOf(':');
        var numberText = colon >= 0 ? display[(colon + 1)..].Split('.')[0] : "";
        if (colon < 0 || !int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return null;
        }

        var host = display[..colon];
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                var path = host.StartsWith('/') ? display[..colon] : $"/tmp/.X11-unix/X{number}";
                if (LibcConnects(path) is { } answers)
                {
                    return answers;
                }

                return TryConnect(new UnixDomainSocketEndPoint(path), ProtocolType.Unspecified)
                    || TryConnect(new UnixDomainSocketEndPoint("\0" + path), ProtocolType.Unspecified);
            }

            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether a Unix socket (at the path, or under its name in the abstract namespace) takes a connection,
    /// asked of libc directly on Linux: System.Net.Sockets takes tens of milliseconds to get going, and this
    /// check stands between the start and opening the window. Null where libc cannot be asked.
    /// </summary>
    private static unsafe bool? LibcConnects(string path)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc) ||
            !NativeLibrary.TryGetExport(libc, "socket", out var socketCall) ||
            !NativeLibrary.TryGetExport(libc, "connect", out var connectCall) ||
            !NativeLibrary.TryGetExport(libc, "close", out var closeCall))
        {
            return null;
        }

        var name = System.Text.Encoding.UTF8.GetBytes(path);
        if (name.Length + 2 > 108)
        {
            return null;
        }

        const int afUnix = 1;
        const int sockStreamCloexec = 1 | 0x80000;
        var address = stackalloc byte[110];
        foreach (var inAbstract in (ReadOnlySpan<bool>)[false, true])
        {
            // struct sockaddr_un: the family, then the path; an abstract name starts with a NUL and has no terminator.
            new Span<byte>(address, 110).Clear();
            *(ushort*)address = afUnix;
            var at = inAbstract ? 3 : 2;
            name.CopyTo(new Span<byte>(address + at, name.Length));
            var length = at + name.Length + (inAbstract ? 0 : 1);
            var fd = ((delegate* unmanaged<int, int, int, int>)socketCall)(afUnix, sockStreamCloexec, 0);
            if (fd < 0)
            {
                return null;
            }

            var connected = ((delegate* unmanaged<int, byte*, uint, int>)connectCall)(fd, address, (uint)length) == 0;
            _ = ((delegate* unmanaged<int, int>)closeCall)(fd);
            if (connected)
            {
                return true;
            }
        }

        return false;
    }

    private static bool TryConnect(EndPoint endPoint, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, protocol);
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string FirstLine(string s) => s.Split('\n', 2)[0].Trim();

    private int Play(Action<AppRun> configure, string firstScene)
    {
        if (!OpenWindow())
        {
            Console.Error.WriteLine("Ludo: could not open a window on this display");
            return Failed;
        }

        fonts = new Fonts(log, fontSearch!.Result);
        painter = new RaylibPainter(fonts);
        audio = RaylibAudio.Open(log);
        var app = new AppRun(new AppServices
        {
            Settings = new JsonFileSettingsStore(Path.Combine(JsonFileSettingsStore.DefaultFolder(), "settings.json"), log),
            Audio = options.Trace is null ? audio : new TracingAudio(audio),
            Random = options.Seed is { } seed ? new RandomSource(seed) : new RandomSource(),
            Log = log,
            OpenAddress = Browser.Open,
        });
        configure(app);
        using var trace = options.Trace is { } traceFile ? MatchTrace.ToFile(traceFile, log) : null;
        if (trace is not null)
        {
            trace.Seed = options.Seed ?? 0;
            trace.Attach(app);
        }

        bot = options.Bot ? new Bot(options.Seed ?? Environment.TickCount, reactionSeconds: Bot.HumanReaction) : null;
        stats = options.FrameStats ? new FrameStats() : null;
        app.Start(firstScene);
        Loop(app);
        if (stats is not null)
        {
            Console.Write(stats.Report());
        }
        if (options.Screenshot is { } file)
        {
            return SaveScreenshot(file) ? 0 : Failed;
        }

        return 0;
    }

    /// <summary>Opens the window hidden, at the size it has before placement; false when raylib could not.</summary>
    private static bool InitHiddenWindow()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        InitWindow(1280, 800, "Ludo");
        return IsWindowReady();
    }

    private bool OpenWindow()
    {
        var ready = hiddenWindow ?? InitHiddenWindow();
        hiddenWindow = null;
        if (!ready)
        {
            return false;
        }

        windowOpen = true;
        SetExitKey(KeyboardKey.Null);
        var (size, position) = StartingPlacement();
        SetWindowSize((int)size.X, (int)size.Y);
        SetWindowPosition((int)position.X, (int)position.Y);
        SetWindowMinSize(640, 400);
        WindowIcon.Apply(iconPixels?.Result ?? WindowIcon.Pixels());
        ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>1280 × 800 at the display's scale, shrunk to 85 % of the monitor if need be, kept at 16:10 and centred.</summary>
    private static (Vector2 Size, Vector2 Position) StartingPlacement()
    {
        var monitor = GetCurrentMonitor();
        var screen = new Vector2(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        var dpi = GetWindowScaleDPI();
        var want = new Vector2(1280, 800) * MathF.Max(dpi.X, 1f);
        if (screen.X > 0 && screen.Y > 0)
        {
            var fit = MathF.Min(1f, MathF.Min(screen.X * 0.85f / want.X, screen.Y * 0.85f / want.Y));
            want *= fit;
        }

        want = Vector2.Max(new Vector2(MathF.Round(want.X), MathF.Round(want.Y)), new Vector2(640, 400));
        var origin = GetMonitorPosition(monitor);
        var position = origin + Vector2.Max((screen - want) / 2, Vector2.Zero);
        return (want, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)));
    }

    private void Loop(AppRun app)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var next = 0.0;
        var frames = 0;
        var steps = StepsPerFrame();
        if (steps > 1)
        {
            log.Write($"Fast forward: {steps} game frames per drawn frame", diagnostic: true);
        }

        var faultFrame = int.TryParse(Environment.GetEnvironmentVariable(FaultVariable), out var f) ? f : -1;
        var checkEvery = int.TryParse(Environment.GetEnvironmentVariable(RedrawCheckVariable), out var n) && n > 0 ? n : 0;
        var partFrames = 0;
        Scene? drawnScene = null;
        var newScene = false;
        while (true)
        {
            // Wait for the frame's time. Where raylib's own polling is all there is, in small sleeps with a poll
            // after each, so that no press or tap is missed; where the X server's queue keeps every press (and
            // raylib queues every key), in one sleep: an idle window then wakes only for its frames.
            input.Collect();
            var slice = input.SeesEveryPress ? double.MaxValue : PollSeconds;
            while (clock.Elapsed.TotalSeconds < next && !WindowShouldClose())
            {
                var wait = Math.Min(next - clock.Elapsed.TotalSeconds, slice);
                if (wait > 0.0005)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }

                PollInputEvents();
                input.Collect();
            }

            if (WindowShouldClose())
            {
                log.Write("Window closed", diagnostic: true);
                return;
            }

            var now = clock.Elapsed.TotalSeconds;
            var period = 1.0 / (app.Clock.TargetFrameRate > 0 ? app.Clock.TargetFrameRate : 30);
            var dt = frames == 0 ? period : Math.Min(now - last, MaxFrameSeconds);
            last = now;
            next = Math.Max(next + period, now - period);
            if (frames + 1 == faultFrame)
            {
                throw new InvalidOperationException($"diagnostic fault in frame {faultFrame}, asked for by {FaultVariable}");
            }

            for (var step = 0; step < steps; step++)
            {
                var frameInput = input.Take();

                // F11 toggles a borderless full-screen window, once per press however long it is held.
                var fullScreenKey = frameInput.Held.Contains(Key.F11);
                if (fullScreenKey && !fullScreenKeyWasDown)
                {
                    ToggleBorderlessWindowed();
                    log.Write(IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Window: full screen" : "Window: windowed", diagnostic: true);
                }

                fullScreenKeyWasDown = fullScreenKey;
                bot?.Feed(app, frameInput);
                if (step == 0)
                {
                    if (!ReferenceEquals(app.Scene, statsScene))
                    {
                        statsScene = app.Scene;
                        stats?.SceneLoaded();
                    }

                    stats?.BeginFrame();
                }

                app.Frame(dt, frameInput);
                input.Clear();
                audio!.Update();
                if (app.QuitRequested)
                {
                    log.Write("Quit", diagnostic: true);
                    return;
                }
            }

            // Only what changed since the last frame drawn is drawn again; idle costs only the tick.
            switch (redraw.Check(app.Scene, Surface()))
            {
                case RedrawKind.Full:
                    DrawFrame(app, null);
                    newScene = !ReferenceEquals(app.Scene, drawnScene);
                    drawnScene = app.Scene;
                    break;
                case RedrawKind.Part:
                    DrawFrame(app, redraw.Parts);
                    if (checkEvery > 0 && ++partFrames % checkEvery == 0)
                    {
                        CheckRedraw(app);
                    }

                    break;
            }

            frames++;
            var lastFrame = options.Frames is { } limit && frames >= limit;
            if (frames == 1 && !lastFrame)
            {
                options.AfterFirstFrame?.Invoke();
            }

            if (!lastFrame)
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
                    newScene = false;
                }
            }

            // Under a software GL driver the swap is where the pixels are filled, and the pass above renders
            // pictures: both are part of what a frame costs.
            stats?.EndFrame();
            if (lastFrame)
            {
                return;
            }
        }
    }

    /// <summary>
    /// What the drawing depends on besides the scene: the surface's size, and being shown at all. raylib's
    /// answers come as CBool, which has no hash of its own and would be boxed every frame to get one.
    /// </summary>
    private static int Surface() =>
        HashCode.Combine(GetRenderWidth(), GetRenderHeight(), (bool)IsWindowMinimized(), (bool)IsWindowFocused(), (bool)IsWindowState(ConfigFlags.FullscreenMode));

    /// <summary>
    /// Game frames played per drawn frame: 1, or up to 32 from LUDO_STEPS_PER_FRAME, so that the end-to-end
    /// tests can play a whole match in the window in well under a minute. Each game frame keeps its normal length.
    /// </summary>
    private static int StepsPerFrame() =>
        int.TryParse(Environment.GetEnvironmentVariable("LUDO_STEPS_PER_FRAME"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? Math.Clamp(n, 1, 32)
            : 1;

    private void DrawFrame(AppRun app, IReadOnlyList<RectF>? parts)
    {
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        if (width <= 0 || height <= 0)
        {
            // Minimised: nothing to draw, but the window still needs its events handled.
            PollInputEvents();
            return;
        }

        // The frame is composed at the window's resolution: the pictures' textures are smoothed once, when
        // they are cached, so no supersampled frame has to be filtered down every frame.
        var fit = Letterbox.Fit(width, height);
        input.Fit = fit;
        if (!IsRenderTextureValid(frameTexture) || frameTexture.Texture.Width != width || frameTexture.Texture.Height != height)
        {
            if (IsRenderTextureValid(frameTexture))
            {
                UnloadRenderTexture(frameTexture);
            }

            frameTexture = LoadRenderTexture(width, height);
            painter!.DropCache();
            parts = null;
        }

        painter!.Begin(frameTexture, fit);
        if (parts is null)
        {
            DrawCanvas(app, fit);
        }
        else
        {
            for (var i = 0; i < parts.Count; i++)
            {
                painter.Restrict(parts[i]);
                DrawCanvas(app, fit);
            }
        }

        painter.End();

        BeginDrawing();
        Present(width, height);
        EndDrawing();
    }

    /// <summary>
    /// Compares the frame as partial redraws have left it with the same frame drawn whole, and logs how many
    /// pixels differ: anything drawn past what the redraw tracking allowed for, or skipped where it should not
    /// have been, shows up here as stale pixels.
    /// </summary>
    private void CheckRedraw(AppRun app)
    {
        var parts = LoadImageFromTexture(frameTexture.Texture);
        DrawFrame(app, null);
        var whole = LoadImageFromTexture(frameTexture.Texture);
        var differ = Differing(parts, whole);
        UnloadImage(parts);
        UnloadImage(whole);
        log.Write($"Redraw check: {differ} pixels differ", diagnostic: true);
    }

    /// <summary>Pixels of two same-sized RGBA images with a channel more than 2 apart (rounding aside).</summary>
    private static unsafe int Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        var pa = (byte*)a.Data;
        var pb = (byte*)b.Data;
        var differ = 0;
        for (var i = 0; i < a.Width * a.Height * 4; i += 4)
        {
            for (var c = 0; c < 4; c++)
            {
                if (Math.Abs(pa[i + c] - pb[i + c]) > 2)
                {
                    differ++;
                    break;
                }
            }
        }

        return differ;
    }

    /// <summary>Draws the scene into what the painter is restricted to, from the bars up.</summary>
    private void DrawCanvas(AppRun app, Letterbox fit)
    {
        painter!.Clear(Bars);
        app.Draw(painter);
        painter.Opacity = 1f;
        CoverBars(fit);
    }

    /// <summary>Paints the letterbox bars over anything drawn past the canvas's edges.</summary>
    private static void CoverBars(Letterbox fit)
    {
        var c = fit.Canvas;
        var s = fit.Surface;
        DrawRectangleRec(new Rectangle(0, 0, s.X, c.Y), Bars);
        DrawRectangleRec(new Rectangle(0, c.Bottom, s.X, s.Y - c.Bottom), Bars);
        DrawRectangleRec(new Rectangle(0, 0, c.X, s.Y), Bars);
        DrawRectangleRec(new Rectangle(c.Right, 0, s.X - c.Right, s.Y), Bars);
    }

    /// <summary>Copies the kept frame to the window, texel for pixel; it covers the whole window, so the window is not cleared first.</summary>
    private void Present(int width, int height)
    {
        var t = frameTexture.Texture;
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>Shows the last frame once more and saves the window's pixels; the folder of the path is honoured.</summary>
    private bool SaveScreenshot(string file)
    {
        var path = Path.GetFullPath(file);
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Ludo: cannot save the screenshot to {path} ({e.Message})");
            return false;
        }

        BeginDrawing();
        if (IsRenderTextureValid(frameTexture))
        {
            Present(GetRenderWidth(), GetRenderHeight());
        }
        else
        {
            ClearBackground(Bars);
        }

        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        var saved = ExportImage(image, path);
        UnloadImage(image);
        EndDrawing();
        if (!saved)
        {
            Console.Error.WriteLine($"Ludo: cannot save the screenshot to {path}");
            return false;
        }

        log.Write($"Screenshot saved: {path}", diagnostic: true);
        return true;
    }
}
