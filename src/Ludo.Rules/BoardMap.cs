namespace Ludo.Rules;

/// <summary>What a board cell is: a track cell, one of a colour's lane cells, or a colour's house.</summary>
public enum CellKind
{
    Track,
    Lane,
    House,
}

/// <summary>
/// One board cell as the rules see it: its identity <see cref="Id"/>, which captures compare; the name the
/// trace gives it (the eight stars share "Star" and the four houses "Safe House"); its kind, the colour that
/// owns it (lanes, houses and start cells) and its place on the track (−1 off the track).
/// </summary>
public sealed record Cell(int Id, string Name, CellKind Kind, Colour? Colour, int TrackIndex)
{
    /// <summary>A safe track cell: a start cell or the cell eight steps beyond one.</summary>
    public bool IsStar { get; } = Kind == CellKind.Track && BoardMap.IsStarIndex(TrackIndex);

    /// <summary>The same cell: its identity, whatever its name.</summary>
    public bool Is(Cell other) => Id == other.Id;
}

/// <summary>
/// The board's topology: a 52-cell track running clockwise from Red's start, a 5-cell lane and a house per
/// colour, and each colour's movement path over them. Where cells stand on screen is the board scene's.
/// </summary>
public static class BoardMap
{
    public const int TrackLength = 52;
    public const int LaneLength = 5;

    /// <summary>51 track cells from the colour's start, the lane, the house.</summary>
    public const int PathLength = TrackLength - 1 + LaneLength + 1;

    public const string StarName = "Star";
    public const string HouseName = "Safe House";

    /// <summary>Every distinct cell: the 52 track cells, then 5 lane cells per colour, then the four houses.</summary>
    public static readonly IReadOnlyList<Cell> Cells = BuildCells();

    private static readonly Cell[][] Paths = [.. Colours.All.Select(BuildPath)];

    /// <summary>Track index of a colour's start cell: Red 0, Blue 13, Green 26, Yellow 39.</summary>
    public static int StartIndex(Colour c) => (int)c * 13;

    /// <summary>A safe track cell: a start cell or the cell eight steps beyond one.</summary>
    public static bool IsStarIndex(int trackIndex) => trackIndex % 13 is 0 or 8;

    public static Cell TrackCell(int index) => Cells[((index % TrackLength) + TrackLength) % TrackLength];

    public static Cell LaneCell(Colour c, int k) => Cells[TrackLength + ((int)c * LaneLength) + k];

    public static Cell House(Colour c) => Cells[TrackLength + (4 * LaneLength) + (int)c];

    /// <summary>The colour's movement path: cell k − 1 is where a token with step counter k stands.</summary>
    public static IReadOnlyList<Cell> Path(Colour c) => Paths[(int)c];

    /// <summary>The cell a token with step counter <paramref name="steps"/> stands on, or null at home.</summary>
    public static Cell? CellAt(Colour c, int steps) => steps >= 1 && steps <= PathLength ? Paths[(int)c][steps - 1] : null;

    private static Cell[] BuildPath(Colour c)
    {
        var path = new Cell[PathLength];
        for (var i = 0; i < TrackLength - 1; i++)
        {
            path[i] = TrackCell(StartIndex(c) + i);
        }

        for (var k = 0; k < LaneLength; k++)
        {
            path[TrackLength - 1 + k] = LaneCell(c, k);
        }

        path[^1] = House(c);
        return path;
    }

    private static List<Cell> BuildCells()
    {
        var cells = new List<Cell>(TrackLength + (4 * LaneLength) + 4);
        for (var i = 0; i < TrackLength; i++)
        {
            var starOf = i % 13 == 0 ? (Colour?)(Colour)(i / 13) : null;
            cells.Add(new Cell(i, IsStarIndex(i) ? StarName : $"Track {i:00}", CellKind.Track, starOf, i));
        }

        foreach (var c in Colours.All)
        {
            for (var k = 0; k < LaneLength; k++)
            {
                cells.Add(new Cell(cells.Count, $"{c.Name()} Lane {k + 1}", CellKind.Lane, c, -1));
            }
        }

        foreach (var c in Colours.All)
        {
            cells.Add(new Cell(cells.Count, HouseName, CellKind.House, c, -1));
        }

        return cells;
    }
}
