using Ludo.Platform;

namespace Ludo.Results;

/// <summary>The results panel's controller: four colour tiles, bright for the colours that finished, and the heading.</summary>
public sealed class WinnerManager : Behaviour
{
    public SceneObject redWinner = null!;
    public SceneObject greenWinner = null!;
    public SceneObject blueWinner = null!;
    public SceneObject yellowWinner = null!;
    public TextLabel winnerTextRef = null!;

    public void setWinners(IReadOnlyList<string> winnerList)
    {
        _ = winnerList;
    }
}
