using Ludo.Engine;
using Ludo.Scenes;
using Ludo.Settings;

namespace Ludo;

/// <summary>
/// Registers the game's scenes with an app run: the menu, the board and the stats; "Main Menu" is the first
/// scene. Each gets the keys that work everywhere, and the stored settings are applied before the first scene loads.
/// </summary>
public static class GameApp
{
    public const string FirstScene = MenuScene.Name;

    public static void Configure(AppRun app) => Configure(app, resume: false);

    /// <summary>
    /// With <paramref name="resume"/>, the menu's first load goes straight to the saved match; with
    /// <paramref name="watch"/> (a history id or a record's file), to that match to be watched again.
    /// </summary>
    public static void Configure(AppRun app, bool resume, string? watch = null)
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
        app.RegisterScene(StatsScene.Name, scene =>
        {
            StatsScene.Build(scene);
            SettingsKeys.AddTo(scene);
        });
        app.State<Resume.ResumeState>().AtLaunch = resume;
        app.State<Resume.ResumeState>().WatchAtLaunch = watch;

        // The board's largest pictures, ready before the click that starts a match.
        foreach (var (picture, rect) in BoardPictures.Largest)
        {
            app.AddPrefetch(picture, rect);
        }
    }
}
