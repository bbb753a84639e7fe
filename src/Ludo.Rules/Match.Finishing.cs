namespace Ludo.Rules;

// Finishing: announce colours whose four tokens are home, record the finishing order, skip finished colours
// and end the match. With three or four players exactly one row of the table applies, or none.
public sealed partial class Match
{
    private const Colour R = Colour.Red;
    private const Colour B = Colour.Blue;
    private const Colour G = Colour.Green;
    private const Colour Y = Colour.Yellow;

    /// <summary>
    /// One set of finished colours: the screens announced and the colours appended, each in its own order, and
    /// the log line. A set that leaves one colour unfinished ends the match whoever's turn it is; a smaller set
    /// applies only when the turn has come to one of its colours, and hands it to the next unfinished colour.
    /// </summary>
    private sealed record FinishRow(Colour[] Screens, Colour[] Appended, string? Log)
    {
        public int Set { get; } = SetOf(Screens);
    }

    private static readonly FinishRow[] FourPlayerRows =
    [
        new([R], [R], "Red Player WON"),
        new([B], [B], "Blue Player WON"),
        new([G], [G], "Green Player WON"),
        new([Y], [Y], "Yellow Player WON"),
        new([R, B], [R, B], "RED & BLUE - ALREADY WON"),
        new([B, G], [B, G], "GREEN & BLUE - ALREADY WON"),
        new([G, Y], [Y, G], "GREEN & YELLOW - ALREADY WON"),
        new([R, Y], [R, Y], "YELLOW & RED - ALREADY WON"),
        new([B, Y], [B, Y], "BLUE & YELLOW - ALREADY WON"),
        new([R, G], [R, G], "RED & GREEN - ALREADY WON"),
        new([R, G, B], [R, G, B], null),
        new([R, G, Y], [R, G, Y], null),
        new([B, G, Y], [B, G, Y], null),
        new([B, R, Y], [R, B, Y], null),
    ];

    private static readonly FinishRow[] ThreePlayerRows =
    [
        new([R], [R], "Red Player WON"),
        new([B], [B], "Blue Player WON"),
        new([Y], [Y], "Yellow Player WON"),
        new([R, B], [R, B], "GAME ENDED"),
        new([Y, B], [Y, B], "GAME ENDED"),
        new([R, Y], [Y, R], "GAME ENDED"),
    ];

    private static readonly Colour[] TwoPlayerColours = [R, G];

    private static int SetOf(ReadOnlySpan<Colour> colours)
    {
        var set = 0;
        foreach (var c in colours)
        {
            set |= 1 << (int)c;
        }

        return set;
    }

    private void FinishStep()
    {
        if (Setup.Players == 2)
        {
            FinishTwoPlayers();
            return;
        }

        var rows = Setup.Players switch
        {
            3 => ThreePlayerRows,
            4 => FourPlayerRows,
            _ => [],
        };
        var inPlay = Setup.InPlay;
        var finished = 0;
        var count = 0;
        foreach (var c in inPlay)
        {
            if (HasFinished(c))
            {
                finished |= 1 << (int)c;
                count++;
            }
        }

        var ends = count == inPlay.Count - 1;
        var turnFinished = Turn is { } turn && (finished & (1 << (int)turn)) != 0;
        if (!ends && !turnFinished)
        {
            return;
        }

        foreach (var row in rows)
        {
            if (row.Set == finished)
            {
                Apply(row, ends);
                return;
            }
        }
    }

    private void Apply(FinishRow row, bool ends)
    {
        // The win sound plays only for a screen not shown yet; a colour skipped again stays quiet.
        foreach (var c in row.Screens)
        {
            Announce(c, sound: !announced[(int)c]);
        }

        foreach (var c in row.Appended)
        {
            AppendWinner(c);
        }

        if (row.Log is not null)
        {
            Log(row.Log);
        }

        if (ends)
        {
            EndMatch();
        }
        else
        {
            Turn = NextUnfinished(Turn!.Value);
        }
    }

    /// <summary>The first colour after <paramref name="c"/> in the turn cycle that has not finished.</summary>
    private Colour? NextUnfinished(Colour c)
    {
        var next = c.Next(Setup.Players);
        while (next is { } n && n != c && HasFinished(n))
        {
            next = n.Next(Setup.Players);
        }

        return next;
    }

    // Two players: each finished colour ends the match on its own, with the win sound every time.
    private void FinishTwoPlayers()
    {
        foreach (var c in TwoPlayerColours)
        {
            if (HasFinished(c))
            {
                Announce(c, sound: true);
                AppendWinner(c);
                EndMatch();
            }
        }
    }

    private void Announce(Colour c, bool sound)
    {
        announced[(int)c] = true;
        Emit(new MatchEvent(MatchEventKind.Announced, c, Value: sound ? 1 : 0));
    }

    private void AppendWinner(Colour c)
    {
        if (!winners.Contains(c))
        {
            winners.Add(c);
            Emit(new MatchEvent(MatchEventKind.Finished, c));
        }
    }

    private void EndMatch()
    {
        Turn = null;
        Emit(new MatchEvent(MatchEventKind.Ended));
    }
}
