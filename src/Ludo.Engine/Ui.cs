using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A pressable control. A press reaches it only while it is shown, enabled and interactable; the disabled
/// state (<see cref="Component.Enabled"/>) is permanent in the game's terms, the interactable flag is the everyday one.
/// While it would take a press it shows when the pointer is over it, and when the keyboard focus is on it.
/// </summary>
public sealed class Button : Component
{
    /// <summary>The hover tint and outline, and the focus ring's two strokes.</summary>
    public static readonly Color HoverTint = Color.White.Fade(0.16f);
    public static readonly Color HoverEdge = Color.White.Fade(0.85f);
    public static readonly Color FocusRing = Color.White;
    public static readonly Color FocusEdge = new(20, 24, 34, 235);

    public bool Interactable { get; set; } = true;

    /// <summary>Whether Tab and the arrow keys stop here.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>A round control (a token) shows its hover and focus as circles.</summary>
    public bool Round { get; set; }

    /// <summary>Raised when a press reaches the button.</summary>
    public event Action? Pressed;

    public bool AcceptsPress => IsLive && Interactable;

    /// <summary>Delivers a press to the handlers, as the input step does.</summary>
    public void Press() => Pressed?.Invoke();

    public bool IsHovered => IsFocusOwner(f => f.Hovered);

    public bool IsFocused => IsFocusOwner(f => f.Visible ? f.Focused : null);

    public override void Draw(IPainter painter)
    {
        var hovered = IsHovered;
        var focused = IsFocused;
        if (!hovered && !focused)
        {
            return;
        }

        var r = Owner.DrawRect;
        if (Round)
        {
            var c = r.Center;
            var radius = MathF.Min(r.W, r.H) / 2;
            if (hovered)
            {
                painter.FillCircle(c, radius, HoverTint);
                painter.StrokeCircle(c, radius + 1.5f, 2f, HoverEdge);
            }

            if (focused)
            {
                painter.StrokeCircle(c, radius + 5f, 4f, FocusEdge);
                painter.StrokeCircle(c, radius + 2.5f, 2.5f, FocusRing);
            }

            return;
        }

        var corner = MathF.Min(r.W, r.H) * 0.28f;
        if (hovered)
        {
            painter.FillRoundedRect(r, corner, HoverTint);
            painter.StrokeRoundedRect(r.Inset(-1.5f), corner + 1.5f, 2f, HoverEdge);
        }

        if (focused)
        {
            painter.StrokeRoundedRect(r.Inset(-6f), corner + 6f, 4f, FocusEdge);
            painter.StrokeRoundedRect(r.Inset(-3f), corner + 3f, 2.5f, FocusRing);
        }
    }

    public override int DrawState() => (IsHovered ? 1 : 0) | (IsFocused ? 2 : 0);

    private bool IsFocusOwner(Func<KeyboardFocus, Button?> which) =>
        AcceptsPress && ReferenceEquals(which(Owner.Scene.Focus), this);
}

/// <summary>Draws a picture into its object's rectangle.</summary>
public sealed class Image : Component
{
    public Image(Picture? picture = null) => Picture = picture;

    public Picture? Picture { get; set; }

    public override void Draw(IPainter painter)
    {
        if (Picture is not null)
        {
            painter.DrawPicture(Picture, Owner.DrawRect);
        }
    }
}

/// <summary>One line of text centred (or aligned) in its object's rectangle.</summary>
public sealed class TextLabel : Component
{
    public TextLabel(string text, float size, Color color)
    {
        Text = text;
        FontSize = size;
        Color = color;
    }

    public string Text { get; set; }

    public float FontSize { get; set; }

    public Color Color { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    public override void Draw(IPainter painter)
    {
        var r = Owner.DrawRect;
        var x = Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right,
            _ => r.Center.X,
        };
        painter.Text(Text, new Vector2(x, r.Center.Y), SizeIn(painter, r), Color, Align);
    }

    private const float GrownWidth = 0.92f;

    /// <summary>The size drawn: the font size times the app's text scale, held to the label's box (never below the font size).</summary>
    public float SizeIn(IPainter painter, RectF box)
    {
        var scale = Owner.Scene.App.TextScale;
        if (scale <= 1f || Text.Length == 0)
        {
            return FontSize;
        }

        // A grown text keeps a little of its box clear, so it never meets what stands beside the box.
        var size = FontSize * scale;
        var width = painter.MeasureText(Text, size).X;
        var room = box.W * GrownWidth;
        if (box.W > 0 && width > room)
        {
            size *= room / width;
        }

        if (box.H > 0)
        {
            size = Math.Min(size, box.H);
        }

        return Math.Max(size, FontSize);
    }
}

/// <summary>Multiplies the opacity of everything drawn by its object and the object's children.</summary>
public sealed class OpacityGroup : Component
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>
/// Marks a panel as modal: while it is shown, presses go only to buttons inside it, and a press anywhere
/// else is swallowed.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <summary>Where the keyboard focus starts when the panel opens, if anywhere.</summary>
    public Button? FirstFocus { get; set; }

    /// <summary>The button the back key presses while the panel is open (the dialog's "no"), if any.</summary>
    public Button? Cancel { get; set; }
}
