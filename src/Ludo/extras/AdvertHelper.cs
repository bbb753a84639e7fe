using Ludo.Platform;

namespace Ludo.Extras;

/// <summary>The board scene's advert helper: the banner, full-screen and rewarded adverts.</summary>
public sealed class AdvertHelper : Behaviour
{
    /// <summary>Asks for a banner at the top of the screen (from the match controller's creation step).</summary>
    public void RequestBanner()
    {
    }
}
