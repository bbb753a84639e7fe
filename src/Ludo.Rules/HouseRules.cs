namespace Ludo.Rules;

/// <summary>
/// The variants a table may play, each on or off. None of them is the one rule set the game has always played;
/// a match with none set plays and traces exactly as before.
/// </summary>
[Flags]
public enum HouseRules
{
    None = 0,

    /// <summary>A third six in a row within one turn is not played: the turn passes.</summary>
    ThreeSixes = 1 << 0,

    /// <summary>Two or more tokens of one colour on a track cell bar every other colour from landing on or passing it.</summary>
    Blocks = 1 << 1,

    /// <summary>The stars shelter no one: a capture there as anywhere on the track.</summary>
    NoSafeStars = 1 << 2,

    /// <summary>Every colour begins with its token I on its start cell.</summary>
    QuickStart = 1 << 3,

    /// <summary>A one brings a token out too (only a six rolls again).</summary>
    OneOrSix = 1 << 4,

    /// <summary>Red with Green, Blue with Yellow (4 players).</summary>
    Teams = 1 << 5,
}

/// <summary>One variant as every tool names it, and the line that says what it does.</summary>
public sealed record HouseRule(HouseRules Rule, string Name, string Title, string Line);

/// <summary>The variants' names (the settings', the saved match's, the history's, the room's and the trace's), read and written.</summary>
public static class HouseRuleNames
{
    /// <summary>Every variant, in the order the HOUSE RULES card lists them.</summary>
    public static IReadOnlyList<HouseRule> All { get; } =
    [
        new(HouseRules.ThreeSixes, "threeSixes", "THREE SIXES", "A third six in a row is lost: the turn passes."),
        new(HouseRules.Blocks, "blocks", "BLOCKS", "Two tokens of a colour on one cell bar the way to others."),
        new(HouseRules.NoSafeStars, "noSafeStars", "NO SAFE STARS", "Stars shelter no one: tokens are captured there too."),
        new(HouseRules.QuickStart, "quickStart", "QUICK START", "Every colour starts with one token on its start cell."),
        new(HouseRules.OneOrSix, "oneOrSix", "ONE OR SIX", "A 1 also brings a token out (only a 6 rolls again)."),
        new(HouseRules.Teams, "teams", "TEAMS", "4 players: Red with Green, Blue with Yellow, as teams."),
    ];

    /// <summary>Every variant at once.</summary>
    public static HouseRules Every { get; } = All.Aggregate(HouseRules.None, (set, r) => set | r.Rule);

    /// <summary>A set's names, sorted (ordinal): the order the trace's header, the files and the history keep them in.</summary>
    public static string[] Names(this HouseRules rules) =>
        [.. All.Where(r => (rules & r.Rule) != 0).Select(r => r.Name).Order(StringComparer.Ordinal)];

    /// <summary>The set as a match of <paramref name="players"/> plays it: teams only at four.</summary>
    public static HouseRules For(this HouseRules rules, int players) => players == 4 ? rules : rules & ~HouseRules.Teams;

    /// <summary>"blocks, threeSixes", or "none": for lines a person reads.</summary>
    public static string Words(this HouseRules rules) => rules == HouseRules.None ? "none" : string.Join(", ", rules.Names());

    /// <summary>The shown titles, comma-joined ("BLOCKS, THREE SIXES"); empty for none.</summary>
    public static string Titles(this HouseRules rules) =>
        string.Join(", ", All.Where(r => (rules & r.Rule) != 0).Select(r => r.Title));

    /// <summary>
    /// The set the names make up; throws <see cref="InvalidDataException"/> with one line naming the first name
    /// that is no variant. At most as many names are read as there are variants, and a repeat is one too many.
    /// </summary>
    public static HouseRules Parse(IEnumerable<string?> names)
    {
        var rules = HouseRules.None;
        var count = 0;
        foreach (var name in names)
        {
            if (++count > All.Count)
            {
                throw new InvalidDataException($"more than {All.Count} house rules");
            }

            var rule = All.FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.Ordinal))
                ?? throw new InvalidDataException($"an unknown house rule \"{Shown(name)}\" (known: {string.Join(", ", All.Select(r => r.Name))})");
            rules |= rule.Rule;
        }

        return rules;
    }

    /// <summary>A comma-separated list as the command line gives it ("blocks,threeSixes"); empty for none.</summary>
    public static HouseRules ParseList(string list) =>
        Parse(list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));

    // A name is quoted back in a refusal, so only a short, printable stretch of it.
    private static string Shown(string? name) =>
        name is null ? "null" : new string([.. name.Take(40).Select(ch => char.IsControl(ch) ? '?' : ch)]);
}
