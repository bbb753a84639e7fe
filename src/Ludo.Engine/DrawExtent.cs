using System.Collections.Concurrent;

namespace Ludo.Engine;

/// <summary>
/// Where an object's own components draw, in canvas units. The window bounds a change by it when it redraws
/// only part of the frame, and the scene skips what cannot reach that part, so the two must agree.
/// </summary>
public static class DrawExtent
{
    /// <summary>Room around an object's extent for what its pictures draw past it (shadows, strokes, glows).</summary>
    public const float Margin = 16;

    private static readonly ConcurrentDictionary<Type, bool> DrawsItselfCache = new();

    /// <summary>
    /// The object's draw rectangle, grown for text that may run past it; null when a component draws from
    /// state of its own and the object has no rectangle to hold it, so it may draw anywhere.
    /// </summary>
    public static RectF? Of(SceneObject o)
    {
        var rect = o.DrawRect;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image:
                    break;
                case TextLabel label:
                    // Glyphs run about three quarters of the size wide and a little over the size tall.
                    var wide = label.Text.Length * label.FontSize * 0.75f;
                    var tall = label.FontSize * 1.25f;
                    if (wide > rect.W)
                    {
                        rect = rect with { X = rect.Center.X - wide, W = 2 * wide };
                    }

                    if (tall > rect.H)
                    {
                        rect = rect with { Y = rect.Center.Y - (tall / 2), H = tall };
                    }

                    break;
                case var c when DrawsItself(c) && (rect.W <= 0 || rect.H <= 0):
                    return null;
            }
        }

        return rect;
    }

    /// <summary>Whether what the object's components draw can reach <paramref name="part"/>.</summary>
    public static bool Reaches(SceneObject o, RectF part) =>
        Of(o) is not { } r
        || (r.X - Margin <= part.Right && r.Right + Margin >= part.X && r.Y - Margin <= part.Bottom && r.Bottom + Margin >= part.Y);

    /// <summary>Whether a component draws at all, from state of its own (it overrides <see cref="Component.Draw"/>).</summary>
    public static bool DrawsItself(Component c)
    {
        var type = c.GetType();
        if (!DrawsItselfCache.TryGetValue(type, out var draws))
        {
            draws = type.GetMethod(nameof(Component.Draw), [typeof(IPainter)])!.DeclaringType != typeof(Component);
            DrawsItselfCache[type] = draws;
        }

        return draws;
    }
}
