/*
 * Pins down the advert calls made when the board scene starts, and what follows when a banner is
 * asked for again, a load fails or the scene is loaded anew. Most tests give ExtrasFixture.Host a
 * RecordingAdverts, whose Calls list holds the order of calls and whose running number tells the
 * adverts apart. The two local service tests pass no service and judge the outcome by the log and
 * by what is drawn in the banner strip.
 */
using Ludo.Extras;

namespace Ludo.Tests.Extras;

public sealed class AdvertHelperTests
{
    private static readonly ExtrasSettings Ids = new("https://example.com/dev", "app-id", "banner-unit", "interstitial-unit", "rewarded-unit");

    [Fact]
    public void Banner_is_asked_for_before_the_service_is_initialised_then_the_load_sequence_runs()
    {
        var ads = new RecordingAdverts();
        var host = ExtrasFixture.Host(ads, Ids);

        host.Start(ExtrasFixture.Board);

        // The banner leads because BannerAsker requests it in its creation step, ahead of the
        // helper's own initialise call. The numbers run across all kinds of advert, hence
        // rewarded#2 and interstitial#3.
        Assert.Equal(
        [
            "create banner#1 banner-unit SmartBanner Top",
            "load banner#1",
            "pause True",
            "initialise app-id",
            "create rewarded#2 rewarded-unit",
            "load rewarded#2",
            "create interstitial#3 interstitial-unit",
            "load interstitial#3",
        ], ads.Calls);
    }

    [Fact]
    public void Every_load_sends_a_fresh_request_with_the_standard_contents()
    {
        var ads = new RecordingAdverts();
        var host = ExtrasFixture.Host(ads, Ids);
        host.Start(ExtrasFixture.Board);
        // Starting the board loads a banner, a rewarded advert and an interstitial; this extra
        // request brings the total to the four checked below.
        host.Helper().RequestBanner();

        var requests = ads.Adverts.SelectMany(a => a.Requests).ToList();
        Assert.Equal(4, requests.Count);
        // Requests are compared by identity, because their contents are meant to be equal and a
        // reused instance would otherwise go unnoticed.
        Assert.Equal(requests.Count, requests.Distinct(ReferenceEqualityComparer.Instance).Count());
        foreach (var r in requests)
        {
            Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], r.TestDevices);
            Assert.Equal(["game"], r.Keywords);
            Assert.Equal(AdGender.Male, r.Gender);
            Assert.Equal(new DateOnly(1985, 1, 1), r.Birthday);
            Assert.False(r.TagForChildDirectedTreatment);
            Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, r.Extras);
        }
    }

    [Fact]
    public void Each_board_load_makes_a_new_helper_and_banner_and_leaves_the_old_banner_alone()
    {
        var ads = new RecordingAdverts();
        var host = ExtrasFixture.Host(ads, Ids);
        host.Start(ExtrasFixture.Board);
        var first = host.Helper();
        var firstBanner = first.Banner;

        host.App.LoadScene(ExtrasFixture.Board);
        // The new scene's objects are looked up only after a frame has run, so that the load has
        // taken effect.
        host.Frame();
        var second = host.Helper();

        Assert.NotSame(first, second);
        Assert.NotNull(second.Banner);
        Assert.NotSame(firstBanner, second.Banner);
        Assert.NotSame(first.Rewarded, second.Rewarded);
        Assert.NotSame(first.Interstitial, second.Interstitial);
        // The service is initialised once per board load, so two loads give two calls, and the
        // missing destroy call shows that the old banner was left in place.
        Assert.Equal(2, ads.Calls.Count(c => c.StartsWith("initialise", StringComparison.Ordinal)));
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("destroy", StringComparison.Ordinal));
    }

    [Fact]
    public void Asking_again_destroys_the_held_banner_before_making_the_next()
    {
        var ads = new RecordingAdverts();
        var host = ExtrasFixture.Host(ads, Ids);
        host.Start(ExtrasFixture.Board);
        // Only the call list is cleared. The three adverts made at the start still count, which is
        // why the next banner is number 4.
        ads.Calls.Clear();

        host.Helper().RequestBanner();

        Assert.Equal(["destroy banner#1", "create banner#4 banner-unit SmartBanner Top", "load banner#4"], ads.Calls);
    }

    [Fact]
    public void Failed_loads_are_logged_and_never_retried()
    {
        var ads = new RecordingAdverts();
        var host = ExtrasFixture.Host(ads, Ids);
        host.Start(ExtrasFixture.Board);
        var calls = ads.Calls.Count;

        // Raising the event must not create an advert on the spot: that would add to the list
        // being enumerated, and the loop would throw.
        foreach (var advert in ads.Adverts)
        {
            advert.Events.RaiseFailedToLoad("no fill");
        }

        host.RunSeconds(5);

        // An unchanged count after five seconds rules out a delayed retry, since any new create or
        // load would add a call.
        Assert.Equal(calls, ads.Calls.Count);
        Assert.Contains("Banner failed to load: no fill", host.App.Log.Lines);
        Assert.Contains("Rewarded advert failed to load: no fill", host.App.Log.Lines);
        Assert.Contains("Interstitial failed to load: no fill", host.App.Log.Lines);
    }

    [Fact]
    public void Local_service_accepts_the_early_banner_and_shows_the_house_advert_in_the_strip_once_loaded()
    {
        var host = ExtrasFixture.Host(settings: Ids);
        host.Start(ExtrasFixture.Board);
        var strip = host.Scene.Find("BannerStrip")!;

        // Taken before any time has passed, this shows that the house advert appears because of
        // the load and is not there from the start.
        Assert.DoesNotContain(HouseAdverts.Maker, host.Draw().Texts);

        host.RunSeconds(1);

        Assert.True(host.Helper().Banner!.IsLoaded);
        Assert.Contains("Banner loaded", host.App.Log.Lines);
        var painter = host.Draw();
        Assert.Contains(HouseAdverts.Maker, painter.Texts);
        // Matching the strip's DrawRect in the call text proves that the picture fills the strip
        // and is not merely drawn somewhere.
        Assert.Contains(painter.Calls, c => c.StartsWith("picture house advert", StringComparison.Ordinal) && c.Contains(strip.DrawRect.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void Local_service_fails_a_blank_banner_unit_once_and_the_strip_stays_empty()
    {
        // Only the banner unit is blank, so the rewarded advert must still load; one failure may
        // not stop the others.
        var host = ExtrasFixture.Host(settings: Ids with { BannerAdUnit = "" });
        host.Start(ExtrasFixture.Board);

        host.RunSeconds(5);

        // Exactly one line after five seconds means that the failed load was not tried again.
        Assert.Single(host.App.Log.Lines, l => l.StartsWith("Banner failed to load", StringComparison.Ordinal));
        Assert.False(host.Helper().Banner!.IsLoaded);
        Assert.True(host.Helper().Rewarded!.IsLoaded);
        Assert.DoesNotContain(HouseAdverts.Maker, host.Draw().Texts);
    }

    [Fact]
    public void Menu_with_the_store_link_makes_no_advert_calls()
    {
        var ads = new RecordingAdverts();
        var opened = new List<string>();
        var host = ExtrasFixture.Host(ads, Ids, ExtrasFixture.Recording(opened));
        host.Start(ExtrasFixture.Menu);

        host.Tap(MoreApps.ButtonName);
        host.RunSeconds(2);

        // One opened address proves that the tap reached the button, so the empty call list below
        // is not the result of a missed tap.
        Assert.Single(opened);
        Assert.Empty(ads.Calls);
    }
}
