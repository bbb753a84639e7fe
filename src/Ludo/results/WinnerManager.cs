using Ludo.Engine;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Results;

/// <summary>The results panel's controller: four colour tiles, bright for the colours that finished, and the heading.</summary>
public sealed class WinnerManager : Behaviour
{
    private const float Dimmed = 0.4f;
    private const float Bright = 1f;

    /// <summary>Per colour, its tile on the panel.</summary>
    public SceneObject[] Tiles { get; set; } = [];

    public TextLabel Heading { get; set; } = null!;

    /// <summary>Shows which colours finished, not their ranks; starts afresh on every call.</summary>
    public void ShowWinners(IReadOnlyList<Colour> winnerList)
    {
        foreach (var tile in Tiles)
        {
            tile.Require<OpacityGroup>().Alpha = Dimmed;
        }

        foreach (var c in winnerList)
        {
            Tiles[(int)c].Require<OpacityGroup>().Alpha = Bright;
        }

        Heading.Text = winnerList.Count >= 2 ? "WINNERS" : "WINNER";
        MatchTrace.Of(App)?.Results(winnerList, Heading.Text);
    }
}
