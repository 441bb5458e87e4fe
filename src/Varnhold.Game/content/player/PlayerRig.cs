using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>What the rig builder made, for the mission scene and for tests.</summary>
public sealed class PlayerRigParts
{
    public required SceneObject Player { get; init; }
    public required SceneObject View { get; init; }
    public required SceneObject Camera { get; init; }
    public required Camera MainCamera { get; init; }
    public required Camera WeaponCamera { get; init; }
    public required FPSController ViewController { get; init; }
    public required GunHanddle Holder { get; init; }
    public required MouseLook Look { get; init; }
    public required FPSInputController Input { get; init; }
    public required player_damage_controller Health { get; init; }
    public required IReadOnlyList<Gun> Rifles { get; init; }
    public required PlayerHudParts Hud { get; init; }
}

/// <summary>
/// The player at the firing position: the object tagged "Player" with its trigger, health, touch look,
/// rifle holder and input bridge; the view controller and main camera; the rifles on their own layer,
/// drawn by a second camera so they never dip into the world; the HUD controls and overlays.
/// </summary>
public static class PlayerRig
{
    /// <summary>Layer of the first-person rifles, drawn only by the weapon camera.</summary>
    public const int WeaponLayer = 10;
    /// <summary>Layer of the player's own colliders; the rifle's ray ignores it.</summary>
    public const int PlayerLayer = Gun.PlayerLayer;
    /// <summary>Vertical field of view of the open sight: narrow enough that a soldier 120 units out
    /// stands about 12 pixels tall on an 800-pixel screen.</summary>
    public const float FieldOfView = 50f;
    /// <summary>The camera's rest offset below the eye; the view controller's bob lifts it by 0.3.</summary>
    public const float CameraDrop = 0.3f;

    /// <summary>Adds the scripted player to every rig built from now on (tests and --autoplay).</summary>
    public static bool Autoplay { get; set; }

    /// <summary>The rocket launcher on the player, bound to the HUD's rocket button when the mission has one.</summary>
    static void AddLauncher(SceneObject player, SceneObject camera, GunHanddle holder, InGameGUI? hud, PlayerHudParts ui)
    {
        var button = hud?.ingame_penel?.GetComponentsInChildren<UIButton>(includeInactive: true).FirstOrDefault(b => b.Name == "rocket");
        var launcher = player.AddComponent<rocket_launcher>(l =>
        {
            l.model = LauncherContent.Model(camera, WeaponLayer);
            l.missile = LauncherContent.Missile;
            l.view = camera.Transform;
            l.holder = holder;
            l.button = button?.SceneObject;
            l.count_text = button?.SceneObject.GetComponentsInChildren<UIText>(includeInactive: true).FirstOrDefault(t => t.Name == "count");
            l.button_label = button?.SceneObject.Transform.Find("label")?.SceneObject.GetComponent<UIText>();
            l.ammo_label = ui.Ammo.Transform.Find("label")?.SceneObject.GetComponent<UIText>();
            l.ammo_display = ui.AmmoDisplay;
        });
        holder.launcher = launcher;
        button?.OnClick.AddCall(launcher, nameof(rocket_launcher.toggle_launcher));
        ui.Ammo.AddComponent<rounds_counter>(c => { c.holder = holder; c.launcher = launcher; c.display = ui.AmmoDisplay; c.count_text = ui.AmmoCount; });
    }

    public static PlayerRigParts Build(Engine e, Vector3 position, InGameGUI? hud, SceneObject? hudCanvas)
    {
        // The rifles size their magazines from the loadout as they are built.
        // The campaign's rifle comes the player's way, from the armoury's PLAY.
        if (Autoplay && !LaunchOptions.Campaign) autoplay_player.TakeLoadout(e);
        var player = e.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = PlayerLayer;
        player.Transform.Position = position;
        player.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1f, 1.9f, 1f); c.Center = new Vector3(0f, -0.7f, 0f); });
        player.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });

        var view = e.CreateObject("view");
        view.Layer = PlayerLayer;
        view.Transform.SetParent(player.Transform, false);

        var camObj = e.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.SetParent(view.Transform, false);
        camObj.Transform.LocalPosition = new Vector3(0f, -CameraDrop, 0f);
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = FieldOfView; c.Near = 0.1f; c.Far = 900f; c.CullingMask = ~(1 << WeaponLayer);
        });
        camObj.AddComponent<CameraShake>(s => { s.Enabled = false; s.Amplitude = 0.06f; s.RotationAmplitude = 1.5f; s.Duration = 0.35f; });
        CameraSounds.Add(camObj, mission: true);

        var gunCamObj = e.CreateObject("weapon_camera");
        gunCamObj.Transform.SetParent(camObj.Transform, false);
        var gunCam = gunCamObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 62f; c.Near = 0.01f; c.Far = 10f; c.Depth = 1f;
            c.ClearFlags = CameraClearFlags.DepthOnly; c.CullingMask = 1 << WeaponLayer;
        });

        var controller = view.AddComponent<FPSController>(f => { f.FPSCamera = cam; f.GunView = gunCam; });

        var rifles = new List<Gun>();
        foreach (var kind in RifleModels.Kinds) rifles.Add(RifleModels.Build(camObj, kind, WeaponLayer));

        var holder = player.AddComponent<GunHanddle>(h => { h.FPScamera = cam; h.Guns = new List<Gun>(rifles); });
        var input = player.AddComponent<FPSInputController>();

        var canvas = hudCanvas ?? UiKit.Canvas(e, "player_canvas", sortOrder: 10);
        var parent = hud?.ingame_penel ?? canvas;
        var ui = PlayerHud.Build(e, parent, input);

        foreach (var g in rifles)
        {
            g.zoom_slider = ui.ZoomSlider;
            g.non_zoom_panel = ui.ZoomGroup;
            g.clip_size_panel = ui.Ammo;
            g.head_shot_obj = ui.HeadShot;
            g.cross_hair_anim = ui.CrossHairAnim;
            g.reload_anim = ui.ReloadAnim;
            g.cross_hair = ui.CrossHair;
            g.reloading = ui.Reloading;
            g.shoot_button = ui.FireButton.SceneObject;
            g.hit_marker = ui.HitMarker;
            g.golden_bullet_obj ??= PlayerTemplates.GoldenBullet;
        }

        var look = player.AddComponent<MouseLook>(m => { m.shoot_obj = ui.FireButton.SceneObject; m.shoot_tex = ui.FireButton.GetComponent<UIImage>(); });
        var health = player.AddComponent<player_damage_controller>(p =>
        {
            p.damage_shower_texture = ui.DamageFlash;
            p.scraths = hud?.scrath_panel;
            p.ingame_panel = hud?.ingame_penel;
            p.ragdol_player = PlayerTemplates.Ragdoll;
        });
        player.AddComponent<damage_direction>(d => { d.arcs = new List<UIImage>(ui.DamageArcs); d.view = cam.Transform; });
        player.AddComponent<scope_view>(s => { s.holder = holder; s.cross_hair_image = ui.CrossHairImage; });
        player.AddComponent<desktop_player_keys>(d =>
        {
            d.input = input; d.holder = holder; d.zoom_slider = ui.ZoomSlider; d.fire_button = ui.FireButton.SceneObject; d.scope_button = ui.ScopeButton;
            if (hud != null) { d.gui_script = hud; (d.pause_button, d.resume_button) = desktop_player_keys.ButtonsOf(hud); }
        });
        AddLauncher(player, camObj, holder, hud, ui);
        if (Autoplay) player.AddComponent<autoplay_player>(a => a.quit_when_done = LaunchOptions.Autoplay && !LaunchOptions.Campaign);

        // Until the field items bring their own plane, the air strike gets one here.
        var items = e.FindWithTag("store_item_controller")?.GetComponent<store_item_controller>();
        if (items != null && items.jet == null) items.jet = PlayerTemplates.Jet;

        return new PlayerRigParts
        {
            Player = player, View = view, Camera = camObj, MainCamera = cam, WeaponCamera = gunCam, ViewController = controller,
            Holder = holder, Look = look, Input = input, Health = health, Rifles = rifles, Hud = ui,
        };
    }
}
