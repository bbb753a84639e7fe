using System.Numerics;
using Ludo.Engine;
using Ludo.Settings;

namespace Ludo.Scenes;

/// <summary>
/// The keys card: every key that works on the screen it opens on. F1 or ? opens it anywhere and closes it again;
/// so do the back key and its BACK button. Built per screen kind: the board asks at each opening whether it
/// plays or shows a match again.
/// </summary>
public sealed class KeysPanel : CardPanel
{
    public const string LayerName = "KeysScreen";

    private const int MostRows = 11;
    private const float RowPitch = 28;

    private readonly (TextLabel Keys, TextLabel Does)[] rows = new (TextLabel, TextLabel)[MostRows];
    private Func<KeyPlace> place = () => KeyPlace.Menu;
    private SceneObject card = null!;
    private SceneObject title = null!;
    private SceneObject back = null!;

    public static KeysPanel Build(Scene scene, Game game, Func<KeyPlace> place)
    {
        var (panel, modal, card) = Create(scene, LayerName, "KEYS", new Vector2(720, 440), new KeysPanel { place = place }, game.Sounds);
        for (var i = 0; i < MostRows; i++)
        {
            var y = -150 + (i * RowPitch);
            var keys = scene.Create($"KeysRow{i}", card, new Vector2(-235, y), new Vector2(170, 26)).Add(new TextLabel("", 16, Theme.Ink) { Align = TextAlign.Left });
            var does = scene.Create($"KeysRowDoes{i}", card, new Vector2(85, y), new Vector2(470, 26)).Add(new TextLabel("", 15, Theme.InkSoft) { Align = TextAlign.Left });
            panel.rows[i] = (keys, does);
        }

        var back = scene.Create("KeysBackButton", card, new Vector2(0, 178), new Vector2(150, 46));
        back.Add(new Image(MenuPictures.BackButton()));
        (panel.card, panel.title, panel.back) = (card, scene.Find($"{LayerName}Title")!, back);
        modal.Cancel = back.Add(new Button());
        modal.Cancel.Pressed += panel.Close;
        return panel;
    }

    /// <summary>Whether the card is showing.</summary>
    public bool Shown => Owner.ActiveSelf;

    protected override void Opening()
    {
        // The card is as tall as the screen's rows, so a short list stands in a short card.
        var shown = KeyList.At(place());
        var n = Math.Min(shown.Length, MostRows);
        var height = 150 + (n * RowPitch);
        card.Size = card.Size with { Y = height };
        title.LocalPosition = new Vector3(0, 30 - (height / 2), 0);
        for (var i = 0; i < rows.Length; i++)
        {
            var (keys, does) = i < n ? shown[i] : ("", "");
            rows[i].Keys.Text = keys;
            rows[i].Does.Text = does;
            var y = 70 - (height / 2) + (i * RowPitch);
            rows[i].Keys.Owner.LocalPosition = rows[i].Keys.Owner.LocalPosition with { Y = y };
            rows[i].Does.Owner.LocalPosition = rows[i].Does.Owner.LocalPosition with { Y = y };
        }

        back.LocalPosition = new Vector3(0, (height / 2) - 42, 0);
    }
}
