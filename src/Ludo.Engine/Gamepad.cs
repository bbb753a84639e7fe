using System.Numerics;

namespace Ludo.Engine;

/// <summary>The gamepad's buttons the game reads.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,
    A = 16,
    B = 32,
    Start = 64,
}

/// <summary>A gamepad as one poll saw it: its buttons down and its left stick (−1 to 1 on each axis, y down).</summary>
public readonly record struct PadState(PadButtons Buttons, Vector2 Stick = default);

/// <summary>
/// Turns a gamepad's polls into the keys the rest of the game already reads, so a pad needs nothing of its own
/// anywhere else: the D-pad and the left stick are the arrows, A is Enter, B the back key, Start opens the settings.
/// A button counts as pressed when it goes down; the stick as a D-pad once pushed past half way, and again only
/// after it has come back near the middle, so one push moves the focus once.
/// </summary>
public sealed class Gamepad
{
    private const float PushedPast = 0.5f;
    private const float BackWithin = 0.3f;

    private static readonly (PadButtons Button, Key Key)[] Keys =
    [
        (PadButtons.Up, Key.Up),
        (PadButtons.Down, Key.Down),
        (PadButtons.Left, Key.Left),
        (PadButtons.Right, Key.Right),
        (PadButtons.A, Key.Enter),
        (PadButtons.B, Key.Escape),
        (PadButtons.Start, Key.Start),
    ];

    private PadButtons down;
    private PadButtons stick;

    /// <summary>Adds this poll's presses to <paramref name="frame"/>, and the keys the pad holds to its held keys.</summary>
    public void Feed(PadState state, InputFrame frame)
    {
        stick = StickAsButtons(state.Stick, stick);
        var now = state.Buttons | stick;
        var went = now & ~down;
        down = now;
        foreach (var (button, key) in Keys)
        {
            if ((went & button) != 0)
            {
                frame.Pressed.Add(key);
            }

            if ((now & button) != 0)
            {
                frame.Held.Add(key);
            }
        }
    }

    /// <summary>Adds the keys the pad still holds (for the frame after the last poll).</summary>
    public void Hold(InputFrame frame)
    {
        foreach (var (button, key) in Keys)
        {
            if ((down & button) != 0)
            {
                frame.Held.Add(key);
            }
        }
    }

    private static PadButtons StickAsButtons(Vector2 s, PadButtons was)
    {
        var pushed = PadButtons.None;
        pushed |= Axis(s.X, was, PadButtons.Left, PadButtons.Right);
        pushed |= Axis(s.Y, was, PadButtons.Up, PadButtons.Down);
        return pushed;
    }

    private static PadButtons Axis(float v, PadButtons was, PadButtons negative, PadButtons positive)
    {
        // Held until back near the middle, so a stick resting just under half way does not flicker.
        if ((was & negative) != 0 && v < -BackWithin)
        {
            return negative;
        }

        if ((was & positive) != 0 && v > BackWithin)
        {
            return positive;
        }

        return v <= -PushedPast ? negative : v >= PushedPast ? positive : PadButtons.None;
    }
}
