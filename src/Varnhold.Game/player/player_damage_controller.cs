/*
 * Counts damage upwards and passes each change to the HUD through show_damage. An accepted hit in
 * make_damage closes can_damage and schedules recover, which opens it again and restores the
 * overlay's tint, while OnFrame fades the overlay in between. The outright kill also ends in
 * make_damage after a short routine, so death is declared in one place. player_start only holds
 * scene data.
 */
using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The player's health as accumulated damage: hits with a short invulnerability window, the red
/// flash, the hurt reaction, death at 100, armour, the medical kit and the outright kill.
/// </summary>
public class player_damage_controller : Component
{
    /// <summary>0 is full health, 100 or more is dead, negative while armour absorbs.</summary>
    public float overall_damage;
    public bool can_damage;
    public bool is_player_dead;
    public float r, g, b;
    public SceneObject? gui_obj;
    public SceneObject? gui_obj1;
    public int level_no;
    public float healed_time;
    public UIImage? damage_shower_texture;
    public SceneObject? scraths;
    public SceneObject? ingame_panel;
    public Template? ragdol_player;
    public int counter;

    /// <summary>A hit this heavy always gets through the invulnerability window.</summary>
    public const float HeavyHit = 12f;

    static readonly Message HealthChanges = Message.Get("health_changes");
    static readonly Message PlayerDead = Message.Get("player_dead");
    static readonly Message PlayerHurt = Message.Get("Player_hurt");
    static readonly Message PlayPlayerKilledSound = Message.Get("play_player_killed_sound");

    protected override void OnFirstFrame()
    {
        int a = Store.GetInt("armour_selected", -1);
        if (a == -1) overall_damage = 0f;
        else
        {
            // Armour is a head start below zero: selection 2 gives -140, so it takes 240 damage to
            // reach 100.
            overall_damage = -(a * 20 + 100);
            string key = "shield_" + a;
            // Wearing the armour uses one up, with the stock held at zero or above, and clearing
            // the selection keeps the next mission from wearing it again.
            Store.SetInt(key, Math.Max(0, Store.GetInt(key) - 1));
            Store.SetInt("armour_selected", -1);
        }
        can_damage = true;
        if (damage_shower_texture != null)
        {
            damage_shower_texture.Enabled = false;
            // The scene's tint is kept because ResetOverlay rebuilds the colour from it at full
            // alpha after each fade.
            var c = damage_shower_texture.Color;
            (r, g, b) = (c.R, c.G, c.B);
        }
        gui_obj = Engine.FindWithTag("ingamegui");
        gui_obj1 = Engine.FindWithTag("interactive_sound");
        level_no = GameManager.level_no;
        // The window shrinks as levels rise: 1.0 at level 4, and the floor of 0.3 from level 18
        // on.
        healed_time = MathX.Clamp(1.2f - 0.05f * level_no, 0.3f, 1.2f);
        // Comes after the HUD lookup, as the message goes through gui_obj.
        show_damage();
    }

    public void make_damage(float current_damage)
    {
        counter += 1;
        if (current_damage >= HeavyHit)
        {
            // The earlier hit's pending recover is cancelled, or it would end this hit's new
            // window too soon.
            CancelInvoke(nameof(recover));
            can_damage = true;
            ResetOverlay();
        }
        if (!can_damage || is_player_dead) return;

        can_damage = false;
        overall_damage += current_damage;
        if (counter == 2)
        {
            gui_obj1?.SendMessage(PlayerHurt, SendMessageOptions.DontRequireReceiver);
            var shake = Engine.FindWithTag("MainCamera")?.GetComponent<CameraShake>();
            if (shake != null) shake.Enabled = true;
            counter = 0;
        }
        if (overall_damage >= 100f)
        {
            is_player_dead = true;
            if (damage_shower_texture != null) damage_shower_texture.Enabled = false;
            Engine.FindWithTag("ingamegui")?.SendMessage(PlayerDead);
            Engine.FindWithTag("MainCamera")?.SendMessage(PlayPlayerKilledSound, SendMessageOptions.DontRequireReceiver);
        }
        if (damage_shower_texture != null) damage_shower_texture.Enabled = true;
        show_damage();
        Invoke(nameof(recover), healed_time);
    }

    /// <summary>End of the invulnerability window.</summary>
    public void recover()
    {
        can_damage = true;
        ResetOverlay();
    }

    void ResetOverlay()
    {
        if (damage_shower_texture == null) return;
        damage_shower_texture.Enabled = false;
        damage_shower_texture.Color = new Color(r, g, b, 1f);
    }

    public void use_medic_kit()
    {
        overall_damage = 0f;
        show_damage();
    }

    /// <summary>
    /// The cast drops the fraction, so 99.6 is shown as 99 while the player still lives.
    /// </summary>
    public void show_damage() => gui_obj?.SendMessage(HealthChanges, (int)overall_damage);

    public void kill_the_player()
    {
        scraths?.SetActive(true);
        ingame_panel?.SetActive(false);
        StartRoutine(drop_ragdoll());
    }

    IEnumerator drop_ragdoll()
    {
        yield return new WaitSeconds(0.25f);
        var start = Engine.FindWithTag("env")?.GetComponent<array_start_pos>();
        if (ragdol_player != null)
            Instantiate(ragdol_player, start?.player_start_pos ?? Transform.Position, Transform.Rotation);
        yield return new WaitSeconds(1.2f);
        // 1000 is above HeavyHit, so an open window cannot stop it, and it outweighs armour: -140
        // becomes 860, well past 100.
        make_damage(1000f);
    }

    protected override void OnFrame()
    {
        var overlay = damage_shower_texture;
        if (overlay == null) return;
        // With time stopped or nearly so, the red is cleared at once.
        if (Time.TimeScale < 0.1f && overlay.Color.A > 0f) overlay.Color = overlay.Color.WithAlpha(0f);
        // Each frame takes 5% off what is left of the alpha: 1, 0.95, 0.9025. It nears zero
        // without reaching it, and recover ends the flash.
        if (!can_damage && !is_player_dead)
            overlay.Color = overlay.Color.WithAlpha(MathX.Lerp(overlay.Color.A, 0f, 0.05f));
    }
}

/// <summary>Where the player starts a mission; a scene record that no rule reads.</summary>
public class player_start : Component
{
    public int level_no;
    public array_start_pos? start_positions_script;
    public Transform? mission_start_transform;
}
