using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Settings;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>The "How to play" card of the menu: the rules in brief, the house rules chosen, and every key. A modal panel; BACK or the back key closes it.</summary>
public sealed class HowToPlayPanel : CardPanel
{
    private Func<HouseRules>? houseRules;
    private TextLabel houseLine = null!;

    /// <summary>
    /// Also the prefix of the names Create gives the card and title objects, such as
    /// "HowToPlayScreenCard".
    /// </summary>
    public const string LayerName = "HowToPlayScreen";

    /// <summary>
    /// One entry is one label 540 units wide; sentences are broken by hand to fit.
    /// </summary>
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
        var (panel, modal, card) = Create(scene, LayerName, "HOW TO PLAY", new Vector2(640, 484), new HowToPlayPanel { houseRules = houseRules }, sounds);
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

        panel.houseLine = scene.Create("HowToPlayHouseRules", card, new Vector2(0, 172), new Vector2(560, 18))
            .Add(new TextLabel("", 14, Theme.InkSoft) { Align = TextAlign.Left });

        var back = scene.Create("HowToPlayBackButton", card, new Vector2(0, 210), new Vector2(150, 40));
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
