/*
 * Drives a TextField through a headless host, as a player would with taps, keys and typed text,
 * and checks its text, its caret and who gets the keys. Each test calls Start for a scene with the
 * field, a second button and the volume keys. Input is given first and then host.Frame() is run,
 * and the assertions read the state that frame leaves. The field must have focus, by tap or Tab,
 * before typing reaches it.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Settings;
using Ludo.Tests.Engine;

namespace Ludo.Tests.Rooms;

public sealed class TextFieldTests
{
    private static readonly TextFieldLook Look = new(Color.White, Color.White, Color.White, Color.White, Color.White);

    /// <summary>
    /// Each row holds the steps, the expected text and the expected caret. In "abc{Left}{Left}X"
    /// the caret goes from 3 to 1, X lands there, and the result is "aXbc" with the caret at 2.
    /// </summary>
    public static TheoryData<string, string, int> Edits => new()
    {
        // Steps: text to type, or {key}; the field holds at most 8.
        { "abc", "abc", 3 },
        { "abc{Backspace}", "ab", 2 },
        { "abc{Left}{Left}X", "aXbc", 2 },
        { "abc{Home}{Delete}", "bc", 0 },
        { "abc{Home}{Backspace}", "abc", 0 },
        { "abc{Left}{End}d", "abcd", 4 },
        { "abc{Right}{Right}", "abc", 3 },
        { "abcdefghijk", "abcdefgh", 8 },
        { "ab\ncd\t e", "abcd e", 6 },
        { "ab{Left}{Left}{Left}{Backspace}", "ab", 0 },
        { "2 M", "2 M", 3 },
        { "Zoë Å{Left}{Backspace}", "ZoëÅ", 3 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Typing_and_the_editing_keys_change_the_text_at_the_caret(string steps, string text, int caret)
    {
        var (host, field, _) = Start();
        host.Tap("Field");

        // A frame runs after each step, so a key acts on the text and caret that the step before
        // it left.
        foreach (var step in Steps(steps))
        {
            if (step.StartsWith('{'))
            {
                host.PressKey(Enum.Parse<Key>(step[1..^1]));
            }
            else
            {
                host.Type(step);
            }

            host.Frame();
        }

        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.Caret);
    }

    [Fact]
    public void What_is_typed_goes_nowhere_until_the_field_is_pressed_or_reached_by_tab()
    {
        var (host, field, _) = Start();
        host.Type("lost");
        host.Frame();
        Assert.Equal("", field.Text);

        host.PressKeys(Key.Tab);
        host.Type("kept");
        host.Frame();
        Assert.Equal("kept", field.Text);
    }

    [Fact]
    public void While_typing_space_and_m_are_letters_not_a_button_press_or_mute()
    {
        var (host, field, pressed) = Start();
        host.PressKeys(Key.Tab);
        host.PressKey(Key.M);
        host.PressKey(Key.Space);
        host.Type("m ");
        host.Frame();

        Assert.Equal("m ", field.Text);
        // A volume other than zero shows that the M key did not reach the mute setting while the
        // field was typing.
        Assert.NotEqual(0f, host.App.Volume);
        Assert.Equal(0, pressed());

        // Tab moves on to the button: the keys are the keyboard's again.
        host.PressKeys(Key.Tab, Key.Space);
        Assert.Equal(1, pressed());
        Assert.False(field.IsTyping);
    }

    [Fact]
    public void A_hidden_field_gives_the_keys_back()
    {
        var (host, field, _) = Start();
        host.Tap("Field");
        // The field is hidden while it still holds the focus from the tap, so M must mute again
        // without any move of focus.
        field.Owner.SetActive(false);
        host.PressKey(Key.M);
        host.Frame();

        Assert.Equal(0f, host.App.Volume);
    }

    [Fact]
    public void Enter_submits()
    {
        var (host, field, _) = Start();
        var submitted = 0;
        field.Submitted += () => submitted++;
        host.Tap("Field");
        host.Type("x");
        host.PressKey(Key.Enter);
        host.Frame();

        Assert.Equal(1, submitted);
    }

    [Fact]
    public void Letters_typed_in_the_frame_of_a_click_elsewhere_are_in_the_field_when_the_click_acts()
    {
        var (host, field, _) = Start();
        string? seen = null;
        host.Scene.Find("Other")!.Require<Button>().Pressed += () => seen = field.Text;
        host.Tap("Field");
        host.Type("ab");
        // The typing and the press are given before the same frame, so the handler sees "ab" only
        // if the text is applied before the click.
        host.Press("Other");
        host.Frame();

        Assert.Equal("ab", seen);
    }

    private static (HeadlessHost Host, TextField Field, Func<int> Pressed) Start()
    {
        TextField? field = null;
        Game? game = null;
        var presses = 0;
        var host = Ludo.Tests.Engine.Hosts.Start(scene =>
        {
            SettingsKeys.AddTo(scene, game ??= new Game(scene.App, new GameOptions()));
            var o = scene.Create("Field", local: new Vector2(200, 100), size: new Vector2(200, 30));
            o.Add(new Button());
            field = o.Add(new TextField(8, Look));
            var b = scene.Create("Other", local: new Vector2(200, 200), size: new Vector2(100, 30));
            b.Add(new Button()).Pressed += () => presses++;
        });
        return (host, field!, () => presses);
    }

    private static IEnumerable<string> Steps(string steps)
    {
        var at = 0;
        while (at < steps.Length)
        {
            // A step is either one {key} or the plain text up to the next brace or the end:
            // "abc{Left}X" gives "abc", "{Left}" and "X". An opening brace needs its closing one,
            // or the end index comes out as 0.
            var end = steps[at] == '{' ? steps.IndexOf('}', at) + 1 : steps.IndexOf('{', at) is var next and >= 0 ? next : steps.Length;
            yield return steps[at..end];
            at = end;
        }
    }
}
