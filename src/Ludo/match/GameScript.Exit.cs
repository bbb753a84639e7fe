using Ludo.Sound;

namespace Ludo.Match;

// The exit confirmation. While it is open the next evaluation holds back, so the match comes to rest.
public sealed partial class GameScript
{
    public void ExitMethod()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        confirmScreen.SetActive(true);
        exitOpen = true;
    }

    public void yesMethod()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        App.LoadScene("Main Menu");
    }

    public void noMethod()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        confirmScreen.SetActive(false);
        exitOpen = false;
    }
}
