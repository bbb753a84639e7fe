using Ludo.History;
using Ludo.Resume;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

// Keeping the match after every decision, putting the board back where a saved match stands, and the history at the end.
public sealed partial class BoardPresenter
{
    private SaveFile? saves;
    private double playedFrom;
    private string? matchId;

    /// <summary>The name the match is kept under, in its save and in the history.</summary>
    public string? MatchId => matchId;

    /// <summary>A new match replaces the saved one at once (the menu asked first); a resumed one is saved already.</summary>
    private void StartSaving(SavedMatch? resumed)
    {
        saves = Watch is null && Room is null ? game.Saves : null;
        playedFrom = App.Clock.Time;
        matchId = resumed?.Record.Id ?? MatchRecord.NewId();
        if (resumed is null || resumed.Record.Id is null)
        {
            saves?.Save(Kept());
        }
    }

    private MatchRecord Kept() => MatchRecord.Of(Match) with { Id = matchId };

    private void SaveDecisions() => saves?.Save(Kept());

    /// <summary>The next decision of a match being watched, as its person made it.</summary>
    public bool PlayRecorded(Decision d) => Watch is not null && (d.IsPick ? !TokenMoving && Match.Pick(d.Token) : Match.Decide(d));

    /// <summary>The match is over: nothing is left to resume, and the history keeps it.</summary>
    private void Finished()
    {
        // A room's match is not this computer's to keep: without the server's seed it could not be played again.
        if (Watch is not null || Room is not null)
        {
            return;
        }

        // The save hands the match to the history once it is safe in a file of its own: see SaveFile.
        saves?.Finish(new FinishedMatch(Kept(), DateTime.UtcNow, App.Clock.Time - playedFrom));
    }

    /// <summary>
    /// Shows a match played again from its record: every token on its step, the finish screens, the turn, and
    /// either the dice on offer (the computer's roll after its wait) or the roll made with its pick pending.
    /// </summary>
    private void ShowResumed()
    {
        var m = Match;
        foreach (var colour in setup.InPlay)
        {
            var path = BoardGeometry.Path(colour);
            foreach (var t in Token.OfColour(colour))
            {
                var steps = m.StepsOf(t);
                views.Tokens[t.Index].Position = steps == 0 ? homePositions[t.Index] : views.Cells[path[steps - 1].Cell.Id].Position;
                views.TokenButtons[t.Index].Enabled = steps < Match.PathLength;
            }
        }

        foreach (var c in Colours.All)
        {
            views.FinishScreens[(int)c].SetActive(m.IsAnnounced(c));
        }

        ShowTurn(m.Turn);
        if (m.PickOffered && m.Turn is { } turn)
        {
            views.RollPrompt.SetActive(false);
            views.DiceFace.Require<Engine.Image>().Picture = views.Faces[m.Roll - 1];
            views.DiceFace.SetActive(true);
            views.DiceButton.Interactable = false;
            ShowMovable(turn, pick: true);
        }
        else
        {
            OfferDice();
        }

        Trace?.State(m);
    }
}
