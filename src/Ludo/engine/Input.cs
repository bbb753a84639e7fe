using System.Numerics;

namespace Ludo.Engine;

/// <summary>The keys the game reads. Escape is the back key.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    F11,
    D,
    F,
    Left,
    Right,
}

/// <summary>What the host gathered since the last frame: pointer presses in canvas units, and keys held.</summary>
public sealed class InputFrame
{
    public List<Vector2> Presses { get; } = new(4);

    public HashSet<Key> Held { get; } = [];

    public Vector2? Pointer { get; set; }

    public void Clear()
    {
        Presses.Clear();
        Held.Clear();
    }
}

/// <summary>The input state that the game reads during a frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = [];

    public Vector2? Pointer { get; private set; }

    /// <summary>True when the key is down during this frame (a tap shorter than a frame counts for one frame).</summary>
    public bool IsHeld(Key key) => held.Contains(key);

    internal void Take(InputFrame frame)
    {
        held.Clear();
        foreach (var k in frame.Held)
        {
            held.Add(k);
        }

        Pointer = frame.Pointer;
    }
}
