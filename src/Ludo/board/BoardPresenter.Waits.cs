using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

// The waits between the match's steps: the dice animation, the evaluation, the computer, and each move's walk.
public sealed partial class BoardPresenter
{
    private const float DiceFrameTime = 0.08f;
    private const int MoveSpeed = 125;

    private readonly Vector3[] homePositions = new Vector3[Token.Count];

    // The walk under way: its token, the cells it is to enter and how many it has entered.
    private readonly BoardCell[] walkCells = new BoardCell[6];
    private readonly List<Vector3> waypoints = new(6);
    private int walkCount;
    private int walkEntered;
    private Token walker;
    private Action<Vector3>? passing;
    private Action? arrived;

    // Online, the server's next events wait while the dice tumbles or a token walks.
    private bool tumbling;
    private bool walking;

    private IEnumerator<Wait> AnimateDice(int value)
    {
        var image = views.DiceFace.Require<Image>();
        tumbling = true;
        image.Picture = views.TumbleFrames[0];
        views.DiceFace.SetActive(true);
        yield return Wait.For(DiceFrameTime);
        for (var i = 1; i < views.TumbleFrames.Length; i++)
        {
            image.Picture = views.TumbleFrames[i];
            yield return Wait.For(DiceFrameTime);
        }

        image.Picture = views.Faces[value - 1];
        tumbling = false;
    }

    private IEnumerator<Wait> EvaluateAfterWait()
    {
        // The exit dialog holds the match here, one second at a time.
        bool wasOpen;
        do
        {
            wasOpen = ExitOpen;
            yield return Wait.For(EvaluationWait);
        }
        while (wasOpen);

        Match.EvaluateRoll();
    }

    private IEnumerator<Wait> RollForComputer()
    {
        yield return Wait.For(waits.Roll);
        Match.RollDice();
    }

    private IEnumerator<Wait> MoveAfterWait()
    {
        // EXPERT thinks during the wait, off the frame; it is done long before the wait is.
        var ahead = Match.ChooseAhead();
        yield return Wait.For(waits.Move);
        if (ahead is null || !Match.MoveAutomatically(ahead.Result))
        {
            Match.MoveAutomatically();
        }
    }

    /// <summary>Walks a token over the cells of its move: a curve through them, or straight to a single one.</summary>
    private void Walk(Token token, int from, int to)
    {
        var path = BoardGeometry.Path(token.Colour);
        walker = token;
        walkCount = 0;
        walkEntered = 0;
        waypoints.Clear();
        for (var i = from; i < to; i++)
        {
            walkCells[walkCount++] = path[i];
            waypoints.Add(views.Cells[path[i].Cell.Id].Position);
        }

        walking = true;
        var target = views.Tokens[token.Index];
        var tweens = Owner.Scene.Tweens;
        arrived ??= OnArrived;
        var tween = waypoints.Count >= 2
            ? tweens.Path(target, waypoints, MoveSpeed, arrived)
            : tweens.MoveTo(target, waypoints[0], MoveSpeed, arrived);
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

        // Online the server ends the move; its events follow once the walk is over.
        if (Room is null)
        {
            Match.CompleteMove();
        }
    }

    private static bool Touches(Vector3 position, BoardCell cell)
    {
        var p = new Vector2(position.X, position.Y);
        var half = cell.Area / 2;
        var nearest = Vector2.Clamp(p, cell.Centre - half, cell.Centre + half);
        return Vector2.DistanceSquared(p, nearest) < BoardGeometry.TokenRadius * BoardGeometry.TokenRadius;
    }
}
