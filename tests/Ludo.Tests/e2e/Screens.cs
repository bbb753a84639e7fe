using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.E2e;

/// <summary>Where the controls sit on the 800 × 500 canvas, and how each screen is told apart by its colours.</summary>
internal static class Screens
{
    public static readonly Vector2 VsFriends = MenuScene.VsFriendsCentre;
    public static readonly Vector2 VsComputer = MenuScene.VsComputerCentre;
    public static readonly Vector2 Corner = MenuScene.QuitPosition;
    public static readonly Vector2 Yes = new(400 - 78, 250 + 46);
    public static readonly Vector2 No = new(400 + 78, 250 + 46);
    public static readonly Vector2 Replay = new(400 - 176, 250 + 168);
    public static readonly Vector2 WatchAgain = new(400, 250 + 168);
    public static readonly Vector2 ToMenu = new(400 + 176, 250 + 168);

    public static readonly Vector2 Resume = MenuResume.ButtonCentre;

    /// <summary>The menu's RESUME button: its green face right of its text, below the face's sheen.</summary>
    public static bool ResumeOffered(Shot s) => s.ShareNear(Around(Resume + new Vector2(185, 6), 8, 6), Theme.Ok) > 0.6;

    /// <summary>The friends' and the computer's player-count buttons, 2 to 4 players from the left.</summary>
    public static Vector2 FriendsCount(int players) => new(220 + ((players - 2) * 180), MenuScene.FriendsCountY);

    public static Vector2 ComputerCount(int players) => new(220 + ((players - 2) * 180), MenuScene.ComputerCountY);

    /// <summary>A colour's seat button on the friends' (y 260) or the computer's (y 208) screen, and the name field under it.</summary>
    public static Vector2 Seat(Colour c, bool vsComputer) => new(400 + (((int)c - 1.5f) * 136), vsComputer ? 208 : 260);

    public static Vector2 Name(Colour c, bool vsComputer) => Seat(c, vsComputer) + new Vector2(0, vsComputer ? 32 : 34);

    public static readonly string[] Levels = ["easy", "medium", "hard", "expert"];

    public static Vector2 Level(string level) => new(400 + ((Array.IndexOf(Levels, level) - 1.5f) * 136), MenuScene.LevelY);

    public static Vector2 Dice(Colour c) => BoardGeometry.DiceAnchor(c);

    public static Vector2 Home(Colour c, int number) => BoardGeometry.HomeSpot(Token.Of(c, number));

    public static Vector2 StartCell(Colour c) => BoardGeometry.TrackCell(BoardMap.StartIndex(c)).Centre;

    public static RectF Around(Vector2 centre, float w, float h) => RectF.Centered(centre, new Vector2(w, h));

    public static double Blue(Shot s, Vector2 at, float w = 100, float h = 30) => s.ShareNear(Around(at, w, h), Theme.ButtonFace);

    // Samples sit on the plain lower part of each button face, clear of its label, icon and marks.
    public static bool ModeScreen(Shot s) => Blue(s, VsFriends + new Vector2(135, 8), 30, 16) > 0.6 && Blue(s, VsComputer + new Vector2(135, 8), 30, 16) > 0.6;

    public static bool FriendsScreen(Shot s) => Blue(s, FriendsCount(2) + new Vector2(-62, 10), 16, 20) > 0.6 && Blue(s, FriendsCount(4) + new Vector2(-62, 10), 16, 20) > 0.6;

    public static bool ComputerScreen(Shot s) =>
        s.ShareNear(Around(ComputerCount(2) + new Vector2(-62, 10), 16, 20), Theme.ButtonFace.Lerp(Theme.Ok, 0.35f)) > 0.6 && Levels.Count(l => Selected(s, l)) == 1;

    /// <summary>A difficulty button in its chosen look (the accent face).</summary>
    public static bool Selected(Shot s, string level) => s.ShareNear(Around(Level(level) + new Vector2(50, 8), 10, 12), Theme.Accent) > 0.6;

    /// <summary>The dice (its roll prompt, or a face) stands at a colour's panel: light dice pixels on the dark well.</summary>
    public static double DiceShare(Shot s, Colour c) => s.Share(Around(Dice(c), 56, 56), Shot.Bright);

    /// <summary>The person's roll prompt at a colour's panel: its "TAP TO ROLL" line in the accent colour under the dice.</summary>
    public static bool RollPrompt(Shot s, Colour c) => s.ShareNear(Around(Dice(c) + new Vector2(0, 38), 70, 8), Theme.Accent, 50) > 0.1;

    /// <summary>A red token at home with its highlight shown (the ring's dark line on the light home spot).</summary>
    public static bool HighlightedAtHome(Shot s, Colour c, int number) => Ring(s, c, number) < 190;

    public static bool DiceAt(Shot s, Colour c) => DiceShare(s, c) > 0.08 && Colours.All.Where(o => o != c).All(o => DiceShare(s, o) < 0.03);

    /// <summary>
    /// How light the place of the highlight ring's dark inner line is around a token at home: the home spot is a
    /// light disc, so a shown ring makes it clearly darker.
    /// </summary>
    public static double Ring(Shot s, Colour c, int number) => s.RingBrightness(Home(c, number), ((BoardGeometry.TokenSize + 14) / 2) - 6);

    /// <summary>A token of the colour stands on a cell: its dark rim shows all round the cell's middle.</summary>
    public static bool TokenOn(Shot s, Vector2 cell, Colour c) =>
        s.RingShare(cell, BoardGeometry.TokenSize * 0.47f, p => Shot.Near(p, Theme.Of(c).Shade(-0.45f), 30)) > 0.6;

    public static bool Confirmation(Shot s) =>
        s.ShareNear(Around(new Vector2(400, 165), 300, 14), Theme.Panel, 20) > 0.6 &&
        s.ShareNear(Around(Yes + new Vector2(-50, 8), 12, 12), Theme.Danger) > 0.6 &&
        s.ShareNear(Around(No + new Vector2(-50, 8), 12, 12), Theme.ButtonFace) > 0.6;

    public static bool Results(Shot s) =>
        s.ShareNear(Around(new Vector2(170, 70), 60, 12), Theme.Panel, 20) > 0.6 &&
        s.ShareNear(Around(Replay + new Vector2(-70, 8), 12, 12), Theme.Ok) > 0.6 &&
        s.ShareNear(Around(ToMenu + new Vector2(-70, 8), 12, 12), Theme.ButtonFace) > 0.6;

    /// <summary>Where the results panel's card of place <paramref name="place"/> (0 first) of <paramref name="cards"/> stands.</summary>
    public static Vector2 ResultCard(int place, int cards) => new(400 + ((place - ((cards - 1) / 2f)) * Ludo.Results.WinnerManager.CardPitch), 250 - 28);

    /// <summary>
    /// The colour a card at that place shows, at full colour (it finished) or faded over the panel (it did not);
    /// null when the place is empty panel.
    /// </summary>
    public static (Colour Colour, bool Finished)? CardAt(Shot s, Vector2 card)
    {
        var spot = Around(card + new Vector2(-34, 18), 8, 8);
        foreach (var c in Colours.All)
        {
            if (s.ShareNear(spot, Theme.Of(c), 25) > 0.6)
            {
                return (c, true);
            }

            // Faded: drawn as it is (its first frames), the tile's face and the shadow under it are each seen
            // through over the panel; once its picture is cached, the picture is faded whole, the face over
            // the shadow. Which of the two a screenshot catches depends on how soon the cache gets to it.
            var face = Theme.Of(c);
            if (s.ShareNear(spot, Theme.Panel.Lerp(face.Shade(-0.45f), 0.4f).Lerp(face, 0.4f), 25) > 0.6 ||
                s.ShareNear(spot, Theme.Panel.Lerp(face, 0.4f), 25) > 0.6)
            {
                return (c, false);
            }
        }

        return null;
    }

    /// <summary>A colour's card on the results panel at full colour among <paramref name="cards"/> cards: that colour finished (the others are faded).</summary>
    public static bool Finished(Shot s, Colour c, int cards) =>
        Enumerable.Range(0, cards).Any(place => CardAt(s, ResultCard(place, cards)) == (c, true));
}
