using System.Numerics;

namespace Ludo.Rules;

/// <summary>
/// A token's walk over the cells of its move, from step <see cref="From"/> to <see cref="To"/>: from where it
/// stands straight to a single cell, or on a Catmull–Rom curve through the cells From … To − 1. Its time is the
/// curve's length at <see cref="Speed"/> board units a second, measured as the board's tween measures it.
/// </summary>
public readonly record struct Walk(Token Token, int From, int To)
{
    /// <summary>Board units a second.</summary>
    public const float Speed = 125f;

    private const int SamplesPerSegment = 16;

    /// <summary>How many cells the token enters.</summary>
    public int Cells => To - From;

    /// <summary>Where the token sets out, in board units: its home spot, or the cell before the first it enters.</summary>
    public Vector2 Start => BoardGrid.PlaceOf(Token, From) * BoardGrid.CellSize;

    /// <summary>The cells entered, in order.</summary>
    public IEnumerable<Cell> Entered
    {
        get
        {
            var path = BoardMap.Path(Token.Colour);
            for (var i = Math.Max(From, 0); i < Math.Min(To, path.Count); i++)
            {
                yield return path[i];
            }
        }
    }

    /// <summary>The centres of the cells entered, in board units, in order.</summary>
    public IReadOnlyList<Vector2> Waypoints => [.. Entered.Select(c => BoardGrid.CentreOf(c) * BoardGrid.CellSize)];

    /// <summary>The route's length in board units, along the curve the token follows.</summary>
    public float Length
    {
        get
        {
            if (From < 0 || To > BoardMap.PathLength || To <= From)
            {
                return 0;
            }

            // A room's server asks at every step of its clock: no allocation.
            var path = BoardMap.Path(Token.Colour);
            Span<Vector2> waypoints = stackalloc Vector2[To - From];
            for (var i = 0; i < waypoints.Length; i++)
            {
                waypoints[i] = BoardGrid.CentreOf(path[From + i]) * BoardGrid.CellSize;
            }

            return RouteLength(Start, waypoints);
        }
    }

    /// <summary>Game seconds from setting out to arriving.</summary>
    public double Duration => Length / Speed;

    /// <summary>
    /// The length of a route that starts at <paramref name="start"/> and passes <paramref name="waypoints"/>:
    /// straight to one waypoint; through several on a Catmull–Rom spline (the start put in front unless it is the
    /// first waypoint), sampled 16 times a segment and measured along the samples.
    /// </summary>
    public static float RouteLength(Vector2 start, IReadOnlyList<Vector2> waypoints) => RouteLength(start, [.. waypoints]);

    /// <inheritdoc cref="RouteLength(Vector2, IReadOnlyList{Vector2})"/>
    public static float RouteLength(Vector2 start, ReadOnlySpan<Vector2> waypoints)
    {
        if (waypoints.Length == 0)
        {
            return 0;
        }

        if (waypoints.Length == 1)
        {
            return Vector2.Distance(start, waypoints[0]);
        }

        var lead = waypoints[0] != start ? 1 : 0;
        Span<Vector2> points = stackalloc Vector2[waypoints.Length + lead];
        points[0] = start;
        waypoints.CopyTo(points[lead..]);
        if (points.Length == 2)
        {
            return Vector2.Distance(points[0], points[1]);
        }

        var segments = points.Length - 1;
        var count = (segments * SamplesPerSegment) + 1;
        var length = 0f;
        var previous = points[0];
        for (var i = 1; i < count; i++)
        {
            var sample = Sample(points, Math.Min(i / SamplesPerSegment, segments - 1), i == count - 1 ? 1f : (i % SamplesPerSegment) / (float)SamplesPerSegment);
            length += Vector2.Distance(previous, sample);
            previous = sample;
        }

        return length;
    }

    private static Vector2 Sample(ReadOnlySpan<Vector2> points, int segment, float t)
    {
        var p1 = points[segment];
        var p2 = points[segment + 1];
        var p0 = segment > 0 ? points[segment - 1] : p1 + (p1 - p2);
        var p3 = segment + 2 < points.Length ? points[segment + 2] : p2 + (p2 - p1);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
