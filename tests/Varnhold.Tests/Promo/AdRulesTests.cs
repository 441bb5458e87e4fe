/*
 * Checks the rules that decide when an advert is requested, which banner is on show and what a
 * rewarded video pays. The gate and reward tests use World, an engine with a LocalAdMediation
 * whose request count and store can be read back. The banner test swaps in ScriptedBanner, so that
 * the moment the network banner arrives is under the test's control.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Promo;

/// <summary>A mediation whose network banner comes only when the test says so.</summary>
sealed class ScriptedBanner : IAdMediation
{
    /// <summary>
    /// A request sets Pending, and only Arrive turns it into Shown; hiding clears both.
    /// </summary>
    public bool Pending, Shown;
    public int BannerRequests;
    public void SetConsent(bool granted) { }
    public bool HasConsentDecision => true;
    public bool ConsentGranted => true;
    public void Initialise() { }
    public int InitialiseCount => 1;
    public bool AdvertsAllowed => true;
    public void ShowInterstitial(string? advertiser = null) { }
    public void ShowBanner() { Pending = true; BannerRequests++; }
    public void HideBanner() { Pending = false; Shown = false; }
    public bool IsBannerShown => Shown;
    public bool IsBannerRequestPending => Pending;
    /// <summary>
    /// Works after HideBanner too, which lets a test deliver a banner nobody is waiting for any
    /// more.
    /// </summary>
    public void Arrive() { Pending = false; Shown = true; }
    public void ShowRewardedVideo(Action<bool> completed) => completed(false);
    public bool IsRewardedVideoReady => false;
    public event Action? HouseInterstitialRequested;
    public void RaiseHouseInterstitialRequest() => HouseInterstitialRequested?.Invoke();
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests change static fields.
/// </summary>
[Collection("promo")]
public class AdRulesTests
{
    static (Engine e, LocalAdMediation ads) World(Action<PersistentStore>? keys = null)
    {
        PromoWorld.ResetStatics();
        var e = new Engine(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
        var ads = new LocalAdMediation(null, e.Log);
        e.SetService<IAdMediation>(ads);
        // Stored keys go in before the caller creates any object that might read them.
        keys?.Invoke(e.Store);
        return (e, ads);
    }

    [Theory]
    [InlineData("unity", "unity")]
    [InlineData("applovin", "applovin")]
    [InlineData("Unity", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("ironsource", null)]
    public void Advertiser_names_match_exactly(string? name, string? advertiser)
        => Assert.Equal(advertiser, AdGate.Advertiser(name));

    // country, ignore country, today, stored dev_rel, request made, dev_rel afterwards
    [Theory]
    [InlineData("Norway", false, "2016-05-28", 0, true, 1)]
    [InlineData("", false, "2020-01-01", 0, true, 1)]
    [InlineData("Norway", false, "2016-05-27", 0, false, 0)]
    [InlineData("Norway", false, "2015-12-31", 0, false, 0)]
    [InlineData("Pakistan", false, "2020-01-01", 0, false, 0)]
    [InlineData("Pakistan", true, "2020-01-01", 0, true, 1)]
    [InlineData("Norway", false, "2010-01-01", 1, true, 1)]
    [InlineData("Pakistan", false, "2010-01-01", 1, false, 1)]
    public void The_gate_needs_the_country_and_the_release_date(string country, bool ignore, string today, int devRel, bool shown, int devRelAfter)
    {
        // The first day that passes is 2016-05-28. A dev_rel of 1 already in the store stands in
        // for the date, so 2010 passes with it, but it does not lift the country block. A request
        // that passes leaves dev_rel at 1; a blocked country leaves it as it was, even in 2020.
        var (e, ads) = World(s => { s.SetString("which_country", country); if (devRel != 0) s.SetInt("dev_rel", devRel); });
        preloadingscene.ignore_country = ignore;
        // Noon UTC, converted back to UTC after parsing, gives the same date in whatever time zone
        // the test runs. The clock is set before the component that reads it is created.
        read_date.UtcNow = () => DateTime.Parse(today + "T12:00:00Z").ToUniversalTime();
        e.CreateObject("date_checker").AddComponent<read_date>();
        AdGate.RequestInterstitial(e, "", withDateCheck: true);
        Assert.Equal(shown ? 1 : 0, ads.InterstitialRequests);
        Assert.Equal(devRelAfter, e.Store.GetInt("dev_rel"));
        // Without the date check the request goes through in every row, the blocked country
        // included, so the count rises by one.
        AdGate.RequestInterstitial(e, "", withDateCheck: false);
        Assert.Equal(shown ? 2 : 1, ads.InterstitialRequests);
    }

    [Fact]
    public void The_house_banner_stands_in_until_the_network_banner_shows()
    {
        PromoWorld.ResetStatics();
        var e = new Engine(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
        var ads = new ScriptedBanner();
        e.SetService<IAdMediation>(ads);
        int shows = 0, hides = 0;
        BannerManager.Hide_Custom_Banner show = () => shows++, hide = () => hides++;
        e.Step(1 / 60f);
        var bm = BannerManager.Instance;
        BannerManager.On_Show_Custom_Banner += show;
        BannerManager.On_Hide_Custom_Banner += hide;
        Assert.Equal("Banner Manager", bm.Name);
        bm.Show_Banner();
        bm.Show_Banner();
        // The second call came while the first request was pending, so it neither asks the network
        // again nor raises the show event again.
        Assert.Equal((1, 0, 1), (shows, hides, ads.BannerRequests));
        e.RunFrames(30);
        // Waiting alone does not remove the house banner; the network banner has not come yet.
        Assert.Equal(0, hides);
        // Hidden, and then the requested banner turns up late: the house banner is told to go again.
        bm.Hide_Banner();
        Assert.Equal(1, hides);
        ads.Arrive();
        e.RunFrames(2);
        Assert.Equal(2, hides);
        e.RunFrames(5);
        // The late arrival is answered once, not on each frame.
        Assert.Equal(2, hides);
        Assert.Same(bm, BannerManager.Instance);
    }

    [Fact]
    public void A_random_reward_lies_in_its_range_and_goes_to_the_coins()
    {
        var (e, _) = World(s => s.SetInt("total_coins", 100));
        var panel = e.CreateObject("reward_panel");
        panel.SetActive(false);
        var text = e.CreateObject("coins").AddComponent<UIText>();
        var button = e.CreateObject("reward_button").AddComponent<reward_video_interface>(r =>
        {
            r.is_any_panel_to_enable = true; r.random_coins_or_not = true; r.panel_to_enable_for_reward = panel; r.coins_text = text;
        });
        var seen = new HashSet<int>();
        int total = 100;
        // Ten values and 300 draws: with even odds, the chance of missing one is far below one in
        // a billion.
        for (int i = 0; i < 300; i++)
        {
            button.CompleteMethod(true, "house");
            // The text holds the amount just won, not the balance, so the running total is kept
            // here.
            int amount = int.Parse(text.Text);
            seen.Add(amount);
            total += amount;
        }
        Assert.Equal(Enumerable.Range(0, 10).ToHashSet(), seen);
        Assert.Equal(total, e.Store.GetInt("total_coins"));
        Assert.True(panel.ActiveSelf);
        // A video that was not completed pays nothing.
        button.CompleteMethod(false, "house");
        Assert.Equal(total, e.Store.GetInt("total_coins"));
    }
}
