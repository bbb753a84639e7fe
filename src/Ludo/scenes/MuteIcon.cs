using System.Numerics;
using Ludo.Engine;
using Ludo.Settings;

namespace Ludo.Scenes;

/// <summary>
/// The sound's state on the board's top bar, beside EXIT: a speaker with its waves, or crossed out while
/// muted. A click turns the sound off or on, as M and the settings' MUTE do, and each shows the others' change.
/// </summary>
public sealed class MuteIcon(GameSettings settings) : Behaviour
{
    public const string Name = "MuteIconButton";

    private static readonly Picture On = Face(muted: false);
    private static readonly Picture Off = Face(muted: true);

    private Image face = null!;

    public static void AddTo(Scene scene, Game game)
    {
        // Beside EXIT and drawn with it, so every dialog opened over the board lies over the icon too.
        var exit = scene.Find("ExitButton");
        var o = exit is null
            ? scene.Create(Name, null, new Vector2(124, 24), new Vector2(34, 28))
            : scene.Create(Name, exit, new Vector2(124, 24) - exit.Position2, new Vector2(34, 28));
        var icon = new MuteIcon(game.Settings);
        icon.face = o.Add(new Image(game.Settings.Muted ? Off : On));
        o.Add(new Button { Focusable = false }).Pressed += () => game.Settings.SetMuted(!game.Settings.Muted);
        o.Add(icon);
    }

    /// <summary>Whether the icon shows the sound off.</summary>
    public bool ShowsMuted => ReferenceEquals(face.Picture, Off);

    public override void Tick() => face.Picture = settings.Muted ? Off : On;

    private static Picture Face(bool muted) => new DrawnPicture(muted ? "sound off button" : "sound on button", (p, r) =>
    {
        var radius = r.H * 0.35f;
        var bg = Theme.ButtonFaceDark;
        p.FillRoundedRect(r with { Y = r.Y + 2 }, radius, Theme.Shadow);
        p.FillRoundedRect(r, radius, bg.Shade(-0.25f));
        p.FillRoundedRect(r with { H = r.H - 2 }, radius, bg);
        var c = new Vector2(r.X + 13, r.Center.Y - 1);
        var ink = muted ? Color.White.Fade(0.75f) : Color.White;
        p.FillRect(new RectF(c.X - 6, c.Y - 3, 4, 6), ink);
        p.FillTriangle(new Vector2(c.X - 3, c.Y), new Vector2(c.X + 3, c.Y - 7), new Vector2(c.X + 3, c.Y + 7), ink);
        if (muted)
        {
            var red = Theme.Danger.Shade(0.25f);
            p.Line(new Vector2(c.X + 7, c.Y - 4), new Vector2(c.X + 14, c.Y + 4), 2.5f, red);
            p.Line(new Vector2(c.X + 7, c.Y + 4), new Vector2(c.X + 14, c.Y - 4), 2.5f, red);
        }
        else
        {
            p.StrokeCircle(new Vector2(c.X + 3, c.Y), 6, 1.8f, ink);
            p.StrokeCircle(new Vector2(c.X + 3, c.Y), 10, 1.8f, ink);
            // The back halves of the waves are hidden behind the speaker's own face.
            p.FillRect(new RectF(c.X - 9, c.Y - 12, 12, 24), bg);
            p.FillRect(new RectF(c.X - 6, c.Y - 3, 4, 6), ink);
            p.FillTriangle(new Vector2(c.X - 3, c.Y), new Vector2(c.X + 3, c.Y - 7), new Vector2(c.X + 3, c.Y + 7), ink);
        }
    });
}
