using System.Numerics;
using Ludo.Engine;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>
/// A card over the dimmed canvas, modal while shown (the settings, "How to play"): opened by a button, closed by
/// its own or by the back key, each with the button sound.
/// </summary>
public abstract class CardPanel : Behaviour
{
    /// <summary>The channels the button sound plays on.</summary>
    protected SoundChannels Sounds { get; private set; } = new();

    public void Open()
    {
        Sounds.Button?.Play();
        Opening();
        Owner.SetActive(true);
    }

    public void Close()
    {
        Sounds.Button?.Play();
        Owner.SetActive(false);
    }

    /// <summary>Runs just before the card shows.</summary>
    protected virtual void Opening()
    {
    }

    /// <summary>Builds the hidden layer with its card and title; the card's contents are the caller's.</summary>
    protected static (T Panel, ModalPanel Modal, SceneObject Card) Create<T>(Scene scene, string layerName, string title, Vector2 size, T panel, SoundChannels sounds)
        where T : CardPanel
    {
        panel.Sounds = sounds;
        var layer = scene.Create(layerName, local: new Vector2(400, 250), size: new Vector2(800, 500));
        var modal = layer.Add(new ModalPanel());
        layer.Add(new Image(Theme.DimLayer));
        layer.Add(panel);
        var card = scene.Create($"{layerName}Card", layer, Vector2.Zero, size);
        card.Add(new Image(Theme.CardPicture($"{title.ToLowerInvariant()} card")));
        scene.Create($"{layerName}Title", card, new Vector2(0, 30 - (size.Y / 2)), new Vector2(size.X - 80, 34)).Add(new TextLabel(title, 26, Theme.Ink));
        layer.SetActive(false);
        return (panel, modal, card);
    }
}
