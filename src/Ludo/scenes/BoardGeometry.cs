using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>Where a board cell stands: its centre in grid units (columns and rows counted from the board's top-left corner, so a cell (c, r) has its centre at c + ½, r + ½).</summary>
public sealed record BoardCell(Cell Cell, Vector2 GridCentre)
{
    public string Name => Cell.Name;

    public CellKind Kind => Cell.Kind;

    public Colour? Colour => Cell.Colour;

    public bool IsStar => Cell.IsStar;

    public Vector2 Centre => BoardGeometry.ToWorld(GridCentre);

    /// <summary>Reach of the cell for a passing token: track and lane cells a little inside their square, houses small and well inside their triangle.</summary>
    public Vector2 Area => Kind == CellKind.House ? new Vector2(BoardGeometry.HouseArea) : new Vector2(BoardGeometry.CellArea);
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
    public const string CellTag = "blocks";

    public const float CellArea = 18f;
    public const float HouseArea = 10f;
    public const float TokenRadius = 5f;
    public const float TokenSize = 26f;

    public static readonly Vector2 Origin = new(175, 45);
    public static readonly RectF BoardRect = new(Origin.X, Origin.Y, Size, Size);
    public static readonly RectF Canvas = new(0, 0, 800, 500);
    public static readonly RectF BannerRect = new(175, 2, 450, 40);

    /// <summary>Every distinct cell, in the rules' order, placed on the grid.</summary>
    public static readonly IReadOnlyList<BoardCell> Cells = PlaceCells();

    private static readonly BoardCell[][] Paths = [.. Colours.All.Select(c => BoardMap.Path(c).Select(cell => Cells[cell.Id]).ToArray())];

    public static BoardCell TrackCell(int index) => Cells[BoardMap.TrackCell(index).Id];

    public static BoardCell LaneCell(Colour c, int k) => Cells[BoardMap.LaneCell(c, k).Id];

    public static BoardCell House(Colour c) => Cells[BoardMap.House(c).Id];

    /// <summary>The colour's movement path, placed: 51 track cells from its start, its lane, its house.</summary>
    public static IReadOnlyList<BoardCell> Path(Colour c) => Paths[(int)c];

    /// <summary>A point in grid units (0 to 15 from the board's top-left corner) on the canvas.</summary>
    public static Vector2 ToWorld(Vector2 grid) => Origin + (grid * Cell);

    public static Vector2 ToWorld(float col, float row) => ToWorld(new Vector2(col, row));

    /// <summary>The base in grid cells (6 × 6).</summary>
    public static RectF BaseGrid(Colour c) => new(BoardGrid.BaseOf(c).Col, BoardGrid.BaseOf(c).Row, 6, 6);

    public static RectF BaseRect(Colour c)
    {
        var g = BaseGrid(c);
        var tl = ToWorld(g.X, g.Y);
        return new RectF(tl.X, tl.Y, g.W * Cell, g.H * Cell);
    }

    /// <summary>Home spot of a token in grid units: the four corners of a 2 × 2 square in the middle of its base.</summary>
    public static Vector2 HomeSpotGrid(Token t) => BoardGrid.HomeSpotOf(t);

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

    // The cells' places are the rules' (a walk's time follows from them); the board only draws them.
    private static List<BoardCell> PlaceCells() => [.. BoardMap.Cells.Select(cell => new BoardCell(cell, BoardGrid.CentreOf(cell)))];
}
