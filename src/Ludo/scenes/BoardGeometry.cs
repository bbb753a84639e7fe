using System.Numerics;
using Ludo.Engine;
using Ludo.Match;

namespace Ludo.Scenes;

/// <summary>What a board cell is: a track cell, one of a colour's lane cells, or a colour's house.</summary>
public enum CellKind
{
    Track,
    Lane,
    House,
}

/// <summary>
/// One board cell: its scene name, its centre in grid units (columns and rows counted from the board's top-left
/// corner, so a cell (c, r) has its centre at c + ½, r + ½), its owner colour for lanes, houses and start cells.
/// </summary>
public sealed record BoardCell(int Id, string Name, CellKind Kind, Vector2 GridCentre, Colour? Colour, int TrackIndex)
{
    public Vector2 Centre => BoardGeometry.ToWorld(GridCentre);

    /// <summary>Trigger box: track and lane cells a little inside their square, houses small and well inside their triangle.</summary>
    public Vector2 Area => Kind == CellKind.House ? new Vector2(BoardGeometry.HouseArea) : new Vector2(BoardGeometry.CellArea);

    public bool IsStar => Name == BoardGeometry.StarName;
}

/// <summary>
/// The board as a table: a 15 × 15 grid of 30-unit cells on the 800 × 500 canvas, the 52-cell track running
/// clockwise from Red's start, the four home lanes and houses, the bases and the players' panels.
/// </summary>
public static class BoardGeometry
{
    public const float Cell = 30f;
    public const int Grid = 15;
    public const float Size = Cell * Grid;
    public const int TrackLength = 52;
    public const int LaneLength = 5;

    /// <summary>51 track cells from the colour's start, the lane, the house.</summary>
    public const int PathLength = TrackLength - 1 + LaneLength + 1;

    public const string StarName = "Star";
    public const string HouseName = "Safe House";
    public const string CellTag = "blocks";

    public const float CellArea = 18f;
    public const float HouseArea = 10f;
    public const float TokenRadius = 5f;
    public const float TokenSize = 26f;

    public static readonly Vector2 Origin = new(175, 45);
    public static readonly RectF BoardRect = new(Origin.X, Origin.Y, Size, Size);
    public static readonly RectF Canvas = new(0, 0, 800, 500);
    public static readonly RectF BannerRect = new(175, 2, 450, 40);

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

    /// <summary>Per colour (Red, Blue, Green, Yellow): first lane cell, lane direction, house centre in grid units.</summary>
    private static readonly (int Col, int Row, int DCol, int DRow, Vector2 House)[] Lanes =
    [
        (7, 13, 0, -1, new Vector2(7.5f, 8.5f)),
        (1, 7, 1, 0, new Vector2(6.5f, 7.5f)),
        (7, 1, 0, 1, new Vector2(7.5f, 6.5f)),
        (13, 7, -1, 0, new Vector2(8.5f, 7.5f)),
    ];

    /// <summary>Top-left cell of each colour's 6 × 6 base.</summary>
    private static readonly (int Col, int Row)[] Bases = [(0, 9), (0, 0), (9, 0), (9, 9)];

    /// <summary>Every distinct cell: the 52 track cells, then 5 lane cells per colour, then the four houses.</summary>
    public static readonly IReadOnlyList<BoardCell> Cells = BuildCells();

    /// <summary>Track index of a colour's start cell: Red 0, Blue 13, Green 26, Yellow 39.</summary>
    public static int StartIndex(Colour c) => (int)c * 13;

    /// <summary>A safe track cell: a start cell or the cell eight steps beyond one.</summary>
    public static bool IsStarIndex(int trackIndex) => trackIndex % 13 is 0 or 8;

    public static BoardCell TrackCell(int index) => Cells[((index % TrackLength) + TrackLength) % TrackLength];

    public static BoardCell LaneCell(Colour c, int k) => Cells[TrackLength + ((int)c * LaneLength) + k];

    public static BoardCell House(Colour c) => Cells[TrackLength + (4 * LaneLength) + (int)c];

    /// <summary>The colour's movement path: 51 track cells from its start, its lane, its house.</summary>
    public static IReadOnlyList<BoardCell> Path(Colour c)
    {
        var path = new List<BoardCell>(PathLength);
        for (var i = 0; i < TrackLength - 1; i++)
        {
            path.Add(TrackCell(StartIndex(c) + i));
        }

        for (var k = 0; k < LaneLength; k++)
        {
            path.Add(LaneCell(c, k));
        }

        path.Add(House(c));
        return path;
    }

    /// <summary>A point in grid units (0 to 15 from the board's top-left corner) on the canvas.</summary>
    public static Vector2 ToWorld(Vector2 grid) => Origin + (grid * Cell);

    public static Vector2 ToWorld(float col, float row) => ToWorld(new Vector2(col, row));

    /// <summary>The base in grid cells (6 × 6).</summary>
    public static RectF BaseGrid(Colour c) => new(Bases[(int)c].Col, Bases[(int)c].Row, 6, 6);

    public static RectF BaseRect(Colour c)
    {
        var g = BaseGrid(c);
        var tl = ToWorld(g.X, g.Y);
        return new RectF(tl.X, tl.Y, g.W * Cell, g.H * Cell);
    }

    /// <summary>Home spot of a token in grid units: the four corners of a 2 × 2 square in the middle of its base.</summary>
    public static Vector2 HomeSpotGrid(Token t)
    {
        var b = BaseGrid(t.Colour);
        return new Vector2(b.X + 2 + (2 * (t.Number % 2)), b.Y + 2 + (2 * (t.Number / 2)));
    }

    public static Vector2 HomeSpot(Token t) => ToWorld(HomeSpotGrid(t));

    /// <summary>The house triangle of a colour in grid units: two corners of the centre square and its middle.</summary>
    public static (Vector2 A, Vector2 B, Vector2 Apex) HouseTriangle(Colour c)
    {
        var apex = new Vector2(7.5f, 7.5f);
        return c switch
        {
            Colour.Red => (new Vector2(6, 9), new Vector2(9, 9), apex),
            Colour.Blue => (new Vector2(6, 6), new Vector2(6, 9), apex),
            Colour.Green => (new Vector2(9, 6), new Vector2(6, 6), apex),
            _ => (new Vector2(9, 9), new Vector2(9, 6), apex),
        };
    }

    /// <summary>The players' panel of a colour: Blue top-left, Red bottom-left, Green top-right, Yellow bottom-right.</summary>
    public static RectF PanelRect(Colour c)
    {
        const float w = 150, h = 212;
        var left = c is Colour.Red or Colour.Blue;
        var top = c is Colour.Blue or Colour.Green;
        var x = left ? (Origin.X - w) / 2 : BoardRect.Right + ((Canvas.W - BoardRect.Right - w) / 2);
        var y = top ? Origin.Y + 6 : BoardRect.Bottom - h - 6;
        return new RectF(x, y, w, h);
    }

    /// <summary>Where the dice stands for a colour: the middle of the lower part of its panel.</summary>
    public static Vector2 DiceAnchor(Colour c)
    {
        var p = PanelRect(c);
        return new Vector2(p.Center.X, p.Y + 128);
    }

    private static List<BoardCell> BuildCells()
    {
        var cells = new List<BoardCell>(TrackLength + (4 * LaneLength) + 4);
        foreach (var (col, row, dc, dr, count) in TrackRuns)
        {
            for (var i = 0; i < count; i++)
            {
                var index = cells.Count;
                var starOf = index % 13 == 0 ? (Colour?)(Colour)(index / 13) : null;
                var name = IsStarIndex(index) ? StarName : $"Track {index:00}";
                cells.Add(new BoardCell(index, name, CellKind.Track, new Vector2(col + (dc * i) + 0.5f, row + (dr * i) + 0.5f), starOf, index));
            }
        }

        foreach (var c in Colours.All)
        {
            var (col, row, dc, dr, _) = Lanes[(int)c];
            for (var k = 0; k < LaneLength; k++)
            {
                cells.Add(new BoardCell(cells.Count, $"{c.Name()} Lane {k + 1}", CellKind.Lane, new Vector2(col + (dc * k) + 0.5f, row + (dr * k) + 0.5f), c, -1));
            }
        }

        foreach (var c in Colours.All)
        {
            cells.Add(new BoardCell(cells.Count, HouseName, CellKind.House, Lanes[(int)c].House, c, -1));
        }

        return cells;
    }
}
