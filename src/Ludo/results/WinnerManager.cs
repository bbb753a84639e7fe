using Ludo.Engine;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Results;

/// <summary>The results panel's controller: four colour tiles, bright for the colours that finished, and the heading.</summary>
public sealed class WinnerManager : Behaviour
{
    private const float Dimmed = 0.4f;
    private const float Bright = 1f;

    public SceneObject redWinner = null!;
    public SceneObject greenWinner = null!;
    public SceneObject blueWinner = null!;
    public SceneObject yellowWinner = null!;
    public TextLabel winnerTextRef = null!;

    /// <summary>Shows which colours finished, not their ranks; starts afresh on every call.</summary>
    public void ShowWinners(IReadOnlyList<Colour> winnerList)
    {
        foreach (var tile in (SceneObject[])[redWinner, greenWinner, blueWinner, yellowWinner])
        {
            tile.Require<OpacityGroup>().Alpha = Dimmed;
        }

        foreach (var c in winnerList)
        {
            TileOf(c).Require<OpacityGroup>().Alpha = Bright;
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
