using System.Diagnostics;
using Varnhold.Desktop.Services;
using Varnhold.FeedServer;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Promo;

/// <summary>
/// A run of the game's start-up services (the cross-promotion client and release checker, as the
/// start-up scene makes them) fetching from a feed server on 127.0.0.1.
/// </summary>
public sealed class PromoWorld : IDisposable
{
    public const float Frame = 1 / 60f;
    public readonly string Root = Path.Combine(Path.GetTempPath(), "varnhold-feed-" + Guid.NewGuid().ToString("N"));
    public readonly Feed Feed;
    public readonly Engine Engine;
    public readonly MemoryAnalytics Analytics = new();
    public readonly DebugLog Log = new() { WriteToConsole = false };
    public readonly DesktopHttpService Http;
    public Get_Data_From_Server Client = null!;

    /// <param name="files">Writes the feed's files into the root; the full demo feed when null.</param>
    public PromoWorld(Action<string>? files = null, int seed = 5, string? host = null, Action<PersistentStore>? keys = null)
    {
        ResetStatics();
        Directory.CreateDirectory(Root);
        if (files == null) Feed.WriteDemo(Root); else files(Root);
        Feed = new Feed(Root);
        PromoSettings.PromoHost = host ?? Feed.BaseUrl;
        Engine = new Engine(new EngineOptions { Seed = seed, Log = Log });
        Http = new DesktopHttpService(Log) { ConnectTimeout = TimeSpan.FromSeconds(1), ReadTimeout = TimeSpan.FromSeconds(1), Deadline = TimeSpan.FromSeconds(3) };
        Engine.SetService<IHttpService>(Http);
        Engine.SetService<IAnalytics>(Analytics);
        Engine.SetService<INetworkReachability>(new FixedReachability(true));
        Engine.SetService<IAdMediation>(new HouseAdMediation(null, Log, () => PromoSettings.Reachable(Engine)));
        keys?.Invoke(Engine.Store);
    }

    public static void ResetStatics()
    {
        Get_Data_From_Server.ResetStatics();
        BannerManager.ResetStatics();
        read_date.ResetStatics();
        Custom_Interstitial.custom_ins_started = false;
        preloadingscene.ignore_country = false;
        GameManager1.make_weapon_selection = false;
        PromoSettings.PromoHost = null;
    }

    /// <summary>Makes the client as the start-up scene does and waits until <paramref name="done"/>.</summary>
    public void Start(Func<Get_Data_From_Server, bool>? done = null, int timeoutMs = 5000)
    {
        Engine.Scenes.Register("promo_probe", e => PromoPanels.Services(e));
        Engine.Scenes.LoadNow("promo_probe");
        Client = Engine.FindObjectOfType<Get_Data_From_Server>()!;
        if (done != null) Assert.True(RunUntil(() => done(Client), timeoutMs), "the feed did not arrive in time");
    }

    /// <summary>The game's scenes and shell, then a scene loaded over the start-up survivors.</summary>
    public void Load(string scene, int level = 1)
    {
        GameManager.ResetStatics();
        GameManager.level_no = level;
        main_menu_1.ResetStatics();
        game_starter.ResetStatics();
        game_data.SetInstance(null);
        GameEntry.Register(Engine, launchProcesses: false);
        Engine.Store.SetInt("language_selected", 1);
        Engine.Scenes.LoadNow(scene);
        Engine.RunFrames(2, Frame);
    }

    public DesktopShell Shell => (DesktopShell)Engine.Service<IPlatformShell>()!;

    /// <summary>Steps frames on the real clock until the condition holds; false on time-out.</summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            Engine.Step(Frame);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Steps frames for a while, for answers that should never come.</summary>
    public void RunFor(int ms) => RunUntil(() => false, ms);

    public void Dispose()
    {
        Feed.Dispose();
        Http.Dispose();
        PromoSettings.PromoHost = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
