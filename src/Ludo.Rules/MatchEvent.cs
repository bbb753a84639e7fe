namespace Ludo.Rules;

/// <summary>What a rule did, in the order it did it.</summary>
public enum MatchEventKind
{
    /// <summary>A die was rolled: <see cref="MatchEvent.Value"/> for <see cref="MatchEvent.Turn"/> (null once the match is over).</summary>
    Rolled,

    /// <summary>The roll was evaluated: <see cref="MatchEvent.Outcome"/>, with the movable set in <see cref="Match.Movable"/>.</summary>
    Evaluated,

    /// <summary>A token was taken up to move (pressed or chosen), whether or not it can.</summary>
    TokenTaken,

    /// <summary>A token moved from step <see cref="MatchEvent.From"/> to <see cref="MatchEvent.To"/>, passing path cells From … To − 1.</summary>
    Moved,

    /// <summary>A token taken up could not move; <see cref="MatchEvent.From"/> is its step counter.</summary>
    NoMove,

    /// <summary>A token entered its house and its control is dead for the rest of the match.</summary>
    Housed,

    /// <summary>A finished colour's screen is shown; <see cref="MatchEvent.Value"/> is 1 when the win sound plays.</summary>
    Announced,

    /// <summary>A colour joined the finishing order.</summary>
    Finished,

    /// <summary>A token was sent home by <see cref="MatchEvent.By"/> on the cell named <see cref="MatchEvent.Cell"/>.</summary>
    Captured,

    /// <summary>The match is over; the results follow.</summary>
    Ended,

    /// <summary>The dice went to <see cref="MatchEvent.Turn"/> (null once the match is over); the turn is resolved.</summary>
    HandedOver,

    /// <summary>A diagnostic line of the game's own (<see cref="MatchEvent.Text"/>).</summary>
    Log,
}

/// <summary>How an evaluation ended: the trace's words are <see cref="MatchEvents.Word"/>.</summary>
public enum Outcome
{
    /// <summary>A person picks among the movable tokens.</summary>
    Pick,

    /// <summary>The computer, or the one movable token, moves after a wait.</summary>
    Auto,

    /// <summary>Nothing could move: the turn passed.</summary>
    Pass,

    /// <summary>No colour to evaluate, or no colour to pass to.</summary>
    None,
}

/// <summary>One thing that happened in a match. Only the fields its kind names are set.</summary>
public readonly record struct MatchEvent(
    MatchEventKind Kind,
    Colour? Turn = null,
    Token Token = default,
    Token By = default,
    int Value = 0,
    int From = 0,
    int To = 0,
    string? Cell = null,
    string? Text = null,
    Outcome Outcome = Outcome.None);

public static class MatchEvents
{
    /// <summary>"pick", "auto", "pass" or "none".</summary>
    public static string Word(this Outcome o) => o switch
    {
        Outcome.Pick => "pick",
        Outcome.Auto => "auto",
        Outcome.Pass => "pass",
        _ => "none",
    };

    /// <summary>A colour id, or "NONE" when no colour has the turn.</summary>
    public static string TurnId(Colour? c) => c is { } x ? x.Id() : Colours.None;
}
