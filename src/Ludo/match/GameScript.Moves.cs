using System.Numerics;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Sound;
using Ludo.Tools;

namespace Ludo.Match;

// The move of one token by the current roll: out of home on a six, along the path, or into the house by the exact number.
public sealed partial class GameScript
{
    private const int MoveSpeed = 125;

    /// <summary>The move handler of a token: the one rule behind redPlayerI_UI … yellowPlayerIV_UI.</summary>
    public void MoveToken(Token token)
    {
        var c = token.Colour;
        var s = steps[token.Index];
        var d = selectDiceNumAnimation;
        var path = movementBlocks[(int)c];
        var length = path.Count;
        var ownTurn = playerTurn == c.Id();

        pickOpen = false;
        SoundManagerScript.playerAudioSource?.Play();
        foreach (var t in Token.OfColour(c))
        {
            borders[t.Index].SetActive(false);
        }

        foreach (var t in Token.OfColour(c))
        {
            tokenButtons[t.Index].Interactable = false;
        }

        if (ownTurn && d < length - s)
        {
            if (s < 1)
            {
                if (s != 0 || d != 6)
                {
                    MatchTrace.Of(App)?.NoMove(token, s);
                    return;
                }

                steps[token.Index] = 1;
                playerTurn = c.Id();
                currentPlayerName = token.Id;
                MatchTrace.Of(App)?.Move(token, s, 1);
                Tween(token, [path[0].Position]);
                return;
            }

            steps[token.Index] = s + d;
            playerTurn = d == 6 ? c.Id() : NextTurn(c);
            currentPlayerName = token.Id;
            MatchTrace.Of(App)?.Move(token, s, steps[token.Index]);
            Tween(token, Waypoints(path, s, d));
        }
        else if (ownTurn && length - s == d)
        {
            // Entering the house keeps the turn whatever the roll; currentPlayerName keeps the last mover on the path.
            steps[token.Index] = length;
            playerTurn = c.Id();
            MatchTrace.Of(App)?.Move(token, s, steps[token.Index]);
            Tween(token, Waypoints(path, s, d));
            inHouse[(int)c]++;
            App.Log.Write("Cool !!");
            tokenButtons[token.Index].Enabled = false;
        }
        else
        {
            MatchTrace.Of(App)?.NoMove(token, s);
            App.Log.Write("You need " + (length - s) + " to enter into the house.");
            var others = 0;
            foreach (var t in Token.OfColour(c))
            {
                others += t == token ? 0 : steps[t.Index];
            }

            if (others == 0 && d != 6)
            {
                playerTurn = NextTurn(c);
                InitializeDice();
            }
        }
    }

    /// <summary>The colour after <paramref name="c"/> in the turn cycle; unchanged when <paramref name="c"/> is not in play.</summary>
    private string NextTurn(Colour c) => c.Next(MainMenuScript.howManyPlayers)?.Id() ?? playerTurn;

    private static List<Vector3> Waypoints(List<Ludo.Engine.SceneObject> path, int from, int count)
    {
        var points = new List<Vector3>(count);
        for (var i = from; i < from + count; i++)
        {
            points.Add(path[i].Position);
        }

        return points;
    }

    private void Tween(Token token, List<Vector3> waypoints)
    {
        // Two or more waypoints follow the curve through them; a single one is a straight move. The completion hands the dice over.
        var target = tokenObjects[token.Index];
        var tweens = Owner.Scene.Tweens;
        moveTween = waypoints.Count >= 2
            ? tweens.Path(target, waypoints, MoveSpeed, Owner, "InitializeDice")
            : tweens.MoveTo(target, waypoints[0], MoveSpeed, Owner, "InitializeDice");
    }

    // The computer's routine switches colliders off before it chooses; the board needs no such switch.
    private void enableDisableCollider(bool val) => _ = val;

    private void setColliders()
    {
    }

    public void redPlayerI_UI() => MoveToken(Token.Of(Colour.Red, 0));

    public void redPlayerII_UI() => MoveToken(Token.Of(Colour.Red, 1));

    public void redPlayerIII_UI() => MoveToken(Token.Of(Colour.Red, 2));

    public void redPlayerIV_UI() => MoveToken(Token.Of(Colour.Red, 3));

    public void bluePlayerI_UI() => MoveToken(Token.Of(Colour.Blue, 0));

    public void bluePlayerII_UI() => MoveToken(Token.Of(Colour.Blue, 1));

    public void bluePlayerIII_UI() => MoveToken(Token.Of(Colour.Blue, 2));

    public void bluePlayerIV_UI() => MoveToken(Token.Of(Colour.Blue, 3));

    public void greenPlayerI_UI() => MoveToken(Token.Of(Colour.Green, 0));

    public void greenPlayerII_UI() => MoveToken(Token.Of(Colour.Green, 1));

    public void greenPlayerIII_UI() => MoveToken(Token.Of(Colour.Green, 2));

    public void greenPlayerIV_UI() => MoveToken(Token.Of(Colour.Green, 3));

    public void yellowPlayerI_UI() => MoveToken(Token.Of(Colour.Yellow, 0));

    public void yellowPlayerII_UI() => MoveToken(Token.Of(Colour.Yellow, 1));

    public void yellowPlayerIII_UI() => MoveToken(Token.Of(Colour.Yellow, 2));

    public void yellowPlayerIV_UI() => MoveToken(Token.Of(Colour.Yellow, 3));
}
