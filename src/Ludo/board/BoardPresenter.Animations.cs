using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

// The board's own animations: the dice tumbling, and each move's walk over its cells.
public sealed partial class BoardPresenter
{
    private readonly Vector3[] homePositions = new Vector3[Token.Count];

    // The walk under way: its token, the cells it is to enter and how many it has entered.
    private readonly BoardCell[] walkCells = new BoardCell[6];
    private readonly List<Vector3> waypoints = new(6);
    private int walkCount;
    private int walkEntered;
    private Token walker;
    private Action<Vector3>? passing;
    private Action? arrived;

    private bool tumbling;
    private bool walking;

    /// <summary>The board is busy while the dice tumbles or a token walks; a room's next events wait their turn.</summary>
    public bool Animating => tumbling || walking;

    private IEnumerator<Wait> AnimateDice(int value)
    {
        var image = views.DiceFace.Require<Image>();
        tumbling = true;
        image.Picture = views.TumbleFrames[0];
        views.DiceFace.SetActive(true);
        yield return Wait.For(TurnSchedule.DiceFrameTime);
        for (var i = 1; i < views.TumbleFrames.Length; i++)
        {
            image.Picture = views.TumbleFrames[i];
            yield return Wait.For(TurnSchedule.DiceFrameTime);
        }

        image.Picture = views.Faces[value - 1];
        tumbling = false;
    }

    /// <summary>
    /// Walks a token over the cells of its move, in the walk's own time (the schedule's): a curve through them, or
    /// straight to a single one. Its arrival is the driver's to act on.
    /// </summary>
    private void StartWalk(Walk walk)
    {
        var path = BoardGeometry.Path(walk.Token.Colour);
        walker = walk.Token;
        walkCount = 0;
        walkEntered = 0;
        waypoints.Clear();
        for (var i = walk.From; i < walk.To; i++)
        {
            walkCells[walkCount++] = path[i];
            waypoints.Add(views.Cells[path[i].Cell.Id].Position);
        }

        walking = true;
        var target = views.Tokens[walk.Token.Index];
        var tweens = Owner.Scene.Tweens;
        arrived ??= OnArrived;

        // The board draws the rules' grid at their scale, so this curve at the walk's speed lasts the walk's duration.
        var tween = waypoints.Count >= 2
            ? tweens.Path(target, waypoints, Walk.Speed, arrived)
            : tweens.MoveTo(target, waypoints[0], Walk.Speed, arrived);
        tween.Passing = passing ??= OnPassing;
    }

    /// <summary>The walking token reaches the next cell of its move once it touches it; a house plays its sound.</summary>
    private void OnPassing(Vector3 position)
    {
        while (walkEntered < walkCount && Touches(position, walkCells[walkEntered]))
        {
            var cell = walkCells[walkEntered++];
            Trace?.Cell(walker, cell.Name);
            if (cell.Kind == CellKind.House)
            {
                views.Sounds.SafeHouse?.Play();
            }
        }
    }

    private void OnArrived()
    {
        walking = false;
        driver.Arrived();
    }

    private static bool Touches(Vector3 position, BoardCell cell)
    {
        var p = new Vector2(position.X, position.Y);
        var half = cell.Area / 2;
        var nearest = Vector2.Clamp(p, cell.Centre - half, cell.Centre + half);
        return Vector2.DistanceSquared(p, nearest) < BoardGeometry.TokenRadius * BoardGeometry.TokenRadius;
    }
}
