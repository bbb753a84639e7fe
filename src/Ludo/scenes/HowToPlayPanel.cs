using System.Numerics;
using Ludo.Engine;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>The "How to play" card of the menu: the rules in brief and every key. A modal panel; BACK or the back key closes it.</summary>
public sealed class HowToPlayPanel : CardPanel
{
    public const string LayerName = "HowToPlayScreen";

    /// <summary>The keys, as the card and the README list them.</summary>
    public static readonly (string Keys, string Does)[] KeyTable =
    [
        ("Space, Enter", "roll the dice; press the button in focus"),
        ("1, 2, 3, 4", "move token I, II, III or IV when highlighted"),
        ("Tab, arrows", "move the focus ring (highlighted tokens)"),
        ("Escape", "back; in a match: leave? (again: stay)"),
        ("M", "sound off / on, on every screen"),
        ("F11", "full screen / window"),
        ("D", "show or hide every colour's rolls (in a match)"),
        ("Watching again", "Space pause · F ×1 / ×4 · Left, Right a turn"),
    ];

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
        var (panel, modal, card) = Create(scene, LayerName, "HOW TO PLAY", new Vector2(600, 460), new HowToPlayPanel(), sounds);
        for (var i = 0; i < Rules.Length; i++)
        {
            scene.Create($"HowToPlayRule{i}", card, new Vector2(0, -164 + (i * 21)), new Vector2(540, 20))
                .Add(new TextLabel(Rules[i], 15, Theme.Ink) { Align = TextAlign.Left });
        }

        scene.Create("KeysHeading", card, new Vector2(0, -46), new Vector2(540, 24)).Add(new TextLabel("KEYS", 18, Theme.InkSoft) { Align = TextAlign.Left });
        for (var i = 0; i < KeyTable.Length; i++)
        {
            var y = -20 + (i * 24);
            scene.Create($"Key{i}", card, new Vector2(-170, y), new Vector2(200, 22)).Add(new TextLabel(KeyTable[i].Keys, 16, Theme.Ink) { Align = TextAlign.Left });
            scene.Create($"KeyDoes{i}", card, new Vector2(100, y), new Vector2(340, 22)).Add(new TextLabel(KeyTable[i].Does, 15, Theme.InkSoft) { Align = TextAlign.Left });
        }

        var back = scene.Create("HowToPlayBackButton", card, new Vector2(0, 192), new Vector2(150, 46));
        back.Add(new Image(MenuPictures.BackButton()));
        modal.Cancel = back.Add(new Button());
        modal.Cancel.Pressed += panel.Close;
        return panel;
    }
}
