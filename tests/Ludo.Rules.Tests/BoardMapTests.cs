/*
 * Checks the board through BoardMap alone, with no match played: the 57 cells of each colour's
 * path, and which cells are stars. A path is 51 cells of the shared track, 5 lane cells of the
 * colour's own and the house.
 */
namespace Ludo.Rules.Tests;

/// <summary>The board's topology, which every move and capture stands on.</summary>
public sealed class BoardMapTests
{
    [Theory]
    [InlineData(Colour.Red, 0)]
    [InlineData(Colour.Blue, 13)]
    [InlineData(Colour.Green, 26)]
    [InlineData(Colour.Yellow, 39)]
    public void A_path_runs_clockwise_from_the_colours_start_round_the_track_into_its_lane_and_house(Colour c, int start)
    {
        var path = BoardMap.Path(c);

        Assert.Equal(57, path.Count);
        // Indexes wrap at 52: Yellow starts at 39, reaches 51 at i = 12, goes on at 0 and leaves
        // the track at 37, so cell 38, just behind its start, is not on its path.
        Assert.Equal(Enumerable.Range(0, 51).Select(i => (start + i) % 52), path.Take(51).Select(cell => cell.TrackIndex));
        Assert.All(path.Take(51), cell => Assert.Same(BoardMap.TrackCell(cell.TrackIndex), cell));
        Assert.All(path.Skip(51).Take(5), cell => Assert.Equal((CellKind.Lane, c), (cell.Kind, cell.Colour)));
        Assert.Equal(5, path.Skip(51).Take(5).Distinct().Count());
        Assert.Equal((CellKind.House, BoardMap.HouseName, c), (path[^1].Kind, path[^1].Name, path[^1].Colour));
        Assert.True(path[0].IsStar);
        // Step counters begin at 1 on the path; 0 is home, which has no cell.
        Assert.Null(BoardMap.CellAt(c, 0));
        Assert.Same(path[0], BoardMap.CellAt(c, 1));
        Assert.Same(path[^1], BoardMap.CellAt(c, Match.PathLength));
    }

    [Fact]
    public void The_stars_are_the_start_cells_and_the_cells_eight_beyond_and_no_other_cell_shares_a_name()
    {
        Assert.Equal([0, 8, 13, 21, 26, 34, 39, 47], BoardMap.Cells.Where(c => c.IsStar).Select(c => c.TrackIndex));

        var named = BoardMap.Cells.Where(c => !c.IsStar && c.Kind != CellKind.House).Select(c => c.Name).ToList();
        Assert.Equal(named.Count, named.Distinct().Count());
    }
}
