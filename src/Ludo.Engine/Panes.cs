using System.Numerics;

namespace Ludo.Engine;

/// <summary>A part of the canvas shown somewhere else: <see cref="Source"/> in canvas units, drawn with its top-left at <see cref="At"/>, <see cref="Scale"/> times as large.</summary>
public readonly record struct Pane(RectF Source, Vector2 At, float Scale = 1f)
{
    /// <summary>Where the pane lies in its arrangement's units.</summary>
    public RectF Target => new(At.X, At.Y, Source.W * Scale, Source.H * Scale);
}

/// <summary>
/// Another way to lay a scene out without moving anything in it: parts of the canvas placed anew on a surface of
/// a different shape (a window taller than wide). Only drawing and the pointer's mapping change; the scene, its
/// positions and its rules do not. Modal panels are shown whole over it.
/// </summary>
public sealed class PaneArrangement(Vector2 size, IReadOnlyList<Pane> panes, Color backdrop, string? behind = null)
{
    public Vector2 Size { get; } = size;

    /// <summary>What shows between the panes.</summary>
    public Color Backdrop { get; } = backdrop;

    /// <summary>
    /// The name of the root object drawn behind the whole canvas (its background), which the panes leave out so
    /// that each pane sits on the backdrop instead of on a cut-out piece of a background made for the canvas.
    /// </summary>
    public string? Behind { get; } = behind;

    public IReadOnlyList<Pane> Panes { get; } = panes;
}
