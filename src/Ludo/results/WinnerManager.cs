using Ludo.Engine;
using Ludo.Menu;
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

    public SceneObject redWinner = null!;
    public SceneObject greenWinner = null!;
    public SceneObject blueWinner = null!;
    public SceneObject yellowWinner = null!;
    public TextLabel winnerTextRef = null!;

    /// <summary>What shows whose turn it is (turn frames, the roll prompt): hidden once the match is over.</summary>
    public SceneObject[] turnMarks = [];

    public override void Created()
    {
        foreach (var c in Colours.All)
        {
            var tile = TileOf(c);
            _ = tile.Get<PlaceBadge>() ?? tile.Add(new PlaceBadge());
        }
    }

    /// <summary>Shows which colours finished and in which place; starts afresh on every call.</summary>
    public void ShowWinners(IReadOnlyList<Colour> winnerList)
    {
        foreach (var tile in (SceneObject[])[redWinner, greenWinner, blueWinner, yellowWinner])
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
            TileOf(c).Require<OpacityGroup>().Alpha = Bright;
            if (TileOf(c).Get<PlaceBadge>() is { Place: 0 } badge)
            {
                badge.Place = ++places;
            }
        }

        // The colour still in play when the match ends came last.
        var left = Colours.InPlay(MainMenuScript.howManyPlayers).Where(c => TileOf(c).Get<PlaceBadge>() is { Place: 0 }).ToList();
        if (left.Count == 1 && places > 0)
        {
            TileOf(left[0]).Require<PlaceBadge>().Place = places + 1;
        }

        foreach (var mark in turnMarks)
        {
            mark.SetActive(false);
        }

        winnerTextRef.Text = winnerList.Count >= 2 ? "WINNERS" : "WINNER";
        MatchTrace.Of(App)?.Results(winnerList, winnerTextRef.Text);
    }

    private SceneObject TileOf(Colour c) => c switch
    {
        Colour.Red => redWinner,
        Colour.Blue => blueWinner,
        Colour.Green => greenWinner,
        _ => yellowWinner,
    };
}
