using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Scenes;

/// <summary>The walk's time in the turn's schedule (what a room's server waits) against the board's own tween of it.</summary>
public sealed class WalkTimeTests
{
    [Fact]
    public void The_rules_place_every_cell_and_home_spot_where_the_board_draws_it()
    {
        foreach (var cell in BoardGeometry.Cells)
        {
            Assert.Equal(cell.GridCentre, BoardGrid.CentreOf(cell.Cell));
        }

        foreach (var t in Token.All)
        {
            Assert.Equal(BoardGeometry.HomeSpotGrid(t), BoardGrid.HomeSpotOf(t));
        }

        Assert.Equal(BoardGeometry.Cell, BoardGrid.CellSize);
    }

    [Fact]
    public void Every_walk_a_move_can_make_takes_the_schedule_the_time_the_boards_tween_takes()
    {
        var worst = 0.0;
        foreach (var t in Token.All.Where(t => t.Number == 0))
        {
            for (var from = 0; from < Match.PathLength; from++)
            {
                for (var d = 1; d <= 6; d++)
                {
                    if (!Match.CanMove(from, d))
                    {
                        continue;
                    }

                    var walk = new Walk(t, from, from == 0 ? 1 : from + d);
                    worst = Math.Max(worst, Math.Abs(walk.Duration - BoardTweenTime(walk)));
                }
            }
        }

        // The board measures on the canvas, the rules from the board's corner: the same curve, to the last bit.
        Assert.Equal(0, worst);
    }

    /// <summary>The tween the board starts for a move: from the token's spot, a curve through two or more cells, else straight.</summary>
    private static double BoardTweenTime(Walk walk)
    {
        var path = BoardGeometry.Path(walk.Token.Colour);
        var start = walk.From == 0 ? BoardGeometry.HomeSpot(walk.Token) : path[walk.From - 1].Centre;
        var points = new List<Vector3> { new(start, 0) };
        for (var i = walk.From; i < walk.To; i++)
        {
            points.Add(new Vector3(path[i].Centre, 0));
        }

        return new TweenRoute(points).Length / 125f;
    }
}
