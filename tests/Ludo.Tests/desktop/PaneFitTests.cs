/*
 * Checks the layout that draws parts of the canvas as separate panes in a window taller than wide.
 * One test builds a fit for several window sizes and looks at where the panes land, how points map
 * both ways and what a dialog changes. The other looks only at the arrangement, which must show
 * every colour's dice and panel.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Hosts.Desktop;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Desktop;

public sealed class PaneFitTests
{
    private static readonly PaneArrangement Board = BoardPortrait.Arrangement;

    [Theory]
    [InlineData(700, 1100)]
    [InlineData(600, 1400)]
    [InlineData(1080, 1920)]
    public void Every_pane_fits_the_window_apart_from_the_others_and_a_pointer_maps_back_to_the_canvas_point_drawn_there(int width, int height)
    {
        var fit = new PaneFit(Board, width, height);
        var targets = fit.Targets;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            // The hundredth of a pixel forgives float rounding at the edges, here and in the
            // overlap test, where panes that merely touch must not count as overlapping.
            Assert.True(t.X >= -0.01f && t.Y >= -0.01f && t.Right <= width + 0.01f && t.Bottom <= height + 0.01f, $"pane {i} at {t} leaves the window");
            for (var j = 0; j < i; j++)
            {
                var o = targets[j];
                Assert.False(t.X < o.Right - 0.01f && o.X < t.Right - 0.01f && t.Y < o.Bottom - 0.01f && o.Y < t.Bottom - 0.01f, $"panes {j} and {i} overlap");
            }

            // The middle of each pane's source comes back from where it is drawn.
            var source = Board.Panes[i].Source.Center;
            // Targets, Fits and the arrangement's Panes share one order, so the same index means
            // the same pane in all three.
            var drawn = fit.Fits[i].ToSurface(source);
            Assert.True(t.Contains(drawn));
            Assert.Equal(source, fit.ToCanvas(drawn, modalShown: false)!.Value, new Vector2Near());
        }

        // The board is drawn far larger than the letterboxed canvas would draw it; between panes there is nothing
        // to press; a dialog takes the whole window.
        var board = targets[Board.Panes.ToList().FindIndex(p => p.Source.Contains(BoardGeometry.BoardRect.Center))];
        var letterboxed = Letterbox.Fit(width, height).Scale * BoardGeometry.BoardRect.W;
        Assert.True(board.W > letterboxed * 1.3f, $"the board is {board.W} pixels wide, letterboxed it would be {letterboxed}");
        // Two pixels below the top edge, midway across, lies in no pane: null while the panes are
        // in use, but a point of the whole-window fit once a dialog is shown.
        Assert.Null(fit.ToCanvas(new Vector2(width / 2f, 2), modalShown: false));
        Assert.Equal(fit.Whole.ToCanvas(new Vector2(width / 2f, 2)), fit.ToCanvas(new Vector2(width / 2f, 2), modalShown: true));
    }

    [Fact]
    public void The_dice_and_every_panel_are_in_a_pane()
    {
        foreach (var c in Colours.All)
        {
            Assert.Contains(Board.Panes, p => p.Source.Contains(BoardGeometry.DiceAnchor(c)) && p.Source.Contains(BoardGeometry.PanelRect(c).Center));
        }
    }

    private sealed class Vector2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Points that count as equal may differ slightly in their bits, so a constant is the
        /// simple hash that keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
