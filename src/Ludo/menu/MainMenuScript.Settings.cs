using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Menu;

/// <summary>The static match settings, kept for one app run (they survive scene loads).</summary>
public sealed class MatchSettings
{
    public int AILevel = 5;
    public int howManyPlayers;
    public int howManyAIPlayers;
    public bool isAIActive;
    public float aiRollDiceWaitTime = 0.5f;
    public float aiMovePlayerCoinWaitTime = 0.5f;
    public bool OnLaunch = true;

    /// <summary>Each colour's player when a tool seats them one by one; the menu leaves it unset.</summary>
    public Seats? Seats;
}

public sealed partial class MainMenuScript
{
    private static MatchSettings Settings => AppRun.Current.State<MatchSettings>();

    /// <summary>1 easy, 5 medium, 10 hard.</summary>
    public static int AILevel { get => Settings.AILevel; set => Settings.AILevel = value; }

    public static int howManyPlayers { get => Settings.howManyPlayers; set => Settings.howManyPlayers = value; }

    public static int howManyAIPlayers { get => Settings.howManyAIPlayers; set => Settings.howManyAIPlayers = value; }

    public static bool isAIActive { get => Settings.isAIActive; set => Settings.isAIActive = value; }

    public static float aiRollDiceWaitTime { get => Settings.aiRollDiceWaitTime; set => Settings.aiRollDiceWaitTime = value; }

    public static float aiMovePlayerCoinWaitTime { get => Settings.aiMovePlayerCoinWaitTime; set => Settings.aiMovePlayerCoinWaitTime = value; }

    /// <summary>Seats of their own for every colour (simulate's `--seats`); null for the seating the mode gives.</summary>
    public static Seats? SeatedColours { get => Settings.Seats; set => Settings.Seats = value; }

    private static bool OnLaunch { get => Settings.OnLaunch; set => Settings.OnLaunch = value; }
}
