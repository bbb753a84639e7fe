/*
 * Plays the game in a window on the journey's own X display with keys, pointer moves and clicks,
 * and reads the outcome from screenshots and log lines. Each test opens a Journey, starts its
 * games in it, and follows its inputs with waits whose conditions must hold before the script goes
 * on. Positions are canvas points, except where the portrait and uncovering tests convert them to
 * screen pixels. Passed is called last, because disposing a journey not marked so keeps its folder
 * for inspection.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Hosts.Desktop;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.E2e;

/// <summary>The desktop player's ways in: the keyboard alone, the pointer's hover, settings that last.</summary>
[Trait("Needs", "display")]
public sealed class DesktopPlayerTests
{
    /// <summary>
    /// The point that the option offsets below are added to: MUTE, at (180, -102) from it, is
    /// looked for at (580, 148).
    /// </summary>
    private static readonly Vector2 SettingsCard = new(400, 250);
    /// <summary>
    /// Chosen samples 12 short of half the width, so 56 right of the centre for this width and 48
    /// for the next.
    /// </summary>
    private const float SpeedWidth = 136;
    /// <summary>
    /// Serves the 150 % option as well as MUTE.
    /// </summary>
    private const float MuteWidth = 120;

    /// <summary>The focus ring's dark outer line above a button on the light card, where the hover draws nothing.</summary>
    private static bool RingAt(Shot s, Vector2 button, Vector2 size) =>
        s.ShareNear(Screens.Around(button + new Vector2(0, (-size.Y / 2) - 5.5f), size.X * 0.5f, 1.5f), Button.FocusEdge, 30) > 0.5;

    /// <summary>
    /// RingAt takes the height from here: half of 62 plus 5.5 puts its strip 36.5 above the
    /// button's centre.
    /// </summary>
    private static readonly Vector2 ModeButton = new(330, 62);

    /// <summary>
    /// The mean of the three channels over an area, so a pixel of (30, 60, 90) counts as 60.
    /// </summary>
    private static double Brightness(Shot s, RectF canvas)
    {
        var total = 0.0;
        var n = 0;
        // Share is used only to walk the pixels: the callback adds them up as a side effect, and
        // the share it returns is dropped.
        s.Share(canvas, p =>
        {
            total += (p.R + p.G + p.B) / 3.0;
            n++;
            return true;
        });
        // An area without pixels gives 0 instead of a division by zero.
        return total / Math.Max(n, 1);
    }

    [EndToEndFact]
    public void The_menu_and_a_match_played_by_keys_alone()
    {
        using var journey = new Journey("keyboard-alone");
        // With a first roll other than six no token can leave home, so the turn passes to Green
        // without a token having to be picked.
        using var game = LiveGame.Start(journey, "game", ["--seed", JourneyTests.NoSixFirst().ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        game.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        // The only pointer input of this test; everything after it comes from keys.
        game.Move(new Vector2(30, 250));

        game.Key("Tab");
        // The second half matters too: the ring must be on this button and not on the other, or a
        // ring drawn on both would pass.
        game.WaitFor("tab", "the focus ring on VS FRIENDS", s => RingAt(s, Screens.VsFriends, ModeButton) && !RingAt(s, Screens.VsComputer, ModeButton), 5);
        game.Key("Down");
        game.WaitFor("down", "the focus ring on VS COMPUTER", s => RingAt(s, Screens.VsComputer, ModeButton) && !RingAt(s, Screens.VsFriends, ModeButton), 5);
        game.Key("Return");
        game.WaitFor("computer", "the vs-computer screen", Screens.ComputerScreen, 5);
        game.Key("Escape");
        game.WaitFor("back", "the mode screen again after Escape", Screens.ModeScreen, 5);

        game.Key("Up");
        // Space presses the focused button here, as Return did above.
        game.Key("space");
        game.WaitFor("friends", "the vs-friends screen", Screens.FriendsScreen, 5);

        // The focus carries on to the first button of the new screen, Red's seat; below its name field, two players.
        game.Key("Down");
        game.Key("Down");
        game.Key("Return");
        game.WaitForLog("Scene loaded: Ludo");
        game.WaitFor("board", "Red's roll prompt", s => Screens.DiceAt(s, Colour.Red) && Screens.RollPrompt(s, Colour.Red));

        game.Key("space");
        game.WaitFor("green-turn", "the dice handed to Green after Red's roll", s => Screens.DiceAt(s, Colour.Green) && Screens.RollPrompt(s, Colour.Green));

        game.Key("Escape");
        game.WaitFor("leave", "the leave dialog", Screens.Confirmation, 5);
        game.Key("Escape");
        game.WaitFor("stay", "the dialog closed by the second Escape", s => !Screens.Confirmation(s), 5);
        game.Key("Escape");
        game.WaitFor("leave-again", "the leave dialog", Screens.Confirmation, 5);
        // Enter with no Tab before it answers NO, so the dialog must open with its focus there;
        // the Tab further down moves on to YES.
        game.Key("Return");
        // The dice still at Green shows that the match went on and was not left or restarted.
        game.WaitFor("no", "the dialog closed by Enter on its NO", s => !Screens.Confirmation(s) && Screens.DiceAt(s, Colour.Green), 5);

        game.Key("Escape");
        game.WaitFor("leave-third", "the leave dialog", Screens.Confirmation, 5);
        game.Key("Tab");
        game.Key("Return");
        // The log covers the whole run and already holds the menu's first loading, so waiting for
        // one line would succeed at once.
        game.WaitForLog("Scene loaded: Main Menu", count: 2);
        game.WaitFor("menu-again", "the mode screen after YES", Screens.ModeScreen);
        journey.Passed();
    }

    [EndToEndFact]
    public void A_button_lights_up_under_the_pointer()
    {
        using var journey = new Journey("hover");
        using var game = LiveGame.Start(journey, "game", []);
        game.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        var face = Screens.Around(Screens.VsFriends + new Vector2(135, 8), 30, 16);

        // Unlit, the face is the plain button blue; lit, it is clearly lighter; and plain again once left.
        bool Plain(Shot s) => s.ShareNear(face, Theme.ButtonFace, 6) > 0.9;
        // Moves the pointer off first, so that the baseline does not depend on where it happened
        // to start.
        game.Move(new Vector2(400, 480));
        // The brightness comes from the very shot that passed Plain, so it is surely the unlit
        // one; from a baseline of 100, the lit face must exceed 112.
        var away = Brightness(game.WaitFor("away", "VS FRIENDS unlit with the pointer elsewhere", Plain, 5), face);
        game.Move(Screens.VsFriends + new Vector2(135, 8));
        game.WaitFor("over", "VS FRIENDS lit under the pointer", s => Brightness(s, face) > away + 12, 5);
        game.Move(new Vector2(400, 480));
        game.WaitFor("left", "VS FRIENDS unlit once the pointer left", Plain, 5);
        journey.Passed();
    }

    [EndToEndFact]
    public void Settings_chosen_in_one_run_are_there_in_the_next()
    {
        using var journey = new Journey("settings-restart");
        // (-54, -42) is NORMAL's offset, and FASTER stands 284 to the right of it, at (630, 208).
        var faster = SettingsCard + new Vector2(-54 + 284, -42);
        var mute = SettingsCard + new Vector2(180, -102);
        var largest = SettingsCard + new Vector2(180, 78);
        // The block ends the first game before the second starts; both run with the same journey's
        // profile folders, which is how the settings can carry over.
        using (var first = LiveGame.Start(journey, "first", []))
        {
            first.WaitFor("menu", "the mode screen", Screens.ModeScreen);
            first.Click(MenuScene.SettingsPosition);
            // NORMAL being chosen at first shows that FASTER in the second run is no default.
            first.WaitFor("settings", "the settings card, NORMAL chosen", s => Chosen(s, SettingsCard + new Vector2(-54, -42), SpeedWidth));
            first.Click(faster);
            first.Click(largest);
            // MUTE is switched by its key, not by a click, and the card must show that as well.
            first.Key("m");
            first.WaitFor("chosen", "FASTER, 150 % and MUTE chosen", s => Chosen(s, faster, SpeedWidth) && Chosen(s, largest, MuteWidth) && Chosen(s, mute, MuteWidth), 5);
            first.Key("Escape");
            first.WaitFor("closed", "the mode screen again", Screens.ModeScreen, 5);
            first.Click(Screens.Corner);
            journey.Check(first.WaitForExit() == 0, "QUIT did not end the first run");
        }

        using var second = LiveGame.Start(journey, "second", []);
        second.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        second.Click(MenuScene.SettingsPosition);
        second.WaitFor("settings", "FASTER, 150 % and MUTE still chosen", s => Chosen(s, faster, SpeedWidth) && Chosen(s, largest, MuteWidth) && Chosen(s, mute, MuteWidth));
        journey.Passed();
    }

    /// <summary>In a window taller than wide the board is drawn in panes; a click on Red's dice there still rolls it.</summary>
    [EndToEndFact]
    public void A_tall_window_shows_the_panels_above_and_below_the_board_and_clicks_land_where_drawn()
    {
        using var journey = new Journey("portrait");
        using var game = LiveGame.Start(journey, "game", ["--seed", JourneyTests.NoSixFirst().ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        game.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        game.Key("Tab");
        game.Key("Return");
        game.WaitFor("friends", "the vs-friends screen", Screens.FriendsScreen, 5);

        // The focus is on Red's seat; below its name field, two players.
        game.Key("Down");
        game.Key("Down");
        game.Key("Return");
        game.WaitForLog("Scene loaded: Ludo");
        game.Resize(620, 960);

        // Read after the resize, since the panes below are worked out from this size.
        var box = game.Box();
        var panes = new PaneFit(BoardPortrait.Arrangement, box.Width, box.Height);
        Vector2 OnScreen(Vector2 canvas)
        {
            // Fits is taken to be in the order of Panes. A point outside every pane gives -1, and
            // the indexing then throws, so pass only points that some pane shows.
            var i = BoardPortrait.Arrangement.Panes.ToList().FindIndex(p => p.Source.Contains(canvas));
            return panes.Fits[i].ToSurface(canvas) + new Vector2(box.X, box.Y);
        }

        // Red's dice well (dark, the prompt's light dice in it) sits below the board, the board's red base above it.
        var dice = OnScreen(Screens.Dice(Colour.Red));
        var redRim = BoardGeometry.BaseRect(Colour.Red);
        var redBase = OnScreen(new Vector2(redRim.X + 8, redRim.Center.Y));
        // Screen y grows downwards: with the base's point at 300, the dice must lie below 450.
        journey.Check(dice.Y > redBase.Y + 150, $"Red's dice at {dice} should be well below Red's base at {redBase}");
        game.WaitFor("portrait", "Red's base in red where the pane puts it", s => s.ShareNearScreen(redBase, Theme.Of(Colour.Red)) > 0.5);

        // The point is already in screen pixels, so it goes straight to xdotool and not through
        // game.Click, which is given canvas points.
        Tools.RunOn(journey.Display, "xdotool", "mousemove", ((int)dice.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)dice.Y).ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");
        // This line is logged for a roll, so it proves that the click landed on the dice.
        game.WaitForLog("Game Start");
        journey.Passed();
    }

    /// <summary>An option of the settings card in its chosen look (the accent face), sampled right of its label.</summary>
    private static bool Chosen(Shot s, Vector2 button, float width) => s.ShareNear(Screens.Around(button + new Vector2((width / 2) - 12, 8), 6, 10), Theme.Accent) > 0.6;
    /// <summary>
    /// The window shows only what changed, and the idle menu changes nothing; with no compositor, a part that
    /// another window covered holds that window's pixels until the game shows it again, so the uncovering alone
    /// must bring the whole frame back.
    /// </summary>
    [EndToEndFact]
    public void A_part_another_window_uncovers_is_shown_again_at_once()
    {
        using var journey = new Journey("uncovered");
        using var game = LiveGame.Start(journey, "game", []);
        game.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        var covered = new RectF(250, 180, 300, 150);
        var magenta = new Color(255, 0, 255);
        var box = game.Box();
        var corner = box.ToScreen(new Vector2(covered.X, covered.Y));
        var far = box.ToScreen(new Vector2(covered.Right, covered.Bottom));
        // Setting the child's environment, as the next line does, requires starting it without the
        // shell.
        var start = new ProcessStartInfo("display") { UseShellExecute = false };
        start.Environment["DISPLAY"] = journey.Display;
        // Position and size both come from the converted corners, so the cover fits at any window
        // scale; at scale 1 it is 300 × 150 pixels.
        foreach (var a in new[] { "-geometry", string.Create(CultureInfo.InvariantCulture, $"+{(int)corner.X}+{(int)corner.Y}"), "-size", string.Create(CultureInfo.InvariantCulture, $"{(int)(far.X - corner.X)}x{(int)(far.Y - corner.Y)}"), "xc:magenta" })
        {
            start.ArgumentList.Add(a);
        }

        using var cover = Process.Start(start) ?? throw journey.Failure("ImageMagick's display did not start");
        try
        {
            game.WaitFor("covered", "the magenta window over the menu", s => s.ShareNear(Screens.Around(covered.Center, 100, 50), magenta, 10) > 0.9);
        }
        finally
        {
            // Disposing a Process does not end it, so it is killed even when the wait above fails;
            // waiting for its exit makes sure it has ended before the next check.
            cover.Kill();
            cover.WaitForExit();
        }

        // Not one pixel near magenta may remain in the whole covered area, and the tolerance of
        // 60, wider than the 10 above, makes this check the stricter. No input is sent in between
        // that could cause a redraw.
        game.WaitFor("uncovered", "the menu again where the other window was", s => s.ShareNear(covered, magenta, 60) == 0 && Screens.ModeScreen(s), 5);
        journey.Passed();
    }
}
