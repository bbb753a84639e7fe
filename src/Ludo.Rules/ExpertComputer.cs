namespace Ludo.Rules;

/// <summary>
/// The computer at EXPERT: an expectimax search over the dice to come, a whole round deep. Each candidate move
/// is played on a copy of the board; then every opponent in turn order rolls each of the six values and plays
/// the move a greedy player would, and this colour rolls again and plays its best move; with two players a
/// second round follows. The positions so reached are valued by their tokens' progress, the risk each token
/// runs from the tokens behind it, the reach this colour has on the opponents' tokens and the opponents' own
/// progress; the risk from a colour that moves by chance (EASY, MEDIUM) counts half. It knows only the board,
/// never the dice to come, and moves and captures through <see cref="Places"/>, the match's own rules on a
/// position. No randomness, no allocation: positions live on the stack.
/// </summary>
public static class ExpertComputer
{
    /// <summary>Picks one of <paramref name="candidates"/>, the tokens of <paramref name="c"/> that the current roll lets move.</summary>
    public static Token Choose(Match match, Colour c, ReadOnlySpan<Token> candidates)
    {
        Span<int> steps = stackalloc int[Token.Count];
        for (var i = 0; i < Token.Count; i++)
        {
            steps[i] = match.StepsOf(Token.All[i]);
        }

        return Choose(steps, match.Setup.Players, c, match.Roll, candidates, ByChance(match.Setup), match.Setup.HouseRules);
    }

    /// <summary>The colours, as bits, whose computer moves by chance (EASY and MEDIUM), as their seats show.</summary>
    public static int ByChance(MatchSetup setup)
    {
        var mask = 0;
        foreach (var o in setup.InPlay)
        {
            if (setup.IsComputer(o) && setup.LevelOf(o) is Level.Easy or Level.Medium)
            {
                mask |= 1 << (int)o;
            }
        }

        return mask;
    }

    /// <summary>
    /// The same choice on a position: the sixteen step counters in token order, the player count, the colour to
    /// move and its roll, and the colours that move by chance (<see cref="ByChance"/>); every other opponent is
    /// taken to play well; and the house rules played. Ties go to the earlier candidate.
    /// </summary>
    public static Token Choose(ReadOnlySpan<int> steps, int players, Colour c, int roll, ReadOnlySpan<Token> candidates, int byChance = 0, HouseRules house = HouseRules.None)
    {
        if (candidates.Length == 1)
        {
            return candidates[0];
        }

        var search = new Search(c, players, byChance, new Rulebook(players, house));
        var best = 0;
        var bestValue = double.NegativeInfinity;
        for (var i = 0; i < candidates.Length; i++)
        {
            var k = candidates[i].Index;
            if (IsCandidateEarlier(steps, candidates, i))
            {
                continue;
            }

            var v = search.MoveValue(steps, k, roll);
            if (v > bestValue)
            {
                bestValue = v;
                best = i;
            }
        }

        return candidates[best];
    }

    // A token standing with an earlier candidate of its colour moves the same: one of them is enough.
    private static bool IsCandidateEarlier(ReadOnlySpan<int> steps, ReadOnlySpan<Token> candidates, int i)
    {
        for (var j = 0; j < i; j++)
        {
            if (steps[candidates[j].Index] == steps[candidates[i].Index])
            {
                return true;
            }
        }

        return false;
    }

    private readonly ref struct Search(Colour me, int players, int byChance, Rulebook rules)
    {
        private const int L = BoardMap.PathLength;

        private readonly int me = (int)me;
        private readonly int players = players;
        // Two players leave time for a second round.
        private readonly int rounds = players == 2 ? 2 : 1;

        /// <summary>The value of moving token <paramref name="k"/> by <paramref name="d"/>: a round of play after it, or another roll of its own.</summary>
        public double MoveValue(ReadOnlySpan<int> steps, int k, int d)
        {
            Span<int> after = stackalloc int[Token.Count];
            steps.CopyTo(after);
            rules.Apply(after, k, d, out var again);
            if (Places.Finished(after, me))
            {
                return ExpertWeights.Finished;
            }

            if (!again)
            {
                return Round(after, Next(me), rounds);
            }

            // Another roll: for each value the follow-up the board itself favours, then the round after it.
            return MyTurnThenRound(after, rounds);
        }

        /// <summary>The opponents from <paramref name="o"/> on play their turns, each roll averaged; then this colour's next roll.</summary>
        private double Round(ReadOnlySpan<int> steps, int o, int rounds)
        {
            while (o != me && Places.Finished(steps, o))
            {
                o = Next(o);
            }

            if (o == me)
            {
                return rounds > 1 ? MyTurnThenRound(steps, rounds - 1) : MyNextTurn(steps);
            }

            Span<int> after = stackalloc int[Token.Count];
            var sum = 0.0;
            for (var roll = 1; roll <= 6; roll++)
            {
                var t = OpponentsMove(steps, o, roll);
                if (t < 0)
                {
                    sum += Round(steps, Next(o), rounds);
                    continue;
                }

                steps.CopyTo(after);
                rules.Apply(after, t, roll, out _);
                sum += Places.Finished(after, o) ? ExpertWeights.Lost + Static(after) : Round(after, Next(o), rounds);
            }

            return sum / 6;
        }

        /// <summary>This colour's next roll played by the board's value, then another round.</summary>
        private double MyTurnThenRound(ReadOnlySpan<int> steps, int rounds)
        {
            Span<int> after = stackalloc int[Token.Count];
            var sum = 0.0;
            for (var roll = 1; roll <= 6; roll++)
            {
                var t = BestByStatic(steps, me, roll);
                if (t < 0)
                {
                    sum += Round(steps, Next(me), rounds);
                    continue;
                }

                steps.CopyTo(after);
                rules.Apply(after, t, roll, out _);
                sum += Places.Finished(after, me) ? ExpertWeights.Finished : Round(after, Next(me), rounds);
            }

            return sum / 6;
        }

        /// <summary>This colour's next roll: the average over its values of the best move's position.</summary>
        private double MyNextTurn(ReadOnlySpan<int> steps)
        {
            Span<int> after = stackalloc int[Token.Count];
            var sum = 0.0;
            for (var roll = 1; roll <= 6; roll++)
            {
                var best = double.NegativeInfinity;
                for (var t = me * 4; t < (me * 4) + 4; t++)
                {
                    if (!rules.CanMove(steps, t, roll) || Places.SameAsEarlier(steps, t))
                    {
                        continue;
                    }

                    steps.CopyTo(after);
                    rules.Apply(after, t, roll, out var again);
                    var v = Places.Finished(after, me) ? ExpertWeights.Finished : Static(after) + (again ? ExpertWeights.Again : 0);
                    best = Math.Max(best, v);
                }

                sum += double.IsNegativeInfinity(best) ? Static(steps) : best;
            }

            return sum / 6;
        }

        /// <summary>This colour's best move for <paramref name="roll"/> by the value of the position it leaves; −1 when none moves.</summary>
        private int BestByStatic(ReadOnlySpan<int> steps, int c, int roll)
        {
            Span<int> after = stackalloc int[Token.Count];
            var best = -1;
            var bestValue = double.NegativeInfinity;
            for (var t = c * 4; t < (c * 4) + 4; t++)
            {
                if (!rules.CanMove(steps, t, roll) || Places.SameAsEarlier(steps, t))
                {
                    continue;
                }

                steps.CopyTo(after);
                rules.Apply(after, t, roll, out _);
                var v = Static(after);
                if (v > bestValue)
                {
                    bestValue = v;
                    best = t;
                }
            }

            return best;
        }

        /// <summary>
        /// The move an opponent is taken to play: the one that gains it most at once, counting what it sends home
        /// and what its token escapes or walks into — a greedy player's choice, cheap enough to ask at every roll.
        /// </summary>
        private int OpponentsMove(ReadOnlySpan<int> steps, int o, int roll)
        {
            Span<int> after = stackalloc int[Token.Count];
            var best = -1;
            var bestValue = double.NegativeInfinity;
            for (var t = o * 4; t < (o * 4) + 4; t++)
            {
                if (!rules.CanMove(steps, t, roll) || Places.SameAsEarlier(steps, t))
                {
                    continue;
                }

                steps.CopyTo(after);
                var captured = rules.Apply(after, t, roll, out _);
                var v = Worth(after[t]) - Worth(steps[t])
                    + (ExpertWeights.OpponentCapture * CapturedValue(steps, captured))
                    - (ExpertWeights.OpponentRisk * Risk(after, t) * Worth(after[t]))
                    + (ExpertWeights.OpponentRisk * Risk(steps, t) * Worth(steps[t]));
                if (v > bestValue)
                {
                    bestValue = v;
                    best = t;
                }
            }

            return best;
        }

        private double CapturedValue(ReadOnlySpan<int> steps, int captured)
        {
            var v = 0.0;
            for (var j = 0; j < Token.Count; j++)
            {
                if ((captured & (1 << j)) != 0)
                {
                    v += Worth(steps[j]);
                }
            }

            return v;
        }

        /// <summary>
        /// A position where the turn passes from this colour to the opponents: its tokens' worth less what they
        /// risk, plus what its tokens threaten, less the opponents' worth (the leader's and the average).
        /// </summary>
        private double Static(ReadOnlySpan<int> steps)
        {
            if (Places.Finished(steps, me))
            {
                return ExpertWeights.Finished;
            }

            var own = 0.0;
            for (var t = me * 4; t < (me * 4) + 4; t++)
            {
                var s = steps[t];
                var value = Worth(s);
                own += value - (ExpertWeights.Risk * Exposure(steps, t, out var later) * value);
                if (s == 0 || s >= L - BoardMap.LaneLength)
                {
                    continue;
                }

                // On the track: a star shelters it for rounds to come; elsewhere the tokens a little further
                // behind are a danger after their next move.
                own += rules.Place(me, s) < 0
                    ? ExpertWeights.Star
                    : -(ExpertWeights.Later * later * value);
            }

            var threat = 0.0;
            var theirs = 0.0;
            var leader = 0.0;
            var opponents = 0;
            for (var o = 0; o < 4; o++)
            {
                if (!rules.Opposes(me, o))
                {
                    continue;
                }

                var v = Value(steps, o);
                for (var t = o * 4; t < (o * 4) + 4; t++)
                {
                    threat += Reach(steps, me, t) * Worth(steps[t]);
                }

                opponents++;
                theirs += v;
                leader = Math.Max(leader, v);
            }

            if (opponents == 0)
            {
                return own;
            }

            return own + (ExpertWeights.Threat * threat) - (ExpertWeights.Leader * leader) - (ExpertWeights.Opponents * theirs / opponents);
        }

        /// <summary>The chance that token <paramref name="t"/> is sent home by some opponent's next turn, each token behind it taken on its own.</summary>
        private double Risk(ReadOnlySpan<int> steps, int t)
        {
            var c = t >> 2;
            var safe = 1.0;
            for (var o = 0; o < 4; o++)
            {
                if (rules.Opposes(c, o))
                {
                    safe *= 1 - (Reach(steps, o, t) * ((byChance & (1 << o)) != 0 ? ExpertWeights.ChanceHit : 1));
                }
            }

            return 1 - safe;
        }

        /// <summary>
        /// <see cref="Risk"/> for a token of this colour, in the same pass the danger of the opponents' tokens 7 to
        /// 18 cells behind it, out of reach this turn but within it after one move: each counts as a roll in six.
        /// </summary>
        private double Exposure(ReadOnlySpan<int> steps, int t, out double later)
        {
            later = 0;
            var c = t >> 2;
            var target = rules.Place(c, steps[t]);
            if (target < 0)
            {
                return 0;
            }

            var safe = 1.0;
            var far = 1.0;
            for (var o = 0; o < 4; o++)
            {
                if (!rules.Opposes(c, o))
                {
                    continue;
                }

                var miss = 1.0;
                for (var j = o * 4; j < (o * 4) + 4; j++)
                {
                    var gap = Track.Gap(o, steps[j], target);
                    if (gap > 0)
                    {
                        miss *= 1 - Track.Hit[gap];
                    }

                    if (Track.Distance(o, steps[j], target) is >= 7 and <= 18)
                    {
                        far *= 5.0 / 6;
                    }
                }

                safe *= 1 - ((1 - miss) * ((byChance & (1 << o)) != 0 ? ExpertWeights.ChanceHit : 1));
            }

            later = 1 - far;
            return 1 - safe;
        }

        /// <summary>The chance that some token of colour <paramref name="by"/> can land on token <paramref name="t"/> in one turn.</summary>
        private double Reach(ReadOnlySpan<int> steps, int by, int t)
        {
            // Where the token can be captured is the rules' to say: under some house rules a star shelters no one.
            var target = rules.Place(t >> 2, steps[t]);
            if (target < 0)
            {
                return 0;
            }

            var miss = 1.0;
            for (var j = by * 4; j < (by * 4) + 4; j++)
            {
                var gap = Track.Gap(by, steps[j], target);
                if (gap > 0)
                {
                    miss *= 1 - Track.Hit[gap];
                }
            }

            return 1 - miss;
        }

        /// <summary>A token's worth: nothing at home; out, its progress. The lane's safety shows in its risk, none.</summary>
        private double Worth(int s) => s == 0 ? 0
            : ExpertWeights.Out + s;

        private double Value(ReadOnlySpan<int> steps, int c) =>
            Worth(steps[c * 4]) + Worth(steps[(c * 4) + 1]) + Worth(steps[(c * 4) + 2]) + Worth(steps[(c * 4) + 3]);

        private int Next(int c) => (int)(((Colour)c).Next(players) ?? (Colour)c);
    }

    /// <summary>Where tokens stand on the shared track, for the distances between them.</summary>
    private static class Track
    {
        private const int L = BoardMap.PathLength;

        /// <summary>Per colour and step counter, the track cell a token there stands on, −1 off the track.</summary>
        private static readonly int[] OnTrack = Build();

        /// <summary>The chance one token reaches a cell this many steps ahead in one turn: one roll, or a six and another.</summary>
        public static readonly double[] Hit = BuildHit();

        /// <summary>How many steps a token of <paramref name="c"/> at <paramref name="s"/> has to walk to track cell <paramref name="cell"/>; 0 when it cannot in one turn.</summary>
        public static int Gap(int c, int s, int cell)
        {
            // A token at home comes out onto its start cell on a six and walks on from there.
            var from = s == 0 ? 1 : s;
            var at = OnTrack[(c * (L + 1)) + from];
            if (at < 0)
            {
                return 0;
            }

            var gap = (cell - at + BoardMap.TrackLength) % BoardMap.TrackLength;
            if (gap == 0 || from + gap > L - BoardMap.LaneLength - 1)
            {
                return 0;
            }

            gap = s == 0 ? gap + 6 : gap;
            return gap < Hit.Length ? gap : 0;
        }

        /// <summary>How many steps a token of <paramref name="c"/> at <paramref name="s"/> walks to track cell <paramref name="cell"/>, however far; 0 from home or when its path turns off first.</summary>
        public static int Distance(int c, int s, int cell)
        {
            var at = s == 0 ? -1 : OnTrack[(c * (L + 1)) + s];
            if (at < 0)
            {
                return 0;
            }

            var gap = (cell - at + BoardMap.TrackLength) % BoardMap.TrackLength;
            return s + gap > L - BoardMap.LaneLength - 1 ? 0 : gap;
        }

        private static int[] Build()
        {
            var cells = new int[4 * (L + 1)];
            Array.Fill(cells, -1);
            foreach (var c in Colours.All)
            {
                var path = BoardMap.Path(c);
                for (var s = 1; s <= L; s++)
                {
                    var cell = path[s - 1];
                    if (cell.Kind == CellKind.Track)
                    {
                        cells[((int)c * (L + 1)) + s] = cell.TrackIndex;
                    }
                }
            }

            return cells;
        }

        private static double[] BuildHit()
        {
            var hit = new double[13];
            for (var g = 1; g <= 12; g++)
            {
                hit[g] = g <= 6 ? 1.0 / 6 : 1.0 / 36;
            }

            return hit;
        }
    }
}

/// <summary>
/// What EXPERT's evaluation counts, in cells of progress. Tuned by SPSA over whole matches against three HARD, one
/// HARD and three MEDIUM, both arms of each step on the same seeds, with the search cut to its last step (the best
/// move by this value and another roll's bonus), then checked with the whole search.
/// </summary>
internal static class ExpertWeights
{
    /// <summary>This colour finished.</summary>
    public const double Finished = 10_000;

    /// <summary>An opponent finished (first place gone), on top of the position's worth.</summary>
    public const double Lost = -2_000;

    /// <summary>A token out of home, beyond its progress: bringing one out takes a six, and a token out gives the rolls a choice.</summary>
    public const double Out = 23;

    /// <summary>How much of a token's worth its risk of capture costs.</summary>
    public const double Risk = 0.89;

    /// <summary>How much of the worth of an opponent's token in reach counts for this colour.</summary>
    public const double Threat = 0.13;

    /// <summary>The leading opponent's worth against this colour's own.</summary>
    public const double Leader = 0.54;

    /// <summary>The opponents' average worth against this colour's own.</summary>
    public const double Opponents = 0.45;

    /// <summary>A token of this colour on a star, safe there while the opponents come and go.</summary>
    public const double Star = 2.15;

    /// <summary>How much of a token's worth counts against it for the danger the tokens behind it will be once they move.</summary>
    public const double Later = 0.1;

    /// <summary>A move that earns another roll, at the search's last step.</summary>
    public const double Again = 4.8;

    /// <summary>The share of its chances to capture that a colour moving by chance takes: about one move in two.</summary>
    public const double ChanceHit = 0.54;

    /// <summary>How much an opponent's greedy choice values a capture, against its own progress.</summary>
    public const double OpponentCapture = 1.5;

    /// <summary>How much an opponent's greedy choice values its token's risk.</summary>
    public const double OpponentRisk = 0.5;
}
