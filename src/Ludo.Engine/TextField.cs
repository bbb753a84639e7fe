using System.Numerics;

namespace Ludo.Engine;

/// <summary>How a text field looks: its box, its text, the hint shown while it is empty, and the caret.</summary>
public sealed record TextFieldLook(Color Face, Color Edge, Color TypingEdge, Color Ink, Color Hint, float TextSize = 17f);

/// <summary>
/// One line of text the player types. A press on it, or the keyboard focus reaching it (Tab), makes it take what
/// is typed: letters at the caret, Backspace and Delete, Left/Right/Home/End to move, Enter to submit, pasting
/// with Ctrl+V. It needs a <see cref="Button"/> on its object, which is how presses and the focus find it.
/// </summary>
public sealed class TextField(int maxLength, TextFieldLook look) : Behaviour
{
    private const float Padding = 10f;
    private const double BlinkSeconds = 0.53;

    private string text = "";
    private int caret;
    private (string Text, int Caret, float Width, int From, int To) shown = ("", 0, 0, 0, 0);

    public int MaxLength => maxLength;

    /// <summary>Setting it puts the caret at the end.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Fit(value ?? "");
            caret = text.Length;
        }
    }

    public int Caret => caret;

    /// <summary>Letters typed are put in upper case (codes that are upper case whatever is typed).</summary>
    public bool UpperCase { get; init; }

    /// <summary>Shown in the hint's colour while the field is empty.</summary>
    public string Hint { get; set; } = "";

    public bool IsTyping => ReferenceEquals(App.Input.TypingInto, this) && IsLive;

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public event Action? Submitted;

    /// <summary>Raised after each edit the player makes.</summary>
    public event Action? Edited;

    public override void Created() => Owner.Require<Button>().Pressed += StartTyping;

    /// <summary>Makes this field take what is typed.</summary>
    public void StartTyping()
    {
        App.Input.TypingInto = this;
        Owner.Scene.Focus.Set(Owner.Require<Button>());
    }

    public override void Tick()
    {
        var input = App.Input;
        var focus = Owner.Scene.Focus;
        var button = Owner.Require<Button>();
        if (focus.Visible && ReferenceEquals(focus.Focused, button))
        {
            input.TypingInto = this;
        }
        else if (ReferenceEquals(input.TypingInto, this) && focus.Visible && focus.Focused is not null)
        {
            // The keyboard moved on to another control.
            input.TypingInto = null;
        }

        if (!ReferenceEquals(input.TypingInto, this))
        {
            return;
        }

        var before = (text, caret);
        var keys = input.Pressed;
        for (var i = 0; i < keys.Count; i++)
        {
            Edit(keys[i]);
        }

        if (before != (text, caret))
        {
            Edited?.Invoke();
        }
    }

    /// <summary>
    /// Takes the letters typed since the last frame. The frame hands them over before it delivers its presses, as
    /// they were most likely typed before the click: a click on the next field or on the form's button in the
    /// same frame then finds them in this one.
    /// </summary>
    internal void TakeTyped(string typed)
    {
        var before = (text, caret);
        foreach (var ch in typed)
        {
            if (!char.IsControl(ch) && text.Length < maxLength)
            {
                text = text.Insert(caret, (UpperCase ? char.ToUpperInvariant(ch) : ch).ToString());
                caret++;
            }
        }

        if (before != (text, caret))
        {
            Edited?.Invoke();
        }
    }

    public override void Draw(IPainter painter)
    {
        var r = Owner.DrawRect;
        var typing = IsTyping;
        var radius = MathF.Min(r.H * 0.3f, 10f);
        painter.FillRoundedRect(r, radius, typing ? look.TypingEdge : look.Edge);
        painter.FillRoundedRect(r.Inset(typing ? 2.5f : 1.5f), radius - 1.5f, look.Face);
        var left = new Vector2(r.X + Padding, r.Center.Y);
        if (text.Length == 0)
        {
            painter.Text(Hint, left, look.TextSize, look.Hint, TextAlign.Left);
        }
        else
        {
            var (from, to) = Window(painter, r.W - (2 * Padding));
            painter.Text(text[from..to], left, look.TextSize, look.Ink, TextAlign.Left);
            left.X += painter.MeasureText(text[from..caret], look.TextSize).X;
        }

        if (typing && BlinkOn)
        {
            var h = look.TextSize * 0.62f;
            painter.Line(left + new Vector2(1, -h), left + new Vector2(1, h), 2f, look.Ink);
        }
    }

    public override int DrawState() => HashCode.Combine(text, caret, IsTyping, IsTyping && BlinkOn);

    private bool BlinkOn => (long)(App.Clock.Time / BlinkSeconds) % 2 == 0;

    private void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when caret > 0:
                text = text.Remove(caret - 1, 1);
                caret--;
                break;
            case Key.Delete when caret < text.Length:
                text = text.Remove(caret, 1);
                break;
            case Key.Left:
                caret = Math.Max(0, caret - 1);
                break;
            case Key.Right:
                caret = Math.Min(text.Length, caret + 1);
                break;
            case Key.Home:
                caret = 0;
                break;
            case Key.End:
                caret = text.Length;
                break;
            case Key.Enter:
                Submitted?.Invoke();
                break;
        }
    }

    private string Fit(string value)
    {
        var clean = string.Concat(value.Where(ch => !char.IsControl(ch)));
        clean = UpperCase ? clean.ToUpperInvariant() : clean;
        return clean.Length <= maxLength ? clean : clean[..maxLength];
    }

    /// <summary>The part of the text that fits the box with the caret in it: a long text scrolls with the caret.</summary>
    private (int From, int To) Window(IPainter painter, float width)
    {
        if (shown.Text == text && shown.Caret == caret && shown.Width == width)
        {
            return (shown.From, shown.To);
        }

        var from = Math.Min(shown.From, caret);
        while (from < caret && painter.MeasureText(text[from..caret], look.TextSize).X > width)
        {
            from++;
        }

        var to = text.Length;
        while (to > caret && painter.MeasureText(text[from..to], look.TextSize).X > width)
        {
            to--;
        }

        shown = (text, caret, width, from, to);
        return (from, to);
    }
}
