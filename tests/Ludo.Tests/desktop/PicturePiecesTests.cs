using Ludo.Hosts.Desktop;
using Rect = Ludo.Hosts.Desktop.PicturePieces.Rect;

namespace Ludo.Tests.Desktop;

/// <summary>
/// What a cached picture keeps of its texels. Drawing the pieces must put down exactly what drawing the whole
/// texture did: every texel that is not transparent, and every texel beside one (a filtered sample reads both),
/// drawn once — a texel drawn twice would be blended twice — and each piece's texture holding the texels
/// around what it draws, so its edge is filtered as the whole picture's was.
/// </summary>
public sealed class PicturePiecesTests
{
    private const uint Ink = 0xFF336699;

    public static TheoryData<string, int, int, int> Pictures()
    {
        // name, width, height, how many pieces at most
        var data = new TheoryData<string, int, int, int>
        {
            { "nothing", 40, 30, 0 },
            { "opaque", 40, 30, 1 },
            { "disc in its room", 116, 116, 1 },
            { "one texel in a corner", 50, 50, 1 },
            { "outline", 364, 488, 4 },
            { "outline against the top edge", 120, 90, 4 },
            { "two dots far apart", 200, 200, 4 },
            { "card filling its room", 300, 200, 1 },
        };

        // Bands of every thickness across a block, so that the empty middle's edge falls everywhere in one.
        for (var thick = 9; thick <= 16; thick++)
        {
            data.Add($"band {thick}", 150, 130, 4);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_pieces_cover_what_is_drawn_and_its_neighbours_once_each(string name, int width, int height, int most)
    {
        var pixels = Draw(name, width, height);

        var parts = new PicturePieces().Plan(pixels, width, height);

        Assert.InRange(parts.Count, 0, most);
        var covered = new int[width * height];
        foreach (var p in parts)
        {
            Assert.True(p.X >= 0 && p.Y >= 0 && p.Right <= width && p.Bottom <= height && p.W > 0 && p.H > 0, $"{p} runs outside {width} × {height}");
            for (var y = p.Y; y < p.Bottom; y++)
            {
                for (var x = p.X; x < p.Right; x++)
                {
                    covered[(y * width) + x]++;
                }
            }
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Assert.True(covered[(y * width) + x] <= 1, $"texel ({x}, {y}) is drawn by {covered[(y * width) + x]} pieces");
                if (NearInk(pixels, width, height, x, y))
                {
                    Assert.True(covered[(y * width) + x] == 1, $"texel ({x}, {y}) is drawn, or beside a drawn one, and no piece holds it");
                }
            }
        }
    }

    [Fact]
    public void An_outline_keeps_a_fraction_of_its_texels_and_a_blot_in_a_wide_room_only_its_box()
    {
        var outline = Draw("outline", 364, 488);
        var disc = Draw("disc in its room", 116, 116);

        var kept = new PicturePieces().Plan(outline, 364, 488).Sum(p => p.W * p.H);
        var box = Assert.Single(new PicturePieces().Plan(disc, 116, 116));

        Assert.InRange(kept, 1, 364 * 488 / 4);
        Assert.Equal(new Rect(31, 31, 54, 54), box);
    }

    [Fact]
    public void A_picture_its_pieces_would_hardly_shrink_is_kept_whole()
    {
        var card = new PicturePieces().Plan(Draw("card filling its room", 300, 200), 300, 200);

        Assert.Equal([new Rect(0, 0, 300, 200)], card);
    }

    [Fact]
    public void A_piece_stores_its_texels_with_the_ones_beside_them_as_the_whole_picture_has_them()
    {
        const int width = 120;
        const int height = 90;
        var pixels = Draw("outline against the top edge", width, height);
        for (var i = 0; i < pixels.Length; i++)
        {
            // Every texel its own value, so a copy from the wrong place shows.
            pixels[i] = pixels[i] == 0 ? 0 : (uint)(i + 1);
        }

        foreach (var part in new PicturePieces().Plan(pixels, width, height))
        {
            var stored = PicturePieces.Stored(part, width, height);
            Assert.Equal(Math.Max(part.X - 1, 0), stored.X);
            Assert.Equal(Math.Max(part.Y - 1, 0), stored.Y);
            Assert.Equal(Math.Min(part.Right + 1, width), stored.Right);
            Assert.Equal(Math.Min(part.Bottom + 1, height), stored.Bottom);

            var piece = new uint[stored.W * stored.H];
            PicturePieces.Copy(pixels, width, stored, piece);
            for (var y = 0; y < stored.H; y++)
            {
                for (var x = 0; x < stored.W; x++)
                {
                    Assert.Equal(pixels[((stored.Y + y) * width) + stored.X + x], piece[(y * stored.W) + x]);
                }
            }
        }
    }

    [Fact]
    public void One_planner_serves_pictures_of_every_size_in_turn()
    {
        // The planner keeps its work arrays from one picture to the next; a smaller one after a larger must not see the larger's blocks.
        var planner = new PicturePieces();
        var big = planner.Plan(Draw("opaque", 300, 300), 300, 300).ToList();
        var ring = planner.Plan(Draw("outline", 364, 488), 364, 488).Count;
        var small = planner.Plan(Draw("outline against the top edge", 120, 90), 120, 90).Sum(p => p.W * p.H);

        Assert.Equal([new Rect(0, 0, 300, 300)], big);
        Assert.Equal(4, ring);
        Assert.Equal(new PicturePieces().Plan(Draw("outline against the top edge", 120, 90), 120, 90).Sum(p => p.W * p.H), small);
    }

    private static bool NearInk(uint[] pixels, int width, int height, int x, int y)
    {
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var (nx, ny) = (x + dx, y + dy);
                if (nx >= 0 && ny >= 0 && nx < width && ny < height && pixels[(ny * width) + nx] != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static uint[] Draw(string name, int width, int height)
    {
        var pixels = new uint[width * height];
        void Set(int x, int y, uint v = Ink) => pixels[(y * width) + x] = v;
        switch (name)
        {
            case "opaque":
                Array.Fill(pixels, Ink);
                break;
            case "disc in its room":
                for (var y = 0; y < height; y++)
                {
                    for (var x = 0; x < width; x++)
                    {
                        var d = Math.Sqrt(((x - 57.5) * (x - 57.5)) + ((y - 57.5) * (y - 57.5)));
                        if (d < 26)
                        {
                            // A soft edge: faint texels count as drawn too.
                            Set(x, y, d > 25 ? 0x01010101u : Ink);
                        }
                    }
                }

                break;
            case "one texel in a corner":
                Set(width - 1, 0);
                break;
            case "outline":
                Ring(20, 20, width - 20, height - 20, 14);
                break;
            case "outline against the top edge":
                Ring(6, 0, width - 6, height - 10, 5);
                break;
            case var band when band.StartsWith("band ", StringComparison.Ordinal):
                Ring(3, 5, width - 4, height - 2, int.Parse(band[5..], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "card filling its room":
                for (var y = 8; y < height - 6; y++)
                {
                    pixels.AsSpan((y * width) + 7, width - 14).Fill(Ink);
                }

                break;
            case "two dots far apart":
                Set(10, 10);
                Set(190, 185);
                break;
        }

        return pixels;

        // A rounded band between two rectangles, faint at its edges as a drawn one is.
        void Ring(int left, int top, int right, int bottom, int thick)
        {
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    var inside = x >= left + thick && x < right - thick && y >= top + thick && y < bottom - thick;
                    if (!inside)
                    {
                        Set(x, y, x == left || y == top ? 0x02020202u : Ink);
                    }
                }
            }
        }
    }
}
