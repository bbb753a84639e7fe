using Ludo.Rules;
using Ludo.Sound;
using Ludo.Tools;

namespace Ludo.Match;

// The finish step: announce colours whose four tokens are home, record the finishing order, skip finished
// colours and end the match. The three- and four-player rules are tables; exactly one row applies, or none.
public sealed partial class GameScript
{
    private const int TokensPerColour = 4;

    private const Colour R = Colour.Red;
    private const Colour B = Colour.Blue;
    private const Colour G = Colour.Green;
    private const Colour Y = Colour.Yellow;

    /// <summary>
    /// One row: the exact set of finished colours, the turns it applies to (null: any value, "NONE" included),
    /// the screens announced, the colours appended when absent, the log line, and the turn after (null: the match ends).
    /// </summary>
    private sealed record FinishRow(Colour[] Finished, Colour[]? TurnBefore, Colour[] Screens, Colour[] Appended, string? Log, Colour? TurnAfter)
    {
        public int FinishedSet { get; } = SetOf(Finished);
    }

    private static readonly FinishRow[] FourPlayerRows =
    [
        new([R], [R], [R], [R], "Red Player WON", B),
        new([B], [B], [B], [B], "Blue Player WON", G),
        new([G], [G], [G], [G], "Green Player WON", Y),
        new([Y], [Y], [Y], [Y], "Yellow Player WON", R),
        new([R, B], [R, B], [R, B], [R, B], "RED & BLUE - ALREADY WON", G),
        new([B, G], [B, G], [B, G], [B, G], "GREEN & BLUE - ALREADY WON", Y),
        new([G, Y], [G, Y], [G, Y], [Y, G], "GREEN & YELLOW - ALREADY WON", R),
        new([R, Y], [R, Y], [R, Y], [R, Y], "YELLOW & RED - ALREADY WON", B),
        new([B, Y], [B], [B, Y], [B, Y], "BLUE & YELLOW - ALREADY WON", G),
        new([B, Y], [Y], [B, Y], [B, Y], "BLUE & YELLOW - ALREADY WON", R),
        new([R, G], [R], [R, G], [R, G], "RED & GREEN - ALREADY WON", B),
        new([R, G], [G], [R, G], [R, G], "RED & GREEN - ALREADY WON", Y),
        new([R, B, G], null, [R, G, B], [R, G, B], null, null),
        new([R, G, Y], null, [R, G, Y], [R, G, Y], null, null),
        new([B, G, Y], null, [B, G, Y], [B, G, Y], null, null),
        new([R, B, Y], null, [B, R, Y], [R, B, Y], null, null),
    ];

    private static readonly Colour[] TwoPlayerColours = [R, G];

    private static readonly FinishRow[] ThreePlayerRows =
    [
        new([R], [R], [R], [R], "Red Player WON", B),
        new([B], [B], [B], [B], "Blue Player WON", Y),
        new([Y], [Y], [Y], [Y], "Yellow Player WON", R),
        new([R, B], null, [R, B], [R, B], "GAME ENDED", null),
        new([B, Y], null, [Y, B], [Y, B], "GAME ENDED", null),
        new([R, Y], null, [R, Y], [Y, R], "GAME ENDED", null),
    ];

    private static int SetOf(Colour[] colours)
    {
        var set = 0;
        foreach (var c in colours)
        {
            set |= 1 << (int)c;
        }

        return set;
    }

    private bool HasFinished(Colour c) => inHouse[(int)c] >= TokensPerColour;

    private void FinishStep(int players)
    {
        if (players == 2)
        {
            FinishTwoPlayers();
            return;
        }

        var rows = players switch
        {
            3 => ThreePlayerRows,
            4 => FourPlayerRows,
            _ => [],
        };
        var finished = 0;
        foreach (var c in Colours.InPlay(players))
        {
            finished |= HasFinished(c) ? 1 << (int)c : 0;
        }

        var turn = Colours.Parse(playerTurn);
        foreach (var row in rows)
        {
            if (row.FinishedSet == finished && (row.TurnBefore is null || (turn is { } t && Array.IndexOf(row.TurnBefore, t) >= 0)))
            {
                Apply(row);
                return;
            }
        }
    }

    private void Apply(FinishRow row)
    {
        // The win sound plays only for a screen not shown yet; a colour skipped again stays quiet.
        foreach (var c in row.Screens)
        {
            if (!finishScreens[(int)c].ActiveInHierarchy)
            {
                SoundManagerScript.winAudioSource?.Play();
            }
        }

        foreach (var c in row.Screens)
        {
            finishScreens[(int)c].SetActive(true);
        }

        foreach (var c in row.Appended)
        {
            AppendWinner(c);
        }

        if (row.Log is not null)
        {
            App.Log.Write(row.Log);
        }

        if (row.TurnAfter is { } next)
        {
            playerTurn = next.Id();
        }
        else
        {
            EndMatch();
        }
    }

    // Two players: each finished colour ends the match on its own, with the win sound every time.
    private void FinishTwoPlayers()
    {
        foreach (var c in TwoPlayerColours)
        {
            if (HasFinished(c))
            {
                SoundManagerScript.winAudioSource?.Play();
                finishScreens[(int)c].SetActive(true);
                AppendWinner(c);
                EndMatch();
            }
        }
    }

    private void AppendWinner(Colour c)
    {
        if (!winnersList!.Contains(c.Id()))
        {
            winnersList.Add(c.Id());
            MatchTrace.Of(App)?.Finish(c.Id());
        }
    }

    private void EndMatch()
    {
        StartRoutine("GameCompletedRoutine");
        playerTurn = Colours.None;
    }
}
