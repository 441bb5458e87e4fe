using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Shared golden-bullet settings and the rule that the last enemy soldier is finished by a golden bullet.</summary>
public class bullet_manager : Singleton<bullet_manager>
{
    public float bullet_damage_capacity = 100f;
    public bool is_sound_on = true;
    public string enemy_tag = "enemy_soldier";

    /// <summary>Exactly one object carries the enemy tag; asked before the shot does any damage.</summary>
    public bool should_golden_bullet() => Engine.CountWithTag(enemy_tag) == 1;

    public void set_enemy_tag(string tag_string)
    {
        if (!string.IsNullOrEmpty(tag_string)) enemy_tag = tag_string;
    }

    public void set_bullet_damage_capacity(float new_capacity) => bullet_damage_capacity = new_capacity;
}
