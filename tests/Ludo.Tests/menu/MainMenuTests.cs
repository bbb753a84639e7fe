/*
 * Drives the main menu in a headless host, by taps and keys, and checks what is shown, which
 * sounds play, what is stored and what match results. Tests begin with StartMenu, which seeds a
 * recording settings store and starts the first scene. Small helpers then read the state: Shown
 * gives the visible screen objects as one string, SelectedFace the highlighted difficulty, and
 * Menu and Board find the component in the scene now loaded. Those two lookups depend on the
 * scene, so Board works only once a player count has been pressed and Menu only while the menu is
 * up.
 */
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Menu;

public sealed class MainMenuTests
{
    /// <summary>
    /// The three expected strings name the active objects in the order of ScreenObjects, separated
    /// by spaces. An exact match therefore also proves that the other objects in that list are
    /// hidden.
    /// </summary>
    private const string ModeScreen = "ModeScreen QuitButton";
    private const string FriendsScreen = "FriendsScreen BackButton";
    private const string AIScreen = "AIScreen BackButton";

    private static readonly string[] ScreenObjects = ["ModeScreen", "FriendsScreen", "AIScreen", "QuitButton", "BackButton"];

    [Theory]
    [InlineData(new string[0], ModeScreen)]
    [InlineData(new[] { "VsFriendsButton" }, FriendsScreen)]
    [InlineData(new[] { "VsAIButton" }, AIScreen)]
    [InlineData(new[] { "VsFriendsButton", "BackButton" }, ModeScreen)]
    [InlineData(new[] { "VsAIButton", "BackButton" }, ModeScreen)]
    [InlineData(new[] { "VsAIButton", "BackButton", "VsFriendsButton" }, FriendsScreen)]
    [InlineData(new[] { "VsFriendsButton", "BackButton", "VsAIButton" }, AIScreen)]
    public void Each_press_plays_the_button_sound_and_shows_one_screen(string[] presses, string shown)
    {
        var (host, _) = StartMenu("easy");

        foreach (var button in presses)
        {
            Assert.True(host.Tap(button), $"{button} is not shown");
        }

        Assert.Equal(shown, Shown(host));
        // One sound is expected for each press and none besides, so the case without presses also
        // proves that starting the menu is silent.
        Assert.Equal(Enumerable.Repeat("button", presses.Length), host.Audio.Played);
    }

    [Theory]
    [InlineData("VsFriendsButton", "TwoPlayersButton", 2, 0, false)]
    [InlineData("VsFriendsButton", "ThreePlayersButton", 3, 0, false)]
    [InlineData("VsFriendsButton", "FourPlayersButton", 4, 0, false)]
    [InlineData("VsAIButton", "TwoPlayersAIButton", 2, 1, true)]
    [InlineData("VsAIButton", "ThreePlayersAIButton", 3, 2, true)]
    [InlineData("VsAIButton", "FourPlayersAIButton", 4, 3, true)]
    public void A_player_count_writes_the_settings_and_loads_the_board(string mode, string count, int players, int computerSeats, bool vsComputer)
    {
        var (host, _) = StartMenu("hard");
        host.Tap(mode);
        Assert.True(host.Tap(count));

        Assert.Equal(BoardScene.Name, host.Scene.Name);
        var setup = Board(host).Setup;
        Assert.Equal(players, setup.Players);
        // Against the computer one seat stays with a person, so four players give three computer
        // seats; among friends the count is zero.
        Assert.Equal(computerSeats, setup.InPlay.Count(setup.IsComputer));
        Assert.Equal(vsComputer, setup.VsComputer);
        Assert.Equal(Level.Hard, setup.Level);
        // One sound is for the mode button and one for the count; the record outlives the change
        // of scene.
        Assert.Equal(["button", "button"], host.Audio.Played);
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_mode_screen()
    {
        var (host, _) = StartMenu("easy");

        host.HoldKey(Key.Escape, 10);
        host.Frames(10);

        // Screen, quit flag and sounds are all checked, so a back key that quit the app or merely
        // clicked would fail here.
        Assert.Equal(ModeScreen, Shown(host));
        Assert.False(host.App.QuitRequested);
        Assert.Empty(host.Audio.Played);
    }

    [Theory]
    [InlineData("VsFriendsButton")]
    [InlineData("VsAIButton")]
    public void Holding_the_back_key_on_a_player_count_screen_returns_once(string mode)
    {
        var (host, _) = StartMenu("easy");
        host.Tap(mode);

        host.HoldKey(Key.Escape, 20);
        host.Frames(20);

        Assert.Equal(ModeScreen, Shown(host));
        // The first sound is the tap on the mode button and the second the single return, however
        // long the key is held.
        Assert.Equal(["button", "button"], host.Audio.Played);
    }

    [Fact]
    public void Quit_plays_the_button_sound_and_ends_the_app()
    {
        var (host, _) = StartMenu("easy");

        host.Tap("QuitButton");

        Assert.True(host.App.QuitRequested);
        Assert.Equal(["button"], host.Audio.Played);
    }

    /// <summary>
    /// Words are matched with their case: "hard" gives level 10 and face 2, while "Hard" counts as
    /// unknown and falls to level 5 and face 1. A missing key is different from an unknown word, as
    /// it gives easy.
    /// </summary>
    [Theory]
    [InlineData("easy", 1, 0, true)]
    [InlineData("medium", 5, 1, true)]
    [InlineData("hard", 10, 2, true)]
    [InlineData(null, 1, 0, true)]
    [InlineData("Hard", 5, 1, false)]
    [InlineData("HARD", 5, 1, false)]
    [InlineData("EASY", 5, 1, false)]
    [InlineData("", 5, 1, false)]
    [InlineData("expert", 20, 3, true)]
    [InlineData("Expert", 5, 1, false)]
    public void The_stored_level_is_restored_silently_at_start(string? stored, int aiLevel, int selected, bool known)
    {
        var (host, writes) = StartMenu(stored);

        // An unknown word plays the launch level, medium, and shows it: what is shown is what is played.
        Assert.Equal(aiLevel, (int)Menu(host).Level);
        Assert.Equal(selected, SelectedFace(host));
        Assert.Empty(host.Audio.Played);

        // A recognised word (or the missing key's "easy") is written back; an unknown one stays as it was.
        string[] written = known ? [Words[selected]] : [];
        // The log records a write even when the value does not change, so a stored "hard" still
        // yields one entry, "hard".
        Assert.Equal(written, writes.Writes);
        // With null stored, the key must exist afterwards and hold "easy"; an unknown word must
        // still be there unaltered.
        Assert.Equal(stored ?? "easy", host.Settings.TryGet("AILevel", out var now) ? now : null);
    }

    [Theory]
    [InlineData("hard", "EasyButton", 1, 0)]
    [InlineData("easy", "MediumButton", 5, 1)]
    [InlineData("easy", "HardButton", 10, 2)]
    [InlineData("medium", "MediumButton", 5, 1)]
    [InlineData("nonsense", "HardButton", 10, 2)]
    [InlineData("hard", "ExpertButton", 20, 3)]
    public void Pressing_a_difficulty_plays_the_sound_and_stores_the_word(string stored, string button, int aiLevel, int selected)
    {
        var (host, writes) = StartMenu(stored);
        host.Tap("VsAIButton");
        // Starting the menu may already have written the level: "hard" leaves one entry,
        // "nonsense" none. Those entries are skipped below so that only the write made by the
        // press is compared.
        var before = writes.Writes.Count;

        Assert.True(host.Tap(button));

        Assert.Equal(aiLevel, (int)Menu(host).Level);
        Assert.Equal(selected, SelectedFace(host));
        Assert.Equal(["button", "button"], host.Audio.Played);
        // The press writes even if its level is already the chosen one, as the case of medium on
        // medium shows.
        Assert.Equal([Words[selected]], writes.Writes.Skip(before));
    }

    /// <summary>Presses on the seat plan (a "type:" step types into the field last pressed), and the match the count then starts: its seats, each panel's label and line.</summary>
    [Theory]
    [InlineData(new[] { "VsAIButton", "HardButton", "BlueSeatAIButton", "FourPlayersAIButton" }, "0,20,10,10", "YOU COMPUTER/EXPERT COMPUTER/HARD COMPUTER/HARD")]
    [InlineData(new[] { "VsAIButton", "RedSeatAIButton", "BlueSeatAIButton", "BlueSeatAIButton", "BlueSeatAIButton", "BlueSeatAIButton", "FourPlayersAIButton" }, "1,0,1,1", "COMPUTER/EASY YOU COMPUTER/EASY COMPUTER/EASY")]
    [InlineData(new[] { "VsFriendsButton", "GreenSeatButton", "YellowSeatButton", "FourPlayersButton" }, "0,0,1,1", "RED BLUE COMPUTER/EASY COMPUTER/EASY")]
    [InlineData(new[] { "VsFriendsButton", "GreenSeatButton", "TwoPlayersButton" }, "vs computer", "YOU COMPUTER/EASY COMPUTER/EASY COMPUTER/EASY")]
    [InlineData(new[] { "VsFriendsButton", "RedNameField", "type:  Ann ", "YellowSeatButton", "FourPlayersButton" }, "0,0,0,1", "Ann BLUE GREEN COMPUTER/EASY")]
    [InlineData(new[] { "VsAIButton", "RedNameAIField", "type:Bo", "TwoPlayersAIButton" }, "vs computer", "Bo COMPUTER/EASY COMPUTER/EASY COMPUTER/EASY")]
    public void The_seat_plan_seats_the_match_and_labels_its_panels(string[] presses, string seats, string panels)
    {
        var (host, writes) = StartMenu("easy");
        foreach (var press in presses)
        {
            if (press.StartsWith("type:", StringComparison.Ordinal))
            {
                // The slice drops the five characters of "type:" and keeps the spaces after it.
                // "type:  Ann " thus types the name with blanks around it, while the panel is
                // expected to read just "Ann".
                host.Type(press[5..]);
                host.Frame();
            }
            else
            {
                Assert.True(host.Tap(press), $"{press} is not shown");
            }
        }

        Assert.Equal(BoardScene.Name, host.Scene.Name);
        var setup = Board(host).Setup;
        // Seats are listed as red, blue, green, yellow, with 0 for a person and otherwise the
        // computer's level. From hard, one press on Blue's seat gives expert, hence "0,20,10,10";
        // from easy, four presses bring it round to a person. Where the match has no seat list,
        // the text tells only whether it is against the computer.
        Assert.Equal(seats, setup.Seats is { } s ? $"{s.Red},{s.Blue},{s.Green},{s.Yellow}" : setup.VsComputer ? "vs computer" : "friends");
        // All four colours are read even for a two-player match, so the expected text has four
        // entries. The slash and level are added only where a level label exists, which leaves a
        // person's entry as the bare name.
        Assert.Equal(panels, string.Join(' ', Colours.All.Select(c =>
            host.Scene.Find($"{c.Name()}Label")!.Require<TextLabel>().Text + (host.Scene.Find($"{c.Name()}Level")?.Get<TextLabel>() is { } line ? "/" + line.Text : ""))));

        // A name is kept for the next match, under its colour; no name, nothing written but the level.
        var name = panels.Split(' ')[0];
        // Red's panel comes first, so the first word is Red's label. Only the typed names, Ann and
        // Bo, may be stored under NameRed; default labels such as YOU or RED must not be.
        Assert.Equal(name is "Ann" or "Bo" ? [name] : [], writes.Values.Where(kv => kv.Key == "NameRed").Select(kv => kv.Value));
    }

    [Fact]
    public void A_remembered_name_fills_both_screens_and_a_name_no_seat_can_have_is_left_out()
    {
        var (host, writes) = StartMenu("easy");
        // The names go straight into the dictionary, past the write log, and the scene is started
        // again because the first start came before they were there.
        writes.Values["NameBlue"] = "Cy";
        // A lone control character stands for a name that no seat can have; the field must come up
        // empty instead of showing it.
        writes.Values["NameRed"] = "\u0007";
        host.Start(GameApp.FirstScene);

        Assert.Equal("Cy", host.Scene.Find("BlueNameField")!.Require<TextField>().Text);
        Assert.Equal("Cy", host.Scene.Find("BlueNameAIField")!.Require<TextField>().Text);
        Assert.Equal("", host.Scene.Find("RedNameField")!.Require<TextField>().Text);

        // A computer's seat has no name to type.
        host.Tap("VsAIButton");
        // The two checks differ on purpose. Blue's field on the computer screen must be out of
        // sight, whereas the one on the friends screen has its own flag on even though its screen
        // is hidden at this point.
        Assert.False(host.Scene.Find("BlueNameAIField")!.ActiveInHierarchy);
        Assert.True(host.Scene.Find("BlueNameField")!.ActiveSelf);
    }

    [Fact]
    public void An_unknown_stored_word_shows_the_level_it_plays_on_every_start()
    {
        var (host, writes) = StartMenu("bogus");
        Assert.Equal(1, SelectedFace(host));

        host.Tap("VsFriendsButton");
        host.Tap("TwoPlayersButton");
        // Leaving the board and running a frame brings up a second menu scene, which has to work
        // out the level from the stored word again.
        Board(host).OnBackToMenu();
        host.Frame();

        // The new scene's easy face would keep its scene default; medium, the level played, is shown instead.
        Assert.Equal(1, SelectedFace(host));
        Assert.Equal(Level.Medium, Menu(host).Level);
        // Neither start may replace the unknown word, so nothing has been written after both.
        Assert.Empty(writes.Writes);
    }

    [Fact]
    public void Returning_from_a_match_shows_the_mode_screen_with_fresh_channels()
    {
        var (host, _) = StartMenu("medium");
        host.Tap("VsAIButton");
        host.Tap("FourPlayersAIButton");
        Assert.Equal(BoardScene.Name, host.Scene.Name);
        // Taken while the board is loaded, since Board looks in the current scene and would find
        // no match after the return.
        var game = Board(host).Game;

        Board(host).OnBackToMenu();
        host.Frame();

        Assert.Equal(MenuScene.Name, host.Scene.Name);
        Assert.Equal(ModeScreen, Shown(host));
        // The sound set reached through the old match must now point at a channel in the new menu
        // scene, not at one left behind with the earlier scene.
        Assert.Same(host.Scene, game.Sounds.Button!.Owner.Scene);
        Assert.Equal(1, SelectedFace(host));

        // Vs friends after a vs-computer match: no seat for the computer.
        host.Audio.Played.Clear();
        // The log still holds the sounds of the first match's taps, so it is emptied before the
        // next two are counted.
        host.Tap("VsFriendsButton");
        host.Tap("TwoPlayersButton");
        Assert.Equal(["button", "button"], host.Audio.Played);
        Assert.False(Board(host).Setup.VsComputer);
        Assert.Equal(0, Board(host).Setup.InPlay.Count(Board(host).Setup.IsComputer));
    }

    /// <summary>
    /// Keys the window delivers in one frame (a busy machine polls seldom) act as they do a frame apart: from Red's
    /// seat, Down, Down and Enter pass its name field and start two players.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keys_in_one_frame_act_as_keys_a_frame_apart(bool oneFrame)
    {
        var (host, _) = StartMenu("easy");
        host.PressKeys(Key.Tab, Key.Enter);
        Assert.Equal(FriendsScreen, Shown(host));
        host.Frame();
        // This fixes the starting point: the first Down moves from Red's seat to its name field
        // and the second to the two-player button, which Enter then presses.
        Assert.Equal("RedSeatButton", host.Scene.Focus.Focused?.Owner.Name);

        if (oneFrame)
        {
            // The three presses are queued with no frame between them, so a single frame has to
            // handle them in order. Keeping only the last key, or moving the focus once, would not
            // start two players.
            host.PressKey(Key.Down);
            host.PressKey(Key.Down);
            host.PressKey(Key.Enter);
            host.Frame();
        }
        else
        {
            host.PressKeys(Key.Down, Key.Down, Key.Enter);
        }

        host.Frame();
        Assert.Equal(BoardScene.Name, host.Scene.Name);
        Assert.Equal(2, Board(host).Setup.Players);
    }

    /// <summary>
    /// In a tall window the menu is drawn in panes: every button of every screen must lie whole in one pane, or a
    /// part of it would be cut off where it is drawn and a click there would miss.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("VsFriendsButton")]
    [InlineData("VsAIButton")]
    [InlineData("PlayOnlineButton")]
    [InlineData("PlayOnlineButton HostRoomButton")]
    [InlineData("PlayOnlineButton JoinRoomButton")]
    public void In_a_tall_window_every_button_of_a_screen_lies_whole_in_one_pane(string presses)
    {
        var (host, _) = StartMenu("easy");
        // An empty string splits into no presses, which leaves the mode screen as the one
        // examined.
        foreach (var button in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(host.Tap(button), $"{button} is not shown");
        }

        host.Frame();
        var panes = host.Scene.Portrait!.Panes;
        // The object named by MenuPortrait.Name is left out, as it is not held to the pane rule.
        var buttons = host.Scene.All.Where(o => o.Get<Button>() is { AcceptsPress: true } && o.Name != MenuPortrait.Name).ToList();
        // Without this check an empty list would let the loop below pass without testing a single
        // button.
        Assert.NotEmpty(buttons);
        foreach (var o in buttons)
        {
            var r = o.DrawRect;
            // One pane must hold all four edges, touching allowed. A button lying across two panes
            // fails even if together they cover it.
            Assert.True(panes.Any(p => p.Source.X <= r.X && p.Source.Y <= r.Y && p.Source.Right >= r.Right && p.Source.Bottom >= r.Bottom), $"{o.Name} at {r} is not whole in a pane");
        }
    }

    /// <summary>STATS in a tall window: its cards and every button it can show lie whole in one pane each.</summary>
    [Fact]
    public void In_a_tall_window_the_stats_cards_and_buttons_lie_whole_in_one_pane()
    {
        var (host, _) = StartMenu("easy");
        Assert.True(host.Tap("StatsButton"));
        host.Frame();
        Assert.Equal(StatsScene.Name, host.Scene.Name);
        var panes = host.Scene.Portrait!.Panes;
        // Objects are named here because the cards are not found by a search for buttons; a
        // missing name fails the test at the lookup.
        foreach (var name in new[] { "StatsHeading", "MatchesCard", "DiceCard", "BackButton", "RulesFilterButton", "WatchLastButton" })
        {
            var r = host.Scene.Find(name)!.DrawRect;
            Assert.True(panes.Any(p => p.Source.X <= r.X && p.Source.Y <= r.Y && p.Source.Right >= r.Right && p.Source.Bottom >= r.Bottom), $"{name} at {r} is not whole in a pane");
        }
    }

    /// <summary>
    /// The order matches the difficulty faces, so one index serves both: face 2 goes with "hard"
    /// and face 3 with "expert".
    /// </summary>
    private static readonly string[] Words = ["easy", "medium", "hard", "expert"];

    private static (HeadlessHost Host, WriteLog Writes) StartMenu(string? storedLevel)
    {
        var writes = new WriteLog();
        if (storedLevel is not null)
        {
            // Seeding the dictionary directly keeps the log empty, so every entry in it was
            // written by the app after the host was built.
            writes.Values["AILevel"] = storedLevel;
        }

        var host = new HeadlessHost(GameApp.Configure, settings: writes);
        host.Start(GameApp.FirstScene);
        return (host, writes);
    }

    private static MainMenu Menu(HeadlessHost host) => host.Scene.Find("MainMenu")!.Require<MainMenu>();

    private static BoardPresenter Board(HeadlessHost host) => host.Scene.Find("Match")!.Require<BoardPresenter>();

    /// <summary>The screen objects shown, in a fixed order.</summary>
    private static string Shown(HeadlessHost host) =>
        string.Join(' ', ScreenObjects.Where(n => host.Scene.Find(n)!.ActiveSelf));

    /// <summary>The difficulty whose face is the selected one (0 easy … 2 hard), −1 for none; fails on a mixed state.</summary>
    private static int SelectedFace(HeadlessHost host)
    {
        var m = Menu(host);
        var selected = -1;
        for (var i = 0; i < m.LevelFaces.Length; i++)
        {
            var (image, unselected, chosen) = (m.LevelFaces[i], m.LevelPictures[i], m.ChosenLevelPictures[i]);
            // A face must show one of its own two pictures; anything else is a broken state, not
            // an unselected face.
            Assert.True(image.Picture == unselected || image.Picture == chosen);
            if (image.Picture == chosen)
            {
                // A second chosen face fails here because the index is no longer −1. With medium
                // alone chosen, the loop sets 1 once and returns it.
                Assert.Equal(-1, selected);
                selected = i;
            }
        }

        return selected;
    }

    /// <summary>Settings in memory that remember every write.</summary>
    private sealed class WriteLog : ISettingsStore
    {
        public Dictionary<string, string> Values { get; } = [];

        /// <summary>
        /// Holds the values in the order written, without their keys; a test that cares about the
        /// key reads Values instead.
        /// </summary>
        public List<string> Writes { get; } = [];

        /// <summary>
        /// On a missing key the value comes out null despite its type, so callers must look at the
        /// result first.
        /// </summary>
        public bool TryGet(string key, out string value) => Values.TryGetValue(key, out value!);

        public void Set(string key, string value)
        {
            Values[key] = value;
            Writes.Add(value);
        }
    }
}
