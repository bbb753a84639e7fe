using System.Globalization;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Replay;

/// <summary>
/// Plays a watched match on the board: the steps between decisions on the board's clock, as in a match of this
/// computer's own, and each recorded decision after a short wait, as its person made it. Presses play nothing.
/// Space (or PLAY/PAUSE) stops and starts it, F (or ×1/×4) sets the pace, the arrow keys (or the turn buttons)
/// put the board at the previous or the next turn's start. Pausing stops the game's clock, so nothing moves; ×4
/// plays four frames for each, as the FASTER setting does, whatever the setting.
/// </summary>
public sealed class ReplayDriver(Watching watch, Match match, MatchTally tally, TurnWaits waits) : ClockDriver(match, waits, tally)
{
    private const double DecisionWait = 0.6;
    private const int FastSpeed = 4;
    private double waitingSince = -1;

    public Image PauseFace { get; set; } = null!;

    public Image SpeedFace { get; set; } = null!;

    public TextLabel Progress { get; set; } = null!;

    /// <summary>PAUSE and PLAY (what a press does); ×1 and ×4 (the pace it plays at).</summary>
    public Picture[] PauseFaces { get; set; } = [];

    public Picture[] SpeedFaces { get; set; } = [];

    public Watching Watch => watch;

    public override bool Midway => true;

    public override bool Plays(Colour? c) => false;

    /// <summary>Watching takes its own time, at its own pace: not the match's.</summary>
    public override bool TimesPlay => false;

    public override bool TakesDice => false;

    /// <summary>Nothing is lost by leaving a match being watched.</summary>
    public override bool AsksBeforeLeaving => false;

    public override void Pressed(Decision d)
    {
    }

    public override void Loaded()
    {
        // Otherwise the arrows would walk the focus ring and Space press the button in focus.
        Owner.Scene.Focus.LeaveAlone(Key.Space, Key.Left, Key.Right);
        ShowPace();
        base.Loaded();
    }

    /// <summary>The watched match's pace gives way to the player's own.</summary>
    public override void Leaving()
    {
        App.Clock.Paused = false;
        Game.Settings.Reapply();
    }

    public override void Tick()
    {
        if (App.Input.WasPressed(Key.Space))
        {
            TogglePause();
        }

        if (App.Input.WasPressed(Key.F))
        {
            ToggleSpeed();
        }

        if (App.Input.WasPressed(Key.Left))
        {
            PreviousTurn();
        }

        if (App.Input.WasPressed(Key.Right))
        {
            NextTurn();
        }

        var m = Match;
        var done = m.Decisions.Count;
        Progress.Text = string.Create(CultureInfo.InvariantCulture, $"WATCHING · {done} OF {watch.Record.Decisions.Count}");
        if (!m.AwaitsDecision || done >= watch.Record.Decisions.Count)
        {
            waitingSince = -1;
            return;
        }

        if (waitingSince < 0)
        {
            waitingSince = App.Clock.Time;
        }

        if (App.Clock.Time - waitingSince >= DecisionWait)
        {
            waitingSince = -1;
            Decide(watch.Record.Decisions[done]);
        }
    }

    public void TogglePause()
    {
        watch.Paused = !watch.Paused;
        ShowPace();
    }

    public void ToggleSpeed()
    {
        watch.Fast = !watch.Fast;
        ShowPace();
    }

    /// <summary>The start of the turn under way, or of the one before when the board stands at a turn's start.</summary>
    public void PreviousTurn()
    {
        var done = Match.Decisions.Count;
        var starts = watch.TurnStarts;
        var at = 0;
        for (var i = 0; i < starts.Count && starts[i] < done; i++)
        {
            at = starts[i];
        }

        Jump(at);
    }

    public void NextTurn()
    {
        var done = Match.Decisions.Count;
        foreach (var start in watch.TurnStarts)
        {
            if (start > done)
            {
                Jump(start);
                return;
            }
        }
    }

    private void Jump(int decisions)
    {
        SoundManagerButton();
        App.LoadScene(BoardScene.Kind, BoardRequest.Resume(watch.ShowFrom(decisions)) with { Waits = Waits });
    }

    private void SoundManagerButton() => Game.Sounds.Button?.Play();

    private void ShowPace()
    {
        App.Clock.Paused = watch.Paused;
        App.Speed = watch.Fast ? FastSpeed : 1;
        PauseFace.Picture = PauseFaces[watch.Paused ? 1 : 0];
        SpeedFace.Picture = SpeedFaces[watch.Fast ? 1 : 0];
    }
}
