/*
 * Checks the optional house rules in played matches, in the computer's choice of move, and in the
 * text that names and stores them. The match tests drive a Game: it brings the dice to a colour,
 * places tokens, scripts a roll, then reads the offered tokens, the preview, the events and the
 * turn. DiceTo has to come before any token that could move is placed, because its filler rolls
 * must move nothing; Forget then clears the setup's events so that single-event asserts see just
 * the play. The computer cases call the choosers on a bare position, and the closing tests send
 * the rules through names, match records and trace headers and back.
 */
namespace Ludo.Rules.Tests;

/// <summary>Each house rule on positions that show it, against the same position under the game's own rules.</summary>
public sealed class HouseRuleTests
{
    private const HouseRules Blocks = HouseRules.Blocks;
    private const HouseRules None = HouseRules.None;

    // house rules, placements (Red to roll, 4 players), roll, whether RED PLAYER I may move
    public static TheoryData<string, HouseRules, string[], int, bool> BlockCases => new()
    {
        { "a block two cells ahead of a five", Blocks, ["RED PLAYER I on 10", "YELLOW PLAYER I on 12", "YELLOW PLAYER II on 12"], 5, false },
        { "the same five without the rule", None, ["RED PLAYER I on 10", "YELLOW PLAYER I on 12", "YELLOW PLAYER II on 12"], 5, true },
        { "a one stops short of it", Blocks, ["RED PLAYER I on 10", "YELLOW PLAYER I on 12", "YELLOW PLAYER II on 12"], 1, true },
        { "no landing on it", Blocks, ["RED PLAYER I on 10", "YELLOW PLAYER I on 12", "YELLOW PLAYER II on 12"], 2, false },
        { "one token is no block", Blocks, ["RED PLAYER I on 10", "YELLOW PLAYER I on 12", "YELLOW PLAYER II on 13"], 5, true },
        { "a block of two colours is none", Blocks, ["RED PLAYER I on 10", "YELLOW PLAYER I on 12", "GREEN PLAYER II on 12"], 5, true },
        { "its own block is passed", Blocks, ["RED PLAYER I on 10", "RED PLAYER II on 12", "RED PLAYER III on 12"], 5, true },
        { "and joined", Blocks, ["RED PLAYER I on 10", "RED PLAYER II on 12", "RED PLAYER III on 12"], 2, true },
        { "a block on a star", Blocks, ["RED PLAYER I on 5", "YELLOW PLAYER I on 8", "YELLOW PLAYER II on 8"], 4, false },
        { "a block on the start keeps the base shut", Blocks, ["BLUE PLAYER I on 0", "BLUE PLAYER II on 0"], 6, false },
        { "a block past the lane's turning is not on the way", Blocks, ["RED PLAYER I@50", "BLUE PLAYER I on 51", "BLUE PLAYER II on 51"], 3, true },
        { "a block on the last track cell before the lane is", Blocks, ["RED PLAYER I@49", "BLUE PLAYER I on 50", "BLUE PLAYER II on 50"], 3, false },
    };

    /// <summary>
    /// Red's track cell is its step less one, which explains the two lane cases. From step 50 (cell
    /// 49) a 3 touches cell 50 and then turns into the lane, so a pair on 51 is not met. From step
    /// 49 (cell 48) the same 3 crosses cell 50, where the pair stands, and is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlockCases))]
    public void A_block_bars_other_colours_from_landing_on_it_or_passing_it(string why, HouseRules house, string[] placements, int roll, bool movable)
    {
        // Tokens are put down after DiceTo: with one already on the track, a filler roll of one
        // could offer a move and DiceTo's check that the match awaits a roll would fail.
        var g = new Game(4, house: house).DiceTo(Colour.Red).Put(placements).Roll(roll);

        Assert.True(movable == g.Match.IsMovable(Game.T("RED PLAYER I")), why);
        // A one-way check: a movable token must have a destination to preview, while for a barred
        // token nothing is asked of DestinationOf.
        Assert.True(!movable || g.Match.DestinationOf(Game.T("RED PLAYER I")) is not null, why);
    }

    /// <summary>
    /// Blue has no token at home for the six to bring out, and both its pairs are stopped one cell
    /// ahead: 20 to 26 would cross Red's pair on 21, and 26 to 32 would cross Green's on 27.
    /// </summary>
    [Fact]
    public void With_every_way_blocked_the_roll_passes_the_turn()
    {
        var g = new Game(4, vsComputer: true, house: Blocks).DiceTo(Colour.Blue)
            .Put("BLUE PLAYER I on 20", "BLUE PLAYER III on 20", "RED PLAYER I on 21", "RED PLAYER II on 21")
            .Put("BLUE PLAYER II on 26", "BLUE PLAYER IV on 26", "GREEN PLAYER I on 27", "GREEN PLAYER II on 27").Forget();

        g.Roll(6);

        // The setup's filler rolls were evaluated too, so Single holds only because Forget dropped
        // their events.
        Assert.Equal(Outcome.Pass, Assert.Single(g.Of(MatchEventKind.Evaluated)).Outcome);
        // A six normally keeps the turn; with nothing to move it goes on to the next colour.
        Assert.Equal(Colour.Green, g.Match.Turn);
    }

    // house rules, the mover's track cell before a 3, the Blue token's cell, whether it is sent home
    [Theory]
    [InlineData(HouseRules.None, 5, 8, false)]
    [InlineData(HouseRules.NoSafeStars, 5, 8, true)]
    [InlineData(HouseRules.NoSafeStars, 18, 8, false)] // a star named the same, another cell: 21 is not 8
    [InlineData(HouseRules.NoSafeStars, 10, 13, true)] // Blue's own start star shelters it no more
    [InlineData(HouseRules.None, 10, 13, false)]
    public void Without_safe_stars_a_capture_on_a_star_is_a_capture(HouseRules house, int from, int blueOn, bool captured)
    {
        // Both tokens are given by track cell, and Put turns that into a step counted from the
        // colour's own start: Blue on cell 13 is at step 1, Red on cell 5 at step 6.
        var g = new Game(4, house: house).DiceTo(Colour.Red).Put($"RED PLAYER I on {from}", $"BLUE PLAYER I on {blueOn}").Forget();
        var landing = BoardMap.TrackCell(from + 3);

        // The preview and CapturesOn are read between the roll and the move, while Blue still
        // stands on its cell; after Arrive the position they describe would be gone.
        Assert.True(g.Roll(3).Match.DestinationOf(Game.T("RED PLAYER I")) is { } preview && preview.Is(landing));
        Assert.Equal(captured, g.Match.CapturesOn(Colour.Red, landing));
        g.Take("RED PLAYER I").Arrive();

        Assert.Equal(captured, g.Of(MatchEventKind.Captured).Any());
        // A 3 earns no further roll by itself, so Red still having the turn shows that the capture
        // gave one.
        Assert.Equal(captured ? Colour.Red : Colour.Blue, g.Match.Turn);
    }

    /// <summary>
    /// Blue's token stands on cell 0, where Red's tokens enter the track. The six is needed because
    /// this variant does not include the rule that lets a one bring a token out.
    /// </summary>
    [Fact]
    public void Without_safe_stars_a_token_brought_out_captures_on_its_start()
    {
        var g = new Game(4, house: HouseRules.NoSafeStars).DiceTo(Colour.Red).Put("BLUE PLAYER I on 0").Forget();

        g.Play(6, "RED PLAYER I");

        Assert.Equal("BLUE PLAYER I", Assert.Single(g.Of(MatchEventKind.Captured)).Token.Id);
    }

    /// <summary>
    /// Step 1 is a colour's start cell and step 0 is home. The expected names follow the order of
    /// Token.All, and two players means Red and Green.
    /// </summary>
    [Theory]
    [InlineData(2, "RED PLAYER I, GREEN PLAYER I")]
    [InlineData(3, "RED PLAYER I, BLUE PLAYER I, YELLOW PLAYER I")]
    [InlineData(4, "RED PLAYER I, BLUE PLAYER I, GREEN PLAYER I, YELLOW PLAYER I")]
    public void Quick_start_puts_each_colours_first_token_on_its_start(int players, string onStart)
    {
        // DiceTo is left out on purpose: with tokens out from the beginning, its filler rolls
        // would have something to move. Red has the first roll anyway.
        var g = new Game(players, house: HouseRules.QuickStart);

        Assert.Equal(onStart, string.Join(", ", Token.All.Where(t => g.Match.StepsOf(t) == 1).Select(t => t.Id)));
        // This covers the seats nobody plays as well: with two players, Blue's and Yellow's tokens
        // must all still be at home.
        Assert.All(Token.All.Where(t => g.Match.StepsOf(t) != 1), t => Assert.Equal(0, g.Match.StepsOf(t)));

        // Red's first roll has a token to move at once.
        g.Roll(3);
        Assert.Equal(["RED PLAYER I"], g.MovableIds);
    }

    // house rules, roll, the movable set of a colour with every token at home, the turn after the move
    [Theory]
    [InlineData(HouseRules.None, 1, "", Colour.Blue)]
    [InlineData(HouseRules.OneOrSix, 1, "RED PLAYER I, RED PLAYER II, RED PLAYER III, RED PLAYER IV", Colour.Blue)]
    [InlineData(HouseRules.OneOrSix, 6, "RED PLAYER I, RED PLAYER II, RED PLAYER III, RED PLAYER IV", Colour.Red)]
    [InlineData(HouseRules.OneOrSix, 2, "", Colour.Blue)]
    public void One_or_six_brings_a_token_out_on_a_one_and_only_a_six_rolls_again(HouseRules house, int roll, string movable, Colour next)
    {
        // The filler rolls are twos here, since under OneOrSix DiceTo's usual one would bring a
        // token out and stop the round.
        var g = new Game(4, house: house).DiceTo(Colour.Red, by: 2).Roll(roll);

        Assert.Equal(movable, string.Join(", ", g.MovableIds));
        if (movable != "")
        {
            // The preview must already name the start cell for a token that is still at home,
            // before it is picked.
            Assert.Equal(BoardMap.TrackCell(0), g.Match.DestinationOf(Game.T("RED PLAYER II")));
            g.Pick("RED PLAYER II").Arrive();
            Assert.Equal(1, g.Steps("RED PLAYER II"));
        }

        // Where a token came out, this is read after its move: the one hands the dice to Blue, the
        // six leaves it with Red.
        Assert.Equal(next, g.Match.Turn);
    }

    // rolls of Red's in a row (Red I on its start, the rest at home), and whether the last one is played
    [Theory]
    [InlineData(HouseRules.ThreeSixes, new[] { 6, 6, 6 }, false)]
    [InlineData(HouseRules.None, new[] { 6, 6, 6 }, true)]
    [InlineData(HouseRules.ThreeSixes, new[] { 6, 6, 5 }, true)]
    [InlineData(HouseRules.ThreeSixes, new[] { 6, 6 }, true)]
    public void Three_sixes_loses_the_third_six(HouseRules house, int[] rolls, bool lastPlayed)
    {
        var g = new Game(4, house: house).DiceTo(Colour.Red).Put("RED PLAYER I@1");
        // The rolls before the last are played to the end, each six giving Red the next roll; the
        // last is only rolled and evaluated below, so its move is never made.
        foreach (var roll in rolls[..^1])
        {
            g.Play(roll, "RED PLAYER I");
        }

        g.Forget().Roll(rolls[^1]);

        // Lost: the roll is shown, nothing is offered, the turn passes; Red I stays where the two sixes took it.
        var evaluated = Assert.Single(g.Of(MatchEventKind.Evaluated));
        // Single above depends on the Forget before the last roll, as the earlier sixes raised
        // Evaluated events of their own.
        Assert.Equal(!lastPlayed, evaluated.Outcome == Outcome.Pass);
        Assert.Equal(!lastPlayed, g.MovableIds.Length == 0);
        // Read while the move is still pending, so a 5 that may be played also leaves the turn
        // with Red.
        Assert.Equal(lastPlayed ? Colour.Red : Colour.Blue, g.Match.Turn);
        // One for the start plus six for each roll but the last: step 13 after three rolls, step 7
        // after two.
        Assert.Equal(1 + (6 * (rolls.Length - 1)), g.Steps("RED PLAYER I"));
    }

    /// <summary>
    /// Were the count carried over, Red's first six after Green's turn would be its third and lost.
    /// Green has a token out so that its two is a real move between Red's turns.
    /// </summary>
    [Fact]
    public void Sixes_are_counted_afresh_in_each_turn()
    {
        var g = new Game(2, house: HouseRules.ThreeSixes).DiceTo(Colour.Red).Put("RED PLAYER I@1", "GREEN PLAYER I@1");

        // Red's two sixes and a two; Green's two; then Red's six is its first of the turn.
        g.Play(6, "RED PLAYER I").Play(6, "RED PLAYER I").Play(2, "RED PLAYER I").Play(2, "GREEN PLAYER I").Play(6, "RED PLAYER I").Play(6, "RED PLAYER I");

        // The sum is 27, reached only if all five of Red's sixes and twos in the list were played,
        // the last two sixes included.
        Assert.Equal(1 + 6 + 6 + 2 + 6 + 6, g.Steps("RED PLAYER I"));
        Assert.Equal(Colour.Red, g.Match.Turn);
    }

    /// <summary>
    /// Partner and opponent stand on the same landing cell, 20, so one move shows both outcomes:
    /// Blue is sent home, Green stays, and the capture gives Red another roll.
    /// </summary>
    [Fact]
    public void In_teams_a_partner_shares_the_cell_and_an_opponent_is_still_captured()
    {
        var g = new Game(4, house: HouseRules.Teams).DiceTo(Colour.Red).Put("RED PLAYER I on 17", "GREEN PLAYER I on 20", "BLUE PLAYER I on 20").Forget();

        g.Play(3, "RED PLAYER I");

        Assert.Equal("BLUE PLAYER I", Assert.Single(g.Of(MatchEventKind.Captured)).Token.Id);
        Assert.Equal(BoardMap.TrackCell(20), g.Match.CellOf(Game.T("GREEN PLAYER I")));
        Assert.Equal(Colour.Red, g.Match.Turn);
    }

    // the position before Red's 3 onto cell 20, and whether the landing preview marks a capture
    [Theory]
    [InlineData(HouseRules.Teams, "GREEN PLAYER I on 20", false)]
    [InlineData(HouseRules.None, "GREEN PLAYER I on 20", true)]
    [InlineData(HouseRules.Teams, "YELLOW PLAYER I on 20", true)]
    public void In_teams_the_preview_marks_no_capture_of_a_partner(HouseRules house, string other, bool marked)
    {
        var g = new Game(4, house: house).DiceTo(Colour.Red).Put("RED PLAYER I on 17", other).Roll(3);

        Assert.Equal(marked, g.Match.CapturesOn(Colour.Red, g.Match.DestinationOf(Game.T("RED PLAYER I"))!));
    }

    /// <summary>
    /// The turn remains Blue's throughout although the tokens offered and moved are Yellow's, so
    /// code that takes the mover's colour from the turn would be wrong under this rule.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_teammates_rolls_move_the_partners_tokens(bool computer)
    {
        // Blue is home, but its turn still comes; nothing of its own moves, Yellow's do, at its level when it is the computer's.
        var g = new Game(4, vsComputer: computer, level: Level.Hard, house: HouseRules.Teams).Finished(Colour.Blue).DiceTo(Colour.Blue)
            .Put("YELLOW PLAYER II@10", "YELLOW PLAYER III@20").Forget();

        g.Roll(4);

        Assert.Equal(Colour.Blue, g.Match.Turn);
        Assert.Equal(["YELLOW PLAYER II", "YELLOW PLAYER III"], g.MovableIds);
        // A computer's move has to be started through MoveAutomatically, a person's through Pick;
        // both then wait for Arrive. The computer's choice between the two tokens is left open.
        if (computer)
        {
            g.MoveOn();
        }
        else
        {
            g.Pick("YELLOW PLAYER III");
        }

        g.Arrive();
        Assert.Equal(Colour.Yellow, Assert.Single(g.Of(MatchEventKind.Moved)).Token.Colour);
        Assert.Equal(Colour.Green, g.Match.Turn);
        // Being home and being ranked are separate: Blue is announced, yet has no place among the
        // winners while Yellow is still out.
        Assert.Empty(g.Match.Winners);
        Assert.True(g.Match.IsAnnounced(Colour.Blue));
    }

    /// <summary>
    /// Green's last token needs exactly 2 to reach the house, which completes Red and Green. Blue
    /// is home too but goes unranked, as its partner Yellow is not.
    /// </summary>
    [Fact]
    public void A_team_finishes_when_both_colours_are_home_and_is_ranked_first()
    {
        var g = new Game(4, house: HouseRules.Teams).DiceTo(Colour.Green).Finished(Colour.Red, Colour.Blue)
            .Put("GREEN PLAYER I@L", "GREEN PLAYER II@L", "GREEN PLAYER III@L", "GREEN PLAYER IV@L-2").Forget();

        g.Play(2, "GREEN PLAYER IV");

        Assert.Equal([Colour.Red, Colour.Green], g.Match.Winners);
        Assert.True(g.Match.Over);
        // Red and Blue were put in the house before Forget, so their announcements are raised
        // during Green's play as well. Order sorts by colour, which leaves the sequence of the
        // three unchecked.
        Assert.Equal([Colour.Red, Colour.Blue, Colour.Green], g.Of(MatchEventKind.Announced).Select(e => e.Turn!.Value).Order());
    }

    /// <summary>
    /// The counterpart of the test above: Red's own finish raises its announcement, but with Green
    /// on step 5 the team has no rank and the match goes on.
    /// </summary>
    [Fact]
    public void In_teams_one_colour_home_ends_nothing()
    {
        var g = new Game(4, house: HouseRules.Teams).DiceTo(Colour.Red)
            .Put("RED PLAYER I@L", "RED PLAYER II@L", "RED PLAYER III@L", "RED PLAYER IV@L-2", "GREEN PLAYER I@5").Forget();

        g.Play(2, "RED PLAYER IV");

        Assert.False(g.Match.Over);
        Assert.Empty(g.Match.Winners);
        Assert.Equal(Colour.Red, Assert.Single(g.Of(MatchEventKind.Announced)).Turn);

        // The house gave Red another roll, which Green's token takes.
        g.Roll(3);
        Assert.Equal(["GREEN PLAYER I"], g.MovableIds);
    }

    // house rules, the colour to move, roll, placements: HARD and EXPERT take the move the rule makes best
    public static TheoryData<Level, HouseRules, string, int, string> ComputerCases => new()
    {
        // Red II can land on Blue on the star eight cells from Red's start; only without shelter is it a capture
        // (HARD takes the star either way). EXPERT's Red I, two cells ahead of Yellow, can reach a star too: it
        // takes that shelter while the stars give one, and the capture when they do not.
        { Level.Hard, HouseRules.NoSafeStars, "R1=30 R2=6 B1=t8", 3, "RED PLAYER II" },
        { Level.Expert, HouseRules.NoSafeStars, "R1=32 R2=6 B1=t8 Y1=t29", 3, "RED PLAYER II" },
        { Level.Expert, HouseRules.None, "R1=32 R2=6 B1=t8 Y1=t29", 3, "RED PLAYER I" },
        { Level.Hard, HouseRules.None, "R1=30", 1, "RED PLAYER I" },

        // A one brings a token out: with three at home, HARD takes it rather than a step of the one out; without the
        // rule only Red I moves.
        { Level.Hard, HouseRules.OneOrSix, "R1=30", 1, "RED PLAYER II" },
    };

    /// <summary>
    /// The choosers are called without a match. Red II at step 6 is on cell 5, so a 3 lands it on
    /// cell 8, where B1=t8 puts Blue.
    /// </summary>
    [Theory]
    [MemberData(nameof(ComputerCases))]
    public void The_computer_weighs_the_variants_moves(Level level, HouseRules house, string position, int roll, string expected)
    {
        var steps = TestPositions.Parse(position);
        var rules = new Rulebook(4, house);
        // Candidates come from a Rulebook that knows the house rules and the whole position; that
        // is how a one offers the tokens at home under OneOrSix. The same rules must go to the
        // chooser, or it would weigh moves by other rules than those that offered them.
        var candidates = Token.OfColour(Colour.Red).ToArray().Where(t => rules.CanMove(steps, t.Index, roll)).ToArray();

        var chosen = level == Level.Hard
            ? HardComputer.Choose(steps, 4, Colour.Red, roll, candidates, house)
            : ExpertComputer.Choose(steps, 4, Colour.Red, roll, candidates, house: house);

        Assert.Equal(expected, chosen.Id);
    }

    /// <summary>
    /// Names come out alphabetically whatever the flag order, while ParseList takes them in any
    /// order and with a space after the comma. A refusal quotes the offending name and keeps to one
    /// line.
    /// </summary>
    [Fact]
    public void Names_are_sorted_and_an_unknown_one_is_refused_by_name()
    {
        Assert.Equal(["blocks", "threeSixes"], (HouseRules.ThreeSixes | HouseRules.Blocks).Names());
        Assert.Equal(HouseRuleNames.Every, HouseRuleNames.Parse(HouseRuleNames.Every.Names()));
        Assert.Equal(HouseRules.Blocks | HouseRules.Teams, HouseRuleNames.ParseList("teams, blocks"));

        var refused = Assert.Throws<InvalidDataException>(() => HouseRuleNames.ParseList("blocks,doubleSixes"));
        Assert.Contains("\"doubleSixes\"", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    /// <summary>
    /// Problem returns null for a setup that can be played, otherwise the reason. Bit 9 (512)
    /// belongs to no known rule, so the whole value is refused along with the list of accepted
    /// names.
    /// </summary>
    [Theory]
    [InlineData(2, HouseRules.Teams, "teams with 2 players, not 4")]
    [InlineData(3, HouseRules.Teams | HouseRules.Blocks, "teams with 3 players, not 4")]
    [InlineData(4, HouseRules.Teams, null)]
    [InlineData(2, (HouseRules)(1 << 9), "house rules 512, not a set of threeSixes, blocks, noSafeStars, quickStart, oneOrSix, teams")]
    public void Teams_need_four_players(int players, HouseRules house, string? problem)
    {
        Assert.Equal(problem, new MatchSetup(players, false) { HouseRules = house }.Problem());
    }

    /// <summary>
    /// Starting j after i leaves out a rule paired with itself and the mirrored pairs: six rules
    /// give 6 single cases and 15 pairs, 21 in all. Playing without a rule, or with three or more,
    /// is not covered here.
    /// </summary>
    public static TheoryData<HouseRules> EachAndEveryPair()
    {
        var data = new TheoryData<HouseRules>();
        var all = HouseRuleNames.All.Select(r => r.Rule).ToArray();
        for (var i = 0; i < all.Length; i++)
        {
            data.Add(all[i]);
            for (var j = i + 1; j < all.Length; j++)
            {
                data.Add(all[i] | all[j]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EachAndEveryPair))]
    public void Every_variant_plays_to_its_end_and_back_from_its_record(HouseRules house)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            var setup = new MatchSetup(4, true, Level.Hard) { HouseRules = house };
            var m = new Match(setup, seed);
            var seen = new List<MatchEvent>();
            // Subscribed before the first decision, because the replay's events are compared with
            // this list from its first entry on.
            m.Happened += seen.Add;
            var person = new Random(seed);
            // The cap turns a variant that never ends into a failed assert naming the rules and
            // the seed, instead of a test that hangs.
            for (var n = 0; n < 5000 && !m.Over; n++)
            {
                Person.Play(m, person, 1);
            }

            Assert.True(m.Over, $"{house.Words()}, seed {seed}: no end after 5000 decisions");
            // In teams the winning pair fills the list; otherwise three colours are ranked and the
            // fourth is left over.
            Assert.Equal((house & HouseRules.Teams) != 0 ? 2 : 3, m.Winners.Count);

            var again = new List<MatchEvent>();
            // The record goes through its JSON text, so a field lost in writing or reading would
            // show up as a different setup or a different replay.
            var record = MatchRecord.FromJson(MatchRecord.Of(m).ToJson());
            Assert.Equal(setup, record.Setup);
            record.Replay(again.Add);
            // The lists must match event by event and in order. The person's random source is not
            // needed for this, since the replay works from the recorded seed and decisions.
            Assert.Equal(seen, again);
        }
    }

    /// <summary>
    /// The field is written last in the record and left out when no rule is on, so a match under
    /// the game's own rules has no trace of it in its JSON.
    /// </summary>
    [Theory]
    [InlineData(HouseRules.None, "")]
    [InlineData(HouseRules.ThreeSixes | HouseRules.Blocks, ""","houseRules":["blocks","threeSixes"]""")]
    public void A_record_and_a_traces_header_list_the_names_sorted_and_nothing_for_none(HouseRules house, string field)
    {
        var setup = new MatchSetup(4, false) { HouseRules = house };
        var json = new MatchRecord(setup, 7, []).ToJson();
        Assert.Equal($$"""{"version":1,"players":4,"vsComputer":false,"level":5,"seed":7,"decisions":[]{{field}}}""", json);

        using var stream = new MemoryStream();
        // The inner using ends before the stream is read: disposing the writer flushes it, and
        // without that the header could be cut short.
        using (var w = new System.Text.Json.Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("type", "match");
            // Header adds its fields to an object the caller has opened and must close.
            TraceFields.Header(w, setup, 7);
            w.WriteEndObject();
        }

        var header = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        Assert.Equal(house != HouseRules.None, header.Contains("houseRules", StringComparison.Ordinal));
        Assert.True(header.Contains(field, StringComparison.Ordinal));
        using var doc = System.Text.Json.JsonDocument.Parse(header);
        // Reading the header back has to give an equal setup, house rules included, so the writer
        // and SetupOf must be changed together.
        Assert.Equal(setup, TraceRecord.SetupOf(doc.RootElement));
    }

    /// <summary>
    /// The cases fail at different checks: an unknown name, rules the player count does not allow
    /// (the reason Problem gives, behind a prefix), a null entry reported as "null", and seven
    /// entries, too many even though they repeat one valid name.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"players":4,"vsComputer":false,"level":5,"seed":7,"decisions":[],"houseRules":["blocks","doubleSixes"]}""", "a match record with an unknown house rule \"doubleSixes\"")]
    [InlineData("""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":7,"decisions":[],"houseRules":["teams"]}""", "a match record with an impossible setup: teams with 2 players, not 4")]
    [InlineData("""{"version":1,"players":4,"vsComputer":false,"level":5,"seed":7,"decisions":[],"houseRules":[null]}""", "a match record with an unknown house rule \"null\"")]
    [InlineData("""{"version":1,"players":4,"vsComputer":false,"level":5,"seed":7,"decisions":[],"houseRules":["blocks","blocks","blocks","blocks","blocks","blocks","blocks"]}""", "a match record with more than 6 house rules")]
    public void A_record_with_an_unknown_variant_or_one_its_table_cannot_play_is_refused_in_one_line(string json, string start)
    {
        var refused = Assert.Throws<InvalidDataException>(() => MatchRecord.FromJson(json));

        // Just the beginning of the message is fixed, so detail may follow it as long as it stays
        // on one line.
        Assert.StartsWith(start, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }
}
