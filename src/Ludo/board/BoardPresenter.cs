using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Tools;

namespace Ludo.Board;

/// <summary>
/// The board's view of a match: it shows what the match says happened (sounds, the dice, the walks, captures,
/// finish screens, the results) and hands every press to its driver, which says where the match's decisions
/// come from (<see cref="BoardDriver"/>). Nothing it shows is read back as a rule, and it never asks which
/// driver it has.
/// </summary>
public sealed partial class BoardPresenter : Behaviour
{
    private readonly BoardViews views;
    private readonly BoardDriver driver;
    private readonly Game game;
    private double loadedAt;

    public BoardPresenter(BoardViews views, BoardDriver driver, Game game)
    {
        this.views = views;
        this.driver = driver;
        this.game = game;
        driver.View = this;
    }

    /// <summary>The run's game: its settings, files and sounds.</summary>
    public Game Game => game;

    public MatchSetup Setup => Match.Setup;

    public BoardViews Views => views;

    /// <summary>Where the match's decisions come from.</summary>
    public BoardDriver Driver => driver;

    /// <summary>The match on the board.</summary>
    public Match Match => driver.Match;

    /// <summary>The finishing order so far.</summary>
    public IReadOnlyList<Colour> Winners => Match.Winners;

    /// <summary>Each colour's rolls so far (a resumed match's included), and its captures.</summary>
    public MatchTally Tally => driver.Tally;

    /// <summary>True while the exit dialog is open: the next evaluation holds back, so the match comes to rest.</summary>
    public bool ExitOpen { get; private set; }

    /// <summary>The colour the board shows the turn at: the match moves the turn on as a move starts, the board at its hand-over.</summary>
    public Colour? TurnShown { get; private set; } = Colour.Red;

    /// <summary>True while a move's tween runs, before its arrival resolves the turn.</summary>
    public bool TokenMoving => Match.Phase == MatchPhase.Moving;

    private MatchTrace? Trace => game.Trace;

    /// <summary>Whether a press at this computer plays for the colour.</summary>
    public bool Plays(Colour? c) => driver.Plays(c);

    public override void Created() => views.Adverts?.RequestBanner();

    public override void Loaded()
    {
        loadedAt = App.Clock.Time;
        App.Clock.VSyncCount = 1;
        App.Clock.TargetFrameRate = 30;
        var match = Match;
        match.Happened += Show;

        views.RollPrompt.SetActive(true);
        views.RollPrompt.Require<Image>().Picture = views.SeatPrompts[(int)Colour.Red];
        views.DiceFace.SetActive(false);
        RefreshDice();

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

        if (Trace is { } trace)
        {
            trace.Match(Setup, match.Seed, Owner.Scene, driver.Midway ? match.Decisions : null);
            foreach (var t in Token.All)
            {
                trace.Cell(t, "none");
            }
        }

        // A quick start's tokens stand on their start cells before any move.
        if (driver.Midway || (Setup.HouseRules & HouseRules.QuickStart) != 0)
        {
            ShowMidway();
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

    /// <summary>A press on the dice: the roll of the colour whose turn it is, when the driver takes it.</summary>
    public void OnDicePressed() => driver.Pressed(Decision.Roll);

    /// <summary>A press on a token or its ring: the pick of that token, when the driver takes it.</summary>
    public void OnTokenPressed(Token token) => driver.Pressed(Decision.PickOf(token));

    /// <summary>The dice takes a press exactly when the driver does.</summary>
    public void RefreshDice() => views.DiceButton.Interactable = driver.TakesDice;

    public void OpenExitDialog()
    {
        if (!driver.AsksBeforeLeaving)
        {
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

    public void OnPlayAgain()
    {
        if (driver.PlayAgain())
        {
            views.Sounds.Button?.Play();
            return;
        }

        PressTo("Ludo");
    }

    public void OnBackToMenu() => PressTo("Main Menu");

    /// <summary>The match just finished, watched again from its start.</summary>
    public void OnWatchAgain()
    {
        driver.Leaving();
        views.Sounds.Button?.Play();
        var watch = Replay.Watching.Of(MatchRecord.Of(Match));
        App.LoadScene(BoardScene.Kind, BoardRequest.Resume(watch.ShowFrom(0)));
    }

    private void PressTo(string scene)
    {
        driver.Leaving();
        views.Sounds.Button?.Play();
        if (scene == BoardScene.Name)
        {
            App.LoadScene(BoardScene.Kind, new BoardRequest(Setup) { Waits = driver.Waits });
        }
        else
        {
            App.LoadScene(MenuScene.Kind, new MenuRequest { Level = Setup.Level, Parting = driver.Parting });
        }
    }

    /// <summary>What the results tell besides the places: the seats' labels, whom they speak to, the counts and the time played.</summary>
    private Results.ResultsStory Story()
    {
        // The people at this computer; watching a match again, the people who played it.
        var inPlay = Setup.InPlay;
        var viewers = inPlay.Where(c => driver.Plays(c)).ToList();
        if (viewers.Count == 0)
        {
            viewers = [.. inPlay.Where(c => !Setup.IsComputer(c))];
        }

        return new Results.ResultsStory(driver.SeatLabel, viewers, Tally, driver.TimesPlay ? App.Clock.Time - loadedAt : null);
    }

    private void LayOut()
    {
        var inPlay = Setup.InPlay;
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
        if (Setup.Players == 4)
        {
            views.Dice.Position = views.DiceAnchors[(int)Colour.Red].Position;
        }
    }

    /// <summary>The results panel, filled from the match: its driver calls it once the schedule's wait for it is over.</summary>
    public void ShowResults()
    {
        views.Results.ShowWinners(Match, Story());
        views.ResultsPanel.SetActive(true);
    }
}
