using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Settings;

namespace Ludo.Board;

/// <summary>
/// Once no person at this computer is left in play and only computers play on: a FINISH button in Red's panel
/// that plays the rest of the match at once, silently, and shows the results. It plays the very frames the match
/// would have played, only many to each drawn frame, so the match is the same.
/// </summary>
public sealed class FinishButton(BoardPresenter presenter) : Behaviour
{
    public const string Name = "FinishButton";

    /// <summary>Game frames played per drawn frame while finishing.</summary>
    public const int FinishSpeed = 2048;

    private Button button = null!;
    private bool finishing;

    public static void Add(Scene scene, BoardPresenter presenter)
    {
        var c = Colour.Red;
        var panel = presenter.Views.TurnFrames[(int)c].Parent!;
        var well = BoardPictures.PanelWell(BoardGeometry.PanelRect(c));
        var o = scene.Create(Name, panel, well.Center + new Vector2(0, 40) - panel.Position2, new Vector2(well.W - 10, 40));
        o.Add(new Image(Theme.ButtonPicture("FINISH", Theme.Ok, 18f)));
        var finish = o.Add(new FinishButton(presenter));
        finish.button = o.Add(new Button { Focusable = false, Interactable = false });
        finish.button.Pressed += finish.Finish;
    }

    /// <summary>Whether nobody at the computer has anything left to play, in a match this computer plays on its own clock.</summary>
    public bool Offered => !finishing && presenter.Driver.MayFinishAtOnce && presenter.Match is { Over: false } m && NoPersonLeft(m);

    private bool NoPersonLeft(Match m)
    {
        foreach (var c in m.Setup.InPlay)
        {
            // In teams a colour home still plays, for its partner.
            if (!m.HasFinished(m.MoverFor(c)) && presenter.Plays(c))
            {
                return false;
            }
        }

        return true;
    }

    public override void Tick()
    {
        button.Interactable = Offered;
        Owner.Require<Image>().Enabled = Offered;
        if (finishing && presenter.Views.ResultsPanel.ActiveSelf)
        {
            finishing = false;
            presenter.Game.Settings.Reapply();
        }
    }

    private void Finish()
    {
        presenter.Views.Sounds.Button?.Play();
        finishing = true;
        App.Speed = FinishSpeed;
        App.Volume = 0;
    }
}
