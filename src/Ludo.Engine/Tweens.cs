using System.Numerics;

namespace Ludo.Engine;

/// <summary>Easing and curve functions, pure and stateless.</summary>
public static class Easing
{
    /// <summary>The exponential ease-out 1 − 2^(−10·t), exactly 1 at t = 1.</summary>
    public static float ExpoOut(float t) => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);

    /// <summary>A Catmull–Rom segment from p1 to p2 with neighbours p0 and p3, at t in [0, 1].</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}

/// <summary>
/// A route through points: straight for two points, a Catmull–Rom spline for more, with a length table
/// so that positions can be found by distance along the curve.
/// </summary>
public sealed class TweenRoute
{
    private const int SamplesPerSegment = 16;

    private readonly Vector3[] points;
    private readonly float[] lengths;
    private readonly Vector3[] samples;

    public TweenRoute(IReadOnlyList<Vector3> routePoints)
    {
        if (routePoints.Count == 0)
        {
            throw new ArgumentException("a route needs at least one point", nameof(routePoints));
        }

        points = [.. routePoints];
        var segments = Math.Max(points.Length - 1, 1);
        var count = points.Length <= 2 ? 2 : (segments * SamplesPerSegment) + 1;
        samples = new Vector3[count];
        lengths = new float[count];
        if (points.Length == 1)
        {
            samples[0] = samples[1] = points[0];
        }
        else if (points.Length == 2)
        {
            samples[0] = points[0];
            samples[1] = points[1];
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                samples[i] = Sample(Math.Min(i / SamplesPerSegment, segments - 1), i == count - 1 ? 1f : (i % SamplesPerSegment) / (float)SamplesPerSegment);
            }
        }

        for (var i = 1; i < count; i++)
        {
            lengths[i] = lengths[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        }
    }

    /// <summary>Length measured along the curve.</summary>
    public float Length => lengths[^1];

    public Vector3 End => points[^1];

    /// <summary>The position at <paramref name="distance"/> along the curve.</summary>
    public Vector3 At(float distance)
    {
        if (distance <= 0)
        {
            return points[0];
        }

        if (distance >= Length)
        {
            return End;
        }

        var i = Array.BinarySearch(lengths, distance);
        if (i >= 0)
        {
            return samples[i];
        }

        i = ~i;
        var span = lengths[i] - lengths[i - 1];
        var t = span > 0 ? (distance - lengths[i - 1]) / span : 0;
        return Vector3.Lerp(samples[i - 1], samples[i], t);
    }

    private Vector3 Sample(int segment, float t)
    {
        var p1 = points[segment];
        var p2 = points[segment + 1];
        var p0 = segment > 0 ? points[segment - 1] : p1 + (p1 - p2);
        var p3 = segment + 2 < points.Length ? points[segment + 2] : p2 + (p2 - p1);
        return Easing.CatmullRom(p0, p1, p2, p3, t);
    }
}

/// <summary>One tween: an object moved along a route at a speed with the exponential ease-out.</summary>
public sealed class Tween
{
    internal Tween(SceneObject target, TweenRoute route, float speed, Action? completed)
    {
        Target = target;
        Route = route;
        Speed = speed;
        Completed = completed;
        Duration = speed > 0 ? route.Length / speed : 0;
    }

    public SceneObject Target { get; }

    public TweenRoute Route { get; }

    public float Speed { get; }

    /// <summary>Seconds: the route's length divided by the speed.</summary>
    public float Duration { get; }

    public float Elapsed { get; internal set; }

    public bool Finished { get; internal set; }

    /// <summary>Called once when the tween ends, after every tween of the frame has advanced.</summary>
    public Action? Completed { get; }

    /// <summary>
    /// Called with every position the target passes, at most <see cref="TweenRunner.SubStep"/> apart along the
    /// route, so a fast move can still tell each place it went over, in order.
    /// </summary>
    public Action<Vector3>? Passing { get; set; }

    public bool Killed { get; private set; }

    public void Kill() => Killed = true;

    internal Vector3 PositionAt(float elapsed)
    {
        if (Duration <= 0 || elapsed >= Duration)
        {
            return Route.End;
        }

        return Route.At(Easing.ExpoOut(elapsed / Duration) * Route.Length);
    }
}

/// <summary>
/// Runs the tweens of a scene. Each advance hands the positions a target passes, at small steps, to the
/// tween's <see cref="Tween.Passing"/> listener.
/// </summary>
public sealed class TweenRunner
{
    /// <summary>Largest distance between two recorded positions of a moving object, in world units.</summary>
    public const float SubStep = 4f;

    private readonly List<Tween> active = [];
    private readonly List<Tween> completed = [];

    public IReadOnlyList<Tween> Active => active;

    /// <summary>Moves <paramref name="target"/> through <paramref name="waypoints"/> (a spline when more than one), starting at its position.</summary>
    public Tween Path(SceneObject target, IReadOnlyList<Vector3> waypoints, float speed, Action? completed = null)
    {
        var start = target.Position;
        var pts = new List<Vector3>(waypoints.Count + 1);
        if (waypoints.Count == 0 || waypoints[0] != start)
        {
            pts.Add(start);
        }

        pts.AddRange(waypoints);
        return Add(new Tween(target, new TweenRoute(pts), speed, completed));
    }

    /// <summary>Moves <paramref name="target"/> in a straight line to <paramref name="position"/>.</summary>
    public Tween MoveTo(SceneObject target, Vector3 position, float speed, Action? completed = null) =>
        Add(new Tween(target, new TweenRoute([target.Position, position]), speed, completed));

    internal void StopEverything()
    {
        active.Clear();
        completed.Clear();
    }

    /// <summary>Advances every tween by <paramref name="dt"/>, handing each sub-step position to its listener.</summary>
    internal void Advance(float dt)
    {
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Killed)
            {
                continue;
            }

            var from = t.Target.Position;
            var before = t.Elapsed;
            t.Elapsed = Math.Min(t.Elapsed + dt, t.Duration);
            var to = t.PositionAt(t.Elapsed);

            // Enough sub-steps that no two passed positions lie more than SubStep apart along the route.
            if (t.Passing is { } passing)
            {
                var steps = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(from, to) / SubStep), 1, 256);
                for (var s = 1; s < steps; s++)
                {
                    passing(t.PositionAt(before + ((t.Elapsed - before) * s / steps)));
                }
            }

            t.Target.Position = to;
            t.Passing?.Invoke(to);
            if (t.Elapsed >= t.Duration)
            {
                t.Finished = true;
                completed.Add(t);
            }
        }

        active.RemoveAll(static t => t.Finished || t.Killed);
    }

    /// <summary>Invokes the completions of the tweens that ended in this frame's advance.</summary>
    internal void Complete()
    {
        try
        {
            CompleteAll();
        }
        finally
        {
            completed.Clear();
        }
    }

    private void CompleteAll()
    {
        for (var i = 0; i < completed.Count; i++)
        {
            var t = completed[i];
            if (!t.Killed)
            {
                t.Completed?.Invoke();
            }
        }
    }

    private Tween Add(Tween t)
    {
        active.Add(t);
        return t;
    }
}
