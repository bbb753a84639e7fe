using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// Trigger contacts as a diff of overlapping pairs. Moving objects leave a trail of sub-step positions
/// during the tween advance; the step replays each trail in order, so every area a fast object passes is
/// entered, in order, and each begin is raised once, on both objects.
/// </summary>
public sealed class Physics
{
    private readonly List<TriggerArea> areas = [];
    private readonly HashSet<long> touching = [];
    private readonly List<(SceneObject Target, Vector3 Position)> trail = new(256);
    private readonly List<long> stale = new(16);

    internal void Add(TriggerArea area)
    {
        area.Id = areas.Count;
        areas.Add(area);
    }

    internal void Trail(SceneObject target, Vector3 position) => trail.Add((target, position));

    internal void Clear()
    {
        areas.Clear();
        touching.Clear();
        trail.Clear();
    }

    internal void Step()
    {
        for (var i = 0; i < trail.Count; i++)
        {
            var (target, position) = trail[i];
            TestTrail(target, new Vector2(position.X, position.Y) - target.Position2);
        }

        trail.Clear();

        // Final positions: objects placed directly (a token sent home) begin and end contacts here.
        for (var i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (!a.IsStatic && a.IsLive)
            {
                TestAgainstAll(a, a.Owner.Position2);
            }
        }

        DropHidden();
    }

    // The areas of the moved object and of everything under it, each at its place along the trail.
    private void TestTrail(SceneObject o, Vector2 shift)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        var area = o.Get<TriggerArea>();
        if (area is not null && area.IsLive)
        {
            TestAgainstAll(area, o.Position2 + shift);
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            TestTrail(children[i], shift);
        }
    }

    private void TestAgainstAll(TriggerArea mover, Vector2 at)
    {
        for (var j = 0; j < areas.Count; j++)
        {
            var other = areas[j];
            if (other == mover || !other.IsLive || (other.IsStatic && mover.IsStatic))
            {
                continue;
            }

            var key = Key(mover, other);
            var overlap = TriggerArea.Overlap(mover, at, other, other.Owner.Position2);
            if (overlap && touching.Add(key))
            {
                Raise(mover.Owner, other.Owner);
                Raise(other.Owner, mover.Owner);
            }
            else if (!overlap)
            {
                touching.Remove(key);
            }
        }
    }

    private void DropHidden()
    {
        if (touching.Count == 0)
        {
            return;
        }

        stale.Clear();
        foreach (var key in touching)
        {
            var a = areas[(int)(key >> 32)];
            var b = areas[(int)(key & 0xffffffff)];
            if (!a.IsLive || !b.IsLive)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            touching.Remove(key);
        }
    }

    private static long Key(TriggerArea a, TriggerArea b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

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
}
