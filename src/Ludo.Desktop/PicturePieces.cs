namespace Ludo.Hosts.Desktop;

/// <summary>
/// Which parts of a cached picture's pixels need keeping. A picture is rendered with room around it for
/// shadows and glows, and some (a turn's outline) are a thin ring round nothing: fully transparent texels
/// change nothing where they are blended, so only the rest is kept — the box round what is drawn, less its
/// largest empty middle when that is a good share of it (a ring becomes four strips). Everything here counts
/// in texels and in the rows' own order, whichever way up they are.
/// </summary>
internal sealed class PicturePieces
{
    /// <summary>Empty rectangles are sought in blocks this many texels a side.</summary>
    private const int Block = 8;

    /// <summary>A hole smaller than this share of the box is not worth the strips it makes.</summary>
    private const double HoleShare = 0.2;

    /// <summary>
    /// Pieces that would keep more than this share of the picture's texels are not worth it: the picture is kept
    /// whole. A smaller texture is sampled a hair apart (the driver rounds texture coordinates by its size), which
    /// can move the last grey of an edge by one level; a card that fills its room gains little for that.
    /// </summary>
    private const double KeepWholeShare = 0.8;

    /// <summary>
    /// The rectangles to draw: together they cover every texel that is not transparent, and every texel beside
    /// one, since a filtered sample between the two reads both (a picture kept at half density is drawn two
    /// pixels to a texel). None for a wholly transparent picture; one rectangle, the whole picture, when nothing
    /// around it is empty.
    /// </summary>
    // Kept from picture to picture: a picture cached in the middle of a match allocates next to nothing.
    private readonly List<Rect> parts = new(4);
    private bool[] taken = [];
    private int[] heights = [];
    private int[] stack = [];

    public IReadOnlyList<Rect> Plan(ReadOnlySpan<uint> pixels, int width, int height)
    {
        parts.Clear();
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            var first = row.IndexOfAnyExcept(0u);
            if (first < 0)
            {
                continue;
            }

            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, row.LastIndexOfAnyExcept(0u));
            y0 = Math.Min(y0, y);
            y1 = y;
        }

        if (x1 < 0)
        {
            return parts;
        }

        var box = Rect.FromEdges(Math.Max(x0 - 1, 0), Math.Max(y0 - 1, 0), Math.Min(x1 + 2, width), Math.Min(y1 + 2, height));
        var hole = LargestHole(pixels, width, height, box);
        if (hole.W * (long)hole.H < HoleShare * box.W * box.H)
        {
            parts.Add(box);
        }
        else
        {
            Add(Rect.FromEdges(box.X, box.Y, box.Right, hole.Y));
            Add(Rect.FromEdges(box.X, hole.Bottom, box.Right, box.Bottom));
            Add(Rect.FromEdges(box.X, hole.Y, hole.X, hole.Bottom));
            Add(Rect.FromEdges(hole.Right, hole.Y, box.Right, hole.Bottom));
        }

        long kept = 0;
        foreach (var part in parts)
        {
            var stored = Stored(part, width, height);
            kept += stored.W * (long)stored.H;
        }

        if (kept > KeepWholeShare * width * height)
        {
            parts.Clear();
            parts.Add(new Rect(0, 0, width, height));
        }

        return parts;
    }

    private void Add(Rect strip)
    {
        if (strip.W > 0 && strip.H > 0)
        {
            parts.Add(strip);
        }
    }

    /// <summary>
    /// The texels of <paramref name="part"/> with one more on each side where the picture has one, as the
    /// piece's texture holds them: its edge is then sampled beside the same texels as the whole picture's was.
    /// </summary>
    public static Rect Stored(Rect part, int width, int height) =>
        Rect.FromEdges(Math.Max(part.X - 1, 0), Math.Max(part.Y - 1, 0), Math.Min(part.Right + 1, width), Math.Min(part.Bottom + 1, height));

    /// <summary>The texels of <paramref name="stored"/> into <paramref name="piece"/>, row by row, in the picture's own row order.</summary>
    public static void Copy(ReadOnlySpan<uint> pixels, int width, Rect stored, Span<uint> piece)
    {
        for (var y = 0; y < stored.H; y++)
        {
            pixels.Slice(((stored.Y + y) * width) + stored.X, stored.W).CopyTo(piece.Slice(y * stored.W, stored.W));
        }
    }

    /// <summary>
    /// The largest rectangle of whole blocks inside <paramref name="box"/> where no texel, nor any beside one,
    /// is drawn: each row of blocks in turn as the base of a histogram of empty blocks above it.
    /// </summary>
    private Rect LargestHole(ReadOnlySpan<uint> pixels, int width, int height, Rect box)
    {
        var cols = box.W / Block;
        var rows = box.H / Block;
        if (cols < 3 || rows < 3)
        {
            return default;
        }

        // A block is taken when a texel within one of it is drawn.
        if (taken.Length < cols * rows)
        {
            taken = new bool[cols * rows];
        }

        if (heights.Length < cols + 1)
        {
            heights = new int[cols + 1];
            stack = new int[cols + 1];
        }

        Array.Clear(heights);
        for (var by = 0; by < rows; by++)
        {
            var top = Math.Max(box.Y + (by * Block) - 1, 0);
            var bottom = Math.Min(box.Y + ((by + 1) * Block) + 1, height);
            for (var bx = 0; bx < cols; bx++)
            {
                var left = Math.Max(box.X + (bx * Block) - 1, 0);
                var right = Math.Min(box.X + ((bx + 1) * Block) + 1, width);
                taken[(by * cols) + bx] = false;
                for (var y = top; y < bottom && !taken[(by * cols) + bx]; y++)
                {
                    taken[(by * cols) + bx] = pixels.Slice((y * width) + left, right - left).IndexOfAnyExcept(0u) >= 0;
                }
            }
        }

        Rect best = default;
        for (var by = 0; by < rows; by++)
        {
            for (var bx = 0; bx < cols; bx++)
            {
                heights[bx] = taken[(by * cols) + bx] ? 0 : heights[bx] + 1;
            }

            var count = 0;
            for (var bx = 0; bx <= cols; bx++)
            {
                var h = bx == cols ? 0 : heights[bx];
                while (count > 0 && heights[stack[count - 1]] >= h)
                {
                    var tall = heights[stack[--count]];
                    var from = count == 0 ? 0 : stack[count - 1] + 1;
                    if ((bx - from) * tall > best.W * best.H / (Block * Block))
                    {
                        best = new Rect(box.X + (from * Block), box.Y + ((by + 1 - tall) * Block), (bx - from) * Block, tall * Block);
                    }
                }

                stack[count++] = bx;
            }
        }

        return best;
    }

    /// <summary>A rectangle of texels.</summary>
    public readonly record struct Rect(int X, int Y, int W, int H)
    {
        public int Right => X + W;

        public int Bottom => Y + H;

        public static Rect FromEdges(int left, int top, int right, int bottom) => new(left, top, right - left, bottom - top);
    }
}
