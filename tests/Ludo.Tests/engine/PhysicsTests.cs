/*
 * Checks which trigger contacts are recorded when objects are tweened, placed directly, hidden or
 * left still. The scenes put a token on or near a row of cells 30 units apart; after the host has
 * stepped some frames, the token's Contacts list and the shared log are compared with the expected
 * cells. Contacts are recorded in the physics step of a frame, not when a position or active flag
 * is set. Where a test needs only the contacts of the move, it runs one frame first and clears the
 * starting ones.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Tests.Engine;

public class PhysicsTests
{
    private const float Dt = 1f / 30;
    private readonly List<string> log = [];

    /// <summary>
    /// Six cells are 180 units: 1.44 s at speed 125, so 44 frames, but under 2 ms at 100,000, which
    /// puts the whole route inside one frame. The straight route names only the last cell and must
    /// still enter the five before it.
    /// </summary>
    public static TheoryData<string, int[]> Routes => new()
    {
        { "path at 125", [1, 2, 3, 4, 5, 6] },
        { "straight in one frame", [6] },
        { "path in one frame", [1, 2, 3, 4, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_fast_move_enters_every_cell_it_passes_once_in_order(string route, int[] waypoints)
    {
        Probe? token = null;
        List<SceneObject> cells = [];
        var host = Hosts.Start(scene =>
        {
            cells = Hosts.CellRow(scene, 9, log);
            token = Hosts.Token(scene, Vector2.Zero, log);
        });
        host.Frame();
        // The token stands on c0 from the start, so the first frame records that contact; clearing
        // it leaves only those made by the move.
        Assert.Equal(["c0"], token!.Contacts);
        token.Contacts.Clear();
        log.Clear();

        var points = waypoints.Select(i => cells[i].Position).ToList();
        var speed = route == "path at 125" ? 125f : 100_000f;
        var tween = route.StartsWith("straight", StringComparison.Ordinal)
            ? host.Scene.Tweens.MoveTo(token.Owner, points[0], speed)
            : host.Scene.Tweens.Path(token.Owner, points, speed);
        host.Frame();
        if (route == "path at 125")
        {
            Assert.InRange(token.Owner.Position.X, 25, 35); // the premise: the ease-out covers about a cell in the first frame
        }

        host.Frames(60);
        Assert.True(tween.Finished);
        string[] entered = ["c1", "c2", "c3", "c4", "c5", "c6"];
        Assert.Equal(entered, token.Contacts);
        // One contact is logged from both sides, the token's first and then the cell's, so a
        // repeated or swapped entry fails here even if the names are right.
        Assert.Equal(entered.SelectMany(c => new[] { $"token contact {c}", $"{c} contact token" }), log);
    }

    [Fact]
    public void Cells_round_a_corner_are_entered_in_order()
    {
        Probe? token = null;
        var cells = new List<SceneObject>();
        var host = Hosts.Start(scene =>
        {
            for (var i = 0; i < 7; i++)
            {
                // k0 to k3 run along x to (90, 0), then k4 to k6 climb to (90, 90); the curved
                // path must not skip or reorder a cell at the bend.
                var at = i <= 3 ? new Vector2(30 * i, 0) : new Vector2(90, 30 * (i - 3));
                var c = scene.Create($"k{i}", local: at);
                c.Add(TriggerArea.Rectangle(new Vector2(30, 30)));
                cells.Add(c);
            }

            token = Hosts.Token(scene, Vector2.Zero, log);
        });
        host.Frame();
        token!.Contacts.Clear();
        host.Scene.Tweens.Path(token.Owner, cells.Skip(1).Select(c => c.Position).ToList(), 125);
        host.Frames(90);
        Assert.Equal(["k1", "k2", "k3", "k4", "k5", "k6"], token.Contacts);
    }

    [Fact]
    public void A_hidden_object_takes_no_part_and_begins_again_when_shown()
    {
        Probe? token = null;
        List<SceneObject> cells = [];
        var host = Hosts.Start(scene =>
        {
            cells = Hosts.CellRow(scene, 4, log);
            token = Hosts.Token(scene, Vector2.Zero, log);
        });
        // Hidden before the first frame, c2 stays on the route as a waypoint, so the token passes
        // right over it without a contact.
        cells[2].SetActive(false);
        host.Frame();
        host.Scene.Tweens.Path(token!.Owner, [cells[1].Position, cells[2].Position, cells[3].Position], 125);
        host.Frames(60);
        Assert.Equal(["c0", "c1", "c3"], token.Contacts);

        // The hidden frame in between ends the contact with c3. Showing the token records nothing
        // by itself; the next physics step finds it on c3 and begins that contact a second time.
        token.Owner.SetActive(false);
        host.Frame();
        token.Owner.SetActive(true);
        Assert.Equal(["c0", "c1", "c3"], token.Contacts);
        host.Frame();
        Assert.Equal(["c0", "c1", "c3", "c3"], token.Contacts);

        // A hidden mover records nothing on its way.
        token.Owner.SetActive(false);
        // The way back from c3 to c0 crosses visible cells and has ample time in 60 frames, so an
        // unchanged count of four shows that the hidden token touched none.
        host.Scene.Tweens.MoveTo(token.Owner, cells[0].Position, 125);
        host.Frames(60);
        Assert.Equal(4, token.Contacts.Count);
    }

    [Fact]
    public void An_object_placed_directly_begins_contacts_there_at_the_next_physics_step_once()
    {
        Probe? token = null;
        Probe? other = null;
        List<SceneObject> cells = [];
        var host = Hosts.Start(scene =>
        {
            cells = Hosts.CellRow(scene, 6, log);
            // 100 units off the row, the token touches nothing, while the other one sits at x =
            // 150, exactly on c5.
            token = Hosts.Token(scene, new Vector2(0, 100), log);
            other = Hosts.Token(scene, new Vector2(150, 0), log, "other");
        });
        host.Frame();
        Assert.Empty(token!.Contacts);
        Assert.Equal(["c5"], other!.Contacts);

        // Setting the position jumps there without a trail, so c0 to c4 are not entered; c5 and
        // the other token are found by the next step.
        token.Owner.Position = cells[5].Position;
        Assert.Empty(token.Contacts);
        host.Frame();
        // Both contacts begin in the same step, so the names are sorted to keep the test
        // independent of which came first.
        Assert.Equal(["c5", "other"], token.Contacts.Order().ToArray());
        Assert.Equal(["c5", "token"], other.Contacts);
        // Resting in place adds nothing: a contact is recorded when it begins. Leaving for one
        // frame and coming back begins both again, which gives four.
        host.Frames(10);
        Assert.Equal(2, token.Contacts.Count);

        token.Owner.Position = new Vector3(0, 100, 0);
        host.Frame();
        token.Owner.Position = cells[5].Position;
        host.Frame();
        Assert.Equal(4, token.Contacts.Count);
    }

    [Fact]
    public void A_trigger_area_under_a_tweened_object_follows_its_trail()
    {
        Probe? token = null;
        SceneObject? piece = null;
        var host = Hosts.Start(scene =>
        {
            Hosts.CellRow(scene, 5);
            piece = scene.Create("piece");
            var body = scene.Create("body", piece);
            // The area sits on the child while the tween moves the parent, so the trail has to be
            // carried down the tree. 120 units at this speed fit in one frame, and c0 is already
            // there from the frame before.
            body.Add(TriggerArea.Circle(5));
            token = body.Add(new Probe("body", log) { LogTicks = false });
        });
        host.Frame();
        host.Scene.Tweens.MoveTo(piece!, new Vector3(120, 0, 0), 100_000);
        host.Frame();
        Assert.Equal(["c0", "c1", "c2", "c3", "c4"], token!.Contacts);
    }

    [Fact]
    public void Static_areas_never_touch_each_other()
    {
        // The cells' probes log their contacts too, as the token tests show, so a log without the
        // word proves that neighbours in the row ignore each other.
        var host = Hosts.Start(scene => Hosts.CellRow(scene, 3, log));
        host.Frames(3);
        Assert.DoesNotContain(log, l => l.Contains("contact", StringComparison.Ordinal));
    }
}
