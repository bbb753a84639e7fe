using Ludo.Engine;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Match;

// One second after every roll: which of the rolling colour's tokens may move, and who picks among them.
public sealed partial class GameScript
{
    private const double EvaluationWait = 1.0;

    /// <summary>Whether a token with step counter <paramref name="s"/> on a path of <paramref name="pathLength"/> cells may move by <paramref name="d"/> along it.</summary>
    public static bool CanMoveOnPath(int s, int pathLength, int d) => s >= 1 && pathLength - s >= d && s < pathLength;

    private IEnumerator<Wait> PlayersNotInitialized()
    {
        // The exit confirmation holds the match here, one second at a time.
        bool wasOpen;
        do
        {
            wasOpen = exitOpen;
            yield return Wait.For(EvaluationWait);
        }
        while (wasOpen);

        App.Log.Write("Game Start");
        if (Colours.Parse(playerTurn) is { } c)
        {
            Evaluate(c);
        }
        else
        {
            MatchTrace.Of(App)?.Evaluate(this, playerTurn, "none");
        }
    }

    private void Evaluate(Colour c)
    {
        var d = selectDiceNumAnimation;
        var length = PathLength(c);
        var tokens = Token.OfColour(c);
        foreach (var t in tokens)
        {
            var movable = CanMoveOnPath(steps[t.Index], length, d);
            borders[t.Index].SetActive(movable);
            tokenButtons[t.Index].Interactable = movable;
        }

        if (d == 6)
        {
            foreach (var t in tokens)
            {
                if (steps[t.Index] == 0)
                {
                    borders[t.Index].SetActive(true);
                    tokenButtons[t.Index].Interactable = true;
                }
            }
        }

        if (AnyBorderVisible(tokens))
        {
            HandOff(c, tokens);
            return;
        }

        foreach (var t in tokens)
        {
            tokenButtons[t.Index].Interactable = false;
        }

        // A six with nothing to move gives no further roll.
        if (c.Next(MainMenuScript.howManyPlayers) is { } next)
        {
            playerTurn = next.Id();
            MatchTrace.Of(App)?.Evaluate(this, c.Id(), "pass");
            InitializeDice();
        }
        else
        {
            MatchTrace.Of(App)?.Evaluate(this, c.Id(), "none");
        }
    }

    private bool AnyBorderVisible(ReadOnlySpan<Token> tokens)
    {
        foreach (var t in tokens)
        {
            if (borders[t.Index].ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private void HandOff(Colour c, ReadOnlySpan<Token> tokens)
    {
        // Only the match's first roll comes before any hand-over: its token buttons stay interactable for the pick.
        if (lastRolledPlayer != c.Id())
        {
            pickOpen = true;
            MatchTrace.Of(App)?.Evaluate(this, c.Id(), "pick");
            return;
        }

        var movable = new List<SceneObject>(4);
        foreach (var t in tokens)
        {
            if (tokenButtons[t.Index].Interactable)
            {
                movable.Add(tokenObjects[t.Index]);
                tokenButtons[t.Index].Interactable = false;
            }
        }

        if (movable.Count == 1 || aiRolling)
        {
            StartRoutine(movePlayer(movable, selectDiceNumAnimation));
            MatchTrace.Of(App)?.Evaluate(this, c.Id(), "auto");
        }
        else
        {
            // The person picks through a shown border (PickHighlighted); every token button stays dead.
            pickOpen = true;
            MatchTrace.Of(App)?.Evaluate(this, c.Id(), "pick");
        }
    }

    /// <summary>
    /// A press on a token's shown highlight border: accepted only while the pick is left to the person, and only
    /// once per pick, so it can never race an automatic move or a token already moving.
    /// </summary>
    public void PickHighlighted(Token token)
    {
        if (!pickOpen || TokenMoving || Colours.Parse(playerTurn) != token.Colour || !borders[token.Index].ActiveInHierarchy)
        {
            return;
        }

        pickOpen = false;
        MoveToken(token);
    }
}
