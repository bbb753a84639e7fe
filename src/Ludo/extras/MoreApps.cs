using System.Numerics;
using Ludo.Engine;
using Ludo.Scenes;

namespace Ludo.Extras;

/// <summary>The store link: opens the maker's store page, which lists all their games, in the system's browser.</summary>
public sealed class MoreApps(ExtrasRun extras) : Behaviour
{
    public const string ButtonName = "MoreGamesButton";
    public const string NoteName = "StoreLinkNote";

    /// <summary>How long the note with the address stays when nothing could open it.</summary>
    public const double NoteSeconds = 10;

    private SceneObject? note;
    private double noteUntil;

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

    public override void Tick()
    {
        if (note is { ActiveSelf: true } && App.Clock.Time >= noteUntil)
        {
            note.SetActive(false);
        }
    }

    /// <summary>With no browser to open it, the player is given the address to type in elsewhere.</summary>
    private void ShowNote(string address)
    {
        if (note is null)
        {
            // Over the bottom row, right-aligned with the button and wide enough for a long address.
            var size = new Vector2(480, 48);
            var at = new Vector2((Owner.DrawRect.Right - (size.X / 2)) - Owner.Position2.X, -Owner.Size.Y - 10);
            note = Owner.Scene.Create(NoteName, Owner, at, size);
            note.Add(new StoreNote());
        }

        note.Require<StoreNote>().Address = address;
        note.SetActive(true);
        noteUntil = App.Clock.Time + NoteSeconds;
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

/// <summary>A dark note with two lines: that no browser opened, and the store page's address.</summary>
public sealed class StoreNote : Component
{
    public string Address { get; set; } = "";

    public override void Draw(IPainter painter)
    {
        var r = Owner.DrawRect;
        painter.FillRoundedRect(r with { Y = r.Y + 3 }, 10, Theme.Shadow);
        painter.FillRoundedRect(r, 10, Theme.Ink);
        painter.StrokeRoundedRect(r, 10, 1.5f, Theme.Accent);
        painter.Text("No browser could be opened. More games are at:", new Vector2(r.Center.X, r.Y + 15), 12, Color.White);
        painter.Text(Address, new Vector2(r.Center.X, r.Y + 33), 11, Theme.Accent);
    }

    public override int DrawState() => Address.GetHashCode(StringComparison.Ordinal);
}
