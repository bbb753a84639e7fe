using System.Numerics;
using Ludo.Engine;

namespace Ludo.Scenes;

/// <summary>
/// The menu in a window taller than wide: the title and the screen's card on top, the bottom row of buttons
/// below it in two rows, so the card gets the window's width instead of a thin landscape strip. The host's
/// form is wider than the other cards and takes an arrangement of its own, a little smaller.
/// </summary>
public sealed class MenuPortrait(SceneObject wideScreen) : Behaviour
{
    // The bottom row splits between HOW TO PLAY and SETTINGS, its two halves a little larger than on the canvas:
    // the width a tall window has to spare goes to the buttons. The cards' shadows end by 440 and the buttons begin at 443: the top pane ends and the rows begin a little
    // apart, as each pane's edge is rounded out to whole pixels.
    private const float CardsEnd = 441;
    private const float RowTop = 442.3f;
    private const float RowHeight = 56;
    private const float Split = 434;
    private const float RowScale = 1.25f;

    public const string Name = "Portrait";

    public static readonly PaneArrangement Narrow = Build(600);
    public static readonly PaneArrangement Wide = Build(688);

    public override void Loaded() => Tick();

    public override void Tick() => Owner.Scene.Portrait = wideScreen.ActiveInHierarchy ? Wide : Narrow;

    private static PaneArrangement Build(float width)
    {
        var left = new RectF(0, RowTop, Split, RowHeight);
        var right = new RectF(Split, RowTop, 800 - Split, RowHeight);
        const float gap = 8;
        var row = RowHeight * RowScale;
        Pane[] panes =
        [
            new(new RectF(400 - (width / 2), 0, width, CardsEnd), Vector2.Zero),
            new(left, new Vector2((width - (left.W * RowScale)) / 2, RowTop + gap), RowScale),
            new(right, new Vector2((width - (right.W * RowScale)) / 2, RowTop + gap + row), RowScale),
        ];
        return new PaneArrangement(new Vector2(width, RowTop + gap + (2 * row) + gap), panes, Theme.Background, MenuScene.BackgroundName);
    }
}
