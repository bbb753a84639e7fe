namespace Ludo.Extras;

public enum AdGender
{
    Unknown,
    Male,
    Female,
}

/// <summary>How big a banner is: <see cref="SmartBanner"/> is as wide as the screen, with the height the service picks.</summary>
public enum AdSize
{
    SmartBanner,
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>What one advert load asks the advertising service for. Build a new one for every load.</summary>
public sealed class AdRequest
{
    /// <summary>The advertising service's identifier for the emulator among the test devices.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    public IReadOnlyList<string> TestDevices { get; init; } = [];

    public IReadOnlyList<string> Keywords { get; init; } = [];

    public AdGender Gender { get; init; }

    public DateOnly? Birthday { get; init; }

    public bool TagForChildDirectedTreatment { get; init; }

    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();
}

/// <summary>The events one advert reports back on the main thread.</summary>
public sealed class AdvertEvents
{
    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public event Action? LeavingApplication;

    public event Action<string>? FailedToShow;

    /// <summary>The reward's type and amount.</summary>
    public event Action<string, double>? RewardEarned;

    public void RaiseLoaded() => Loaded?.Invoke();

    public void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);

    public void RaiseOpening() => Opening?.Invoke();

    public void RaiseClosed() => Closed?.Invoke();

    public void RaiseLeavingApplication() => LeavingApplication?.Invoke();

    public void RaiseFailedToShow(string message) => FailedToShow?.Invoke(message);

    public void RaiseRewardEarned(string type, double amount) => RewardEarned?.Invoke(type, amount);
}

/// <summary>One banner, full-screen or rewarded advert of the advertising service.</summary>
public interface IAdvert
{
    string AdUnit { get; }

    AdvertEvents Events { get; }

    bool IsLoaded { get; }

    bool IsDestroyed { get; }

    /// <summary>Starts loading; the outcome arrives later as <see cref="AdvertEvents.Loaded"/> or <see cref="AdvertEvents.FailedToLoad"/>.</summary>
    void Load(AdRequest request);

    void Destroy();
}

/// <summary>The advertising service the advert helper talks to. Every call is made on the main thread.</summary>
public interface IAdvertService
{
    /// <summary>Whether the app pauses while a full-screen advert is in front; only iOS honours it.</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>Initialises the service. Adverts created and loaded before this call must be accepted.</summary>
    void Initialize(string appId);

    IAdvert CreateBanner(string adUnit, AdSize size, AdPosition position);

    IAdvert CreateInterstitial(string adUnit);

    IAdvert CreateRewarded(string adUnit);

    /// <summary>Called every frame so the service can report its events on the main thread.</summary>
    void Update();
}
