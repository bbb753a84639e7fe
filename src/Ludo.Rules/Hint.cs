namespace Ludo.Rules;

/// <summary>Why a move is the one to make, in the words the board shows beside it.</summary>
public enum HintReason
{
    Captures,
    ReachesTheHouse,
    EntersTheLane,
    BringsOut,
    Escapes,
    ReachesAStar,
    MovesOn,
}

/// <summary>
/// The hint a person may ask for while picking: the token HARD would move in their place, and what that move does.
/// It reads the match and never changes it, so asking draws nothing and leaves the match's dice as they were.
/// </summary>
public static class Hint
{
    /// <summary>The hint while a pick is offered; none otherwise.</summary>
    public static (Token Token, HintReason Reason)? For(Match match)
    {
        if (!match.PickOffered || match.Turn is not { } c)
        {
            return null;
        }

        var token = HardComputer.Choose(match, match.MoverFor(c), match.Movable);
        Span<int> steps = stackalloc int[Token.Count];
        for (var i = 0; i < Token.Count; i++)
        {
            steps[i] = match.StepsOf(Token.All[i]);
        }

        return (token, Reason(steps, match.Setup.Players, token, match.Roll, match.Setup.HouseRules));
    }

    /// <summary>What moving <paramref name="token"/> by <paramref name="roll"/> from <paramref name="steps"/> does under <paramref name="house"/>, the strongest first.</summary>
    public static HintReason Reason(ReadOnlySpan<int> steps, int players, Token token, int roll, HouseRules house = HouseRules.None)
    {
        var rules = new Rulebook(players, house);
        var k = token.Index;
        var from = steps[k];
        Span<int> after = stackalloc int[Token.Count];
        steps.CopyTo(after);
        var captured = rules.Apply(after, k, roll, out _);
        var to = after[k];
        const int LaneFrom = BoardMap.PathLength - BoardMap.LaneLength;
        return captured != 0 ? HintReason.Captures
            : to == BoardMap.PathLength ? HintReason.ReachesTheHouse
            : to >= LaneFrom && from < LaneFrom ? HintReason.EntersTheLane
            : from == 0 ? HintReason.BringsOut
            : InReach(steps, k, rules) && !InReach(after, k, rules) ? HintReason.Escapes
            : to < LaneFrom && rules.Place((int)token.Colour, to) < 0 ? HintReason.ReachesAStar
            : HintReason.MovesOn;
    }

    public static string Words(HintReason reason) => reason switch
    {
        HintReason.Captures => "captures",
        HintReason.ReachesTheHouse => "reaches the house",
        HintReason.EntersTheLane => "enters the home lane",
        HintReason.BringsOut => "brings a token out",
        HintReason.Escapes => "escapes",
        HintReason.ReachesAStar => "reaches a star",
        _ => "moves ahead",
    };

    /// <summary>Whether some opponent's next roll could land on token <paramref name="k"/> and send it home.</summary>
    private static bool InReach(ReadOnlySpan<int> steps, int k, Rulebook rules)
    {
        var me = k >> 2;
        if (rules.Place(me, steps[k]) < 0)
        {
            return false;
        }

        Span<int> after = stackalloc int[Token.Count];
        for (var t = 0; t < Token.Count; t++)
        {
            if (!rules.Opposes(t >> 2, me))
            {
                continue;
            }

            for (var roll = 1; roll <= 6; roll++)
            {
                if (!rules.CanMove(steps, t, roll))
                {
                    continue;
                }

                steps.CopyTo(after);
                if ((rules.Apply(after, t, roll, out _) & (1 << k)) != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
