using Ludo.Engine;

namespace Ludo.Extras;

/// <summary>
/// The advertising service of the desktop game: everything stays in the process and nothing is sent over the
/// network. A load completes <see cref="LoadDelay"/> seconds of game time after it was asked for, and not
/// before the service has been initialised; a load for a blank ad unit fails. The banner's content is the
/// maker's own house advert, which <see cref="BannerView"/> draws once the banner has loaded.
/// </summary>
public sealed class LocalAdvertService(Clock clock) : IAdvertService
{
    private readonly List<(LocalAdvert Advert, double Due)> pending = [];

    public double LoadDelay { get; init; } = 0.75;

    public bool Initialized { get; private set; }

    public string? AppId { get; private set; }

    public bool PauseOnBackground { get; private set; }

    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void Initialize(string appId)
    {
        AppId = appId;
        Initialized = true;
    }

    public IAdvert CreateBanner(string adUnit, AdSize size, AdPosition position) => new LocalAdvert(this, adUnit);

    public IAdvert CreateInterstitial(string adUnit) => new LocalAdvert(this, adUnit);

    public IAdvert CreateRewarded(string adUnit) => new LocalAdvert(this, adUnit);

    public void Update()
    {
        if (!Initialized || !AnyDue())
        {
            return;
        }

        // Collect first: a handler may start another load.
        var due = pending.FindAll(p => p.Due <= clock.Time);
        pending.RemoveAll(p => p.Due <= clock.Time);
        foreach (var (advert, _) in due)
        {
            advert.Complete();
        }
    }

    /// <summary>Asked every frame, so it allocates nothing.</summary>
    private bool AnyDue()
    {
        foreach (var (_, due) in pending)
        {
            if (due <= clock.Time)
            {
                return true;
            }
        }

        return false;
    }

    private void Enqueue(LocalAdvert advert)
    {
        pending.RemoveAll(p => p.Advert == advert);
        pending.Add((advert, clock.Time + LoadDelay));
    }

    private void Drop(LocalAdvert advert) => pending.RemoveAll(p => p.Advert == advert);

    private sealed class LocalAdvert(LocalAdvertService service, string adUnit) : IAdvert
    {
        public string AdUnit { get; } = adUnit;

        public AdvertEvents Events { get; } = new();

        public bool IsLoaded { get; private set; }

        public bool IsDestroyed { get; private set; }

        public void Load(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            if (!IsDestroyed)
            {
                service.Enqueue(this);
            }
        }

        public void Destroy()
        {
            IsDestroyed = true;
            IsLoaded = false;
            service.Drop(this);
        }

        internal void Complete()
        {
            if (string.IsNullOrWhiteSpace(AdUnit))
            {
                Events.RaiseFailedToLoad("invalid ad unit");
                return;
            }

            IsLoaded = true;
            Events.RaiseLoaded();
        }
    }
}
