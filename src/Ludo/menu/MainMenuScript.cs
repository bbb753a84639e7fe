using Ludo.Engine;
using Ludo.Sound;

namespace Ludo.Menu;

/// <summary>The menu controller: mode screen, player-count screens, difficulty.</summary>
public sealed partial class MainMenuScript : Behaviour
{
    private const string BoardSceneName = "Ludo";

    /// <summary>
    /// The seats of the six player-count buttons, in the order two_player … four_player_AI. A null count of
    /// computer seats (vs friends) leaves <see cref="howManyAIPlayers"/> as it was.
    /// </summary>
    private static readonly (int Players, int? ComputerSeats)[] Seats =
    [
        (2, null), (3, null), (4, null),
        (2, 1), (3, 2), (4, 3),
    ];

    public SceneObject gameSelectionCotainer = null!;
    public SceneObject friendsPlayerSelectionContainer = null!;
    public SceneObject aiPlayerSelectionContainer = null!;
    public SceneObject quitObjRef = null!;
    public SceneObject backObjRef = null!;

    private bool vsFriendsvsAISelected;

    /// <summary>Runs the start sequence each time the menu scene loads, the return from a match included.</summary>
    public override void Loaded()
    {
        gameSelectionCotainer.SetActive(true);
        aiPlayerSelectionContainer.SetActive(false);
        friendsPlayerSelectionContainer.SetActive(false);

        // Only the first start of an app run resets the easy face before the stored level is applied.
        if (OnLaunch)
        {
            easyImage.Picture = easyNImage;
        }

        getorSetAILevel(true);
        OnLaunch = false;
        quitObjRef.SetActive(true);
        backObjRef.SetActive(false);
    }

    /// <summary>The back key returns from a player-count screen; on the mode screen it does nothing.</summary>
    public override void Tick()
    {
        if (App.Input.IsHeld(Key.Escape) && vsFriendsvsAISelected)
        {
            BackButtonHit();
        }
    }

    public void vsFriendsSelect() => ShowPlayerCountScreen(friendsPlayerSelectionContainer, aiPlayerSelectionContainer);

    public void vsAISelect() => ShowPlayerCountScreen(aiPlayerSelectionContainer, friendsPlayerSelectionContainer);

    public void BackButtonHit()
    {
        PlayButtonSound();
        friendsPlayerSelectionContainer.SetActive(false);
        aiPlayerSelectionContainer.SetActive(false);
        gameSelectionCotainer.SetActive(true);
        vsFriendsvsAISelected = false;
        quitObjRef.SetActive(true);
        backObjRef.SetActive(false);
    }

    public void quit()
    {
        PlayButtonSound();
        App.Quit();
    }

    public void two_player() => StartMatch(0);

    public void three_player() => StartMatch(1);

    public void four_player() => StartMatch(2);

    public void two_player_AI() => StartMatch(3);

    public void three_player_AI() => StartMatch(4);

    public void four_player_AI() => StartMatch(5);

    private static void PlayButtonSound() => SoundManagerScript.buttonAudioSource?.Play();

    private void ShowPlayerCountScreen(SceneObject shown, SceneObject other)
    {
        PlayButtonSound();
        gameSelectionCotainer.SetActive(false);
        other.SetActive(false);
        shown.SetActive(true);
        vsFriendsvsAISelected = true;
        quitObjRef.SetActive(false);
        backObjRef.SetActive(true);
    }

    private void StartMatch(int row)
    {
        PlayButtonSound();
        var (players, computerSeats) = Seats[row];
        howManyPlayers = players;
        if (computerSeats is { } seats)
        {
            howManyAIPlayers = seats;
        }

        isAIActive = computerSeats is not null;
        App.LoadScene(BoardSceneName);
    }
}
