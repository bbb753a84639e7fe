using System.Numerics;
using Ludo.Engine;
using Ludo.Scenes;

namespace Ludo.Settings;

/// <summary>
/// The keys that work on every screen: M turns the sound off and on, F11 toggles full screen, F1 or ? opens and
/// closes the keys card, a gamepad's Start opens and closes the settings where the screen has them.
/// </summary>
public sealed class SettingsKeys(GameSettings settings, KeysPanel keys) : Behaviour
{
    // Long enough to read two words, short enough not to sit over the board's top bar.
    private const double NoteSeconds = 1.6;

    private static readonly Picture NoteFace = new DrawnPicture("sound note", (p, r) =>
    {
        p.FillRoundedRect(r, r.H / 2, Theme.PanelEdge);
        p.FillRoundedRect(new RectF(r.X + 2, r.Y + 2, r.W - 4, r.H - 4), (r.H / 2) - 2, Theme.Ink);
    });

    private SceneObject note = null!;
    private TextLabel noteText = null!;
    private double noteUntil;

    public static void AddTo(Scene scene, Game game, Func<KeyPlace>? place = null) =>
        scene.Create("SettingsKeys").Add(new SettingsKeys(game.Settings, KeysPanel.Build(scene, game, place ?? (() => KeyPlace.Menu))));

    public override void Created()
    {
        // M works without a look at the settings, so the change is said where the player is looking.
        note = Owner.Scene.Create("SoundNote", Owner, new Vector2(400, 40), new Vector2(170, 34));
        note.Add(new Image(NoteFace));
        noteText = note.Add(new TextLabel("", 17, Theme.Panel));
        note.SetActive(false);
    }

    public override void Tick()
    {
        var input = App.Input;
        if (input.WasPressed(Key.M) && input.TypingInto is null)
        {
            settings.SetMuted(!settings.Muted);
            noteText.Text = settings.Muted ? "SOUND OFF" : "SOUND ON";
            noteUntil = App.Clock.Time + NoteSeconds;
            note.SetActive(true);
        }
        else if (note.ActiveSelf && App.Clock.Time >= noteUntil)
        {
            note.SetActive(false);
        }

        if (input.WasPressed(Key.F11))
        {
            settings.SetFullScreen(!settings.FullScreen);
        }

        if (input.WasPressed(Key.F1) || (input.TypingInto is null && input.Typed.Contains('?', StringComparison.Ordinal)))
        {
            input.Consume(Key.F1);
            Toggle(keys);
        }
        else if (input.WasPressed(Key.Start) && Owner.Scene.Find(SettingsPanel.LayerName)?.Get<SettingsPanel>() is { } panel)
        {
            input.Consume(Key.Start);
            Toggle(panel);
        }
    }

    // Over another card only its own key closes it: the keys card opens above whatever is shown.
    private void Toggle(CardPanel card)
    {
        var top = Owner.Scene.TopModal();
        if (card.Owner.ActiveSelf)
        {
            if (ReferenceEquals(top, card.Owner))
            {
                card.Close();
            }
        }
        else if (top is null || card is KeysPanel)
        {
            card.Open();
        }
    }
}
