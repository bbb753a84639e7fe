using System.Numerics;
using Ludo.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// The native window: opened hidden at a standard size (so it can open while the command line is read), then
/// placed to fit the screen and shown; F11 toggles borderless full screen.
/// </summary>
internal sealed class DesktopWindow(DebugLog log) : IDisposable
{
    /// <summary>
    /// The smallest window offered: 1.1 pixels a canvas unit, where a token's numeral is still about 10 pixels
    /// tall and a stack's count about 9.
    /// </summary>
    public static readonly Vector2 MinimumSize = new(880, 550);

    /// <summary>The window's size before it is placed, and usually after: what the first frame is likely drawn at.</summary>
    public static readonly Vector2 OpeningSize = new(1280, 800);

    // Whether OpenHidden got a window (null: not tried), for Open to take over.
    private static bool? hiddenWindow;

    private bool open;
    private bool handCursor;
    private Task<byte[]>? iconPixels;
    private bool iconSet;

    /// <summary>Opens the window hidden, at the size it has before placement, unless it is open already.</summary>
    public static void OpenHidden() => hiddenWindow ??= InitHiddenWindow();

    /// <summary>Closes a window <see cref="OpenHidden"/> opened and nothing took over.</summary>
    public static void CloseHidden()
    {
        if (hiddenWindow == true)
        {
            CloseWindow();
        }

        hiddenWindow = null;
    }

    /// <summary>Takes over the hidden window (or opens one), places and shows it; false when raylib could not open one.</summary>
    public bool Open()
    {
        var ready = hiddenWindow ?? InitHiddenWindow();
        hiddenWindow = null;
        if (!ready)
        {
            return false;
        }

        open = true;
        SetExitKey(KeyboardKey.Null);
        var (size, position) = StartingPlacement();
        SetWindowSize((int)size.X, (int)size.Y);
        SetWindowPosition((int)position.X, (int)position.Y);
        SetWindowMinSize((int)MinimumSize.X, (int)MinimumSize.Y);
        ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>
    /// Called between frames: the icon's pixels are drawn on another thread once the first frame is on screen,
    /// and set as soon as they are ready, so that neither the window nor its first frame waits for them.
    /// </summary>
    public void FollowIcon()
    {
        if (iconSet)
        {
            return;
        }

        iconPixels ??= Task.Run(WindowIcon.Pixels);
        if (iconPixels.IsCompleted)
        {
            iconSet = true;
            if (iconPixels.IsCompletedSuccessfully)
            {
                WindowIcon.Apply(iconPixels.Result);
            }
        }
    }

    /// <summary>The window follows what the game asks for: full screen or not, and the hand over a button.</summary>
    public void Follow(AppRun app)
    {
        if (app.FullScreen != IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleBorderlessWindowed();
            log.Write(app.FullScreen ? "Window: full screen" : "Window: windowed", diagnostic: true);
        }

        var hand = app.Scene?.Focus.Hovered is not null;
        if (hand != handCursor)
        {
            handCursor = hand;
            SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>
    /// What the drawing depends on besides the scene: the surface's size, and being shown at all. raylib's
    /// answers come as CBool, which has no hash of its own and would be boxed every frame to get one.
    /// </summary>
    public static int Surface() =>
        HashCode.Combine(GetRenderWidth(), GetRenderHeight(), (bool)IsWindowMinimized(), (bool)IsWindowFocused(), (bool)IsWindowState(ConfigFlags.FullscreenMode));

    /// <summary>Closes the window; everything drawn with it must be unloaded first.</summary>
    public void Dispose()
    {
        if (open)
        {
            CloseWindow();
            open = false;
        }
    }

    private static bool InitHiddenWindow()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        InitWindow((int)OpeningSize.X, (int)OpeningSize.Y, "Ludo");
        return IsWindowReady();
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

        want = Vector2.Max(new Vector2(MathF.Round(want.X), MathF.Round(want.Y)), MinimumSize);
        var origin = GetMonitorPosition(monitor);
        var position = origin + Vector2.Max((screen - want) / 2, Vector2.Zero);
        return (want, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)));
    }
}
