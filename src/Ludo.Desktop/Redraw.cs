using System.Runtime.CompilerServices;
using Ludo.Engine;

namespace Ludo.Hosts.Desktop;

/// <summary>What part of the frame has to be drawn again.</summary>
internal enum RedrawKind
{
    None,
    Part,
    Full,
}

/// <summary>
/// Tells what part of a frame would look different from the last one drawn, from a cheap summary of each
/// object: its draw rectangle, whether it is shown, the opacity it is drawn at, and the state of the
/// components that draw (pictures, texts, colours, and each component's own <see cref="Component.DrawState"/>).
/// Under a software GL driver a redraw costs far more than the summary, and a redraw of a small part far less
/// than one of the whole frame.
/// </summary>
internal sealed class Redraw
{
    /// <summary>Past this share of the canvas, a whole redraw costs about the same as the parts.</summary>
    private const float MostOfTheCanvas = 0.5f;

    /// <summary>Changes far apart (a panel on each side) are drawn as parts of their own, up to this many.</summary>
    private const int MostParts = 4;

    private readonly List<Entry> entries = new(512);
    private int seen;
    private bool structureChanged;
    private bool full = true;
    private int surface;
    private Scene? scene;
    private readonly List<RectF> parts = new(64);
    private readonly List<RectF> invalid = new(64);

    /// <summary>The canvas rectangles to draw again when the answer is <see cref="RedrawKind.Part"/>; they do not overlap.</summary>
    public IReadOnlyList<RectF> Parts => parts;

    /// <summary>What changed since the last frame drawn; the summary taken now stands for that frame.</summary>
    public RedrawKind Check(Scene? current, int surfaceState)
    {
        parts.Clear();
        for (var i = 0; i < invalid.Count; i++)
        {
            Grow(invalid[i]);
        }

        invalid.Clear();
        seen = 0;
        structureChanged = false;
        if (current != scene || surfaceState != surface)
        {
            scene = current;
            surface = surfaceState;
            full = true;
        }

        if (current is not null)
        {
            var roots = current.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                Visit(roots[i], 1f, true);
            }
        }

        if (seen != entries.Count)
        {
            entries.RemoveRange(seen, entries.Count - seen);
            structureChanged = true;
        }

        var answer = full || structureChanged ? RedrawKind.Full : parts.Count == 0 ? RedrawKind.None : RedrawKind.Part;
        full = false;
        if (answer == RedrawKind.Part && Gather() > MostOfTheCanvas * Letterbox.CanvasWidth * Letterbox.CanvasHeight)
        {
            answer = RedrawKind.Full;
        }

        return answer;
    }

    /// <summary>The next check has <paramref name="rect"/> (canvas units) drawn again, whatever else changed.</summary>
    public void Invalidate(RectF rect) => invalid.Add(rect);

    private void Visit(SceneObject o, float opacity, bool shown)
    {
        shown &= o.ActiveSelf;
        var h = new HashCode();
        h.Add(shown);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is OpacityGroup { Enabled: true } group)
            {
                opacity *= group.Alpha;
            }
        }

        h.Add(opacity);
        h.Add(o.DrawRect);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            h.Add(c.Enabled);
            switch (c)
            {
                case Image image:
                    h.Add(image.Picture is null ? 0 : RuntimeHelpers.GetHashCode(image.Picture));
                    break;
                case TextLabel label:
                    h.Add(label.Text);
                    h.Add(label.FontSize);
                    h.Add(label.App.TextScale);
                    h.Add(label.Color);
                    h.Add((int)label.Align);
                    break;
                default:
                    if (DrawExtent.DrawsItself(c))
                    {
                        h.Add(c.DrawState());
                    }

                    break;
            }
        }

        var extent = DrawExtent.Of(o);
        Note(o, h.ToHashCode(), extent ?? o.DrawRect, custom: extent is null);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], opacity, shown);
        }
    }

    private void Note(SceneObject o, int hash, RectF rect, bool custom)
    {
        var i = seen++;
        if (i >= entries.Count)
        {
            entries.Add(new Entry(o, hash, rect));
            structureChanged = true;
            return;
        }

        var was = entries[i];
        entries[i] = new Entry(o, hash, rect);
        if (!ReferenceEquals(was.Owner, o))
        {
            structureChanged = true;
        }
        else if (was.Hash != hash)
        {
            if (custom)
            {
                // A drawing without a rectangle of its own may reach anywhere.
                full = true;
            }

            Grow(was.Rect);
            Grow(rect);
        }
    }

    private void Grow(RectF r)
    {
        if (r.W > 0 || r.H > 0)
        {
            parts.Add(r);
        }
    }

    /// <summary>
    /// Widens the changed rectangles by the margin, joins those that overlap, then the closest while there are
    /// too many; returns the area they cover.
    /// </summary>
    private float Gather()
    {
        for (var i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            var x0 = MathF.Max(r.X - DrawExtent.Margin, 0);
            var y0 = MathF.Max(r.Y - DrawExtent.Margin, 0);
            var x1 = MathF.Min(r.Right + DrawExtent.Margin, Letterbox.CanvasWidth);
            var y1 = MathF.Min(r.Bottom + DrawExtent.Margin, Letterbox.CanvasHeight);
            parts[i] = new RectF(x0, y0, MathF.Max(x1 - x0, 0), MathF.Max(y1 - y0, 0));
        }

        while (JoinOnce(overlappingOnly: parts.Count <= MostParts))
        {
        }

        var area = 0f;
        for (var i = 0; i < parts.Count; i++)
        {
            area += parts[i].W * parts[i].H;
        }

        return area;
    }

    /// <summary>Joins the pair that costs least to join (any overlapping pair first); false when none was joined.</summary>
    private bool JoinOnce(bool overlappingOnly)
    {
        var best = (I: -1, J: -1, Cost: float.MaxValue);
        for (var i = 0; i < parts.Count; i++)
        {
            for (var j = i + 1; j < parts.Count; j++)
            {
                var a = parts[i];
                var b = parts[j];
                var u = Union(a, b);
                var overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                var cost = overlap ? -1 : (u.W * u.H) - (a.W * a.H) - (b.W * b.H);
                if ((overlap || !overlappingOnly) && cost < best.Cost)
                {
                    best = (i, j, cost);
                }
            }
        }

        if (best.I < 0)
        {
            return false;
        }

        parts[best.I] = Union(parts[best.I], parts[best.J]);
        parts.RemoveAt(best.J);
        return true;
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    private readonly record struct Entry(SceneObject Owner, int Hash, RectF Rect);
}
