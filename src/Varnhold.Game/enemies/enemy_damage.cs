/*
 * Keeps the health of animator-driven soldiers and passes events to whichever behaviour is
 * switched on. enemy_damage looks behaviours up by interface when an event comes, because movement
 * hands over to attack during play. damage_is takes the harm, that of air strikes and barrels
 * included, and ends in a hit reaction or in Die, which frees the position, disables the
 * behaviours and schedules the removal. health_bar_controller draws the value sent as
 * change_health. The two small classes at the end work on their own.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The assault soldier's wandering behaviour, as damage and death talk to it.</summary>
public interface IAssaultMovement
{
    void hit_play_2();
    /// <summary>
    /// The alarm reaches the soldier here, relayed by enemy_damage.start_shooting.
    /// </summary>
    void start_action();
    void release_position();
    void stop_movement();
}

/// <summary>The assault soldier's attacking behaviour, as damage and death talk to it.</summary>
public interface IAssaultAttack
{
    void play_hit_2();
    void release_position();
    void stop_movement();
}

/// <summary>Health and death of the animator-driven soldiers; relays the alarm and hits to their movement.</summary>
public class enemy_damage : Component
{
    public int health_value = 100;
    public bool state_is;
    public bool is_dead;
    public NavAgent? navmesh;
    public int spwn_id_is;
    public Template? blood_prefab;
    public Template? explosion_prefeb;
    public SceneObject? health_dis_contrl;
    public Animator? animator;
    public Template? barrel_explosion;
    public int text_no;

    static readonly Message ChangeHealth = Message.Get("change_health");
    static readonly Message PlayYouSpotted = Message.Get("play_you_spotted");

    protected override void OnFirstFrame() => FindParts();

    void FindParts()
    {
        animator ??= GetComponentInChildren<Animator>();
        navmesh ??= GetComponent<NavAgent>();
    }

    /// <summary>
    /// Takes the first component, in list order, that fits T and is active, or null when none does.
    /// The enabled test is made on the component, as the interfaces do not offer it. A behaviour
    /// still switched off is passed over, so a hit goes to the one in charge.
    /// </summary>
    static T? ActiveAndEnabled<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>
    /// A hit below 1 is cut to 0 and costs no health, yet blood, bar update and hit reaction still
    /// follow.
    /// </summary>
    public void damage_is(float amount)
    {
        if (is_dead) return;
        health_value -= (int)amount; // truncated towards zero
        if (blood_prefab != null) Engine.Spawn(blood_prefab, Transform.Position, Quaternion.Identity);
        health_dis_contrl?.SendMessage(ChangeHealth, health_value);
        if (health_value <= 0)
        {
            // Set before Die, so that further damage in the 2.5 seconds until removal is ignored
            // and the kill counts once.
            is_dead = true;
            Die();
            return;
        }
        ActiveAndEnabled<IAssaultMovement>(SceneObject)?.hit_play_2();
        ActiveAndEnabled<IAssaultAttack>(SceneObject)?.play_hit_2();
    }

    public void die_with_air_strike()
    {
        // damage_is ignores this for a soldier already dead, but the explosion below is spawned
        // all the same.
        damage_is(1000f);
        if (explosion_prefeb != null) Engine.Spawn(explosion_prefeb, Transform.Position, Quaternion.Identity);
    }

    public void die_with_barrel_explosion()
    {
        damage_is(1000f);
        if (barrel_explosion != null) Engine.Spawn(barrel_explosion, Transform.Position, Quaternion.Identity);
    }

    void Die()
    {
        // Death may come before the first frame has filled the fields.
        FindParts();
        // Both are fetched before anything is disabled, since the lookup passes over disabled
        // components.
        var move2 = ActiveAndEnabled<IAssaultMovement>(SceneObject);
        var attack = ActiveAndEnabled<IAssaultAttack>(SceneObject);
        move2?.release_position();
        attack?.release_position();
        if (move2 is Component m) m.Enabled = false;
        if (attack is Component a) a.Enabled = false;
        // Disabling the behaviours does not halt the agent, which would carry the body on along
        // its path.
        if (navmesh != null && Component.Exists(navmesh)) navmesh.IsStopped = true;
        animator?.SetBool("dead", true);
        Tag = "dead_soldier";
        GameManager.soldier_killed++;
        Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>()?.update_soldier_killed();
        Engine.FindWithTag("interactive_sound")?.SendMessage(PlayYouSpotted);
        Invoke(nameof(destroy_me), 2.5f);
    }

    /// <summary>Gone from the field: a spawned soldier goes back to its pool, any other is destroyed.</summary>
    public void destroy_me() => Engine.Despawn(SceneObject);

    public void start_shooting()
    {
        // A soldier with the walker gets the scared run; one with an active assault movement
        // starts its action. Whichever is missing is skipped.
        var walker = GetComponent<enemy_movement1>();
        if (walker != null)
        {
            walker.start_firing();
            FindParts();
            animator?.SetBool("scared_run", true);
        }
        ActiveAndEnabled<IAssaultMovement>(SceneObject)?.start_action();
    }

    public void golden_shot_stop_navmesh_agent()
    {
        ActiveAndEnabled<IAssaultMovement>(SceneObject)?.stop_movement();
        // enemy_attacking_1 remembers this stop and sets off again by itself when golden mode
        // ends.
        ActiveAndEnabled<IAssaultAttack>(SceneObject)?.stop_movement();
    }

    /// <summary>
    /// Accepts the slot number without keeping it; enemy_properties is the class that stores it.
    /// </summary>
    public void my_spawn_id(int id) { }
}

/// <summary>The soldier's floating health bar: the foreground strip shrinks towards its left end.</summary>
public class health_bar_controller : Component
{
    public Component? fg_image_bar;
    public SceneObject? fg_object;

    protected override void OnCreated()
    {
        fg_image_bar = null;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] != this) { fg_image_bar = comps[i]; break; }
    }

    public void change_health(int h)
    {
        if (fg_object == null) return;
        // Full health is taken as 100, and values outside 0 to 100 are clamped.
        float v = Math.Clamp(h / 100f, 0f, 1f);
        fg_object.Transform.LocalScale = new Vector3(v, 1f, 1f);
        // With h = 40, v is 0.4 and the shift is -1.5 * 0.6 = -0.9. For a strip 3 units wide
        // scaled about its middle, the left end then stays at -0.9 - 0.6 = -1.5.
        fg_object.Transform.LocalPosition = new Vector3(-1.5f * (1f - v), 0f, 0f);
    }
}

/// <summary>A bare health pool that removes its object when empty.</summary>
public class enemy_damage_manager : Component
{
    public float total_health = 100f;

    public void damage_is(float amount)
    {
        // Kept as a float, so fractions count here, unlike in enemy_damage.
        total_health -= amount;
        if (total_health <= 0f) Engine.Destroy(SceneObject);
    }
}

/// <summary>Keeps the spawn slot a soldier was given.</summary>
public class enemy_properties : Component
{
    public int my_id;
    public void my_spawn_id(int id) => my_id = id;
}
