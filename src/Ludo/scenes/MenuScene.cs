using Ludo.Menu;
using Ludo.Platform;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>Builds the scene "Main Menu".</summary>
public static class MenuScene
{
    public const string Name = "Main Menu";

    public static void Build(Scene scene)
    {
        SoundManagerScript.AddTo(scene);
        scene.Create("MainMenu").Add(new MainMenuScript());
    }
}
