using System.Numerics;

namespace Ludo.Rules;

/// <summary>
/// Where every cell and home spot stands on the board's 15 × 15 grid, in grid units from its top-left corner
/// (a cell (c, r) has its centre at c + ½, r + ½). A walk's time follows from these places, so the board and a
/// room's server agree on it; the board scene draws them at <see cref="CellSize"/> units a cell.
/// </summary>
public static class BoardGrid
{
    public const int Size = 15;

    /// <summary>Board units a grid cell spans: the units a walk's speed is counted in.</summary>
    public const float CellSize = 30f;

    /// <summary>Straight runs of the track: start cell, step, count. Diagonal hops join them at the inner corners.</summary>
    private static readonly (int Col, int Row, int DCol, int DRow, int Count)[] TrackRuns =
    [
        (6, 13, 0, -1, 5), // up Red's arm
        (5, 8, -1, 0, 6), // left along Blue's arm
        (0, 7, 0, 0, 1),
        (0, 6, 1, 0, 6), // right
        (6, 5, 0, -1, 6), // up Green's arm
        (7, 0, 0, 0, 1),
        (8, 0, 0, 1, 6), // down
        (9, 6, 1, 0, 6), // right along Yellow's arm
        (14, 7, 0, 0, 1),
        (14, 8, -1, 0, 6), // left
        (8, 9, 0, 1, 6), // down Red's arm
        (7, 14, 0, 0, 1),
        (6, 14, 0, 0, 1),
    ];

    /// <summary>Per colour (Red, Blue, Green, Yellow): first lane cell, lane direction, house centre.</summary>
    private static readonly (int Col, int Row, int DCol, int DRow, Vector2 House)[] Lanes =
    [
        (7, 13, 0, -1, new Vector2(7.5f, 8.5f)),
        (1, 7, 1, 0, new Vector2(6.5f, 7.5f)),
        (7, 1, 0, 1, new Vector2(7.5f, 6.5f)),
        (13, 7, -1, 0, new Vector2(8.5f, 7.5f)),
    ];

    /// <summary>Top-left cell of each colour's 6 × 6 base.</summary>
    private static readonly (int Col, int Row)[] Bases = [(0, 9), (0, 0), (9, 0), (9, 9)];

    private static readonly Vector2[] Centres = PlaceCells();

    /// <summary>The centre of a cell, in grid units.</summary>
    public static Vector2 CentreOf(Cell cell) => Centres[cell.Id];

    /// <summary>The top-left cell of a colour's 6 × 6 base.</summary>
    public static (int Col, int Row) BaseOf(Colour c) => Bases[(int)c];

    /// <summary>A token's home spot, in grid units: the four corners of a 2 × 2 square in the middle of its base.</summary>
    public static Vector2 HomeSpotOf(Token t)
    {
        var (col, row) = Bases[(int)t.Colour];
        return new Vector2(col + 2 + (2 * (t.Number % 2)), row + 2 + (2 * (t.Number / 2)));
    }

    /// <summary>Where a token with step counter <paramref name="steps"/> stands, in grid units: its cell, or its home spot.</summary>
    public static Vector2 PlaceOf(Token t, int steps) => BoardMap.CellAt(t.Colour, steps) is { } cell ? CentreOf(cell) : HomeSpotOf(t);

    private static Vector2[] PlaceCells()
    {
        var centres = new List<Vector2>(BoardMap.Cells.Count);
        foreach (var (col, row, dc, dr, count) in TrackRuns)
        {
            for (var i = 0; i < count; i++)
            {
                centres.Add(new Vector2(col + (dc * i) + 0.5f, row + (dr * i) + 0.5f));
            }
        }

        foreach (var (col, row, dc, dr, _) in Lanes)
        {
            for (var k = 0; k < BoardMap.LaneLength; k++)
            {
                centres.Add(new Vector2(col + (dc * k) + 0.5f, row + (dr * k) + 0.5f));
            }
        }

        foreach (var lane in Lanes)
        {
            centres.Add(lane.House);
        }

        return [.. centres];
    }
}
