using Ludo.Engine;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Match;

// Creation, the start-up that lays the board out for the player count, and the per-frame back-key check.
public sealed partial class GameScript
{
    public GameScript()
    {
        // These three are looked up by name (DiceRoll, the finish step and every move's tween), so the names are fixed.
        NameRoutine("PlayersNotInitialized", PlayersNotInitialized);
        NameRoutine("GameCompletedRoutine", GameCompletedRoutine);
        NameOperation("InitializeDice", InitializeDice);
    }

    public override void Created() => gads?.RequestBanner();

    public override void Loaded()
    {
        App.Clock.VSyncCount = 1;
        App.Clock.TargetFrameRate = 30;
        randomNo = App.Random.CreateMatchGenerator(Environment.TickCount);
        winnersList = [];

        RollImageObjectRef.SetActive(true);
        RollImageObjectRef.Require<Image>().Picture = RollImageRollRef;
        DiceImageObjRef.SetActive(false);

        // Saved before any token is hidden, so tokens of colours not in play keep theirs too.
        foreach (var t in Token.All)
        {
            homePositions[t.Index] = tokenObjects[t.Index].Position;
        }

        foreach (var border in borders)
        {
            border.SetActive(false);
        }

        foreach (var screen in finishScreens)
        {
            screen.SetActive(false);
        }

        LayOut(MainMenuScript.howManyPlayers);
        MatchTrace.Of(App)?.Match(MainMenuScript.howManyPlayers, MainMenuScript.isAIActive, MainMenuScript.AILevel, this);
    }

    public override void Tick()
    {
        if (App.Input.IsHeld(Key.Escape) && !confirmScreen.ActiveSelf)
        {
            ExitMethod();
        }
    }

    private void LayOut(int players)
    {
        var inPlay = Colours.InPlay(players);
        foreach (var c in Colours.All)
        {
            // Red's marker is always shown; the others only for a count that puts them in play.
            diceMarkers[(int)c].SetActive(c == Colour.Red || inPlay.Contains(c));
        }

        if (inPlay.Count == 0)
        {
            return;
        }

        playerTurn = Colour.Red.Id();
        foreach (var c in Colours.All)
        {
            turnFrames[(int)c].SetActive(c == Colour.Red);
            if (!inPlay.Contains(c))
            {
                foreach (var t in Token.OfColour(c))
                {
                    tokenObjects[t.Index].SetActive(false);
                }
            }
        }

        // Only the four-player board starts with the dice on Red's anchor; otherwise the first hand-over places it.
        if (players == 4)
        {
            diceRoll.Position = diceAnchors[(int)Colour.Red].Position;
        }
    }
}
