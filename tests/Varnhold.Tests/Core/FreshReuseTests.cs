/*
 * Checks the pooling of template copies: spawning, handing back, building ahead, and above all the
 * reset that a fresh-on-reuse copy gets before it is used again. Soldier builds a small tree with
 * known values, LiveALife spoils them, and the tests compare the next spawn with the built state.
 * Handing back a fresh copy takes effect at the end of the frame, so a frame is usually run
 * between Despawn and a look at the pool. Counters on the components tell a reset copy from a new
 * one or an untouched one.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Core;

/// <summary>Copies of a fresh-on-reuse template come back from the pool exactly as built.</summary>
public class FreshReuseTests
{
    public class Life : Component
    {
        public int health = 100;
        public string mood = "calm";
        /// <summary>
        /// Made in OnCreated and not in an initialiser: a list that exists when the copy is built
        /// would be shared by its later lives, which the engine reports as an error.
        /// </summary>
        public List<int> seen = null!;
        public int created, activated, firstFrames, late;
        /// <summary>
        /// Static, so the reset of a copy's fields cannot hide a call or a creation from an earlier
        /// life. Being per thread, the counts are not disturbed by other threads, but a test must
        /// zero them before it relies on them.
        /// </summary>
        [ThreadStatic] public static int LateCalls;
        [ThreadStatic] public static int Creations;
        protected internal override void OnCreated() { created++; Creations++; seen = new List<int>(); }
        protected internal override void OnActivated() => activated++;
        protected internal override void OnFirstFrame() => firstFrames++;
        public void late_call() => LateCalls++;
    }

    public class Helper : Component { public float speed = 3.5f; }

    public class Added : Component { }

    readonly Engine _e = new(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });

    public FreshReuseTests()
    {
        // An empty scene, loaded at the start so that the scene change case can load it again.
        _e.Scenes.Register("a", _ => { });
        _e.Scenes.LoadNow("a");
    }

    /// <summary>
    /// The tree is soldier &gt; arm &gt; flag, with a disabled helper and an inactive flag, so that
    /// the reset has to restore states that are off as well as plain values. Each call makes a new
    /// template, and the pool counts are asked for per template.
    /// </summary>
    static Template Soldier(bool fresh = true) => new("soldier", e =>
    {
        var root = e.CreateObject("soldier");
        root.Tag = "enemy";
        root.AddComponent<Life>();
        root.AddComponent<Helper>(h => h.Enabled = false);
        var arm = e.CreateObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        arm.Tag = "arm";
        var flag = e.CreateObject("flag");
        flag.Transform.SetParent(arm.Transform, false);
        flag.SetActive(false);
        return root;
    }) { FreshOnReuse = fresh };

    /// <summary>Everything a life can change on a soldier, as the game's components do.</summary>
    static void LiveALife(Engine e, SceneObject s)
    {
        var life = s.GetComponent<Life>()!;
        life.health = 0;
        life.mood = "dead";
        life.seen.Add(7);
        // Due long after the hand-back, so it would strike the copy's next life if handing back
        // did not cancel it.
        life.Invoke(nameof(Life.late_call), 5f);
        s.GetComponent<Helper>()!.Enabled = true;
        s.GetComponent<Helper>()!.speed = 9f;
        // Changed first and destroyed after: the component stays until the end of the frame, and
        // its replacement must show the built values, not these.
        Component.Destroy(s.GetComponent<Helper>());
        s.AddComponent<Added>();
        s.Tag = "dead";
        var arm = s.Transform.Find("arm")!;
        arm.LocalPosition = new Vector3(4f, 4f, 4f);
        arm.SceneObject.Tag = "gone";
        arm.Find("flag")!.SceneObject.SetActive(true);
        // A child the template never made; the reset has to remove it, not just restore the known
        // ones.
        var extra = e.CreateObject("stuck_on");
        extra.Transform.SetParent(arm, false);
    }

    [Fact]
    public void A_reused_copy_is_put_back_as_built_and_goes_through_its_whole_life_cycle_again()
    {
        var t = Soldier();
        // Earlier tests on the same thread may have left counts behind.
        Life.Creations = Life.LateCalls = 0;
        var s = _e.Spawn(t, new Vector3(1, 0, 0), Quaternion.Identity);
        _e.RunFrames(2);
        LiveALife(_e, s);
        _e.RunFrames(1); // the helper's destruction takes effect
        Assert.Null(s.GetComponent<Helper>());
        _e.Despawn(s);
        // Like a destroyed one, it is still there, found and messaged, until the end of the frame.
        Assert.True(SceneObject.Exists(s));
        Assert.Same(s, _e.FindWithTag("dead"));
        _e.RunFrames(1);
        // The object itself is kept for reuse, yet to the game it no longer exists, and neither do
        // its components.
        Assert.False(SceneObject.Exists(s));
        Assert.False(Component.Exists(s.GetComponent<Life>()));
        _e.RunFrames(400); // past the delayed call: it died with the hand-back

        var again = _e.Spawn(t, new Vector3(5, 0, 0), Quaternion.Identity);
        // The same object must come back, or the checks below would only be describing a newly
        // built copy.
        Assert.Same(s, again);
        Assert.True(SceneObject.Exists(again));
        var life = again.GetComponent<Life>()!;
        Assert.Equal(0, Life.LateCalls);
        // Its counters are back to their built zero, then created and activated at once, like a new
        // copy; the first frame follows.
        Assert.Equal((100, "calm", 1, 1, 0, 2), (life.health, life.mood, life.created, life.activated, life.firstFrames, Life.Creations));
        Assert.Empty(life.seen);
        _e.RunFrames(1);
        Assert.Equal(1, life.firstFrames);
        var helper = again.GetComponent<Helper>();
        Assert.NotNull(helper);
        Assert.Equal((false, 3.5f), (helper!.Enabled, helper.speed));
        Assert.Null(again.GetComponent<Added>());
        // The order counts too: the helper was destroyed and has to return to its place after
        // Life.
        Assert.Equal(new[] { typeof(Life), typeof(Helper) }, again.Components.Select(c => c.GetType()));
        Assert.Equal("enemy", again.Tag);
        Assert.Same(again, _e.FindWithTag("enemy"));
        var arm = again.Transform.Find("arm")!;
        // One child is the flag alone; the stuck-on object is gone.
        Assert.Equal((new Vector3(0f, 1f, 0f), "arm", 1), (arm.LocalPosition, arm.SceneObject.Tag, arm.ChildCount));
        Assert.False(arm.Find("flag")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        // Messages reach the components it was built with, and only those.
        Assert.True(again.HasReceiver(Message.Get("late_call")));
        Assert.DoesNotContain(_e.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_plain_pooled_copy_keeps_its_state_and_is_only_activated_again()
    {
        // Without the reset, the health of 5 survives, nothing is created a second time, and only
        // the activation count rises to 2. No frame is run in between, so such a copy can be
        // spawned again within the same frame.
        var t = Soldier(fresh: false);
        var s = _e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        s.GetComponent<Life>()!.health = 5;
        _e.Despawn(s);
        Assert.True(SceneObject.Exists(s));
        var again = _e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        var life = again.GetComponent<Life>()!;
        Assert.Equal((5, 1, 2), (life.health, life.created, life.activated));
    }

    public enum Case { Prewarmed, EmptyPoolGrows, DestroyedWhilePooled, SceneChange, HandedBackTwice, InstantiatedCopy }

    [Theory]
    [InlineData(Case.Prewarmed)]
    [InlineData(Case.EmptyPoolGrows)]
    [InlineData(Case.DestroyedWhilePooled)]
    [InlineData(Case.SceneChange)]
    [InlineData(Case.HandedBackTwice)]
    [InlineData(Case.InstantiatedCopy)]
    public void Pool_edge_cases(Case which)
    {
        var t = Soldier();
        // Each case starts with one living copy, which therefore counts as long as it is not
        // handed back.
        var a = _e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        switch (which)
        {
            case Case.Prewarmed:
                // Built ahead, it sleeps: nothing of it is created, found or counted until it is spawned.
                _e.Despawn(a);
                _e.RunFrames(1);
                _e.Prewarm(t);
                // The copy handed back and the one built ahead.
                Assert.Equal(2, _e.PooledCount(t));
                _e.RunFrames(2);
                Assert.Equal(0, _e.CountWithTag("enemy"));
                var warm = _e.Spawn(t, Vector3.Zero, Quaternion.Identity);
                // With both in the pool, the one put in last comes out first.
                Assert.NotSame(a, warm);
                var life = warm.GetComponent<Life>()!;
                Assert.Equal((1, 1, 0), (life.created, life.activated, life.firstFrames));
                _e.RunFrames(1);
                Assert.Equal(1, life.firstFrames);
                // Activating the copy must leave a part that was built inactive as it is, though
                // its parent wakes.
                Assert.False(warm.Transform.Find("arm/flag")!.SceneObject.ActiveInHierarchy);
                Assert.True(warm.Transform.Find("arm")!.SceneObject.ActiveInHierarchy);
                break;
            case Case.EmptyPoolGrows:
                // Nothing handed back: each spawn builds its own copy, all alive at once.
                var b = _e.Spawn(t, Vector3.Zero, Quaternion.Identity);
                Assert.NotSame(a, b);
                Assert.Equal(2, _e.CountWithTag("enemy"));
                _e.Despawn(a);
                _e.Despawn(b);
                _e.RunFrames(1);
                Assert.Equal(2, _e.PooledCount(t));
                break;
            case Case.DestroyedWhilePooled:
                // Both requests fall in the same frame, and the destruction wins: the copy must
                // not reach the pool, where a later spawn would be given a dead object.
                _e.Despawn(a);
                _e.Destroy(a);
                _e.RunFrames(1);
                Assert.Equal(0, _e.PooledCount(t));
                var c = _e.Spawn(t, Vector3.Zero, Quaternion.Identity);
                Assert.NotSame(a, c);
                Assert.Equal(1, c.GetComponent<Life>()!.created);
                break;
            case Case.SceneChange:
                _e.Despawn(a);
                _e.RunFrames(1);
                Assert.Equal(1, _e.PooledCount(t));
                // Loading a scene, even the same one again, empties the pool and destroys the
                // copies sleeping in it.
                _e.Scenes.LoadNow("a");
                Assert.Equal(0, _e.PooledCount(t));
                Assert.True(a.IsDestroyed);
                Assert.NotSame(a, _e.Spawn(t, Vector3.Zero, Quaternion.Identity));
                break;
            case Case.HandedBackTwice:
                // Two hand-backs (a death timer and a clean-up) leave one copy in the pool, not two.
                _e.Despawn(a);
                _e.Despawn(a);
                _e.RunFrames(1);
                // By now the copy is already in the pool, unlike at the second call, which came
                // while the first was still waiting.
                _e.Despawn(a);
                Assert.Equal(1, _e.PooledCount(t));
                Assert.Same(a, _e.Spawn(t, Vector3.Zero, Quaternion.Identity));
                // If the copy had been stored twice, this spawn would hand the same object to a
                // second owner.
                Assert.NotSame(a, _e.Spawn(t, Vector3.Zero, Quaternion.Identity));
                break;
            case Case.InstantiatedCopy:
                // A copy made with Instantiate is no pool's: handing it back destroys it.
                var plain = _e.Instantiate(t);
                _e.Despawn(plain);
                _e.RunFrames(1);
                Assert.True(plain.IsDestroyed);
                Assert.Equal(0, _e.PooledCount(t));
                break;
        }
    }

    /// <summary>
    /// The initialiser runs when the copy is built. Putting the field back would restore the
    /// reference to the same list, with whatever an earlier life had added to it.
    /// </summary>
    public class Hoarder : Component { public List<int> kept = new(); }

    [Fact]
    public void A_list_made_when_built_is_reported_since_a_reused_copy_would_share_it()
    {
        var t = new Template("hoard", e => { var o = e.CreateObject("hoard"); o.AddComponent<Hoarder>(); return o; }) { FreshOnReuse = true };
        // Building the first copy is enough to raise the error; nothing has to be handed back.
        _e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.True(_e.Log.Contains("Hoarder.kept", LogLevel.Error));
    }

    [Fact]
    public void A_copy_destroyed_while_queued_for_destruction_is_not_pooled()
    {
        var t = Soldier();
        var a = _e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        // The reverse order of the pooled case above: destruction is asked for first and the
        // hand-back must not undo it.
        _e.Destroy(a);
        _e.Despawn(a);
        _e.RunFrames(1);
        Assert.Equal(0, _e.PooledCount(t));
    }

    /// <summary>Notes, when created and when activated, whether the first child is already active.</summary>
    public class ChildWatcher : Component
    {
        /// <summary>
        /// Set by the template's setup, and shared with the test, which reads it afterwards.
        /// </summary>
        public List<string> notes = null!;
        protected internal override void OnCreated() => notes.Add($"created, child {Transform.GetChild(0).SceneObject.ActiveInHierarchy}");
        protected internal override void OnActivated() => notes.Add($"activated, child {Transform.GetChild(0).SceneObject.ActiveInHierarchy}");
    }

    // A component that plays a sound on a child's source when activated (the golden bullet does) needs
    // the child active by then, however the copy came to be: made, built ahead, or put back as built.
    [Theory]
    [InlineData("instantiated")]
    [InlineData("built ahead")]
    [InlineData("reused fresh")]
    public void A_copy_wakes_with_its_whole_tree_active_before_any_of_it_is_created(string how)
    {
        var notes = new List<string>();
        var t = new Template("watched", e =>
        {
            var root = e.CreateObject("watched");
            // The watcher is added before the child exists, so GetChild(0) can work only if
            // creation waits until the tree is complete.
            root.AddComponent<ChildWatcher>(w => w.notes = notes);
            e.CreateObject("child").Transform.SetParent(root.Transform, false);
            return root;
        }) { FreshOnReuse = how == "reused fresh" };
        // Must leave no notes, since the final comparison allows just the two lines of the spawn.
        if (how == "built ahead") _e.Prewarm(t);
        if (how == "reused fresh")
        {
            _e.Despawn(_e.Spawn(t, Vector3.Zero, Quaternion.Identity));
            _e.RunFrames(1);
            // Drops the first life's notes, so that what remains comes from the reuse.
            notes.Clear();
        }
        var copy = how == "instantiated" ? _e.Instantiate(t, Vector3.Zero, Quaternion.Identity) : _e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new[] { "created, child True", "activated, child True" }, notes);
        // An empty pool shows that the copy waiting there was the one handed out.
        if (how != "instantiated") Assert.Equal(0, _e.PooledCount(t));
        Assert.True(copy.ActiveInHierarchy);
    }
}
