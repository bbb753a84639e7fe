using System.Numerics;
using Ludo.Engine;
using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>
/// One seat of the waiting room: its colour, a dot that is green while the person is connected (grey while the
/// seat waits for someone, or they are away), and who sits there: a name, or the computer at its level.
/// </summary>
public sealed class SeatRow : Component
{
    private static readonly Color Connected = Theme.Ok;
    private static readonly Color Away = Color.Hex("#A7AEBB");

    public SeatView? Seat { get; set; }

    /// <summary>The seat of this computer's player.</summary>
    public bool You { get; set; }

    public override void Draw(IPainter p)
    {
        if (Seat is not { } seat || Colours.Parse(seat.Colour) is not { } colour)
        {
            return;
        }

        var r = Owner.DrawRect;
        var y = r.Center.Y;
        p.FillRoundedRect(r, 8, You ? Theme.Accent.Fade(0.28f) : Theme.PanelEdge.Fade(0.35f));
        var mark = new Vector2(r.X + 18, y);
        p.FillCircle(mark, 11, Color.White);
        Theme.Mark(p, colour, mark, 14, Theme.Of(colour));
        p.Text(seat.Colour, new Vector2(r.X + 38, y), 14, Theme.InkSoft, TextAlign.Left);
        var computer = seat.Kind == Protocol.Computer;
        var on = computer || seat.Connected;
        var dot = new Vector2(r.X + 128, y);
        p.FillCircle(dot, 6.5f, on ? Connected : Away);
        p.StrokeCircle(dot, 6.5f, 1.5f, Theme.Ink.Fade(0.35f));
        var who = computer ? $"COMPUTER · {LevelWord(seat.Level)}"
            : seat.Name is { } name ? name + (seat.Connected ? "" : " (away)")
            : "waiting for a friend…";
        p.Text(who, new Vector2(r.X + 146, y), 16, seat.Name is null && !computer ? Theme.InkSoft : Theme.Ink, TextAlign.Left);
        var tag = You ? (seat.Host ? "YOU · HOST" : "YOU") : seat.Host ? "HOST" : "";
        p.Text(tag, new Vector2(r.Right - 12, y), 13, Theme.InkSoft, TextAlign.Right);
    }

    public override int DrawState() => HashCode.Combine(Seat, You);

    public static string LevelWord(int level) => level switch
    {
        Levels.Easy => "EASY",
        Levels.Hard => "HARD",
        Levels.Expert => "EXPERT",
        _ => "MEDIUM",
    };
}
