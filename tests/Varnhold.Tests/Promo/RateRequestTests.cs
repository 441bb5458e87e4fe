using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Promo;

/// <summary>The HUD's rate request after a won level 2, in the real mission scene.</summary>
[Collection("promo")]
public class RateRequestTests
{
    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(3, 0, false)]
    public void The_rate_request_comes_after_level_2_until_the_player_rated(int level, int pressedBefore, bool asked)
    {
        PromoWorld.ResetStatics();
        var m = new RealMission(level, keys: s => { s.SetInt("yes_no_rate_us", 1); s.SetInt("rate_us_pressed", pressedBefore); });
        m.Start();
        m.End(won: true);
        var panel = m.Hud.rate_us_panel!;
        Assert.Equal(asked, panel.ActiveSelf);
        if (!asked) return;
        // The house interstitial is off here (no feed), so the panel's own button is reachable.
        // The address the menu's links set on the way in.
        links.rate_us_link = "https://play.google.com/store/apps/details?id=com.varnhold.sniper";
        m.Press("rate", panel);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, m.Engine.Store.GetInt("rate_us_pressed"));
        var shell = (DesktopShell)m.Engine.Service<IPlatformShell>()!;
        Assert.Equal(links.rate_us_link, shell.Opened.Last());
    }
}
