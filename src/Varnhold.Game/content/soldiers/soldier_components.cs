using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The walking soldier's rifle. The firing clips call <c>fire_rifle</c> at the moment of the shot;
/// while play runs and no golden-bullet shot is in flight it sends one enemy bullet from the muzzle to
/// a point scattered around the main camera (every fifth one straight at the player) and flashes.
/// The rifleman's clip calls <c>muzzle_flash</c> only: its controller makes the bullet.
/// </summary>
public class soldier_rifle_fire : Component
{
    public Template? bullet_prefab;
    public Transform? muzzle;
    public ParticleEmitter? flash;
    public Transform? cam_transform;
    public Vector3 player_pos;
    public InGameGUI? gui_script;
    public int bullet_count;

    protected override void OnFirstFrame()
    {
        cam_transform = Engine.FindWithTag("MainCamera")?.Transform;
        var player = Engine.FindWithTag("Player");
        if (player != null) player_pos = player.Transform.Position;
        gui_script = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
    }

    bool MayFire()
    {
        if (gui_script == null || !Component.Exists(gui_script))
            gui_script = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        return gui_script != null && gui_script.Mode == 0 && !golden_effect_controller.is_golden_bullet;
    }

    public void fire_rifle()
    {
        if (!MayFire() || bullet_prefab == null) return;
        var from = muzzle?.Position ?? Transform.Position + new Vector3(0f, 1.4f, 0f);
        var bullet = Engine.Spawn(bullet_prefab, from, Quaternion.Identity);
        bullet_count++;
        var mover = bullet.GetComponent<enemy_bullet_mover>();
        if (mover != null)
        {
            var cam = cam_transform != null && SceneObject.Exists(cam_transform.SceneObject) ? cam_transform.Position : player_pos;
            mover.target = enemy_controller.AimPoint(Random, bullet_count, player_pos, cam);
            // Along its flight from the first frame it is drawn, before the mover turns it itself.
            if (mover.target != from) bullet.Transform.Rotation = MathX.LookRotation(mover.target - from);
        }
        flash?.Play();
    }

    public void muzzle_flash()
    {
        if (MayFire()) flash?.Play();
    }
}

/// <summary>
/// Keeps the walking soldier's body in step with its movement: the gait clips play at the ground
/// speed, and in a firing stand the soldier turns to the player (in cover at a pillar, away from him).
/// </summary>
public class soldier_gait : Component
{
    public Animator? anim;
    public NavAgent? agent;
    public Transform? player;
    public float turn_speed = 240f;

    static readonly int MoveSpeedId = Animator.StringToHash(SoldierAnimator.MoveSpeed);
    static readonly int FiringTagId = Animator.StringToHash(SoldierAnimator.FiringTag);
    static readonly int PillarTagId = Animator.StringToHash(SoldierAnimator.PillarTag);
    static readonly int FireAimId = Animator.StringToHash("fire_stand_aim");
    static readonly int CrouchAimId = Animator.StringToHash("crouch_aim");
    static readonly int PillarAimId = Animator.StringToHash("pillar_aim");

    Transform Root => Transform.Parent ?? Transform;

    protected override void OnFirstFrame()
    {
        anim ??= GetComponent<Animator>();
        agent ??= Root.SceneObject.GetComponent<NavAgent>();
        player ??= Engine.FindWithTag("Player")?.Transform;
    }

    protected override void OnFrame()
    {
        if (anim == null) return;
        float speed = agent != null && Component.Exists(agent) && agent.IsActiveAndEnabled ? agent.Velocity.Length() : 0f;
        // A soldier standing in a gait state steps slowly in place rather than freezing mid-stride.
        anim.SetFloat(MoveSpeedId, MathF.Max(speed, 1.2f));

        if (player == null || Time.DeltaTime <= 0f) return;
        var state = anim.GetCurrentState(0);
        bool firing = state.IsTag(FiringTagId) || state.IsName(FireAimId) || state.IsName(CrouchAimId) || state.IsName(PillarAimId);
        bool inCover = state.IsTag(PillarTagId);
        if (!firing && !inCover) return;
        var root = Root;
        var to = player.Position - root.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f) return;
        if (inCover) to = -to;
        root.Rotation = MathX.RotateTowards(root.Rotation, MathX.LookRotation(to), turn_speed * Time.DeltaTime);
    }
}

/// <summary>Turns its object to face the main camera after everything has moved (health bars).</summary>
public class face_camera : Component
{
    Transform? _cam;

    protected override void OnLateFrame()
    {
        if (_cam == null || !SceneObject.Exists(_cam.SceneObject)) _cam = Engine.FindWithTag("MainCamera")?.Transform;
        if (_cam == null) return;
        var away = Transform.Position - _cam.Position;
        if (away.LengthSquared() > 1e-6f) Transform.Rotation = MathX.LookRotation(away);
    }
}

