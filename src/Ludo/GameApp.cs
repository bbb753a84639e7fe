using Ludo.Engine;
using Ludo.Scenes;

namespace Ludo;

/// <summary>Registers the game's two scenes with an app run; "Main Menu" is the first scene.</summary>
public static class GameApp
{
    public const string FirstScene = MenuScene.Name;

    public static void Configure(AppRun app)
    {
        app.RegisterScene(MenuScene.Name, MenuScene.Build);
        app.RegisterScene(BoardScene.Name, BoardScene.Build);

        // The board's largest pictures, ready before the click that starts a match.
        foreach (var (picture, rect) in BoardPictures.Largest)
        {
            app.AddPrefetch(picture, rect);
        }
    }
}
