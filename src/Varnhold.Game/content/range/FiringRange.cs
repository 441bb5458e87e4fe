/*
 * Builds the shooting range scene in code once the engine asks for it by name. Build sets the
 * light and fog, lays out the grounds and the hinged steel plates, then creates the player with
 * two stacked cameras, the weapons and the HUD. One weapon list feeds the starter, the slot
 * switcher and the player component, so its order is the slot order. Creation order matters: the
 * sun precedes the weapons, the canvas precedes the mode marks, and the loading panel is moved to
 * the end. Hits on a plate or its head travel through range_hit_relay to the range_target on the
 * stand.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The firing range: a covered shooting bay behind a counter, lanes of steel plates from 10 to 90
/// metres under an earth backstop, and the keyboard-and-mouse rig with its seven weapon slots.
/// </summary>
public static class FiringRange
{
    public const string Name = "range";
    /// <summary>Layer of the first-person weapons, drawn only by the weapon camera.</summary>
    public const int WeaponLayer = PlayerRig.WeaponLayer;
    /// <summary>
    /// Height of the player object itself. The view and the camera sit at its origin, so this is
    /// the camera's height too, 0.66 above the counter top at 0.99.
    /// </summary>
    public const float EyeHeight = 1.65f;

    /// <summary>The plates: lane centre x, distance z, plate width and height.</summary>
    static readonly (float x, float z, float w, float h)[] Plates =
    {
        (-6f, 12f, 0.45f, 0.8f), (-2f, 12f, 0.45f, 0.8f), (2f, 12f, 0.45f, 0.8f), (6f, 12f, 0.45f, 0.8f),
        (-7f, 22f, 0.5f, 0.9f), (-3.5f, 22f, 0.5f, 0.9f), (0f, 22f, 0.5f, 0.9f), (3.5f, 22f, 0.5f, 0.9f), (7f, 22f, 0.5f, 0.9f),
        (-8f, 35f, 0.6f, 1f), (-4f, 35f, 0.6f, 1f), (4f, 35f, 0.6f, 1f), (8f, 35f, 0.6f, 1f),
        (-9f, 55f, 0.8f, 1.3f), (-3f, 55f, 0.8f, 1.3f), (3f, 55f, 0.8f, 1.3f), (9f, 55f, 0.8f, 1.3f),
        (-6f, 90f, 1.1f, 1.7f), (0f, 90f, 1.1f, 1.7f), (6f, 90f, 1.1f, 1.7f),
    };

    /// <summary>
    /// Only stores Build under the scene name; nothing is created until the scene is loaded.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Engine e)
    {
        // These settings belong to the engine and not to the scene's objects, so they are set
        // outright here, along with hiding the scope overlay.
        var rs = e.Rendering.Settings;
        rs.Sky = SkyDescriptor.Day;
        rs.AmbientLight = new Color(0.5f, 0.52f, 0.55f);
        rs.Fog = true;
        rs.FogColor = new Color(0.76f, 0.81f, 0.86f);
        rs.FogDensity = 0.0035f;
        e.Rendering.ScopeOverlay.Visible = false;

        // The sun first: the weapons' muzzle lights must never be taken for it.
        var sun = e.CreateObject("Sun");
        // The light travels down and away from the shooter, so it falls on the plate faces that
        // look back at the bay.
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.75f, 0.45f)));
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.86f); l.Intensity = 1.05f; });

        BuildGrounds(e);
        var plates = BuildTargets(e);

        var player = e.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = PlayerRig.PlayerLayer;
        player.Transform.Position = new Vector3(0f, EyeHeight, -3f);

        var view = e.CreateObject("view");
        view.Layer = PlayerRig.PlayerLayer;
        view.Transform.SetParent(player.Transform, false);

        var camObj = e.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.SetParent(view.Transform, false);
        // The two cameras split the layers exactly: this mask leaves out the weapon layer and the
        // other camera's mask holds nothing else, so no object is drawn twice.
        var cam = camObj.AddComponent<Camera>(c => { c.FieldOfView = 65f; c.Near = 0.1f; c.Far = 400f; c.CullingMask = ~(1 << WeaponLayer); });
        CameraSounds.Add(camObj, mission: false);

        var gunCamObj = e.CreateObject("weapon_camera");
        gunCamObj.Transform.SetParent(camObj.Transform, false);
        var gunCam = gunCamObj.AddComponent<Camera>(c =>
        {
            // Drawn after the main camera because of its higher depth. It clears only the depth
            // buffer, so the world picture stays and nearby walls cannot cover the weapon. The
            // near plane of 0.01 keeps parts close to the eye from being cut away.
            c.FieldOfView = 55f; c.Near = 0.01f; c.Far = 10f; c.Depth = 1f;
            c.ClearFlags = CameraClearFlags.DepthOnly; c.CullingMask = 1 << WeaponLayer;
        });

        var canvas = UiKit.Canvas(e, "range_canvas", sortOrder: 10);
        var weapons = new List<Gun_Controller>();
        // Slots are numbered from 1 while the list counts from 0, so slot 1 is weapons[0]. The HUD
        // list below uses the same numbering.
        for (int i = 0; i < RangeWeapons.All.Length; i++)
        {
            var kind = RangeWeapons.All[i];
            var g = RangeWeapons.Build(gunCamObj, kind, i + 1, WeaponLayer);
            weapons.Add(g);
            if (kind.AlternateMode) ModeIcons(canvas, g, kind, i + 1);
        }

        // Switched off after the weapons are attached to its object; the components below receive
        // the reference.
        gunCam.Enabled = false;
        player.AddComponent<rig_starter>(s => { s.controllers = weapons; s.weapon_camera = gunCam; });
        var slots = player.AddComponent<Gun_Activation>(a =>
        {
            // Needs at least seven weapons, or the indexing throws. An eighth would be built and
            // listed in the HUD but would get no slot here.
            a.WeaponSlot01 = weapons[0].SceneObject; a.WeaponSlot02 = weapons[1].SceneObject; a.WeaponSlot03 = weapons[2].SceneObject;
            a.WeaponSlot04 = weapons[3].SceneObject; a.WeaponSlot05 = weapons[4].SceneObject; a.WeaponSlot06 = weapons[5].SceneObject;
            a.WeaponSlot07 = weapons[6].SceneObject;
        });

        // HUD: title, the controls, the slot list, the hint that goes at the first number key.
        UiKit.Text(canvas, "title", UiKit.L("range.title"), 0, 14, UiKit.Width, 44, 30, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        var controls = UiKit.Box(canvas, "controls_band", 240, 58, 800, 34);
        UiKit.Image(controls, new Color(0f, 0f, 0f, 0.35f));
        UiKit.Text(controls, "controls", UiKit.L("range.controls"), 0, 0, 800, 34, 18, TextAnchor.MiddleCenter, UiKit.Sand);
        var slotBand = UiKit.Box(canvas, "slots", 340, 752, 760, 40);
        var names = string.Join("   ", RangeWeapons.All.Select((w, i) => $"{i + 1} {w.Name}"));
        UiKit.Text(slotBand, "list", names, 0, 0, 760, 40, 17, TextAnchor.MiddleCenter, UiKit.Muted);
        var inHand = UiKit.Text(canvas, "weapon_name", "", 880, 700, 380, 44, 28, TextAnchor.MiddleRight, UiKit.Gold, bold: true);

        var hint = UiKit.Panel(canvas, "hint", 390, 330, 500, 120);
        UiKit.Text(hint, "text", UiKit.L("range.hint"), 20, 10, 460, 100, 30, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        hint.AddComponent<DestroyText>();

        // Made before the player component that holds a reference to it, then moved last among the
        // canvas's children at the end so that it covers the other elements, the back button
        // included.
        var loading = LoadingPanel.Build(canvas);
        var walker = player.AddComponent<range_player>(p =>
        {
            p.view = view.Transform;
            p.world_camera = cam;
            p.weapon_camera = gunCam;
            p.weapons = weapons;
            p.kinds = RangeWeapons.All.ToList();
            p.weapon_name = inHand;
            p.loading_panel = loading;
            // Leaves out the weapon and player layers, so a shot starting at the eye does not
            // strike the shooter or the gun.
            p.shot_mask = Physics.MaskExcept(WeaponLayer, PlayerRig.PlayerLayer);
        });
        // The handler is given by name and called on walker, so the component has to exist by now.
        // Using nameof keeps the link intact through a rename.
        UiKit.Button(canvas, "back", UiKit.L("range.back"), 24, 16, 170, 54, walker, nameof(range_player.back_to_menu), UiKit.ActionDark, 22);
        loading.Transform.SetAsLastSibling();
    }

    /// <summary>The fire-mode marks of a weapon with an alternate mode, shown while it is in hand.</summary>
    static void ModeIcons(SceneObject canvas, Gun_Controller g, RangeWeapon kind, int slot)
    {
        // Both marks fill the same box, so only one may be active at a time. The normal one starts
        // active inside a hidden group, and the link component added to the weapon is given that
        // group.
        var group = UiKit.Box(canvas, $"mode_{slot}", 128, 748, 200, 44);
        string normal = kind.IsShotgun ? "range.mode.hip" : "range.mode.auto";
        string alternate = kind.IsShotgun ? "range.mode.tactical" : "range.mode.single";
        var a = UiKit.Text(group, "mode_normal", UiKit.L(normal), 0, 0, 200, 44, 22, TextAnchor.MiddleLeft, UiKit.Action, bold: true);
        var b = UiKit.Text(group, "mode_alternate", UiKit.L(alternate), 0, 0, 200, 44, 22, TextAnchor.MiddleLeft, UiKit.Gold, bold: true);
        g.AmmoIcon1 = a.SceneObject;
        g.AmmoIcon2 = b.SceneObject;
        b.SceneObject.SetActive(false);
        group.SetActive(false);
        g.SceneObject.AddComponent<rig_hud_link>(l => l.group = group);
    }

    static Material Plain(string name) => new() { Name = name };

    /// <summary>
    /// Without a parent the local position is the world position. The size goes into the mesh
    /// rather than the object's scale, so children such as the ring on a plate are not stretched,
    /// and the collider can use the same size.
    /// </summary>
    static SceneObject Solid(Engine e, string name, Vector3 at, Vector3 size, Color color, SceneObject? parent = null, bool collider = true)
    {
        var o = e.CreateObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        var mesh = Meshes.Box(size, color);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = Plain(name); });
        if (collider) o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    static void BuildGrounds(Engine e)
    {
        var grass = new Color(0.36f, 0.45f, 0.24f);
        var gravel = new Color(0.55f, 0.52f, 0.46f);
        var concrete = new Color(0.62f, 0.62f, 0.6f);
        var earth = new Color(0.45f, 0.36f, 0.25f);
        var wood = new Color(0.5f, 0.35f, 0.2f);

        // The top faces are stepped to avoid flicker between surfaces in one plane: the field is
        // at 0, the lanes at 0.01, the painted lines at 0.025 and the bay floor at 0.05. The lanes
        // need no collider, as the field lies just beneath.
        Solid(e, "field", new Vector3(0f, -0.5f, 60f), new Vector3(220f, 1f, 260f), grass);
        Solid(e, "lanes", new Vector3(0f, -0.49f, 55f), new Vector3(24f, 1f, 100f), gravel, collider: false);
        for (int i = -3; i <= 3; i++)
            Solid(e, "lane_line", new Vector3(i * 3.4f, 0.015f, 55f), new Vector3(0.08f, 0.02f, 100f), new Color(0.85f, 0.83f, 0.75f), collider: false);
        // These distances repeat the z values in Plates and must be changed with them. Each line
        // is 1.2 in front of its row, so the row at 12 has its line at 10.8.
        foreach (float z in new[] { 12f, 22f, 35f, 55f, 90f })
            Solid(e, "distance_line", new Vector3(0f, 0.015f, z - 1.2f), new Vector3(24f, 0.02f, 0.12f), new Color(0.9f, 0.88f, 0.8f), collider: false);

        // Shooting bay: slab, counter, posts and a roof.
        Solid(e, "bay_floor", new Vector3(0f, -0.45f, -4.5f), new Vector3(30f, 1f, 17f), concrete);
        Solid(e, "counter", new Vector3(0f, 0.95f, 4.1f), new Vector3(28f, 0.08f, 0.9f), wood);
        Solid(e, "counter_front", new Vector3(0f, 0.45f, 4.5f), new Vector3(28f, 0.9f, 0.1f), wood * 0.8f);
        for (int i = -4; i <= 4; i++)
        {
            // The offset of half a spacing puts the dividers between the lane lines: steps 0 and 1
            // give x -1.7 and 1.7, so the player starts midway between two of them.
            Solid(e, "divider", new Vector3(i * 3.4f - 1.7f, 1.5f, 3.2f), new Vector3(0.06f, 1.2f, 1.4f), wood * 0.9f);
            Solid(e, "post", new Vector3(i * 3.4f - 1.7f, 2f, 4.6f), new Vector3(0.16f, 4f, 0.16f), wood * 0.7f);
        }
        Solid(e, "roof", new Vector3(0f, 4.1f, -4f), new Vector3(30f, 0.12f, 18f), new Color(0.55f, 0.56f, 0.58f), collider: false);
        Solid(e, "back_wall", new Vector3(0f, 1.7f, -13f), new Vector3(30f, 3.4f, 0.3f), concrete * 0.9f);
        Solid(e, "side_wall_l", new Vector3(-15f, 1.7f, -4.5f), new Vector3(0.3f, 3.4f, 17f), concrete * 0.9f);
        Solid(e, "side_wall_r", new Vector3(15f, 1.7f, -4.5f), new Vector3(0.3f, 3.4f, 17f), concrete * 0.9f);
        // Ammunition boxes on the counter.
        for (int i = -3; i <= 3; i++)
            Solid(e, "ammo_box", new Vector3(i * 3.4f + 0.7f, 1.07f, 4.0f), new Vector3(0.32f, 0.16f, 0.2f), new Color(0.3f, 0.34f, 0.2f), collider: false);

        // Earth backstop and side berms.
        Solid(e, "backstop", new Vector3(0f, 4f, 104f), new Vector3(60f, 8f, 8f), earth);
        // The berms run from z 5 to 105 and so meet the backstop, whose near face is at 100. Their
        // inner edges at x 14 either side leave 2 beyond the gravel.
        Solid(e, "berm_l", new Vector3(-16f, 1.6f, 55f), new Vector3(4f, 3.2f, 100f), earth * 1.05f);
        Solid(e, "berm_r", new Vector3(16f, 1.6f, 55f), new Vector3(4f, 3.2f, 100f), earth * 1.05f);
        // One mesh serves the four rocks, which are scenery without colliders.
        var rock = Meshes.Rock(3, 1.6f);
        foreach (var (x, z) in new[] { (-22f, 30f), (25f, 70f), (-30f, 90f), (28f, 20f) })
        {
            var r = e.CreateObject("rock");
            r.Transform.Position = new Vector3(x, 0.3f, z);
            r.AddComponent<MeshRenderer>(m => { m.Mesh = rock; m.Material = Plain("rock"); });
        }
    }

    static List<range_target> BuildTargets(Engine e)
    {
        var list = new List<range_target>();
        var steel = new Color(0.9f, 0.45f, 0.12f);
        var post = new Color(0.25f, 0.25f, 0.26f);
        for (int i = 0; i < Plates.Length; i++)
        {
            var (x, z, w, h) = Plates[i];
            var stand = e.CreateObject("target_" + i);
            stand.Transform.Position = new Vector3(x, 0f, z);
            // The base belongs to the stand, not to the hinge, so it stays on the ground when the
            // plate swings.
            Solid(e, "base", new Vector3(0f, 0.12f, 0f), new Vector3(w + 0.3f, 0.24f, 0.35f), post, stand, collider: false);
            var hinge = e.CreateObject("hinge");
            hinge.Transform.SetParent(stand.Transform, false);
            // The pivot sits just above the base's top at 0.24. The arm, plate and head are its
            // children, so turning this one object moves them together.
            hinge.Transform.LocalPosition = new Vector3(0f, 0.26f, 0.05f);
            Solid(e, "arm", new Vector3(0f, 0.2f, 0f), new Vector3(0.06f, 0.4f, 0.04f), post, hinge, collider: false);
            // The plate: a silhouette of body and head, struck anywhere.
            var plate = Solid(e, "plate", new Vector3(0f, 0.4f + h * 0.4f, 0f), new Vector3(w, h * 0.8f, 0.03f), steel, hinge);
            // For a plate 0.45 wide and 0.8 high, the body spans 0.4 to 1.04 above the hinge and
            // the head is centred at 1.139. Half the head is 0.0945, which leaves a slit of 0.0045
            // between the two.
            var head = Solid(e, "head", new Vector3(0f, 0.4f + h * 0.8f + w * 0.22f, 0f), new Vector3(w * 0.42f, w * 0.42f, 0.03f), steel, hinge);
            // Placed on the shooter's side, just clear of the plate's face at -0.015. It has no
            // collider, so shots at it meet the plate behind.
            Solid(e, "ring", new Vector3(0f, 0f, -0.018f), new Vector3(w * 0.4f, w * 0.4f, 0.005f), new Color(0.95f, 0.92f, 0.85f), plate, collider: false);
            // The stand's component must exist before the relays can point to it. Plate and head
            // are the parts with colliders, so each needs its own relay.
            var t = stand.AddComponent<range_target>(r => r.hinge = hinge.Transform);
            plate.AddComponent<range_hit_relay>(r => r.target = t);
            head.AddComponent<range_hit_relay>(r => r.target = t);
            list.Add(t);
        }
        return list;
    }
}

/// <summary>Passes a hit on a plate's part to the plate's stand.</summary>
public class range_hit_relay : Component
{
    /// <summary>
    /// While this is unset, a hit is quietly ignored.
    /// </summary>
    public range_target? target;
    public void range_hit() => target?.range_hit();
}
