using Ludo.Board;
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

    public static void Configure(AppRun app) => Configure(app, new GameOptions());

    /// <summary>The game for this app run, started as <paramref name="options"/> say.</summary>
    public static Game Configure(AppRun app, GameOptions options)
    {
        var game = new Game(app, options);

        // Loaded by name only as the host's first scene: the one load that takes the command line's word.
        var launch = new MenuRequest { AtLaunch = true, Resume = options.Resume, Watch = options.Watch };
        app.RegisterScene(MenuScene.Kind, (scene, request) =>
        {
            MenuScene.Build(scene, game, request);
            SettingsKeys.AddTo(scene, game);
        }, () => launch);
        app.RegisterScene(BoardScene.Kind, (scene, request) =>
        {
            BoardScene.Build(scene, game, request);
            BoardControls.AddTo(scene, game);
            MuteIcon.AddTo(scene, game);
            HintMark.AddTo(scene);
            TokenNumerals.AddTo(scene, game);
            SettingsKeys.AddTo(scene, game, () => scene.AllComponents<Replay.ReplayDriver>().Any() ? KeyPlace.Watching : KeyPlace.Match);
        });
        app.RegisterScene(StatsScene.Name, scene =>
        {
            StatsScene.Build(scene, game);
            SettingsKeys.AddTo(scene, game);
        });

        // The board's largest pictures, ready before the click that starts a match.
        foreach (var (picture, rect) in BoardPictures.Largest)
        {
            app.AddPrefetch(picture, rect);
        }

        return game;
    }
}
