/*
 * Checks how tokens record the board cell they enter and when the safe house sounds. The first
 * tests use Probe, a small scene with a row of named and tagged objects, and move the token by
 * setting its position. The later ones load the real board and tween tokens along their paths,
 * with a ContactLog on the token to list the cells it touched. Between them, two tests check that
 * loading the board clears old records and that each token's named property and RecordOf reach the
 * same record.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Match;
using Ludo.Pieces;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Sound;
using Ludo.Tests.Scenes;

namespace Ludo.Tests.Pieces;

public class TokenPieceTests
{
    // A token and a row of objects to step it onto, 100 units apart.
    private static readonly (string Name, string Tag)[] Props =
    [
        ("Track 05", "blocks"),
        ("Star", "blocks"),
        ("Safe House", "blocks"),
        ("Safe House", "decor"),
        ("bluePlayerI", "token"),
    ];

    /// <summary>
    /// Builds the row at y = 100, with prop i at x = 100 × (i + 1), and leaves the token at (0,
    /// 300), out of reach of all of them. Tests then choose a prop by its x alone.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Token) Probe()
    {
        var host = new HeadlessHost(app => app.RegisterScene("Probe", scene =>
        {
            SoundManagerScript.AddTo(scene);
            for (var i = 0; i < Props.Length; i++)
            {
                var o = scene.Create(Props[i].Name, null, new Vector2(100 * (i + 1), 100), new Vector2(24));
                o.Tag = Props[i].Tag;
                // A 24-unit square and a token circle of radius 5 leave wide gaps at 100-unit
                // spacing, so a token placed on one prop can't touch its neighbour.
                o.Add(Props[i].Tag == "token" ? TriggerArea.Circle(5) : TriggerArea.Rectangle(new Vector2(24)));
            }

            var token = scene.Create("redPlayerI", null, new Vector2(0, 300), new Vector2(24));
            token.Add(TriggerArea.Circle(5));
            token.Add(new RedPlayerI_Script());
        }));
        host.Start("Probe");
        return (host, host.Scene.Find("redPlayerI")!);
    }

    /// <summary>
    /// Counts this one clip, so other sounds in the list don't disturb the number.
    /// </summary>
    private static int SafeHouseSounds(HeadlessHost host) => host.Audio.Played.Count(n => n == SoundClips.SafeHouse.Name);

    [Theory]
    [InlineData(0, "Track 05", 0)]
    [InlineData(1, "Star", 0)]
    [InlineData(2, "Safe House", 1)]
    [InlineData(3, "none", 0)]
    [InlineData(4, "none", 0)]
    public void EnteringAnObjectRecordsOnlyBoardCellsAndSoundsOnlyForTheHouse(int prop, string recorded, int sounds)
    {
        var (host, token) = Probe();
        // Puts the token on the prop's centre: index 2 gives x = 300, the "Safe House" tagged as a
        // block. Index 3 has the same name but another tag, and must neither be recorded nor
        // sound.
        token.Position = new Vector3(100 * (prop + 1), 100, 0);
        host.Frames(3);
        Assert.Equal(recorded, RedPlayerI_Script.redPlayerI_ColName);
        Assert.Equal(sounds, SafeHouseSounds(host));
    }

    [Fact]
    public void TheSafeHouseSoundsOncePerEntryAndLeavingChangesNothing()
    {
        var (host, token) = Probe();
        token.Position = new Vector3(300, 100, 0);
        // Five frames at rest on the cell still count as one entry.
        host.Frames(5);
        token.Position = new Vector3(300, 300, 0);
        host.Frame();
        // Off every cell, the record keeps the last one entered.
        Assert.Equal("Safe House", RedPlayerI_Script.redPlayerI_ColName);
        token.Position = new Vector3(300, 100, 0);
        host.Frame();
        // One sound for each of the two arrivals; a sound on leaving or while resting would make
        // it more.
        Assert.Equal(2, SafeHouseSounds(host));
    }

    [Fact]
    public void LoadingTheBoardResetsEveryRecordEvenAfterAMatchLeftNames()
    {
        var host = new HeadlessHost(GameApp.Configure);
        Ludo.Menu.MainMenuScript.howManyPlayers = 2;
        // Leaves old names in the records before the board loads, as a finished match would; the
        // check for "none" would prove little if they started clean.
        host.App.State<CellRecords>().Names.AsSpan().Fill("Track 17");
        GreenPlayerIV_Script.greenPlayerIV_ColName = "Safe House";
        host.Start(BoardScene.Name);
        Assert.All(Token.All, t => Assert.Equal("none", TokenPiece.RecordOf(t)));
        Assert.Equal("none", YellowPlayerIV_Script.yellowPlayerIV_ColName);
        Assert.Equal("none", GreenPlayerIV_Script.greenPlayerIV_ColName);
    }

    [Fact]
    public void TheNamedRecordsAreTheTokensOwn()
    {
        // No scene is started: building the host is the only set-up the records get before they
        // are used.
        _ = new HeadlessHost(GameApp.Configure);
        foreach (var t in Token.All)
        {
            var piece = TokenPiece.For(t);
            Assert.Equal($"{t.Colour.Name()}Player{t.Numeral}_Script", piece.GetType().Name);
            // The property is found by name, redPlayerI_ColName for the first red token, so
            // renaming one breaks this lookup. It is static, hence the null target below.
            var named = piece.GetType().GetProperty($"{t.FieldName}_ColName")!;
            named.SetValue(null, t.Id);
            Assert.Equal(t.Id, TokenPiece.RecordOf(t));
        }
    }

    private sealed class ContactLog : Behaviour
    {
        public List<SceneObject> Entered { get; } = [];

        public override void ContactBegan(SceneObject other)
        {
            // Leaves out other tokens and decor, so tokens that share a cell don't add to the
            // route.
            if (other.Tag == "blocks")
            {
                Entered.Add(other);
            }
        }
    }

    [Theory]
    [InlineData(Colour.Red)]
    [InlineData(Colour.Blue)]
    [InlineData(Colour.Green)]
    [InlineData(Colour.Yellow)]
    public void EveryTokenComesOutOfHomeStraightOntoItsStartCellAlone(Colour c)
    {
        var host = BoardSceneTests.LoadBoard(4);
        var game = host.Scene.Find("GameScript")!.Require<GameScript>();
        var start = game.movementBlocks[(int)c][0];
        // Tokens come out one after another on the same board and each stays on the start cell, so
        // later ones arrive where others already stand.
        foreach (var t in Token.OfColour(c))
        {
            var token = game.tokenObjects[t.Index];
            // Each token gets its own log, added while it is still at home, so it begins empty.
            var log = token.Add(new ContactLog());
            host.Scene.Tweens.MoveTo(token, start.Position, 125);
            Assert.True(host.RunUntil(() => host.Scene.Tweens.Active.Count == 0, 10));
            // One more frame after the tween has gone, so a contact reported just after arrival is
            // still counted.
            host.Frame();
            // Exactly one cell, once: brushing a neighbouring cell on the way out would add an
            // entry.
            Assert.Equal([start], log.Entered);
            Assert.Equal("Star", TokenPiece.RecordOf(t));
        }
    }

    public static TheoryData<Colour, int> Strides()
    {
        var data = new TheoryData<Colour, int>();
        foreach (var c in Colours.All)
        {
            // One row for each dice number, six for each colour.
            for (var d = 1; d <= 6; d++)
            {
                data.Add(c, d);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Strides))]
    public void ATokenTweenedAlongItsPathEntersOnlyItsRouteAndRecordsEachDestination(Colour c, int stride)
    {
        var host = BoardSceneTests.LoadBoard(4);
        var scene = host.Scene;
        var game = scene.Find("GameScript")!.Require<GameScript>();
        var t = Token.Of(c, 2);
        var token = game.tokenObjects[t.Index];
        var log = token.Add(new ContactLog());
        var path = game.movementBlocks[(int)c];

        // Makes one move over count cells beginning at index from, waits for it to end and checks
        // the contacts of that move alone.
        void Move(int from, int count)
        {
            log.Entered.Clear();
            var route = path.GetRange(from, count);
            // A single cell is reached with MoveTo, a longer route with Path, so both kinds of
            // tween are covered.
            if (count == 1)
            {
                scene.Tweens.MoveTo(token, route[0].Position, 125);
            }
            else
            {
                scene.Tweens.Path(token, [.. route.Select(o => o.Position)], 125);
            }

            Assert.True(host.RunUntil(() => scene.Tweens.Active.Count == 0, 10));
            host.Frame();
            // Turns each cell entered into its place on the route; −1 marks a cell that isn't on
            // it.
            var indices = log.Entered.Select(o => route.IndexOf(o)).ToList();
            Assert.DoesNotContain(-1, indices);
            // Ascending and without repeats means no cell is entered backwards or twice. A cell in
            // between may be missing from the log, but the last one may not.
            Assert.Equal(indices.Order(), indices);
            Assert.Equal(indices.Distinct(), indices);
            Assert.Same(route[^1], log.Entered[^1]);
            Assert.Equal(route[^1].Name, TokenPiece.RecordOf(t));
        }

        // Comes out onto index 0 first; from then on s is the number of steps taken and also the
        // index of the next cell.
        Move(0, 1);
        var s = 1;
        while (s < path.Count)
        {
            // The last move is cut to what is left: with stride 5 and 3 cells to go it covers 3
            // and ends on the path's last cell.
            var d = Math.Min(stride, path.Count - s);
            Move(s, d);
            s += d;
        }

        Assert.Equal(path[^1].Position, token.Position);
    }
}
