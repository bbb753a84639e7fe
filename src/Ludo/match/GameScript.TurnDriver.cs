using Ludo.Engine;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Match;

// The hand-over that closes every move and every pass and opens the next turn.
public sealed partial class GameScript
{
    // The order in which the hand-over and the capture step visit the colours in play, by player count.
    private static readonly Colour[][] BoardOrder =
    [
        [Colour.Red, Colour.Green],
        [Colour.Red, Colour.Yellow, Colour.Blue],
        [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow],
    ];

    private static ReadOnlySpan<Colour> BoardOrderOf(int players) =>
        players is >= 2 and <= 4 ? BoardOrder[players - 2] : [];

    private void InitializeDice()
    {
        pickOpen = false;
        var players = MainMenuScript.howManyPlayers;

        DiceRollButton.Interactable = true;
        RollImageObjectRef.SetActive(true);
        DiceImageObjRef.SetActive(false);

        // The finish step comes first so that a capture overrules its choice of the next colour.
        FinishStep(players);
        CaptureStep(players);

        if (MainMenuScript.isAIActive)
        {
            RollImageObjectRef.Require<Image>().Picture = playerTurn == Colour.Red.Id() ? RollImageRollRef : AIImageRollRef;
        }

        foreach (var c in BoardOrderOf(players))
        {
            if (playerTurn == c.Id())
            {
                diceRoll.Position = diceAnchors[(int)c].Position;
                foreach (var f in Colours.All)
                {
                    turnFrames[(int)f].SetActive(f == c);
                }

                break;
            }
        }

        foreach (var c in BoardOrderOf(players))
        {
            foreach (var t in Token.OfColour(c))
            {
                tokenButtons[t.Index].Interactable = false;
                borders[t.Index].SetActive(false);
            }
        }

        selectDiceNumAnimation = 0;
        setDiceInteractableStatus();
        MatchTrace.Of(App)?.State(this);
    }
}
