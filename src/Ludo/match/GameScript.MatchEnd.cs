using Ludo.Engine;
using Ludo.Results;
using Ludo.Sound;

namespace Ludo.Match;

// The end of the match: the results panel after a short pause, and its replay and menu buttons.
public sealed partial class GameScript
{
    private const double ResultsDelay = 1.5;

    private IEnumerator<Wait> GameCompletedRoutine()
    {
        yield return Wait.For(ResultsDelay);
        gameCompletedScreen.Require<WinnerManager>().setWinners(WinnersList);
        gameCompletedScreen.SetActive(true);
    }

    public void yesGameCompleted()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        App.LoadScene("Ludo");
    }

    public void noGameCompleted()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        App.LoadScene("Main Menu");
    }
}
