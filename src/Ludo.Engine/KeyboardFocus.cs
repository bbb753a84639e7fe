using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// The pointer's hover and the keyboard's focus in one scene. Tab (Shift+Tab back) walks the buttons that would
/// take a press in reading order, the arrow keys step to the nearest one that way, Enter or Space presses the
/// focused one, and the back key presses an open modal panel's cancel button. A key goes through
/// <see cref="Button.AcceptsPress"/> and the modal rule exactly as a press does, so a key is refused wherever a
/// press would be. The ring shows from the first Tab or arrow until the next press of the pointer.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly Scene scene;
    private readonly List<Button> candidates = new(32);
    private SceneObject? lastModal;
    private Button? focusBeforeModal;

    // Buttons that had the focus when their screen closed, newest last: going back to a screen finds its button again.
    private readonly List<Button> leftBehind = new(LeftBehindKept);
    private const int LeftBehindKept = 8;

    // Keys a screen gives a meaning of its own (watching a match again: Space pauses, the arrows step a turn).
    private readonly HashSet<Key> leftAlone = [];

    internal KeyboardFocus(Scene scene) => this.scene = scene;

    /// <summary>Leaves these keys to the scene's own behaviours: the focus neither moves nor presses on them.</summary>
    public void LeaveAlone(params Key[] keys) => leftAlone.UnionWith(keys);

    /// <summary>The live button under the pointer that a press there would reach, if any.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button Enter or Space would press.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Whether the focus ring shows (and Enter and Space act on it).</summary>
    public bool Visible { get; private set; }

    /// <summary>Puts the focus on a button and shows the ring.</summary>
    public void Set(Button? button)
    {
        Focused = button;
        Visible = button is not null;
    }

    /// <summary>The buttons Tab would visit now, in reading order.</summary>
    public IReadOnlyList<Button> Candidates()
    {
        var modal = scene.TopModal();
        candidates.Clear();
        var order = scene.All;
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i].Get<Button>() is { Focusable: true } b && b.AcceptsPress && (modal is null || Scene.IsWithin(b.Owner, modal)))
            {
                candidates.Add(b);
            }
        }

        candidates.Sort(static (a, b) => ReadingKey(a).CompareTo(ReadingKey(b)));
        return candidates;
    }

    /// <summary>The input step's share: hover from the pointer, focus from the keys, in the order they came.</summary>
    internal void Step(InputState input, bool pressed)
    {
        Hovered = input.Pointer is { } p ? scene.ButtonAt(p) : null;
        if (pressed)
        {
            Visible = false;
        }

        var modal = scene.TopModal();
        if (!ReferenceEquals(modal, lastModal))
        {
            if (lastModal is null)
            {
                focusBeforeModal = Focused;
            }

            lastModal = modal;
            if (modal?.Get<ModalPanel>()?.FirstFocus is { } first)
            {
                Set(first);
            }
            else if (modal is null)
            {
                Focused = focusBeforeModal;
            }
        }

        if (Focused is not null && (!Focused.IsLive || (modal is not null && !Scene.IsWithin(Focused.Owner, modal))))
        {
            // The focused control went away (its screen closed): a keyboard player carries on from the button they
            // used last on the screen now showing, or else from the first one. One that only refuses presses for
            // now (the dice while it rolls) keeps the focus.
            Remember(Focused);
            Focused = Visible ? Returning(modal) ?? First() : null;
            Visible = Focused is not null && Visible;
        }

        var keys = input.Pressed;
        for (var i = 0; i < keys.Count; i++)
        {
            if (Handle(keys[i], input.IsHeld(Key.Shift), modal, input.TypingInto is not null))
            {
                input.ConsumeAt(i);
                i--;

                // A key that took the focus off the field being typed into ends the typing at once, so the keys
                // after it in the same frame (Enter on the button it moved to) act on the focus, not the field.
                if (input.TypingInto is { } field && !ReferenceEquals(field.Owner.Get<Button>(), Focused))
                {
                    input.TypingInto = null;
                }
            }
        }
    }

    private bool Handle(Key key, bool shift, SceneObject? modal, bool typing)
    {
        if ((typing && key is Key.Left or Key.Right or Key.Space or Key.Enter) || leftAlone.Contains(key))
        {
            return false;
        }

        switch (key)
        {
            case Key.Tab:
                Step(shift ? -1 : 1);
                return true;
            case Key.Up:
                return Move(new Vector2(0, -1));
            case Key.Down:
                return Move(new Vector2(0, 1));
            case Key.Left:
                return Move(new Vector2(-1, 0));
            case Key.Right:
                return Move(new Vector2(1, 0));
            case Key.Enter or Key.Space when Visible && Focused is { } f && IsCandidate(f, modal):
                f.Press();
                return true;
            case Key.Escape when modal?.Get<ModalPanel>()?.Cancel is { } cancel && cancel.AcceptsPress:
                cancel.Press();
                return true;
            default:
                return false;
        }
    }

    private void Step(int by)
    {
        var list = Candidates();
        if (list.Count == 0)
        {
            return;
        }

        var at = Focused is null || !Visible ? -1 : IndexOf(list, Focused);
        var next = at < 0 ? (by > 0 ? 0 : list.Count - 1) : (at + by + list.Count) % list.Count;
        Set(list[next]);
    }

    /// <summary>Steps to the nearest candidate whose centre lies that way, favouring ones in line.</summary>
    private bool Move(Vector2 direction)
    {
        var list = Candidates();
        if (list.Count == 0)
        {
            return false;
        }

        if (Focused is null || !Visible || IndexOf(list, Focused) < 0)
        {
            Set(list[0]);
            return true;
        }

        var from = Focused.Owner.DrawRect.Center;
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in list)
        {
            var d = b.Owner.DrawRect.Center - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            var score = along + (2.5f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        if (best is not null)
        {
            Set(best);
        }

        return true;
    }

    private void Remember(Button button)
    {
        leftBehind.Remove(button);
        if (leftBehind.Count == LeftBehindKept)
        {
            leftBehind.RemoveAt(0);
        }

        leftBehind.Add(button);
    }

    private Button? Returning(SceneObject? modal)
    {
        for (var i = leftBehind.Count - 1; i >= 0; i--)
        {
            if (IsCandidate(leftBehind[i], modal))
            {
                return leftBehind[i];
            }
        }

        return null;
    }

    private Button? First()
    {
        var list = Candidates();
        return list.Count > 0 ? list[0] : null;
    }

    private static bool IsCandidate(Button b, SceneObject? modal) =>
        b.Focusable && b.AcceptsPress && (modal is null || Scene.IsWithin(b.Owner, modal));

    private static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], b))
            {
                return i;
            }
        }

        return -1;
    }

    // Rows a little apart read top to bottom, and within a row left to right.
    private static float ReadingKey(Button b)
    {
        var c = b.Owner.DrawRect.Center;
        return (MathF.Round(c.Y / 24f) * 10_000f) + c.X;
    }
}
