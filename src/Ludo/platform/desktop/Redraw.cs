using System.Collections.Concurrent;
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
    /// <summary>Room around an object's rectangle for what its pictures draw past it (shadows, strokes, glows).</summary>
    private const float Margin = 16;

    /// <summary>Past this share of the canvas, a whole redraw costs about the same as a part.</summary>
    private const float MostOfTheCanvas = 0.5f;

    private static readonly ConcurrentDictionary<Type, bool> DrawsItself = new();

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
            minX = MathF.Max(minX - Margin, 0);
            minY = MathF.Max(minY - Margin, 0);
            maxX = MathF.Min(maxX + Margin, Letterbox.CanvasWidth);
            maxY = MathF.Min(maxY + Margin, Letterbox.CanvasHeight);
            if ((maxX - minX) * (maxY - minY) > MostOfTheCanvas * Letterbox.CanvasWidth * Letterbox.CanvasHeight)
            {
                answer = RedrawKind.Full;
            }
        }

        return answer;
    }

    /// <summary>The next check answers <see cref="RedrawKind.Full"/>.</summary>
    public void Force() => full = true;

    private static bool Draws(Component c)
    {
        var type = c.GetType();
        if (!DrawsItself.TryGetValue(type, out var draws))
        {
            draws = type.GetMethod(nameof(Component.Draw), [typeof(IPainter)])!.DeclaringType != typeof(Component);
            DrawsItself[type] = draws;
        }

        return draws;
    }

    private void Visit(SceneObject o, float opacity, bool shown)
    {
        shown &= o.ActiveSelf;
        var h = new HashCode();
        h.Add(shown);
        var custom = false;
        var rect = o.DrawRect;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is OpacityGroup { Enabled: true } group)
            {
                opacity *= group.Alpha;
            }
        }

        h.Add(opacity);
        h.Add(rect);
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

                    // Text may run past its rectangle: allow a generous width for it.
                    var wide = label.Text.Length * label.FontSize * 0.75f;
                    if (wide > rect.W)
                    {
                        rect = new RectF(rect.Center.X - wide, rect.Y, 2 * wide, rect.H);
                    }

                    break;
                default:
                    if (Draws(c))
                    {
                        // Drawn from state of its own: within the object's rectangle when it has one, else anywhere.
                        custom |= rect.W <= 0 || rect.H <= 0;
                        h.Add(c.DrawState());
                    }

                    break;
            }
        }

        Note(o, h.ToHashCode(), rect, custom);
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
