/*
 * Follows a seat plan from MatchSetup.Planned into the two forms that carry it, a match record's
 * JSON and a trace's header, and back. Planned turns four seat numbers into either a common mode,
 * with Seats left null, or a seated setup that keeps them. Names are cleaned by SeatNames.Of when
 * typed, and checked again when a record or header is read, where a bad one throws
 * InvalidDataException. Setups are compared by value, so a seat or name lost on the way fails the
 * round trips.
 */
namespace Ludo.Rules.Tests;

/// <summary>A seat plan: the setup it plays as, and the names of its people kept with the match.</summary>
public sealed class SeatPlanTests
{
    /// <summary>
    /// Seat numbers as they are stored: a person, then the levels shown below as easy, medium, hard
    /// and expert. They are constants because attribute arguments must be.
    /// </summary>
    private const int P = Seats.Person;
    private const int E = 1;
    private const int M = 5;
    private const int H = 10;
    private const int X = 20;

    /// <summary>A plan by colour (Red, Blue, Green, Yellow) and the setup it must be: the common modes exactly, the rest seated.</summary>
    [Theory]
    [InlineData(4, P, P, P, P, "friends hard")]
    [InlineData(2, P, H, P, P, "friends hard")] // Blue is out of play in two players
    [InlineData(4, P, M, M, M, "computer medium")]
    [InlineData(3, P, X, M, X, "computer expert")] // Green is out of play in three
    [InlineData(2, P, E, E, H, "computer easy")]
    [InlineData(4, P, M, P, M, "seated 0,5,0,5")]
    [InlineData(4, P, E, M, H, "seated 0,1,5,10")]
    [InlineData(4, M, P, M, M, "seated 5,0,5,5")] // a person sits Blue; Red's computer starts
    [InlineData(2, H, P, H, P, "seated 10,0,10,0")] // computers alone
    [InlineData(3, P, P, E, E, "seated 0,0,0,1")]
    public void A_plan_plays_as_the_common_mode_it_equals_and_seats_each_colour_otherwise(int players, int red, int blue, int green, int yellow, string expected)
    {
        // The last argument is the level for a plan with no computer in play, which is why the
        // friends rows expect hard.
        var setup = MatchSetup.Planned(players, new Seats(red, blue, green, yellow), Level.Hard);

        // Seats are looked at first, since they decide when present. In the row 3, P, P, E, E the
        // plan mixes people and a computer, so it stays seated, and Green, out of play in three,
        // loses its 1: "seated 0,0,0,1".
        var shown = setup.Seats is { } s ? $"seated {s.Red},{s.Blue},{s.Green},{s.Yellow}"
            : setup.VsComputer ? $"computer {setup.Level.LowerWord()}" : $"friends {setup.Level.LowerWord()}";
        Assert.Equal(expected, shown);

        // The common modes are the very setups their screens always made, so their matches are the same.
        if (setup.Seats is null)
        {
            Assert.Equal(new MatchSetup(players, setup.VsComputer, setup.Level), setup);
        }

        Assert.Null(setup.Problem());
        // Whether the setup became a common mode or kept its seats, SeatOf must answer the planned
        // number. Only colours in play are asked, because the plan drops the others.
        foreach (var c in setup.InPlay)
        {
            Assert.Equal(new Seats(red, blue, green, yellow)[c], setup.SeatOf(c));
        }
    }

    /// <summary>
    /// Spaces at the ends are trimmed, while a name that breaks a rule is dropped, not repaired. A
    /// null passes both when Of gives no names at all and when it gives names without Red's.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Ann\u0007", null)] // a control character
    [InlineData("\u3164", null)] // a filler that draws nothing
    [InlineData("abcdefghijklmnopqrstu", null)] // 21 characters
    [InlineData("", null)]
    public void Names_follow_the_rules_of_online_names(string typed, string? kept) =>
        Assert.Equal(kept, SeatNames.Of([typed, null, null, null])?.Red);

    [Fact]
    public void Seats_and_names_go_into_the_record_and_come_back_and_a_record_without_them_still_reads()
    {
        // People and two different levels are mixed, so this plan cannot fold into a common mode
        // and the record has to carry the seats.
        var setup = MatchSetup.Planned(4, new Seats(P, M, P, X), Level.Easy) with { Names = new SeatNames("Ann", null, "Bo", null) };
        var record = new MatchRecord(setup, 3, [Decision.Roll]);

        var back = MatchRecord.FromJson(record.ToJson());
        Assert.Equal(setup, back.Setup);
        Assert.Equal("Bo", back.Setup.NameOf(Colour.Green));

        // Absent fields must read as null, not as empty seats or names, or the setup would no
        // longer equal a common mode's.
        var old = MatchRecord.FromJson("""{"version":1,"players":2,"vsComputer":true,"level":10,"seed":3,"decisions":["roll"]}""");
        Assert.Null(old.Setup.Names);
        Assert.Null(old.Setup.Seats);
    }

    [Theory]
    [InlineData("""["Ann",null,null]""", "3 names, not 4")]
    [InlineData("""["Ann\u202E",null,null,null]""", "not one a seat can have")]
    [InlineData("""["abcdefghijklmnopqrstuvwxyz",null,null,null]""", "not one a seat can have")]
    public void A_record_with_names_no_seat_can_have_is_refused(string names, string why)
    {
        var json = $$"""{"version":1,"players":2,"vsComputer":false,"level":5,"seed":3,"decisions":[],"names":{{names}}}""";

        var e = Assert.Throws<InvalidDataException>(() => MatchRecord.FromJson(json));
        // The message is checked as well, so that a refusal for some other reason does not pass
        // for one about the names.
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_traces_header_carries_the_seats_and_names_and_a_header_without_them_reads_as_before(bool named)
    {
        var setup = MatchSetup.Planned(4, new Seats(P, E, P, M), Level.Hard) with { Names = named ? new SeatNames(null, null, "Ann", null) : null };
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Disposing the writer flushes it into the buffer, so the block must close before the
        // bytes are parsed. Header writes only properties and needs the object already open.
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            TraceFields.Header(json, setup, 9);
            json.WriteEndObject();
        }

        using var header = System.Text.Json.JsonDocument.Parse(buffer.WrittenMemory);
        // Without names the property is left out altogether, not written as null.
        Assert.Equal(named, header.RootElement.TryGetProperty("names", out _));
        Assert.Equal(setup, TraceRecord.SetupOf(header.RootElement));
    }

    [Theory]
    [InlineData("""["Ann",null,null,null,null,null]""", "names, not 4")]
    [InlineData("""[1,null,null,null]""", "not a trace's header")]
    [InlineData("""["\u0000",null,null,null]""", "not one a seat can have")]
    public void A_traces_header_with_names_no_seat_can_have_is_refused(string names, string why)
    {
        // A header has its own field names, "ai" where a record says "vsComputer", and needs no
        // version here.
        using var header = System.Text.Json.JsonDocument.Parse($$"""{"players":2,"ai":false,"level":5,"names":{{names}}}""");

        var e = Assert.Throws<InvalidDataException>(() => TraceRecord.SetupOf(header.RootElement));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }
}
