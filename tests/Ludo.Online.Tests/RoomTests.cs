/*
 * Drives rooms directly, with no server or network, by passing the time in seconds to each call.
 * The Room helpers build a room with a fixed dice secret and a trace folder, people join with
 * Share contributions, and the host on the first connection starts the match. PlayOut, Next and
 * UntilTurnOf then alternate between deciding for people and calling Step, which carries out what
 * is due and returns the next due time. Tests compare the log, the news, the view and the files
 * left in the folder, so a finished room's record and trace must tell the same match.
 */
using Ludo.Rules;
using Ludo.Server;
using Ludo.Tests.Traces;
using Ludo.Tools;

namespace Ludo.Online.Tests;

/// <summary>A room's rules in process, on a clock the test moves: seats, checked decisions, waits, drops and records.</summary>
public sealed class RoomTests : IDisposable
{
    private static readonly ServerSettings Settings = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and Dispose
    /// removes it with the records and traces inside.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-room-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Both seats are taken by Ann and Bo, so the third join returns null. The refusals are
    /// compared by their text, which makes the wording part of what this test holds fixed.
    /// </summary>
    [Fact]
    public void Every_decision_is_checked_against_its_seat_and_the_match()
    {
        var room = Room(2, SeatKind.Person, SeatKind.Person);
        var red = room.Join("Ann", "a", 0, contribution: Share(0))!.Value;
        room.Join("Bo", "b", 0, contribution: Share(1));
        Assert.Null(room.Join("Cy", "c", 0, contribution: Share(2)));
        Assert.Equal(("RED", true), (red.Seat.Colour.Id(), red.Seat.Host));

        Assert.Equal("the match has not begun", room.Decide("a", Decision.Roll, 0)?.Message);
        Assert.Equal("only the host starts the match", room.Start("b", 0)?.Message);
        Assert.Null(room.Start("a", 0)?.Message);
        (string Connection, Decision Decision, string? Refusal)[] steps =
        [
            ("b", Decision.Roll, "it is not your turn"),
            ("x", Decision.Roll, "you have no seat in this room"),
            ("a", Decision.PickOf(Token.Of(Colour.Red, 0)), "that is not offered now"),
            ("a", Decision.Roll, null),
            ("a", Decision.Roll, "that is not offered now"),
        ];
        // The rows run in order on one room at time 0. Red's first roll is accepted and the second
        // refused, because no Step has moved the match on; that is why the log ends with a single
        // roll.
        foreach (var (connection, decision, refusal) in steps)
        {
            Assert.Equal(refusal, room.Decide(connection, decision, 0)?.Message);
        }

        Assert.Equal("the match has begun", room.Start("a", 0)?.Message);
        Assert.Single(room.Log, e => e.Kind == MatchEventKind.Rolled);
    }

    [Theory]
    [InlineData(4, new[] { SeatKind.Person, SeatKind.Computer, SeatKind.Person, SeatKind.Computer })]
    [InlineData(3, new[] { SeatKind.Person, SeatKind.Computer, SeatKind.Computer })]
    [InlineData(2, new[] { SeatKind.Person, SeatKind.Person })]
    public void A_room_plays_to_its_results_and_its_record_and_trace_play_it_back(int players, SeatKind[] kinds)
    {
        var room = Room(players, kinds);
        var people = kinds.Count(k => k == SeatKind.Person);
        for (var i = 0; i < people; i++)
        {
            room.Join($"P{i}", $"c{i}", 0, contribution: Share(i));
        }

        Assert.Null(room.Start("c0", 0)?.Message);
        var told = new List<WireEvent>();
        // PlayOut calls the delegate before each step, so the news of the very last step is still
        // waiting when it returns and is collected by the line after.
        var end = PlayOut(room, new Random(3), () => told.AddRange(room.TakeNews().Events));
        told.AddRange(room.TakeNews().Events);
        Assert.NotNull(room.EndedAt);
        // The match ends when one player is left, who is not counted as a winner: four players
        // give three winners.
        Assert.Equal(players - 1, room.Match!.Winners.Count);

        // The room's events are the record's, replayed, one for one; and a client asking for them from any number
        // on, the last few kept or the rest worked out again, is given the very events it was told as they came.
        Assert.Equal(room.Log.Select(Played.Text), Played.Replayed(Path.Combine(folder, room.Code + ".record.json")).Select(Played.Text));
        Assert.Equal(told.Count, room.EventCount);
        // The starting points include both sides of 128 events from the end. With 400 events, 272
        // asks for the last 128 and 271 for the last 129.
        foreach (var since in new[] { 0, 1, told.Count / 2, told.Count - 129, told.Count - 128, told.Count - 3, told.Count })
        {
            // Events are compared with Same, given as the comparer, rather than with the type's
            // own equality.
            Assert.Equal(told.Skip(since), room.EventsSince(since), (a, b) => a.Same(b));
        }

        var lines = File.ReadAllLines(Path.Combine(folder, room.Code + ".jsonl"));
        Assert.Empty(TraceCheck.Of(lines).Problems);
        // The trace check takes numbered lines, counted from 1.
        Assert.Null(CheckTraceCommand.Problem([.. lines.Select((l, i) => (i + 1, l))]));
        // The clock moves only by the due times Step returns, so a total this short would mean
        // that steps came due without their waits.
        Assert.True(end > 60, $"a whole match in {end:0} s of room time: the waits are missing");

        // The trace's header and the record carry the dice whole, the secret revealed, for anyone to play them back.
        var dice = room.Dice(revealed: true)!;
        using var header = System.Text.Json.JsonDocument.Parse(lines[0]);
        var h = header.RootElement;
        // Contributions are expected in seat order and for people only; a computer's seat adds
        // nothing to the list.
        Assert.Equal(
            (dice.Commitment, string.Join(",", Enumerable.Range(0, people).Select(Share)), dice.Secret),
            (h.GetProperty("diceCommitment").GetString(), string.Join(",", h.GetProperty("diceContributions").EnumerateArray().Select(e => e.GetString())), h.GetProperty("diceSecret").GetString()));
        var record = MatchRecord.FromJson(File.ReadAllText(Path.Combine(folder, room.Code + ".record.json")));
        Assert.Equal((dice.Commitment, dice.Label, dice.Secret), (record.Dice!.Commitment, record.Dice.Label, record.Dice.Secret));
        Assert.Equal(room.Match.Winners, record.Replay().Winners);
    }

    // Worked out apart from the game, with python3's hmac and hashlib: the secret 00 01 … 1f, Red's and Green's
    // contributions, "C|n|k" with C the two joined by a comma. Roll 15 (n = 14) passes over the first byte of its
    // HMAC, 0xfe, which is 252 or more, and takes the second, 0xe6: 230 mod 6 = 2, a 3.
    private const string KnownCommitment = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";
    private const string KnownRed = "a1b2c3d4e5f60718293a4b5c6d7e8f90";
    private const string KnownGreen = "55a54008ad1ba589aa210d2629c1df41";
    /// <summary>
    /// The first twenty faces, each a draw from 0 to 5 plus one. Bytes from 252 up are passed over
    /// because 252 is 42 times 6: keeping the last four values would make some faces likelier than
    /// others.
    /// </summary>
    private static readonly int[] KnownRolls = [5, 5, 1, 2, 3, 5, 6, 2, 6, 5, 1, 6, 4, 3, 3, 4, 6, 3, 5, 3];

    [Fact]
    public void A_rooms_rolls_are_those_its_revealed_secret_and_its_peoples_contributions_give()
    {
        // Red and Green are people, Blue and Yellow the computer: only the people's contributions count.
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Computer, SeatKind.Person, SeatKind.Computer];
        var secret = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        // Built by hand rather than through the helper, since the known rolls need this exact
        // secret.
        var room = new Room(Secrets.NewCode(), RoomHub.SetupOf(4, kinds, (int)Level.Easy), kinds, secret, Settings, 0) { Trace = new RoomTrace(folder) };
        Assert.Equal(KnownCommitment, room.View.DiceCommitment);
        room.Join("Ann", "a", 0, contribution: KnownRed);
        room.Join("Bo", "b", 0, contribution: KnownGreen);
        // Seats run Red, Blue, Green, Yellow, and the computer's two show null.
        Assert.Equal([KnownRed, null, KnownGreen, null], room.View.Seats.Select(s => s.Contribution));
        Assert.Null(room.Start("a", 0)?.Message);

        // Nothing the clients are sent, nor any trace line the store keeps, holds the secret before the end.
        var hex = Convert.ToHexStringLower(secret);
        // The delegate runs before each step while the match is unfinished, so the secret is
        // looked for at each point of play. The picks' seed has no bearing on the rolls, as each
        // follows from its own number.
        PlayOut(room, new Random(3), () =>
        {
            Assert.Null(room.View.DiceSecret);
            Assert.DoesNotContain(room.Trace!.Since(0), l => System.Text.Encoding.UTF8.GetString(l).Contains(hex, StringComparison.Ordinal));
        });

        // The same view property that was null during play shows the secret once the results are
        // in.
        Assert.Equal(hex, room.View.DiceSecret);
        Assert.Equal(KnownRolls, room.Log.Where(e => e.Kind == MatchEventKind.Rolled).Take(KnownRolls.Length).Select(e => e.Value));
    }

    /// <summary>
    /// Plays a four-seat match with two variants combined as flags, and follows them through the
    /// view, the setup read back from it, the trace header and the replayed record.
    /// </summary>
    [Fact]
    public void A_room_with_two_house_rules_plays_them_to_its_results_shows_them_and_its_trace_and_record_carry_them()
    {
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Computer, SeatKind.Person, SeatKind.Computer];
        var house = HouseRules.Teams | HouseRules.Blocks;
        var setup = RoomHub.SetupOf(4, kinds, (int)Level.Hard) with { HouseRules = house };
        var room = new Room(Secrets.NewCode(), setup, kinds, Enumerable.Repeat((byte)9, 32).ToArray(), Settings, 0) { Trace = new RoomTrace(folder) };
        room.Join("Ann", "a", 0, contribution: Share(0));
        room.Join("Bo", "b", 0, contribution: Share(1));
        Assert.Equal(["blocks", "teams"], room.View.HouseRules!);
        // Turns the view back into a setup, as a client must, to show that the names lose nothing
        // on the way.
        Assert.Equal(house, RoomSetup.Of(room.View).HouseRules);
        Assert.Null(room.Start("a", 0)?.Message);

        PlayOut(room, new Random(5));

        // With teams the match is over at two winners, where four separate players would go on to
        // three.
        Assert.Equal(2, room.Match!.Winners.Count);
        Assert.Equal(room.Log.Select(Played.Text), Played.Replayed(Path.Combine(folder, room.Code + ".record.json")).Select(Played.Text));
        var lines = File.ReadAllLines(Path.Combine(folder, room.Code + ".jsonl"));
        Assert.Contains("\"houseRules\":[\"blocks\",\"teams\"]", lines[0], StringComparison.Ordinal);
        Assert.Empty(TraceCheck.Of(lines).Problems);
        Assert.Null(CheckTraceCommand.Problem([.. lines.Select((l, i) => (i + 1, l))]));

        // A view from a server that knows a variant this build does not is refused by its name.
        var later = room.View with { HouseRules = ["blocks", "doubleSixes"] };
        Assert.StartsWith("a room with an unknown house rule \"doubleSixes\"", Assert.Throws<InvalidDataException>(() => RoomSetup.Of(later)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_room_seats_the_computer_at_EXPERT_and_its_match_plays_again_from_its_record()
    {
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Computer, SeatKind.Computer, SeatKind.Computer];
        // One level per seat, in seat order, with Seats.Person marking the person's. Blue is the
        // second seat, hence EXPERT in the check below.
        var setup = RoomHub.SetupOf(4, kinds, [Seats.Person, (int)Level.Expert, (int)Level.Hard, (int)Level.Expert]);
        var room = new Room(Secrets.NewCode(), setup, kinds, Enumerable.Repeat((byte)7, 32).ToArray(), Settings, 0) { Trace = new RoomTrace(folder) };
        room.Join("Ann", "a", 0, contribution: Share(0));
        Assert.Null(room.Start("a", 0));

        PlayOut(room, new Random(3));

        var played = room.Match!;
        Assert.True(played.Over);
        Assert.Equal(Level.Expert, played.Setup.LevelOf(Colour.Blue));
        // The replay starts from the record made of the match, not from the room, so the
        // computer's choices have to come out of the stored decisions.
        var again = MatchRecord.Of(played).Replay();
        Assert.Equal(played.Winners, again.Winners);
        // Comparing the steps of all tokens catches a replay that reaches the same winners by
        // another course.
        Assert.Equal(Token.All.Select(played.StepsOf), Token.All.Select(again.StepsOf));
    }

    /// <summary>
    /// Columns are the label, the draw's number, the size of the range and the expected result,
    /// which lies from 0 up to one below the range. The last row is the fifteenth roll worked out
    /// above: 230 mod 6 gives 2, before one is added to make a face.
    /// </summary>
    [Theory]
    [InlineData(RoomDice.ComputerLabel, 0, 4, 1)]
    [InlineData(RoomDice.ComputerLabel, 1, 3, 2)]
    [InlineData(RoomDice.ComputerLabel, 3, 10, 5)]
    [InlineData(RoomDice.ComputerLabel, 5, 4, 0)]
    [InlineData(KnownRed + "," + KnownGreen, 14, 6, 2)]
    public void The_computers_draws_follow_the_same_derivation_under_their_own_label(string label, int n, int range, int drawn) =>
        Assert.Equal(drawn, RoomDice.Draw(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), label, n, range));

    [Fact]
    public void Two_rooms_with_the_same_seats_contributions_and_decisions_roll_different_dice()
    {
        // Each room draws its own secret, as the server does.
        var rolls = Enumerable.Range(0, 2).Select(_ =>
        {
            // Seats, contributions and the picks' seed are alike in both rooms, which leaves the
            // secret as the one input that differs. Equal runs of twenty fair rolls would come up
            // by chance once in 6 to the 20th.
            var room = Room(Settings, Secrets.NewDiceSecret(), 2, SeatKind.Person, SeatKind.Person);
            room.Join("Ann", "a", 0, contribution: Share(0));
            room.Join("Bo", "b", 0, contribution: Share(1));
            room.Start("a", 0);
            PlayOut(room, new Random(3));
            return room.Log.Where(e => e.Kind == MatchEventKind.Rolled).Take(20).Select(e => e.Value).ToArray();
        }).ToArray();
        Assert.NotEqual(rolls[0], rolls[1]);
    }

    /// <summary>
    /// Feeds one finished match to a client's dice check several times, each time with at most one
    /// thing altered, and expects the verdict to name what does not fit.
    /// </summary>
    [Fact]
    public void Each_client_checks_the_commitment_its_own_contribution_and_every_roll_it_saw()
    {
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Person];
        var room = Room(2, kinds);
        room.Join("Ann", "a", 0, contribution: Share(0));
        room.Join("Bo", "b", 0, contribution: Share(1));
        room.Start("a", 0);
        // Taken before play, this view has no secret yet; the one taken after play has it. The
        // check needs both, in that order.
        var started = room.View;
        PlayOut(room, new Random(3));
        var over = room.View;

        // Follows the order a client sees: the commitment it was given, the view at the start, the
        // events one by one, then the closing view. The optional change alters events on their way
        // in and leaves the room's log alone.
        string? Verdict(string? commitment, RoomView shown, RoomView end, Func<WireEvent, WireEvent>? change = null)
        {
            var check = new DiceCheck(commitment, Colour.Red, Share(0));
            check.Saw(shown);
            foreach (var e in room.Log)
            {
                check.Saw(change?.Invoke(e) ?? e);
            }

            check.Saw(end);
            return check.Verdict;
        }

        // ElementAt counts from 0, so 13 is the fourteenth roll. Its Seq differs from 14, because
        // events other than rolls are numbered too.
        var fourteenth = room.Log.Where(e => e.Kind == MatchEventKind.Rolled).ElementAt(13).Seq;
        Assert.Equal(DiceCheck.Verified, Verdict(started.DiceCommitment, started, over));
        // Ending on the starting view means that no secret was revealed, and the verdict stays
        // null rather than becoming a failure.
        Assert.Null(Verdict(started.DiceCommitment, started, started));
        // The altered value is always another valid face: 3 becomes 4 and 6 becomes 1. It has to
        // be caught by the derivation, not by a range check.
        Assert.Equal("ROLL 14 DOES NOT FOLLOW", Verdict(started.DiceCommitment, started, over, e => e.Seq == fourteenth ? e with { Value = (e.Value % 6) + 1 } : e));
        Assert.Equal("THE DICE SECRET DOES NOT MATCH", Verdict(started.DiceCommitment, started, over with { DiceSecret = new string('0', 64) }));
        Assert.Equal("THE DICE SECRET DOES NOT MATCH", Verdict(new string('0', 64), started, over));
        // Share(5) is thirty-two times the letter f, a well-formed contribution, so the verdict
        // rests on its not being Red's own.
        var swapped = started with { Seats = [started.Seats[0] with { Contribution = Share(5) }, started.Seats[1]] };
        Assert.Equal("YOUR DICE CONTRIBUTION WAS LEFT OUT", Verdict(started.DiceCommitment, swapped, over));
    }

    /// <summary>
    /// Thirty-two characters make sixteen bytes. The refused rows try upper case, one character too
    /// few and one too many, a letter past f, and a leading space that keeps the length right.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData(" 0123456789abcdef0123456789abcde", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_contribution_is_exactly_sixteen_bytes_of_lower_case_hex(string? text, bool taken) => Assert.Equal(taken, Protocol.IsContribution(text));

    [Fact]
    public void A_record_or_trace_whose_dice_secret_is_not_the_committed_one_is_refused()
    {
        var honest = new RoomDice(KnownCommitment, [KnownRed, KnownGreen], "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");
        // The label is built from the contributions, so reading the same parts again must give the
        // same one.
        Assert.Equal(honest.Label, RoomDice.Read(honest.Commitment, honest.Contributions, honest.Secret).Label);
        Assert.Throws<InvalidDataException>(() => RoomDice.Read(honest.Commitment, honest.Contributions, new string('0', 64)));
        // The upper-case form stands for the same bytes, but the label is made of the text itself
        // and would give other rolls.
        Assert.Throws<InvalidDataException>(() => RoomDice.Read(honest.Commitment, [KnownRed.ToUpperInvariant()], honest.Secret));
        // A record may be written without its secret, but it cannot be read and replayed: the
        // refusal may come from either of the two calls below.
        var unrevealed = new MatchRecord(new MatchSetup(2, false), 0, []) { Dice = honest with { Secret = null } };
        Assert.Throws<InvalidDataException>(() => MatchRecord.FromJson(unrevealed.ToJson()).Replay());
    }

    [Fact]
    public void A_dropped_seat_waits_its_countdown_then_the_computer_plays_it_until_the_person_is_back()
    {
        var room = Room(2, SeatKind.Person, SeatKind.Person);
        var secret = room.Join("Ann", "a", 0, contribution: Share(0))!.Value.Secret;
        room.Join("Bo", "b", 0, contribution: Share(1));
        room.Start("a", 0);
        // Empties the news of joining and starting, so that what is taken next comes from the
        // drop.
        room.TakeNews();
        room.Drop("a", 1);

        // Dropped at 1 with sixty seconds to wait, the seat comes due at 61.
        Assert.Equal(61, room.Step(1));
        Assert.Equal(new Countdown(Colour.Red, 60), room.TakeNews().Countdown);
        // A tenth of a second before the end nothing has been decided for Red. At 61 the countdown
        // shows 0, and by 61.5 the computer has rolled.
        room.Step(60.9);
        Assert.Empty(room.Log);
        room.Step(61);
        Assert.Equal(new Countdown(Colour.Red, 0), room.TakeNews().Countdown);
        room.Step(61.5);
        Assert.Equal((MatchEventKind.Rolled, Colour.Red), (room.Log[0].Kind, room.Log[0].Turn));

        // The secret opens one seat only: a wrong secret for Red fails, and so does Red's secret
        // used for Green.
        Assert.Null(room.Rejoin(Colour.Red, "not the secret", "a2", 62));
        Assert.Null(room.Rejoin(Colour.Green, secret, "a2", 62));
        Assert.Equal(Colour.Red, room.Rejoin(Colour.Red, secret, "a2", 62)!.Colour);

        // Back in the seat, the person's next turn waits for them again, for their turn's limit.
        var t = UntilTurnOf(room, Colour.Red, 62);
        // The limit counts from t, when the turn came, and not from the later call: stepping at t
        // + 1 does not push the deadline back.
        Assert.Equal(t + Settings.TurnSeconds, room.Step(t + 1));
        // Decides through the new connection a2, which took over the seat when Red rejoined.
        Assert.Null(room.Decide("a2", room.Match!.DiceOffered ? Decision.Roll : Decision.PickOf(room.Match.Movable[0]), t + 1)?.Message);
    }

    /// <summary>
    /// Compares each due time with what TurnSchedule says for the same match, multiplied by the
    /// pace, until the room ends. Walk times are also gathered to show that they are not
    /// proportional to the number of cells.
    /// </summary>
    [Fact]
    public void Every_wait_of_a_room_is_the_turns_schedule_at_the_rooms_pace_a_walk_as_long_as_the_boards()
    {
        const double pace = 0.1;
        var room = Room(Settings with { Pace = pace }, 2, SeatKind.Person, SeatKind.Computer);
        room.Join("Ann", "a", 0, contribution: Share(0));
        room.Start("a", 0);
        var random = new Random(5);
        var walks = new List<(int Cells, double Wait)>();
        var t = 0.0;
        for (var guard = 0; room.EndedAt is null; guard++)
        {
            Assert.True(guard < 100_000, "the room never ended");
            var m = room.Match!;
            if (!m.Over && m.AwaitsDecision && m.Turn == Colour.Red)
            {
                Assert.Null(room.Decide("a", m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]), t));
            }

            var due = room.Step(t);
            // Read after Step, so both describe the wait that follows the work just done. Steps
            // that are not timed are left out of the comparison.
            var next = new TurnSchedule(m).Next();
            if (room.EndedAt is null && next.Timed)
            {
                Assert.Equal(t + (next.Wait * pace), due!.Value, 9);
                if (next.Kind == TurnStepKind.CompleteWalk)
                {
                    // Kept unscaled: the checks at the end are on the schedule's own seconds, not
                    // on the room's faster pace.
                    walks.Add((m.Walking!.Value.Cells, next.Wait));
                }
            }

            t = due ?? t;
        }

        // Round a corner, or out of home, a walk is not so many cells at a fixed time each.
        Assert.Contains(walks, w => Math.Abs(w.Wait - (0.24 * w.Cells)) > 0.05);
        // A straight walk of a single cell takes exactly 0.24 seconds, the figure the line above
        // multiplies by the cells.
        Assert.Contains(walks, w => w.Cells == 1 && w.Wait == 0.24f);
    }

    /// <summary>
    /// The second column is the countdown expected on the boards, the turn limit times the pace: 30
    /// seconds at full pace, 3 at a tenth of it.
    /// </summary>
    [Theory]
    [InlineData(1.0, 30)]
    [InlineData(0.1, 3)]
    public void A_person_past_the_turn_limit_has_the_computer_decide_and_after_three_turns_in_a_row_play_for_them_until_they_press(double pace, int seconds)
    {
        // Dice with no six in the first twelve rolls: every turn is one roll, so three decisions are three turns.
        var room = Room(Settings with { Pace = pace }, Enumerable.Repeat((byte)6, 32).ToArray(), 2, SeatKind.Person, SeatKind.Person);
        var limit = Settings.TurnSeconds * pace;
        room.Join("Ann", "a", 0, contribution: Share(0));
        room.Join("Bo", "b", 0, contribution: Share(1));
        room.Start("a", 0);
        room.TakeNews();

        // Every decision of Red's waits its limit, at the room's pace, with a countdown to every board; Green decides at once.
        var t = 0.0;
        for (var turn = 1; turn <= 3; turn++)
        {
            t = UntilTurnOf(room, Colour.Red, t);
            var due = room.Step(t)!.Value;
            Assert.Equal(t + limit, due, 9);
            Assert.Equal(new Countdown(Colour.Red, seconds), room.TakeNews().Countdown);
            // Counting decisions before and after shows that nothing is decided 0.01 seconds
            // before the limit, and exactly one at it.
            var decisions = room.Match!.Decisions.Count;
            room.Step(due - 0.01);
            Assert.Equal(decisions, room.Match.Decisions.Count);
            room.Step(due);
            Assert.Equal(decisions + 1, room.Match.Decisions.Count);
            // Two missed turns leave the seat with its person; the third in a row hands it over.
            Assert.Equal(turn == 3, room.Seats[0].StandIn);
            t = due;
        }

        // The computer plays the seat, a moment slower than its own, so that a press can take it back.
        Assert.True(room.View.Seats[0].StandIn);
        t = UntilTurnOf(room, Colour.Red, t);
        // A seat played for its person waits two seconds times the pace instead of the whole turn
        // limit.
        Assert.Equal(t + (2 * pace), room.Step(t)!.Value, 9);

        // A press, even out of turn, has the person play again from their next turn on.
        Assert.Equal("that is not offered now", room.Decide("a", Decision.PickOf(Token.Of(Colour.Red, 0)), t)?.Message);
        Assert.False(room.View.Seats[0].StandIn);
        Assert.True(room.TakeNews().RoomChanged);
        // The room waits for the person again, with the whole limit from t and not what the
        // computer's shorter wait had left.
        Assert.Equal(t + limit, room.Step(t)!.Value, 9);
    }

    /// <summary>
    /// Plays one room up to the cut, takes a second one up from what the first would have stored,
    /// and lets both play on. The cut counts calls of Next, each a decision or a clock step, so the
    /// rows stop at different points of the match.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(141)]
    [InlineData(290)]
    public void A_room_taken_up_from_its_stored_decisions_goes_on_from_where_it_stood(int cut)
    {
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Person, SeatKind.Person];
        var first = Room(3, kinds);
        // Shares code, setup and secret with the first room. It needs a trace folder of its own
        // because files are named after the code and would otherwise overwrite each other.
        var second = new Room(first.Code, first.Setup, kinds, Convert.FromHexString(first.Dice(revealed: true)!.Secret!), Settings, 0) { Trace = new RoomTrace(Path.Combine(folder, "second")) };
        var firstPicks = new Random(5);
        for (var i = 0; i < 3; i++)
        {
            first.Join($"P{i}", $"c{i}", 0, contribution: Share(i));
            // The same contributions in the same seats give both rooms one dice label, and with
            // the one secret the same rolls.
            second.Join($"P{i}", $"c{i}", 0, contribution: Share(i));
        }

        first.Start("c0", 0);
        var t = 0.0;
        for (var i = 0; i < cut; i++)
        {
            t = Next(first, firstPicks, t);
        }

        // What the store holds: the decisions, the count of events sent, the game's time and the trace so far.
        var sent = first.Log.Count;
        second.Trace!.Resume(first.Trace!.Since(0));
        // The second room is never started: Resume rebuilds its match from the decisions. Its
        // clock begins at 500 to show that room time need not carry over.
        second.Resume([.. first.Match!.Decisions], sent, first.GameTime, ended: false, 500);
        Assert.Equal(first.Log.Select(Played.Text), second.Log.Select(Played.Text));
        Assert.Equal((first.Match.Phase, first.Match.Turn, first.Match.Roll), (second.Match!.Phase, second.Match.Turn, second.Match.Roll));
        var resent = second.TakeNews();
        Assert.True(resent.RoomChanged);
        // Only a tail of the log is sent again, so it is compared with as many events from the end
        // of those already sent.
        Assert.Equal(first.Log.Skip(sent - resent.Events.Count).Select(Played.Text), resent.Events.Select(Played.Text));

        // Both play on alike to the same results, and the trace written at the end spans the whole match.
        var secondPicks = new Random(11);
        var t2 = 500.0;
        // Both generators start afresh from one seed here, since the first has already been used
        // up to the cut and the second has not.
        firstPicks = new Random(11);
        for (var guard = 0; first.EndedAt is null || second.EndedAt is null; guard++)
        {
            Assert.True(guard < 100_000, "the rooms never ended");
            t = Next(first, firstPicks, t);
            t2 = Next(second, secondPicks, t2);
        }

        Assert.Equal(first.Log.Select(Played.Text), second.Log.Select(Played.Text));
        var check = TraceCheck.Of(File.ReadAllLines(Path.Combine(folder, "second", second.Code + ".jsonl")));
        Assert.Empty(check.Problems);
        // The trace's count of moves equals that of the first room's full log, so moves made
        // before the cut are in the second room's file as well.
        Assert.Equal(first.Log.Count(e => e.Kind == MatchEventKind.Moved), check.Counts["move"]);
    }

    /// <summary>
    /// A null means the name is refused. Besides the empty, the overlong at 21 characters and those
    /// with control or direction characters, the rows refuse names with nothing to read:
    /// blank-looking fillers, accents with no letter under them, and bare punctuation.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Zoë 🎲", "Zoë 🎲")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("Ann\nBo", null)]
    [InlineData("Ann\u202EoB", null)]
    [InlineData("a\u0000", null)]
    [InlineData("twenty-one characters", null)]
    [InlineData("\u3164", null)]
    [InlineData("\u3164\u3164 \uFFA0", null)]
    [InlineData("\u0301\u0308", null)]
    [InlineData("._-", null)]
    [InlineData("\u2800", null)]
    [InlineData("李", "李")]
    [InlineData("7", "7")]
    [InlineData("é", "é")]
    public void Names_are_trimmed_short_and_printable(string typed, string? expected) => Assert.Equal(expected, Names.Clean(typed));

    [Fact]
    public void Codes_are_seven_symbols_of_thirty_two_and_typed_codes_are_forgiving()
    {
        var codes = Enumerable.Range(0, 200).Select(_ => Secrets.NewCode()).ToArray();
        Assert.All(codes, c => Assert.Equal(c, Protocol.CleanCode(c)));
        // Seven symbols of thirty-two give 32 to the 7th, about 34 thousand million codes, so two
        // hundred draws should hardly ever repeat. The margin of a few keeps chance from failing
        // the test.
        Assert.True(codes.Distinct().Count() > 195);
        Assert.Equal("ABC2345", Protocol.CleanCode(" abc-2345 "));
        // The zero is what spoils this one, as the other symbols appear in the code accepted
        // above. The next is refused for having eight symbols.
        Assert.Null(Protocol.CleanCode("ABC0345"));
        Assert.Null(Protocol.CleanCode("ABC23456"));
    }

    private Room Room(int players, params SeatKind[] kinds) => Room(Settings, players, kinds);

    // The same dice every run, so that a room's course does not change from one run to the next.
    private Room Room(ServerSettings settings, int players, params SeatKind[] kinds) => Room(settings, Enumerable.Repeat((byte)7, 32).ToArray(), players, kinds);

    /// <summary>
    /// The other overloads end here. Computer seats play at Medium, the clock starts at 0, and
    /// traces and records go to the test's folder under the room's random code.
    /// </summary>
    private Room Room(ServerSettings settings, byte[] diceSecret, int players, params SeatKind[] kinds)
    {
        return new Room(Secrets.NewCode(), RoomHub.SetupOf(players, kinds, (int)Level.Medium), kinds, diceSecret, settings, 0) { Trace = new RoomTrace(folder) };
    }

    /// <summary>A person's contribution to the dice, one of their own per seat.</summary>
    private static string Share(int seat) => new((char)('a' + seat), 32);

    /// <summary>One step of a room: a person's decision when asked, else the clock moved to the next due step.</summary>
    private static double Next(Room room, Random random, double t)
    {
        var m = room.Match!;
        if (!m.Over && m.AwaitsDecision)
        {
            var seat = room.Seats.First(s => s.Colour == m.Turn);
            // The decision is chosen from what the match offers, so a refusal here is a failure of
            // the room and not of the pick.
            Assert.Null(room.Decide(seat.ConnectionId!, m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]), t)?.Message);
            return t;
        }

        // A due time already past must not turn the clock back, and a null leaves it where it is.
        return room.Step(t) is { } due ? Math.Max(t, due) : t;
    }

    /// <summary>Moves the clock on to the colour's next decision, every other person deciding at once; the room time then.</summary>
    private static double UntilTurnOf(Room room, Colour colour, double t)
    {
        for (var guard = 0; !(room.Match!.AwaitsDecision && room.Match.Turn == colour); guard++)
        {
            Assert.True(guard < 10_000, $"no turn of {colour}");
            var m = room.Match;
            if (m.AwaitsDecision && room.Seats.First(s => s.Colour == m.Turn) is { Kind: SeatKind.Person, StandIn: false } seat)
            {
                // Takes the first movable token rather than a random one, so the way to the wanted
                // turn needs no seed.
                Assert.Null(room.Decide(seat.ConnectionId!, m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[0]), t)?.Message);
            }
            else if (room.Step(t) is { } due && !room.Match.AwaitsDecision)
            {
                // The clock is not moved on once a step has brought a decision: the due time would
                // then be that decision's deadline, and t has to be the moment it began.
                t = Math.Max(t, due);
            }
        }

        return t;
    }

    /// <summary>Moves the clock to each due step, the people deciding at random when asked; the room time of the results.</summary>
    private static double PlayOut(Room room, Random random, Action? between = null)
    {
        var t = 0.0;
        for (var guard = 0; room.EndedAt is null; guard++)
        {
            // Runs before the step and not after it, so a caller that gathers news must take the
            // last of it after PlayOut returns.
            between?.Invoke();
            Assert.True(guard < 100_000, "the room never ended");
            var m = room.Match!;
            // At a computer's turn the pattern does not match and Step below makes the decision.
            if (!m.Over && m.AwaitsDecision && room.Seats.First(s => s.Colour == m.Turn) is { Kind: SeatKind.Person } seat)
            {
                var d = m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]);
                Assert.Null(room.Decide(seat.ConnectionId!, d, t)?.Message);
            }

            // Called after each decision too, at the same t, so that whatever the decision made
            // due is carried out before the clock moves.
            t = room.Step(t) ?? t;
        }

        return t;
    }
}
