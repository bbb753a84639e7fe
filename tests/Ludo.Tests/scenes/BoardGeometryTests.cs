/*
 * Checks where the board's geometry puts the cells, houses, panels and tokens that the rules know
 * by index. The track and path tests work in grid units, where a cell is 1 wide and its centre
 * lies at a half; the layout test works in canvas units, and the house test divides by the cell
 * size to get from one to the other. Adjacent and InsideTriangle are the two measures the tests
 * share.
 */
using System.Numerics;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Scenes;

public class BoardGeometryTests
{
    /// <summary>
    /// In order of track index, which the ring test needs as it compares each cell with the one
    /// after it. The list is built anew at each read.
    /// </summary>
    private static IReadOnlyList<BoardCell> TrackCells => [.. Enumerable.Range(0, BoardMap.TrackLength).Select(BoardGeometry.TrackCell)];

    /// <summary>
    /// The larger of the two differences must be 1, so a diagonal step counts as well: (6.5, 9.5)
    /// and (5.5, 8.5) are neighbours. The exact comparison works because centres lie on halves,
    /// which a float holds exactly.
    /// </summary>
    private static bool Adjacent(Vector2 a, Vector2 b) => MathF.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y)) == 1f;

    [Fact]
    public void TheTrackIsARingOf52DistinctAdjacentCellsRunningClockwise()
    {
        var track = TrackCells;
        Assert.Equal(52, track.Select(c => c.GridCentre).Distinct().Count());
        for (var i = 0; i < track.Count; i++)
        {
            // The remainder closes the ring: the last cell, 51, is compared with cell 0.
            var next = track[(i + 1) % track.Count];
            Assert.True(Adjacent(track[i].GridCentre, next.GridCentre), $"track {i} and {i + 1} are not neighbours");
        }

        // With y pointing down, a positive shoelace sum is clockwise on screen.
        var sum = 0f;
        for (var i = 0; i < track.Count; i++)
        {
            // For a unit square walked right, down, left and up from (0, 0), the four terms are 0,
            // 1, 1 and 0, so the sum is 2 and positive.
            var (a, b) = (track[i].GridCentre, track[(i + 1) % track.Count].GridCentre);
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        Assert.True(sum > 0);
        Assert.All(track, c => Assert.InRange(c.GridCentre.X, 0, 15));
    }

    [Theory]
    [InlineData(Colour.Red, 0, 6, 13, 7, 9)]
    [InlineData(Colour.Blue, 13, 1, 6, 5, 7)]
    [InlineData(Colour.Green, 26, 8, 1, 7, 5)]
    [InlineData(Colour.Yellow, 39, 13, 8, 9, 7)]
    public void EachPathRunsFromItsStartThroughItsLaneIntoItsHouse(Colour c, int start, int startCol, int startRow, int laneEndCol, int laneEndRow)
    {
        var path = BoardGeometry.Path(c);
        // Places 0 to 50 come before the lane, 51 to 55 are the lane and 56 is the house: 51 + 5 +
        // 1 = 57.
        Assert.Equal(57, path.Count);
        Assert.Equal(start, BoardMap.StartIndex(c));
        // The rows of data name whole squares; the centre is half a cell further each way, so
        // column 6, row 13 is (6.5, 13.5).
        Assert.Equal(new Vector2(startCol + 0.5f, startRow + 0.5f), path[0].GridCentre);
        Assert.Equal(c, path[0].Colour);
        Assert.Equal(new Vector2(laneEndCol + 0.5f, laneEndRow + 0.5f), path[55].GridCentre);
        Assert.All(path.Skip(51).Take(5), cell => Assert.Equal(CellKind.Lane, cell.Kind));
        Assert.Equal(CellKind.House, path[56].Kind);
        Assert.Equal("Safe House", path[56].Name);
        for (var i = 0; i < 55; i++)
        {
            Assert.True(Adjacent(path[i].GridCentre, path[i + 1].GridCentre), $"{c} path {i} and {i + 1} are not neighbours");
        }

        // The loop above stops at the last lane cell. The step into the house is measured in a
        // straight line, which a diagonal step would fail with about 1.41.
        Assert.Equal(1f, Vector2.Distance(path[55].GridCentre, path[56].GridCentre));
        Assert.True(InsideTriangle(path[56].GridCentre, BoardGeometry.HouseTriangle(c)));
    }

    [Fact]
    public void CellNamesMarkTheStarsAndHousesAndAreOtherwiseUnique()
    {
        var cells = BoardGeometry.Cells;
        // The four start cells, 0, 13, 26 and 39, and the cell eight further on from each.
        Assert.Equal([0, 8, 13, 21, 26, 34, 39, 47], TrackCells.Where(c => c.Name == "Star").Select(c => c.Cell.TrackIndex));
        Assert.Equal(4, cells.Count(c => c.Name == "Safe House"));
        Assert.All(cells.Where(c => c.Name == "Safe House"), c => Assert.Equal(CellKind.House, c.Kind));
        var others = cells.Where(c => c.Name is not "Star" and not "Safe House").Select(c => c.Name).ToList();
        Assert.Equal(others.Count, others.Distinct(StringComparer.Ordinal).Count());
        // 52 track cells, four lanes of five and four houses, no two with the same centre.
        Assert.Equal(52 + 20 + 4, cells.Select(c => c.GridCentre).Distinct().Count());
    }

    [Fact]
    public void HouseAreasLieWellInsideTheirTrianglesAndCellAreasInsideTheirSquares()
    {
        foreach (var c in Colours.All)
        {
            var house = BoardGeometry.House(c);
            // Half the house's area in grid units, widened by a token's radius: if the corners of
            // that box are inside the triangle, so is a whole token standing anywhere in the area.
            var half = (house.Area / 2 / BoardGeometry.Cell) + new Vector2(BoardGeometry.TokenRadius / BoardGeometry.Cell);
            foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
            {
                Assert.True(InsideTriangle(house.GridCentre + (corner * half), BoardGeometry.HouseTriangle(c)));
            }
        }

        Assert.All(BoardGeometry.Cells, c => Assert.True(c.Area.X < BoardGeometry.Cell && c.Area.Y < BoardGeometry.Cell));
    }

    [Fact]
    public void TheBoardFitsTheCanvasBelowTheBannerWithPanelsBesideIt()
    {
        var board = BoardGeometry.BoardRect;
        Assert.Equal(450, board.W);
        Assert.True(BoardGeometry.BannerRect.Bottom <= board.Y);
        Assert.True(board.Bottom <= 500 && board.X >= 0 && board.Right <= 800);
        foreach (var c in Colours.All)
        {
            var panel = BoardGeometry.PanelRect(c);
            Assert.True(panel.Right <= board.X || panel.X >= board.Right, $"{c}'s panel overlaps the board");
            Assert.True(panel.Contains(BoardGeometry.DiceAnchor(c)));
            foreach (var t in Token.OfColour(c))
            {
                Assert.True(BoardGeometry.BaseRect(c).Contains(BoardGeometry.HomeSpot(t)));
            }
        }
    }

    /// <summary>
    /// The point must lie on the same side of all three edges. Either sign will do, so the corners
    /// may run either way round; a point on an edge gives 0 and counts as outside. For (0.5, 0.5)
    /// in the triangle (0, 0), (2, 0), (0, 2) the three values are 1, 2 and 1.
    /// </summary>
    private static bool InsideTriangle(Vector2 p, (Vector2 A, Vector2 B, Vector2 C) t)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
        var (d1, d2, d3) = (Side(p, t.A, t.B), Side(p, t.B, t.C), Side(p, t.C, t.A));
        return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
    }
}
