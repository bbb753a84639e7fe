/*
 * Checks the easing formulas and the tweens that use them to move scene objects. A tween started
 * on the scene gets its duration from the route length divided by the speed; each frame the host
 * steps then moves the object along the route with an exponential ease-out. The expected positions
 * and end frames are worked out from the same formula and the 1/30 s step. The tests also cover
 * how waypoints become a curve, the order of passing and completion callbacks, and stopping a
 * tween early.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Tests.Engine;

public class EasingTests
{
    /// <summary>
    /// At 0.5 the formula gives 1 - 2^-5 = 0.96875. At 1 it would give only about 0.99902, so the
    /// end is set to exactly 1, and times past the end stay there.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.5f, 0.96875f)]
    [InlineData(0.9f, 0.998046875f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    public void Expo_out_is_one_minus_two_to_the_minus_ten_t(float t, float expected) =>
        Assert.Equal(expected, Easing.ExpoOut(t), 6);

    /// <summary>
    /// The curve runs between the second and third points, (1, 0) and (2, 1), and the outer two
    /// only shape the bend. At 0.25, y is (0.25 + 3 * 0.0625 - 2 * 0.015625) / 2 = 0.203125, below
    /// the straight line's 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(0.5f, 1.5f, 0.5f)]
    [InlineData(0.25f, 1.25f, 0.203125f)]
    [InlineData(0.75f, 1.75f, 0.796875f)]
    public void Catmull_rom_passes_through_its_inner_points_and_bends_between_them(float t, float x, float y)
    {
        var p = Easing.CatmullRom(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 1, 0), new Vector3(3, 1, 0), t);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }
}

public class TweenTests
{
    private const float Speed = 125;
    private const float Dt = 1f / 30;
    private readonly List<string> log = [];

    [Fact]
    public void A_straight_move_lasts_distance_over_speed_follows_the_ease_out_and_ends_bit_exact()
    {
        SceneObject? o = null;
        var host = Hosts.Start(scene => o = scene.Create("o", local: new Vector2(10, 20)));
        var start = o!.Position;
        // Fractions that a float cannot hold exactly make an interpolated end likely to miss by a
        // bit, so equality below means the target itself was assigned.
        var target = new Vector3(123.456f, 78.9f, 0);
        var tween = host.Scene.Tweens.MoveTo(o, target, Speed);

        var length = Vector3.Distance(start, target);
        Assert.Equal(length / Speed, tween.Duration, 6);
        // About 127.8 units at 125 a second last 1.02 s, or 30.7 steps, so the object is still on
        // its way for 30 frames and arrives on the 31st.
        var frames = (int)MathF.Ceiling(tween.Duration / Dt);
        for (var k = 1; k < frames; k++)
        {
            host.Frame();
            var expected = Easing.ExpoOut(k * Dt / tween.Duration) * length;
            Assert.Equal(expected, Vector3.Distance(start, o.Position), 3);
            // Arriving early is a failure too; just before the end the ease-out is still a little
            // short of the target.
            Assert.NotEqual(target, o.Position);
        }

        host.Frame();
        Assert.Equal(target, o.Position);
        Assert.Empty(host.Scene.Tweens.Active);
    }

    [Theory]
    [InlineData(0f, 0f, 4, 120f)] // the current position is put in front of the waypoints
    [InlineData(30f, 0f, 4, 90f)] // already on the first waypoint: nothing is added
    public void A_path_of_cells_in_a_line_is_measured_along_the_route(float x, float y, int cells, float length)
    {
        SceneObject? o = null;
        var host = Hosts.Start(scene => o = scene.Create("o", local: new Vector2(x, y)));
        // The waypoints are x = 30, 60, 90 and 120. From 0 the route is 120 long, and from 30 it
        // is 90, since the first waypoint coincides with the object.
        var waypoints = Enumerable.Range(1, cells).Select(i => new Vector3(30 * i, 0, 0)).ToList();
        var tween = host.Scene.Tweens.Path(o!, waypoints, Speed);
        Assert.Equal(length, tween.Route.Length, 2);
        Assert.Equal(length / Speed, tween.Duration, 4);
    }

    [Fact]
    public void A_path_round_a_corner_is_measured_along_its_curve_and_ends_on_the_last_waypoint()
    {
        SceneObject? o = null;
        var host = Hosts.Start(scene => o = scene.Create("o"));
        Vector3[] points = [new(0, 0, 0), new(30, 0, 0), new(60, 0, 0), new(60, 30, 0), new(60, 60.25f, 0)];
        // The first point is where the object already stands, so it is left out here and the tween
        // adds it by itself.
        var tween = host.Scene.Tweens.Path(o!, points[1..], Speed);

        // The curve's true length, by dense sampling of the same spline (ends extended by reflection).
        var curve = 0f;
        for (var seg = 0; seg < points.Length - 1; seg++)
        {
            // The end segments lack an outer neighbour, so the next point is mirrored through the
            // end: (-30, 0) before the start and (60, 90.5) after the last point.
            var p0 = seg > 0 ? points[seg - 1] : (2 * points[0]) - points[1];
            var p3 = seg + 2 < points.Length ? points[seg + 2] : (2 * points[^1]) - points[^2];
            var prev = points[seg];
            for (var i = 1; i <= 1000; i++)
            {
                var p = Easing.CatmullRom(p0, points[seg], points[seg + 1], p3, i / 1000f);
                curve += Vector3.Distance(prev, p);
                prev = p;
            }
        }

        // Adding up straight chords can only make a curve shorter, so the range allows 0.1% below
        // the dense measure but hardly anything above it.
        Assert.InRange(tween.Route.Length, curve * 0.999f, curve * 1.0001f);
        Assert.True(host.RunUntil(() => tween.Finished, 5));
        Assert.Equal(points[^1], o!.Position);
    }

    [Fact]
    public void The_completion_runs_once_after_every_passed_position_was_told_each_about_a_substep_apart()
    {
        Probe? token = null;
        var recorded = new List<string>();
        var passed = new List<Vector3>();
        var host = Hosts.Start(scene => token = Hosts.Token(scene, Vector2.Zero, log));
        host.Frame();
        var waypoints = Enumerable.Range(1, 6).Select(i => new Vector3(30 * i, 0, 0)).ToList();
        // Reading the last passed position inside the completion proves the order: it must already
        // be 180, the end of the route.
        var tween = host.Scene.Tweens.Path(token!.Owner, waypoints, Speed, () => recorded.Add($"{passed[^1].X} at frame {token.App.Clock.Frame}"));
        tween.Passing = passed.Add;
        // 180 units last 1.44 s, or 43.2 steps, so the move ends 44 frames after the current one.
        var endFrame = host.App.Clock.Frame + (long)MathF.Ceiling(tween.Duration / Dt);

        host.Frames(60);
        Assert.Equal([$"180 at frame {endFrame}"], recorded);
        // Neighbouring positions are paired across frame borders as well, so a gap between two
        // frames would show; the quarter on top leaves room for uneven spacing.
        Assert.All(passed.Zip(passed.Skip(1)), p => Assert.True(Vector3.Distance(p.First, p.Second) <= TweenRunner.SubStep * 1.25f));
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_without_completing()
    {
        SceneObject? o = null;
        var host = Hosts.Start(scene => o = scene.Create("o"));
        var killed = host.Scene.Tweens.MoveTo(o!, new Vector3(100, 0, 0), Speed, () => log.Add("done"));
        // The full move takes 0.8 s, or 24 frames, so after 3 the object is still moving, and the
        // 60 that follow would be plenty to finish if the kill had not worked.
        host.Frames(3);
        killed.Kill();
        var x = o!.Position.X;
        host.Frames(60);
        Assert.Equal(x, o.Position.X);
        Assert.DoesNotContain("done", log);
    }
}
