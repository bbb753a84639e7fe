namespace Ludo.Rules;

/// <summary>
/// The computer at HARD: it plays each candidate move on a copy of the board and scores the result, looking
/// ahead over the dice. A move that earns another roll (a six, a capture, the house) is worth the average of the
/// best follow-up over the six values; a position where the turn passes is worth its tokens' progress, less what
/// the opponents can be expected to capture on their next turns — each opponent taken to play its rolls to hurt
/// this colour most — less a share of the opponents' own progress. No randomness, no allocation: positions
/// live on the stack.
/// </summary>
public static class HardComputer
{
    /// <summary>Picks one of <paramref name="candidates"/>, the tokens of <paramref name="c"/> that the current roll lets move.</summary>
    public static Token Choose(Match match, Colour c, ReadOnlySpan<Token> candidates)
    {
        Span<int> steps = stackalloc int[Token.Count];
        for (var i = 0; i < Token.Count; i++)
        {
            steps[i] = match.StepsOf(Token.All[i]);
        }

        return Choose(steps, match.Setup.Players, c, match.Roll, candidates, match.Setup.HouseRules);
    }

    /// <summary>
    /// The same choice on a position: the sixteen step counters in token order, the player count, the colour
    /// to move and its roll, and the house rules played. Ties go to the earlier candidate.
    /// </summary>
    public static Token Choose(ReadOnlySpan<int> steps, int players, Colour c, int roll, ReadOnlySpan<Token> candidates, HouseRules house = HouseRules.None)
    {
        if (candidates.Length == 1)
        {
            return candidates[0];
        }

        var lookahead = new Lookahead(c, new Rulebook(players, house));
        var best = 0;
        var bestValue = double.NegativeInfinity;
        for (var i = 0; i < candidates.Length; i++)
        {
            var v = lookahead.MoveValue(steps, candidates[i].Index, roll, OwnExtraRolls);
            if (v > bestValue)
            {
                bestValue = v;
                best = i;
            }
        }

        return candidates[best];
    }

    /// <summary>How many further rolls of its own the lookahead follows after a move that earns one.</summary>
    private const int OwnExtraRolls = 1;

    /// <summary>How many rolls of one opponent's turn the threat follows: its roll and, after a six or a capture, one more.</summary>
    private const int OpponentRolls = 2;

    /// <summary>The score of a position for one colour, and the moves that lead to it.</summary>
    private readonly ref struct Lookahead(Colour me, Rulebook rules)
    {
        private readonly int me = (int)me;

        /// <summary>The value of moving token <paramref name="k"/> by <paramref name="d"/> from <paramref name="steps"/>, looking ahead <paramref name="extraRolls"/> rolls of its own.</summary>
        public double MoveValue(ReadOnlySpan<int> steps, int k, int d, int extraRolls)
        {
            Span<int> after = stackalloc int[Token.Count];
            steps.CopyTo(after);
            rules.Apply(after, k, d, out var again);
            if (!again || extraRolls == 0 || Places.Finished(after, me))
            {
                return Score(after);
            }

            // Another roll: the best move for each value, or the position itself when that value moves nothing.
            var sum = 0.0;
            for (var roll = 1; roll <= 6; roll++)
            {
                var best = double.NegativeInfinity;
                for (var t = me * 4; t < (me * 4) + 4; t++)
                {
                    if (rules.CanMove(after, t, roll) && !Places.SameAsEarlier(after, t))
                    {
                        best = Math.Max(best, MoveValue(after, t, roll, extraRolls - 1));
                    }
                }

                sum += double.IsNegativeInfinity(best) ? Score(after) : best;
            }

            return sum / 6;
        }

        /// <summary>A position where the turn passes to the opponents.</summary>
        private double Score(ReadOnlySpan<int> steps)
        {
            if (Places.Finished(steps, me))
            {
                return Weights.Finished;
            }

            var own = Places.Value(steps, me);
            var threat = 0.0;
            var theirs = 0.0;
            var opponents = 0;
            for (var o = 0; o < 4; o++)
            {
                if (!rules.Opposes(me, o) || Places.Finished(steps, o))
                {
                    continue;
                }

                opponents++;
                theirs += Places.Value(steps, o);
                threat += ExpectedLoss(steps, o, OpponentRolls);
            }

            var score = own - threat - (opponents == 0 ? 0 : Weights.Opponents * theirs / opponents);

            // Where no star shelters anyone captures are many, and a position is worth what it can take too.
            return rules.Has(HouseRules.NoSafeStars) ? score + (Weights.Reach * ExpectedGain(steps)) : score;
        }

        /// <summary>What this colour can expect to send home with its next roll: the average over the roll of the best move's capture.</summary>
        private double ExpectedGain(ReadOnlySpan<int> steps)
        {
            Span<int> after = stackalloc int[Token.Count];
            var sum = 0.0;
            for (var roll = 1; roll <= 6; roll++)
            {
                var best = 0.0;
                for (var t = me * 4; t < (me * 4) + 4; t++)
                {
                    if (!rules.CanMove(steps, t, roll) || Places.SameAsEarlier(steps, t))
                    {
                        continue;
                    }

                    steps.CopyTo(after);
                    var captured = rules.Apply(after, t, roll, out _);
                    var gain = 0.0;
                    for (var o = 0; o < 4 && captured != 0; o++)
                    {
                        gain += Places.ValueOf(steps, captured, o);
                    }

                    best = Math.Max(best, gain);
                }

                sum += best;
            }

            return sum / 6;
        }

        /// <summary>
        /// What this colour can expect to lose to opponent <paramref name="o"/> over its next turn, when each of its
        /// rolls is played to capture the most: the average over the roll of the best move's capture, and for a
        /// move that earns another roll, the expectation over that roll too.
        /// </summary>
        private double ExpectedLoss(ReadOnlySpan<int> steps, int o, int rolls)
        {
            Span<int> after = stackalloc int[Token.Count];
            var sum = 0.0;
            for (var roll = 1; roll <= 6; roll++)
            {
                var best = 0.0;
                for (var t = o * 4; t < (o * 4) + 4; t++)
                {
                    if (!rules.CanMove(steps, t, roll) || Places.SameAsEarlier(steps, t))
                    {
                        continue;
                    }

                    steps.CopyTo(after);
                    var captured = rules.Apply(after, t, roll, out var again);
                    var loss = Places.ValueOf(steps, captured, me);
                    if (again && rolls > 1)
                    {
                        loss += ExpectedLoss(after, o, rolls - 1);
                    }

                    best = Math.Max(best, loss);
                }

                sum += best;
            }

            return sum / 6;
        }
    }
}
