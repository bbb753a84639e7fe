using System.Numerics;
using Ludo.Engine;
using Ludo.Hosts.Headless;

namespace Ludo.Tests.Engine;

/// <summary>
/// Keyboard focus and hover. A grid of buttons (two rows: a b c above, d e below), one hidden, one not
/// interactable, and a dialog with two buttons whose "no" is where the focus starts and what Escape presses.
/// </summary>
public class FocusTests
{
    private sealed class Board
    {
        public required HeadlessHost Host { get; init; }

        public required List<string> Pressed { get; init; }

        public required Dictionary<string, SceneObject> Objects { get; init; }

        public required Probe Game { get; init; }

        public string? Focused => Host.Scene.Focus.Visible ? Host.Scene.Focus.Focused?.Owner.Name : null;
    }

    private static Board Start()
    {
        var pressed = new List<string>();
        var objects = new Dictionary<string, SceneObject>();
        Probe? game = null;
        var host = Hosts.Start(scene =>
        {
            foreach (var (name, at) in new[] { ("c", new Vector2(300, 100)), ("a", new Vector2(100, 100)), ("b", new Vector2(200, 104)), ("d", new Vector2(100, 200)), ("e", new Vector2(300, 200)), ("hidden", new Vector2(200, 200)), ("stuck", new Vector2(400, 200)) })
            {
                Add(scene, null, name, at);
            }

            objects["hidden"].SetActive(false);
            objects["stuck"].Require<Button>().Interactable = false;
            var dialog = scene.Create("dialog", local: new Vector2(400, 250), size: new Vector2(300, 150));
            objects["dialog"] = dialog;
            var modal = dialog.Add(new ModalPanel());
            Add(scene, dialog, "yes", new Vector2(-60, 0));
            var no = Add(scene, dialog, "no", new Vector2(60, 0));
            modal.FirstFocus = modal.Cancel = no;
            no.Pressed += () => dialog.SetActive(false);
            dialog.SetActive(false);
            game = scene.Create("game").Add(new Probe("game", []) { LogTicks = false });
        });

        return new Board { Host = host, Pressed = pressed, Objects = objects, Game = game! };

        Button Add(Scene scene, SceneObject? parent, string name, Vector2 at)
        {
            var o = scene.Create(name, parent, at, new Vector2(60, 40));
            objects[name] = o;
            var b = o.Add(new Button());
            b.Pressed += () => pressed.Add(name);
            return b;
        }
    }

    [Theory]
    [InlineData("Tab", "a")]
    [InlineData("Tab Tab Tab", "c")]
    [InlineData("Tab Tab Tab Tab Tab Tab", "a")] // wraps; hidden and stuck are never stops
    [InlineData("Shift+Tab", "e")]
    [InlineData("Down", "a")] // the first arrow shows the ring where Tab would start
    [InlineData("Down Right Right", "c")]
    [InlineData("Down Down", "d")]
    [InlineData("Down Down Right", "e")] // past the hidden one in between
    [InlineData("Down Down Right Right", "e")] // nothing further that way but the stuck one
    [InlineData("Down Right Down", "d")] // from b the nearest below; d and e tie, the first wins
    public void Tab_and_arrows_walk_the_buttons_that_would_take_a_press(string keys, string expected)
    {
        var board = Start();
        foreach (var k in keys.Split(' '))
        {
            if (k == "Shift+Tab")
            {
                board.Host.HoldKey(Key.Shift);
                board.Host.PressKey(Key.Tab);
                board.Host.Frame();
            }
            else
            {
                board.Host.PressKeys(Enum.Parse<Key>(k));
            }
        }

        Assert.Equal(expected, board.Focused);
    }

    [Fact]
    public void Enter_and_space_press_the_focused_button_only_while_it_would_take_a_press()
    {
        var board = Start();
        board.Host.PressKeys(Key.Enter);
        Assert.Empty(board.Pressed);

        board.Host.PressKeys(Key.Tab, Key.Enter, Key.Space);
        Assert.Equal(["a", "a"], board.Pressed);

        // The button stops taking presses while focused: the key is refused as a press would be.
        board.Objects["a"].Require<Button>().Interactable = false;
        board.Host.PressKeys(Key.Enter);
        Assert.Equal(["a", "a"], board.Pressed);

        // A click hides the ring, and with it the keys' hold on the focused button.
        board.Objects["a"].Require<Button>().Interactable = true;
        board.Host.PressKeys(Key.Tab);
        board.Host.PressAt(new Vector2(700, 450));
        board.Host.Frame();
        board.Host.PressKeys(Key.Enter);
        Assert.Null(board.Focused);
        Assert.Equal(["a", "a"], board.Pressed);
    }

    [Fact]
    public void A_dialog_takes_the_focus_on_no_keeps_it_inside_and_escape_means_no_once()
    {
        var board = Start();
        var escapes = 0;
        board.Game.OnTick = () => escapes += board.Game.App.Input.IsHeld(Key.Escape) ? 1 : 0;
        board.Host.PressKeys(Key.Tab, Key.Tab);
        board.Objects["dialog"].SetActive(true);
        board.Host.Frame();
        Assert.Equal("no", board.Focused);

        board.Host.PressKeys(Key.Tab);
        Assert.Equal("yes", board.Focused);
        board.Host.PressKeys(Key.Tab);
        Assert.Equal("no", board.Focused);

        // Escape presses "no"; the game does not see the key, not even while it stays down afterwards.
        board.Host.PressKey(Key.Escape);
        board.Host.HoldKey(Key.Escape, 5);
        board.Host.Frames(5);
        Assert.Equal(["no"], board.Pressed);
        Assert.Equal(0, escapes);
        Assert.False(board.Objects["dialog"].ActiveSelf);
        Assert.Equal("b", board.Focused); // back where it was before the dialog

        // Let go, then pressed again with no dialog open: the game has it.
        board.Host.Frame();
        board.Host.PressKeys(Key.Escape);
        Assert.Equal(1, escapes);
    }

    [Fact]
    public void Going_back_to_a_screen_finds_the_button_used_there_not_the_first()
    {
        var board = Start();
        board.Host.PressKeys(Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("c", board.Focused);

        // c's screen closes (as a menu card does on its press): the focus carries on from the first one left.
        board.Objects["c"].SetActive(false);
        board.Host.Frame();
        Assert.Equal("a", board.Focused);

        // Back again: the button used on it, not the first.
        board.Objects["a"].SetActive(false);
        board.Objects["c"].SetActive(true);
        board.Host.Frame();
        Assert.Equal("c", board.Focused);
    }

    [Theory]
    [InlineData(100, 100, false, "a")]
    [InlineData(400, 200, false, null)] // not interactable
    [InlineData(200, 200, false, null)] // hidden
    [InlineData(100, 100, true, null)] // under an open dialog
    [InlineData(460, 250, true, "no")]
    public void Hover_is_the_button_a_press_there_would_reach_and_is_drawn(float x, float y, bool dialog, string? expected)
    {
        var board = Start();
        board.Objects["dialog"].SetActive(dialog);
        board.Host.Pointer = new Vector2(x, y);
        board.Host.Frame();
        Assert.Equal(expected, board.Host.Scene.Focus.Hovered?.Owner.Name);

        // The tint is the one filled shape; the focus ring the dialog puts on "no" is strokes only.
        var tints = board.Host.Draw().Calls.Count(c => c.StartsWith("rrect", StringComparison.Ordinal));
        Assert.Equal(expected is null ? 0 : 1, tints);
    }
}
