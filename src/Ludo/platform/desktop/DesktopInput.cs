using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Gathers input between frames. raylib only keeps the state of the latest poll, so the host polls every few
/// milliseconds and this collects after each poll: every press with its place, and every key that went
/// down, so a click or a tap shorter than a frame still reaches the game. A press and release that arrive
/// in the same poll (a synthetic click, as xdotool's "click" sends) still cancel out inside raylib.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.F11, Key.F11),
    ];

    private readonly InputFrame frame = new();

    /// <summary>How the canvas sits in the window, in window pixels.</summary>
    public Letterbox Fit { get; set; } = Letterbox.Fit(Letterbox.CanvasWidth, Letterbox.CanvasHeight);

    /// <summary>Reads what the latest poll brought in.</summary>
    public void Collect()
    {
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            frame.Presses.Add(PointerOnCanvas());
        }

        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (Map((KeyboardKey)k) is { } key)
            {
                frame.Held.Add(key);
            }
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

        frame.Pointer = IsCursorOnScreen() ? PointerOnCanvas() : null;
        return frame;
    }

    /// <summary>Empties the frame once the game has taken it.</summary>
    public void Clear() => frame.Clear();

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

    private Vector2 PointerOnCanvas()
    {
        // The mouse comes in screen coordinates; the fit is in render pixels, which differ on scaled displays.
        var screen = new Vector2(Math.Max(GetScreenWidth(), 1), Math.Max(GetScreenHeight(), 1));
        var render = new Vector2(GetRenderWidth(), GetRenderHeight());
        return Fit.ToCanvas(GetMousePosition() * (render / screen));
    }
}
