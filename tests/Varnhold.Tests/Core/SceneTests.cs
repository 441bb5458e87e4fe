/*
 * Tests scene loads, singleton lookup, the saved store and pooled spawning, each on a small engine
 * built for the test. Many requests take effect only as frames run, so the tests ask for a load or
 * a destroy, step the engine and then check the result, whereas LoadNow finishes within the call.
 * Two pieces of static state outlive an engine, the Marker event list and the singleton reference,
 * and the constructors of the classes that use them reset them before each test.
 */
using Varnhold.Platform;

namespace Varnhold.Tests.Core;

/// <summary>
/// Writes its lifecycle calls to one list shared by all markers, so that order can be checked
/// across objects. The list holds strings and not components, so it does not keep an old scene's
/// objects alive in the collection test.
/// </summary>
public class Marker : Component
{
    public static readonly List<string> Events = new();
    /// <summary>
    /// Set through the callback given to AddComponent, which runs before OnCreated; otherwise the
    /// entry would read ".created" with no name.
    /// </summary>
    public string Label = "";
    protected internal override void OnCreated() => Events.Add($"{Label}.created");
    protected internal override void OnFirstFrame() => Events.Add($"{Label}.first");
    protected internal override void OnDestroyed() => Events.Add($"{Label}.destroyed");
}

public class SceneTests
{
    readonly DebugLog _log = new() { WriteToConsole = false };
    readonly Engine _engine;

    public SceneTests()
    {
        // Must come before LoadNow below, which adds "boot.created" as the first event of each
        // test.
        Marker.Events.Clear();
        _engine = new Engine(new EngineOptions { Seed = 3, Log = _log });
        _engine.Scenes.Register("start", e => e.CreateObject("boot").AddComponent<Marker>(m => m.Label = "boot"));
        _engine.Scenes.Register("main_menu", e =>
        {
            e.CreateObject("menu").AddComponent<Marker>(m => m.Label = "menu");
            e.CreateObject("panel").AddComponent<Marker>(m => m.Label = "panel");
        });
        _engine.Scenes.LoadNow("start");
    }

    [Fact]
    public void Held_background_load_waits_at_nine_tenths_until_released()
    {
        var survivor = _engine.CreateObject("ads_obj");
        survivor.SurviveSceneLoads();
        var op = _engine.Scenes.LoadSceneAsync("main_menu");
        op.AllowSceneActivation = false;
        // Far more frames than the load needs (the next test gets to 0.9 within five), so a load
        // that ignored the hold would have finished by now.
        _engine.RunFrames(30);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        // The old scene stays in place for as long as the new one is held back.
        Assert.NotNull(_engine.FindByName("boot"));

        op.AllowSceneActivation = true;
        _engine.Step(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("main_menu", _engine.Scenes.ActiveSceneName);
        Assert.Null(_engine.FindByName("boot"));
        Assert.Same(survivor, _engine.FindByName("ads_obj"));
        // Old scene torn down before the new one is created; first frames come in the next frame.
        Assert.Equal(new[] { "boot.created", "boot.first", "boot.destroyed", "menu.created", "panel.created" }, Marker.Events);
        // Skip(5) below passes over the five events already checked, leaving those that this frame
        // adds.
        _engine.Step(1 / 60f);
        Assert.Equal(new[] { "menu.first", "panel.first" }, Marker.Events.Skip(5));
    }

    [Fact]
    public void Progress_climbs_before_holding()
    {
        var op = _engine.Scenes.LoadSceneAsync("main_menu");
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 5; i++) { _engine.Step(1 / 60f); seen.Add(op.Progress); }
        Assert.True(seen[0] > 0f && seen[0] < 0.9f);
        // Equal to its own sorted copy means the progress never falls; equal neighbours are
        // allowed, as happens once it holds.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(0.9f, seen[^1], 3);
    }

    [Fact]
    public void Unknown_scene_fails_with_a_log_line_and_leaves_the_current_scene()
    {
        var op = _engine.Scenes.LoadScene("no_such_scene");
        _engine.Step(1 / 60f);
        Assert.True(op.Failed);
        Assert.True(_log.Contains("no_such_scene", LogLevel.Error));
        Assert.Equal("start", _engine.Scenes.ActiveSceneName);
        Assert.NotNull(_engine.FindByName("boot"));
    }

    [Fact]
    public void Reload_rebuilds_the_running_scene()
    {
        // Gives the first boot object a frame, so the reload replaces a scene that is already
        // running.
        _engine.Step(1 / 60f);
        var first = _engine.FindByName("boot");
        _engine.Scenes.ReloadActiveScene();
        _engine.Step(1 / 60f);
        var second = _engine.FindByName("boot");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // The old reference is kept across the reload so that its destroyed state can still be
        // read.
        Assert.True(first!.IsDestroyed);
    }

    [Fact]
    public void Delayed_destroy_counts_game_time()
    {
        var o = _engine.CreateObject("corpse");
        _engine.Destroy(o, 2.5f);
        _engine.Time.TimeScale = 0.5f;
        _engine.RunFrames(60 * 4, 1 / 60f); // 4 real s = 2 game s
        Assert.False(o.IsDestroyed);
        // Two more real seconds make 6 in all, or 3 game seconds at half speed, which is past the
        // 2.5 asked for. Both checks lie half a game second from the limit, so rounding in the
        // frame steps cannot decide them.
        _engine.RunFrames(60 * 2, 1 / 60f);
        Assert.True(o.IsDestroyed);
    }

    // The game's engine collects at the end of a scene load, so the old scene's objects are gone before
    // the new scene plays rather than in one of its frames.
    [Fact]
    public void An_engine_that_collects_after_scene_loads_lets_the_old_scene_go_during_the_load()
    {
        var e = new Engine(new EngineOptions { Seed = 3, Log = new DebugLog { WriteToConsole = false }, CollectAfterSceneLoads = true });
        e.Scenes.Register("big", big => { for (int i = 0; i < 50; i++) big.CreateObject("crate").AddComponent<Marker>(); });
        e.Scenes.Register("empty", _ => { });
        var old = LoadAndWatch(e);
        // Read after the first load, which may collect as well, so that its collection is not
        // taken for one made by the second.
        int full = GC.CollectionCount(2);
        e.Scenes.LoadNow("empty");
        Assert.True(GC.CollectionCount(2) > full);
        Assert.False(old.TryGetTarget(out _));
    }

    /// <summary>
    /// Kept out of line so that no strong reference to the crate is left in the calling test's
    /// stack frame. Inlined, a leftover local or temporary could keep the object alive through the
    /// collection and fail the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<SceneObject> LoadAndWatch(Engine e)
    {
        e.Scenes.LoadNow("big");
        e.RunFrames(2);
        return new WeakReference<SceneObject>(e.FindByName("crate")!);
    }
}

/// <summary>
/// Passes itself as the type argument, so the static reference in Singleton belongs to this type
/// alone. The default of 1 lets a test tell a fresh instance from those it has set to other values.
/// </summary>
public class game_data_probe : Singleton<game_data_probe>
{
    public int ist_clip_size = 1;
}

public class SingletonTests
{
    readonly DebugLog _log = new() { WriteToConsole = false };
    readonly Engine _engine;

    public SingletonTests()
    {
        _engine = new Engine(new EngineOptions { Seed = 3, Log = _log });
        // The reference is static, so without this a test could be handed the instance made in an
        // earlier test's engine.
        game_data_probe.SetInstance(null);
    }

    [Fact]
    public void None_in_the_scene_creates_one_that_survives_scene_loads()
    {
        var a = game_data_probe.Instance;
        Assert.Equal("game_data_probe", a.Name);
        Assert.True(a.SceneObject.SurvivesSceneLoads);
        Assert.Same(a, game_data_probe.Instance);
    }

    [Fact]
    public void Exactly_one_in_the_scene_is_adopted_and_renamed()
    {
        var o = _engine.CreateObject("whatever");
        var placed = o.AddComponent<game_data_probe>();
        Assert.Same(placed, game_data_probe.Instance);
        Assert.Equal("game_data_probe", o.Name);
        // An adopted instance keeps its object's own setting, unlike one that Instance creates,
        // which is marked to survive loads.
        Assert.False(o.SurvivesSceneLoads);
    }

    [Fact]
    public void Duplicates_are_all_destroyed_and_replaced_by_a_fresh_instance()
    {
        var x = _engine.CreateObject("x").AddComponent<game_data_probe>(g => g.ist_clip_size = 3);
        var y = _engine.CreateObject("y").AddComponent<game_data_probe>(g => g.ist_clip_size = 2);
        var fresh = game_data_probe.Instance;
        Assert.True(_log.Contains("You have more than one game_data_probe in the scene. You only need 1, it's a singleton!", LogLevel.Error));
        Assert.NotSame(x, fresh);
        Assert.NotSame(y, fresh);
        // The default 1, not 3 or 2, shows that the replacement takes no values from either
        // duplicate.
        Assert.Equal(1, fresh.ist_clip_size);
        // The duplicates are gone only once a frame has run, though Instance had already returned
        // the replacement. The last check makes sure their removal does not disturb it.
        _engine.Step(1 / 60f);
        Assert.True(x.SceneObject.IsDestroyed && y.SceneObject.IsDestroyed);
        Assert.Same(fresh, game_data_probe.Instance);
    }

    [Fact]
    public void Setting_something_else_empties_the_reference()
    {
        var a = game_data_probe.Instance;
        // A Receiver is not a game_data_probe, so the call leaves no instance held instead of
        // keeping the old one.
        game_data_probe.SetInstance(new Receiver());
        Assert.False(game_data_probe.HasInstance);
        // The old object has to go first. Left in the scene, it would be the only one there, and
        // Instance would adopt it again.
        _engine.Destroy(a.SceneObject);
        _engine.Step(1 / 60f);
        Assert.NotSame(a, game_data_probe.Instance);
    }
}

public class EngineStoreTests
{
    class CoinWriter : Component
    {
        /// <summary>
        /// Writes on the second frame only, which is the last one the test runs, so the value must
        /// reach the disk by the end of that same frame.
        /// </summary>
        protected internal override void OnFrame() { if (Time.FrameCount == 2) Store.SetInt("total_coins", 320); }
    }

    [Fact]
    public void A_change_is_on_disk_at_the_end_of_its_frame_and_survives_a_restart()
    {
        // A new GUID gives each run its own folder, so no value saved by an earlier run can be
        // read by mistake.
        var dir = Path.Combine(Path.GetTempPath(), "varnhold-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new DebugLog { WriteToConsole = false };
            var first = new Engine(new EngineOptions { DataDirectory = dir, Log = log });
            first.CreateObject().AddComponent<CoinWriter>();
            first.RunFrames(2);
            // Read with a separate store, as a second launch would.
            var reread = new PersistentStore(Path.Combine(dir, "store.json"), log);
            Assert.Equal(320, reread.GetInt("total_coins"));
            log.Dispose();
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

public class PoolTests
{
    /// <summary>
    /// Counts creation apart from activation, since a reused copy should repeat only the second.
    /// </summary>
    class Counter : Component
    {
        public int Made, Activated;
        protected internal override void OnCreated() => Made++;
        protected internal override void OnActivated() => Activated++;
    }

    [Fact]
    public void Despawned_copies_are_reused_placed_and_activated_again_but_not_created_again()
    {
        var e = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
        e.Scenes.Register("a", _ => { });
        e.Scenes.LoadNow("a");
        var t = new Template("bullet", en => { var o = en.CreateObject("bullet"); o.AddComponent<Counter>(); return o; });
        var first = e.Spawn(t, new System.Numerics.Vector3(1, 0, 0), System.Numerics.Quaternion.Identity);
        e.Despawn(first);
        Assert.False(first.ActiveSelf);
        // Asks for another position than the first spawn, so a reused copy left at its old place
        // would be noticed.
        var again = e.Spawn(t, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), again.Transform.Position);
        var c = again.GetComponent<Counter>()!;
        // Created once and activated twice, once for each spawn. No frame has run in between, so
        // activation happens within Spawn itself.
        Assert.Equal((1, 2), (c.Made, c.Activated));

        // A scene load takes pooled copies with it; the next spawn makes a fresh one.
        e.Despawn(again);
        // Loading the scene of the same name again still clears the pool, so the copy handed back
        // just before is destroyed and not reused.
        e.Scenes.LoadNow("a");
        var fresh = e.Spawn(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.NotSame(first, fresh);
        Assert.True(first.IsDestroyed);

        // Objects not made by Spawn are simply destroyed.
        var plain = e.CreateObject("plain");
        e.Despawn(plain);
        e.Step(1 / 60f);
        Assert.True(plain.IsDestroyed);
    }

    class HandsItselfBack : Component
    {
        /// <summary>
        /// Runs while Spawn is still at work, so the hand-back is asked for before the caller has
        /// the copy. If the copy did not yet count as pooled, Despawn would destroy it, as it does
        /// with objects not made by Spawn.
        /// </summary>
        protected internal override void OnActivated() => Engine.Despawn(SceneObject, 0.1f);
    }

    [Fact]
    public void A_copy_that_times_its_own_hand_back_on_activation_is_reused_from_the_first_spawn()
    {
        // Muzzle flashes and blood work this way; the very first copy must already count as pooled.
        var e = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
        var t = new Template("flash", en => { var o = en.CreateObject("flash"); o.AddComponent<HandsItselfBack>(); return o; });
        var first = e.Spawn(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        e.RunFrames(12);
        // Inactive but not destroyed is the state of a copy waiting in the pool; the next spawn
        // then has to return this same object.
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveSelf);
        Assert.Same(first, e.Spawn(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
    }
}
