using System.Numerics;
using Ludo.Engine;
using Ludo.Menu;

namespace Ludo.Scenes;

/// <summary>
/// The menu's RESUME button (between the title and the mode card, shown only with a saved match) and the
/// question asked before a new match replaces the saved one.
/// </summary>
public static class MenuResume
{
    // The title makes room for RESUME above the mode card rather than RESUME covering the card's heading.
    public static readonly Vector2 ButtonCentre = new(400, 123);

    public static readonly Vector2 ButtonSize = new(420, 50);

    private static readonly Vector2 TitleCentre = new(400, 82);
    private static readonly Vector2 TitleSize = new(600, 120);
    private static readonly Vector2 SmallTitleCentre = new(400, 58);
    private static readonly Vector2 SmallTitleSize = new(450, 90);

    /// <summary>Shows or hides RESUME, and sizes the title to leave it room.</summary>
    public static void Show(MainMenu menu, bool shown)
    {
        menu.ResumeButton.SetActive(shown);
        if (menu.ResumeButton.Scene.Find("Title") is { } title)
        {
            title.LocalPosition = new Vector3(shown ? SmallTitleCentre : TitleCentre, 0);
            title.Size = shown ? SmallTitleSize : TitleSize;
        }
    }

    public static void Build(Scene scene, MainMenu menu)
    {
        var button = scene.Create("ResumeButton", menu.ModeScreen, ButtonCentre - menu.ModeScreen.Position2, ButtonSize);
        button.Add(new Image(Theme.ButtonPicture("", Theme.Ok)));
        button.Add(new Button()).Pressed += menu.ResumeSaved;
        scene.Create("ResumeTitle", button, new Vector2(0, -9), new Vector2(400, 22)).Add(new TextLabel("RESUME", 19, Color.White));
        menu.ResumeKind = scene.Create("ResumeKind", button, new Vector2(0, 11), new Vector2(400, 14)).Add(new TextLabel("", 11, Color.White));
        button.SetActive(false);
        menu.ResumeButton = button;

        var layer = scene.Create("ReplaceScreen", local: new Vector2(400, 250), size: new Vector2(800, 500));
        layer.Add(new ModalPanel());
        layer.Add(new Image(Theme.DimLayer));
        var card = scene.Create("ReplaceCard", layer, Vector2.Zero, new Vector2(380, 200));
        card.Add(new Image(Theme.CardPicture("replace card")));
        scene.Create("ReplaceTitle", card, new Vector2(0, -52), new Vector2(340, 34)).Add(new TextLabel("Start a new match?", 26, Theme.Ink));
        scene.Create("ReplaceText", card, new Vector2(0, -18), new Vector2(340, 20)).Add(new TextLabel("It replaces the match you can resume.", 14, Theme.InkSoft));
        var yes = scene.Create("ReplaceYesButton", card, new Vector2(-82, 46), new Vector2(140, 46));
        yes.Add(new Image(Theme.ButtonPicture("NEW MATCH", Theme.Danger, 17f)));
        yes.Add(new Button()).Pressed += menu.ReplaceConfirmed;
        var no = scene.Create("ReplaceNoButton", card, new Vector2(82, 46), new Vector2(140, 46));
        no.Add(new Image(Theme.ButtonPicture("KEEP IT", textSize: 17f)));
        no.Add(new Button()).Pressed += menu.ReplaceCancelled;
        layer.SetActive(false);
        menu.ReplaceDialog = layer;
    }
}
