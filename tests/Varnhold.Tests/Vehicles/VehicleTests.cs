/*
 * Checks helicopters and humvees made from the game's templates: health, destruction counted once,
 * wreck, engine sound, travel to their points and door guns. xUnit builds the class anew for each
 * case, so each one gets its own started level 3 mission. Heli and Humvee create a vehicle and
 * send it a slot number, and the first frame after that sets up health and target. The tests then
 * act through messages such as damage and explode and look at the result after stepping frames.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Vehicles;

/// <summary>Helicopters and humvees from the game's own templates, in the real mission scene.</summary>
public class VehicleTests
{
    const float Frame = RealMission.Frame;
    readonly RealMission _m;
    Engine E => _m.Engine;

    public VehicleTests()
    {
        _m = new RealMission(level: 3, seed: 7);
        _m.Start();
        E.RunFrames(2, Frame);
    }

    /// <summary>
    /// Reads the positions kept by a tagged scene object. If the tag is missing, the lookup ends in
    /// a null reference exception here.
    /// </summary>
    Vector3[] Points(string tag) => E.FindWithTag(tag)!.GetComponent<class_of_trans>()!.trasn;

    SceneObject Heli(int slot = 0, Vector3? at = null)
    {
        var h = E.Instantiate(VehicleContent.Helicopter, at ?? Points("heli_spawn_pos")[0], Quaternion.Identity);
        // Sent before any frame runs, because the target point has been chosen from the slot by
        // the end of the first one.
        h.SendMessage("my_spawn_id", slot);
        return h;
    }

    SceneObject Humvee(int slot = 0)
    {
        var h = E.Instantiate(VehicleContent.Humvee, Points("humvee_spawn_pos")[0], Quaternion.Identity);
        // Humvees take their slot under a different message name from helicopters.
        h.SendMessage("set_spawn_id", slot);
        return h;
    }

    /// <summary>
    /// The counters are static and the tests compare them with plain numbers, so they rely on a new
    /// mission starting from zero.
    /// </summary>
    static int Destroyed(bool heli) => heli ? GameManager.heli_destroyed : GameManager.humvee_destroyed;

    [Theory]
    [InlineData(true, 24)]
    [InlineData(false, 100)]
    public void Vehicle_survives_damage_down_to_zero_and_is_destroyed_below_it_counting_once(bool heli, int health)
    {
        var v = heli ? Heli() : Humvee();
        E.RunFrames(1, Frame);
        // Takes exactly the full health: 24 - 24 = 0 still survives, and the single point sent
        // later brings it to -1 and destroys it.
        v.SendMessage("damage", health);
        E.RunFrames(1, Frame);
        Assert.True(SceneObject.Exists(v));
        Assert.Equal(0, Destroyed(heli));

        v.SendMessage("damage", 1);
        // Within the frame the vehicle is still there: a rocket arriving now must not count it again.
        v.SendMessage("explode");
        v.SendMessage("damage", 1000);
        E.RunFrames(1, Frame);
        Assert.False(SceneObject.Exists(v));
        Assert.Equal(1, Destroyed(heli));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_rocket_destroys_a_vehicle_once_and_a_humvee_leaves_its_burning_wreck(bool heli)
    {
        var v = heli ? Heli() : Humvee();
        E.RunFrames(30, Frame);
        // Read before the blast, because the vehicle is gone when its wreck is compared with it.
        var angles = v.Transform.LocalEulerAngles;
        v.SendMessage("explode");
        v.SendMessage("explode");
        E.RunFrames(1, Frame);
        Assert.False(SceneObject.Exists(v));
        Assert.Equal(1, Destroyed(heli));
        // The wreck is found through its fire: from each particle emitter up to the root object,
        // which is then matched by name.
        var wreck = E.FindObjectsOfType<ParticleEmitter>().Select(p => p.Transform.Root.SceneObject).FirstOrDefault(o => o.Name == "destroyed_car");
        if (heli) Assert.Null(wreck);
        else
        {
            Assert.NotNull(wreck);
            // Only the heading is compared, to two decimals, so the wreck faces the way the humvee
            // did.
            Assert.Equal(angles.Y, wreck!.Transform.LocalEulerAngles.Y, 2);
        }
    }

    [Fact]
    public void Rifle_rounds_do_not_hurt_a_vehicle()
    {
        var v = Heli();
        E.RunFrames(1, Frame);
        // The number of errors so far, so that only one caused by the message below fails the
        // test.
        int errors = E.Log.Lines.Count(l => l.Level == LogLevel.Error);
        // Far more than the 24 health, so even a small part of it getting through would show.
        v.SendMessage("damage_is", 130f);
        Assert.Equal(24, v.GetComponent<heli_controller>()!.total_health);
        Assert.Equal(errors, E.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData(true, "rotor_loop")]
    [InlineData(false, "engine_loop")]
    public void A_vehicle_is_heard_by_its_own_loop_placed_on_it_until_it_is_destroyed(bool heli, string clip)
    {
        var v = heli ? Heli() : Humvee();
        E.RunFrames(3, Frame);
        // SingleOrDefault throws on two matches, so this also catches a loop that was started
        // twice.
        var voice = E.Audio.Voices.SingleOrDefault(x => x.Clip.Name == clip);
        Assert.NotNull(voice);
        var source = v.GetComponent<AudioSource>()!;
        Assert.True(source.Loop);
        Assert.Equal(1f, source.SpatialBlend);
        v.SendMessage("explode");
        E.RunFrames(3, Frame);
        Assert.DoesNotContain(E.Audio.Voices, x => x.Clip.Name == clip);
    }

    [Fact]
    public void Helicopter_flies_six_frames_before_it_may_stop_even_right_at_its_point()
    {
        var dest = Points("heli_dest_pos")[0];
        // Starts one unit from its destination, where distance alone would let it stop at once.
        var h = Heli(0, dest + new Vector3(0, 0, -1f)).GetComponent<heli_controller>()!;
        E.RunFrames(1, Frame);          // first frame
        // One frame above and five here bring the counter to 6 with the helicopter still flying;
        // the next makes it 7 and ends the flight.
        for (int i = 0; i < 5; i++) E.RunFrames(1, Frame);
        Assert.True(h.flying);
        Assert.Equal(6, h.counter);
        E.RunFrames(1, Frame);
        Assert.False(h.flying);
        Assert.Equal(7, h.counter);
    }

    [Fact]
    public void Helicopter_with_a_slot_past_the_list_flies_to_one_of_its_points()
    {
        var dest = Points("heli_dest_pos");
        // Valid indexes end at Length - 1, so this slot has no point of its own and one of the
        // others must be picked.
        var h = Heli(dest.Length + 1).GetComponent<heli_controller>()!;
        E.RunFrames(1, Frame);
        Assert.Contains(h.temp_target, dest);
    }

    [Fact]
    public void Helicopter_reaches_its_point_turns_to_the_player_and_its_door_gun_opens_up()
    {
        var h = Heli(0).GetComponent<heli_controller>()!;
        var gun = h.weapon!.GetComponent<enemy_weapon_controller>()!;
        E.RunFrames(1, Frame);
        Assert.True(h.flying);
        // Waits for both the flight and the turn to end. After 3600 frames it gives up, and the
        // assertions below report what is missing.
        for (int i = 0; i < 60 * 60 && (h.flying || h.need_rotation); i++) E.RunFrames(1, Frame);
        Assert.False(h.flying);
        Assert.False(h.need_rotation);
        Assert.True(Vector3.Distance(h.Transform.Position, h.temp_target) < 20f, $"{h.Transform.Position} {h.temp_target} {h.counter}");
        Assert.True(gun.can_fire);
        var player = E.FindWithTag("Player")!.Transform.Position;
        // A dot product above 0.99 means the nose points within about 8 degrees of the player.
        Assert.True(Vector3.Dot(Vector3.Normalize(player - h.Transform.Position), h.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void Two_humvees_in_a_row_drive_to_different_points_and_stop_short_of_them_to_fire()
    {
        var ends = Points("humvee_end_pos");
        // With a single end point two slots could not lead to different places, and the comparison
        // below would mean nothing.
        Assert.True(ends.Length >= 2);
        var a = Humvee(0).GetComponent<humvee_controller>()!;
        var b = Humvee(1).GetComponent<humvee_controller>()!;
        E.RunFrames(1, Frame);
        Assert.Equal(ends[0], a.target_point);
        Assert.Equal(ends[1], b.target_point);
        Assert.InRange(a.stopping_distance, 5f, 14f);
        // Rounding leaves the distance as it is, so it must be a whole number.
        Assert.Equal(MathF.Round(a.stopping_distance), a.stopping_distance);
        Assert.InRange(a.agent!.Speed, 7f, 9f);

        for (int i = 0; i < 60 * 60 && a.is_moving; i++) E.RunFrames(1, Frame);
        Assert.False(a.is_moving);
        Assert.True(a.agent.IsStopped);
        float d = Vector3.Distance(a.Transform.Position, a.target_point);
        // The humvee stops once inside its stopping distance and may run on by up to 3 units: a
        // distance of 10 allows 7 to 10.
        Assert.InRange(d, a.stopping_distance - 3f, a.stopping_distance);
        Assert.True(a.weapon!.GetComponent<enemy_weapon_controller>()!.can_fire);
    }

    [Fact]
    public void The_door_guns_rockets_are_reused_and_each_flight_ends_in_its_own_explosion()
    {
        var h = Heli(0).GetComponent<heli_controller>()!;
        E.RunFrames(1, Frame);
        // With the controller off, the test alone decides when the gun fires.
        h.Enabled = false;
        var gun = h.weapon!.GetComponent<enemy_weapon_controller>()!;
        gun.can_fire = true;
        var flights = new List<SceneObject>();
        var blasts = new HashSet<SceneObject>();
        int blastCount = 0;
        SceneObject? flying = null;
        // Runs until the third launch, or for 900 frames at most.
        for (int i = 0; i < 60 * 15 && flights.Count < 3; i++)
        {
            // Rockets only, every 3 seconds.
            gun.fire_rocket_on = true;
            gun.fire_rate = gun.rocket_fire_rate;
            E.Step(Frame);
            // Only a rocket with a target set counts as flying, which leaves out one that is
            // waiting for reuse.
            var now = E.FindObjectsOfType<enemy_bullet_mover>().FirstOrDefault(m => m.is_rocket && m.target != Vector3.Zero)?.SceneObject;
            // A flight is added only when the frame before had none, so one rocket seen over many
            // frames is counted once.
            if (now != null && flying == null) flights.Add(now);
            flying = now;
            var active = E.FindObjectsOfType<spawn_sound>().Select(x => x.SceneObject).Where(o => o.Name == "explosion").ToHashSet();
            // Counts explosions that were not active a frame ago, so a reused explosion object
            // counts again for its next blast.
            blastCount += active.Count(o => !blasts.Contains(o));
            blasts = active;
        }
        Assert.Equal(3, flights.Count);
        Assert.Same(flights[0], flights[1]);
        Assert.Same(flights[1], flights[2]);
        // The loop ends as the third rocket appears, so only the first two flights have reached
        // their explosion.
        Assert.Equal(2, blastCount);
    }
}
