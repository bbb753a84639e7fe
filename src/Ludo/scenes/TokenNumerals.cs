using Ludo.Board;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Settings;

namespace Ludo.Scenes;

/// <summary>The tokens' numerals at the player's UI scale: their pictures are changed whenever the scale is.</summary>
public sealed class TokenNumerals(GameSettings settings) : Behaviour
{
    private static readonly Dictionary<(int Token, int Scale), Picture> Faces = [];

    private BoardPresenter? presenter;
    private int shown = 100;

    public static void AddTo(Scene scene, Game game) => scene.Create("TokenNumerals").Add(new TokenNumerals(game.Settings));

    public override void Loaded()
    {
        presenter = Owner.Scene.AllComponents<BoardPresenter>().FirstOrDefault();
        Tick();
    }

    public override void Tick()
    {
        if (presenter is null || settings.UiScale == shown)
        {
            return;
        }

        shown = settings.UiScale;
        foreach (var t in Token.All)
        {
            if (presenter.Views.Tokens[t.Index].Get<Image>() is { } image)
            {
                image.Picture = Face(t, shown);
            }
        }
    }

    /// <summary>The token's picture at a scale in per cent, one per token and scale for the run.</summary>
    public static Picture Face(Token t, int percent)
    {
        lock (Faces)
        {
            if (!Faces.TryGetValue((t.Index, percent), out var face))
            {
                face = BoardPictures.Token(t, percent / 100f);
                Faces[(t.Index, percent)] = face;
            }

            return face;
        }
    }
}
