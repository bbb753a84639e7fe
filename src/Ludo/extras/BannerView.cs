/*
 * Rotates the maker's own adverts through the banner rectangle. BannerView keeps no timer or
 * index: it works out the turn from the app clock whenever asked, so Draw and DrawState agree for
 * the same clock reading. The turn indexes HouseAdverts.All, whose pictures are built once. Advert
 * lays out the frame, badge and texts they share and calls the icon method it was given for the
 * part that differs.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Scenes;

namespace Ludo.Extras;

/// <summary>
/// Draws the banner into its object's rectangle (the board scene's banner strip) while the helper's banner
/// is loaded: a house advert for the maker's other games, turning to the next one every few seconds.
/// Until the banner has loaded the strip stays empty.
/// </summary>
public sealed class BannerView(AdvertHelper helper) : Component
{
    private const double SecondsPerAdvert = 12;

    public AdvertHelper Helper { get; } = helper;

    /// <summary>
    /// Also false while Banner is null, since the pattern needs an object to match.
    /// </summary>
    public bool Showing => Helper.Banner is { IsLoaded: true, IsDestroyed: false };

    public override void Draw(IPainter painter)
    {
        if (Showing)
        {
            painter.DrawPicture(HouseAdverts.All[Turn], Owner.DrawRect);
        }
    }

    /// <summary>
    /// The added 1 keeps the first advert (1) apart from the empty strip (0), so the state changes
    /// when the banner appears.
    /// </summary>
    public override int DrawState() => Showing ? Turn + 1 : 0;

    /// <summary>
    /// Whole periods elapsed, wrapped to the array: at 40 s, 40 / 12 is cut to 3 and 3 % 3 gives 0,
    /// the first advert again. Needs a clock that does not run below zero, as % keeps the sign.
    /// </summary>
    private int Turn => (int)(App.Clock.Time / SecondsPerAdvert) % HouseAdverts.All.Length;
}

/// <summary>The maker's own adverts, drawn from shapes so they need no art files.</summary>
public static class HouseAdverts
{
    public const string Maker = "BRIGHT PEBBLE GAMES";

    // The background the advert requests ask for.
    private static readonly Color Violet = Color.Hex("#9B30FF");
    private static readonly Color Night = Color.Hex("#24163A");

    // Parsed once: parsing a hex colour allocates.
    private static readonly Color CarromEdge = Color.Hex("#C98A4B");
    private static readonly Color CarromFace = Color.Hex("#F1D9A8");
    private static readonly Color LadderRail = Color.Hex("#F2B134");

    public static readonly Picture[] All =
    [
        Advert("Carrom Club", "Flick, pocket, win. Free on the store", DrawCarrom),
        Advert("Snakes & Ladders", "Climb fast, slide slow. Free on the store", DrawLadder),
        Advert("Dots & Boxes", "Draw a line, claim a box. Free on the store", DrawDots),
    ];

    private static Picture Advert(string title, string tagline, Action<IPainter, Vector2, float> icon) =>
        new DrawnPicture($"house advert {title}", (p, r) =>
        {
            var cy = r.Center.Y;
            p.FillRoundedRect(r.Inset(1), 8, Night);
            p.StrokeRoundedRect(r.Inset(1), 8, 1.5f, Violet.Fade(0.8f));

            var badge = new RectF(r.X + 10, cy - 8, 26, 16);
            p.FillRoundedRect(badge, 4, Theme.Accent);
            p.Text("AD", badge.Center, 11, Theme.Ink);

            // Leaves five units above and below, capped at 30. A strip 60 high gives 30: the icon
            // spans X + 46 to X + 76 and the text starts at X + 86.
            var iconSize = MathF.Min(r.H - 10, 30);
            icon(p, new Vector2(r.X + 46 + (iconSize / 2), cy), iconSize);

            var textX = r.X + 56 + iconSize;
            p.Text(title, new Vector2(textX, cy - 7), 16, Color.White, TextAlign.Left);
            p.Text(tagline, new Vector2(textX, cy + 9), 11, Color.White.Fade(0.75f), TextAlign.Left);
            p.Text(Maker, new Vector2(r.Right - 14, cy), 12, Theme.Accent, TextAlign.Right);
        });

    private static void DrawCarrom(IPainter p, Vector2 c, float size)
    {
        var board = RectF.Centered(c, new Vector2(size));
        p.FillRoundedRect(board, size * 0.12f, CarromEdge);
        p.FillRect(board.Inset(size * 0.12f), CarromFace);
        var corner = size * 0.32f;
        foreach (var d in (ReadOnlySpan<Vector2>)[new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)])
        {
            p.FillCircle(c + (d * corner), size * 0.09f, Theme.Ink);
        }

        p.FillCircle(c, size * 0.12f, Violet);
    }

    private static void DrawLadder(IPainter p, Vector2 c, float size)
    {
        var h = size / 2;
        var rail = LadderRail;
        p.Line(c + new Vector2(-h * 0.45f, h), c + new Vector2(-h * 0.1f, -h), 2.5f, rail);
        p.Line(c + new Vector2(h * 0.25f, h), c + new Vector2(h * 0.6f, -h), 2.5f, rail);
        for (var i = 1; i <= 3; i++)
        {
            // Rungs sit at a quarter, half and three quarters of the height. Both rails lean right
            // by 0.35 h from bottom to top, so each rung shifts by its share: at size 30 the first
            // has y = 7.5 and shift 1.3125.
            var t = i / 4f;
            var y = h - (size * t);
            var shift = h * 0.35f * t;
            p.Line(c + new Vector2((-h * 0.45f) + shift, y), c + new Vector2((h * 0.25f) + shift, y), 2f, rail);
        }

        p.FillCircle(c + new Vector2(-h * 0.7f, -h * 0.55f), size * 0.1f, Theme.Ok);
    }

    private static void DrawDots(IPainter p, Vector2 c, float size)
    {
        var gap = size / 3;
        // Top left dot of a 3 by 3 grid centred on c: at size 30 the dots fall at -10, 0 and 10 on
        // each axis.
        var origin = c - new Vector2(gap, gap);
        p.FillRect(new RectF(origin.X, origin.Y, gap, gap), Violet.Fade(0.7f));
        p.Line(origin, origin + new Vector2(gap, 0), 2f, Color.White);
        p.Line(origin + new Vector2(gap, 0), origin + new Vector2(gap, gap), 2f, Color.White);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                p.FillCircle(origin + new Vector2(x * gap, y * gap), size * 0.07f, Color.White);
            }
        }
    }
}
