using System.Numerics;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Online;
using Ludo.Rooms;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>
/// A room's own controls on the board: REACT at the top and its six fixed reactions, a bubble beside each
/// panel for the reaction its seat sent, and on the results REMATCH with the line of who said yes.
/// </summary>
public static class RoomControls
{
    public const string ReactButtonName = "ReactButton";
    public const string ReactionsName = "Reactions";

    /// <summary>The results' buttons' height in the card, a room's lower than a local match's.</summary>
    public const float ButtonsY = 176;

    /// <summary>At the right end of the room's strip, in the banner's place (so a portrait board moves it with the strip).</summary>
    public static readonly Vector2 ReactCentre = new(BoardGeometry.BannerRect.Right - 36, BoardGeometry.BannerRect.Center.Y);

    /// <summary>Where the reaction list's n-th button is: down from REACT over the board's corner while it is open.</summary>
    public static Vector2 ReactionCentre(int n) => new(BoardGeometry.BannerRect.Right - 58, BoardGeometry.BoardRect.Y + 16 + (n * 30));

    public static void Build(Scene scene, RoomFollower room, SceneObject resultsCard)
    {
        foreach (var c in Colours.All)
        {
            var panel = BoardGeometry.PanelRect(c);
            var bubble = scene.Create($"{c.Name()}Reaction", null, new Vector2(panel.Center.X, panel.Y + 76), new Vector2(panel.W - 8, 30));
            bubble.Add(new Image(Bubble));
            bubble.Add(new TextLabel("", 14, Theme.Ink));
            bubble.SetActive(false);
        }

        // The results of a room: another match in it, or the menu.
        var again = scene.Find("ReplayButton")!;
        var toMenu = scene.Find("MenuButton")!;
        again.Require<Image>().Picture = RoomStatus.RematchPicture;
        scene.Find("WatchAgainButton")!.SetActive(false);

        // The line of who said yes between the dice's verdict and the buttons, which step down to make room for it.
        scene.Create(RoomStatus.RematchLineName, resultsCard, new Vector2(0, 143), new Vector2(520, 18)).Add(new TextLabel("", 13, Theme.InkSoft));
        foreach (var button in new[] { again, toMenu })
        {
            button.LocalPosition = button.LocalPosition with { Y = ButtonsY };
        }

        if (room.Watching)
        {
            again.SetActive(false);
            toMenu.LocalPosition = toMenu.LocalPosition with { X = 0 };

            // No REACT at the strip's end: its lines keep the middle.
            foreach (var line in new[] { RoomStatus.TurnLineName, RoomStatus.AlertLineName })
            {
                var o = scene.Find(line)!;
                o.LocalPosition = o.LocalPosition with { X = 0 };
            }

            return;
        }

        var list = scene.Create(ReactionsName, scene.Find(BoardScene.ControlsLayer));
        var react = scene.Create(ReactButtonName, scene.Find(BoardScene.ControlsLayer), ReactCentre, new Vector2(62, 28));
        react.Add(new Image(Theme.ButtonPicture("REACT", Theme.ButtonFace, 13f)));
        react.Add(new Button { Focusable = false }).Pressed += () => list.SetActive(!list.ActiveSelf);
        foreach (var r in Enum.GetValues<Reaction>())
        {
            var said = r;
            var o = scene.Create($"Reaction{r}", list, ReactionCentre((int)r), new Vector2(112, 26));
            o.Add(new Image(Theme.ButtonPicture(RoomStatus.Words(r).TrimEnd('!'), Theme.ButtonFace, 12f)));
            o.Add(new Button { Focusable = false }).Pressed += () =>
            {
                list.SetActive(false);
                room.React(said);
            };
        }

        list.SetActive(false);
    }

    private static readonly Picture Bubble = new DrawnPicture("reaction bubble", (p, r) =>
    {
        p.FillRoundedRect(r with { X = r.X + 2, Y = r.Y + 3 }, 12, Theme.Shadow);
        p.FillRoundedRect(r, 12, Color.White);
        p.StrokeRoundedRect(r, 12, 2, Theme.PanelEdge);
    });
}
