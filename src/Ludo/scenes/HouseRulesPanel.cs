using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Settings;

namespace Ludo.Scenes;

/// <summary>
/// The HOUSE RULES card: each variant on or off, with a line saying what it does. A modal panel; DONE or the back
/// key closes it. The choice is stored with the settings at once and played by the next match made in the menu
/// (VS FRIENDS, VS COMPUTER, a hosted room).
/// </summary>
public sealed class HouseRulesPanel : CardPanel
{
    public const string LayerName = "HouseRulesScreen";

    /// <summary>The name of the button that opens the card on <paramref name="screen"/>: "FriendsScreenHouseRulesButton".</summary>
    public static string ButtonName(SceneObject screen) => screen.Name + "HouseRulesButton";

    private const float CardWidth = 660;
    private const float RowGap = 46;
    private const float FirstRow = -128;

    private readonly Image[] faces = new Image[HouseRuleNames.All.Count];
    private readonly (Picture Off, Picture On)[] pictures = new (Picture, Picture)[HouseRuleNames.All.Count];
    private GameSettings settings = null!;

    /// <summary>Builds the hidden panel over the whole canvas; open it with <see cref="Open"/>.</summary>
    public static HouseRulesPanel Build(Scene scene, Game game)
    {
        var (panel, modal, card) = Create(scene, LayerName, "HOUSE RULES", new Vector2(CardWidth, 440), new HouseRulesPanel { settings = game.Settings }, game.Sounds);
        for (var i = 0; i < HouseRuleNames.All.Count; i++)
        {
            var rule = HouseRuleNames.All[i];
            var y = FirstRow + (i * RowGap);
            panel.pictures[i] = (MenuPictures.DifficultyButton(rule.Title, false), MenuPictures.DifficultyButton(rule.Title, true));
            var o = scene.Create($"HouseRule{rule.Name}Button", card, new Vector2(-(CardWidth / 2) + 110, y), new Vector2(176, 38));
            panel.faces[i] = o.Add(new Image(panel.pictures[i].Off));
            var toggled = rule.Rule;
            o.Add(new Button()).Pressed += () => panel.Toggle(toggled);
            scene.Create($"HouseRule{rule.Name}Line", card, new Vector2(110, y), new Vector2(410, 22))
                .Add(new TextLabel(rule.Line, 14, Theme.Ink) { Align = TextAlign.Left });
        }

        scene.Create("HouseRulesNote", card, new Vector2(0, 150), new Vector2(CardWidth - 60, 18))
            .Add(new TextLabel("Played by the next match you start, here or as a room's host.", 13, Theme.InkSoft));
        var done = scene.Create("HouseRulesDoneButton", card, new Vector2(0, 186), new Vector2(160, 44));
        done.Add(new Image(Theme.ButtonPicture("DONE", Theme.Ok)));
        modal.Cancel = done.Add(new Button());
        modal.Cancel.Pressed += panel.Close;
        return panel;
    }

    /// <summary>
    /// The button that opens the card, in the foot row where the first screen keeps STATS, as a child of
    /// <paramref name="screen"/> so it shows with it.
    /// </summary>
    public static void AddButton(Scene scene, SceneObject screen, HouseRulesPanel panel)
    {
        var o = scene.Create(ButtonName(screen), screen, MenuScene.StatsPosition - screen.Position2, new Vector2(112, MenuScene.StatsSize.Y));
        o.Add(new Image(Theme.ButtonPicture("HOUSE RULES", Theme.ButtonFaceDark, 13f)));
        o.Add(new Button()).Pressed += panel.Open;
    }

    protected override void Opening() => Refresh();

    private void Toggle(HouseRules rule)
    {
        Sounds.Button?.Play();
        settings.SetHouseRules(settings.HouseRules ^ rule);
        Refresh();
    }

    private void Refresh()
    {
        for (var i = 0; i < faces.Length; i++)
        {
            var on = (settings.HouseRules & HouseRuleNames.All[i].Rule) != 0;
            faces[i].Picture = on ? pictures[i].On : pictures[i].Off;
        }
    }
}
