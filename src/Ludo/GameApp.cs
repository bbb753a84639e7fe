using Ludo.Engine;
using Ludo.Scenes;
using Ludo.Settings;

namespace Ludo;

/// <summary>
/// Registers the game's two scenes with an app run; "Main Menu" is the first scene. Both get the keys that
/// work everywhere, and the stored settings are applied before the first scene loads.
/// </summary>
public static class GameApp
{
    public const string FirstScene = MenuScene.Name;

    public static void Configure(AppRun app)
    {
        GameSettings.Of(app);
        app.RegisterScene(MenuScene.Name, scene =>
        {
            MenuScene.Build(scene);
            SettingsKeys.AddTo(scene);
        });
        app.RegisterScene(BoardScene.Name, scene =>
        {
            BoardScene.Build(scene);
            BoardControls.AddTo(scene);
            SettingsKeys.AddTo(scene);
        });

        // The board's largest pictures, ready before the click that starts a match.
        foreach (var (picture, rect) in BoardPictures.Largest)
        {
            app.AddPrefetch(picture, rect);
        }
    }
}
