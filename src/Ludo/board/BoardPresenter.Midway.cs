using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

// A match shown from where it stands: resumed, or a turn of a match watched again.
public sealed partial class BoardPresenter
{
    /// <summary>
    /// Takes every step the driver holds without showing one, then shows the match where it stands: a board far
    /// behind its room catches up instead of playing every animation on the way.
    /// </summary>
    public void CatchUp(Func<bool> step)
    {
        Match.Happened -= Show;
        try
        {
            while (step())
            {
            }
        }
        finally
        {
            Match.Happened += Show;
        }

        ShowMidway();
    }

    /// <summary>
    /// Every token on its step, the finish screens, the turn, and either the dice on offer or the roll made with
    /// its pick pending.
    /// </summary>
    private void ShowMidway()
    {
        var m = Match;
        foreach (var colour in Setup.InPlay)
        {
            var path = BoardGeometry.Path(colour);
            foreach (var t in Token.OfColour(colour))
            {
                var steps = m.StepsOf(t);
                views.Tokens[t.Index].Position = steps == 0 ? homePositions[t.Index] : views.Cells[path[steps - 1].Cell.Id].Position;
                views.TokenButtons[t.Index].Enabled = steps < Match.PathLength;
            }
        }

        foreach (var c in Colours.All)
        {
            views.FinishScreens[(int)c].SetActive(m.IsAnnounced(c));
        }

        ShowTurn(m.Turn);
        if (m.PickOffered && m.Turn is { } turn)
        {
            views.RollPrompt.SetActive(false);
            views.DiceFace.Require<Engine.Image>().Picture = views.Faces[m.Roll - 1];
            views.DiceFace.SetActive(true);
            views.DiceButton.Interactable = false;
            ShowMovable(turn, pick: true);
        }
        else
        {
            RefreshDice();
        }

        Trace?.State(m);
    }
}
