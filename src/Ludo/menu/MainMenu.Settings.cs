using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Menu;

/// <summary>The menu's choices for the next match, kept for one app run (they survive scene loads).</summary>
public sealed class MatchSettings
{
    /// <summary>1 easy, 5 medium, 10 hard.</summary>
    public int Level { get; set; } = 5;

    public int Players { get; set; }

    /// <summary>How many seats the computer took at the last choice against it; a choice between friends leaves it.</summary>
    public int ComputerSeats { get; set; }

    public bool VsComputer { get; set; }

    /// <summary>Seconds the computer waits before it rolls.</summary>
    public float ComputerRollWait { get; set; } = 0.5f;

    /// <summary>Seconds before a move made without a person's pick.</summary>
    public float ComputerMoveWait { get; set; } = 0.5f;

    public bool OnLaunch { get; set; } = true;

    /// <summary>Each colour's player when a tool seats them one by one (simulate's `--seats`); the menu leaves it unset.</summary>
    public Seats? Seats { get; set; }
}

public sealed partial class MainMenu
{
    /// <summary>The current app run's choices.</summary>
    public static MatchSettings Choices => AppRun.Current.State<MatchSettings>();
}
