using System.Numerics;
using Ludo.Engine;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// A pane arrangement fitted to a surface: the arrangement scaled uniformly and centred, each pane as a fit of its
/// own (a <see cref="Letterbox"/> from canvas units to surface pixels), and the whole canvas fitted over it for a
/// modal panel. Pure arithmetic, shared by drawing and by mapping the pointer back.
/// </summary>
public sealed class PaneFit
{
    private readonly Letterbox[] fits;
    private readonly RectF[] targets;

    public PaneFit(PaneArrangement arrangement, float width, float height)
    {
        Arrangement = arrangement;
        var size = arrangement.Size;
        var scale = MathF.Max(MathF.Min(width / size.X, height / size.Y), 1e-4f);
        var origin = new Vector2((width - (size.X * scale)) / 2, (height - (size.Y * scale)) / 2);
        var surface = new Vector2(width, height);
        var panes = arrangement.Panes;
        fits = new Letterbox[panes.Count];
        targets = new RectF[panes.Count];
        for (var i = 0; i < panes.Count; i++)
        {
            var p = panes[i];
            var s = scale * p.Scale;
            var at = origin + (scale * p.At);
            fits[i] = new Letterbox(s, at - (new Vector2(p.Source.X, p.Source.Y) * s), surface);
            targets[i] = new RectF(at.X, at.Y, p.Source.W * s, p.Source.H * s);
        }

        Whole = Letterbox.Fit(width, height);
    }

    public PaneArrangement Arrangement { get; }

    /// <summary>The whole canvas fitted to the surface, for what is shown over the panes.</summary>
    public Letterbox Whole { get; }

    public IReadOnlyList<Letterbox> Fits => fits;

    /// <summary>Surface pixels covered by each pane.</summary>
    public IReadOnlyList<RectF> Targets => targets;

    /// <summary>Whether a surface is shaped for the arrangement rather than the canvas: taller than wide.</summary>
    public static bool Suits(float width, float height) => height > width;

    /// <summary>
    /// The canvas point under a surface pixel: the whole canvas while a modal panel is shown over the panes,
    /// else the pane under it; null between panes.
    /// </summary>
    public Vector2? ToCanvas(Vector2 surface, bool modalShown)
    {
        if (modalShown)
        {
            return Whole.ToCanvas(surface);
        }

        for (var i = targets.Length - 1; i >= 0; i--)
        {
            if (targets[i].Contains(surface))
            {
                return fits[i].ToCanvas(surface);
            }
        }

        return null;
    }
}
