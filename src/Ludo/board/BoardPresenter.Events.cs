/*
 * Turns each event of the match into what the board shows and plays, and into trace entries when a
 * trace is attached. Show is the handler on the match's Happened event and passes each kind to its
 * own step, while the rules' state stays with the match. Dice and walks only start here and run on
 * over later frames, with a walk's end reported to the driver. CatchUp takes Show off the event
 * while it steps and then redraws the board from the match's state, so a lasting change made here
 * needs its counterpart in ShowMidway and ShowResumed.
 */
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Board;

// What each event of the match looks and sounds like.
public sealed partial class BoardPresenter
{
    private void Show(MatchEvent e)
    {
        switch (e.Kind)
        {
            case MatchEventKind.Rolled:
                OnRolled(e);
                break;
            case MatchEventKind.Evaluated:
                OnEvaluated(e);
                break;
            case MatchEventKind.TokenTaken:
                OnTokenTaken(e.Token);
                break;
            case MatchEventKind.Moved:
                Trace?.Move(e.Token, e.From, e.To);
                // From and To count steps, and path[0] is step 1: a move from 3 to 5 enters
                // path[3] and path[4]. The walk needs at least one cell and has room for six.
                StartWalk(new Walk(e.Token, e.From, e.To));
                break;
            case MatchEventKind.NoMove:
                Trace?.NoMove(e.Token, e.From);
                break;
            case MatchEventKind.Housed:
                // Enabled, not Interactable, because ShowMovable and ShowTurn keep rewriting
                // Interactable; this one lasts through later turns.
                views.TokenButtons[e.Token.Index].Enabled = false;
                break;
            case MatchEventKind.Announced:
                OnAnnounced(e);
                break;
            case MatchEventKind.Finished:
                Trace?.Finish(e.Turn!.Value.Id());
                break;
            case MatchEventKind.Captured:
                OnCaptured(e);
                break;
            case MatchEventKind.HandedOver:
                OnHandedOver(e.Turn);
                break;
            case MatchEventKind.Log:
                App.Log.Write(e.Text!);
                break;
        }
    }

    private void OnRolled(in MatchEvent e)
    {
        views.Sounds.Dice?.Play();
        views.DiceButton.Interactable = false;
        Trace?.Roll(MatchEvents.TurnId(e.Turn), e.Value);
        views.RollPrompt.SetActive(false);
        StartRoutine(AnimateDice(e.Value));
    }

    private void OnEvaluated(in MatchEvent e)
    {
        var m = Match;
        // Without a turn no ring changes, but the evaluation is still traced.
        if (e.Turn is { } c)
        {
            ShowMovable(c, e.Outcome == Outcome.Pick);
        }

        Trace?.Evaluate(MatchEvents.TurnId(e.Turn), e.Value, m.Movable, e.Outcome.Word());
    }

    private void OnTokenTaken(Token token)
    {
        views.Sounds.Player?.Play();
        // The whole colour goes dark, not just the chosen token, so no second pick can be pressed
        // for the same roll.
        foreach (var t in Token.OfColour(token.Colour))
        {
            views.Borders[t.Index].SetActive(false);
            views.TokenButtons[t.Index].Interactable = false;
        }
    }

    private void OnAnnounced(in MatchEvent e)
    {
        // A value of 0 shows the finish screen without the win sound.
        if (e.Value != 0)
        {
            views.Sounds.Win?.Play();
        }

        views.FinishScreens[(int)e.Turn!.Value].SetActive(true);
    }

    private void OnCaptured(in MatchEvent e)
    {
        views.Sounds.Dismissal?.Play();
        views.Tokens[e.Token.Index].Position = homePositions[e.Token.Index];
        Trace?.Capture(e.Token, e.By, e.Cell!);
    }

    private void OnHandedOver(Colour? turn)
    {
        ShowTurn(turn);
        Trace?.Handover(MatchEvents.TurnId(turn));
        // ShowTurn leaves the dice button's own state alone, so it is refreshed separately, once
        // the turn is shown.
        RefreshDice();
        Trace?.State(Match);
    }

    /// <summary>The rings of the colour's movable tokens; the match's first roll leaves the tokens' own buttons live for a pick, later picks go through the rings.</summary>
    private void ShowMovable(Colour c, bool pick)
    {
        var m = Match;
        var buttonsLive = pick && m.LastRolled != c && Plays(c);
        // The rings go to the colour MoverFor names, which need not be the one that rolled.
        foreach (var t in Token.OfColour(m.MoverFor(c)))
        {
            var movable = m.IsMovable(t);
            views.Borders[t.Index].SetActive(movable);
            views.TokenButtons[t.Index].Interactable = movable && buttonsLive;
        }
    }

    /// <summary>The dice, its prompt and the turn frame at the colour whose turn it is; no token ringed.</summary>
    private void ShowTurn(Colour? turn)
    {
        TurnShown = turn;
        views.RollPrompt.SetActive(true);
        views.DiceFace.SetActive(false);
        if (turn is { } s)
        {
            views.RollPrompt.Require<Image>().Picture = views.SeatPrompts[(int)s];
        }

        var inPlay = Setup.InPlay;
        // With no turn, or a colour not in play, the dice and the turn frames stay where they
        // were.
        if (turn is { } c && inPlay.Contains(c))
        {
            views.Dice.Position = views.DiceAnchors[(int)c].Position;
            foreach (var f in Colours.All)
            {
                views.TurnFrames[(int)f].SetActive(f == c);
            }
        }

        foreach (var colour in inPlay)
        {
            foreach (var t in Token.OfColour(colour))
            {
                views.TokenButtons[t.Index].Interactable = false;
                views.Borders[t.Index].SetActive(false);
            }
        }
    }
}
