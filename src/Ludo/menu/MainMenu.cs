using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Menu;

/// <summary>The menu controller: mode screen, player-count screens, difficulty. It hands the board a request for the match chosen.</summary>
public sealed partial class MainMenu(Game game, MenuRequest request) : Behaviour
{
    /// <summary>The level the next match against the computer is played at.</summary>
    public Level Level { get; private set; } = request.Level;

    /// <summary>Why the last room ended, when it ended by itself; null otherwise.</summary>
    public string? Parting => request.Parting;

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
        if (request.AtLaunch)
        {
            LevelFaces[0].Picture = LevelPictures[0];
        }

        RestoreLevel();
        if (!seatsStarted)
        {
            SeatComputersAt(Level);
        }

        RestoreNames();

        QuitButton.SetActive(true);
        BackButton.SetActive(false);
        FindSaved();
    }

    /// <summary>The back key returns from a player-count screen; on the mode screen it does nothing.</summary>
    public override void Tick()
    {
        if (TickResume())
        {
            return;
        }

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

    /// <summary>A player-count button: the screen's seat plan for the colours of that count (by default, against the computer, every seat but Red's at the chosen level).</summary>
    public void StartMatch(int players, bool vsComputer)
    {
        if (AskBeforeReplacing(players, vsComputer))
        {
            return;
        }

        PlayButtonSound();
        RememberNames(vsComputer);
        var setup = game.Options.Seats is { } seats ? new MatchSetup(players, vsComputer, Level) { Seats = seats } : PlannedSetup(players, vsComputer);
        var house = (game.Options.HouseRules ?? game.Settings.HouseRules).For(players);
        App.LoadScene(BoardScene.Kind, new BoardRequest(setup with { Names = TypedNames(vsComputer), HouseRules = house }));
    }

    private void PlayButtonSound() => game.Sounds.Button?.Play();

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
