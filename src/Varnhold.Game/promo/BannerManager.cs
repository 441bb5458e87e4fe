using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Pairs the network banner with the house banner: the house one shows until the network one arrives.</summary>
public class BannerManager : Component
{
    public delegate void Hide_Custom_Banner();

    public static SceneObject? go;
    public static BannerManager? instance;
    public static event Hide_Custom_Banner? On_Hide_Custom_Banner;
    public static event Hide_Custom_Banner? On_Show_Custom_Banner;

    public static void ResetStatics()
    {
        go = null;
        instance = null;
        On_Hide_Custom_Banner = null;
        On_Show_Custom_Banner = null;
    }

    public static BannerManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed || !SceneObject.Exists(go) || go!.Engine != Engine.Current)
            {
                var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
                // A new engine (a new run) starts with no banners listening.
                if (go != null && go.Engine != engine) { On_Hide_Custom_Banner = null; On_Show_Custom_Banner = null; }
                go = engine.CreateObject("Banner Manager");
                go.SurviveSceneLoads();
                instance = go.AddComponent<BannerManager>();
            }
            return instance;
        }
    }

    IAdMediation? Ads => Engine.Service<IAdMediation>();

    public void Show_Banner()
    {
        var ads = Ads;
        if (ads == null) return;
        if (ads.IsBannerShown || ads.IsBannerRequestPending) return;
        TurnCustomBannerOn();
        StartRoutine(WaitForBanner());
        ads.ShowBanner();
    }

    public void Hide_Banner()
    {
        TurnCustomBannerOff();
        Ads?.HideBanner();
    }

    public void TurnCustomBannerOn() => On_Show_Custom_Banner?.Invoke();
    public void TurnCustomBannerOff() => On_Hide_Custom_Banner?.Invoke();

    public IEnumerator WaitForBanner()
    {
        while (true)
        {
            if (Ads?.IsBannerShown == true)
            {
                TurnCustomBannerOff();
                yield break;
            }
            yield return null;
        }
    }
}
