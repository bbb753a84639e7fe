using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Rules;

/// <summary>
/// A match as it is kept: its setup, its seed and its people's decisions, as versioned JSON. Playing the
/// decisions again from the seed gives back the whole match, dice to come included.
/// </summary>
public sealed record MatchRecord(MatchSetup Setup, int Seed, IReadOnlyList<Decision> Decisions)
{
    public const int CurrentVersion = 1;

    /// <summary>An online room's dice, in place of the seed's; its match plays back once the secret is revealed.</summary>
    public RoomDice? Dice { get; init; }

    /// <summary>
    /// The match's own name, given when it starts and kept with it (the save, the history's row), so that a
    /// match is counted once however often it is read back; null for a record that never had one.
    /// </summary>
    public string? Id { get; init; }

    /// <summary>A fresh match name.</summary>
#pragma warning disable RS0030 // The name labels the save and the history's row; nothing in play reads it.
    public static string NewId() => Guid.NewGuid().ToString("N");
#pragma warning restore RS0030

    public static MatchRecord Of(Match m) => new(m.Setup, m.Seed, [.. m.Decisions]) { Dice = m.Dice };

    /// <summary>The match before its first decision, on the record's dice.</summary>
    public Match NewMatch() => Dice is { } dice ? new Match(Setup, dice) : new Match(Setup, Seed);

    public Match Replay(Action<MatchEvent>? observer = null) => Match.Replay(NewMatch(), Decisions, observer);

    public string ToJson() => JsonSerializer.Serialize(
        new RecordJson(CurrentVersion, Setup.Players, Setup.VsComputer, Setup.Level.Stored(), Seed, [.. Decisions.Select(d => d.ToString())])
        {
            Seats = Setup.Seats is { } s ? [s.Red, s.Blue, s.Green, s.Yellow] : null,
            Names = Setup.Names is { } n ? [n.Red, n.Blue, n.Green, n.Yellow] : null,
            HouseRules = Setup.HouseRules == Rules.HouseRules.None ? null : Setup.HouseRules.Names(),
            DiceCommitment = Dice?.Commitment,
            DiceContributions = Dice is { } d ? [.. d.Contributions] : null,
            DiceSecret = Dice?.Secret,
            Id = Id,
        },
        RulesJson.Default.RecordJson);

    /// <summary>Reads a record; throws <see cref="InvalidDataException"/> for anything but a whole record of this version.</summary>
    public static MatchRecord FromJson(string json)
    {
        RecordJson? r;
        try
        {
            r = JsonSerializer.Deserialize(json, RulesJson.Default.RecordJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not a match record: " + e.Message, e);
        }

        if (r is null || r.Version != CurrentVersion)
        {
            throw new InvalidDataException($"a match record of version {r?.Version.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, not {CurrentVersion}");
        }

        if (r.Seats is { Length: not 4 })
        {
            throw new InvalidDataException($"a match record with an impossible setup: {r.Seats.Length} seats, not 4");
        }

        if (r.Names is { Length: not 4 })
        {
            throw new InvalidDataException($"a match record with an impossible setup: {r.Names.Length} names, not 4");
        }

        if (r.Id is { } name && (name.Length is 0 or > 64 || !name.All(char.IsAsciiLetterOrDigit)))
        {
            throw new InvalidDataException("a match record with an impossible id");
        }

        // An absent list reads as null, not as an empty one: a record cut short is not a match that never began.
        if (r.Decisions is null)
        {
            throw new InvalidDataException("a match record without its decisions");
        }

        var decisions = new List<Decision>(r.Decisions.Length);
        foreach (var text in r.Decisions)
        {
            decisions.Add(Decision.Parse(text) ?? throw new InvalidDataException($"not a decision: \"{text}\""));
        }

        HouseRules house;
        try
        {
            house = r.HouseRules is { } names ? HouseRuleNames.Parse(names) : Rules.HouseRules.None;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"a match record with {e.Message}", e);
        }

        var setup = new MatchSetup(r.Players, r.VsComputer, Levels.FromStored(r.Level))
        {
            Seats = r.Seats is [var red, var blue, var green, var yellow] ? new Seats(red, blue, green, yellow) : null,
            Names = r.Names is [var rn, var bn, var gn, var yn] ? new SeatNames(rn, bn, gn, yn) : null,
            HouseRules = house,
        };
        if (setup.Problem() is { } problem)
        {
            throw new InvalidDataException($"a match record with an impossible setup: {problem}");
        }

        var dice = r.DiceCommitment is null && r.DiceContributions is null && r.DiceSecret is null ? null : RoomDice.Read(r.DiceCommitment, r.DiceContributions, r.DiceSecret);
        return new MatchRecord(setup, r.Seed, decisions) { Dice = dice, Id = r.Id };
    }
}

/// <summary>Everything a match's rules stand on at one moment, for comparing and keeping.</summary>
public sealed record MatchSnapshot(
    string Phase,
    string Turn,
    string LastRolled,
    bool ComputerRolling,
    int Roll,
    string LastMover,
    int[] Steps,
    int[] InHouse,
    bool[] Announced,
    string[] Winners,
    string[] Movable)
{
    public static MatchSnapshot Of(Match m) => new(
        m.Phase.ToString(),
        MatchEvents.TurnId(m.Turn),
        m.LastRolled?.Id() ?? "none",
        m.ComputerRolling,
        m.Roll,
        m.LastMover?.Id ?? "none",
        [.. Token.All.Select(m.StepsOf)],
        [.. Colours.All.Select(m.InHouse)],
        [.. Colours.All.Select(m.IsAnnounced)],
        [.. m.Winners.Select(c => c.Id())],
        [.. m.Movable.ToArray().Select(t => t.Id)]);

    public string ToJson() => JsonSerializer.Serialize(this, RulesJson.Default.MatchSnapshot);

    public static MatchSnapshot? FromJson(string json) => JsonSerializer.Deserialize(json, RulesJson.Default.MatchSnapshot);
}

internal sealed record RecordJson(int Version, int Players, bool VsComputer, int Level, int Seed, string[] Decisions)
{
    /// <summary>Each colour's level, 0 for a person, when the match was seated colour by colour.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int[]? Seats { get; init; }

    /// <summary>Each colour's person's name, null where none was given; absent when no seat had one.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string?[]? Names { get; init; }

    /// <summary>An online room's dice (<see cref="RoomDice"/>): the commitment, the people's contributions and, once revealed, the secret.</summary>
    /// <summary>The house rules' names, sorted; absent for none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string?[]? HouseRules { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DiceCommitment { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string?[]? DiceContributions { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DiceSecret { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Id { get; init; }
}

// A record is an object of arrays: anything nested deeper is no record, refused before it is walked.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, MaxDepth = 8)]
[JsonSerializable(typeof(RecordJson))]
[JsonSerializable(typeof(MatchSnapshot))]
internal sealed partial class RulesJson : JsonSerializerContext;
