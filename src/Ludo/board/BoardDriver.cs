using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

/// <summary>
/// Where the decisions of the match on the board come from: this computer (<see cref="LocalDriver"/>), a room's
/// server (<see cref="OnlineDriver"/>) or a record watched again (<see cref="Replay.ReplayDriver"/>). The board's
/// view shows the match from its events; whatever differs between the three is asked of the driver, here.
/// </summary>
public abstract class BoardDriver : Behaviour
{
    protected BoardDriver(Match match, MatchTally? tally = null)
    {
        Match = match;
        Tally = tally ?? new MatchTally();
        match.Happened += Tally.Observe;
    }

    /// <summary>The match the board shows.</summary>
    public Match Match { get; }

    /// <summary>Each colour's rolls so far (those before a resume or a turn watched again included), and its captures.</summary>
    public MatchTally Tally { get; }

    /// <summary>The view showing the match; set by the view when it is made.</summary>
    public BoardPresenter View { get; internal set; } = null!;

    /// <summary>True when the board is to show the match from where it stands, not from its start: a resumed or watched match.</summary>
    public virtual bool Midway => false;

    /// <summary>Whether a press at this computer plays for the colour.</summary>
    public abstract bool Plays(Colour? c);

    /// <summary>Whether the dice takes a press now.</summary>
    public abstract bool TakesDice { get; }

    /// <summary>A press at this computer on the dice or on a token: the decision it would be.</summary>
    public abstract void Pressed(Decision d);

    /// <summary>The walking token has arrived: the view's walk over the cells of a move has ended.</summary>
    public virtual void Arrived()
    {
    }

    /// <summary>Whether leaving asks first; false when nothing is lost by leaving.</summary>
    public virtual bool AsksBeforeLeaving => true;

    /// <summary>
    /// Whether this computer plays the match on its own clock, so that the rest of it may be played at once once no
    /// person is left in it (FINISH).
    /// </summary>
    public virtual bool MayFinishAtOnce => false;

    /// <summary>PLAY AGAIN handled by the driver itself (a room's rematch): true when the board stays.</summary>
    public virtual bool PlayAgain() => false;

    /// <summary>Called once as the board is left for another scene.</summary>
    public virtual void Leaving()
    {
    }

    /// <summary>Whether the board's time is the match's time played (not a match being watched again).</summary>
    public virtual bool TimesPlay => true;

    /// <summary>The computer's waits, which a match played again keeps.</summary>
    public virtual TurnWaits Waits => TurnWaits.Standard;

    /// <summary>Why the board is left by itself (a room's server went away), told on the menu; null when the player left.</summary>
    public string? Parting { get; protected set; }

    /// <summary>The run's game (its settings, files, sounds): the view's.</summary>
    protected Game Game => View.Game;

    /// <summary>The seat's label on its panel: "YOU", "COMPUTER" or the colour's name.</summary>
    public virtual string SeatLabel(Colour c) => SeatLabel(Match.Setup, c);

    /// <summary>The line under the seat's label (a computer's level); null for none.</summary>
    public virtual string? SeatLine(Colour c) => Match.Setup.Seated
        ? Match.Setup.IsComputer(c) ? Match.Setup.LevelOf(c).Word() : null
        : BoardScene.SeatLevel(c, Match.Setup.VsComputer, Match.Setup.Level);

    /// <summary>
    /// A seat of a match on this computer: its person's name when one was given; else, seated colour by colour,
    /// "YOU" for the one person at the table, "COMPUTER" for the computer and the colour's name for each of
    /// several people; the common modes as they always were.
    /// </summary>
    public static string SeatLabel(MatchSetup setup, Colour c)
    {
        if (!setup.IsComputer(c) && setup.NameOf(c) is { } name)
        {
            return name;
        }

        if (!setup.Seated)
        {
            return BoardScene.SeatLabel(c, setup.VsComputer);
        }

        return setup.IsComputer(c) ? "COMPUTER"
            : setup.InPlay.Count(o => !setup.IsComputer(o)) == 1 ? "YOU"
            : c.Name().ToUpperInvariant();
    }

    /// <summary>The roll prompt while the colour is to roll.</summary>
    public virtual Picture Prompt(Colour c) => Match.Setup.VsComputer && Match.Setup.IsComputer(c) ? BoardPictures.ComputerPrompt : BoardPictures.RollPrompt;
}
