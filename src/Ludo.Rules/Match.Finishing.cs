namespace Ludo.Rules;

// Finishing, as one rule over the colours in play. Once every colour but one has brought its four tokens home,
// the match ends whoever's turn it is; before that, a turn that comes to a finished colour announces the finished
// colours, lists them and goes on to the first colour after it that has not finished. Two players take each
// finished colour on its own, so the first home ends the match. The win sound plays only for a screen not shown
// yet, and the list never holds a colour twice. What the rule leaves to each set of colours is how one call tells
// it: the order of its screens and of its list, and its log line (FinishTelling).
public sealed partial class Match
{
    private readonly List<Colour> homeOrder = new(4);

    private void FinishStep()
    {
        if (rules.Has(HouseRules.Teams))
        {
            TeamFinishStep();
            return;
        }

        var inPlay = Setup.InPlay;
        if (Setup.Players == 2)
        {
            foreach (var c in inPlay)
            {
                if (HasFinished(c))
                {
                    Finish(1 << (int)c, ends: true);
                }
            }

            return;
        }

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

        var turnFinished = Turn is { } turn && (finished & (1 << (int)turn)) != 0;
        var ends = count == inPlay.Count - 1;

        // With every colour home there is no one left to play or to end the match for.
        if (count > 0 && count < inPlay.Count && (ends || turnFinished))
        {
            Finish(finished, ends);
        }
    }

    private void Finish(int finished, bool ends)
    {
        var told = FinishTelling.Of(finished, Setup.Players);
        foreach (var c in told.Screens)
        {
            Announce(c, sound: !announced[(int)c]);
        }

        foreach (var c in told.Listed)
        {
            AppendWinner(c);
        }

        if (told.Line is { } line)
        {
            Log(line);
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

    // In teams a colour home is announced and plays on for its partner; the first team with both colours home
    // wins, listed in the order its colours came home, and the match ends.
    private void TeamFinishStep()
    {
        foreach (var c in Setup.InPlay)
        {
            if (HasFinished(c) && !announced[(int)c])
            {
                Announce(c, sound: true);
                homeOrder.Add(c);
            }
        }

        foreach (var c in homeOrder)
        {
            var partner = (Colour)Rulebook.Partner((int)c);
            if (homeOrder.Contains(partner))
            {
                AppendWinner(c);
                AppendWinner(partner);
                Log($"{c.Name()} & {partner.Name()} WON");
                EndMatch();
                return;
            }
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
