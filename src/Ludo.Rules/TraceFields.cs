using System.Text.Json;

namespace Ludo.Rules;

/// <summary>The trace's fields that say where a match stands: written alike by the game's trace and the room server's.</summary>
public static class TraceFields
{
    /// <summary>The header's list of decisions made before a resumed run took its match up.</summary>
    public const string ResumedField = "resumed";

    /// <summary>The header's sorted list of house rules the match plays; absent for none.</summary>
    public const string HouseRulesField = "houseRules";

    /// <summary>
    /// The header's setup fields and the four paths' cell names. <paramref name="matchSeed"/>, when known, is the
    /// match's own seed (a window's later matches derive theirs from <paramref name="seed"/>), and seats are
    /// written when the setup has them: with the people's moves in the lines that follow, that is the match. An
    /// online room's <paramref name="dice"/> take the seed's place: its commitment, contributions and, once
    /// revealed, secret. A resumed run writes <paramref name="resumed"/>, the decisions made before it, so its
    /// trace plays back too.
    /// </summary>
    public static void Header(Utf8JsonWriter json, MatchSetup setup, long seed, int? matchSeed = null, RoomDice? dice = null, IReadOnlyList<Decision>? resumed = null)
    {
        json.WriteNumber("players", setup.Players);
        json.WriteBoolean("ai", setup.VsComputer);
        json.WriteNumber("level", setup.Level.Stored());
        json.WriteNumber("seed", seed);
        if (matchSeed is { } own)
        {
            json.WriteNumber("matchSeed", own);
        }

        if (setup.Seats is { } seats)
        {
            json.WriteStartArray("seats");
            foreach (var c in Colours.All)
            {
                json.WriteNumberValue(seats[c]);
            }

            json.WriteEndArray();
        }

        if (setup.Names is { } names)
        {
            json.WriteStartArray("names");
            foreach (var c in Colours.All)
            {
                if (names[c] is { } name)
                {
                    json.WriteStringValue(name);
                }
                else
                {
                    json.WriteNullValue();
                }
            }

            json.WriteEndArray();
        }

        // Omitted when none, so a match of the game's own rules traces as it always has.
        if (setup.HouseRules != HouseRules.None)
        {
            json.WriteStartArray(HouseRulesField);
            foreach (var name in setup.HouseRules.Names())
            {
                json.WriteStringValue(name);
            }

            json.WriteEndArray();
        }

        if (dice is not null)
        {
            json.WriteString("diceCommitment", dice.Commitment);
            json.WriteStartArray("diceContributions");
            foreach (var c in dice.Contributions)
            {
                json.WriteStringValue(c);
            }

            json.WriteEndArray();
            if (dice.Secret is { } secret)
            {
                json.WriteString("diceSecret", secret);
            }
        }

        if (resumed is not null)
        {
            json.WriteStartArray(ResumedField);
            foreach (var d in resumed)
            {
                json.WriteStringValue(d.ToString());
            }

            json.WriteEndArray();
        }

        json.WriteStartObject("paths");
        foreach (var c in Colours.All)
        {
            json.WriteStartArray(c.Id());
            foreach (var cell in BoardMap.Path(c))
            {
                json.WriteStringValue(cell.Name);
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    /// <summary>The state line's fields: whose turn, every token's steps, every colour's tokens in the house.</summary>
    public static void State(Utf8JsonWriter json, Match m)
    {
        json.WriteString("playerTurn", MatchEvents.TurnId(m.Turn));
        json.WriteStartObject("steps");
        foreach (var t in Token.All)
        {
            json.WriteNumber(t.Id, m.StepsOf(t));
        }

        json.WriteEndObject();
        json.WriteStartObject("house");
        foreach (var c in Colours.All)
        {
            json.WriteNumber(c.Id(), m.InHouse(c));
        }

        json.WriteEndObject();
    }
}
