using Ludo.Platform;

namespace Ludo.Menu;

/// <summary>The menu controller: mode screen, player-count screens, difficulty.</summary>
public sealed partial class MainMenuScript : Behaviour
{
}
