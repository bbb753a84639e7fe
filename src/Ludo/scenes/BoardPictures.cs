using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>The board scene's drawn pictures: the board itself, tokens, dice faces, panels and cards.</summary>
public static class BoardPictures
{
    public static readonly Color Track = Color.Hex("#FBF6EA");
    public static readonly Color TrackLine = Color.Hex("#BDB29C");
    public static readonly Color BoardEdge = Color.Hex("#5A4630");
    public static readonly Color Pip = Color.Hex("#1F2430");

    // Parsed once: parsing a hex colour allocates, and these are drawn every frame.
    private static readonly Color ScreenFrame = Color.Hex("#D6DCE4");
    private static readonly Color ScreenGlass = Color.Hex("#26374D");
    private static readonly Color ScreenStand = Color.Hex("#B5BDC8");
    private static readonly Color ComputerInk = Color.Hex("#9FC3F0");
    private static readonly Color DiceEdge = Color.Hex("#D9D2C3");
    private static readonly Color Skin = Color.Hex("#F6D2B0");
    private static readonly Color SkinEdge = Color.Hex("#B98B68");
    private static readonly Color StarCore = Color.Hex("#C9B98E");

    /// <summary>The whole static board. Cacheable: it draws the same for the same rectangle.</summary>
    public static readonly Picture Board = new DrawnPicture("board", DrawBoard);

    /// <summary>
    /// Soft: a gradient and faint halos, kept at half the window's resolution (a quarter of the memory). The board
    /// always stands opaque over its middle (<see cref="FramedBoard"/>, drawn above it), so that is not kept.
    /// </summary>
    public static readonly Picture Background = new DrawnPicture("background", (p, r) =>
    {
        // A soft vertical gradient in bands, lighter towards the top.
        const int bands = 10;
        for (var i = 0; i < bands; i++)
        {
            var band = new RectF(r.X, r.Y + (r.H * i / bands), r.W, (r.H / bands) + 1);
            p.FillRect(band, Theme.BackgroundLight.Lerp(Theme.Background, MathF.Sqrt((i + 0.5f) / bands)));
        }

        // A faint halo behind the board.
        var board = BoardGeometry.BoardRect;
        for (var i = 3; i >= 1; i--)
        {
            p.FillRoundedRect(board.Inset(-12 - (i * 7)), 22 + (i * 7), Color.White.Fade(0.025f));
        }
    }, soft: true, hidden: _ => BoardGeometry.BoardRect);

    /// <summary>The wooden frame around the board, drawn into a rectangle a little larger than the board.</summary>
    public static readonly Picture BoardFrame = new DrawnPicture("board frame", (p, r) =>
    {
        p.FillRoundedRect(r with { Y = r.Y + 5 }, 14, Theme.Shadow);
        p.FillRoundedRect(r, 12, BoardEdge);
        p.FillRoundedRect(r.Inset(2), 10, BoardEdge.Shade(0.12f));
        p.FillRoundedRect(r.Inset(BoardFrameWidth - 2), 3, BoardEdge.Shade(0.3f));
    });

    /// <summary>How far the frame reaches beyond the board on each side.</summary>
    public const float BoardFrameWidth = 5f;

    /// <summary>
    /// The board over its frame, in the frame's rectangle: kept as one picture, the frame's middle, which the
    /// opaque board hides, is never kept (3.2 MB at 1600 × 1000).
    /// </summary>
    public static readonly Picture FramedBoard = new StackedPicture("framed board", (BoardFrame, r => r), (Board, r => r.Inset(BoardFrameWidth)));

    /// <summary>The board scene's largest pictures and the rectangles it draws them in, the same in every match.</summary>
    public static IEnumerable<(Picture Picture, RectF Rect)> Largest =>
    [
        (Background, BoardGeometry.Canvas),
        (FramedBoard, BoardGeometry.BoardRect.Inset(-BoardFrameWidth)),
    ];

    /// <summary>Fills a triangle given in any order; painters that cull by winding get it counter-clockwise on screen.</summary>
    public static void Triangle(IPainter p, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        p.FillTriangle(a, b, c, color);
    }

    /// <summary>A five-pointed star, built of convex pieces.</summary>
    public static void Star(IPainter p, Vector2 centre, float radius, Color color)
    {
        Span<Vector2> outer = stackalloc Vector2[5];
        Span<Vector2> inner = stackalloc Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            var a = (-MathF.PI / 2) + (i * 2 * MathF.PI / 5);
            var b = a + (MathF.PI / 5);
            outer[i] = centre + (radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            inner[i] = centre + (radius * 0.42f * new Vector2(MathF.Cos(b), MathF.Sin(b)));
        }

        // Counter-clockwise on screen: reverse the clockwise angle order.
        Span<Vector2> pentagon = [inner[4], inner[3], inner[2], inner[1], inner[0]];
        p.FillPolygon(pentagon, color);
        for (var i = 0; i < 5; i++)
        {
            Triangle(p, outer[i], inner[(i + 4) % 5], inner[i], color);
        }
    }

    /// <summary>A token drawn to share a cell: the same token with a larger numeral, so it still reads when shrunk.</summary>
    public static Picture CompactToken(Token t) => Token(t, 1.4f);

    /// <summary>A drawn token: the colour's face, its shape mark in white, its numeral (<paramref name="scale"/> times as large, as far as the face has room).</summary>
    public static Picture Token(Token t, float scale = 1f) => new DrawnPicture(scale == 1f ? $"token {t.FieldName}" : $"token {t.FieldName} {scale:0.00}", (p, r) =>
    {
        var c = r.Center;
        var rad = r.W / 2;
        var face = Theme.Of(t.Colour);
        p.FillCircle(c + new Vector2(0, rad * 0.14f), rad, Theme.Shadow);
        p.FillCircle(c, rad, face.Shade(-0.45f));
        p.FillCircle(c, rad * 0.88f, face);
        p.FillCircle(c - new Vector2(0, rad * 0.12f), rad * 0.72f, face.Shade(0.18f));
        var markCentre = t.Colour == Colour.Green ? c + new Vector2(0, rad * 0.05f) : c;
        Theme.Mark(p, t.Colour, markCentre, rad * 1.18f, Color.White);
        var numeralY = t.Colour == Colour.Green ? c.Y + (rad * 0.18f) : c.Y;
        var size = (t.Numeral.Length > 2 ? rad * 0.62f : rad * 0.74f) * scale;
        size = Math.Min(size, rad * 0.98f);
        var width = p.MeasureText(t.Numeral, size).X;
        if (scale > 1f && width > rad * 1.4f)
        {
            size *= rad * 1.4f / width;
        }

        p.Text(t.Numeral, new Vector2(c.X, numeralY), size, face.Shade(-0.5f));
    });

    /// <summary>The highlight ring around a movable token.</summary>
    public static Picture Border(Colour colour) => new DrawnPicture($"border {colour.Name()}", (p, r) =>
    {
        var c = r.Center;
        var rad = r.W / 2;
        // A solid gold band with a dark line inside: it reads on every colour's base and on the light track alike.
        p.StrokeCircle(c, rad - 0.75f, 1.5f, Theme.Accent.Fade(0.45f));
        p.StrokeCircle(c, rad - 3, 4, Theme.Accent);
        p.StrokeCircle(c, rad - 6, 2.5f, Theme.Of(colour).Shade(-0.4f));
    });

    /// <summary>The dark well in the lower part of a panel, where the dice stands.</summary>
    public static RectF PanelWell(RectF panel) => new(panel.X + 14, panel.Y + 64, panel.W - 28, panel.H - 78);

    /// <summary>The card behind each players' panel.</summary>
    public static Picture PanelBack(Colour colour) => new DrawnPicture($"panel {colour.Name()}", (p, r) =>
    {
        var face = Theme.Of(colour);
        p.FillRoundedRect(r with { Y = r.Y + 4 }, 16, Theme.Shadow);
        p.FillRoundedRect(r, 16, Theme.BackgroundLight);
        p.FillRoundedRect(r.Inset(2), 14, Theme.Background.Shade(0.06f));
        var well = PanelWell(r);
        p.FillRoundedRect(well, 12, Theme.Background.Shade(-0.15f));
        p.StrokeRoundedRect(well, 12, 1.5f, face.Fade(0.45f));
        Theme.Mark(p, colour, well.Center, 46, face.Fade(0.08f));
    });

    /// <summary>The glowing outline of the panel whose turn it is.</summary>
    public static Picture TurnFrame(Colour colour) => new DrawnPicture($"frame {colour.Name()}", (p, r) =>
    {
        var face = Theme.Of(colour);
        p.StrokeRoundedRect(r.Inset(-3), 19, 6, face.Fade(0.3f));
        p.StrokeRoundedRect(r.Inset(-1), 17, 3, face.Shade(0.25f));
        p.StrokeRoundedRect(r.Inset(1), 15, 1.5f, Color.White.Fade(0.8f));
    });

    /// <summary>The seat plate of a colour in play: its colour, its mark; the label is drawn over it.</summary>
    public static Picture DiceMarker(Colour colour) => new DrawnPicture($"marker {colour.Name()}", (p, r) =>
    {
        var face = Theme.Of(colour);
        p.FillRoundedRect(r with { Y = r.Y + 3 }, 12, face.Shade(-0.4f));
        p.FillRoundedRect(r, 12, face);
        p.FillRoundedRect(new RectF(r.X + 4, r.Y + 3, r.W - 8, (r.H / 2) - 3), 9, Color.White.Fade(0.16f));
        var badge = new Vector2(r.X + 22, r.Center.Y);
        p.FillCircle(badge, 13, Color.White);
        Theme.Mark(p, colour, badge, 15, face.Shade(-0.2f));
    });

    /// <summary>A dice face with 1 to 6 pips, drawn upright.</summary>
    public static Picture DiceFace(int value) =>
        new DrawnPicture($"dice {value}", (p, r) => DrawDice(p, r.Center, r.W * 0.86f, 0, value, 1f));

    // The face shown on each tumbling frame; a field, as the same list written inside the drawing allocated per draw.
    private static readonly int[] TumbleFaces = [3, 5, 2, 6, 1, 4, 2, 5];

    /// <summary>
    /// A tumbling frame: the dice turned and drawn with ghost copies behind it, as if blurred in motion.
    /// </summary>
    public static Picture DiceTumble(int frame) => new DrawnPicture($"dice tumble {frame}", (p, r) =>
    {
        var faces = TumbleFaces;
        var angle = (frame * 0.7f) + 0.35f;
        var size = r.W * (0.74f + (0.06f * (frame % 2)));
        var wobble = new Vector2(MathF.Sin(frame * 1.9f) * r.W * 0.06f, -MathF.Abs(MathF.Cos(frame * 1.3f)) * r.W * 0.08f);
        for (var g = 2; g >= 1; g--)
        {
            DrawDice(p, r.Center + wobble - new Vector2(g * r.W * 0.05f, -g * r.W * 0.03f), size, angle - (g * 0.28f), 0, 0.22f);
        }

        DrawDice(p, r.Center + wobble, size, angle, faces[frame % faces.Length], 1f);
    });

    /// <summary>The roll prompt for a person: a dice with a pointing hand and "TAP TO ROLL".</summary>
    public static readonly Picture RollPrompt = new DrawnPicture("roll prompt", (p, r) =>
    {
        var dice = new Vector2(r.Center.X - 4, r.Y + (r.H * 0.4f));
        DrawDice(p, dice, r.W * 0.5f, -0.18f, 5, 1f);
        DrawHand(p, new Vector2(r.Center.X + (r.W * 0.2f), r.Y + (r.H * 0.62f)), r.W * 0.32f);
        p.Text("CLICK OR SPACE", new Vector2(r.Center.X, r.Bottom - 8), 11, Theme.Accent);
        p.Text("TO ROLL", new Vector2(r.Center.X, r.Bottom + 5), 11, Theme.Accent);
    });

    /// <summary>The roll prompt while a computer colour is to roll: a dice with a screen and "COMPUTER".</summary>
    public static readonly Picture ComputerPrompt = new DrawnPicture("computer prompt", (p, r) =>
    {
        var c = new Vector2(r.Center.X, r.Y + (r.H * 0.4f));
        var screen = RectF.Centered(c, new Vector2(r.W * 0.62f, r.W * 0.44f));
        p.FillRoundedRect(screen with { Y = screen.Y + 3 }, 6, Theme.Shadow);
        p.FillRoundedRect(screen, 6, ScreenFrame);
        var glass = screen.Inset(4);
        p.FillRoundedRect(glass, 4, ScreenGlass);
        DrawDice(p, glass.Center, glass.H * 0.8f, 0.3f, 3, 1f);
        p.FillRect(RectF.Centered(new Vector2(c.X, screen.Bottom + 4), new Vector2(8, 6)), ScreenStand);
        p.FillRoundedRect(RectF.Centered(new Vector2(c.X, screen.Bottom + 8), new Vector2(30, 4)), 2, ScreenStand);
        p.Text("COMPUTER", new Vector2(r.Center.X, r.Bottom - 8), 12, ComputerInk);
    });

    /// <summary>Online, the roll prompt while another person of the room is to roll: a resting dice and their name.</summary>
    public static Picture WaitingPrompt(string name) => new DrawnPicture($"waiting prompt {name}", (p, r) =>
    {
        DrawDice(p, new Vector2(r.Center.X, r.Y + (r.H * 0.4f)), r.W * 0.46f, 0.12f, 4, 0.55f);
        var width = p.MeasureText(name, 11).X;
        p.Text(name, new Vector2(r.Center.X, r.Bottom - 8), width > r.W * 1.3f ? 11 * r.W * 1.3f / width : 11, Theme.Accent);
        p.Text("TO ROLL", new Vector2(r.Center.X, r.Bottom + 5), 11, Theme.Accent);
    });

    /// <summary>A small exit button: a door with an arrow and the word EXIT.</summary>
    public static readonly Picture ExitButton = new DrawnPicture("exit button", (p, r) =>
    {
        var radius = r.H * 0.35f;
        p.FillRoundedRect(r with { Y = r.Y + 2 }, radius, Theme.Shadow);
        p.FillRoundedRect(r, radius, Theme.Danger.Shade(-0.25f));
        p.FillRoundedRect(r with { H = r.H - 2 }, radius, Theme.Danger);
        var door = new RectF(r.X + 9, r.Y + 6, 10, r.H - 13);
        p.StrokeRoundedRect(door, 1.5f, 1.8f, Color.White);
        var y = door.Center.Y;
        p.Line(new Vector2(door.X + 5, y), new Vector2(door.Right + 7, y), 2, Color.White);
        Triangle(p, new Vector2(door.Right + 10, y), new Vector2(door.Right + 5, y - 4), new Vector2(door.Right + 5, y + 4), Color.White);
        p.Text("EXIT", new Vector2(r.X + 46, r.Center.Y - 1), 13, Color.White);
    });

    /// <summary>A results tile: the colour with its mark and name.</summary>
    public static Picture ResultTile(Colour colour)
    {
        var label = colour.Name().ToUpperInvariant();
        return new DrawnPicture($"tile {colour.Name()}", (p, r) =>
        {
            var face = Theme.Of(colour);
            p.FillRoundedRect(r with { Y = r.Y + 4 }, 14, face.Shade(-0.45f));
            p.FillRoundedRect(r, 14, face);
            p.FillRoundedRect(new RectF(r.X + 5, r.Y + 4, r.W - 10, (r.H / 2) - 6), 10, Color.White.Fade(0.16f));
            var badge = new Vector2(r.Center.X, r.Y + (r.H * 0.4f));
            p.FillCircle(badge, r.W * 0.26f, Color.White);
            Theme.Mark(p, colour, badge, r.W * 0.3f, face.Shade(-0.15f));
            p.Text(label, new Vector2(r.Center.X, r.Bottom - 15), 13, Color.White);
        });
    }

    /// <summary>A gold trophy centred at <paramref name="c"/>, <paramref name="h"/> units tall.</summary>
    public static void Trophy(IPainter p, Vector2 c, float h)
    {
        var gold = Theme.Accent;
        var dark = gold.Shade(-0.3f);
        var top = c.Y - (h / 2);
        var cupW = h * 0.62f;
        p.StrokeCircle(new Vector2(c.X - (cupW * 0.5f), top + (h * 0.2f)), h * 0.13f, h * 0.05f, dark);
        p.StrokeCircle(new Vector2(c.X + (cupW * 0.5f), top + (h * 0.2f)), h * 0.13f, h * 0.05f, dark);
        p.FillRoundedRect(new RectF(c.X - (cupW / 2), top, cupW, h * 0.3f), h * 0.04f, gold);
        p.FillCircle(new Vector2(c.X, top + (h * 0.28f)), cupW / 2, gold);
        p.FillRect(new RectF(c.X - (cupW / 2), top, cupW, h * 0.06f), gold.Shade(0.25f));
        p.FillRect(new RectF(c.X - (h * 0.05f), top + (h * 0.55f), h * 0.1f, h * 0.2f), dark);
        p.FillRoundedRect(new RectF(c.X - (h * 0.24f), top + (h * 0.74f), h * 0.48f, h * 0.1f), h * 0.03f, gold);
        p.FillRoundedRect(new RectF(c.X - (h * 0.32f), top + (h * 0.84f), h * 0.64f, h * 0.16f), h * 0.04f, dark);
        Star(p, new Vector2(c.X, top + (h * 0.26f)), h * 0.13f, Color.White.Fade(0.85f));
    }

    /// <summary>A dice of side <paramref name="size"/> turned by <paramref name="angle"/> radians; value 0 draws no pips.</summary>
    public static void DrawDice(IPainter p, Vector2 c, float size, float angle, int value, float opacity)
    {
        var (sin, cos) = MathF.SinCos(angle);
        Vector2 Rot(Vector2 v) => c + new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
        var h = size / 2;
        var cut = h * 0.3f;

        // An octagon with cut corners reads as a rounded dice at any angle; listed counter-clockwise on screen.
        Span<Vector2> body =
        [
            Rot(new(-h + cut, -h)), Rot(new(-h, -h + cut)), Rot(new(-h, h - cut)), Rot(new(-h + cut, h)),
            Rot(new(h - cut, h)), Rot(new(h, h - cut)), Rot(new(h, -h + cut)), Rot(new(h - cut, -h)),
        ];
        Span<Vector2> shadow = stackalloc Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            shadow[i] = body[i] + new Vector2(0, size * 0.07f);
        }

        p.FillPolygon(shadow, Theme.Shadow.Fade(opacity));
        p.FillPolygon(body, DiceEdge.Fade(opacity));
        for (var i = 0; i < 8; i++)
        {
            body[i] = c + ((body[i] - c) * 0.9f);
        }

        p.FillPolygon(body, Color.White.Fade(opacity));
        if (value < 1)
        {
            return;
        }

        var d = size * 0.25f;
        var pipR = size * 0.085f;
        foreach (var (x, y) in Pips(value))
        {
            var colour = value == 1 ? Theme.Danger : Pip;
            p.FillCircle(Rot(new Vector2(x * d, y * d)), value == 1 ? pipR * 1.4f : pipR, colour.Fade(opacity));
        }
    }

    // Pip places per value, in quarter-sides from the centre.
    private static readonly (int X, int Y)[][] PipTable =
    [
        [(0, 0)],
        [(-1, -1), (1, 1)],
        [(-1, -1), (0, 0), (1, 1)],
        [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    ];

    private static (int X, int Y)[] Pips(int value) => PipTable[Math.Clamp(value, 1, 6) - 1];

    // A pointing hand: the finger up-left towards the dice.
    private static void DrawHand(IPainter p, Vector2 at, float size)
    {
        var skin = Skin;
        var edge = SkinEdge;
        var palm = RectF.Centered(at + new Vector2(size * 0.08f, size * 0.18f), new Vector2(size * 0.62f, size * 0.56f));
        p.FillRoundedRect(palm.Inset(-1.2f), size * 0.16f, edge);
        p.FillRoundedRect(palm, size * 0.15f, skin);
        var finger = new RectF(palm.X + (size * 0.02f), palm.Y - (size * 0.46f), size * 0.2f, size * 0.56f);
        p.FillRoundedRect(finger.Inset(-1.2f), size * 0.1f, edge);
        p.FillRoundedRect(finger, size * 0.1f, skin);
        p.FillRect(new RectF(palm.X + 1, palm.Y + 1, size * 0.2f, size * 0.12f), skin);
        p.FillRoundedRect(new RectF(palm.X, palm.Bottom - (size * 0.05f), palm.W, size * 0.14f), size * 0.05f, Theme.ButtonFace);
    }

    private static void DrawBoard(IPainter p, RectF r)
    {
        var s = r.W / BoardGeometry.Grid;
        Vector2 G(float x, float y) => new(r.X + (x * s), r.Y + (y * s));
        RectF Cell(float col, float row, float w = 1, float h = 1) => new(r.X + (col * s), r.Y + (row * s), w * s, h * s);

        p.FillRect(r, Track);

        // Track and lane cells; indexed, as a foreach over the read-only list would box its enumerator.
        var cells = BoardGeometry.Cells;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell.Kind == CellKind.House)
            {
                continue;
            }

            var box = Cell(cell.GridCentre.X - 0.5f, cell.GridCentre.Y - 0.5f);
            var centre = box.Center;
            if (cell.Kind == CellKind.Lane || cell.Colour is not null)
            {
                var face = Theme.Of(cell.Colour!.Value);
                p.FillRect(box, face);
                if (cell.Kind == CellKind.Lane)
                {
                    Theme.Mark(p, cell.Colour.Value, centre, s * 0.34f, Color.White.Fade(0.7f));
                }
                else
                {
                    Star(p, centre, s * 0.4f, Color.White);
                }
            }
            else if (cell.IsStar)
            {
                Star(p, centre, s * 0.4f, TrackLine);
                Star(p, centre, s * 0.3f, Track);
                Star(p, centre, s * 0.22f, StarCore);
            }
        }

        // Thin grid lines over the three arms' cells.
        var line = TrackLine;
        for (var i = 0; i <= 3; i++)
        {
            p.Line(G(6 + i, 0), G(6 + i, 6), 1, line);
            p.Line(G(6 + i, 9), G(6 + i, 15), 1, line);
            p.Line(G(0, 6 + i), G(6, 6 + i), 1, line);
            p.Line(G(9, 6 + i), G(15, 6 + i), 1, line);
        }

        for (var i = 0; i <= 6; i++)
        {
            p.Line(G(6, i), G(9, i), 1, line);
            p.Line(G(6, 9 + i), G(9, 9 + i), 1, line);
            p.Line(G(i, 6), G(i, 9), 1, line);
            p.Line(G(9 + i, 6), G(9 + i, 9), 1, line);
        }

        // Arrows on the middle cell of each outer edge, pointing into the colour's lane.
        foreach (var c in Colours.All)
        {
            var entry = BoardGeometry.TrackCell(Rules.BoardMap.StartIndex(c) - 2).GridCentre;
            var dir = BoardGeometry.LaneCell(c, 0).GridCentre - entry;
            var side = new Vector2(-dir.Y, dir.X);
            var at = G(entry.X, entry.Y);
            var face = Theme.Of(c);
            p.Line(at - (dir * s * 0.3f), at + (dir * s * 0.05f), s * 0.14f, face);
            Triangle(p, at + (dir * s * 0.36f), at + (dir * s * 0.02f) + (side * s * 0.24f), at + (dir * s * 0.02f) - (side * s * 0.24f), face);
        }

        // Bases.
        foreach (var c in Colours.All)
        {
            var face = Theme.Of(c);
            var b = BoardGeometry.BaseGrid(c);
            var outer = Cell(b.X, b.Y, 6, 6);
            p.FillRect(outer, face);
            p.FillRect(new RectF(outer.X, outer.Y, outer.W, 2), face.Shade(0.2f));
            var inner = Cell(b.X + 0.8f, b.Y + 0.8f, 4.4f, 4.4f);
            p.FillRoundedRect(inner with { Y = inner.Y + 3 }, s * 0.5f, face.Shade(-0.35f));
            p.FillRoundedRect(inner, s * 0.5f, Color.White);
            p.FillRoundedRect(inner.Inset(s * 0.12f), s * 0.42f, face.Shade(0.86f));
            for (var n = 0; n < 4; n++)
            {
                var spot = BoardGeometry.HomeSpotGrid(Rules.Token.Of(c, n));
                var centre = G(spot.X, spot.Y);
                p.FillCircle(centre + new Vector2(0, 2), s * 0.66f, face.Shade(-0.3f).Fade(0.45f));
                p.FillCircle(centre, s * 0.66f, Color.White);
                p.StrokeCircle(centre, s * 0.66f, 2, face);
                Theme.Mark(p, c, centre, s * 0.42f, face.Fade(0.28f));
            }
        }

        // Centre: the four house triangles.
        foreach (var c in Colours.All)
        {
            var (a, b2, apex) = BoardGeometry.HouseTriangle(c);
            Triangle(p, G(a.X, a.Y), G(b2.X, b2.Y), G(apex.X, apex.Y), Theme.Of(c));
            var house = BoardGeometry.House(c).GridCentre;
            var mid = G(house.X, house.Y);
            Theme.Mark(p, c, mid, s * 0.42f, Color.White.Fade(0.55f));
        }

        p.Line(G(6, 6), G(9, 9), 1.5f, Color.White.Fade(0.7f));
        p.Line(G(9, 6), G(6, 9), 1.5f, Color.White.Fade(0.7f));
        p.FillCircle(G(7.5f, 7.5f), s * 0.22f, Color.White);
        Star(p, G(7.5f, 7.5f), s * 0.2f, Theme.Accent);

        // Outline the cross and the bases.
        p.StrokeRoundedRect(r, 1, 1.5f, BoardEdge.Fade(0.6f));
    }
}
