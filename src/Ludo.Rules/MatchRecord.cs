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

    public static MatchRecord Of(Match m) => new(m.Setup, m.Seed, [.. m.Decisions]);

    public Match Replay(Action<MatchEvent>? observer = null) => Match.Replay(Setup, Seed, Decisions, observer);

    public string ToJson() => JsonSerializer.Serialize(
        new RecordJson(CurrentVersion, Setup.Players, Setup.VsComputer, Setup.Level, Seed, [.. Decisions.Select(d => d.ToString())]),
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

        if (r.Players is < 2 or > 4 || r.Level is not (Levels.Easy or Levels.Medium or Levels.Hard))
        {
            throw new InvalidDataException("a match record with an impossible setup");
        }

        var decisions = new List<Decision>(r.Decisions.Length);
        foreach (var text in r.Decisions)
        {
            decisions.Add(Decision.Parse(text) ?? throw new InvalidDataException($"not a decision: \"{text}\""));
        }

        return new MatchRecord(new MatchSetup(r.Players, r.VsComputer, r.Level), r.Seed, decisions);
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

internal sealed record RecordJson(int Version, int Players, bool VsComputer, int Level, int Seed, string[] Decisions);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RecordJson))]
[JsonSerializable(typeof(MatchSnapshot))]
internal sealed partial class RulesJson : JsonSerializerContext;
