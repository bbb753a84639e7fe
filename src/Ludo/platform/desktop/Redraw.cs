using System.Runtime.CompilerServices;

namespace Ludo.Platform.Desktop;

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
    /// <summary>Past this share of the canvas, a whole redraw costs about the same as a part.</summary>
    private const float MostOfTheCanvas = 0.5f;

    private readonly List<Entry> entries = new(512);
    private int seen;
    private bool structureChanged;
    private bool full = true;
    private int surface;
    private Scene? scene;
    private float minX;
    private float minY;
    private float maxX;
    private float maxY;

    /// <summary>The canvas rectangle to draw again when the answer is <see cref="RedrawKind.Part"/>.</summary>
    public RectF Dirty => new(minX, minY, maxX - minX, maxY - minY);

    /// <summary>What changed since the last frame drawn; the summary taken now stands for that frame.</summary>
    public RedrawKind Check(Scene? current, int surfaceState)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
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

        var answer = full || structureChanged ? RedrawKind.Full : maxX < minX ? RedrawKind.None : RedrawKind.Part;
        full = false;
        if (answer == RedrawKind.Part)
        {
            minX = MathF.Max(minX - DrawExtent.Margin, 0);
            minY = MathF.Max(minY - DrawExtent.Margin, 0);
            maxX = MathF.Min(maxX + DrawExtent.Margin, Letterbox.CanvasWidth);
            maxY = MathF.Min(maxY + DrawExtent.Margin, Letterbox.CanvasHeight);
            if ((maxX - minX) * (maxY - minY) > MostOfTheCanvas * Letterbox.CanvasWidth * Letterbox.CanvasHeight)
            {
                answer = RedrawKind.Full;
            }
        }

        return answer;
    }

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
        if (r.W <= 0 && r.H <= 0)
        {
            return;
        }

        minX = MathF.Min(minX, r.X);
        minY = MathF.Min(minY, r.Y);
        maxX = MathF.Max(maxX, r.Right);
        maxY = MathF.Max(maxY, r.Bottom);
    }

    private readonly record struct Entry(SceneObject Owner, int Hash, RectF Rect);
}
