using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Copies the client's native adverts into a display's lists, skipping those for this very game.</summary>
static class NativeAds
{
    public static void Copy(Get_Data_From_Server client, List<Texture?> images, List<string> names, List<string> links)
    {
        for (int i = 1; i < client.native_images.Count; i++)
        {
            if (client.native_images[i] == null) continue;
            var package = PromoSettings.LinkPackage(client.native_links[i]);
            if (package == null || package == client.my_package_id) continue;
            if (i >= images.Count || i >= names.Count || i >= links.Count) continue;
            images[i] = client.native_images[i];
            links[i] = client.native_links[i];
            names[i] = client.native_names[i];
        }
    }

    public static Get_Data_From_Server? Client(Engine engine) => engine.FindWithTag("ads_obj")?.GetComponent<Get_Data_From_Server>();

    public static void Open(Engine engine, List<string> links, int slot)
    {
        if (slot >= 0 && slot < links.Count && !string.IsNullOrEmpty(links[slot])) engine.Service<IPlatformShell>()?.OpenUrl(links[slot]);
    }

    public static void Show(UIRawImage? icon, UIText? name, List<Texture?> images, List<string> names, int slot)
    {
        if (icon != null)
        {
            icon.Texture = slot < images.Count ? images[slot] : null;
            // An empty slot leaves the icon's place clear rather than a blank tile.
            icon.Color = icon.Texture == null ? Color.Clear : Color.White;
        }
        if (name != null) name.Text = slot < names.Count ? names[slot] : "";
    }
}

/// <summary>The house banner: a strip that shows a native advert, a fresh one every 3 seconds.</summary>
public class custom_banner_timer : Component, IHouseBannerTimer
{
    public SceneObject? banner_obj;
    public UIRawImage? icon;
    public UIText? game_name;
    public List<Texture?> game_images = new();
    public List<string> game_names = new();
    public List<string> games_links = new();
    public int rand;
    public Get_Data_From_Server? server_script;

    IAdMediation? Ads => Engine.Service<IAdMediation>();
    BannerManager.Hide_Custom_Banner? _close, _show;

    protected override void OnCreated()
    {
        Tag = "custom_banner_timer";
        if (Ads?.AdvertsAllowed == true) on_btn_banner();
        else
        {
            StopAllRoutines();
            disable_all();
        }
    }

    protected override void OnActivated()
    {
        server_script = NativeAds.Client(Engine);
        _close ??= close_btn_banner;
        _show ??= on_btn_banner;
        BannerManager.On_Hide_Custom_Banner += _close;
        BannerManager.On_Show_Custom_Banner += _show;
        var ads = Ads;
        if (ads == null || !ads.AdvertsAllowed || ads.IsBannerShown)
        {
            StopAllRoutines();
            disable_all();
        }
        else on_btn_banner();
    }

    protected override void OnDeactivated()
    {
        BannerManager.On_Hide_Custom_Banner -= _close;
        BannerManager.On_Show_Custom_Banner -= _show;
    }

    protected override void OnFirstFrame()
    {
        if (!PromoSettings.Reachable(Engine))
        {
            StopAllRoutines();
            disable_all();
            return;
        }
        server_script = NativeAds.Client(Engine);
        if (server_script == null) return;
        NativeAds.Copy(server_script, game_images, game_names, games_links);
        // The strip went up when it was made, before the copy: show the slot drawn with what came.
        if (banner_obj != null && banner_obj.ActiveSelf) NativeAds.Show(icon, game_name, game_images, game_names, rand);
    }

    public void on_btn_banner()
    {
        StopAllRoutines();
        if (!PromoSettings.Reachable(Engine))
        {
            disable_all();
            return;
        }
        rand = Random.Range(1, 6);
        StartPooledRoutine(assign_random_game());
    }

    public void close_btn_banner()
    {
        StopAllRoutines();
        disable_all();
    }

    public void disable_all()
    {
        if (banner_obj != null) banner_obj.SetActive(false);
        else if (Engine.IsDevelopmentBuild) Log.Error("Banner obj not assigned");
    }

    /// <summary>The rotation: a slot now, then a fresh one every 3 seconds on the real clock.</summary>
    public IEnumerator assign_random_game() => _rotation.Begin();

    void ShowRandomGame()
    {
        if (banner_obj != null)
        {
            banner_obj.SetActive(true);
            rand = Random.Range(1, 6);
            NativeAds.Show(icon, game_name, game_images, game_names, rand);
        }
        else if (Engine.IsDevelopmentBuild) Log.Error("Banner obj not assigned");
    }

    public void open_link() => NativeAds.Open(Engine, games_links, rand);

    // Kept and started again: the result screen raises the banner mid-mission, and a routine, an
    // iterator and a wait every 3 seconds would be the mission's only allocations there.
    readonly Rotation _rotation;

    public custom_banner_timer() { _rotation = new Rotation(this); }

    // Each step shows a slot and waits, as a routine that starts a fresh one of itself after each wait.
    sealed class Rotation(custom_banner_timer timer) : IEnumerator
    {
        static readonly WaitRealSeconds Pause = new(3f);

        public object? Current => Pause;

        public Rotation Begin() => this;

        public bool MoveNext()
        {
            timer.ShowRandomGame();
            return true;
        }

        public void Reset() { }
    }
}

/// <summary>On a panel: shows or silences the house banner whenever the panel opens.</summary>
public class BannerHandlerScript : Component
{
    public bool hideOnThisPanel;
    public custom_banner_timer? banner_script;
    BannerManager.Hide_Custom_Banner? _hold;

    protected override void OnActivated()
    {
        if (banner_script == null)
        {
            Note("Banner Script has not been assigned to " + Name + ", trying to get it from tag");
            var holder = Engine.FindWithTag("custom_banner_timer");
            if (holder == null) { Note("Could not find custom_banner_timer tag on any gameobject"); return; }
            banner_script = holder.GetComponent<custom_banner_timer>();
            if (banner_script == null) { Note("Could not find custom_banner_timer script on it's gameobject"); return; }
        }
        SendBannerCall();
        // A panel the strip would cover keeps it silent while open: a show event that comes later
        // (an interstitial closed, the menu's own banner request) is answered by silencing it again.
        // The banner's own handler subscribed first, so this one runs after it.
        if (hideOnThisPanel)
        {
            _hold ??= SendBannerCall;
            BannerManager.On_Show_Custom_Banner -= _hold;
            BannerManager.On_Show_Custom_Banner += _hold;
        }
    }

    protected override void OnDeactivated()
    {
        if (_hold != null) BannerManager.On_Show_Custom_Banner -= _hold;
        // Closed itself (not its scene going away): a panel still open beneath that shows the strip gets it back.
        if (hideOnThisPanel && !SceneObject.ActiveSelf) GiveBackToOpenPanel();
    }

    void GiveBackToOpenPanel()
    {
        BannerHandlerScript? shower = null;
        foreach (var h in Engine.FindObjectsOfType<BannerHandlerScript>())
        {
            if (h == this || !h.IsActiveAndEnabled) continue;
            // Another panel that covers the strip is still open: it stays silent.
            if (h.hideOnThisPanel) return;
            shower ??= h;
        }
        shower?.SendBannerCall();
    }

    public void SendBannerCall()
    {
        if (banner_script == null) return;
        if (hideOnThisPanel) banner_script.close_btn_banner();
        else banner_script.on_btn_banner();
    }

    void Note(string line)
    {
        if (Engine.IsDevelopmentBuild) Log.Error(line);
        else Log.Info(line);
    }
}

/// <summary>An icon advert inside a menu, rotating every 3 seconds.</summary>
public class native_icon_ad : Component
{
    public UIRawImage? icon;
    public UIText? game_name;
    public List<Texture?> game_images = new();
    public List<string> game_names = new();
    public List<string> games_links = new();
    public Get_Data_From_Server? server_script;
    public int rand;

    protected override void OnActivated()
    {
        if (!PromoSettings.Reachable(Engine))
        {
            SceneObject.SetActive(false);
            return;
        }
        server_script = NativeAds.Client(Engine);
        if (server_script != null) NativeAds.Copy(server_script, game_images, game_names, games_links);
        StartRoutine(assign_random_game());
    }

    protected override void OnFirstFrame() => server_script = NativeAds.Client(Engine);
    protected override void OnDeactivated() => StopAllRoutines();

    public IEnumerator assign_random_game()
    {
        rand = Random.Range(1, 6);
        if (icon != null && game_name != null) NativeAds.Show(icon, game_name, game_images, game_names, rand);
        else if (Engine.IsDevelopmentBuild) Log.Error("Icon or game name " + Name + " is not assigned");
        yield return new WaitRealSeconds(3f);
        StartRoutine(assign_random_game());
    }

    public void open_link() => NativeAds.Open(Engine, games_links, rand);
    public void open_sponsored_link() => Engine.Service<IPlatformShell>()?.OpenUrl(PromoSettings.Current.VideoNetworkPrivacy);
}

/// <summary>Opens the store page of one of the maker's games at random.</summary>
public class Top_new_games : Component
{
    public Get_Data_From_Server? server_script;

    protected override void OnFirstFrame()
    {
        if (!PromoSettings.Reachable(Engine)) SceneObject.SetActive(false);
        else server_script = NativeAds.Client(Engine);
    }

    public void open_top_new_game()
    {
        var link = server_script?.get_me_random_inst_link() ?? "";
        var shell = Engine.Service<IPlatformShell>();
        var package = PromoSettings.LinkPackage(link);
        if (link.Length > 0 && package != PromoSettings.PackageIdOf(Engine)) shell?.OpenUrl(link);
        else shell?.OpenUrl(links.more_games_link1);
    }
}

/// <summary>Opens the store page of a given package, in the platform's own store.</summary>
public class open_adv_games : Component
{
    public void open_link(string pkg_id)
    {
        var s = PromoSettings.Current;
        var shell = Engine.Service<IPlatformShell>();
        switch (Engine.Platform.Platform)
        {
            case RuntimePlatform.Android:
            case RuntimePlatform.WindowsDesktop:
                shell?.OpenUrl(s.AndroidStorePage(pkg_id));
                break;
            case RuntimePlatform.IPhone:
                shell?.OpenUrl(s.IosStorePage(pkg_id));
                break;
        }
    }
}

/// <summary>Opens the Android store page of a given package on every platform.</summary>
public class custom_ad_static : Component
{
    public void open_link(string pkg_id) => Engine.Service<IPlatformShell>()?.OpenUrl(PromoSettings.Current.AndroidStorePage(pkg_id));
}
