/*
 * Plays seeded matches through Person and checks that setup, seed and decisions are enough to
 * bring a match back. Setups gives the rows of player count, mode and level, and SetupsAndMoments
 * crosses them with the keys of Moments, whose predicates stop a live match at a chosen decision.
 * From there the match goes through JSON and Replay, and the two copies are compared by snapshot,
 * by events and by the dice that follow. The other tests pin what kept records lean on: the dice
 * of a seed, the JSON text, the stored level numbers and the refusal of input that does not fit.
 * Listeners are hooked to Happened before the first step, so that the event lists are whole.
 */
namespace Ludo.Rules.Tests;

/// <summary>A match kept as its setup, seed and decisions, and played back from them.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Three player counts, each with one row without the computer and three with it, make 12 rows.
    /// </summary>
    public static TheoryData<int, bool, Level> Setups()
    {
        var data = new TheoryData<int, bool, Level>();
        foreach (var players in new[] { 2, 3, 4 })
        {
            data.Add(players, false, Level.Medium);
            foreach (var level in new[] { Level.Easy, Level.Medium, Level.Hard })
            {
                data.Add(players, true, level);
            }
        }

        return data;
    }

    /// <summary>The kinds of decision a record may be taken at: the first of each in a seeded match.</summary>
    private static readonly Dictionary<string, Func<Match, List<MatchEvent>, bool>> Moments = new()
    {
        ["before the first roll"] = (_, _) => true,
        ["a pick pending"] = (m, _) => m.PickOffered,
        ["just after a capture"] = (_, since) => since.Any(e => e.Kind == MatchEventKind.Captured),
        ["just after a token housed"] = (_, since) => since.Any(e => e.Kind == MatchEventKind.Housed),
        ["just after a colour finished"] = (_, since) => since.Any(e => e.Kind == MatchEventKind.Finished),
        ["the match over"] = (m, _) => m.Over,
    };

    /// <summary>
    /// The 12 setups times the 6 moments give 72 rows. A row carries the moment's name and the test
    /// looks the predicate up, because a name can be shown and listed by the test runner while a
    /// delegate cannot.
    /// </summary>
    public static TheoryData<int, bool, Level, string> SetupsAndMoments()
    {
        var data = new TheoryData<int, bool, Level, string>();
        foreach (var row in Setups())
        {
            foreach (var moment in Moments.Keys)
            {
                // A row comes back as plain objects, so each value is cast to the type it was
                // added with.
                data.Add((int)row[0], (bool)row[1], (Level)row[2], moment);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SetupsAndMoments))]
    public void A_record_taken_at_any_decision_plays_back_to_the_same_match_and_the_same_rolls_to_come(int players, bool computer, Level level, string moment)
    {
        var setup = new MatchSetup(players, computer, level);
        foreach (var seed in new[] { 1, 2 })
        {
            var person = new Random(seed);
            var live = new Match(setup, seed);
            var seen = new List<MatchEvent>();
            var since = new List<MatchEvent>();
            live.Happened += seen.Add;
            live.Happened += since.Add;
            live.RunToDecision();
            // Stops at the first decision where the moment holds. "before the first roll" holds at
            // once, so that match is recorded with no decisions. The cap of 5000 only keeps a
            // match that never gets there from looping forever.
            for (var n = 0; n < 5000 && !Moments[moment](live, since) && live.AwaitsDecision; n++)
            {
                // Cleared before each decision, so the "just after" moments see only what the last
                // decision and the automatic steps behind it brought, not an older capture.
                since.Clear();
                Person.Play(live, person, 1);
            }

            // The loop also ends at the cap or when the match waits for nothing. Without this
            // check such a case would go on to compare a position that is not the one named.
            Assert.True(Moments[moment](live, since), $"seed {seed}: no decision {moment}");
            var replayedSeen = new List<MatchEvent>();
            // Goes through the JSON text, not just the object, so anything the text leaves out
            // shows up as a difference below. The listener is handed to Replay to hear the match
            // from its start.
            var replayed = MatchRecord.FromJson(MatchRecord.Of(live).ToJson()).Replay(replayedSeen.Add);

            Assert.Equal(MatchSnapshot.Of(live).ToJson(), MatchSnapshot.Of(replayed).ToJson());
            Assert.Equal(seen, replayedSeen);

            // Both go on alike: the same decisions from here bring the same dice.
            var onward = person.Next();
            // Both lists are emptied so that only rolls made after the record was taken are
            // compared.
            seen.Clear();
            replayedSeen.Clear();
            // Two sources with one seed choose alike on both sides, so a difference in the rolls
            // can only come from the matches themselves.
            Person.Play(live, new Random(onward), 40);
            Person.Play(replayed, new Random(onward), 40);
            // Two empty lists would compare equal, so no rolls at all is accepted only when the
            // match waits for nothing more.
            Assert.True(Person.RollsOf(seen).Count > 0 || !live.AwaitsDecision);
            Assert.Equal(Person.RollsOf(seen), Person.RollsOf(replayedSeen));
            Assert.Equal(MatchSnapshot.Of(live).ToJson(), MatchSnapshot.Of(replayed).ToJson());
        }
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void Every_match_plays_to_its_end_with_all_but_one_colour_listed_once(int players, bool computer, Level level)
    {
        var inPlay = Colours.InPlay(players);
        for (var seed = 100; seed < 106; seed++)
        {
            var m = new Match(new MatchSetup(players, computer, level), seed);
            var person = new Random(seed);
            for (var n = 0; n < 5000 && !m.Over; n++)
            {
                Person.Play(m, person, 1);
                // Recounts the housed tokens from their steps after each decision, so a house
                // count that drifts from the positions is caught at the decision that caused it.
                Assert.All(Colours.All, c => Assert.Equal(Token.OfColour(c).ToArray().Count(t => m.StepsOf(t) == Game.L), m.InHouse(c)));
                // Tokens of a colour out of play must stay at 0 for the whole match.
                Assert.All(Token.All, t => Assert.InRange(m.StepsOf(t), 0, t.Colour.IsInPlay(players) ? Game.L : 0));
            }

            Assert.True(m.Over, $"seed {seed}: no end after 5000 decisions");
            // The last colour left is not listed: four players give three winners.
            Assert.Equal(players - 1, m.Winners.Count);
            Assert.Equal(m.Winners.Distinct(), m.Winners);
            // Both sides are sorted, so this compares who has finished, not in which order.
            Assert.Equal(inPlay.Where(m.HasFinished).Order(), m.Winners.Order());
        }
    }

    [Theory]
    [InlineData(2, false, Level.Medium)]
    [InlineData(4, false, Level.Medium)]
    [InlineData(3, true, Level.Easy)]
    [InlineData(4, true, Level.Hard)]
    public void A_seeded_match_rolls_the_same_dice_in_every_process_and_every_setup(int players, bool computer, Level level)
    {
        var m = new Match(new MatchSetup(players, computer, level), 7);
        var seen = new List<MatchEvent>();
        m.Happened += seen.Add;

        // A new person for each decision varies the picks, yet the dice must stay the same. One
        // decision can bring several rolls when computers play in between, so the list may pass
        // eight and is cut below.
        for (var n = 0; n < 100 && Person.RollsOf(seen).Count < 8; n++)
        {
            Person.Play(m, new Random(n), 1);
        }

        // A record keeps the seed but not the rolls, so if this sequence changed, kept matches
        // would play back differently.
        Assert.Equal([4, 4, 3, 1, 1, 5, 6, 4], Person.RollsOf(seen).Take(8));
    }

    [Fact]
    public void A_record_is_kept_as_versioned_json()
    {
        const string json = """{"version":1,"players":3,"vsComputer":true,"level":1,"seed":42,"decisions":["roll","pick RED PLAYER II"]}""";

        var record = MatchRecord.FromJson(json);

        Assert.Equal((new MatchSetup(3, true, Level.Easy), 42), (record.Setup, record.Seed));
        Assert.Equal([Decision.Roll, Decision.PickOf(Game.T("RED PLAYER II"))], record.Decisions);
        // The text must come back exactly, property order included. Seats and names are not
        // written when the setup has none.
        Assert.Equal(json, record.ToJson());
    }

    [Theory]
    [InlineData("")]
    [InlineData("a match")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":7,"decisions":[]} and more""")]
    [InlineData("""{"version":2,"players":2,"vsComputer":false,"level":5,"seed":7,"decisions":[]}""")]
    [InlineData("""{"version":1,"players":1,"vsComputer":false,"level":5,"seed":7,"decisions":[]}""")]
    [InlineData("""{"version":1,"players":5,"vsComputer":false,"level":5,"seed":7,"decisions":[]}""")]
    [InlineData("""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":"7","decisions":[]}""")]
    [InlineData("""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":7,"decisions":["jump"]}""")]
    [InlineData("""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":7,"decisions":["pick red player i"]}""")]
    [InlineData("""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":7,"decisions":["pick PURPLE PLAYER I"]}""")]
    [InlineData("""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":7,"decisions":[null]}""")]
    [InlineData("""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":7,"decisions":null}""")]
    [InlineData("""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":7}""")]
    public void Anything_but_a_whole_record_of_this_version_is_refused(string json)
    {
        // A parser's own exception escaping from FromJson would fail here: callers get one
        // exception type for broken JSON, wrong types, missing fields and values out of range.
        Assert.Throws<InvalidDataException>(() => MatchRecord.FromJson(json));
    }

    // A kept match, a history row or a trace from a build with a level this one lacks plays that level as HARD.
    [Theory]
    [InlineData("""{"version":1,"players":4,"vsComputer":true,"level":1,"seed":7,"decisions":[]}""", "EASY", "EASY EASY EASY")]
    [InlineData("""{"version":1,"players":4,"vsComputer":true,"level":10,"seed":7,"decisions":[]}""", "HARD", "HARD HARD HARD")]
    [InlineData("""{"version":1,"players":4,"vsComputer":true,"level":30,"seed":7,"decisions":[]}""", "HARD", "HARD HARD HARD")]
    [InlineData("""{"version":1,"players":4,"vsComputer":true,"level":3,"seed":7,"decisions":[]}""", "HARD", "HARD HARD HARD")]
    [InlineData("""{"version":1,"players":4,"vsComputer":true,"level":5,"seed":7,"decisions":[],"seats":[0,30,7,1]}""", "MEDIUM", "HARD HARD EASY")]
    public void A_stored_level_reads_as_its_level_and_one_unknown_as_hard(string json, string level, string seats)
    {
        var setup = MatchRecord.FromJson(json).Setup;
        Assert.Equal(level, setup.Level.Word());
        // Without "seats" the three colours take the setup's level. In the last row they have
        // their own: 30 and 7 are unknown and read as HARD, and 1 is EASY, while the setup's level
        // stays MEDIUM.
        Assert.Equal(seats, string.Join(' ', new[] { Colour.Blue, Colour.Green, Colour.Yellow }.Select(c => setup.LevelOf(c).Word())));
        Assert.Equal(setup.Level, Levels.FromStored(setup.Level.Stored()));
    }

    [Fact]
    public void Every_level_has_one_word_and_one_stored_value_and_reads_back_from_both()
    {
        Assert.Equal(["EASY", "MEDIUM", "HARD"], Levels.All.Take(3).Select(l => l.Word()));
        Assert.Equal([1, 5, 10], Levels.All.Take(3).Select(l => l.Stored()));
        Assert.Equal(Levels.All.Count, Levels.All.Select(l => l.Word()).Distinct().Count());
        foreach (var level in Levels.All)
        {
            // Reading back also proves the stored values distinct: two levels sharing a number
            // could not both return.
            Assert.Equal(level, Levels.FromStored(level.Stored()));
            Assert.Equal(level, Levels.FromLowerWord(level.LowerWord()));
        }

        // The lookup is by exact lower-case word and answers null for others, unlike FromStored,
        // which falls back to Hard.
        Assert.Null(Levels.FromLowerWord("HARD"));
        Assert.Equal(Level.Hard, Levels.FromStored(0));
    }

    [Theory]
    [InlineData(false, "pick RED PLAYER I")]
    [InlineData(false, "roll", "pick GREEN PLAYER I")]
    [InlineData(true, "roll", "roll", "pick BLUE PLAYER I")]
    public void A_record_whose_decisions_the_match_does_not_offer_is_refused_on_replay(bool computer, params string[] decisions)
    {
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON.
        // The decisions "roll" and "pick GREEN PLAYER I" become ["roll","pick GREEN PLAYER I"].
        var json = $$"""{"version":1,"players":4,"vsComputer":{{(computer ? "true" : "false")}},"level":5,"seed":7,"decisions":[{{string.Join(',', decisions.Select(d => $"\"{d}\""))}}]}""";
        // Read outside the assertion on purpose: the decisions are well formed, so the refusal
        // must come from playing them, not from parsing.
        var record = MatchRecord.FromJson(json);

        Assert.Throws<InvalidDataException>(() => record.Replay());
    }
}
