using System.Numerics;

namespace Ludo.Engine;

/// <summary>The keys the game reads. Escape is the back key.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    F11,
    Tab,
    Up,
    Down,
    Left,
    Right,
    One,
    Two,
    Three,
    Four,
    M,
    Shift,
    D,
    F,
    Backspace,
    Delete,
    Home,
    End,
    F1,
    H,

    /// <summary>A gamepad's Start: opens the settings.</summary>
    Start,
}

/// <summary>What the host gathered since the last frame: pointer presses in canvas units, keys that went down, and keys held.</summary>
public sealed class InputFrame
{
    public List<Vector2> Presses { get; } = new(4);

    /// <summary>Keys that went down since the last frame, in order; a key repeat counts again.</summary>
    public List<Key> Pressed { get; } = new(4);

    public HashSet<Key> Held { get; } = [];

    public Vector2? Pointer { get; set; }

    /// <summary>The text typed since the last frame, pasted text included, as the keyboard layout gave it.</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    public void Clear()
    {
        Presses.Clear();
        Pressed.Clear();
        Held.Clear();
        Typed.Clear();
    }
}

/// <summary>The input state that the game reads during a frame.</summary>
public sealed class InputState
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly HashSet<Key> held = [];
    private readonly List<Key> pressed = new(4);

    // Keys something already acted on: hidden from the rest of the game until they are let go, so one press
    // never does two things (the Escape that closes a dialog must not open it again the next frame).
    private readonly HashSet<Key> consumed = [];
    private TextField? typingInto;

    public Vector2? Pointer { get; private set; }

    /// <summary>The text typed since the last frame; empty on most frames.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>
    /// The text field that takes what is typed, while one does: the letters and the keys that edit text are then
    /// its own, not shortcuts (M does not mute, Space and the arrows do not move the focus).
    /// </summary>
    public TextField? TypingInto
    {
        get => typingInto is { IsLive: true } ? typingInto : null;
        set => typingInto = value;
    }

    /// <summary>True when the key is down during this frame (a tap shorter than a frame counts for one frame).</summary>
    public bool IsHeld(Key key) => held.Contains(key);

    /// <summary>True when the key went down since the last frame and nothing has acted on it yet.</summary>
    public bool WasPressed(Key key) => pressed.Contains(key);

    /// <summary>The keys that went down since the last frame, in order.</summary>
    public IReadOnlyList<Key> Pressed => pressed;

    /// <summary>Marks a key as acted on: it reads as up until it has been let go.</summary>
    public void Consume(Key key)
    {
        consumed.Add(key);
        held.Remove(key);
        for (var i = pressed.Count - 1; i >= 0; i--)
        {
            if (pressed[i] == key)
            {
                pressed.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Marks one press as acted on, leaving later presses of the same key in this frame to be acted on in turn
    /// (two Downs that a seldom poll delivered together still move twice).
    /// </summary>
    public void ConsumeAt(int index)
    {
        var key = pressed[index];
        pressed.RemoveAt(index);
        if (!pressed.Contains(key))
        {
            consumed.Add(key);
            held.Remove(key);
        }
    }

    internal void Take(InputFrame frame)
    {
        held.Clear();
        pressed.Clear();
        if (consumed.Count > 0)
        {
            foreach (var k in AllKeys)
            {
                if (!frame.Held.Contains(k))
                {
                    consumed.Remove(k);
                }
            }
        }

        foreach (var k in frame.Held)
        {
            if (!consumed.Contains(k))
            {
                held.Add(k);
            }
        }

        foreach (var k in frame.Pressed)
        {
            // A key that went down again was let go in between: it counts afresh.
            consumed.Remove(k);
            pressed.Add(k);
            held.Add(k);
        }

        Pointer = frame.Pointer;
        Typed = frame.Typed.Length == 0 ? "" : frame.Typed.ToString();
    }
}
