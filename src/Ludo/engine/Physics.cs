using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Trigger contacts as a diff of overlapping pairs. Moving objects leave a trail of sub-step positions
/// during the tween advance; the step replays each trail in order, so every area a fast object passes is
/// entered, in order, and each begin is raised once, on both objects.
/// </summary>
/// <remarks>
/// A step only tests what can have changed: the areas on a trail, the moving areas whose position differs
/// from the last step, and areas shown since then; every other pair still holds the answer it had. Static
/// areas sit in a uniform grid, so a mover is tested only against the cells near it and every moving area.
/// The begins come in the same order as testing every mover against every area in id order would give.
/// Positions are read once per step.
/// </remarks>
public sealed class Physics
{
    private readonly List<TriggerArea> areas = [];
    private readonly List<int> dynamic = [];
    private readonly List<(SceneObject Target, Vector3 Position)> trail = new(256);
    private readonly List<int> dirtyList = new(32);
    private readonly List<int> candidates = new(32);
    private readonly StaticGrid grid = new();

    // Per area, indexed by id.
    private bool[] live = new bool[64];
    private Shape[] shapes = new Shape[64];
    private Vector2[] position = new Vector2[64];
    private Vector2[] lastPosition = new Vector2[64];
    private int[] dirtyStamp = new int[64];
    private int[] testStamp = new int[64];
    private List<int>[] partners = new List<int>[64];

    // The pair table: touching[a * capacity + b], kept symmetric.
    private bool[] touching = new bool[64 * 64];
    private int capacity = 64;

    private int stepStamp;
    private int testCounter;
    private bool liveChanged = true;
    private bool staticsChanged = true;
    private bool everythingDirty = true;

    internal void Add(TriggerArea area)
    {
        area.Id = areas.Count;
        areas.Add(area);
        Grow(areas.Count);
        partners[area.Id] ??= new List<int>(8);
        partners[area.Id].Clear();
        live[area.Id] = false;
        shapes[area.Id] = new Shape(area.IsStatic, area.IsCircle, area.Radius, area.Box / 2);
        if (area.IsStatic)
        {
            area.Owner.MarkCarriesStatic();
            staticsChanged = true;
        }
        else
        {
            dynamic.Add(area.Id);
        }

        // A new area is tested as one newly shown.
        liveChanged = true;
    }

    /// <summary>Something was shown, hidden, enabled, disabled or moved in the tree.</summary>
    internal void LivenessChanged() => liveChanged = true;

    /// <summary>An object holding a static area (or one of its parents) moved.</summary>
    internal void StaticsMoved() => staticsChanged = true;

    internal void Trail(SceneObject target, Vector3 position) => trail.Add((target, position));

    internal void Clear()
    {
        areas.Clear();
        dynamic.Clear();
        trail.Clear();
        Array.Clear(touching);
        grid.Clear();
        liveChanged = staticsChanged = everythingDirty = true;
    }

    internal void Step()
    {
        stepStamp++;
        dirtyList.Clear();
        if (staticsChanged)
        {
            staticsChanged = false;
            everythingDirty = true;
            grid.Build(areas, position);
        }

        if (liveChanged)
        {
            RefreshLive(markShown: true);
        }

        for (var i = 0; i < dynamic.Count; i++)
        {
            var id = dynamic[i];
            position[id] = areas[id].Owner.Position2;
            if (position[id] != lastPosition[id])
            {
                MarkDirty(id);
            }
        }

        for (var i = 0; i < trail.Count; i++)
        {
            var (target, at) = trail[i];
            TestTrail(target, new Vector2(at.X, at.Y) - target.Position2);
        }

        trail.Clear();

        // Final positions: objects placed directly (a token sent home) begin and end contacts here.
        SortIds(dirtyList);
        var all = everythingDirty;
        everythingDirty = false;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var id = dynamic[i];
            if (!live[id])
            {
                continue;
            }

            if (all || dirtyStamp[id] == stepStamp)
            {
                TestNear(id, position[id]);
            }
            else if (dirtyList.Count > 0)
            {
                TestAgainst(id, position[id], dirtyList);
            }

            lastPosition[id] = position[id];
        }

        // A contact handler that shows, hides or moves things leaves the next step to test everything.
        if (liveChanged)
        {
            RefreshLive(markShown: false);
            everythingDirty = true;
        }

        if (staticsChanged)
        {
            everythingDirty = true;
        }
    }

    private void RefreshLive(bool markShown)
    {
        liveChanged = false;
        for (var id = 0; id < areas.Count; id++)
        {
            var now = areas[id].IsLive;
            if (now && !live[id] && markShown)
            {
                MarkDirty(id);
            }
            else if (!now && partners[id].Count > 0)
            {
                DropAll(id);
            }

            live[id] = now;
        }
    }

    private void MarkDirty(int id)
    {
        if (dirtyStamp[id] != stepStamp)
        {
            dirtyStamp[id] = stepStamp;
            dirtyList.Add(id);
        }
    }

    // The areas of the moved object and of everything under it, each at its place along the trail.
    private void TestTrail(SceneObject o, Vector2 shift)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        var area = o.Get<TriggerArea>();
        if (area is not null && live[area.Id])
        {
            MarkDirty(area.Id);
            TestNear(area.Id, (area.IsStatic ? o.Position2 : position[area.Id]) + shift);
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            TestTrail(children[i], shift);
        }
    }

    // The mover against every area that could touch it: static ones from the grid cells it covers, and
    // every moving one. Pairs it had with anything else no longer overlap.
    private void TestNear(int mover, Vector2 at)
    {
        var testId = ++testCounter;
        candidates.Clear();
        var area = areas[mover];
        if (!area.IsStatic)
        {
            var half = area.IsCircle ? new Vector2(area.Radius) : area.Box / 2;
            grid.Query(at - half, at + half, candidates, testStamp, testId);
        }

        var statics = candidates.Count;
        SortIds(candidates);
        for (var i = 0; i < dynamic.Count; i++)
        {
            var id = dynamic[i];
            testStamp[id] = testId;
        }

        // Merge the sorted static candidates with the (already sorted) moving areas, testing in id order.
        var s = 0;
        var d = 0;
        while (s < statics || d < dynamic.Count)
        {
            int other;
            if (d >= dynamic.Count || (s < statics && candidates[s] < dynamic[d]))
            {
                other = candidates[s++];
            }
            else
            {
                other = dynamic[d++];
            }

            Test(mover, at, other);
        }

        var mine = partners[mover];
        for (var i = mine.Count - 1; i >= 0; i--)
        {
            var other = mine[i];
            if (testStamp[other] != testId && live[other])
            {
                Unpair(mover, other);
            }
        }
    }

    private void TestAgainst(int mover, Vector2 at, List<int> others)
    {
        for (var i = 0; i < others.Count; i++)
        {
            Test(mover, at, others[i]);
        }
    }

    private void Test(int mover, Vector2 at, int other)
    {
        if (other == mover || !live[other])
        {
            return;
        }

        ref readonly var a = ref shapes[mover];
        ref readonly var b = ref shapes[other];
        if (a.IsStatic && b.IsStatic)
        {
            return;
        }

        var key = (mover * capacity) + other;
        var overlap = Shape.Overlap(a, at, b, position[other]);
        if (overlap && !touching[key])
        {
            Pair(mover, other);
            Raise(areas[mover].Owner, areas[other].Owner);
            Raise(areas[other].Owner, areas[mover].Owner);
        }
        else if (!overlap && touching[key])
        {
            Unpair(mover, other);
        }
    }

    private void Pair(int a, int b)
    {
        touching[(a * capacity) + b] = true;
        touching[(b * capacity) + a] = true;
        partners[a].Add(b);
        partners[b].Add(a);
    }

    private void Unpair(int a, int b)
    {
        touching[(a * capacity) + b] = false;
        touching[(b * capacity) + a] = false;
        partners[a].Remove(b);
        partners[b].Remove(a);
    }

    private void DropAll(int id)
    {
        var mine = partners[id];
        while (mine.Count > 0)
        {
            Unpair(id, mine[^1]);
        }
    }

    private void Grow(int count)
    {
        if (count <= capacity)
        {
            return;
        }

        var next = Math.Max(capacity * 2, count);
        var table = new bool[next * next];
        for (var a = 0; a < capacity; a++)
        {
            Array.Copy(touching, a * capacity, table, a * next, capacity);
        }

        touching = table;
        capacity = next;
        Array.Resize(ref live, next);
        Array.Resize(ref shapes, next);
        Array.Resize(ref position, next);
        Array.Resize(ref lastPosition, next);
        Array.Resize(ref dirtyStamp, next);
        Array.Resize(ref testStamp, next);
        Array.Resize(ref partners, next);
    }

    // Insertion sort: the lists are short and mostly in order already.
    private static void SortIds(List<int> ids)
    {
        for (var i = 1; i < ids.Count; i++)
        {
            var v = ids[i];
            var j = i - 1;
            while (j >= 0 && ids[j] > v)
            {
                ids[j + 1] = ids[j];
                j--;
            }

            ids[j + 1] = v;
        }
    }

    private static void Raise(SceneObject self, SceneObject other)
    {
        var components = self.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.IsLive)
            {
                b.ContactBegan(other);
            }
        }
    }

    /// <summary>An area's shape, kept by id so the tests read one array.</summary>
    private readonly record struct Shape(bool IsStatic, bool IsCircle, float Radius, Vector2 Half)
    {
        // The same answers as TriggerArea.Overlap, from the half sizes.
        public static bool Overlap(in Shape a, Vector2 pa, in Shape b, Vector2 pb)
        {
            if (a.IsCircle && b.IsCircle)
            {
                var r = a.Radius + b.Radius;
                return Vector2.DistanceSquared(pa, pb) < r * r;
            }

            if (!a.IsCircle && !b.IsCircle)
            {
                return MathF.Abs(pa.X - pb.X) * 2 < (a.Half.X + b.Half.X) * 2 && MathF.Abs(pa.Y - pb.Y) * 2 < (a.Half.Y + b.Half.Y) * 2;
            }

            var (circle, pc, box, pbx) = a.IsCircle ? (a, pa, b, pb) : (b, pb, a, pa);
            var nearest = Vector2.Clamp(pc, pbx - box.Half, pbx + box.Half);
            return Vector2.DistanceSquared(pc, nearest) < circle.Radius * circle.Radius;
        }
    }

    /// <summary>The static areas by the grid cells their bounds cover, each cell's list in id order.</summary>
    private sealed class StaticGrid
    {
        private const int MaxCells = 64;

        private readonly List<int> items = [];
        private int[] cellStart = [0];
        private int[] cellItems = [];
        private Vector2 origin;
        private float cellSize = 1;
        private float inverse = 1;
        private int columns;
        private int rows;

        public void Clear()
        {
            columns = rows = 0;
            cellStart = [0];
        }

        public void Build(List<TriggerArea> areas, Vector2[] positions)
        {
            items.Clear();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var sizes = new List<float>();
            for (var id = 0; id < areas.Count; id++)
            {
                var a = areas[id];
                if (!a.IsStatic)
                {
                    continue;
                }

                positions[id] = a.Owner.Position2;
                var half = Half(a);
                min = Vector2.Min(min, positions[id] - half);
                max = Vector2.Max(max, positions[id] + half);
                sizes.Add(MathF.Max(half.X, half.Y) * 2);
                items.Add(id);
            }

            if (items.Count == 0)
            {
                Clear();
                return;
            }

            // Cells about the size of a typical area, so an area covers a few cells and a query a few more.
            sizes.Sort();
            var span = max - min;
            cellSize = MathF.Max(MathF.Max(sizes[sizes.Count / 2], MathF.Max(span.X, span.Y) / MaxCells), 1e-3f);
            inverse = 1 / cellSize;
            origin = min;
            columns = Math.Clamp((int)(span.X * inverse) + 1, 1, MaxCells + 1);
            rows = Math.Clamp((int)(span.Y * inverse) + 1, 1, MaxCells + 1);

            var counts = new int[(columns * rows) + 1];
            foreach (var id in items)
            {
                ForCells(areas[id], positions[id], cell => counts[cell + 1]++);
            }

            for (var c = 1; c < counts.Length; c++)
            {
                counts[c] += counts[c - 1];
            }

            cellStart = counts;
            cellItems = new int[counts[^1]];
            var fill = (int[])counts.Clone();
            foreach (var id in items)
            {
                ForCells(areas[id], positions[id], cell => cellItems[fill[cell]++] = id);
            }
        }

        /// <summary>Adds the areas in the cells the box touches, each once.</summary>
        public void Query(Vector2 min, Vector2 max, List<int> into, int[] stamp, int testId)
        {
            if (columns == 0)
            {
                return;
            }

            var (x0, y0) = CellOf(min);
            var (x1, y1) = CellOf(max);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var cell = (y * columns) + x;
                    for (var k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                    {
                        var id = cellItems[k];
                        if (stamp[id] != testId)
                        {
                            stamp[id] = testId;
                            into.Add(id);
                        }
                    }
                }
            }
        }

        private static Vector2 Half(TriggerArea a) => a.IsCircle ? new Vector2(a.Radius) : a.Box / 2;

        private void ForCells(TriggerArea a, Vector2 at, Action<int> each)
        {
            var half = Half(a);
            var (x0, y0) = CellOf(at - half);
            var (x1, y1) = CellOf(at + half);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    each((y * columns) + x);
                }
            }
        }

        private (int X, int Y) CellOf(Vector2 p)
        {
            var c = (p - origin) * inverse;
            return (Math.Clamp((int)MathF.Floor(c.X), 0, columns - 1), Math.Clamp((int)MathF.Floor(c.Y), 0, rows - 1));
        }
    }
}
