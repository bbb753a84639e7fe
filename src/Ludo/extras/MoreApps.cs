using System.Numerics;
using Ludo.Engine;
using Ludo.Scenes;

namespace Ludo.Extras;

/// <summary>The store link: opens the maker's store page, which lists all their games, in the system's browser.</summary>
public sealed class MoreApps(ExtrasRun extras) : Behaviour
{
    public const string ButtonName = "MoreGamesButton";
    public const string NoteName = "StoreLinkNote";

    private SceneObject? note;
    private StoreNote? noteText;

    /// <summary>
    /// How the current app run opens an address; the system's browser unless replaced (tests do).
    /// It returns false when nothing could open the address.
    /// </summary>
    public Func<string, bool> Opener => extras.Opener ??= new SystemOpener(App.Log).Open;

    /// <summary>Reads the settings while the menu loads, so a broken settings file is reported at start.</summary>
    public override void Created() => ExtrasSettings.For(extras, App.Log);

    /// <summary>Opens the store page address. Anything but an absolute http or https address is refused.</summary>
    public void MorePlaystoreApps()
    {
        var address = ExtrasSettings.For(extras, App.Log).StorePageAddress;
        if (!TryWebAddress(address, out var uri))
        {
            App.Log.Write($"More games: \"{address}\" is not an http or https address; not opened", diagnostic: true);
            return;
        }

        if (!Opener(uri.AbsoluteUri))
        {
            App.Log.Write($"More games: nothing could open {uri.AbsoluteUri}", diagnostic: true);
            ShowNote(uri.AbsoluteUri);
        }
    }

    /// <summary>
    /// With no browser to open it, the player is given the address to type in elsewhere: a card of its own, so it
    /// covers no button that a press could still reach underneath; OK or the back key closes it.
    /// </summary>
    private void ShowNote(string address)
    {
        if (note is null)
        {
            note = Owner.Scene.Create(NoteName, local: new Vector2(400, 250), size: new Vector2(800, 500));
            var modal = note.Add(new ModalPanel());
            note.Add(new Image(Theme.DimLayer));
            var card = Owner.Scene.Create($"{NoteName}Card", note, Vector2.Zero, new Vector2(560, 190));
            card.Add(new Image(Theme.CardPicture("store note card")));
            Owner.Scene.Create($"{NoteName}Title", card, new Vector2(0, -60), new Vector2(480, 34)).Add(new TextLabel("MORE GAMES", 24, Theme.Ink));
            noteText = Owner.Scene.Create($"{NoteName}Text", card, new Vector2(0, -8), new Vector2(520, 44)).Add(new StoreNote());
            var ok = Owner.Scene.Create($"{NoteName}OkButton", card, new Vector2(0, 56), new Vector2(140, 44));
            ok.Add(new Image(Theme.ButtonPicture("OK", Theme.Ok)));
            modal.Cancel = modal.FirstFocus = ok.Add(new Button());
            modal.Cancel.Pressed += () => note.SetActive(false);
        }

        noteText!.Address = address;
        note.SetActive(true);
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool TryWebAddress(string? address, out Uri uri)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && parsed.Host.Length > 0)
        {
            uri = parsed;
            return true;
        }

        uri = null!;
        return false;
    }

    /// <summary>Adds a "MORE GAMES" button at <paramref name="position"/> (local to <paramref name="parent"/>), bound to its own store link.</summary>
    public static SceneObject AddButton(Scene scene, ExtrasRun extras, Vector2 position, SceneObject? parent = null, Vector2? size = null)
    {
        var o = scene.Create(ButtonName, parent, position, size ?? new Vector2(180, 44));
        o.Add(new Image(Theme.ButtonPicture("MORE GAMES")));
        var link = o.Add(new MoreApps(extras));
        o.Add(new Button()).Pressed += link.MorePlaystoreApps;
        return o;
    }
}

/// <summary>Two lines: that no browser opened, and the store page's address.</summary>
public sealed class StoreNote : Component
{
    public string Address { get; set; } = "";

    public override void Draw(IPainter painter)
    {
        var r = Owner.DrawRect;
        painter.Text("No browser could be opened. More games are at:", new Vector2(r.Center.X, r.Y + 10), 15, Theme.InkSoft);
        painter.Text(Address, new Vector2(r.Center.X, r.Y + 34), 14, Theme.ButtonFaceDark);
    }

    public override int DrawState() => Address.GetHashCode(StringComparison.Ordinal);
}
