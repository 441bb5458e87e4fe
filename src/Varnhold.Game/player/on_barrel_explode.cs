using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>An explosive barrel: a hit leaves its blast and wreck, kills the soldiers close by, wounds those further out and alarms them all.</summary>
public class on_barrel_explode : Component
{
    public Template? destroy_prefab;
    public float max_explode_distance = 15f;
    public float min_explode_distance = 6f;

    bool _exploding;

    static readonly Message DieWithBarrel = Message.Get("die_with_barrel_explosion");
    static readonly Message DamageIs = Message.Get("damage_is");
    static readonly Message StartShooting = Message.Get("start_shooting");
    static readonly Message BarrelShotSound = Message.Get("barrel_shot_sound");
    static readonly Message ChangeMusic = Message.Get("change_music");
    readonly List<SceneObject> _soldiers = new();

    // Its blast and wreck are built with the barrel, so the shot that sets it off builds nothing.
    protected override void OnCreated()
    {
        if (destroy_prefab != null) Engine.Prewarm(destroy_prefab);
    }

    public void explode_barrel()
    {
        // A second shot in the waiting frame must not set off a second blast.
        if (_exploding) return;
        _exploding = true;
        // It stays where it went off.
        if (destroy_prefab != null) Engine.Spawn(destroy_prefab, Transform.Position, Transform.Rotation);
        StartRoutine(check_and_strike());
    }

    public IEnumerator check_and_strike()
    {
        yield return null;
        var at = Transform.Position;
        Engine.FindAllWithTag("enemy_soldier", _soldiers);
        foreach (var s in _soldiers)
        {
            if (!SceneObject.Exists(s)) continue;
            float d = System.Numerics.Vector3.Distance(s.Transform.Position, at);
            if (d < min_explode_distance) s.SendMessage(DieWithBarrel, SendMessageOptions.DontRequireReceiver);
            else if (d < max_explode_distance) s.SendMessage(DamageIs, 50f, SendMessageOptions.DontRequireReceiver);
            s.SendMessage(StartShooting, SendMessageOptions.DontRequireReceiver);
        }
        _soldiers.Clear();
        Engine.FindWithTag("interactive_sound")?.SendMessage(BarrelShotSound, SendMessageOptions.DontRequireReceiver);
        Engine.FindWithTag("ingame_music")?.SendMessage(ChangeMusic, 2, SendMessageOptions.DontRequireReceiver);
        Engine.Destroy(SceneObject);
    }
}
