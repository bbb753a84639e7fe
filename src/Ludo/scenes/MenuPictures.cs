using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>The menu's drawn pictures: backdrop, title, and the faces of its buttons.</summary>
public static class MenuPictures
{
    private static readonly Color Unselected = Color.Hex("#8C95A6");
    private static readonly Colour[] TitleColours = [Colour.Red, Colour.Blue, Colour.Green, Colour.Yellow];

    private const int BackdropStrips = 125;
    private const float GlowRadius = 190;
    private const float GlowPeak = 0.3f;

    /// <summary>
    /// A dark vertical gradient with the four home colours glowing softly from the corners, as on the board. Soft:
    /// it has no edge that supersampling would smooth, and it is the first thing the window fills. Its glows are
    /// hundreds of overlapping discs, which a software GL driver fills pixel by pixel, so it also makes its own
    /// pixels (<see cref="BackdropPixels"/>), the same blend by blend, for a painter to cache without drawing it.
    /// </summary>
    public static readonly Picture Backdrop = new DrawnPicture("menu backdrop", (p, r) =>
    {
        var h = r.H / BackdropStrips;
        for (var i = 0; i < BackdropStrips; i++)
        {
            p.FillRect(new RectF(r.X, r.Y + (i * h), r.W, h + 1), Strip(i));
        }

        var corners = Corners(r);
        for (var i = 0; i < corners.Length; i++)
        {
            Glow(p, corners[i], GlowRadius, Theme.Of((Colour)i), GlowPeak);
        }
    }, soft: true, raster: BackdropPixels);

    /// <summary>
    /// A glow fading smoothly to nothing at <paramref name="radius"/>: many thin rings, each adding a level or two
    /// of opacity, the fraction of a level each leaves over carried to the next (error diffusion along the radius),
    /// so the 256 levels of a channel show no rings.
    /// </summary>
    public static void Glow(IPainter p, Vector2 centre, float radius, Color colour, float peak)
    {
        foreach (var (ring, alpha) in GlowRings(radius, peak))
        {
            p.FillCircle(centre, ring, colour with { A = alpha });
        }
    }

    /// <summary>The glow's discs, largest first: each one's radius and opacity.</summary>
    private static List<(float Radius, byte Alpha)> GlowRings(float radius, float peak)
    {
        const int rings = 72;
        var list = new List<(float, byte)>(rings);
        var carried = 0f;
        var before = 0f;
        for (var k = 1; k <= rings; k++)
        {
            // Opacity wanted at this ring's radius, on a smooth fall-off: none at the rim, the peak at the middle.
            var t = (float)k / rings;
            var wanted = peak * t * t;
            var levels = ((wanted - before) * 255f) + carried;
            var whole = MathF.Floor(levels);
            carried = levels - whole;
            before = wanted;
            if (whole > 0)
            {
                list.Add((radius * (1 - t + (1f / rings)), (byte)Math.Min(whole, 255)));
            }
        }

        return list;
    }

    private static Color Strip(int i) => Theme.Background.Lerp(Theme.BackgroundLight, (float)i / (BackdropStrips - 1));

    /// <summary>Red bottom-left, Blue top-left, Green top-right, Yellow bottom-right.</summary>
    private static Vector2[] Corners(RectF r) => [new(r.X, r.Bottom), new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Bottom)];

    /// <summary>
    /// The backdrop's pixels as a GL rasteriser fills them: the opaque strips over the pixel centres they cover,
    /// then each disc over the centres inside it, blended in premultiplied colour at 8 bits a channel (the
    /// result rounded after every disc, as the frame's own blending does).
    /// </summary>
    private static byte[] BackdropPixels(RectF r, (int Width, int Height) size, float scale, Vector2 offset)
    {
        var (width, height) = size;
        var pixels = new byte[width * height * 4];
        var h = r.H / BackdropStrips;
        var x0 = (r.X * scale) + offset.X;
        var x1 = x0 + (r.W * scale);
        for (var i = 0; i < BackdropStrips; i++)
        {
            var c = Strip(i);
            var y0 = ((r.Y + (i * h)) * scale) + offset.Y;
            var y1 = y0 + ((h + 1) * scale);
            for (var y = Math.Max(0, (int)MathF.Floor(y0)); y < height && y + 0.5f < y1; y++)
            {
                if (y + 0.5f < y0)
                {
                    continue;
                }

                for (var x = Math.Max(0, (int)MathF.Floor(x0)); x < width && x + 0.5f < x1; x++)
                {
                    if (x + 0.5f >= x0)
                    {
                        var at = ((y * width) + x) * 4;
                        pixels[at] = c.R;
                        pixels[at + 1] = c.G;
                        pixels[at + 2] = c.B;
                        pixels[at + 3] = 255;
                    }
                }
            }
        }

        var rings = GlowRings(GlowRadius, GlowPeak);
        var corners = Corners(r);
        for (var i = 0; i < corners.Length; i++)
        {
            var colour = Theme.Of((Colour)i);
            var centre = (corners[i] * scale) + offset;
            var outer = rings[0].Radius * scale;
            var squared = new float[rings.Count];
            var paint = new (byte R, byte G, byte B, byte A)[rings.Count];
            for (var k = 0; k < rings.Count; k++)
            {
                var ring = rings[k].Radius * scale;
                squared[k] = ring * ring;
                var a = rings[k].Alpha;
                paint[k] = (Premultiply(colour.R, a), Premultiply(colour.G, a), Premultiply(colour.B, a), a);
            }

            // A row starts in one colour (the strips run across the whole width), and a pixel inside the first n
            // discs ends as that colour with those n discs blended over it in turn: worked out once a row for each
            // n, then copied to every pixel of the row with the same start.
            var ends = new byte[(rings.Count + 1) * 4];
            for (var y = Math.Max(0, (int)(centre.Y - outer - 1)); y < Math.Min(height, (int)(centre.Y + outer + 2)); y++)
            {
                var start = -1;
                var known = 0;
                for (var x = Math.Max(0, (int)(centre.X - outer - 1)); x < Math.Min(width, (int)(centre.X + outer + 2)); x++)
                {
                    var dx = x + 0.5f - centre.X;
                    var dy = y + 0.5f - centre.Y;
                    var d = (dx * dx) + (dy * dy);
                    var inside = 0;
                    while (inside < squared.Length && d < squared[inside])
                    {
                        inside++;
                    }

                    if (inside == 0)
                    {
                        continue;
                    }

                    var at = ((y * width) + x) * 4;
                    var before = BitConverter.ToInt32(pixels, at);
                    if (before != start)
                    {
                        start = before;
                        known = 0;
                        Buffer.BlockCopy(pixels, at, ends, 0, 4);
                    }

                    for (; known < inside; known++)
                    {
                        var (pr, pg, pb, pa) = paint[known];
                        var keep = 255 - pa;
                        var from = known * 4;
                        ends[from + 4] = Over(pr, ends[from], keep);
                        ends[from + 5] = Over(pg, ends[from + 1], keep);
                        ends[from + 6] = Over(pb, ends[from + 2], keep);
                        ends[from + 7] = Over(pa, ends[from + 3], keep);
                    }

                    Buffer.BlockCopy(ends, inside * 4, pixels, at, 4);
                }
            }
        }

        return pixels;
    }

    /// <summary>A channel premultiplied by its alpha, rounded as the painter rounds it.</summary>
    private static byte Premultiply(byte c, byte a) => (byte)(((c * a) + 127) / 255);

    /// <summary>Premultiplied "over" for one 8-bit channel: the source plus the destination's rounded share, saturated.</summary>
    private static byte Over(byte source, byte destination, int keep) => (byte)Math.Min(255, source + (((destination * keep) + 127) / 255));

    /// <summary>"LUDO" in the four colours, outlined, with a small board on either side.</summary>
    public static readonly Picture Title = new DrawnPicture("menu title", (p, r) =>
    {
        const float size = 96f;
        const float gap = 6f;
        Span<float> widths = stackalloc float[TitleColours.Length];

        // The word first: a painter that rasterises title sizes glyph by glyph then makes all four in one go.
        p.MeasureText("LUDO", size);
        var total = -gap;
        for (var i = 0; i < TitleColours.Length; i++)
        {
            widths[i] = p.MeasureText("LUDO"[i].ToString(), size).X;
            total += widths[i] + gap;
        }

        var x = r.Center.X - (total / 2);
        var y = r.Center.Y;
        for (var i = 0; i < TitleColours.Length; i++)
        {
            var letter = "LUDO"[i].ToString();
            var centre = new Vector2(x + (widths[i] / 2), y);
            p.Text(letter, centre + new Vector2(0, 7), size, Theme.Shadow);
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4;
                p.Text(letter, centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 3f), size, Theme.Panel);
            }

            p.Text(letter, centre, size, Theme.Of(TitleColours[i]));
            x += widths[i] + gap;
        }

        var emblem = MathF.Min(r.H * 0.62f, 72f);
        var offset = (total / 2) + 30 + (emblem / 2);
        Board(p, RectF.Centered(new Vector2(r.Center.X - offset, y), new Vector2(emblem)));
        Board(p, RectF.Centered(new Vector2(r.Center.X + offset, y), new Vector2(emblem)));
    });

    /// <summary>A wide button with a small icon at its left.</summary>
    public static Picture ModeButton(string label, Action<IPainter, Vector2, float> icon)
    {
        var face = Theme.ButtonPicture(label, textSize: 24f);
        return new DrawnPicture($"mode {label}", (p, r) =>
        {
            face.Draw(p, r);
            icon(p, new Vector2(r.X + (r.H * 0.75f), r.Center.Y - 1.5f), r.H * 0.5f);
        });
    }

    /// <summary>Two people side by side.</summary>
    public static void FriendsIcon(IPainter p, Vector2 c, float s)
    {
        Person(p, c + new Vector2(s * 0.22f, 0), s * 0.8f, Color.White.Fade(0.75f));
        Person(p, c - new Vector2(s * 0.22f, 0), s * 0.8f, Color.White);
    }

    /// <summary>A small monitor.</summary>
    public static void ComputerIcon(IPainter p, Vector2 c, float s)
    {
        var screen = RectF.Centered(c - new Vector2(0, s * 0.12f), new Vector2(s, s * 0.68f));
        p.FillRoundedRect(screen, s * 0.08f, Color.White);
        p.FillRect(screen.Inset(s * 0.09f), Theme.ButtonFaceDark);
        p.FillRect(RectF.Centered(new Vector2(c.X, screen.Bottom + (s * 0.1f)), new Vector2(s * 0.14f, s * 0.2f)), Color.White);
        p.FillRoundedRect(RectF.Centered(new Vector2(c.X, screen.Bottom + (s * 0.22f)), new Vector2(s * 0.5f, s * 0.08f)), s * 0.04f, Color.White);
    }

    /// <summary>A globe: the world beyond this computer.</summary>
    public static void OnlineIcon(IPainter p, Vector2 c, float s)
    {
        var r = s * 0.5f;
        p.FillCircle(c, r, Color.White);
        p.FillCircle(c, r - (s * 0.09f), Theme.ButtonFaceDark);
        var w = s * 0.07f;
        p.Line(c - new Vector2(r, 0), c + new Vector2(r, 0), w, Color.White);
        p.Line(c - new Vector2(0, r), c + new Vector2(0, r), w, Color.White);
        p.StrokeCircle(c, r * 0.55f, w, Color.White);
    }

    /// <summary>A player-count button: the count, the marks of the colours in play, and who plays them.</summary>
    public static Picture PlayerCountButton(int players, bool vsComputer, string? caption = null)
    {
        var face = Theme.ButtonPicture("", vsComputer ? Theme.ButtonFace.Lerp(Theme.Ok, 0.35f) : Theme.ButtonFace);
        caption ??= vsComputer ? $"YOU VS {players - 1} CPU" : "FRIENDS";
        return new DrawnPicture($"players {players}{(vsComputer ? " vs computer" : "")} {caption}", (p, r) =>
        {
            face.Draw(p, r);
            p.Text($"{players} PLAYERS", new Vector2(r.Center.X, r.Y + (r.H * 0.27f)), 22f, Color.White);
            var colours = Colours.InPlay(players);
            const float mark = 16f;
            const float step = 26f;
            var x0 = r.Center.X - ((colours.Count - 1) * step / 2);
            var my = r.Y + (r.H * 0.56f);
            for (var i = 0; i < colours.Count; i++)
            {
                var at = new Vector2(x0 + (i * step), my);
                p.FillCircle(at, (mark / 2) + 4, Color.White);
                Theme.Mark(p, colours[i], at, mark, Theme.Of(colours[i]));
            }

            p.Text(caption, new Vector2(r.Center.X, r.Y + (r.H * 0.81f)), 13f, Color.White.Fade(0.85f));
        });
    }

    /// <summary>
    /// A seat of the plan: the colour's mark and name on a chip edged in the colour, and who plays it, a person or
    /// the computer at its level (a computer's chip is grey, so the people's seats stand out).
    /// </summary>
    public static Picture SeatButton(Colour c, int seat) =>
        new DrawnPicture($"seat {c.Id()} {seat}", (p, r) =>
        {
            var person = seat == Seats.Person;
            var radius = r.H * 0.28f;
            p.FillRoundedRect(r with { Y = r.Y + 3 }, radius, Theme.Shadow);
            p.FillRoundedRect(r, radius, Theme.Of(c).Shade(-0.2f));
            p.FillRoundedRect(r.Inset(3), radius * 0.8f, person ? Color.White : Color.Hex("#DCDFE5"));
            var mark = new Vector2(r.X + 17, r.Center.Y);
            Theme.Mark(p, c, mark, 14, Theme.Of(c));
            var x = r.X + 30 + ((r.W - 34) / 2);
            p.Text(c.Id(), new Vector2(x, r.Y + (r.H * 0.3f)), 10f, Theme.InkSoft);
            p.Text(person ? "PERSON" : "CPU " + Levels.FromStored(seat).Word(), new Vector2(x, r.Y + (r.H * 0.66f)), 13f, Theme.Ink);
        });

    /// <summary>
    /// A difficulty face. The selected look is gold, ringed and ticked; the unselected one is a quiet grey, so
    /// the chosen level stands out at a glance.
    /// </summary>
    public static Picture DifficultyButton(string label, bool selected)
    {
        var face = Theme.ButtonPicture("", selected ? Theme.Accent : Unselected);
        return new DrawnPicture($"{label.ToLowerInvariant()} {(selected ? "selected" : "unselected")}", (p, r) =>
        {
            if (selected)
            {
                p.StrokeRoundedRect(r.Inset(-5), (MathF.Min(r.H, r.W) * 0.28f) + 5, 3f, Theme.Accent.Shade(-0.35f));
            }

            face.Draw(p, r);
            if (selected)
            {
                var c = new Vector2(r.X + 22, r.Center.Y - 1.5f);
                p.Line(c + new Vector2(-7, 0), c + new Vector2(-2, 6), 3.5f, Theme.Ink);
                p.Line(c + new Vector2(-2, 6), c + new Vector2(8, -7), 3.5f, Theme.Ink);
            }

            p.Text(label, new Vector2(r.Center.X + (selected ? 8 : 0), r.Center.Y - 1.5f), 20f, selected ? Theme.Ink : Color.White.Fade(0.8f));
        });
    }

    /// <summary>The back button: an arrow and the word.</summary>
    public static Picture BackButton()
    {
        var face = Theme.ButtonPicture("", Theme.ButtonFaceDark);
        return new DrawnPicture("button BACK", (p, r) =>
        {
            face.Draw(p, r);
            var c = new Vector2(r.X + 22, r.Center.Y - 1.5f);
            p.FillTriangle(c + new Vector2(-7, 0), c + new Vector2(5, 8), c + new Vector2(5, -8), Color.White);
            p.Text("BACK", new Vector2(r.Center.X + 10, r.Center.Y - 1.5f), 20f, Color.White);
        });
    }

    /// <summary>A tiny board: four coloured homes around a cross, and the house triangles in the middle.</summary>
    private static void Board(IPainter p, RectF r)
    {
        var s = r.W;
        p.FillRoundedRect(r with { Y = r.Y + 4 }, s * 0.12f, Theme.Shadow);
        p.FillRoundedRect(r, s * 0.12f, Theme.Panel);
        var home = s * 0.4f;
        var pad = s * 0.04f;

        // Same corners as the board: Red bottom-left, Blue top-left, Green top-right, Yellow bottom-right.
        Vector2[] origins = [new(r.X + pad, r.Bottom - pad - home), new(r.X + pad, r.Y + pad), new(r.Right - pad - home, r.Y + pad), new(r.Right - pad - home, r.Bottom - pad - home)];
        for (var i = 0; i < origins.Length; i++)
        {
            var c = Theme.Of((Colour)i);
            var box = new RectF(origins[i].X, origins[i].Y, home - pad, home - pad);
            p.FillRoundedRect(box, s * 0.06f, c);
            p.FillCircle(box.Center, box.W * 0.26f, Theme.Panel);
        }

        var m = r.Center;
        var h = s * 0.1f;
        var tl = m + new Vector2(-h, -h);
        var tr = m + new Vector2(h, -h);
        var br = m + new Vector2(h, h);
        var bl = m + new Vector2(-h, h);
        p.FillTriangle(bl, m, tl, Theme.Of(Colour.Blue));
        p.FillTriangle(tl, m, tr, Theme.Of(Colour.Green));
        p.FillTriangle(tr, m, br, Theme.Of(Colour.Yellow));
        p.FillTriangle(br, m, bl, Theme.Of(Colour.Red));
    }

    private static void Person(IPainter p, Vector2 c, float s, Color color)
    {
        p.FillCircle(c - new Vector2(0, s * 0.28f), s * 0.2f, color);
        p.FillRoundedRect(RectF.Centered(c + new Vector2(0, s * 0.22f), new Vector2(s * 0.62f, s * 0.42f)), s * 0.2f, color);
    }
}
