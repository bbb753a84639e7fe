using System.Globalization;
using Ludo.Online;

namespace Ludo.Rooms;

/// <summary>What the online menus use that tests and a second game on one machine may change.</summary>
public sealed class OnlineOptions
{
    /// <summary>The port HOST ON THIS COMPUTER listens on: the room server's own, unless LUDO_ROOM_PORT says another.</summary>
    public int LocalPort { get; set; } =
        int.TryParse(Environment.GetEnvironmentVariable("LUDO_ROOM_PORT"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536
            ? p
            : Protocol.DefaultPort;
}
