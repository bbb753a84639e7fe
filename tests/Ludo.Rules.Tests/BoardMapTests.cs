/*
 * Checks how BoardMap lays out the 52-cell shared track, each colour's 57-cell path over it, the
 * stars and the houses, and how cells are told apart. The last test sets the Places lookup against
 * BoardMap for every pair of colours and steps, so a change to one description of the board that
 * misses the other is noticed.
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
        // A path covers 51 of the 52 track cells, wrapping after 51. Yellow starts at 39, reaches
        // cell 0 at offset 13 and ends on 37; cell 38, just behind its start, is left out.
        Assert.Equal(Enumerable.Range(0, 51).Select(i => (start + i) % 52), path.Take(51).Select(cell => cell.TrackIndex));
        Assert.All(path.Take(51), cell => Assert.Same(BoardMap.TrackCell(cell.TrackIndex), cell));
        // Five lane cells follow the 51 on the track, and the house makes 57.
        Assert.All(path.Skip(51).Take(5), cell => Assert.Equal((CellKind.Lane, c), (cell.Kind, cell.Colour)));
        Assert.Equal(5, path.Skip(51).Take(5).Distinct().Count());
        Assert.Equal((CellKind.House, BoardMap.HouseName, c), (path[^1].Kind, path[^1].Name, path[^1].Colour));
        Assert.True(path[0].IsStar);
        // Step counters start at one on the path; 0 means at home, which is no cell.
        Assert.Null(BoardMap.CellAt(c, 0));
        Assert.Same(path[0], BoardMap.CellAt(c, 1));
        Assert.Same(path[^1], BoardMap.CellAt(c, Match.PathLength));
    }

    [Fact]
    public void The_stars_are_the_start_cells_and_the_cells_eight_beyond_and_no_other_cell_shares_a_name()
    {
        Assert.Equal([0, 8, 13, 21, 26, 34, 39, 47], BoardMap.Cells.Where(c => c.IsStar).Select(c => c.TrackIndex));

        // Stars and houses are left out because they share their names on purpose.
        var named = BoardMap.Cells.Where(c => !c.IsStar && c.Kind != CellKind.House).Select(c => c.Name).ToList();
        Assert.Equal(named.Count, named.Distinct().Count());
    }

    [Fact]
    public void Every_cell_is_a_cell_of_its_own_whatever_its_name_and_a_star_is_safe_by_its_place()
    {
        var stars = BoardMap.Cells.Where(c => c.IsStar).ToList();
        Assert.Equal(8, stars.Select(c => c.Id).Distinct().Count());
        Assert.All(stars, c => Assert.Equal(BoardMap.StarName, c.Name));
        Assert.False(stars[0].Is(stars[1]));
        Assert.True(stars[0].Is(BoardMap.TrackCell(0)));

        // A cell that is only called a star is no shelter; the four houses share a name and are four cells.
        Assert.False(new Cell(99, BoardMap.StarName, CellKind.Track, null, 3).IsStar);
        Assert.Equal(4, Colours.All.Select(c => BoardMap.House(c).Id).Distinct().Count());
    }

    [Fact]
    public void The_lookaheads_places_meet_exactly_where_two_colours_stand_on_the_same_cell_off_the_stars()
    {
        foreach (var a in Colours.All)
        {
            foreach (var b in Colours.All.Where(b => b != a))
            {
                // Stops short of Match.PathLength, so houses are not compared.
                for (var s = 1; s < Match.PathLength; s++)
                {
                    for (var u = 1; u < Match.PathLength; u++)
                    {
                        var (ca, cb) = (BoardMap.CellAt(a, s)!, BoardMap.CellAt(b, u)!);
                        // Two negative places would compare equal without being a meeting, hence
                        // the first test. Red at 15 and Blue at 2 both stand on track cell 14 and
                        // meet; Red at 14 and Blue at 1 share cell 13, a star, and must not.
                        var meet = Places.Place((int)a, s) >= 0 && Places.Place((int)a, s) == Places.Place((int)b, u);
                        Assert.Equal(ca.Is(cb) && !ca.IsStar, meet);
                    }
                }
            }
        }
    }
}
