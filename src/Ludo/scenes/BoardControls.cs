/*
 * Draws the settings button and wires it to its panel: AddTo puts the drawn picture and a button
 * on one object in the board's controls layer, and a press opens the panel.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Scenes;

/// <summary>The match's own controls beside the rules' ones: the settings gear at the top right, opposite EXIT, and its card.</summary>
public static class BoardControls
{
    public const string GearName = "SettingsGearButton";

    public static readonly Picture GearButton = new DrawnPicture("gear button", (p, r) =>
    {
        var radius = r.H * 0.35f;
        var face = Theme.ButtonFaceDark;
        p.FillRoundedRect(r with { Y = r.Y + 2 }, radius, Theme.Shadow);
        p.FillRoundedRect(r, radius, face.Shade(-0.25f));
        // Two units shorter than the layer below, which shows as a darker lip; the gear and label
        // centre on this face, hence Center.Y - 1.
        p.FillRoundedRect(r with { H = r.H - 2 }, radius, face);
        Gear(p, new Vector2(r.X + 15, r.Center.Y - 1), 6f, Color.White, face);
        p.Text("SETTINGS", new Vector2(r.X + 52, r.Center.Y - 1), 11, Color.White);
    });

    public static void AddTo(Scene scene, Game game)
    {
        scene.Portrait = BoardPortrait.Arrangement;
        var gear = scene.Create(GearName, scene.Find(BoardScene.ControlsLayer), new Vector2(746, 24), new Vector2(86, 28));
        gear.Add(new Image(GearButton));
        var button = gear.Add(new Button { Focusable = false });
        // The panel is built here, once per call; a press only opens it.
        button.Pressed += SettingsPanel.Build(scene, game).Open;
    }

    /// <summary>A gear wheel: a disc with eight teeth and a hole.</summary>
    public static void Gear(IPainter p, Vector2 centre, float radius, Color color, Color hole)
    {
        p.FillCircle(centre, radius, color);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            // Teeth sit on the rim, so radius 6 reaches 6 + 2.16 = 8.16 units.
            p.FillCircle(centre + (radius * new Vector2(MathF.Cos(a), MathF.Sin(a))), radius * 0.36f, color);
        }

        // Painted last and opaque, so the hole colour must match what lies behind the gear.
        p.FillCircle(centre, radius * 0.42f, hole);
    }
}
