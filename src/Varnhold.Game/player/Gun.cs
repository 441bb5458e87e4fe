/*
 * Runs a scoped rifle from trigger pull to reload, with GunHanddle passing the player's controls
 * to the current one. Shoot resolves the hit at once through HandleHit and books the round in
 * AmmoIn, Clip and gunState; OnFrame then calls StepState, which moves cooldown, bolt and reload
 * on by the clock and by animation progress. Zooming and IndexZoom are static, so the rifles share
 * one scope state with the zoom buttons. SetUp has to run while rifle and camera are at rest,
 * because sway and zoom return to the pose and field of view it records. Enemies, barrels, birds,
 * voice and music are reached by messages, many of them through tags.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The scoped rifle. A shot is one ray from the centre of the screen; what it hits decides between
/// head shot, body hit, barrel, cover and miss. A small state machine runs fire cooldown, bolt
/// cycle and reload; the rifle also zooms the view camera, sways and kicks the view.
/// </summary>
public class Gun : Component
{
    public bool is_machine_gun;
    public Template? muzzle;
    public Transform? muzzle_flashOut;
    public bool Active = true;
    public float LifeTimeBullet = 5f;
    public Template? Shell;
    public Transform? ShellSpawn;
    public Camera? NormalCamera;
    public float FireRate = 0.2f;
    public float KickPower = 10f;
    public List<float> ZoomFOVLists = new();
    /// <summary>
    /// Also written by ZoomInOut, which keeps it in step with the slider's marks. The zoomed field
    /// of view itself is worked out in OnFrame from zoom_slider.
    /// </summary>
    public static int IndexZoom;
    /// <summary>
    /// Seconds of game time, unlike BoltTime below, which is a share of the bolt animation: 0.35
    /// means 35 % of the way through.
    /// </summary>
    public float CooldownTime = 0.8f;
    public float BoltTime = 0.35f;
    public bool HideGunWhileZooming = true;
    public AudioClip? SoundGunFire, SoundBoltEnd, SoundBoltStart, SoundReloadStart, SoundReloadEnd;
    public float MouseSensitive = 1f;
    public static bool Zooming;
    public bool SemiAuto;
    public bool InfinityAmmo = true;
    public int BulletNum = 1;
    /// <summary>
    /// The reserve behind AmmoIn. On a semi-automatic each shot takes one; on a bolt-action each
    /// bolt cycle takes one, and that cycle refills AmmoIn to clip_size_bullets.
    /// </summary>
    public int Clip = 30;
    public int ClipSize = 30;
    public int AmmoIn = 1;
    public int AmmoPack = 90;
    public int AmmoPackMax = 90;
    public float MouseSensitiveZoom = 0.5f;
    /// <summary>
    /// Set once the bolt cycle has thrown its case, so the case is thrown once although state 2
    /// runs for many frames. Shoot clears it.
    /// </summary>
    public bool boltout;
    public float timefire;
    /// <summary>0 ready, 1 cooling after a bolt-action shot, 2 bolt cycle, 3 reload needed, 4 reloading.</summary>
    public int gunState;
    public AudioSource? audiosource;
    /// <summary>
    /// Field of view with the scope down. GunHanddle also writes it from its own camera before it
    /// switches rifles, because SetActive puts it back on the camera.
    /// </summary>
    public float fovTemp;
    public float cooldowntime;
    public Quaternion rotationTemp = Quaternion.Identity;
    public Vector3 positionTemp;
    public string IdlePose = "Idle", ShootPose = "Shoot", ReloadPose = "Reload", BoltPose = "Bolt";
    public FPSController? FPSmotor;
    public SceneObject? zoom_panel, non_zoom_panel;
    public float screen_width_mid, screen_height_mid;
    public int bullet_missed;
    public int max_bullet_threshold = 5;
    /// <summary>
    /// Makes the alarm go out only for the first ordinary enemy hit; nothing in this class sets it
    /// back.
    /// </summary>
    public bool flag_alarmed;
    public float gun_assign_speed;
    public rotate? rot;
    /// <summary>
    /// Barrel spin from 0 (still) to 1 (full gun_assign_speed), used by machine guns only.
    /// </summary>
    public float lerper;
    public int cons_bullet_miss;
    public Transform? golden_bullet_pos;
    public Template? golden_bullet_obj;
    public UISlider? zoom_slider;
    public float zoom_threshold;
    public int clip_size_bullets;
    public SceneObject? clip_size_panel;
    public SceneObject? head_shot_obj;
    public AnimationPlayer? cross_hair_anim, reload_anim;
    public SceneObject? cross_hair, reloading, shoot_button;
    public SceneObject? ingame_music;
    /// <summary>The cross-hair's hit marker, told when a shot lands on an enemy; optional.</summary>
    public hit_marker? hit_marker;

    /// <summary>Layer of the player's own colliders, which the shot passes through.</summary>
    public const int PlayerLayer = 8;
    public const float RayLength = 1500f;

    AnimationPlayer? _anim;

    /// <summary>
    /// Each text has to match the receiver's name for the message letter for letter, as
    /// "set_bullet_active" matches the method on clip_size_manager. Keep odd spellings such as
    /// "bulet" unless the receiver changes with them.
    /// </summary>
    static readonly Message DamageIs = Message.Get("damage_is");
    static readonly Message ExplodeBarrel = Message.Get("explode_barrel");
    static readonly Message GoldenStop = Message.Get("golden_shot_stop_navmesh_agent");
    static readonly Message SetFinalTarget = Message.Get("set_final_target");
    static readonly Message SetFinalGb = Message.Get("set_final_gb");
    static readonly Message StartShooting = Message.Get("start_shooting");
    static readonly Message ChangeMusic = Message.Get("change_music");
    static readonly Message PlayHeadShot = Message.Get("play_head_shot");
    static readonly Message PlayDontWasteBullet = Message.Get("play_dont_waste_bulet");
    static readonly Message SetBulletActive = Message.Get("set_bullet_active");

    protected override void OnCreated() => SetUp();
    protected override void OnFirstFrame() => SetUp();

    /// <summary>
    /// Runs at creation and again on the first frame, so the second run picks up fields assigned in
    /// between, such as NormalCamera. It refills the ammunition and drops the zoom, and a run after
    /// the rifle has begun to sway would record the swayed pose as the rest pose.
    /// </summary>
    void SetUp()
    {
        rotationTemp = Transform.LocalRotation;
        positionTemp = Transform.LocalPosition;
        bullet_missed = 0;

        IndexZoom = 0;
        Zooming = false;
        zoom_panel?.SetActive(false);
        FPSmotor = Transform.Root.SceneObject.GetComponentInChildren<FPSController>(true);
        audiosource = GetComponent<AudioSource>();
        _anim = GetComponent<AnimationPlayer>();
        if (NormalCamera != null) fovTemp = NormalCamera.FieldOfView;

        var data = game_data.Instance;
        // For a magazine upgrade of 2, a semi-automatic with endless ammunition gets 60 rounds as
        // a machine gun and 30 otherwise; any other rifle gets 2.
        int rounds = SemiAuto && InfinityAmmo ? SemiAutoRounds(is_machine_gun, data.ist_clip_size) : data.ist_clip_size;
        clip_size_bullets = AmmoIn = Clip = rounds;

        TakeScreenCentre();

        if (is_machine_gun)
        {
            rot = GetComponentInChildren<rotate>(true);
            gun_assign_speed = 500f;
        }
        // Degrees the zoom takes off the 40 it starts from, per unit of slider value. With
        // data.zoom at 1 this is 20, so a slider value of 1 gives a view of 20 degrees.
        zoom_threshold = data.zoom * 5 + 15;
    }

    /// <summary>The cross-hair sits at the centre of the screen as it is now (integer halves).</summary>
    void TakeScreenCentre()
    {
        screen_width_mid = Engine.Screen.Width / 2;
        screen_height_mid = Engine.Screen.Height / 2;
    }

    /// <summary>Rounds a semi-automatic with endless ammunition holds at a magazine upgrade.</summary>
    public static int SemiAutoRounds(bool machineGun, int clipUpgrade) => machineGun ? 30 * clipUpgrade : 10 * clipUpgrade + 10;

    // ---- operations ----

    /// <summary>One trigger pull.</summary>
    public void Shoot()
    {
        // timefire moves only when a shot goes off, so a pull refused by the state below does not
        // restart the fire-rate wait.
        if (!Active || Time.Time <= timefire + FireRate) return;
        // The flash comes with every pull, even one the state refuses.
        if (muzzle != null && muzzle_flashOut != null) Engine.Spawn(muzzle, muzzle_flashOut.Position, Transform.Rotation);
        if (gunState != 0 || AmmoIn <= 0) return;

        FPSmotor?.Stun(KickPower);
        PlayOnce(SoundGunFire);

        HandleHit();

        // The first spin-up comes from the shot itself; OnFrame carries the spin on and lets it
        // run down.
        if (is_machine_gun && rot != null)
        {
            rot.speed = MathX.Lerp(0f, gun_assign_speed, lerper);
            lerper = MathX.MoveTowards(lerper, 1f, 50f * Time.DeltaTime);
        }

        boltout = false;
        if (_anim != null)
        {
            _anim.Stop();
            _anim.Play(ShootPose);
        }
        // One moment starts two waits: FireRate here in Shoot and CooldownTime in state 1. With
        // the defaults of 0.2 and 0.8 seconds, the longer one sets a bolt-action's pace.
        timefire = cooldowntime = Time.Time;

        // A semi-automatic counts down Clip and keeps AmmoIn full, so it stays in state 0 and
        // skips the bolt cycle. With Clip at 30, thirty pulls bring it to 0; the next pull still
        // fires and then asks for the reload.
        if (SemiAuto)
        {
            EjectShell();
            if (Clip <= 0) gunState = 3;
            else
            {
                AmmoIn = clip_size_bullets;
                bullet_fired();
                Clip -= 1;
            }
        }
        else
        {
            gunState = 1;
            AmmoIn -= 1;
        }

        if (cross_hair_anim != null) cross_hair_anim.CrossFade("cross-hairAnimation", 0.1f);
        else Log.Info("cross_hair_animation_not_assined");
        // Comes after AmmoIn has changed, because the display is sent the value as it stands now.
        bullet_fired();
    }

    /// <summary>
    /// Follows one ray and takes the first matching case, so the order of the tests matters: cover
    /// first, then the golden bullet, barrel, bird and ordinary enemy. Anything else counts as a
    /// miss, as do cover, an empty ray and a missing camera.
    /// </summary>
    void HandleHit()
    {
        var cam = Camera.Main(Engine);
        if (cam == null) { bullet_missed += 1; return; }
        // The window can be resized or go full screen at any time: aim where the cross-hair is now.
        TakeScreenCentre();
        var ray = cam.ScreenPointToRay(new Vector2(screen_width_mid, screen_height_mid));
        if (!Engine.Physics.Raycast(ray.Origin, ray.Direction * 1000f, out var hit, RayLength, Physics.MaskExcept(PlayerLayer)))
        {
            bullet_missed += 1;
            return;
        }

        var target = hit.SceneObject;
        float damage = 30f;
        bool head = target.CompareTag("head");
        if (head)
        {
            GameManager.headshots += 1;
            if (head_shot_obj != null)
            {
                head_shot_obj.SetActive(true);
                Engine.FindWithTag("interactive_sound")?.SendMessage(PlayHeadShot);
            }
            else Log.Info("head shot blip is missing");
            // The head is a part of the body, so the tests below need the root, which carries the
            // enemy's tag and takes the damage. A body hit keeps the object that was struck.
            target = hit.Transform.Root.SceneObject;
            damage = 130f;
        }

        bool enemy = target.CompareTag("Enemy") || target.CompareTag("enemy_soldier");
        if (target.CompareTag("blocker"))
        {
            bullet_missed += 1;
        }
        else if (enemy && bullet_manager.Instance.should_golden_bullet())
        {
            Engine.SendToTag("enemy_soldier", GoldenStop, SendMessageOptions.DontRequireReceiver);
            if (golden_bullet_obj != null)
            {
                var at = golden_bullet_pos?.Position ?? muzzle_flashOut?.Position ?? Transform.Position;
                var bullet = Engine.Spawn(golden_bullet_obj, at, Quaternion.Identity);
                bullet.SendMessage(SetFinalTarget, hit.Point);
                bullet.SendMessage(SetFinalGb, target);
            }
            hit_marker?.shot_landed(head);
        }
        else if (target.CompareTag("explosion_barrel"))
        {
            target.SendMessage(ExplodeBarrel);
        }
        else if (target.CompareTag(BirdContent.Tag))
        {
            // Any hit brings a bird down; it is not one of the soldiers the golden bullet waits for.
            target.SendMessage(DamageIs, damage, SendMessageOptions.DontRequireReceiver);
            hit_marker?.shot_landed(false);
        }
        else if (enemy)
        {
            // On levels below 2 this replaces both values, so a body hit (30) and a head shot
            // (130) each deal 150.
            if (GameManager.level_no < 2) damage = 150f;
            target.SendMessage(DamageIs, damage);
            hit_marker?.shot_landed(head);
            if (!flag_alarmed)
            {
                flag_alarmed = true;
                alarm_enemies();
            }
        }
        else
        {
            bullet_missed += 1;
            var voice = Engine.FindWithTag("interactive_sound");
            // bullet_missed also counts shots into cover or empty space, which play no line here.
            // If the first miss went into the sky, a wall hit next is miss 2 and the voice depends
            // on the random draw.
            if (voice != null && (bullet_missed == 1 || Random.Range(0, 2) == 0)) voice.SendMessage(PlayDontWasteBullet);
        }
    }

    /// <summary>From the ready state, ask for a reload.</summary>
    public void Reload()
    {
        if (gunState == 0) gunState = 3;
    }

    /// <summary>
    /// Only flips the flag; OnFrame applies the field of view, mouse sensitivity and noise on its
    /// next run. GunHanddle holds the call back while the launcher is up, unless the scope is
    /// already raised and has to come down.
    /// </summary>
    public void Zoom()
    {
        Zooming = !Zooming;
        zoom_panel?.SetActive(false);
        non_zoom_panel?.SetActive(true);
    }

    /// <summary>
    /// Moves one step whatever the size of plus; zero counts as down. With four entries in
    /// ZoomFOVLists the index stays within 0 to 3, and with an empty list it cannot rise above 0.
    /// </summary>
    public void ZoomDelta(int plus)
    {
        if (!Active) return;
        if (plus > 0) IndexZoom = Math.Min(IndexZoom + 1, Math.Max(0, ZoomFOVLists.Count - 1));
        else IndexZoom = Math.Max(IndexZoom - 1, 0);
    }

    /// <summary>
    /// Drops the scope in both directions, so a switch of rifle starts unzoomed. gunState and the
    /// ammunition are left alone, so a rifle put away in the middle of a reload is still in that
    /// state when it comes back.
    /// </summary>
    public void SetActive(bool active)
    {
        Active = active;
        SceneObject.SetActive(active);
        Zooming = false;
        zoom_panel?.SetActive(false);
        IndexZoom = 0;
        if (NormalCamera != null) NormalCamera.FieldOfView = fovTemp;
    }

    public void bullet_fired() => clip_size_panel?.SendMessage(SetBulletActive, AmmoIn, SendMessageOptions.DontRequireReceiver);

    public void reloading_start_event()
    {
        reloading?.SetActive(true);
        cross_hair?.SetActive(false);
        shoot_button?.SetActive(false);
        reload_anim?.CrossFade("reload_icon", 0.1f);
    }

    public void reloding_end_event()
    {
        shoot_button?.SetActive(true);
        reloading?.SetActive(false);
        cross_hair?.SetActive(true);
    }

    public void alarm_enemies()
    {
        Engine.SendToTag("enemy_soldier", StartShooting, SendMessageOptions.DontRequireReceiver);
        // The birds hear it too; their flock sends them down one at a time.
        Engine.SendToTag(BirdContent.FlockTag, StartShooting, SendMessageOptions.DontRequireReceiver);
        ingame_music?.SendMessage(ChangeMusic, 2);
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        if (HideGunWhileZooming && FPSmotor != null && NormalCamera != null && NormalCamera.IsActiveAndEnabled)
            FPSmotor.HideGun(!Zooming);
        // Without an animation player nothing below runs, so a bolt-action would stay in its
        // cooldown state after one shot.
        if (_anim == null || !Active) return;

        if (is_machine_gun && rot != null)
        {
            rot.speed = MathX.Lerp(0f, gun_assign_speed, lerper);
            // At 60 frames a second the spin gains about 0.83 a frame and is full in two; running
            // down takes a whole second.
            lerper = Engine.Input.GetKey(Key.F)
                ? MathX.MoveTowards(lerper, 1f, 50f * Time.DeltaTime)
                : MathX.MoveTowards(lerper, 0f, 1f * Time.DeltaTime);
        }

        StepState(_anim);

        if (FPSmotor != null)
        {
            float mult = Zooming ? MouseSensitiveZoom : MouseSensitive;
            FPSmotor.sensitivityXMult = mult;
            FPSmotor.sensitivityYMult = mult;
            FPSmotor.Noise = Zooming;
        }

        if (NormalCamera != null)
        {
            // Leaving the scope closes a tenth of the gap each frame: from 20 towards 60 the view
            // goes to 24, then 27.6. Zooming in takes the slider's value at once.
            if (!Zooming) NormalCamera.FieldOfView += (fovTemp - NormalCamera.FieldOfView) / 10f;
            else if (ZoomFOVLists.Count > 0) NormalCamera.FieldOfView = 40f - (zoom_slider?.Value ?? 0f) * zoom_threshold;
        }

        // Sound slows with game time but not below half pitch: a time scale of 0.2 still plays at
        // 0.5.
        if (audiosource != null) audiosource.Pitch = MathF.Max(Time.TimeScale, 0.5f);
    }

    /// <summary>
    /// Makes at most one state change a frame. States 1, 2 and 4 end by themselves; state 3 waits
    /// until there is a reload animation and AmmoPack is above 0, and Shoot fires nothing in any
    /// state but 0.
    /// </summary>
    void StepState(AnimationPlayer anim)
    {
        switch (gunState)
        {
            case 0:
                if (AmmoIn > 0) break;
                // An empty Clip goes to the reload first. Afterwards AmmoIn is still 0, so the
                // rifle comes back here and works the bolt before it can fire.
                if (Clip <= 0) { gunState = 3; break; }
                anim.Clip = anim[BoltPose]?.Clip ?? anim.Clip;
                anim.CrossFade(BoltPose, 0.5f);
                gunState = 2;
                if (Zooming && FPSmotor != null)
                {
                    FPSmotor.localCameraRotationOffset = new Vector3(0f, 0f, 20f);
                    FPSmotor.stunY = 0.2f;
                }
                PlayOnce(SoundBoltStart);
                Clip -= 1;
                break;

            case 1:
                if (Time.Time >= cooldowntime + CooldownTime) gunState = 0;
                break;

            case 2:
            {
                anim.Play();
                var bolt = anim[BoltPose];
                // A missing bolt animation counts as finished, so the case is thrown and the rifle
                // made ready in the same frame instead of hanging in this state.
                float t = bolt?.NormalizedTime ?? 1f;
                if (t > BoltTime && !boltout)
                {
                    EjectShell();
                    boltout = true;
                    if (Zooming && FPSmotor != null)
                    {
                        FPSmotor.localCameraRotationOffset = new Vector3(0f, 0f, -5f);
                        FPSmotor.stunY = 0.1f;
                    }
                }
                if (t > 0.9f)
                {
                    gunState = 0;
                    AmmoIn = clip_size_bullets;
                    bullet_fired();
                    PlayOnce(SoundBoltEnd);
                }
                break;
            }

            case 3:
            {
                var reload = anim[ReloadPose];
                if (reload == null || AmmoPack <= 0) break;
                anim.Clip = reload.Clip;
                anim.CrossFade(ReloadPose, 0.5f);
                gunState = 4;
                Zooming = false;
                reloading_start_event();
                PlayOnce(SoundReloadStart);
                break;
            }

            case 4:
            {
                var reload = anim[ReloadPose];
                if (reload == null || reload.NormalizedTime <= 0.9f) break;
                gunState = 0;
                reloding_end_event();
                if (InfinityAmmo) Clip = ClipSize;
                else
                {
                    // What was left in Clip is overwritten, not returned to the pack. With
                    // ClipSize 30, a pack of 90 gives 30 and keeps 60; a pack of 20 gives 20 and
                    // keeps 0.
                    Clip = Math.Min(AmmoPack, ClipSize);
                    AmmoPack = Math.Max(0, AmmoPack - Clip);
                }
                if (Clip > 0) PlayOnce(SoundReloadEnd);
                break;
            }
        }
    }

    // ---- sway ----

    protected override void OnFixedStep()
    {
        if (!Active || FPSmotor == null) return;
        // Halves the speed, so the strong sway starts above 4 and the middle one at 2. Below that
        // a is 0, which makes c 1 and d 0: the rifle stops swinging and settles 0.015 above its
        // rest position.
        float s = MathX.Clamp(FPSmotor.Speed * 0.5f, 0f, 10f);
        float a, b;
        if (s > 2f) { a = 1.4f; b = 0.2f; }
        else if (s >= 1f) { a = 1f; b = 0.1f; }
        else { a = 0f; b = 0.05f; }
        // The vertical wave runs at twice the rate of the sideways one, so the rifle dips twice
        // for each swing left and right.
        float c = MathF.Cos(a * Time.Time * 10f), d = MathF.Sin(a * Time.Time * 5f);
        float step = Time.DeltaTime;
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, positionTemp + new Vector3(b * d * 0.2f, b * c * 0.3f, 0f), MathX.Clamp01(step * 4f));
        // Built from the rest rotation each step, so the lean does not pile up. A direction.X of 1
        // rolls the rifle 7 degrees.
        var lean = MathX.ToEuler(rotationTemp) + new Vector3(FPSmotor.rotationDif.X, FPSmotor.rotationDif.Y, FPSmotor.direction.X * 7f);
        Transform.LocalRotation = MathX.Lerp(Transform.LocalRotation, MathX.Euler(lean), step * 3f);
    }

    // ---- helpers ----

    void PlayOnce(AudioClip? clip)
    {
        if (clip != null && audiosource != null) audiosource.PlayOneShot(clip);
    }

    /// <summary>Throws a case out of the ejection port; it falls and is gone after 5 seconds.</summary>
    void EjectShell()
    {
        if (Shell == null || ShellSpawn == null) return;
        var shell = Engine.Spawn(Shell, ShellSpawn.Position, ShellSpawn.Rotation);
        var body = shell.GetComponent<Rigidbody>();
        if (body != null)
        {
            // A reused case keeps nothing of its last fall.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            // The push follows the spawn point's right axis, so turning ShellSpawn changes the
            // side the case flies to.
            body.AddForce(ShellSpawn.Right * 2f);
            var spin = new Vector3(Random.Range(0f, 360f), Random.Range(0f, 360f), Random.Range(0f, 360f));
            body.AddTorque(spin * 10f);
        }
        Engine.Despawn(shell, 5f);
    }
}
