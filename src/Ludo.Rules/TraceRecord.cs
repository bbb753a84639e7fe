using System.Text.Json;

namespace Ludo.Rules;

/// <summary>
/// A match read back from its trace: the header gives the setup and the seed, and the people's decisions are
/// taken from the rolls and moves in the order the match itself asks for them. Every roll and move of the trace
/// is checked against the match played again, so a trace that does not follow from its seed is refused.
/// </summary>
public static class TraceRecord
{
    /// <summary>The first match of a trace's lines; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static MatchRecord Read(IEnumerable<string> lines)
    {
        using var e = lines.GetEnumerator();
        if (!e.MoveNext())
        {
            throw new InvalidDataException("an empty trace");
        }

        var match = Start(e.Current, out _);
        var actions = Actions(e);
        var next = 0;
        match.Happened += ev =>
        {
            if (ev.Kind is MatchEventKind.Rolled or MatchEventKind.Moved)
            {
                var (kind, what) = next < actions.Count ? actions[next] : (MatchEventKind.Log, "");
                var mine = ev.Kind == MatchEventKind.Rolled ? ev.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : ev.Token.Id;
                if (kind != ev.Kind || what != mine)
                {
                    throw new InvalidDataException($"the trace's action {next + 1} does not follow from its {(match.Dice is null ? "seed" : "dice")}");
                }

                next++;
            }
        };

        // The match is played in the turn's order: a person's decision where it waits for one, else its own next step.
        while (next < actions.Count)
        {
            var step = TurnSchedule.KindOf(match);
            if (step == TurnStepKind.Person && match.DiceOffered)
            {
                Decide(match, Decision.Roll, next);
            }
            else if (step == TurnStepKind.Person)
            {
                var (kind, token) = actions[next];
                Decide(match, kind == MatchEventKind.Moved && Token.Parse(token) is { } t ? Decision.PickOf(t) : Decision.Roll, next);
            }
            else if (!match.StepAutomatically())
            {
                throw new InvalidDataException($"the trace goes on after its match stops, at action {next + 1}");
            }
        }

        return MatchRecord.Of(match);
    }

    private static void Decide(Match match, Decision d, int at)
    {
        if (!match.Decide(d))
        {
            throw new InvalidDataException($"the trace's action {at + 1} is not one its match offers");
        }
    }

    /// <summary>
    /// The match a trace's header line starts: its setup and its own seed (an online room's dice in the seed's
    /// place), played on through the decisions made before the run that wrote it resumed the match (none for a
    /// trace from the match's start, and then <paramref name="resumed"/> is false). Throws
    /// <see cref="InvalidDataException"/> for a line that is no header.
    /// </summary>
    public static Match Start(string header, out bool resumed)
    {
        var (setup, seed, dice, before) = Header(header);
        resumed = before is not null;
        var match = dice is not null ? new Match(setup, dice) : new Match(setup, seed);
        return before is null ? match : Match.Replay(match, before);
    }

    private static (MatchSetup Setup, int Seed, RoomDice? Dice, List<Decision>? Before) Header(string line)
    {
        using var doc = TraceLine.Parse(line);
        var h = doc.RootElement;
        if (!h.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || type.GetString() != "match")
        {
            throw new InvalidDataException("a trace starts with its match's header");
        }

        var setup = SetupOf(h);
        try
        {
            var seed = h.TryGetProperty("matchSeed", out var own) ? own.GetInt32() : checked((int)h.GetProperty("seed").GetInt64());

            // An online room's header carries its dice in the seed's place.
            var dice = h.TryGetProperty("diceCommitment", out var commitment)
                ? RoomDice.Read(
                    commitment.GetString(),
                    [.. h.GetProperty("diceContributions").EnumerateArray().Take(5).Select(c => c.GetString())],
                    h.TryGetProperty("diceSecret", out var secret) ? secret.GetString() : null)
                : null;
            return (setup, seed, dice, Resumed(h));
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new InvalidDataException("not a trace's header: " + ex.Message, ex);
        }
    }

    /// <summary>The setup a trace's header line names, checked as every setup read from outside is.</summary>
    public static MatchSetup SetupOf(JsonElement header)
    {
        MatchSetup setup;
        try
        {
            setup = new MatchSetup(header.GetProperty("players").GetInt32(), header.GetProperty("ai").GetBoolean(), Levels.FromStored(header.GetProperty("level").GetInt32()));
            if (header.TryGetProperty("seats", out var seats))
            {
                var s = seats.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                if (s.Length != 4)
                {
                    throw new InvalidDataException($"a trace's header with {s.Length} seats, not 4");
                }

                setup = setup with { Seats = new Seats(s[0], s[1], s[2], s[3]) };
            }

            if (header.TryGetProperty("names", out var names))
            {
                var n = names.EnumerateArray().Take(5).Select(x => x.ValueKind == JsonValueKind.Null ? null : x.GetString()).ToArray();
                if (n.Length != 4)
                {
                    throw new InvalidDataException($"a trace's header with {n.Length} names, not 4");
                }

                setup = setup with { Names = new SeatNames(n[0], n[1], n[2], n[3]) };
            }

            if (header.TryGetProperty(TraceFields.HouseRulesField, out var house))
            {
                setup = setup with { HouseRules = HouseRulesOf(house) };
            }
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("not a trace's header: " + ex.Message, ex);
        }

        return setup.Problem() is { } problem ? throw new InvalidDataException($"a trace's header with an impossible setup: {problem}") : setup;
    }

    private static HouseRules HouseRulesOf(JsonElement list)
    {
        try
        {
            return HouseRuleNames.Parse(list.EnumerateArray().Take(HouseRuleNames.All.Count + 1).Select(n => n.GetString()));
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"a trace's header with {ex.Message}", ex);
        }
    }

    // A resumed run's header lists the decisions played before it took the match up.
    private static List<Decision>? Resumed(JsonElement h)
    {
        if (!h.TryGetProperty(TraceFields.ResumedField, out var list))
        {
            return null;
        }

        var before = new List<Decision>();
        foreach (var d in list.EnumerateArray())
        {
            before.Add(Decision.Parse(d.GetString()) ?? throw new InvalidDataException($"not a decision: {d.GetRawText()}"));
        }

        return before;
    }

    // The rolls and moves of the first match, in order: what the people did is among them.
    private static List<(MatchEventKind Kind, string What)> Actions(IEnumerator<string> e)
    {
        var actions = new List<(MatchEventKind, string)>();
        while (e.MoveNext())
        {
            try
            {
                using var doc = TraceLine.Parse(e.Current);
                var line = doc.RootElement;
                switch (line.GetProperty("type").GetString())
                {
                    case "match":
                        return actions;
                    case "roll":
                        actions.Add((MatchEventKind.Rolled, line.GetProperty("value").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture)));
                        break;
                    case "move":
                        actions.Add((MatchEventKind.Moved, line.GetProperty("token").GetString() ?? ""));
                        break;
                }
            }
            catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException("not a trace line: " + ex.Message, ex);
            }
        }

        return actions;
    }
}
