using Ludo.Engine;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Sound;
using Ludo.Tools;

namespace Ludo.Match;

// The dice: who rolls after a hand-over, the computer's delayed roll, the roll itself and its animation.
public sealed partial class GameScript
{
    private const float DiceFrameTime = 0.08f;
    private const int DiceAnimationFrames = 8;

    public void setDiceInteractableStatus()
    {
        MatchTrace.Of(App)?.Handover(playerTurn);
        aiRolling = false;
        lastRolledPlayer = playerTurn;
        var players = MainMenuScript.howManyPlayers;
        if (Colours.Parse(playerTurn) is not { } c || !c.IsInPlay(players))
        {
            return;
        }

        if (c == Colour.Red)
        {
            DiceRollButton.Interactable = true;
        }
        else if (MainMenuScript.isAIActive)
        {
            aiRolling = true;
            DiceRollButton.Interactable = false;
            StartRoutine(rollDice());
        }

        // In vs-friends mode the hand-over has already left the dice button interactable for whoever rolls.
    }

    public void DiceRoll()
    {
        SoundManagerScript.diceAudioSource?.Play();
        DiceRollButton.Interactable = false;
        selectDiceNumAnimation = randomNo!.Next(1, 7);
        MatchTrace.Of(App)?.Roll(playerTurn, selectDiceNumAnimation);
        RollImageObjectRef.SetActive(false);
        StartRoutine(diceAnimation(DiceFrameTime, selectDiceNumAnimation - 1));
        StartRoutine("PlayersNotInitialized");
    }

    private IEnumerator<Wait> rollDice()
    {
        // The wait is read once, when the routine starts.
        yield return Wait.For(MainMenuScript.aiRollDiceWaitTime);
        DiceRoll();
    }

    private IEnumerator<Wait> diceAnimation(float delay, int imageNum)
    {
        diceImageRef.Picture = diceAnimImagesRefList[0];
        DiceImageObjRef.SetActive(true);
        yield return Wait.For(delay);
        for (var i = 1; i < DiceAnimationFrames; i++)
        {
            diceImageRef.Picture = diceAnimImagesRefList[i];
            yield return Wait.For(delay);
        }

        diceImageRef.Picture = DiceImagesList[imageNum];
    }
}
