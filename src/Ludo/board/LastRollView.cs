using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

/// <summary>
/// A colour's last roll, kept in its panel's well once the dice has moved on, until the colour rolls again; a
/// roll that leaves nothing to move says "NO MOVE" under it for a second, the roll itself still seen. A board
/// shown midway (resumed, or a turn watched again) starts from each colour's last roll so far.
/// </summary>
public sealed class LastRollView(BoardPresenter presenter, Colour colour) : Behaviour
{
    public const double NoMoveSeconds = 1;

    private Match? watched;
    private int last;
    private double noMoveUntil = double.NegativeInfinity;

    /// <summary>The value shown, 0 while there is none or the dice is at this panel.</summary>
    public int Shown => last > 0 && !HoldsDice ? last : 0;

    public bool SaysNoMove => App.Clock.Time < noMoveUntil;

    private bool HoldsDice => watched is { } m && m.Turn == colour && !m.Over;

    /// <summary>Made after the presenter, so its match exists by now.</summary>
    public override void Loaded()
    {
        watched = presenter.Match;
        last = presenter.Tally.LastRollOf(colour);
        watched.Happened += Follow;
    }

    public override void Draw(IPainter painter)
    {
        var value = Shown;
        var r = Owner.DrawRect;
        var noMove = SaysNoMove;
        var face = RectF.Centered(r.Center - new Vector2(0, 10), new Vector2(50, 50));
        if (value > 0)
        {
            // The roll that could not move stays plain to see; once told, it fades to a memory of the turn.
            var opacity = painter.Opacity;
            painter.Opacity = opacity * (noMove ? 1f : 0.5f);
            painter.DrawPicture(presenter.Views.Faces[value - 1], face);
            painter.Opacity = opacity;
            if (!noMove)
            {
                painter.Text("LAST ROLL", new Vector2(r.Center.X, face.Bottom + 14), 10, Theme.Of(colour).Shade(0.35f));
            }
        }

        if (noMove)
        {
            painter.DrawPicture(NoMoveNote, RectF.Centered(new Vector2(r.Center.X, face.Bottom + 17), new Vector2(r.W - 16, 26)));
        }
    }

    public override int DrawState() => (Shown * 2) + (SaysNoMove ? 1 : 0);

    // Drawn once into the picture cache, with the smooth edges of every other cached picture.
    private static readonly Picture NoMoveNote = new DrawnPicture("no move note", static (p, note) =>
    {
        p.FillRoundedRect(note, 9, Theme.Ink.Fade(0.92f));
        p.StrokeRoundedRect(note, 9, 1.5f, Theme.Accent);
        p.Text("NO MOVE", note.Center, 15, Theme.Accent);
    });

    private void Follow(MatchEvent e)
    {
        if (e.Turn != colour)
        {
            return;
        }

        switch (e.Kind)
        {
            case MatchEventKind.Rolled:
                last = e.Value;
                noMoveUntil = double.NegativeInfinity;
                break;
            case MatchEventKind.Evaluated when e.Outcome == Outcome.Pass:
                noMoveUntil = App.Clock.Time + NoMoveSeconds;
                break;
        }
    }
}
