/*
 * Tests how messages sent by method name reach component methods: on one object, on its children
 * through a broadcast, and on the objects that carry a tag. The component classes record the calls
 * they get in lists or counters, and the tests send through a SceneObject or the Engine and then
 * compare those records. xUnit builds a new MessageTests for each test case, so engine, log and
 * receivers start fresh each time. Several tests send once before they change an object's
 * components, so that the later sends meet routes already in use.
 */
using Varnhold.Platform;

namespace Varnhold.Tests.Core;

/// <summary>
/// Stores the method name with the argument as the method saw it, so a single list comparison
/// checks conversion, order and number of calls together.
/// </summary>
public class Receiver : Component
{
    public readonly List<string> Got = new();
    public void damage_is(float amount) => Got.Add($"damage_is {amount}");
    public void set_spawn_id(int id) => Got.Add($"set_spawn_id {id}");
    public void start_shooting() => Got.Add("start_shooting");
    public void game_is_ended(bool won) => Got.Add($"game_is_ended {won}");
    public void start_loading(string scene) => Got.Add($"start_loading {scene}");
    public void set_prev_panel(SceneObject panel) => Got.Add($"set_prev_panel {panel.Name}");
    public void take_any(object thing) => Got.Add($"take_any {thing}");
    /// <summary>
    /// Has no access modifier and is therefore private, so it is reached only if the lookup by name
    /// includes non-public methods.
    /// </summary>
    void hidden_ping() => Got.Add("hidden_ping");
}

/// <summary>
/// Shares start_shooting with Receiver but has no hidden_ping, so an object with both shows that
/// one send reaches several components and that a component without the method is passed over.
/// </summary>
public class SecondReceiver : Component
{
    public int Shots;
    public void start_shooting() => Shots++;
}

/// <summary>Answers a tag send by sending to another tag, and retags itself on the way.</summary>
public class AlarmRelay : Component
{
    public int Alarms, Echoes;
    public void alarm()
    {
        Alarms++;
        // The tag must change before the nested send. Done the other way round, each relay would
        // also echo to itself, and the three echo counts would be 1, 2, 3 instead of 0, 1, 2.
        SceneObject.Tag = "calm";
        Engine.SendToTag("enemy_soldier", "echo");
    }
    public void echo() => Echoes++;
}

public class SpawnWatcher : Component
{
    /// <summary>
    /// Stays -1 if the first frame comes before the id does, which is how the test tells a late
    /// message from one in time.
    /// </summary>
    public int IdBeforeFirstFrame = -1;
    public int Id = -1;
    public void my_spawn_id(int id) => Id = id;
    protected internal override void OnFirstFrame() => IdBeforeFirstFrame = Id;
}

public class MessageTests
{
    readonly DebugLog _log = new() { WriteToConsole = false };
    readonly Engine _engine;
    public MessageTests() { _engine = new Engine(new EngineOptions { Seed = 1, Log = _log }); }

    [Fact]
    public void Every_component_with_the_method_answers_including_disabled_and_private_ones()
    {
        var o = _engine.CreateObject("soldier");
        var a = o.AddComponent<Receiver>();
        var b = o.AddComponent<SecondReceiver>();
        // Disabled before the first send, so the one shot counted below shows that Enabled does
        // not filter messages.
        b.Enabled = false;
        o.SendMessage("start_shooting");
        o.SendMessage("hidden_ping");
        Assert.Equal(new[] { "start_shooting", "hidden_ping" }, a.Got);
        Assert.Equal(1, b.Shots);
    }

    /// <summary>
    /// Each row pairs a send with the one entry Receiver should record for it. The sends are
    /// delegates because the target object exists only once the test has built its engine.
    /// </summary>
    public static TheoryData<Action<SceneObject>, string> Arguments => new()
    {
        { o => o.SendMessage("damage_is", 12.5f), "damage_is 12.5" },
        { o => o.SendMessage("damage_is", 30), "damage_is 30" },           // integer widened to the real parameter
        { o => o.SendMessage("set_spawn_id", 4), "set_spawn_id 4" },
        { o => o.SendMessage("game_is_ended", true), "game_is_ended True" },
        { o => o.SendMessage("start_loading", "main_menu"), "start_loading main_menu" },
        { o => o.SendMessage("start_shooting", 3), "start_shooting" },       // argument dropped for a method with none
        { o => o.SendMessage("set_prev_panel", o.Engine.CreateObject("shop_panel")), "set_prev_panel shop_panel" }, // an object as it is
        { o => o.SendMessage("take_any", "flare"), "take_any flare" },       // a wider parameter type takes the argument
        { o => o.SendMessage("take_any", 7), "take_any 7" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Arguments_of_each_kind_reach_the_method(Action<SceneObject> send, string expected)
    {
        var o = _engine.CreateObject("o");
        var r = o.AddComponent<Receiver>();
        send(o);
        // Compares the whole list, so a message delivered twice fails as well as one with a wrong
        // argument.
        Assert.Equal(new[] { expected }, r.Got);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, true)]
    [InlineData(SendMessageOptions.DontRequireReceiver, false)]
    public void Missing_receiver_logs_only_when_required(SendMessageOptions options, bool logged)
    {
        // The object gets no component of the test's own, so nothing can answer and only the
        // option differs between the two cases.
        var o = _engine.CreateObject("lonely");
        o.SendMessage("nobody_answers", options);
        Assert.Equal(logged, _log.Contains("nobody_answers", LogLevel.Error));
    }

    [Fact]
    public void Inactive_object_receives_nothing()
    {
        var o = _engine.CreateObject("o");
        var r = o.AddComponent<Receiver>();
        o.SetActive(false);
        o.SendMessage("start_shooting", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(r.Got);
        o.SetActive(true);
        o.SendMessage("start_shooting");
        // A single entry also shows that the message sent while inactive was dropped, not kept for
        // later delivery; otherwise there would be two.
        Assert.Single(r.Got);
    }

    [Fact]
    public void Component_added_later_joins_the_cached_dispatch()
    {
        var o = _engine.CreateObject("o");
        var a = o.AddComponent<Receiver>();
        // Sent before the second component exists, so that a route for start_shooting is already
        // in use when the component set changes.
        o.SendMessage("start_shooting");
        var b = o.AddComponent<SecondReceiver>();
        o.SendMessage("start_shooting");
        Assert.Equal(2, a.Got.Count);
        Assert.Equal(1, b.Shots);
    }

    [Fact]
    public void Message_to_an_object_created_this_frame_arrives_before_its_first_frame()
    {
        var spawner = new Template("soldier", e =>
        {
            var s = e.CreateObject("soldier");
            s.AddComponent<SpawnWatcher>();
            return s;
        });
        var made = _engine.Instantiate(spawner);
        // Sent between creation and the first Step, so Id is already 7 when OnFirstFrame copies
        // it.
        made.SendMessage("my_spawn_id", 7);
        _engine.Step(1 / 60f);
        Assert.Equal(7, made.GetComponent<SpawnWatcher>()!.IdBeforeFirstFrame);
    }

    [Fact]
    public void Sending_to_a_tag_reaches_every_active_object_with_it()
    {
        var hits = new List<Receiver>();
        for (int i = 0; i < 3; i++)
        {
            var o = _engine.CreateObject($"s{i}");
            o.Tag = "enemy_soldier";
            hits.Add(o.AddComponent<Receiver>());
        }
        hits[1].SceneObject.SetActive(false);
        hits[2].Tag = "dead_soldier"; // re-tagging counts at once
        _engine.SendToTag("enemy_soldier", "start_shooting");
        Assert.Equal(new[] { 1, 0, 0 }, hits.Select(h => h.Got.Count));
        // The count skips inactive objects too: s1 still carries the tag but is switched off, and
        // s2 was re-tagged, which leaves s0.
        Assert.Equal(1, _engine.CountWithTag("enemy_soldier"));
    }

    [Fact]
    public void A_tag_send_reaches_the_objects_it_found_when_receivers_send_to_tags_and_retag_themselves()
    {
        var relays = new List<AlarmRelay>();
        for (int i = 0; i < 3; i++)
        {
            var o = _engine.CreateObject($"s{i}");
            o.Tag = "enemy_soldier";
            relays.Add(o.AddComponent<AlarmRelay>());
        }
        _engine.SendToTag("enemy_soldier", "alarm");
        // Each was found before the first answered, so each is alarmed once; each alarm echoes to
        // those still tagged at that moment.
        Assert.Equal(new[] { 1, 1, 1 }, relays.Select(r => r.Alarms));
        // The first relay leaves the tag and echoes to the second and third, the second echoes to
        // the third, and the third finds nobody left. That gives 0, 1 and 2 echoes.
        Assert.Equal(new[] { 0, 1, 2 }, relays.Select(r => r.Echoes));
        // All three are "calm" by now and set the same tag again while they answer, which must not
        // make the send skip or repeat one.
        _engine.SendToTag("calm", "alarm");
        Assert.Equal(new[] { 2, 2, 2 }, relays.Select(r => r.Alarms));
    }

    [Fact]
    public void Broadcast_reaches_children()
    {
        var root = _engine.CreateObject("root");
        var child = _engine.CreateObject("child");
        child.Transform.SetParent(root.Transform);
        // Only the child has a receiver, so the entry can have come only by way of the parent
        // link.
        var r = child.AddComponent<Receiver>();
        root.BroadcastMessage("damage_is", 5f);
        Assert.Equal("damage_is 5", r.Got.Single());
    }

    public static TheoryData<string> Removals => new() { "first", "middle", "last" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_component_routes_later_sends_to_the_right_ones_on_this_and_on_look_alike_objects(string which)
    {
        // Objects built alike share their routes: a removal on one must not reach the others.
        SceneObject Build(string name, List<Receiver> rs, out SecondReceiver second)
        {
            // Two components of the same type stand on either side of a different one, so removing
            // one Receiver must leave the other Receiver's route intact.
            var o = _engine.CreateObject(name);
            rs.Add(o.AddComponent<Receiver>());
            second = o.AddComponent<SecondReceiver>();
            rs.Add(o.AddComponent<Receiver>());
            return o;
        }
        var mine = new List<Receiver>(); var theirs = new List<Receiver>();
        var o = Build("o", mine, out var secondMine);
        var other = Build("other", theirs, out var secondTheirs);
        // Both objects are sent to before the removal, so the routes they share are already in use
        // when one object changes.
        o.SendMessage("start_shooting");
        other.SendMessage("start_shooting");

        Component gone = which switch { "first" => mine[0], "middle" => secondMine, _ => mine[1] };
        _engine.Destroy(gone);
        _engine.Step(1f / 60f);
        o.SendMessage("start_shooting");
        other.SendMessage("start_shooting");
        // This name is first sent after the removal, so it covers a route looked up late, next to
        // start_shooting, which was looked up before.
        o.SendMessage("damage_is", 2f);

        // The removed component keeps the one entry from before its removal, while those that stay
        // have two.
        Assert.Equal(which == "first" ? 1 : 2, mine[0].Got.Count(g => g == "start_shooting"));
        Assert.Equal(which == "middle" ? 1 : 2, secondMine.Shots);
        Assert.Equal(which == "last" ? 1 : 2, mine[1].Got.Count(g => g == "start_shooting"));
        Assert.Equal(which == "first" ? 0 : 1, mine[0].Got.Count(g => g == "damage_is 2"));
        Assert.Equal(which == "last" ? 0 : 1, mine[1].Got.Count(g => g == "damage_is 2"));
        // These have two start_shooting entries and no damage_is, since that went only to the
        // first object.
        Assert.All(theirs, r => Assert.Equal(2, r.Got.Count));
        Assert.Equal(2, secondTheirs.Shots);

        // Added back, the component answers again, after the others (it is last now).
        var back = o.AddComponent<SecondReceiver>();
        o.SendMessage("start_shooting");
        Assert.Equal(1, back.Shots);
    }

    public class Adder : Component
    {
        public int Calls;
        /// <summary>
        /// The check on Calls limits each Adder to adding one more, on its own first call. An added
        /// Adder does the same when its turn comes, so the second send below adds a third, which
        /// the test does not count.
        /// </summary>
        public void start_shooting() { Calls++; if (Calls == 1) SceneObject.AddComponent<Adder>(); }
    }

    [Fact]
    public void A_component_added_by_a_receiver_during_a_send_answers_from_the_next_send()
    {
        var o = _engine.CreateObject("o");
        var first = o.AddComponent<Adder>();
        var after = o.AddComponent<SecondReceiver>();
        o.SendMessage("start_shooting");
        var added = o.GetComponents<Adder>().Last();
        Assert.NotSame(first, added);
        // The first Adder and the component after it have answered once. The new one, appended in
        // the middle of the send, has not, so the send kept to the components it started with.
        Assert.Equal((1, 1, 0), (first.Calls, after.Shots, added.Calls));
        o.SendMessage("start_shooting");
        Assert.Equal((2, 2, 1), (first.Calls, after.Shots, added.Calls));
    }
}
