/*
 * Supplies shooting and health tests with a message recorder and a small firing range that needs
 * no mission scene. The RifleRange constructor resets the game's statics, builds the camera, voice
 * listener and rifle, then runs half a second of frames. A test next places targets, calls Fire,
 * and reads the MessageLog on a target or in Voice to learn what the shot sent.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>Hears the named messages a shot, a hit or the player's health sends.</summary>
public class MessageLog : Component
{
    /// <summary>
    /// Names stay in order of arrival, one entry per call. Damage and Health hold only their own
    /// message's values, so their indexes don't line up with this list.
    /// </summary>
    public readonly List<string> Heard = new();
    public readonly List<float> Damage = new();
    public readonly List<int> Health = new();
    /// <summary>
    /// Only the latest value is kept, and it is zero until a message comes, so check Heard to tell
    /// a real zero from none.
    /// </summary>
    public Vector3 FinalTarget;
    public SceneObject? FinalGb;

    public int Count(string name) => Heard.Count(h => h == name);

    public void damage_is(float amount) { Heard.Add("damage_is"); Damage.Add(amount); }
    public void start_shooting() => Heard.Add("start_shooting");
    public void golden_shot_stop_navmesh_agent() => Heard.Add("golden_shot_stop_navmesh_agent");
    public void explode_barrel() => Heard.Add("explode_barrel");
    public void play_head_shot() => Heard.Add("play_head_shot");
    public void play_dont_waste_bulet() => Heard.Add("play_dont_waste_bulet");
    public void Player_hurt() => Heard.Add("Player_hurt");
    public void player_dead() => Heard.Add("player_dead");
    public void health_changes(int value) { Heard.Add("health_changes"); Health.Add(value); }
    public void set_final_target(Vector3 at) { Heard.Add("set_final_target"); FinalTarget = at; }
    public void set_final_gb(SceneObject gb) { Heard.Add("set_final_gb"); FinalGb = gb; }
}

/// <summary>
/// A camera at the origin looking along +Z and one rifle on it, with quick clips; targets are put on
/// the line of fire ten metres out.
/// </summary>
public sealed class RifleRange
{
    public const float Frame = 1f / 60f;
    public readonly Engine Engine;
    public readonly Camera Camera;
    public readonly Gun Gun;
    public readonly MessageLog Voice;

    public RifleRange(bool semiAuto = false, int clipUpgrade = 1, int level = 3, bool machineGun = false)
    {
        GameManager.ResetStatics();
        GameManager.level_no = level;
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
        golden_effect_controller.is_golden_bullet = false;
        Engine = new Engine(new EngineOptions { Seed = 5, Log = new DebugLog { WriteToConsole = false } });
        // Set after SetInstance(null), which would otherwise discard it, and before the rifle is
        // built.
        game_data.Instance.ist_clip_size = clipUpgrade;

        var cam = Engine.CreateObject("camera");
        cam.Tag = "MainCamera";
        Camera = cam.AddComponent<Camera>(c => c.FieldOfView = 60f);

        var voice = Engine.CreateObject("voice");
        voice.Tag = "interactive_sound";
        Voice = voice.AddComponent<MessageLog>();

        var rifle = Engine.CreateObject("rifle");
        rifle.Transform.SetParent(cam.Transform, false);
        var anim = rifle.AddComponent<AnimationPlayer>(a => a.PlayAutomatically = false);
        // At 60 frames a second the clips last 6, 30 and 60 frames, which keeps the waits in tests
        // short.
        anim.AddClip(new ClipBuilder("Shoot", 0.1f).Build());
        anim.AddClip(new ClipBuilder("Bolt", 0.5f).Wrap(AnimationWrapMode.ClampForever).Build());
        anim.AddClip(new ClipBuilder("Reload", 1f).Wrap(AnimationWrapMode.ClampForever).Build());
        Gun = rifle.AddComponent<Gun>(g =>
        {
            g.SemiAuto = semiAuto;
            g.is_machine_gun = machineGun;
            g.NormalCamera = Camera;
            g.ZoomFOVLists = new List<float> { 40f, 30f, 20f };
            g.ClipSize = semiAuto ? 30 : 3;
        });
        Engine.RunFrames(30, Frame);
    }

    public SceneObject Target(string name, string tag, Vector3? at = null, float radius = 0.5f)
    {
        var o = Engine.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at ?? new Vector3(0f, 0f, 10f);
        o.AddComponent<SphereCollider>(c => c.Radius = radius);
        o.AddComponent<MessageLog>();
        return o;
    }

    /// <summary>A soldier on the line of fire with its head collider as a child, the head nearer the rifle.</summary>
    public (SceneObject root, SceneObject head) SoldierWithHead(string rootTag = "enemy_soldier")
    {
        var root = Target("soldier", rootTag, new Vector3(0f, 0f, 12f));
        var head = Engine.CreateObject("head");
        head.Tag = "head";
        head.Transform.SetParent(root.Transform, false);
        // Puts the head's centre at z = 12 - 1.5 = 10.5 and its near side at 10.3, ahead of the
        // body's at 11.5, so a ray along +Z meets the head first. The head has no MessageLog of
        // its own; the root has.
        head.Transform.LocalPosition = new Vector3(0f, 0f, -1.5f);
        head.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        return (root, head);
    }

    /// <summary>Waits out the fire rate, then pulls the trigger once.</summary>
    public void Fire()
    {
        // The 15 frames (0.25 s) pass before the shot, not after, so a test must call Run to see
        // anything that takes time.
        Engine.RunFrames(15, Frame);
        Gun.Shoot();
    }

    /// <summary>
    /// Rounds up so that a part frame is never cut short: 0.11 s is 6.6 frames and runs 7.
    /// </summary>
    public void Run(float seconds) => Engine.RunFrames((int)MathF.Ceiling(seconds / Frame), Frame);
}
