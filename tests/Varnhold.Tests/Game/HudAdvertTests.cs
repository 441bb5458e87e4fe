/*
 * Builds just the HUD on a bare engine, with a local advert service that counts interstitial
 * requests and tracks the banner. The tests call the HUD's handlers directly, then read those
 * counts and the HUD's Mode. The service is registered before the HUD is built, and one frame is
 * stepped before a test acts.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The adverts the HUD asks for at pause and at the end, and when the results start taking input.</summary>
public class HudAdvertTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 9, Log = new DebugLog { WriteToConsole = false } });
    readonly LocalAdMediation _ads;
    readonly InGameGUI _hud;
    const float Frame = 1 / 60f;

    public HudAdvertTests()
    {
        GameManager.ResetStatics();
        _ads = new LocalAdMediation(null, _engine.Log);
        _engine.SetService<IAdMediation>(_ads);
        var gui = _engine.CreateObject("ingamegui");
        gui.Tag = "ingamegui";
        _hud = MissionHud.Build(_engine, gui);
        _engine.Step(Frame);
    }

    [Fact]
    public void Pause_asks_for_an_interstitial_and_the_banner_and_resume_hides_the_banner()
    {
        _hud.paused_btn_pressed();
        Assert.Equal(1, _ads.InterstitialRequests);
        Assert.True(_ads.IsBannerShown);
        Assert.Equal(1, _hud.Mode);

        _hud.resume_pressed();
        Assert.False(_ads.IsBannerShown);
        Assert.Equal(1, _ads.InterstitialRequests);
        Assert.Equal(0, _hud.Mode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void End_of_mission_asks_for_one_interstitial_and_the_banner(bool won)
    {
        GameManager.soldier_killed = 3;
        _hud.game_is_ended(won);
        // The repeated call must be ignored; otherwise the request count would be 2.
        _hud.game_is_ended(won);
        Assert.Equal(1, _ads.InterstitialRequests);
        Assert.True(_ads.IsBannerShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Results_take_over_one_second_after_the_end(bool won)
    {
        _hud.game_is_ended(won);
        // At sixty frames a second, 58 frames are 0.97 seconds and 61 are 1.02, so the two checks
        // bracket the one-second mark.
        _engine.RunFrames(58);
        Assert.Equal(0, _hud.Mode);
        _engine.RunFrames(3);
        Assert.Equal(2, _hud.Mode);
    }
}
