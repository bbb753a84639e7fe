using Ludo.Engine;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Results;

/// <summary>
/// The results panel's controller: four colour tiles, bright for the colours that finished, each with its place
/// (the finishers in order, then the colour left last), and the heading.
/// </summary>
public sealed class WinnerManager : Behaviour
{
    private const float Dimmed = 0.4f;
    private const float Bright = 1f;

    /// <summary>Per colour, its tile on the panel.</summary>
    public SceneObject[] Tiles { get; set; } = [];

    public TextLabel Heading { get; set; } = null!;

    /// <summary>Online, what this game's check of the room's dice found; empty in a match of this computer's own.</summary>
    public TextLabel? DiceLine { get; set; }

    /// <summary>What shows whose turn it is (turn frames, the roll prompt): hidden once the match is over.</summary>
    public SceneObject[] TurnMarks { get; set; } = [];

    /// <summary>The run's trace, told the results; null when the run is not traced.</summary>
    public MatchTrace? Trace { get; set; }

    public override void Created()
    {
        foreach (var tile in Tiles)
        {
            _ = tile.Get<PlaceBadge>() ?? tile.Add(new PlaceBadge());
        }
    }

    /// <summary>
    /// Online, the check of the room's dice: "DICE VERIFIED", or the first thing that does not hold; while the
    /// server's secret is still on its way, that the dice are being checked.
    /// </summary>
    public void ShowDice(string? verdict)
    {
        if (DiceLine is not { } line)
        {
            return;
        }

        line.Text = verdict ?? "CHECKING THE DICE…";
        line.Color = verdict is null ? Scenes.Theme.InkSoft : verdict == Online.DiceCheck.Verified ? Scenes.Theme.Ok : Scenes.Theme.Danger;
    }

    /// <summary>Shows the match's finishers and every colour's place; starts afresh on every call.</summary>
    public void ShowWinners(Match match)
    {
        if ((match.Setup.HouseRules & HouseRules.Teams) == 0)
        {
            ShowWinners(match.Winners, match.Setup.InPlay);
            return;
        }

        // Teams are ranked as teams: both colours of the team home first share the first place, the others the second.
        ShowWinners(match.Winners, match.Setup.InPlay);
        foreach (var c in match.Setup.InPlay)
        {
            if (Tiles[(int)c].Get<PlaceBadge>() is { } badge)
            {
                badge.Place = match.Winners.Contains(c) ? 1 : 2;
            }
        }
    }

    /// <summary>Shows which colours finished and in which place, the one of <paramref name="inPlay"/> left last; starts afresh on every call.</summary>
    public void ShowWinners(IReadOnlyList<Colour> winnerList, IReadOnlyList<Colour> inPlay)
    {
        foreach (var tile in Tiles)
        {
            tile.Require<OpacityGroup>().Alpha = Dimmed;
            if (tile.Get<PlaceBadge>() is { } badge)
            {
                badge.Place = 0;
            }
        }

        var places = 0;

        foreach (var c in winnerList)
        {
            Tiles[(int)c].Require<OpacityGroup>().Alpha = Bright;
            if (Tiles[(int)c].Get<PlaceBadge>() is { Place: 0 } badge)
            {
                badge.Place = ++places;
            }
        }

        // The colour still in play when the match ends came last.
        var left = inPlay.Where(c => Tiles[(int)c].Get<PlaceBadge>() is { Place: 0 }).ToList();
        if (left.Count == 1 && places > 0)
        {
            Tiles[(int)left[0]].Require<PlaceBadge>().Place = places + 1;
        }

        foreach (var mark in TurnMarks)
        {
            mark.SetActive(false);
        }

        Heading.Text = winnerList.Count >= 2 ? "WINNERS" : "WINNER";
        Trace?.Results(winnerList, Heading.Text);
    }
}
