/*
 * Builds the headless scenes that the advert and store link tests run on, with the fakes those
 * tests inspect. Host registers a board and a menu over one ExtrasRun, so the advert service,
 * settings and opener carry over from scene to scene; it starts neither, which leaves the choice
 * to the caller. On the board, the controller asks the helper for a banner from its creation step.
 * RecordingAdverts and the FakeAdverts it makes write into the same call list, so that list gives
 * the order across both.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Extras;
using Ludo.Hosts.Headless;
using Ludo.Sound;

namespace Ludo.Tests.Extras;

/// <summary>Stands in for the match controller: asks its helper for the banner from its creation step.</summary>
internal sealed class BannerAsker : Behaviour
{
    /// <summary>
    /// Has to be set before Created runs; while it is null no banner is requested.
    /// </summary>
    public AdvertHelper? gads;

    public override void Created() => gads?.RequestBanner();
}

/// <summary>A small board scene (controller, banner strip with the helper) and a menu with the store link.</summary>
internal static class ExtrasFixture
{
    public const string Board = "Ludo";
    public const string Menu = "Main Menu";

    public static HeadlessHost Host(IAdvertService? ads = null, ExtrasSettings? settings = null, Func<string, bool>? opener = null) =>
        new(app =>
        {
            var run = new ExtrasRun();
            run.Adverts = ads;
            // Only the settings fall back to a default; a null service or opener is passed on as
            // null.
            run.Settings = settings ?? ExtrasSettings.Defaults;
            run.Opener = opener;
            app.RegisterScene(Board, scene =>
            {
                SoundManager.AddTo(scene, new SoundChannels());
                var controller = scene.Create("GameScript").Add(new BannerAsker());
                var strip = scene.Create("BannerStrip", local: new Vector2(400, 20), size: new Vector2(800, 40));
                var helper = strip.Add(new AdvertHelper(run));
                controller.gads = helper;
                AdvertHelper.AttachBanner(strip, helper);
            });
            app.RegisterScene(Menu, scene =>
            {
                SoundManager.AddTo(scene, new SoundChannels());
                MoreApps.AddButton(scene, run, new Vector2(400, 400));
            });
        });

    /// <summary>An opener that records the address and reports success.</summary>
    public static Func<string, bool> Recording(List<string> opened) => address =>
    {
        opened.Add(address);
        return true;
    };

    /// <summary>
    /// Works only while the board scene is loaded, since the menu has no banner strip to find.
    /// </summary>
    public static AdvertHelper Helper(this HeadlessHost host) => host.Scene.Find("BannerStrip")!.Require<AdvertHelper>();
}

/// <summary>An advertising service that records every call, in order, and lets a test raise the adverts' events.</summary>
internal sealed class RecordingAdverts : IAdvertService
{
    public List<string> Calls { get; } = [];

    public List<FakeAdvert> Adverts { get; } = [];

    public void SetiOSAppPauseOnBackground(bool pause) => Calls.Add($"pause {pause}");

    public void Initialize(string appId) => Calls.Add($"initialise {appId}");

    public IAdvert CreateBanner(string adUnit, AdSize size, AdPosition position) => Make("banner", $"{adUnit} {size} {position}");

    public IAdvert CreateInterstitial(string adUnit) => Make("interstitial", adUnit);

    public IAdvert CreateRewarded(string adUnit) => Make("rewarded", adUnit);

    public void Update()
    {
    }

    private FakeAdvert Make(string kind, string details)
    {
        // The number is taken before the advert is added and runs across the kinds: a banner made
        // first is banner#1, an interstitial after it interstitial#2.
        var advert = new FakeAdvert(this, $"{kind}#{Adverts.Count + 1}");
        Adverts.Add(advert);
        Calls.Add($"create {advert.Name} {details}");
        return advert;
    }
}

internal sealed class FakeAdvert(RecordingAdverts service, string name) : IAdvert
{
    public string Name { get; } = name;

    public string AdUnit => "";

    public AdvertEvents Events { get; } = new();

    public List<AdRequest> Requests { get; } = [];

    public bool IsLoaded { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Records the request but leaves IsLoaded alone; a test sets that itself when the advert
    /// should count as loaded.
    /// </summary>
    public void Load(AdRequest request)
    {
        Requests.Add(request);
        service.Calls.Add($"load {Name}");
    }

    public void Destroy()
    {
        IsDestroyed = true;
        service.Calls.Add($"destroy {Name}");
    }
}
