using Ludo.Engine;
using Ludo.Sound;

namespace Ludo.Menu;

/// <summary>The menu controller: mode screen, player-count screens, difficulty.</summary>
public sealed partial class MainMenu : Behaviour
{
    private const string BoardSceneName = "Ludo";

    public SceneObject ModeScreen { get; set; } = null!;

    public SceneObject FriendsScreen { get; set; } = null!;

    public SceneObject ComputerScreen { get; set; } = null!;

    public SceneObject QuitButton { get; set; } = null!;

    public SceneObject BackButton { get; set; } = null!;

    private bool onCountScreen;

    /// <summary>Runs the start sequence each time the menu scene loads, the return from a match included.</summary>
    public override void Loaded()
    {
        ModeScreen.SetActive(true);
        ComputerScreen.SetActive(false);
        FriendsScreen.SetActive(false);

        // Only the first start of an app run resets the easy face before the stored level is applied.
        var choices = Choices;
        if (choices.OnLaunch)
        {
            LevelFaces[0].Picture = LevelPictures[0];
        }

        RestoreLevel();
        choices.OnLaunch = false;
        QuitButton.SetActive(true);
        BackButton.SetActive(false);
    }

    /// <summary>The back key returns from a player-count screen; on the mode screen it does nothing.</summary>
    public override void Tick()
    {
        if (App.Input.IsHeld(Key.Escape) && onCountScreen)
        {
            Back();
        }
    }

    public void ShowFriendsScreen() => ShowCountScreen(FriendsScreen, ComputerScreen);

    public void ShowComputerScreen() => ShowCountScreen(ComputerScreen, FriendsScreen);

    public void Back()
    {
        PlayButtonSound();
        FriendsScreen.SetActive(false);
        ComputerScreen.SetActive(false);
        ModeScreen.SetActive(true);
        onCountScreen = false;
        QuitButton.SetActive(true);
        BackButton.SetActive(false);
    }

    public void Quit()
    {
        PlayButtonSound();
        App.Quit();
    }

    /// <summary>A player-count button: against the computer it takes every seat but Red's; between friends the computer's count is left as it was.</summary>
    public void StartMatch(int players, bool vsComputer)
    {
        PlayButtonSound();
        var choices = Choices;
        choices.Players = players;
        if (vsComputer)
        {
            choices.ComputerSeats = players - 1;
        }

        choices.VsComputer = vsComputer;
        App.LoadScene(BoardSceneName);
    }

    private static void PlayButtonSound() => SoundManager.Channels.Button?.Play();

    private void ShowCountScreen(SceneObject shown, SceneObject other)
    {
        PlayButtonSound();
        ModeScreen.SetActive(false);
        other.SetActive(false);
        shown.SetActive(true);
        onCountScreen = true;
        QuitButton.SetActive(false);
        BackButton.SetActive(true);
    }
}
