using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>
/// The board in a window taller than wide: Blue's and Green's panels above the board with EXIT and SETTINGS
/// between them, Red's and Yellow's below, the banner at the foot. The panels are shown at three quarters of
/// their size so the board, the thing to read, gets the width. The panes sit on a plain backdrop: the canvas's
/// own background, a gradient made for the landscape canvas, is left out of them. The rolls panel lies over the
/// board, so it shows whole in the board's pane.
/// </summary>
public static class BoardPortrait
{
    private const float Width = 470;
    private const float PanelScale = 0.75f;

    /// <summary>Room kept round a panel for its turn frame's glow.</summary>
    private const float PanelMargin = 8;

    public static readonly PaneArrangement Arrangement = Build();

    private static PaneArrangement Build()
    {
        var panes = new List<Pane>();
        var panel = BoardGeometry.PanelRect(Colour.Blue).Inset(-PanelMargin);
        var panelW = panel.W * PanelScale;
        var panelH = panel.H * PanelScale;
        const float top = 4;
        // The frame's top edge meets the banner on the canvas: only a sliver of it is taken. At its sides the
        // panels' turn glow reaches the frame, so the frame alone is taken there, or a turn shows as a rail.
        var b = BoardGeometry.BoardRect;
        var side = BoardPictures.BoardFrameWidth;
        var board = new RectF(b.X - side, b.Y - 2, b.W + (2 * side), b.H + 2 + side + 3);
        var boardY = top + panelH + 4;
        var lowerY = boardY + board.H + 4;

        Panel(Colour.Blue, new Vector2(4, top));
        Panel(Colour.Green, new Vector2(Width - 4 - panelW, top));
        Panel(Colour.Red, new Vector2(4, lowerY));
        Panel(Colour.Yellow, new Vector2(Width - 4 - panelW, lowerY));

        // EXIT (with the sound's icon beside it), SETTINGS and ROLLS one above the other in the gap between the upper panels.
        var exit = new RectF(6, 6, 140, 36);
        var gear = new RectF(698, 6, 96, 36);
        // Clear of the banner's end, a little left of the button.
        var rolls = new RectF(629, 6, 66, 36);
        panes.Add(new Pane(exit, new Vector2((Width - exit.W) / 2, top + 14)));
        panes.Add(new Pane(gear, new Vector2((Width - gear.W) / 2, top + 14 + 50)));
        panes.Add(new Pane(rolls, new Vector2((Width - rolls.W) / 2, top + 14 + 100)));

        panes.Add(new Pane(board, new Vector2((Width - board.W) / 2, boardY)));
        var banner = BoardGeometry.BannerRect.Inset(-2);
        var bannerY = lowerY + panelH + 4;
        panes.Add(new Pane(banner, new Vector2((Width - banner.W) / 2, bannerY)));
        return new PaneArrangement(new Vector2(Width, bannerY + banner.H + 4), panes, Theme.Background, BoardScene.BackgroundName);

        void Panel(Colour c, Vector2 at)
        {
            // On the board's side short of the board's frame (the pane's edge is rounded out to whole pixels), which
            // would otherwise show as a rail along it.
            var p = BoardGeometry.PanelRect(c);
            var frameX = c is Colour.Red or Colour.Blue ? b.X - BoardPictures.BoardFrameWidth : b.Right + BoardPictures.BoardFrameWidth;
            var inner = MathF.Max(0, MathF.Min(PanelMargin, c is Colour.Red or Colour.Blue ? frameX - p.Right - 3 : p.X - frameX - 3));
            var left = c is Colour.Red or Colour.Blue ? PanelMargin : inner;
            var right = c is Colour.Red or Colour.Blue ? inner : PanelMargin;
            var source = new RectF(p.X - left, p.Y - PanelMargin, p.W + left + right, p.H + (2 * PanelMargin));

            // Placed as the whole margin would have it, so the panels keep their places.
            var shift = c is Colour.Red or Colour.Blue ? 0 : (PanelMargin - right) * PanelScale;
            panes.Add(new Pane(source, at + new Vector2(shift, 0), PanelScale));
        }
    }
}
