using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>The "How to play" card of the menu: the rules in brief, the house rules chosen, and every key. A modal panel; BACK or the back key closes it.</summary>
public sealed class HowToPlayPanel : CardPanel
{
    private Func<HouseRules>? houseRules;
    private TextLabel houseLine = null!;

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

    /// <param name="houseRules">The house rules the next match plays, read as the card opens.</param>
    public static HowToPlayPanel Build(Scene scene, Sound.SoundChannels sounds, Func<HouseRules>? houseRules = null)
    {
        var (panel, modal, card) = Create(scene, LayerName, "HOW TO PLAY", new Vector2(600, 460), new HowToPlayPanel { houseRules = houseRules }, sounds);
        for (var i = 0; i < Rules.Length; i++)
        {
            scene.Create($"HowToPlayRule{i}", card, new Vector2(0, -164 + (i * 21)), new Vector2(540, 20))
                .Add(new TextLabel(Rules[i], 15, Theme.Ink) { Align = TextAlign.Left });
        }

        panel.houseLine = scene.Create("HowToPlayHouseRules", card, new Vector2(0, -58), new Vector2(540, 20))
            .Add(new TextLabel("", 14, Theme.InkSoft) { Align = TextAlign.Left });
        scene.Create("KeysHeading", card, new Vector2(0, -36), new Vector2(540, 24)).Add(new TextLabel("KEYS", 18, Theme.InkSoft) { Align = TextAlign.Left });
        for (var i = 0; i < KeyTable.Length; i++)
        {
            var y = -12 + (i * 23);
            scene.Create($"Key{i}", card, new Vector2(-170, y), new Vector2(200, 22)).Add(new TextLabel(KeyTable[i].Keys, 16, Theme.Ink) { Align = TextAlign.Left });
            scene.Create($"KeyDoes{i}", card, new Vector2(100, y), new Vector2(340, 22)).Add(new TextLabel(KeyTable[i].Does, 15, Theme.InkSoft) { Align = TextAlign.Left });
        }

        var back = scene.Create("HowToPlayBackButton", card, new Vector2(0, 192), new Vector2(150, 46));
        back.Add(new Image(MenuPictures.BackButton()));
        modal.Cancel = back.Add(new Button());
        modal.Cancel.Pressed += panel.Close;
        return panel;
    }

    /// <summary>"House rules: none (HOUSE RULES on the VS FRIENDS and VS COMPUTER screens)", or those chosen.</summary>
    public static string HouseRulesLine(HouseRules rules) => rules == HouseRules.None
        ? "House rules: none (HOUSE RULES, beside BACK, sets them)."
        : $"House rules: {rules.Titles()}.";

    protected override void Opening() => houseLine.Text = HouseRulesLine(houseRules?.Invoke() ?? HouseRules.None);
}
