/*
 * Checks when the engine calls a component's life-cycle methods and in which order, from creation
 * to destruction. Recorder writes each call as id and moment into a journal that a test shares
 * among its components, so one list shows the order across several objects. Tests clear the
 * journal between phases and compare it with the exact sequence expected. The later tests cover
 * the object lookups after destruction and the link between routines, delayed calls and the time
 * scale.
 */
using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Tests.Core;

/// <summary>Records every life-cycle moment into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Has to be set in the setup passed to AddComponent: on an active object OnCreated runs before
    /// AddComponent returns, and it already writes here.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";
    void Add(string what) => Journal.Add($"{Id}.{what}");
    protected internal override void OnCreated() => Add("created");
    protected internal override void OnActivated() => Add("activated");
    protected internal override void OnFirstFrame() => Add("first");
    protected internal override void OnFrame() => Add("frame");
    protected internal override void OnLateFrame() => Add("late");
    protected internal override void OnFixedStep() => Add("fixed");
    protected internal override void OnDeactivated() => Add("deactivated");
    protected internal override void OnDestroyed() => Add("destroyed");
    protected internal override void OnGui() => Add("gui");
    public void ping() => Add("ping");
}

public class LifeCycleTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
    readonly List<string> _j = new();

    /// <summary>
    /// Disabling also happens in the setup, before the engine decides whether to activate the
    /// component.
    /// </summary>
    Recorder Make(SceneObject o, string id, bool enabled = true) => o.AddComponent<Recorder>(r => { r.Journal = _j; r.Id = id; r.Enabled = enabled; });

    [Fact]
    public void Component_added_to_active_object_is_created_and_activated_at_once_and_starts_next_frame_pass()
    {
        var o = _engine.CreateObject("a");
        Make(o, "a");
        Assert.Equal(new[] { "a.created", "a.activated" }, _j);
        _j.Clear();
        _engine.Step(0.02f);
        // Not started yet, so no fixed step before its first frame.
        Assert.Equal(new[] { "a.first", "a.frame", "a.late", "a.gui" }, _j);
        _j.Clear();
        _engine.Step(0.02f);
        // From its second frame on, the component gets the fixed step that falls due in 0.02
        // seconds, ahead of the frame itself.
        Assert.Equal(new[] { "a.fixed", "a.frame", "a.late", "a.gui" }, _j);
    }

    [Fact]
    public void Nested_batches_each_wake_their_own_objects_parents_first_and_batches_after_them_start_clean()
    {
        var pair = new Template("pair", e =>
        {
            // Child before root, so that waking in the order of making and waking parents first
            // give different results.
            var child = e.CreateObject("in.child");
            var root = e.CreateObject("in.root");
            child.Transform.SetParent(root.Transform, false);
            Make(child, "in.child");
            Make(root, "in.root");
            return root;
        });
        // Creation is held back until the action has returned, so the parent set near its end
        // still decides who wakes first.
        _engine.BuildInBatch(() =>
        {
            var child = _engine.CreateObject("out.child");
            Make(child, "out.child");
            _engine.Instantiate(pair); // a copy made while a scene is being built
            var root = _engine.CreateObject("out.root");
            Make(root, "out.root");
            // The child got its recorder long before it had a parent; with creation at the end it
            // must still come after the root.
            child.Transform.SetParent(root.Transform, false);
            var late = _engine.CreateObject("out.late");
            late.Transform.SetParent(child.Transform, false);
            Make(late, "out.late");
        });
        // The inner copy wakes when it is made (in the order its objects were made), the scene's own objects at the end, parents first.
        Assert.Equal(new[] { "in.child.created", "in.child.activated", "in.root.created", "in.root.activated" }.Order(), _j.Take(4).Order());
        Assert.Equal(new[] { "out.root.created", "out.root.activated", "out.child.created", "out.child.activated", "out.late.created", "out.late.activated" }, _j.Skip(4));
        _j.Clear();
        // The next copy is a batch of its own: its objects wake, and only they.
        _engine.Instantiate(pair);
        // Outside a batch the same template wakes strictly parents first. Extra entries here would
        // mean that objects of the earlier batch were still queued.
        Assert.Equal(new[] { "in.root.created", "in.root.activated", "in.child.created", "in.child.activated" }, _j);
    }

    [Fact]
    public void Template_tree_is_built_before_any_creation_and_parents_come_first()
    {
        var t = new Template("pair", e =>
        {
            var root = e.CreateObject("root");
            var child = e.CreateObject("child");
            child.Transform.SetParent(root.Transform, false);
            // The child gets its component first on purpose, so the parents-first order below
            // cannot come from the order of adding.
            Make(child, "child");
            Make(root, "root");
            Assert.Empty(_j); // nothing runs while the tree is being built
            return root;
        });
        var made = _engine.Instantiate(t, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal(new[] { "root.created", "root.activated", "child.created", "child.activated" }, _j);
        // The position is given to the root; the child has no offset of its own and so ends up at
        // the same point.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.GetChild(0).Position);
        // A message right after creation reaches the copy before its first frame.
        made.Transform.GetChild(0).SceneObject.SendMessage("ping");
        Assert.Equal("child.ping", _j[^1]);
        Assert.DoesNotContain("child.first", _j);
    }

    [Fact]
    public void Inactive_object_creates_its_components_on_first_activation()
    {
        var o = _engine.CreateObject("o");
        o.SetActive(false);
        Make(o, "o");
        // A whole frame passes without a single call, not even the creation.
        _engine.Step(0.016f);
        Assert.Empty(_j);
        o.SetActive(true);
        Assert.Equal(new[] { "o.created", "o.activated" }, _j);
    }

    [Fact]
    public void Disabled_component_is_created_but_has_its_first_frame_only_once_enabled()
    {
        var o = _engine.CreateObject("o");
        var r = Make(o, "r", enabled: false);
        // Disabled holds back the activation but not the creation, unlike an inactive object,
        // which holds back both.
        Assert.Equal(new[] { "r.created" }, _j);
        _engine.RunFrames(3);
        Assert.Equal(new[] { "r.created" }, _j);
        r.Enabled = true;
        _engine.Step(0.016f);
        // Enabling adds the activation and then a normal first frame; the creation is not
        // repeated.
        Assert.Equal(new[] { "r.created", "r.activated", "r.first", "r.frame", "r.late", "r.gui" }, _j);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_twice_is_harmless()
    {
        var o = _engine.CreateObject("o");
        o.Tag = "enemy_soldier";
        Make(o, "o");
        _engine.Step(0.016f);
        _j.Clear();
        _engine.Destroy(o);
        _engine.Destroy(o);
        // Until the frame ends the object can still be found by its tag and still answers
        // messages.
        Assert.Same(o, _engine.FindWithTag("enemy_soldier"));
        o.SendMessage("ping");
        _engine.Step(0.016f);
        Assert.True(o.IsDestroyed);
        Assert.Null(_engine.FindWithTag("enemy_soldier"));
        // It lives through one more full frame and is then deactivated and destroyed once, despite
        // the two requests. Fixed steps are left out because whether one falls into a frame of
        // 0.016 seconds depends on the time gathered so far.
        Assert.Equal(new[] { "o.ping", "o.frame", "o.late", "o.gui", "o.deactivated", "o.destroyed" }, _j.Where(x => x != "o.fixed"));
    }


    // Trees "a" and "c" have children; "t" marks the tagged ones. Whatever goes, and in whatever order,
    // the others stay in the object list and their tag's list in the order they were made.
    [Theory]
    [InlineData("a")]
    [InlineData("c,a")]
    [InlineData("a1,d,b")]
    [InlineData("d,c2,a")]
    [InlineData("b,c1,a2,d")]
    public void Destroyed_objects_leave_the_lookups_and_the_rest_keep_their_order(string destroyed)
    {
        var made = new List<SceneObject>();
        // Notes the objects in the order they are made, which is the order the lookups must keep.
        // Tagged are a, a1, b, c1 and d.
        SceneObject Make(string name, SceneObject? parent = null, bool tagged = false)
        {
            var o = _engine.CreateObject(name);
            if (tagged) o.Tag = "enemy_soldier";
            if (parent != null) o.Transform.SetParent(parent.Transform, false);
            made.Add(o);
            return o;
        }
        var a = Make("a", tagged: true);
        Make("a1", a, tagged: true);
        Make("a2", a);
        Make("b", tagged: true);
        var c = Make("c");
        Make("c1", c, tagged: true);
        Make("c2", c);
        Make("d", tagged: true);
        _engine.Step(0.016f);
        // Keeps the order given in the string, so that "c,a" destroys the later tree first.
        var gone = destroyed.Split(',').Select(n => made.First(o => o.Name == n)).ToList();
        foreach (var o in gone) _engine.Destroy(o);
        _engine.Step(0.016f);

        // An object goes with any destroyed ancestor, and IsChildOf must also hold for the object
        // itself. For "d,c2,a" this leaves b, c and c1, of which b and c1 are tagged.
        bool Left(SceneObject o) => !gone.Any(g => o.Transform.IsChildOf(g.Transform));
        var left = made.Where(Left).ToList();
        // Filtered to the objects made here, in case the engine lists others.
        Assert.Equal(left.Select(o => o.Name), _engine.Objects.Where(made.Contains).Select(o => o.Name));
        Assert.Equal(left.Where(o => o.Tag == "enemy_soldier").Select(o => o.Name), _engine.FindAllWithTag("enemy_soldier").Select(o => o.Name));
        Assert.All(made.Except(left), o => Assert.True(o.IsDestroyed));
    }
    IEnumerator Counter(List<int> ticks)
    {
        // Never ends by itself. The first tick comes when the routine starts, so the count is one
        // more than the waits completed.
        for (int i = 0; ; i++)
        {
            ticks.Add(i);
            yield return new WaitSeconds(1f);
        }
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.5f, 5)]
    [InlineData(0f, 0)]
    public void Routines_and_delayed_calls_follow_the_time_scale(float scale, int expectedWaits)
    {
        var o = _engine.CreateObject("o");
        var r = Make(o, "r");
        var ticks = new List<int>();
        r.StartRoutine(Counter(ticks));
        int delayed = 0;
        r.Invoke(() => delayed++, 5f);
        _engine.Time.TimeScale = scale;
        _engine.RunFrames(600, 1f / 60f); // ten real seconds
        // Ten real seconds at scale 0.5 are 5 scaled ones, so 5 waits. One fewer is accepted
        // because summed frame times may fall just short of the last second.
        Assert.InRange(ticks.Count - 1, expectedWaits - 1, expectedWaits);
        // The call is due after 5 scaled seconds, which scale 0.5 just reaches and scale 0 never
        // does.
        Assert.Equal(scale * 10 >= 5 ? 1 : 0, delayed);
    }
}
