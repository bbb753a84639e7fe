using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

/// <summary>
/// H while a person picks: the token HARD would move in their place gets a gold ring, with what the move does
/// beside it ("HINT: captures"). It asks the rules' own HARD choice on the match as it stands and changes
/// nothing, so a hint never moves the dice. The mark goes with the pick.
/// </summary>
public sealed class HintMark : Behaviour
{
    public const string Name = "HintMark";

    private BoardPresenter? presenter;
    private (Token Token, HintReason Reason)? shown;
    private string words = "";

    /// <summary>The token marked and why, while a hint shows.</summary>
    public (Token Token, HintReason Reason)? Shown => shown;

    // Without a size: it draws round a token anywhere on the board.
    public static void AddTo(Scene scene) => scene.Create(Name).Add(new HintMark());

    public override void Loaded() => presenter = Owner.Scene.AllComponents<BoardPresenter>().FirstOrDefault();

    public override void Tick()
    {
        if (presenter is null)
        {
            return;
        }

        var m = presenter.Match;
        if (shown is not null && !m.PickOffered)
        {
            shown = null;
        }

        var input = App.Input;
        if (input.WasPressed(Key.H) && Owner.Scene.TopModal() is null && m.PickOffered && presenter.Plays(m.Turn))
        {
            input.Consume(Key.H);
            shown = shown is null ? Hint.For(m) : null;
            words = shown is { } s ? $"HINT: {Hint.Words(s.Reason)}" : "";
        }
    }

    public override void Draw(IPainter painter)
    {
        // A dialog over the board covers the hint too.
        if (presenter is null || shown is not { } s || Owner.Scene.TopModal() is not null)
        {
            return;
        }

        var at = presenter.Views.Tokens[s.Token.Index].DrawRect.Center;
        painter.StrokeCircle(at, 21, 6f, Theme.Ink.Fade(0.6f));
        painter.StrokeCircle(at, 21, 3.5f, Theme.Accent);

        // The words above the token, or below it near the top edge, kept on the canvas.
        var size = 15f * App.TextScale;
        var box = painter.MeasureText(words, size) + new Vector2(20, 10);
        var y = at.Y - 26 - (box.Y / 2) < box.Y ? at.Y + 26 + (box.Y / 2) : at.Y - 26 - (box.Y / 2);
        var x = Math.Clamp(at.X, (box.X / 2) + 4, 800 - (box.X / 2) - 4);
        var pill = RectF.Centered(new Vector2(x, y), box);
        painter.FillRoundedRect(pill with { Y = pill.Y + 2 }, box.Y / 2, Theme.Shadow);
        painter.FillRoundedRect(pill, box.Y / 2, Theme.Ink);
        painter.Text(words, pill.Center, size, Theme.Accent);
    }

    public override int DrawState() => HashCode.Combine(shown?.Token.Index ?? -1, words, App.TextScale, Owner.Scene.TopModal() is null);
}
