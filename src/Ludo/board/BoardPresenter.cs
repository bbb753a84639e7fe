using Ludo.Engine;
using Ludo.Resume;
using Ludo.Rooms;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Tools;

namespace Ludo.Board;

/// <summary>Makes the board's match; tests replace it to script the dice.</summary>
public sealed class MatchMaker
{
    public Func<MatchSetup, int, Match> Create { get; set; } = static (setup, seed) => new Match(setup, seed);
}

/// <summary>
/// The board scene's controller: it drives the match through its waits (the roll, the evaluation, the computer's
/// moves, the tweens, the results) and shows what the match says happened. Presses become decisions; nothing it
/// shows is read back as a rule.
/// </summary>
public sealed partial class BoardPresenter(BoardRequest request, BoardViews views, Game game) : Behaviour
{
    private readonly MatchSetup setup = request.Setup;
    private readonly ComputerWaits waits = request.Waits;

    private const double EvaluationWait = 1.0;
    private const double ResultsDelay = 1.5;

    private Match? match;

    public MatchSetup Setup => setup;

    public Game Game => game;

    public BoardViews Views => views;

    /// <summary>The match on the board (from the board's load).</summary>
    public Match Match => match ?? throw new InvalidOperationException("the board has not loaded");

    /// <summary>The finishing order so far; empty before the board has loaded.</summary>
    public IReadOnlyList<Colour> Winners => match?.Winners ?? [];

    /// <summary>Each colour's rolls so far (a resumed match's included), and its captures.</summary>
    public MatchTally Tally { get; private set; } = new();

    /// <summary>Set when the match is being watched again: presses do nothing and nothing is saved or kept.</summary>
    public Replay.Watching? Watch { get; private set; }

    /// <summary>
    /// Set when the board presents an online room's match: the server takes every step and the board follows its
    /// events; presses play only this computer's seat and go to the server; nothing is saved or kept.
    /// </summary>
    public RoomFollower? Room { get; init; }

    /// <summary>True while the exit dialog is open: the next evaluation holds back, so the match comes to rest.</summary>
    public bool ExitOpen { get; private set; }

    /// <summary>The colour the board shows the turn at: the match moves the turn on as a move starts, the board at its hand-over.</summary>
    public Colour? TurnShown { get; private set; } = Colour.Red;

    /// <summary>True while a move's tween runs, before its arrival resolves the turn.</summary>
    public bool TokenMoving => Match.Phase == MatchPhase.Moving;

    private MatchTrace? Trace => game.Trace;

    /// <summary>Whether a press at this computer plays for the colour: a person's colour, or online this computer's own seat.</summary>
    public bool Plays(Colour? c) => Room is { } room ? room.Plays(c) : c is { } x && !setup.IsComputer(x);

    public override void Created() => views.Adverts?.RequestBanner();

    public override void Loaded()
    {
        App.Clock.VSyncCount = 1;
        App.Clock.TargetFrameRate = 30;
        var resumed = Room is null ? request.Resumed : null;
        Watch = resumed?.Watch;
        match = Room?.Match ?? resumed?.Match ?? game.Matches.Create(setup, App.Random.NextMatchSeed(Environment.TickCount));
        Tally = resumed?.Tally ?? new MatchTally();
        match.Happened += Tally.Observe;
        match.Happened += Show;
        if (Room is not null)
        {
            Room.Refused += OnRoomRefused;
        }

        views.RollPrompt.SetActive(true);
        views.RollPrompt.Require<Image>().Picture = views.SeatPrompts?[(int)Colour.Red] ?? views.PersonPrompt;
        views.DiceFace.SetActive(false);
        if (Room is not null)
        {
            views.DiceButton.Interactable = DiceTakesPress;
        }

        // Saved before any token is hidden, so tokens of colours not in play keep theirs too.
        foreach (var t in Token.All)
        {
            homePositions[t.Index] = views.Tokens[t.Index].Position;
        }

        foreach (var border in views.Borders)
        {
            border.SetActive(false);
        }

        foreach (var screen in views.FinishScreens)
        {
            screen.SetActive(false);
        }

        LayOut();

        // Only a seated match puts the computer at Red, and then it rolls the first roll itself.
        if (Match.ComputerRollDue && Room is null)
        {
            views.DiceButton.Interactable = false;
            StartRoutine(RollForComputer());
        }

        if (Trace is { } trace)
        {
            trace.Match(setup, match.Seed, Owner.Scene, resumed is not null ? match.Decisions : null);
            foreach (var t in Token.All)
            {
                trace.Cell(t, "none");
            }
        }

        StartSaving(resumed);
        if (resumed is not null)
        {
            ShowResumed();
        }
    }

    public override void Tick()
    {
        if (App.Input.IsHeld(Key.Escape) && !views.ExitDialog.ActiveSelf)
        {
            OpenExitDialog();
        }

        if (App.Input.WasPressed(Key.D))
        {
            ToggleRolls();
        }

        if (Room is { } room)
        {
            FollowRoom(room);
        }
    }

    /// <summary>Shows or hides each colour's rolls so far.</summary>
    public void ToggleRolls()
    {
        if (views.RollsPanel is { } panel)
        {
            views.Sounds.Button?.Play();
            panel.SetActive(!panel.ActiveSelf);
        }
    }

    /// <summary>A press on the dice: the roll of the colour whose turn it is, when the dice is offered.</summary>
    public void OnDicePressed()
    {
        if (Room is { } room)
        {
            SendToRoom(room, Decision.Roll, Match.Turn);
            return;
        }

        if (Watch is null && Match.Decide(Decision.Roll))
        {
            SaveDecisions();
        }
    }

    /// <summary>A press on a token or its ring: the pick of that token, when the match offers it.</summary>
    public void OnTokenPressed(Token token)
    {
        if (Room is { } room)
        {
            SendToRoom(room, Decision.PickOf(token), token.Colour);
            return;
        }

        if (Watch is null && !TokenMoving && Match.Pick(token))
        {
            SaveDecisions();
        }
    }

    public void OpenExitDialog()
    {
        if (Watch is not null)
        {
            // Nothing is lost by leaving a match being watched.
            OnBackToMenu();
            return;
        }

        views.Sounds.Button?.Play();
        views.ExitDialog.SetActive(true);
        ExitOpen = true;
    }

    public void OnLeaveConfirmed() => PressTo("Main Menu");

    public void OnLeaveCancelled()
    {
        views.Sounds.Button?.Play();
        views.ExitDialog.SetActive(false);
        ExitOpen = false;
    }

    public void OnPlayAgain() => PressTo("Ludo");

    public void OnBackToMenu() => PressTo("Main Menu");

    private void PressTo(string scene)
    {
        LeaveRoom();
        if (Watch is not null)
        {
            // The watched match's pace gives way to the player's own.
            App.Clock.Paused = false;
            game.Settings.Reapply();
        }

        views.Sounds.Button?.Play();
        if (scene == BoardScene.Name)
        {
            App.LoadScene(BoardScene.Kind, new BoardRequest(setup) { Waits = waits });
        }
        else
        {
            App.LoadScene(MenuScene.Kind, new MenuRequest { Level = setup.Level, Parting = parting });
        }
    }

    private void LayOut()
    {
        var inPlay = setup.InPlay;
        foreach (var c in Colours.All)
        {
            // Red's marker is always shown; the others only for a count that puts them in play.
            views.DiceMarkers[(int)c].SetActive(c == Colour.Red || inPlay.Contains(c));
        }

        if (inPlay.Count == 0)
        {
            return;
        }

        foreach (var c in Colours.All)
        {
            views.TurnFrames[(int)c].SetActive(c == Colour.Red);
            if (!inPlay.Contains(c))
            {
                foreach (var t in Token.OfColour(c))
                {
                    views.Tokens[t.Index].SetActive(false);
                }
            }
        }

        // Only the four-player board starts with the dice on Red's anchor; otherwise the first hand-over places it.
        if (setup.Players == 4)
        {
            views.Dice.Position = views.DiceAnchors[(int)Colour.Red].Position;
        }
    }

    private IEnumerator<Wait> ShowResults()
    {
        yield return Wait.For(ResultsDelay);
        views.Results.ShowWinners(Match.Winners, Match.Setup.Players);
        views.ResultsPanel.SetActive(true);
    }
}
