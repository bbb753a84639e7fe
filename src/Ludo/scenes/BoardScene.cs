using Ludo.Match;
using Ludo.Platform;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>Builds the board scene "Ludo".</summary>
public static class BoardScene
{
    public const string Name = "Ludo";

    public static void Build(Scene scene)
    {
        SoundManagerScript.AddTo(scene);
        scene.Create("GameScript").Add(new GameScript());
    }
}
