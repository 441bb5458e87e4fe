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

    public static BannerManager Instance => For(Engine.Current ?? throw new InvalidOperationException("No engine is running."));

    /// <summary>The engine's instance, made when it has none (a scene build makes it ahead of its first use).</summary>
    public static BannerManager For(Engine engine)
    {
        if (instance == null || instance.IsDestroyed || !SceneObject.Exists(go) || go!.Engine != engine)
        {
            // A new engine (a new run) starts with no banners listening.
            if (go != null && go.Engine != engine) { On_Hide_Custom_Banner = null; On_Show_Custom_Banner = null; }
            go = engine.CreateObject("Banner Manager");
            go.SurviveSceneLoads();
            instance = go.AddComponent<BannerManager>();
        }
        return instance;
    }

    IAdMediation? Ads => Engine.Service<IAdMediation>();

    public void Show_Banner()
    {
        var ads = Ads;
        if (ads == null) return;
        if (ads.IsBannerShown || ads.IsBannerRequestPending) return;
        TurnCustomBannerOn();
        StartPooledRoutine(NextWait().Begin());
        ads.ShowBanner();
    }

    public void Hide_Banner()
    {
        TurnCustomBannerOff();
        Ads?.HideBanner();
    }

    public void TurnCustomBannerOn() => On_Show_Custom_Banner?.Invoke();
    public void TurnCustomBannerOff() => On_Hide_Custom_Banner?.Invoke();

    public IEnumerator WaitForBanner() => NextWait().Begin();

    // The waits are kept and started again: the mission's result shows the banner mid-frame, and a
    // wait made then would be the frame's only allocation. One is made with the manager; another only
    // while one still polls (a banner asked for again before the network's came) or was cut short
    // (the manager's object switched off mid-wait).
    readonly List<BannerWait> _waits = new(2);

    public BannerManager() => _waits.Add(new BannerWait(this));

    BannerWait NextWait()
    {
        foreach (var w in _waits) if (!w.Busy) return w;
        var made = new BannerWait(this);
        _waits.Add(made);
        return made;
    }

    /// <summary>Once per frame: the first time the network banner is on screen, the house banner goes and the wait ends.</summary>
    sealed class BannerWait(BannerManager manager) : IEnumerator
    {
        public bool Busy { get; private set; }
        public object? Current => null;

        public BannerWait Begin()
        {
            Busy = true;
            return this;
        }

        public bool MoveNext()
        {
            if (!Busy) return false;
            if (manager.Ads?.IsBannerShown == true)
            {
                Busy = false;
                manager.TurnCustomBannerOff();
                return false;
            }
            return true;
        }

        public void Reset() => Busy = true;
    }
}
