/*
 * Checks how TokenFan draws tokens that share a cell: where they go, what count they show and
 * which picture they wear. Each test builds a small scene with all tokens and one fan, puts chosen
 * tokens on one spot and the others far apart, then runs a frame so the fan can act. Results are
 * read from the draw rectangles, the fan's badges, the image pictures and the recorded draw calls.
 * The token array follows the order of Token.All, so a token's Index finds its object.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Scenes;

public sealed class TokenFanTests
{
    /// <summary>
    /// Taken from the geometry by its properties, not by a fixed number, so the test holds if the
    /// cells are reordered.
    /// </summary>
    private static readonly Vector2 Plain = BoardGeometry.Cells.First(c => !c.IsStar && c.Name.StartsWith("Track", StringComparison.Ordinal)).Centre;
    private static readonly Vector2 StarCell = BoardGeometry.Cells.First(c => c.IsStar).Centre;

    /// <summary>Tokens named like "RED I" stand on the plain cell (or the star); the rest stay far apart, one each.</summary>
    [Theory]
    [InlineData("RED I", false, "")]
    [InlineData("RED I, BLUE I", false, "")]
    [InlineData("RED I, RED II", false, "RED 2")]
    [InlineData("RED I, RED II, RED III, GREEN I", false, "RED 3")]
    [InlineData("RED I, BLUE I, GREEN I, YELLOW I, YELLOW II", false, "YELLOW 2")]
    [InlineData("BLUE III", true, "")]
    public void Tokens_on_one_cell_stay_inside_it_one_place_per_colour_with_a_count(string together, bool onStar, string badges)
    {
        var names = together.Split(", ");
        var spot = onStar ? StarCell : Plain;
        SceneObject[] tokens = [];
        TokenFan fan = null!;
        var host = Ludo.Tests.Engine.Hosts.Start(scene =>
        {
            // Tokens not named in the row stand 100 apart from x = 2000, so the one with Index 3
            // is at 2300. None of them shares a cell, so they can't affect the result.
            tokens = [.. Token.All.Select(t => scene.Create(t.Id, local: names.Contains(ShortName(t)) ? spot : new Vector2(2000 + (t.Index * 100), 0), size: new Vector2(BoardGeometry.TokenSize)))];
            fan = scene.Create("fan").Add(new TokenFan(tokens, new SceneObject?[tokens.Length]));
        });
        host.Frame();

        var cell = RectF.Centered(spot, new Vector2(BoardGeometry.Cell));
        var here = Token.All.Where(t => names.Contains(ShortName(t))).ToList();
        Assert.All(here, t =>
        {
            var r = tokens[t.Index].DrawRect;
            Assert.True(r.X >= cell.X && r.Right <= cell.Right && r.Y >= cell.Y && r.Bottom <= cell.Bottom, $"{t.Id} at {r} leaves {cell}");
        });

        // Colours apart from each other; one colour's tokens on one place.
        foreach (var a in here)
        {
            // Taking only the higher Index compares each pair once and never a token with itself.
            foreach (var b in here.Where(b => b.Index > a.Index))
            {
                var apart = Vector2.Distance(tokens[a.Index].DrawRect.Center, tokens[b.Index].DrawRect.Center);
                // The same colour must coincide, with 0.01 allowed for rounding, while different
                // colours need centres more than 9 apart.
                Assert.True(a.Colour == b.Colour ? apart < 0.01f : apart > 9f, $"{a.Id} and {b.Id} are {apart} apart");
            }
        }

        // The badge is read at the first token of each colour present, and zero counts are
        // dropped. With one red, blue and green and two yellows, only "YELLOW 2" remains.
        var counted = here.GroupBy(t => t.Colour).Select(g => (g.Key, Count: fan.BadgeAt(g.First().Index))).Where(b => b.Count > 0);
        Assert.Equal(badges, string.Join(", ", counted.Select(b => $"{b.Key.Id()} {b.Count}")));

        // The star mark sits on the cell's corner, over the tokens.
        var corner = spot + new Vector2(-10.5f, 10.5f);
        // Compared with onStar, so the mark must be drawn on a star cell and must be absent at
        // that corner of a plain one.
        Assert.Equal(onStar, host.Draw().Calls.Any(c => c.StartsWith($"circle {corner} ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A token sharing a cell is drawn with its larger numeral, and on its own again with the picture it had, also
    /// one another behaviour gave it in between (the numerals' size).
    /// </summary>
    [Fact]
    public void A_token_sharing_a_cell_takes_its_compact_picture_and_gets_its_own_back_alone()
    {
        SceneObject[] tokens = [];
        var far = new Vector2(2000, 0);
        var host = Ludo.Tests.Engine.Hosts.Start(scene =>
        {
            tokens = [.. Token.All.Select(t => scene.Create(t.Id, local: far + new Vector2(t.Index * 100, 0), size: new Vector2(BoardGeometry.TokenSize)))];
            foreach (var (o, t) in tokens.Zip(Token.All))
            {
                o.Add(new Image(BoardPictures.Token(t)));
            }

            scene.Create("fan").Add(new TokenFan(tokens, new SceneObject?[tokens.Length]));
        });
        var red = tokens[Token.Of(Colour.Red, 0).Index];
        var blue = tokens[Token.Of(Colour.Blue, 0).Index];
        // Kept before the first frame, so the later Assert.Same proves that this very object comes
        // back, not merely an equal picture.
        var own = red.Require<Image>().Picture;
        host.Frame();

        red.LocalPosition = blue.LocalPosition = new Vector3(Plain, 0);
        host.Frame();
        Assert.Equal(Assert.IsType<DrawnPicture>(BoardPictures.CompactToken(Token.All[0])).Name, Assert.IsType<DrawnPicture>(red.Require<Image>().Picture).Name);

        red.LocalPosition = new Vector3(far, 0);
        host.Frame();
        Assert.Same(own, red.Require<Image>().Picture);

        var larger = new DrawnPicture("token larger", (_, _) => { });
        red.Require<Image>().Picture = larger;
        // Blue still stands on the plain cell, so red shares it again. The picture was replaced
        // while red was alone, so the fan must remember the one worn when sharing starts, not the
        // one it first saw.
        red.LocalPosition = new Vector3(Plain, 0);
        host.Frame();
        red.LocalPosition = new Vector3(far, 0);
        host.Frame();
        Assert.Same(larger, red.Require<Image>().Picture);
    }

    /// <summary>
    /// Builds the form used in the test rows, such as "RED I", from the colour's id and the token's
    /// numeral.
    /// </summary>
    private static string ShortName(Token t) => $"{t.Colour.Id()} {t.Numeral}";
}
