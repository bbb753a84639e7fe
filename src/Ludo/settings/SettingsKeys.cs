using Ludo.Engine;

namespace Ludo.Settings;

/// <summary>The keys that work on every screen: M turns the sound off and on, F11 toggles full screen.</summary>
public sealed class SettingsKeys(GameSettings settings) : Behaviour
{
    public static void AddTo(Scene scene, Game game) => scene.Create("SettingsKeys").Add(new SettingsKeys(game.Settings));

    public override void Tick()
    {
        var input = App.Input;
        if (input.WasPressed(Key.M) && input.TypingInto is null)
        {
            settings.SetMuted(!settings.Muted);
        }

        if (input.WasPressed(Key.F11))
        {
            settings.SetFullScreen(!settings.FullScreen);
        }
    }
}
