using Ludo.Engine;
using Ludo.Menu;
using Ludo.Rules;

namespace Ludo.Match;

// The automatic move: a computer colour's choice, or the single movable token of any colour.
public sealed partial class GameScript
{
    private IEnumerator<Wait> movePlayer(List<SceneObject> list, int diceNumber)
    {
        _ = diceNumber; // selectDiceNumAnimation holds the same value and is read after the wait
        var candidates = new List<SceneObject>(list);
        yield return Wait.For(MainMenuScript.aiMovePlayerCoinWaitTime);
        enableDisableCollider(false);
        if (Colours.Parse(lastRolledPlayer) is not { } c || candidates.Count == 0)
        {
            yield break;
        }

        var chosen = Choose(c, candidates, App.Random.Shared);
        foreach (var t in Token.OfColour(c))
        {
            if (tokenObjects[t.Index] == chosen)
            {
                MoveToken(t);
                break;
            }
        }
    }

    /// <summary>
    /// Picks uniformly, except that on a six a token at home is preferred with chance 1 in (11 − AILevel): the
    /// harder the level, the more often a six brings a new token out.
    /// </summary>
    internal SceneObject Choose(Colour c, List<SceneObject> candidates, IRandom random)
    {
        if (selectDiceNumAnimation != 6)
        {
            return candidates[random.Next(0, candidates.Count)];
        }

        var home = new List<SceneObject>(4);
        var onPath = new List<SceneObject>(4);
        foreach (var t in Token.OfColour(c))
        {
            var o = tokenObjects[t.Index];
            if (steps[t.Index] == 0)
            {
                home.Add(o);
            }
            else if (candidates.Contains(o))
            {
                onPath.Add(o);
            }
        }

        if (home.Count > 0 && random.Next(0, Math.Max(1, 11 - MainMenuScript.AILevel)) == 0)
        {
            return home[random.Next(0, home.Count)];
        }

        return onPath.Count > 0 ? onPath[random.Next(0, onPath.Count)] : candidates[random.Next(0, candidates.Count)];
    }
}
