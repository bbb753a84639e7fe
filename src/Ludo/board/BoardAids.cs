using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

/// <summary>
/// The desktop player's aids on the board, all on the view's side of the presenter: keys for the dice and the
/// tokens, each colour's last roll on its panel, where a highlighted token would land, and FINISH once no
/// person is left in play. None changes what the match decides or when.
/// </summary>
public static class BoardAids
{
    public static void Attach(Scene scene, BoardPresenter presenter)
    {
        var views = presenter.Views;
        scene.Create("BoardKeys").Add(new BoardKeys(presenter));

        foreach (var c in Colours.All)
        {
            // Inside the panel, so the dice and every dialog still lie over it.
            var panel = views.TurnFrames[(int)c].Parent!;
            var well = BoardPictures.PanelWell(BoardGeometry.PanelRect(c));
            scene.Create($"{c.Name()}LastRoll", panel, well.Center - panel.Position2, well.Size).Add(new LastRollView(presenter, c));
        }

        // Under the dice, in the panel of the colour to pick.
        scene.Create("PickPrompt", views.Dice, new Vector2(0, 58), new Vector2(128, 24)).Add(new PickPrompt(presenter));

        var tokensRoot = views.Tokens[0].Parent;
        scene.Create("LandingPreview", tokensRoot).Add(new LandingPreview(presenter));
        FinishButton.Add(scene, presenter);
    }

    /// <summary>The token whose ring (or own button) is under the pointer, or else in focus, if any.</summary>
    public static Token? PointedToken(BoardViews views, KeyboardFocus focus)
    {
        foreach (var b in (ReadOnlySpan<Button?>)[focus.Hovered, focus.Visible ? focus.Focused : null])
        {
            if (b is null)
            {
                continue;
            }

            for (var i = 0; i < Token.Count; i++)
            {
                if (ReferenceEquals(views.Borders[i].Get<Button>(), b) || ReferenceEquals(views.TokenButtons[i], b))
                {
                    return Token.All[i];
                }
            }
        }

        return null;
    }
}

/// <summary>
/// Space or Enter rolls when the dice would take a press; 1 to 4 pick token I to IV of the colour whose tokens are
/// highlighted, when its ring would take a press. Each goes through the same button, so a key is refused wherever
/// a press would be, and never reaches past an open dialog. A computer's highlighted tokens are shown but take
/// no press, so they neither light up under the pointer nor take the focus.
/// </summary>
public sealed class BoardKeys(BoardPresenter presenter) : Behaviour
{
    private static readonly Key[] Digits = [Key.One, Key.Two, Key.Three, Key.Four];

    private bool? personsTurn;

    public override void Tick()
    {
        var views = presenter.Views;
        var personPicks = presenter.Plays(presenter.Match.Turn);
        if (personsTurn != personPicks)
        {
            personsTurn = personPicks;
            for (var i = 0; i < Token.Count; i++)
            {
                if (views.Borders[i].Get<Button>() is { } ring)
                {
                    ring.Interactable = personPicks;
                }
            }
        }

        var input = App.Input;
        if (input.Pressed.Count == 0 || Owner.Scene.TopModal() is not null)
        {
            return;
        }

        if ((input.WasPressed(Key.Space) || input.WasPressed(Key.Enter)) && views.DiceButton.AcceptsPress)
        {
            input.Consume(Key.Space);
            input.Consume(Key.Enter);
            views.DiceButton.Press();
            return;
        }

        for (var n = 0; n < Digits.Length; n++)
        {
            if (!input.WasPressed(Digits[n]))
            {
                continue;
            }

            foreach (var c in Colours.All)
            {
                var t = Token.Of(c, n);
                if (views.Borders[t.Index].Get<Button>() is { AcceptsPress: true } ring)
                {
                    ring.Press();
                    return;
                }

                if (views.TokenButtons[t.Index].AcceptsPress)
                {
                    views.TokenButtons[t.Index].Press();
                    return;
                }
            }
        }
    }
}

/// <summary>"PICK A TOKEN" under the dice while a person at this computer is to choose which token moves.</summary>
public sealed class PickPrompt(BoardPresenter presenter) : Component
{
    public const string Text = "PICK A TOKEN";

    public bool Shown => presenter.Match is { PickOffered: true } m && presenter.Plays(m.Turn);

    public override void Draw(IPainter painter)
    {
        if (Shown)
        {
            painter.DrawPicture(Note, Owner.DrawRect);
        }
    }

    public override int DrawState() => Shown ? 1 : 0;

    private static readonly Picture Note = new DrawnPicture("pick note", static (p, r) =>
    {
        p.FillRoundedRect(r with { Y = r.Y + 2 }, r.H / 2, Theme.Shadow);
        p.FillRoundedRect(r, r.H / 2, Theme.Accent);
        p.Text(Text, new Vector2(r.Center.X, r.Center.Y - 0.5f), 13, Theme.Ink);
    });
}
