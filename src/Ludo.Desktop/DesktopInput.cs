using System.Numerics;
using System.Text;
using Ludo.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Gathers input between frames. raylib only keeps the state of the latest poll, so the host polls every few
/// milliseconds and this collects after each poll: every press with its place, and every key that went
/// down, so a click or a tap shorter than a frame still reaches the game. A press and release that arrive
/// in the same poll (a touchpad tap, a synthetic click) cancel out inside raylib, so on X11 the presses come
/// from the X server's own queue instead (<see cref="X11Presses"/>), and raylib's button state is the
/// fallback wherever that is not available.
/// </summary>
internal sealed class DesktopInput(DebugLog log) : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.One, Key.One),
        (KeyboardKey.Kp1, Key.One),
        (KeyboardKey.Two, Key.Two),
        (KeyboardKey.Kp2, Key.Two),
        (KeyboardKey.Three, Key.Three),
        (KeyboardKey.Kp3, Key.Three),
        (KeyboardKey.Four, Key.Four),
        (KeyboardKey.Kp4, Key.Four),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.F, Key.F),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.H, Key.H),
    ];

    private static readonly (GamepadButton Raylib, PadButtons Button)[] PadKeys =
    [
        (GamepadButton.LeftFaceUp, PadButtons.Up),
        (GamepadButton.LeftFaceDown, PadButtons.Down),
        (GamepadButton.LeftFaceLeft, PadButtons.Left),
        (GamepadButton.LeftFaceRight, PadButtons.Right),
        (GamepadButton.RightFaceDown, PadButtons.A),
        (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.MiddleRight, PadButtons.Start),
    ];

    private readonly Gamepad pad = new();

    private readonly InputFrame frame = new();
    private readonly List<Vector2> windowPresses = new(4);
    private X11Presses? x11;
    private bool started;

    /// <summary>True when presses come from the X server's queue, so none is lost however seldom raylib polls.</summary>
    public bool SeesEveryPress => x11 is not null;

    /// <summary>How the canvas sits in the window, in window pixels.</summary>
    public Letterbox Fit { get; set; } = Letterbox.Fit(Letterbox.CanvasWidth, Letterbox.CanvasHeight);

    /// <summary>The panes the canvas is shown in instead, when the window is taller than wide, and whether a modal panel lies over them.</summary>
    public (PaneFit Fit, bool ModalShown)? Panes { get; set; }

    /// <summary>Reads what the latest poll brought in.</summary>
    public void Collect()
    {
        if (x11 is not null)
        {
            // The only source of presses while it works, so that no press is counted twice.
            windowPresses.Clear();
            x11.Drain(windowPresses, GetScreenWidth(), GetScreenHeight());
            foreach (var p in windowPresses)
            {
                frame.Presses.Add(ToCanvas(p));
            }
        }
        else if (IsMouseButtonPressed(MouseButton.Left))
        {
            frame.Presses.Add(ToCanvas(GetMousePosition()));
        }

        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (Map((KeyboardKey)k) is { } key)
            {
                frame.Held.Add(key);
                frame.Pressed.Add(key);
            }
            else if ((KeyboardKey)k == KeyboardKey.V && (IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl)))
            {
                frame.Typed.Append(GetClipboardText_());
            }
        }

        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                frame.Typed.Append(char.ConvertFromUtf32(c));
            }
        }

        pad.Feed(ReadPad(), frame);

        // raylib's key queue does not repeat a held key; backspace held down should.
        if (IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            frame.Pressed.Add(Key.Backspace);
        }
    }

    /// <summary>The input for the coming frame: what was collected, plus every key still down.</summary>
    public InputFrame Take()
    {
        foreach (var (raylibKey, key) in Keys)
        {
            if (IsKeyDown(raylibKey))
            {
                frame.Held.Add(key);
            }
        }

        pad.Hold(frame);
        frame.Pointer = IsCursorOnScreen() ? ToCanvas(GetMousePosition()) : null;
        return frame;
    }

    // The first pad raylib knows of; none plugged in reads as nothing held.
    private static PadState ReadPad()
    {
        if (!IsGamepadAvailable(0))
        {
            return default;
        }

        var buttons = PadButtons.None;
        foreach (var (raylibButton, button) in PadKeys)
        {
            if (IsGamepadButtonDown(0, raylibButton))
            {
                buttons |= button;
            }
        }

        return new PadState(buttons, new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
    }

    /// <summary>
    /// Whether the window is watched for what leaves its pixels to be shown again (uncovered, mapped, resized,
    /// focused): only then may a frame show just the parts that changed.
    /// </summary>
    public bool WatchesWindow => x11 is not null;

    /// <summary>The watched window's X id; 0 while it is not watched.</summary>
    public nuint WatchedWindow => x11?.Window ?? 0;

    /// <summary>True once since the window was last uncovered, mapped, resized or focused.</summary>
    public bool TakeUncovered()
    {
        if (x11 is not { Uncovered: true })
        {
            return false;
        }

        x11.Uncovered = false;
        return true;
    }

    /// <summary>The window's pixels as the X server shows them (RGBA, top row first); false where they cannot be read.</summary>
    public bool ReadWindow(int width, int height, Span<byte> rgba) => x11 is not null && x11.ReadWindow(width, height, rgba);

    /// <summary>True when a press has been collected for the coming frame.</summary>
    public bool HasPress => frame.Presses.Count > 0;

    /// <summary>Sleeps up to <paramref name="seconds"/>; with the X server's queue, a press arriving ends the sleep early.</summary>
    public void Sleep(double seconds)
    {
        if (x11 is not null)
        {
            _ = x11.Wait(seconds);
        }
        else
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    /// <summary>Empties the frame once the game has taken it.</summary>
    public void Clear() => frame.Clear();

    public void Dispose()
    {
        x11?.Dispose();
        x11 = null;
    }

    /// <summary>
    /// Picks the source of presses, once the window is on screen: the first frame does not wait for the X
    /// connection (its own, found by our window's process id), and raylib's button state serves until then.
    /// </summary>
    public void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        x11 = X11Presses.TryOpen(out var why);
        log.Write(x11 is not null ? "Input: presses from the X server's queue" : $"Input: presses from raylib ({why})", diagnostic: true);
    }

    private static Key? Map(KeyboardKey k)
    {
        foreach (var (raylibKey, key) in Keys)
        {
            if (raylibKey == k)
            {
                return key;
            }
        }

        return null;
    }

    private Vector2 ToCanvas(Vector2 window)
    {
        // The mouse comes in screen coordinates; the fit is in render pixels, which differ on scaled displays.
        var screen = new Vector2(Math.Max(GetScreenWidth(), 1), Math.Max(GetScreenHeight(), 1));
        var render = new Vector2(GetRenderWidth(), GetRenderHeight());
        var at = window * (render / screen);
        if (Panes is { } panes)
        {
            // Between panes nothing is under the pointer: a point off the canvas reaches no button.
            return panes.Fit.ToCanvas(at, panes.ModalShown) ?? new Vector2(-1000, -1000);
        }

        return Fit.ToCanvas(at);
    }
}
