using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A pressable control. A press reaches it only while it is shown, enabled and interactable; the disabled
/// state (<see cref="Component.Enabled"/>) is permanent in the game's terms, the interactable flag is the everyday one.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Raised when a press reaches the button.</summary>
    public event Action? Pressed;

    /// <summary>The picture drawn while the button is hovered, if any, is left to the object's image.</summary>
    public bool AcceptsPress => IsLive && Interactable;

    /// <summary>Delivers a press to the handlers, as the input step does.</summary>
    public void Press() => Pressed?.Invoke();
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
        painter.Text(Text, new Vector2(x, r.Center.Y), FontSize, Color, Align);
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
}
