using System.Globalization;
using Ludo.Engine;
using Ludo.History;
using Ludo.Rules;
using Ludo.Sound;

namespace Ludo.Stats;

/// <summary>
/// The STATS screen: matches played and won per mode and level, your record against each level, captures and
/// sixes, and every roll ever made on a chart with the fairness test's verdict. The history is read off the
/// frame's path; the screen fills in when it arrives.
/// </summary>
public sealed class StatsScreen(Game game) : Behaviour
{
    private Task<HistoryStats?>? reading;
    private HouseRules? only;

    /// <summary>The lines of the matches card, top to bottom.</summary>
    public TextLabel[] Lines { get; set; } = [];

    public DiceChart Chart { get; set; } = null!;

    /// <summary>WATCH THE LAST MATCH, shown once the history has one.</summary>
    public SceneObject WatchButton { get; set; } = null!;

    /// <summary>The verdict in words, and the numbers it stands on.</summary>
    public TextLabel Verdict { get; set; } = null!;

    public TextLabel VerdictDetail { get; set; } = null!;

    /// <summary>What was read last (null until it arrives, or when history is off).</summary>
    public HistoryStats? Shown { get; private set; }

    /// <summary>The rule set the figures are of, on the button that changes it.</summary>
    public TextLabel RulesLabel { get; set; } = null!;

    /// <summary>The house rules the figures are filtered to; null for every match.</summary>
    public HouseRules? Only => only;

    public override void Loaded()
    {
        App.Clock.TargetFrameRate = 30;
        if (game.History is not { } store)
        {
            Say("No history is kept in this run.");
            return;
        }

        Say("Reading the history…");
        Read(store);
    }

    /// <summary>The next rule set the history holds matches of, or every match after the last.</summary>
    public void NextRules()
    {
        if (game.History is not { } store || Shown is not { } stats || reading is not null)
        {
            return;
        }

        game.Sounds.Button?.Play();
        var sets = stats.RuleSets;
        var at = only is { } o ? IndexOf(sets, o) : -1;
        only = at + 1 < sets.Count ? sets[at + 1] : null;
        Read(store);
    }

    /// <summary>"ALL RULES", "OWN RULES" (none set) or the set's titles.</summary>
    public static string RulesWord(HouseRules? rules) => rules switch
    {
        null => "ALL RULES",
        HouseRules.None => "OWN RULES",
        { } r => r.Titles(),
    };

    private void Read(History.HistoryStore store)
    {
        var filter = only;
        RulesLabel.Text = "RULES: " + RulesWord(filter);
        reading = Task.Run(() => store.ReadStats(filter));
    }

    private static int IndexOf(IReadOnlyList<HouseRules> sets, HouseRules rules)
    {
        for (var i = 0; i < sets.Count; i++)
        {
            if (sets[i] == rules)
            {
                return i;
            }
        }

        return -1;
    }

    public override void Tick()
    {
        if (reading is { IsCompleted: true })
        {
            var stats = reading.Result;
            reading = null;
            if (stats is null)
            {
                Say("The history cannot be read; it is off for this run.");
            }
            else
            {
                Show(stats);
            }
        }

        if (App.Input.IsHeld(Key.Escape))
        {
            Back();
        }
    }

    /// <summary>The last match of the history, watched again.</summary>
    public void WatchLast()
    {
        if (game.History?.LastId() is { } id)
        {
            game.Sounds.Button?.Play();
            Replay.Watching.Begin(game, id.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void Back()
    {
        game.Sounds.Button?.Play();
        App.LoadScene(Scenes.MenuScene.Kind, new Scenes.MenuRequest());
    }

    /// <summary>Fills the screen from a summary of the history.</summary>
    public void Show(HistoryStats stats)
    {
        Shown = stats;
        var lines = StatsText.Lines(stats);
        for (var i = 0; i < Lines.Length; i++)
        {
            Lines[i].Text = i < lines.Count ? lines[i] : "";
        }

        Chart.Faces = stats.Faces;

        // The filter is offered once the history holds matches of more than one rule set.
        RulesLabel.Owner.SetActive(stats.RuleSets.Count > 1 || only is not null);
        WatchButton.SetActive(stats.Matches > 0);
        var verdict = Fairness.Verdict(stats.FaceTotals());
        var split = verdict.IndexOf(": ", StringComparison.Ordinal);
        Verdict.Text = split < 0 ? verdict : verdict[..split];
        VerdictDetail.Text = split < 0 ? "" : verdict[(split + 2)..];
    }

    private void Say(string text)
    {
        for (var i = 0; i < Lines.Length; i++)
        {
            Lines[i].Text = i == 0 ? text : "";
        }

        Verdict.Text = "";
        VerdictDetail.Text = "";
    }
}

/// <summary>The matches card's lines in words.</summary>
public static class StatsText
{
    public static List<string> Lines(HistoryStats s)
    {
        var lines = new List<string>();
        var friends = s.Rows.Where(r => !r.VsComputer).ToList();
        lines.Add("VS FRIENDS");
        var played = friends.Sum(r => r.Played);
        var byCount = friends.GroupBy(r => r.Players).OrderBy(g => g.Key).Select(g => (g.Key, Played: g.Sum(r => r.Played))).ToList();
        lines.Add(played == 0 ? "  no matches yet" : $"  {Count(played, "match", "matches")} (" +
            string.Join(" · ", byCount.Select((g, i) => $"{g.Key}{(i == 0 ? " players" : "")}: {N(g.Played)}")) + ")");
        if (played > 0)
        {
            lines.Add("  won by " + string.Join(" · ", Colours.All.Select(c => $"{c.Name()} {N(s.FriendsWins[(int)c])}")));
        }

        lines.Add("VS COMPUTER: YOUR RECORD");
        foreach (var level in Levels.All)
        {
            var rows = s.Rows.Where(r => r.VsComputer && r.People && r.Level == level).ToList();
            var n = rows.Sum(r => r.Played);
            var won = rows.Sum(r => r.YouWon);
            lines.Add(n == 0
                ? $"  {level.Word()}: no matches yet"
                : $"  {level.Word()}: {Count(n, "match", "matches")}, won {N(won)}, lost {N(n - won)} ({Percent(won, n)})");
        }

        var alone = s.Rows.Where(r => !r.People).Sum(r => r.Played);
        if (alone > 0)
        {
            lines.Add($"COMPUTERS ONLY: {Count(alone, "match", "matches")}");
        }

        lines.Add("CAPTURES AND SIXES");
        lines.Add($"  {Count(s.Captures, "token", "tokens")} sent home, {N(s.YourCaptures)} by you against the computer");
        lines.Add($"  {Count(s.Sixes, "six", "sixes")} in {Count(s.Rolls, "roll", "rolls")}");
        return lines;
    }

    private static string Count(long n, string one, string many) => $"{N(n)} {(n == 1 ? one : many)}";

    private static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    private static string Percent(long part, long whole) => (100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture) + " %";
}
