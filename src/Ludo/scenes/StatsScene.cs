using System.Numerics;
using Ludo.Engine;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Sound;
using Ludo.Stats;

namespace Ludo.Scenes;

/// <summary>Builds the scene "Stats": the matches card on the left, the dice card on the right, BACK at the bottom left.</summary>
public static class StatsScene
{
    public const string Name = "Stats";

    private const int LineCount = 12;

    /// <summary>
    /// In a window taller than wide: the heading, then the matches card above the dice card, then BACK and the rules
    /// filter side by side with WATCH THE LAST MATCH below them. Each source takes its card's shadow and stops short of
    /// its neighbour's.
    /// </summary>
    public static readonly PaneArrangement Portrait = new(
        new Vector2(400, 920),
        [
            new(new RectF(200, 16, 400, 48), new Vector2(0, 0)),
            new(new RectF(16, 64, 394, 370), new Vector2(3, 52)),
            new(new RectF(410, 64, 384, 370), new Vector2(8, 426)),
            new(new RectF(16, 440, 134, 54), new Vector2(0, 804)),
            new(new RectF(271, 440, 258, 54), new Vector2(142, 804)),
            new(new RectF(536, 440, 250, 54), new Vector2(75, 862)),
        ],
        Theme.Background,
        MenuScene.BackgroundName);

    public static void Build(Scene scene, Game game)
    {
        SoundManager.AddTo(scene, game.Sounds);
        scene.Create(MenuScene.BackgroundName, local: new Vector2(400, 250), size: new Vector2(800, 500)).Add(new Image(MenuPictures.Backdrop));
        scene.Portrait = Portrait;
        scene.Create("StatsHeading", local: new Vector2(400, 40), size: new Vector2(400, 40)).Add(new TextLabel("STATS", 32, Theme.Panel));
        var screen = scene.Create("StatsScreen").Add(new StatsScreen(game));

        var matches = Card(scene, "MatchesCard", new Vector2(212, 246), new Vector2(384, 356));
        Title(scene, matches, "MatchesTitle", "MATCHES");
        screen.Lines = new TextLabel[LineCount];
        for (var i = 0; i < LineCount; i++)
        {
            var label = new TextLabel("", 12.5f, Theme.Ink) { Align = TextAlign.Left };
            scene.Create($"StatsLine{i}", matches, new Vector2(0, -120 + (i * 25)), new Vector2(matches.Size.X - 36, 20)).Add(label);
            screen.Lines[i] = label;
        }

        var dice = Card(scene, "DiceCard", new Vector2(600, 246), new Vector2(372, 356));
        Title(scene, dice, "DiceTitle", "EVERY ROLL, FACE BY FACE");
        screen.Chart = scene.Create("DiceChart", dice, new Vector2(0, -18), new Vector2(330, 200)).Add(new DiceChart());
        Legend(scene, dice, new Vector2(0, 96));
        screen.Verdict = scene.Create("Verdict", dice, new Vector2(0, 124), new Vector2(340, 18)).Add(new TextLabel("", 14, Theme.Ink));
        screen.VerdictDetail = scene.Create("VerdictDetail", dice, new Vector2(0, 145), new Vector2(340, 16)).Add(new TextLabel("", 12, Theme.InkSoft));

        var back = scene.Create("BackButton", null, MenuScene.QuitPosition, MenuScene.CornerButtonSize);
        back.Add(new Image(MenuPictures.BackButton()));
        back.Add(new Button()).Pressed += screen.Back;

        // The rule set the figures count: every match, or those of one set of house rules.
        var rules = scene.Create("RulesFilterButton", null, new Vector2(400, MenuScene.QuitPosition.Y), new Vector2(250, 44));
        rules.Add(new Image(Theme.ButtonPicture("", Theme.ButtonFaceDark, 14f)));
        screen.RulesLabel = rules.Add(new TextLabel("RULES: ALL RULES", 13, Theme.Panel));
        rules.Add(new Button()).Pressed += screen.NextRules;
        rules.SetActive(false);

        var watch = scene.Create("WatchLastButton", null, new Vector2(800 - 20 - 120, MenuScene.QuitPosition.Y), new Vector2(240, 44));
        watch.Add(new Image(Theme.ButtonPicture("WATCH THE LAST MATCH", Theme.Ok, 16f)));
        watch.Add(new Button()).Pressed += screen.WatchLast;
        watch.SetActive(false);
        screen.WatchButton = watch;
    }

    /// <summary>
    /// The menu's STATS button, on the first screen's foot row between QUIT and HOW TO PLAY: after the mode
    /// buttons in the keys' reading order, so Tab still starts on VS FRIENDS.
    /// </summary>
    public static void AddMenuButton(Scene scene, Game game, MainMenu menu)
    {
        var button = scene.Create("StatsButton", menu.ModeScreen, MenuScene.StatsPosition - menu.ModeScreen.Position2, MenuScene.StatsSize);
        button.Add(new Image(Theme.ButtonPicture("STATS", Theme.ButtonFaceDark, 18f)));
        button.Add(new Button()).Pressed += () =>
        {
            game.Sounds.Button?.Play();
            scene.App.LoadScene(Name);
        };
    }

    private static SceneObject Card(Scene scene, string name, Vector2 centre, Vector2 size)
    {
        var card = scene.Create(name, local: centre, size: size);
        card.Add(new Image(Theme.CardPicture($"card {name}")));
        return card;
    }

    /// <summary>
    /// Local y runs down from the card's centre, so a card 356 high puts its title at -178 + 26 =
    /// -152.
    /// </summary>
    private static void Title(Scene scene, SceneObject card, string name, string text) =>
        scene.Create(name, card, new Vector2(0, -(card.Size.Y / 2) + 26), new Vector2(card.Size.X - 30, 24)).Add(new TextLabel(text, 17, Theme.Ink));

    private static void Legend(Scene scene, SceneObject card, Vector2 at)
    {
        var legend = scene.Create("DiceLegend", card, at, new Vector2(340, 16));
        legend.Add(new Image(new DrawnPicture("dice legend", (p, r) =>
        {
            var x = r.X + 8;
            foreach (var c in Colours.All)
            {
                Theme.Mark(p, c, new Vector2(x + 6, r.Center.Y), 11, Theme.Of(c));
                p.Text(c.Name(), new Vector2(x + 16, r.Center.Y), 12, Theme.Ink, TextAlign.Left);
                // Each entry takes 62, so after four colours x stands at r.X + 256, where the
                // dashes begin.
                x += 62;
            }

            // The dashed line's key.
            for (var i = 0; i < 3; i++)
            {
                // Each dash is 5 long with a gap of 3, so the three span 21 and the text at x + 28
                // starts 7 after them.
                p.Line(new Vector2(x + (i * 8), r.Center.Y), new Vector2(x + (i * 8) + 5, r.Center.Y), 2, Theme.Ink);
            }

            p.Text("fair share", new Vector2(x + 28, r.Center.Y), 12, Theme.Ink, TextAlign.Left);
        })));
    }
}
