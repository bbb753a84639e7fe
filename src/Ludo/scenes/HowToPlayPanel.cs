using System.Numerics;
using Ludo.Engine;
using Ludo.Settings;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>The "How to play" card of the menu: the rules in brief and every key. A modal panel; BACK or the back key closes it.</summary>
public sealed class HowToPlayPanel : CardPanel
{
    public const string LayerName = "HowToPlayScreen";

    private static readonly string[] Rules =
    [
        "Roll a six to bring a token out onto your start cell.",
        "Walk clockwise round the board, then up your lane into the house",
        "with the exact number. Land on a rival to send it home, but not",
        "on a star: stars are safe. A six, a capture or reaching the",
        "house gives another roll. Bring all four home to finish.",
    ];

    public static HowToPlayPanel Build(Scene scene, Sound.SoundChannels sounds)
    {
        var (panel, modal, card) = Create(scene, LayerName, "HOW TO PLAY", new Vector2(640, 484), new HowToPlayPanel(), sounds);
        for (var i = 0; i < Rules.Length; i++)
        {
            scene.Create($"HowToPlayRule{i}", card, new Vector2(0, -184 + (i * 19)), new Vector2(560, 18))
                .Add(new TextLabel(Rules[i], 15, Theme.Ink) { Align = TextAlign.Left });
        }

        scene.Create("KeysHeading", card, new Vector2(0, -86), new Vector2(560, 20)).Add(new TextLabel("KEYS", 17, Theme.InkSoft) { Align = TextAlign.Left });
        var keys = KeyList.Rows;
        for (var i = 0; i < keys.Length; i++)
        {
            var y = -64 + (i * 19);
            scene.Create($"Key{i}", card, new Vector2(-200, y), new Vector2(160, 18)).Add(new TextLabel(keys[i].Keys, 15, Theme.Ink) { Align = TextAlign.Left });
            scene.Create($"KeyDoes{i}", card, new Vector2(80, y), new Vector2(400, 18)).Add(new TextLabel(keys[i].Does, 14, Theme.InkSoft) { Align = TextAlign.Left });
        }

        var back = scene.Create("HowToPlayBackButton", card, new Vector2(0, 210), new Vector2(150, 40));
        back.Add(new Image(MenuPictures.BackButton()));
        modal.Cancel = back.Add(new Button());
        modal.Cancel.Pressed += panel.Close;
        return panel;
    }
}
