namespace Ludo.Rules;

/// <summary>What comes next in a match: a step the game takes by itself after its wait, or a person's decision.</summary>
public enum TurnStepKind
{
    /// <summary>Nothing more: the results are shown, or no rule acts again.</summary>
    None,

    /// <summary>A person decides: the dice is offered to them, or a pick among the movable tokens.</summary>
    Person,

    /// <summary>The roll is evaluated (<see cref="Match.EvaluateRoll"/>); the exit dialog holds this wait.</summary>
    Evaluate,

    /// <summary>The computer rolls (<see cref="Match.RollDice"/>).</summary>
    ComputerRoll,

    /// <summary>The computer's choice, or the one token that can move, moves (<see cref="Match.MoveAutomatically()"/>).</summary>
    AutoMove,

    /// <summary>The walking token arrives and the turn is resolved (<see cref="Match.CompleteMove"/>).</summary>
    CompleteWalk,

    /// <summary>The match is over and its results are shown.</summary>
    ShowResults,
}

/// <summary>
/// The next step and how long, in game seconds, the game waits before it. A <see cref="Held"/> wait starts again
/// while a hold (the exit dialog) was on as it began, so the step comes one wait after a wait that began free.
/// </summary>
public readonly record struct TurnStep(TurnStepKind Kind, double Wait, bool Held = false)
{
    public static TurnStep Nothing => new(TurnStepKind.None, 0);

    /// <summary>True for a step the game takes by itself once its wait is over.</summary>
    public bool Timed => Kind is not (TurnStepKind.None or TurnStepKind.Person);
}

/// <summary>The computer's two waits, in game seconds: before its roll, and before an automatic move.</summary>
public readonly record struct TurnWaits(double Roll, double Move)
{
    public static TurnWaits Standard => new(TurnSchedule.ComputerWait, TurnSchedule.ComputerWait);
}

/// <summary>
/// The flow of a turn, once: for a match's state, which step comes next and after how long. The turn runs
/// roll → (1 s) evaluation → a person's pick, or (0.5 s) the automatic move, or the pass → the walk (its time
/// from the cells it passes) → finishing, captures, hand-over → (0.5 s) the computer's roll, or a person's; once
/// the match is over, the results 1.5 s later. The board, a room's server and the headless tools each drive it
/// with their own clock (the server's runs at game time × its pace); none keeps the order or the waits itself.
/// </summary>
public sealed class TurnSchedule(Match match, TurnWaits waits)
{
    /// <summary>Before every evaluation of a roll; held while the exit dialog is open.</summary>
    public const double EvaluationWait = 1.0;

    /// <summary>Before the computer's roll and before an automatic move.</summary>
    public const double ComputerWait = 0.5;

    /// <summary>From the end of the match to its results.</summary>
    public const double ResultsWait = 1.5;

    /// <summary>A walking token's speed, board units a second: a walk lasts its curve's length over it (<see cref="Walk.Duration"/>).</summary>
    public const float WalkSpeed = 125f;

    /// <summary>Each of the dice's tumbling frames; they end within the evaluation wait.</summary>
    public const double DiceFrameTime = 0.08;

    public const int DiceFrames = 8;

    public TurnSchedule(Match match)
        : this(match, TurnWaits.Standard)
    {
    }

    public Match Match => match;

    public TurnWaits Waits => waits;

    private Task<Token>? thought;

    /// <summary>True once the results of the finished match are shown: the schedule has nothing more.</summary>
    public bool ResultsShown { get; private set; }

    /// <summary>The next step for the match as it stands, and its wait.</summary>
    public TurnStep Next()
    {
        var kind = KindOf(match);
        return kind switch
        {
            TurnStepKind.Evaluate => new TurnStep(kind, EvaluationWait, Held: true),
            TurnStepKind.ComputerRoll => new TurnStep(kind, waits.Roll),
            TurnStepKind.AutoMove => new TurnStep(kind, waits.Move),
            TurnStepKind.CompleteWalk => new TurnStep(kind, match.Walking is { } w ? w.Duration : 0),
            TurnStepKind.ShowResults when !ResultsShown => new TurnStep(kind, ResultsWait),
            TurnStepKind.Person => new TurnStep(kind, 0),
            _ => TurnStep.Nothing,
        };
    }

    /// <summary>
    /// The wait before the next step begins: a computer's move that takes thought (EXPERT's) is thought out now, off
    /// the caller's thread, and played when the wait is over; the other levels choose as the move is due.
    /// </summary>
    public void WaitBegins() => thought = KindOf(match) == TurnStepKind.AutoMove ? match.ChooseAhead() : null;

    /// <summary>Takes the next step now, its wait being over; false when it is a person's or there is none.</summary>
    public bool Take()
    {
        var kind = Next().Kind;
        var ahead = thought;
        thought = null;
        if (kind == TurnStepKind.ShowResults)
        {
            ResultsShown = true;
            return true;
        }

        return (kind == TurnStepKind.AutoMove && ahead is not null && match.MoveAutomatically(ahead.Result)) || TakeRule(match, kind);
    }

    /// <summary>
    /// The step order: the results once the match is over; the evaluation after a roll; the automatic move; the
    /// walk's arrival; the computer's roll; else a person's decision, or nothing.
    /// </summary>
    public static TurnStepKind KindOf(Match m)
    {
        if (m.Over)
        {
            return TurnStepKind.ShowResults;
        }

        return m.Phase switch
        {
            MatchPhase.Rolled => TurnStepKind.Evaluate,
            MatchPhase.AwaitingAutoMove => TurnStepKind.AutoMove,
            MatchPhase.Moving => TurnStepKind.CompleteWalk,
            MatchPhase.AwaitingRoll when m.ComputerRolling => TurnStepKind.ComputerRoll,
            _ when m.AwaitsDecision => TurnStepKind.Person,
            _ => TurnStepKind.None,
        };
    }

    /// <summary>Takes the next step that is the match's own (not the results, not a person's); false when there is none.</summary>
    public static bool TakeRuleStep(Match m) => TakeRule(m, KindOf(m));

    private static bool TakeRule(Match m, TurnStepKind kind) => kind switch
    {
        TurnStepKind.Evaluate => m.EvaluateRoll(),
        TurnStepKind.ComputerRoll => m.RollDice(),
        TurnStepKind.AutoMove => m.MoveAutomatically(),
        TurnStepKind.CompleteWalk => m.CompleteMove(),
        _ => false,
    };
}
