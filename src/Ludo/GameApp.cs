using Ludo.Engine;
using Ludo.Scenes;

namespace Ludo;

/// <summary>Registers the game's scenes with an app run (the menu, the board, the stats); "Main Menu" is the first scene.</summary>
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
        app.RegisterScene(MenuScene.Name, MenuScene.Build);
        app.RegisterScene(BoardScene.Name, BoardScene.Build);
        app.RegisterScene(StatsScene.Name, StatsScene.Build);
        app.State<Resume.ResumeState>().AtLaunch = resume;
        app.State<Resume.ResumeState>().WatchAtLaunch = watch;
    }
}
