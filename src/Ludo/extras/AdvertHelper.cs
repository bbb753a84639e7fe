using Ludo.Engine;

namespace Ludo.Extras;

/// <summary>
/// The board scene's advert helper: one banner, one full-screen (interstitial) and one rewarded advert.
/// The match controller asks for the banner from its creation step; the rest happens once the scene has
/// loaded. The adverts' events only write log lines, and a failed load is left as it is.
/// </summary>
public sealed class AdvertHelper(ExtrasRun extras) : Behaviour
{
    private IAdvert? bannerView;
    private IAdvert? interstitial;
    private IAdvert? rewardBasedVideo;

    public IAdvert? Banner => bannerView;

    public IAdvert? Interstitial => interstitial;

    public IAdvert? Rewarded => rewardBasedVideo;

    /// <summary>Reached from other objects' creation steps too, before this helper's own, so looked up on use.</summary>
    private IAdvertService Ads => extras.Adverts ??= new LocalAdvertService(App.Clock);

    private ExtrasSettings Settings => ExtrasSettings.For(extras, App.Log);

    /// <summary>Asks for a banner at the top of the screen (from the match controller's creation step).</summary>
    public void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = Ads.CreateBanner(Settings.BannerAdUnit, AdSize.SmartBanner, AdPosition.Top);
        Listen(bannerView, "Banner");
        bannerView.Load(CreateAdRequest());
    }

    public override void Loaded()
    {
        var ads = Ads;
        ads.SetiOSAppPauseOnBackground(true);
        ads.Initialize(Settings.AppId);
        RequestRewardBasedVideo(ads);
        RequestInterstitial(ads);
    }

    public override void Tick() => Ads.Update();

    /// <summary>A fresh request for every load: the service may keep or change what it was given.</summary>
    public static AdRequest CreateAdRequest() => new()
    {
        TestDevices = [AdRequest.TestDeviceSimulator, "0123456789ABCDEF0123456789ABCDEF"],
        Keywords = ["game"],
        Gender = AdGender.Male,
        Birthday = new DateOnly(1985, 1, 1),
        TagForChildDirectedTreatment = false,
        Extras = new Dictionary<string, string> { ["color_bg"] = "9B30FF" },
    };

    /// <summary>Shows the house advert in <paramref name="strip"/>'s rectangle once <paramref name="helper"/>'s banner has loaded.</summary>
    public static BannerView AttachBanner(SceneObject strip, AdvertHelper helper) => strip.Add(new BannerView(helper));

    private void RequestRewardBasedVideo(IAdvertService ads)
    {
        rewardBasedVideo = ads.CreateRewarded(Settings.RewardedAdUnit);
        Listen(rewardBasedVideo, "Rewarded advert");
        rewardBasedVideo.Load(CreateAdRequest());
    }

    private void RequestInterstitial(IAdvertService ads)
    {
        interstitial?.Destroy();
        interstitial = ads.CreateInterstitial(Settings.InterstitialAdUnit);
        Listen(interstitial, "Interstitial");
        interstitial.Load(CreateAdRequest());
    }

    private void Listen(IAdvert advert, string what)
    {
        var log = App.Log;
        var e = advert.Events;
        e.Loaded += () => log.Write($"{what} loaded", diagnostic: true);
        e.FailedToLoad += message => log.Write($"{what} failed to load: {message}", diagnostic: true);
        e.Opening += () => log.Write($"{what} opening", diagnostic: true);
        e.Closed += () => log.Write($"{what} closed", diagnostic: true);
        e.LeavingApplication += () => log.Write($"{what} leaving the app", diagnostic: true);
        e.FailedToShow += message => log.Write($"{what} failed to show: {message}", diagnostic: true);
        e.RewardEarned += (type, amount) => log.Write($"{what} reward earned: {amount} {type}", diagnostic: true);
    }
}
