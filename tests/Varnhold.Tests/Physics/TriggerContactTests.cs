/*
 * Checks which objects hear of trigger contacts, how often, and under what conditions. ContactLog
 * records the names a component is told, and CodeMover writes its object's position every frame
 * instead of using a velocity, so the physics has to notice the movement itself. Tests place
 * colliders with _s, attach these components, advance with _s.Steps and compare the logs. Names
 * are kept in order and with repeats, so comparing a whole list also proves that a contact was
 * reported just once.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Physics;

/// <summary>Writes down the trigger contacts its object hears.</summary>
public class ContactLog : Component
{
    /// <summary>
    /// Names of the other collider's object, one entry per call; a contact reported twice would
    /// show up as a second entry.
    /// </summary>
    public readonly List<string> Began = new();
    public readonly List<string> Ended = new();
    protected internal override void OnTriggerContact(Collider other) => Began.Add(other.SceneObject.Name);
    protected internal override void OnTriggerLeave(Collider other) => Ended.Add(other.SceneObject.Name);
}

/// <summary>Moves its object by code every frame, towards a target like a projectile.</summary>
public class CodeMover : Component
{
    public Vector3 Target;
    public float Speed;
    /// <summary>
    /// MoveTowards stops at the target instead of overshooting. At speed 150 a 0.02 s frame moves
    /// the object 3 units.
    /// </summary>
    protected internal override void OnFrame() => Transform.Position = MathX.MoveTowards(Transform.Position, Target, Speed * Time.DeltaTime);
}

public class TriggerContactTests
{
    readonly PhysicsScene _s = new();

    /// <summary>
    /// A unit trigger box at the origin, reaching 0.5 to each side. The log is returned because
    /// tests read it most; its SceneObject leads back to the box.
    /// </summary>
    ContactLog Player()
    {
        var box = _s.Box("player", Vector3.Zero, Vector3.One, trigger: true);
        box.SceneObject.Tag = "Player";
        return box.SceneObject.AddComponent<ContactLog>(_ => { });
    }

    /// <summary>
    /// A solid sphere without a body: the trigger is on the player's side, and tests add a mover or
    /// a Rigidbody themselves.
    /// </summary>
    SceneObject Bullet(Vector3 start, float radius = 0.05f)
    {
        var b = _s.Sphere("bullet", start, radius);
        b.SceneObject.Tag = "Bullet";
        return b.SceneObject;
    }

    // Starting offsets put the bullet at every phase of its 3-unit steps: some steps end inside
    // the 1-unit box, others jump straight over it.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.45f)]
    [InlineData(1f)]
    [InlineData(1.6f)]
    [InlineData(2.2f)]
    [InlineData(2.9f)]
    public void Fast_bullet_moved_by_code_through_the_trigger_is_reported_once_to_both_sides(float phase)
    {
        var player = Player();
        // With phase 0 the bullet stops at -4, -1 and 2 and jumps over the box; with phase 1 it
        // stops at -3 and 0, inside it.
        var bullet = Bullet(new Vector3(0, 0, -10 + phase));
        var log = bullet.AddComponent<ContactLog>(_ => { });
        bullet.AddComponent<CodeMover>(m => { m.Target = new Vector3(0, 0, 40); m.Speed = 150f; });

        // Thirty steps cover up to 90 units, more than the 50 at most to the target, so the bullet
        // has arrived and stands still by the end.
        _s.Steps(30);

        Assert.Equal(new[] { "bullet" }, player.Began);
        Assert.Equal(new[] { "player" }, log.Began);
        // Leaving must be reported even for a bullet that never ended a step inside the box.
        Assert.Equal(new[] { "bullet" }, player.Ended);
        Assert.Equal(40f, bullet.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.2f)]
    public void Fast_bullet_with_a_body_is_swept_through_the_trigger_once(float phase)
    {
        var player = Player();
        // The sideways offset still lies within the box's half size of 0.5, so the path crosses it
        // away from the centre.
        var bullet = Bullet(new Vector3(0.3f, 0.2f, -10 + phase));
        bullet.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Velocity = new Vector3(0, 0, 150); });

        _s.Steps(30);

        Assert.Equal(new[] { "bullet" }, player.Began);
        // In 0.6 s the body travels 90 units, so it ends at 80 or beyond. A trigger that stopped
        // or slowed it would fail this.
        Assert.True(bullet.Transform.Position.Z > 50f);
    }

    [Fact]
    public void Bullet_passing_just_beside_the_trigger_is_not_reported()
    {
        var player = Player();
        // The bullet's near side is at 0.6 - 0.05 = 0.55, clear of the box side at 0.5 by 0.05.
        var bullet = Bullet(new Vector3(0.6f, 0, -10));
        bullet.AddComponent<CodeMover>(m => { m.Target = new Vector3(0.6f, 0, 40); m.Speed = 150f; });
        _s.Steps(30);
        Assert.Empty(player.Began);
    }

    [Fact]
    public void Slow_bullet_that_stops_inside_is_reported_once_and_never_leaves()
    {
        var player = Player();
        var bullet = Bullet(new Vector3(0, 0, -2));
        bullet.AddComponent<CodeMover>(m => { m.Target = Vector3.Zero; m.Speed = 2f; });
        // The bullet reaches the centre after about 50 steps. It stays for the other 150, during
        // which a contact reported on every step would fill the log.
        _s.Steps(200);
        Assert.Equal(new[] { "bullet" }, player.Began);
        Assert.Empty(player.Ended);
        // The contact is still held open, which is why no leave has been heard.
        Assert.Equal(1, _s.World.TriggerContactCount);
    }

    [Fact]
    public void Fast_moving_trigger_sweeping_over_a_resting_collider_reports_it()
    {
        var zone = _s.Box("zone", new Vector3(0, 0, -10), Vector3.One, trigger: true);
        var log = zone.SceneObject.AddComponent<ContactLog>(_ => { });
        zone.SceneObject.AddComponent<CodeMover>(m => { m.Target = new Vector3(0, 0, 40); m.Speed = 150f; });
        // The zone stops at -1 and then at 2, covering -1.5 to -0.5 and 1.5 to 2.5. The pebble at
        // 0.7 is in neither, so only the sweep between them can find it.
        _s.Sphere("pebble", new Vector3(0, 0, 0.7f), 0.05f);
        _s.Steps(30);
        Assert.Equal(new[] { "pebble" }, log.Began);
    }

    /// <summary>
    /// Describes the second object. The zone is a trigger in each case but BodyNotTrigger.
    /// </summary>
    public enum Other { StaticCollider, StaticTrigger, KinematicBody, KinematicBodyTrigger, BodyNotTrigger }

    // What an object created already overlapping a still trigger box hears.
    [Theory]
    [InlineData(Other.StaticCollider, false, 0)]      // nothing moves and no body: no contact
    [InlineData(Other.KinematicBody, false, 1)]       // a body on one side is enough
    [InlineData(Other.KinematicBodyTrigger, false, 1)] // trigger against trigger counts
    [InlineData(Other.StaticTrigger, true, 1)]        // ... and moving by code counts as a body
    [InlineData(Other.BodyNotTrigger, false, 0)]      // the zone side is not a trigger here
    public void Contacts_need_a_trigger_and_a_body_or_movement(Other kind, bool moveIt, int expected)
    {
        bool zoneIsTrigger = kind != Other.BodyNotTrigger;
        var zone = _s.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: zoneIsTrigger);
        var log = zone.SceneObject.AddComponent<ContactLog>(_ => { });
        var other = _s.Sphere("other", new Vector3(0.5f, 0, 0), 0.25f, trigger: kind is Other.StaticTrigger or Other.KinematicBodyTrigger);
        // The two static kinds get no Rigidbody. BodyNotTrigger gets a dynamic one, to show that
        // even a moving body gives no trigger contact between two solids.
        if (kind is Other.KinematicBody or Other.KinematicBodyTrigger or Other.BodyNotTrigger)
            other.SceneObject.AddComponent<Rigidbody>(b => b.IsKinematic = kind != Other.BodyNotTrigger);
        _s.Steps(2);
        // The sphere then spans 0.35 to 0.85 in X, still inside the zone's reach of 1. The contact
        // comes from moving at all, not from crossing the edge.
        if (moveIt) other.Transform.Position += new Vector3(0.1f, 0, 0);
        _s.Steps(5);
        Assert.Equal(expected, log.Began.Count);
    }

    [Fact]
    public void Every_component_of_both_objects_hears_the_contact_disabled_ones_too_and_the_body_object_as_well()
    {
        var player = Player();
        // Disabled from the start, yet expected to hear the same contact as the enabled log beside
        // it.
        var second = player.SceneObject.AddComponent<ContactLog>(l => l.Enabled = false);

        var soldier = _s.Place("soldier", new Vector3(0, 0, -5));
        var soldierLog = soldier.AddComponent<ContactLog>(_ => { });
        // The body sits on the parent, which has no collider of its own; the hand's collider
        // belongs to it.
        soldier.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var hand = _s.Place("hand", new Vector3(0, 0, -5), parent: soldier.Transform);
        var handLog = hand.AddComponent<ContactLog>(_ => { });
        hand.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        // Lets the physics see the hand at its starting place, clear of the player, before the
        // parent carries it in.
        _s.Steps(1);

        soldier.Transform.Position = new Vector3(0, 0, 0.2f);
        _s.Steps(1);

        // The contact names the object that owns the collider, not the soldier that owns the body.
        Assert.Equal(new[] { "hand" }, player.Began);
        Assert.Equal(new[] { "hand" }, second.Began);
        Assert.Equal(new[] { "player" }, handLog.Began);
        Assert.Equal(new[] { "player" }, soldierLog.Began);
    }

    [Fact]
    public void Disabled_trigger_and_ignored_layers_report_nothing()
    {
        var player = Player();
        // The bullet crosses both boxes. This one is silenced by its disabled collider, the zone
        // at 5 only by the ignored layer pair.
        player.SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
        var other = _s.Box("zone", new Vector3(0, 0, 5), Vector3.One, layer: 9, trigger: true);
        var zoneLog = other.SceneObject.AddComponent<ContactLog>(_ => { });
        _s.World.IgnoreLayerCollision(0, 9);

        var bullet = Bullet(new Vector3(0, 0, -10));
        bullet.AddComponent<CodeMover>(m => { m.Target = new Vector3(0, 0, 40); m.Speed = 150f; });
        _s.Steps(30);

        Assert.Empty(player.Began);
        Assert.Empty(zoneLog.Began);
        // Asked in the opposite order from the call that set it, because the pair has no
        // direction.
        Assert.True(_s.World.GetIgnoreLayerCollision(9, 0));
    }

    [Fact]
    public void Contacts_wait_for_a_fixed_step_and_none_run_while_time_is_frozen()
    {
        var player = Player();
        var bullet = Bullet(new Vector3(0, 0, -3));
        _s.Steps(1);
        _s.Engine.Time.TimeScale = 0f;
        bullet.Transform.Position = Vector3.Zero;
        // Frames run here while the scaled time stands still, so no fixed step comes due although
        // the bullet already overlaps the player.
        _s.Engine.RunFrames(5, 0.02f);
        Assert.Empty(player.Began);
        _s.Engine.Time.TimeScale = 1f;
        _s.Steps(1);
        Assert.Equal(new[] { "bullet" }, player.Began);
    }

    /// <summary>
    /// Pairs both trigger counts with each way the gate can come to its final state, eight cases in
    /// all.
    /// </summary>
    public static TheoryData<int, string> CrowdedTriggers()
    {
        var d = new TheoryData<int, string>();
        foreach (int idle in new[] { 0, 40 }) // few triggers are scanned in a list, many are looked up in a tree
            foreach (var how in new[] { "placed", "moved there", "made a trigger", "no longer a trigger" }) d.Add(idle, how);
        return d;
    }

    [Theory]
    [MemberData(nameof(CrowdedTriggers))]
    public void A_solid_collider_moved_by_code_finds_the_trigger_it_enters_however_the_trigger_came_to_be_there(int idle, string how)
    {
        // The idle boxes start at X 100, far from the walker's path, so they only raise the number
        // of triggers to search.
        for (int i = 0; i < idle; i++) _s.Box($"idle{i}", new Vector3(100 + i * 3, 0, 0), Vector3.One, trigger: true);
        var gate = _s.Box("gate", how == "moved there" ? new Vector3(0, 50, 0) : new Vector3(0, 0, 5), Vector3.One, trigger: how != "made a trigger");
        var log = gate.SceneObject.AddComponent<ContactLog>(_ => { });
        // The gate has to be known in its first state before the switch changes it, or the change
        // itself would go untested.
        _s.Steps(1);
        switch (how)
        {
            case "moved there": gate.Transform.Position = new Vector3(0, 0, 5); break;
            case "made a trigger": gate.IsTrigger = true; break;
            case "no longer a trigger": gate.IsTrigger = false; break;
        }
        var walker = _s.Sphere("walker", new Vector3(0, 0, 0), 0.3f);
        walker.SceneObject.AddComponent<CodeMover>(m => { m.Target = new Vector3(0, 0, 10); m.Speed = 5f; });
        // At 0.1 units per step the walker gets to 6, well past the gate's front face at 4.5.
        _s.Steps(60);
        Assert.Equal(how == "no longer a trigger" ? Array.Empty<string>() : new[] { "walker" }, log.Began);
    }
    // Layer 12 meets layer 8 alone, as a projectile layer that only acts on the player does.
    void OnlyMeetsEight()
    {
        // The third argument is true for each layer but 8, so layer 12 ignores itself as well.
        for (int layer = 0; layer < 32; layer++) _s.World.IgnoreLayerCollision(12, layer, layer != 8);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(40, false)] // many triggers on the moving trigger's own layer: the tree, not the list
    [InlineData(40, true)]
    [InlineData(40, false, 8)] // many on the layer it meets: the triggers' tree, beside the solids' when it meets solids too
    [InlineData(40, true, 8)]
    public void A_moving_trigger_hears_only_what_its_layer_meets(int idle, bool solidOnMetLayer, int idleLayer = 12)
    {
        OnlyMeetsEight();
        for (int i = 0; i < idle; i++) _s.Box($"idle{i}", new Vector3(100 + i * 3, 0, 0), Vector3.One, layer: idleLayer, trigger: true);
        var player = _s.Box("player", Vector3.Zero, Vector3.One, layer: 8, trigger: true).SceneObject.AddComponent<ContactLog>(_ => { });
        if (solidOnMetLayer) _s.Box("shield", new Vector3(0, 0, 5), Vector3.One, layer: 8);
        // Soldier, zone and other bullet all lie on the bullet's path, so their empty logs below
        // are due to layers and not to distance.
        var soldier = _s.Box("soldier", new Vector3(0, 0, 10), Vector3.One).SceneObject.AddComponent<ContactLog>(_ => { });
        var zone = _s.Box("zone", new Vector3(0, 0, 15), Vector3.One, trigger: true).SceneObject.AddComponent<ContactLog>(_ => { });
        var other = _s.Box("other bullet", new Vector3(0, 0, 20), Vector3.One, layer: 12, trigger: true).SceneObject.AddComponent<ContactLog>(_ => { });

        var bullet = _s.Sphere("bullet", new Vector3(0, 0, -10), 0.05f, layer: 12, trigger: true).SceneObject;
        var log = bullet.AddComponent<ContactLog>(_ => { });
        bullet.AddComponent<CodeMover>(m => { m.Target = new Vector3(0, 0, 40); m.Speed = 150f; });
        _s.Steps(30);

        // The order follows the path: the player at 0 is crossed before the shield at 5.
        Assert.Equal(solidOnMetLayer ? new[] { "player", "shield" } : new[] { "player" }, log.Began);
        Assert.Equal(new[] { "bullet" }, player.Began);
        Assert.Empty(soldier.Began);
        Assert.Empty(zone.Began);
        Assert.Empty(other.Began);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)] // many triggers, none on a layer the walker meets: the walker still looks at its few
    [InlineData(5)]  // many on a layer it meets: looked up in the tree, the others still left out
    public void A_moving_solid_finds_the_triggers_its_layer_meets_among_many_it_does_not(int idleLayer)
    {
        OnlyMeetsEight();
        for (int i = 0; i < 40; i++) _s.Box($"idle{i}", new Vector3(100 + i * 3, 0, 0), Vector3.One, layer: idleLayer, trigger: true);
        // Stands in the walker's way ahead of the gate, on a layer that ignores the walker's, so
        // walking through it must leave no trace.
        var passing = _s.Box("passing bullet", new Vector3(0, 0, 3), Vector3.One, layer: 12, trigger: true).SceneObject.AddComponent<ContactLog>(_ => { });
        var gate = _s.Box("gate", new Vector3(0, 0, 6), Vector3.One, trigger: true).SceneObject.AddComponent<ContactLog>(_ => { });
        var walker = _s.Sphere("walker", Vector3.Zero, 0.3f);
        var log = walker.SceneObject.AddComponent<ContactLog>(_ => { });
        walker.SceneObject.AddComponent<CodeMover>(m => { m.Target = new Vector3(0, 0, 10); m.Speed = 5f; });
        // Sixty steps take the walker 6 units; it first touches the gate's front face at about
        // 5.2.
        _s.Steps(60);

        Assert.Equal(new[] { "gate" }, log.Began);
        Assert.Equal(new[] { "walker" }, gate.Began);
        Assert.Empty(passing.Began);
    }

    [Fact]
    public void A_trigger_moved_to_a_layer_that_meets_nothing_falls_quiet_and_back_again_hears()
    {
        OnlyMeetsEight();
        var zone = _s.Box("zone", new Vector3(0, 0, 5), Vector3.One, layer: 12, trigger: true).SceneObject;
        var log = zone.AddComponent<ContactLog>(_ => { });
        var walker = _s.Sphere("walker", Vector3.Zero, 0.3f);
        walker.SceneObject.AddComponent<CodeMover>(m => { m.Target = new Vector3(0, 0, 10); m.Speed = 5f; });
        // The walker ends at 6, its rear at 5.7 and so already out of the zone, which ends at 5.5.
        // It cannot be reported once the layer changes.
        _s.Steps(60);
        Assert.Empty(log.Began);

        // The change is made on a trigger the physics already knows, so its new layer has to be
        // taken up without creating it again.
        zone.Layer = 0;
        var second = _s.Sphere("second walker", Vector3.Zero, 0.3f);
        second.SceneObject.AddComponent<CodeMover>(m => { m.Target = new Vector3(0, 0, 10); m.Speed = 5f; });
        _s.Steps(60);
        Assert.Equal(new[] { "second walker" }, log.Began);
    }
}
