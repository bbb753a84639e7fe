/*
 * Runs the real game on a headless host and works it by gamepad polls, keys, typed text and taps,
 * then reads the scene, the drawn texts and the sounds. Menu opens the first scene, with a
 * settings store if one is given, and BoardFixture opens a board whose dice are queued in advance.
 * Pad sends the whole state of the pad and runs one frame; a button acts when it goes down between
 * two polls, so a second press needs a poll without it first. The tests cover the focus, the keys
 * card, the hint, the mute icon and the text scale.
 */
using System.Numerics;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Settings;
using Ludo.Tests.Board;
using Ludo.Tests.Tools;

namespace Ludo.Tests.Aids;

public sealed class DesktopAidsTests
{
    /// <summary>
    /// Two calls with one store act like closing the game and starting it again, which the scale
    /// test uses.
    /// </summary>
    private static HeadlessHost Menu(ISettingsStore? store = null)
    {
        var host = new HeadlessHost(GameApp.Configure, settings: store, recordSounds: false);
        host.Start(GameApp.FirstScene);
        host.Frame();
        return host;
    }

    /// <summary>
    /// Null while the focus is not shown, even if something holds it, so a test can tell a visible
    /// focus from a remembered one.
    /// </summary>
    private static string? FocusedName(HeadlessHost host) => host.Scene.Focus.Visible ? host.Scene.Focus.Focused?.Owner.Name : null;

    private static void Pad(HeadlessHost host, PadButtons buttons, Vector2 stick = default)
    {
        host.PadPoll(new PadState(buttons, stick));
        host.Frame();
    }

    /// <summary>Stick polls (its y, down positive) and how many times the focus is told to move down.</summary>
    [Theory]
    [InlineData(new[] { 0.8f, 0.9f, 0.8f }, 1)] // held past half way: one step
    [InlineData(new[] { 0.8f, 0.4f, 0.8f }, 1)] // not back near the middle in between
    [InlineData(new[] { 0.8f, 0.1f, 0.8f }, 2)]
    [InlineData(new[] { 0.45f, 0.1f, 0.45f }, 0)] // never past half way
    [InlineData(new[] { -0.9f, 0.9f }, 1)] // straight across: up, then down
    public void The_stick_is_a_d_pad_that_steps_once_a_push(float[] ys, int downs)
    {
        var pad = new Gamepad();
        var frame = new InputFrame();
        foreach (var y in ys)
        {
            // The polls share one frame, so the presses add up. A push counts past half way and is
            // armed again only near the middle: 0.8, 0.4, 0.8 gives one press, and 0.8, 0.1, 0.8
            // gives two.
            pad.Feed(new PadState(PadButtons.None, new Vector2(0, y)), frame);
        }

        // Only Down is counted, so the upward push in the last row adds nothing.
        Assert.Equal(downs, frame.Pressed.Count(k => k == Key.Down));
    }

    [Fact]
    public void A_gamepad_moves_the_focus_presses_goes_back_and_opens_the_settings_through_the_engines_keys()
    {
        var host = Menu();

        Pad(host, PadButtons.Down);
        var first = FocusedName(host);
        Assert.NotNull(first);
        Pad(host, PadButtons.None);
        Pad(host, PadButtons.None, new Vector2(0, 0.9f));
        var second = FocusedName(host);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);

        // A presses the focused button: its screen closes, and B brings the menu back with the focus where it was.
        Pad(host, PadButtons.A);
        // The change of screen takes some frames. A hidden focus reads as null and so counts as
        // changed too, which means the next screen need not have a focus for this to pass.
        Assert.True(host.RunUntil(() => FocusedName(host) != second, 2));
        Pad(host, PadButtons.None);
        Pad(host, PadButtons.B);
        Assert.True(host.RunUntil(() => FocusedName(host) == second, 2));

        var settings = host.Scene.Find(SettingsPanel.LayerName)!;
        Pad(host, PadButtons.Start);
        Assert.True(settings.ActiveSelf);
        Pad(host, PadButtons.Start); // still held: nothing more
        Assert.True(settings.ActiveSelf);
        // The release makes the next Start a new press, which closes the panel; the held one above
        // did nothing.
        Pad(host, PadButtons.None);
        Pad(host, PadButtons.Start);
        Assert.False(settings.ActiveSelf);
    }

    [Fact]
    public void A_on_a_gamepad_rolls_the_dice_on_the_board()
    {
        var b = new BoardFixture(2, vsComputer: false);
        b.Dice.Add(6);

        Pad(b.Host, PadButtons.A);

        // The dice sound stands for the roll: exactly one was made by the one press.
        Assert.Equal(1, b.Sound("dice"));
    }

    [Fact]
    public void F1_or_a_typed_question_mark_shows_the_keys_that_work_on_the_screen_and_f1_or_escape_closes_them()
    {
        var host = Menu();
        var card = host.Scene.Find(KeysPanel.LayerName)!;

        host.PressKeys(Key.F1);
        Assert.True(card.ActiveSelf);
        // The card must list just the menu's keys, in order. H belongs to the board and must not
        // show here.
        Assert.Equal(KeyList.At(KeyPlace.Menu).Select(r => r.Keys), Shown(host));
        Assert.DoesNotContain("H", Shown(host));
        host.PressKeys(Key.F1);
        Assert.False(card.ActiveSelf);

        // A question mark comes as typed text, not as a key, and takes effect in the frame run
        // after it.
        host.Type("?");
        host.Frame();
        Assert.True(card.ActiveSelf);
        host.PressKeys(Key.Escape);
        Assert.False(card.ActiveSelf);

        var b = new BoardFixture(2, vsComputer: false);
        b.Host.PressKeys(Key.F1);
        Assert.Contains("H", Shown(b.Host));
        Assert.Contains("1, 2, 3, 4", Shown(b.Host));

        // The card is modal: Space under it does not roll.
        b.Dice.Add(6);
        // A 6 is waiting, so a roll that got through the card would be heard; silence means the
        // key was held back.
        b.Host.PressKeys(Key.Space);
        Assert.Equal(0, b.Sound("dice"));
    }

    /// <summary>
    /// Reads the card's 11 rows from the top and leaves out the blank ones, so a shorter list
    /// compares directly with KeyList.
    /// </summary>
    private static List<string> Shown(HeadlessHost host) =>
        [.. Enumerable.Range(0, 11).Select(i => host.Scene.Find($"KeysRow{i}")!.Require<TextLabel>().Text).Where(t => t.Length > 0)];

    [Fact]
    public void H_marks_the_token_hard_would_move_with_why_and_the_mark_goes_with_the_pick()
    {
        var b = new BoardFixture(2, vsComputer: false);
        var mark = b.Host.Scene.Find(HintMark.Name)!.Require<HintMark>();

        // Before a pick is offered H does nothing.
        b.Host.PressKeys(Key.H);
        Assert.Null(mark.Shown);

        b.Dice.Add(6);
        b.Host.PressKeys(Key.Space);
        b.Until(() => b.Match.PickOffered);
        b.Host.PressKeys(Key.H);
        var (token, reason) = mark.Shown!.Value;
        // The expected token is worked out from the same match and the same movable tokens, so the
        // test follows HardComputer's choice without naming a token.
        Assert.Equal(HardComputer.Choose(b.Match, Colour.Red, b.Match.Movable), token);
        Assert.Equal(HintReason.BringsOut, reason);
        Assert.Contains("HINT: brings a token out", b.Host.Draw().Texts);

        // The pick is made by its own key, not by following the hint: the mark has to go whichever
        // token is taken.
        b.Host.PressKeys(Key.Three);
        b.Until(() => !b.Match.PickOffered);
        Assert.Null(mark.Shown);
    }

    [Fact]
    public void The_boards_sound_icon_shows_and_turns_the_sound_off_and_on_as_m_and_the_settings_do()
    {
        var b = new BoardFixture(2, vsComputer: false);
        var icon = b.Host.Scene.Find(MuteIcon.Name)!.Require<MuteIcon>();
        var settings = b.Presenter.Game.Settings;
        Assert.Equal(settings.Muted, icon.ShowsMuted);

        // A click, then M, then the settings' MUTE: each turns it over, and the icon follows.
        Assert.True(b.Host.Tap(MuteIcon.Name));
        b.Host.Frame();
        // The volume is checked beside the icon, so the click must reach the sound itself and not
        // only the picture.
        Assert.Equal((true, 0f), (icon.ShowsMuted, b.Host.App.Volume));
        b.Host.PressKeys(Key.M);
        b.Host.Frame();
        Assert.Equal((false, false), (icon.ShowsMuted, settings.Muted));
        Assert.True(b.Host.Tap(BoardControls.GearName));
        Assert.True(b.Host.Tap("MuteButton"));
        // Three turns in all, muted, unmuted, muted, each by another way in, and the icon agrees
        // with the setting after each.
        Assert.Equal((true, true), (icon.ShowsMuted, settings.Muted));
    }

    [Fact]
    public void The_ui_scale_is_stored_enlarges_text_within_its_box_and_the_tokens_numerals()
    {
        var store = new MemorySettingsStore();
        var host = Menu(store);
        // The order matters: the scale button can be tapped only once the settings are open.
        foreach (var button in new[] { "SettingsButton", "UiScale150Button", "SettingsDoneButton" })
        {
            Assert.True(host.Tap(button), $"{button} is not shown");
        }

        Assert.Equal(1.5f, host.App.TextScale);
        Assert.True(store.TryGet(GameSettings.UiScaleKey, out var stored));
        Assert.Equal("150", stored);
        // A new host on the same store starts enlarged, so the choice is read back at the start
        // and not merely held in memory by the first one.
        Assert.Equal(1.5f, Menu(store).App.TextScale);

        // Every label of the menu's cards grows, but never past its own box.
        var painter = new RecordingPainter();
        var grew = 0;
        foreach (var label in host.Scene.AllComponents<TextLabel>())
        {
            var box = label.Owner.DrawRect;
            var size = label.SizeIn(painter, box);
            var width = painter.MeasureText(label.Text, size).X;
            // A label is never made smaller than its own font size, even where that already
            // overflows the box. Only growth is limited, by the height here and by the width
            // below.
            Assert.True(size >= label.FontSize && (size <= box.H || size == label.FontSize), label.Owner.Name);
            // Grown text may fill 92% of the width, with 0.01 for rounding: in a box 100 wide, up
            // to 92.01.
            Assert.True(width <= (box.W * 0.92f) + 0.01f || size == label.FontSize, label.Owner.Name);
            grew += size > label.FontSize ? 1 : 0;
        }

        // The checks above also pass for labels that did not grow at all, so a good number must
        // really have grown.
        Assert.True(grew > 10);

        var board = new BoardFixture(2, vsComputer: false);
        var face = board.Views.Tokens[0].Require<Image>().Picture;
        board.Host.Tap(BoardControls.GearName);
        board.Host.Tap("UiScale125Button");
        board.Host.Frame();
        // The numerals are part of the token's picture, so a new scale needs another picture. Face
        // hands out the same object for the same token and scale, which lets it be compared by
        // reference.
        Assert.NotSame(face, board.Views.Tokens[0].Require<Image>().Picture);
        Assert.Same(TokenNumerals.Face(Token.Of(Colour.Red, 0), 125), board.Views.Tokens[0].Require<Image>().Picture);
    }
}
