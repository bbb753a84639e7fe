using Ludo.History;
using Ludo.Resume;
using Ludo.Rules;

namespace Ludo.Board;

/// <summary>Makes the board's match; tests replace it to script the dice.</summary>
public sealed class MatchMaker
{
    public Func<MatchSetup, int, Match> Create { get; set; } = static (setup, seed) => new Match(setup, seed);
}

/// <summary>
/// A match of this computer's own: people's presses and the computer's choices, on the board's clock. It keeps
/// the match after every decision, so it can be resumed, and hands it to the history once it is over.
/// </summary>
public sealed class LocalDriver : ClockDriver
{
    private readonly SavedMatch? resumed;
    private SaveFile? saves;
    private double playedFrom;
    private string? matchId;

    /// <summary>A new match.</summary>
    public LocalDriver(Match match, TurnWaits waits)
        : base(match, waits, null)
    {
    }

    /// <summary>A kept match, played on from where it was left.</summary>
    public LocalDriver(SavedMatch resumed, TurnWaits waits)
        : base(resumed.Match, waits, resumed.Tally) => this.resumed = resumed;

    public override bool Midway => resumed is not null;

    /// <summary>The name the match is kept under, in its save and in the history.</summary>
    public string? MatchId => matchId;

    /// <summary>Presses play every person's colour; the dice takes one whenever the match offers it.</summary>
    public override bool Plays(Colour? c) => c is { } x && !Match.Setup.IsComputer(x);

    public override bool TakesDice => Match.DiceOffered;

    public override bool MayFinishAtOnce => true;

    public override void Loaded()
    {
        StartSaving();
        base.Loaded();
    }

    public override void Pressed(Decision d)
    {
        if (Decide(d))
        {
            saves?.Save(Kept());
        }
    }

    /// <summary>A new match replaces the saved one at once (the menu asked first); a resumed one is saved already.</summary>
    private void StartSaving()
    {
        saves = Game.Saves;
        playedFrom = App.Clock.Time;
        matchId = resumed?.Record.Id ?? MatchRecord.NewId();
        if (resumed is null || resumed.Record.Id is null)
        {
            saves?.Save(Kept());
        }
    }

    private MatchRecord Kept() => MatchRecord.Of(Match) with { Id = matchId };

    /// <summary>Nothing is left to resume, and the history keeps the match.</summary>
    protected override void Ended() =>

        // The save hands the match to the history once it is safe in a file of its own: see SaveFile.
        saves?.Finish(new FinishedMatch(Kept(), DateTime.UtcNow, App.Clock.Time - playedFrom));
}
