using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

/// <summary>
/// While a person picks, the highlighted token under the pointer or in focus shows where the roll would take it:
/// a ring on that cell in the token's colour, a red cross where the move captures, a star where it lands safe
/// (a star cell, unless the house rules take its shelter away, or the house).
/// </summary>
public sealed class LandingPreview(BoardPresenter presenter) : Behaviour
{
    private Token? token;
    private Cell? target;
    private Landing kind;

    public enum Landing
    {
        Plain,
        Capture,
        Safe,
    }

    /// <summary>The cell the pointed token would land on, and what landing there does; null when nothing is pointed at.</summary>
    public (Cell Cell, Landing Kind)? Shown => target is { } c ? (c, kind) : null;

    /// <summary>What a landing on <paramref name="cell"/> by <paramref name="mover"/> does.</summary>
    public static Landing Classify(Match m, Token mover, Cell cell) =>
        cell.Kind == CellKind.House || (cell.Kind == CellKind.Track && m.Rules.Shelters(cell)) ? Landing.Safe
        : m.CapturesOn(mover.Colour, cell) ? Landing.Capture
        : Landing.Plain;

    public override void Tick()
    {
        var m = presenter.Match;
        token = m.PickOffered ? BoardAids.PointedToken(presenter.Views, Owner.Scene.Focus) : null;
        target = token is { } t && m.IsMovable(t) ? m.DestinationOf(t) : null;
        kind = target is { } c ? Classify(m, token!.Value, c) : Landing.Plain;
    }

    public override void Draw(IPainter painter)
    {
        if (target is not { } cell || token is not { } t)
        {
            return;
        }

        var at = presenter.Views.Cells[cell.Id].Position2;
        painter.DrawPicture(Marks[((int)t.Colour * 3) + (int)kind], RectF.Centered(at, new Vector2(MarkSize)));
    }

    private const float MarkSize = 44;

    // Each colour's ring with each landing's badge, drawn once into the picture cache, so the marks keep the
    // smooth edges of every other cached picture.
    private static readonly Picture[] Marks =
    [
        .. Colours.All.SelectMany(c => new[] { Landing.Plain, Landing.Capture, Landing.Safe }.Select(k => new DrawnPicture($"landing {c} {k}", (p, r) => DrawMark(p, r.Center, c, k)))),
    ];

    private static void DrawMark(IPainter painter, Vector2 at, Colour colour, Landing kind)
    {
        painter.StrokeCircle(at, 15, 4.5f, Theme.Ink.Fade(0.75f));
        painter.StrokeCircle(at, 15, 2.5f, Theme.Of(colour).Shade(0.2f));
        switch (kind)
        {
            case Landing.Capture:
                var red = Theme.Danger;
                painter.FillCircle(at + new Vector2(11, -11), 7, Color.White);
                painter.Line(at + new Vector2(7.5f, -14.5f), at + new Vector2(14.5f, -7.5f), 2.5f, red);
                painter.Line(at + new Vector2(7.5f, -7.5f), at + new Vector2(14.5f, -14.5f), 2.5f, red);
                break;
            case Landing.Safe:
                painter.FillCircle(at + new Vector2(11, -11), 7, Theme.Ink);
                BoardPictures.Star(painter, at + new Vector2(11, -11), 5.5f, Theme.Accent);
                break;
        }
    }

    public override int DrawState() => HashCode.Combine(target?.Id ?? -1, kind, token?.Index ?? -1);
}
