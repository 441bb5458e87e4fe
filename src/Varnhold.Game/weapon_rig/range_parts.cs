using System.Collections;
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The walker of the firing range: W, A, S, D move (Left Shift sprints), the mouse turns the view,
/// the aiming weapon narrows the view, every cartridge that leaves a magazine flies along the view,
/// and Escape goes back to the menu.
/// </summary>
public class range_player : Component
{
    public Transform? view;
    public Camera? world_camera;
    public Camera? weapon_camera;
    public List<Gun_Controller> weapons = new();
    public List<RangeWeapon> kinds = new();
    public UIText? weapon_name;
    public SceneObject? loading_panel;
    public float walk_speed = 3.5f, sprint_speed = 6.5f;
    public float look_sensitivity = 0.15f;
    public Vector2 min_corner = new(-13f, -12f), max_corner = new(13f, 3.2f);
    public float hip_fov = 65f;
    public int shot_mask = Physics.AllLayers;

    float _yaw, _pitch;
    readonly int[] _lastClip = new int[8];
    readonly bool[] _wasActive = new bool[8];
    bool _leaving;
    int _shownSlot = -2;

    static readonly Message StartLoading = Message.Get("start_loading");
    static readonly Message Hit = Message.Get("range_hit");

    float _steady;

    protected override void OnActivated()
    {
        Engine.Input.CursorLock = CursorLockMode.Locked;
        _steady = 0.25f;
    }

    protected override void OnDeactivated()
    {
        Engine.Input.CursorLock = CursorLockMode.None;
        Engine.Input.CursorVisible = true;
        Engine.Rendering.ScopeOverlay.Visible = false;
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape)) { back_to_menu(); return; }
        if (input.GetKeyDown(Key.Tab))
        {
            input.CursorLock = input.CursorLock == CursorLockMode.Locked ? CursorLockMode.None : CursorLockMode.Locked;
            _steady = 0.25f;
        }

        Look(input);
        Walk(input);
        Shots();
        Zoom();
    }

    /// <summary>Turns the view to look along a world direction.</summary>
    public void look_at(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        _yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        _pitch = -MathF.Asin(MathX.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        Transform.LocalEulerAngles = new Vector3(0f, _yaw, 0f);
        if (view != null) view.LocalEulerAngles = new Vector3(_pitch, 0f, 0f);
    }

    void Look(InputState input)
    {
        var d = input.MouseDelta;
        // Capturing or freeing the pointer moves it across the window; that is no turn.
        if (_steady > 0f) { _steady -= Time.UnscaledDeltaTime; d = Vector2.Zero; }
        if (d.LengthSquared() > 400f * 400f) d = Vector2.Zero;
        _yaw += d.X * look_sensitivity;
        _pitch = MathX.Clamp(_pitch - d.Y * look_sensitivity, -70f, 70f);
        Transform.LocalEulerAngles = new Vector3(0f, _yaw, 0f);
        if (view != null) view.LocalEulerAngles = new Vector3(_pitch, 0f, 0f);
    }

    void Walk(InputState input)
    {
        float x = (input.GetKey(Key.D) ? 1f : 0f) - (input.GetKey(Key.A) ? 1f : 0f);
        float z = (input.GetKey(Key.W) ? 1f : 0f) - (input.GetKey(Key.S) ? 1f : 0f);
        if (x == 0f && z == 0f) return;
        var flat = Transform.Right * x + Transform.Forward * z;
        flat.Y = 0f;
        var dir = Vector3.Normalize(flat);
        float speed = input.GetKey(Key.LeftShift) ? sprint_speed : walk_speed;
        var p = Transform.Position + dir * speed * Time.DeltaTime;
        p.X = MathX.Clamp(p.X, min_corner.X, max_corner.X);
        p.Z = MathX.Clamp(p.Z, min_corner.Y, max_corner.Y);
        Transform.Position = p;
    }

    public Gun_Controller? Active
    {
        get
        {
            foreach (var w in weapons) if (w.SceneObject.ActiveSelf) return w;
            return null;
        }
    }

    /// <summary>A cartridge gone from the magazine is a shot; a shotgun shell throws its pellets.</summary>
    void Shots()
    {
        for (int i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            bool active = w.SceneObject.ActiveSelf;
            if (active && _wasActive[i] && w.clip < _lastClip[i])
                for (int n = _lastClip[i] - w.clip; n > 0; n--) Fire(w, kinds[i]);
            _lastClip[i] = w.clip;
            _wasActive[i] = active;
        }
        var current = Active;
        if (weapon_name != null)
        {
            int k = current == null ? -1 : weapons.IndexOf(current);
            if (k != _shownSlot)
            {
                _shownSlot = k;
                UiKit.Plain(weapon_name, k < 0 ? "" : $"{k + 1}  {kinds[k].Name}");
            }
        }
    }

    static bool Aiming(Gun_Controller w) => w.ZoomIdle || w.ZoomFire || w.ZoomMove || w.AltZoomFire;

    void Fire(Gun_Controller w, RangeWeapon kind)
    {
        var cam = world_camera;
        if (cam == null) return;
        float cone = Aiming(w) ? 0.15f : kind.HipSpread;
        if (kind.Pellets > 1) cone = MathF.Max(cone, 2.5f);
        for (int p = 0; p < kind.Pellets; p++)
        {
            var dir = cam.Transform.Forward;
            var off = Random.InsideUnitCircle() * MathF.Tan(cone * MathF.PI / 180f);
            dir = Vector3.Normalize(dir + cam.Transform.Right * off.X + cam.Transform.Up * off.Y);
            if (Engine.Physics.Raycast(cam.Transform.Position, dir, out var hit, 300f, shot_mask))
                hit.Collider.SceneObject.SendMessage(Hit, SendMessageOptions.DontRequireReceiver);
        }
    }

    void Zoom()
    {
        var w = Active;
        int k = w == null ? -1 : weapons.IndexOf(w);
        bool aiming = w != null && Aiming(w);
        float target = aiming ? kinds[k].ZoomFov : hip_fov;
        if (world_camera != null) world_camera.FieldOfView = MathX.MoveTowards(world_camera.FieldOfView, target, 240f * Time.DeltaTime);
        bool scoped = aiming && kinds[k].Scope && world_camera != null && world_camera.FieldOfView < 30f;
        Engine.Rendering.ScopeOverlay.Visible = scoped;
        if (weapon_camera != null) weapon_camera.Enabled = !scoped;
    }

    /// <summary>The menu button and Escape: back to the main menu through the loading panel.</summary>
    public void back_to_menu()
    {
        if (_leaving) return;
        _leaving = true;
        // Nothing of the rig stays drawn over the loading panel.
        foreach (var w in weapons) w.SceneObject.SetActive(false);
        Engine.Input.CursorLock = CursorLockMode.None;
        Engine.Input.CursorVisible = true;
        if (loading_panel != null)
        {
            loading_panel.SetActive(true);
            loading_panel.SendMessage(StartLoading, MenuScene.Name);
        }
        else Engine.Scenes.LoadScene(MenuScene.Name);
    }
}

/// <summary>A plate on a hinge: a hit knocks it flat, and it swings back up a few seconds later.</summary>
public class range_target : Component
{
    public Transform? hinge;
    public float reset_after = 2.5f;
    public float fall_time = 0.18f;
    public bool down;
    public int hits;

    public void range_hit()
    {
        hits++;
        if (down) return;
        down = true;
        StartRoutine(FallAndRise());
    }

    IEnumerator FallAndRise()
    {
        var h = hinge ?? Transform;
        for (float t = 0f; t < fall_time; t += Time.DeltaTime)
        {
            h.LocalEulerAngles = new Vector3(MathX.Lerp(0f, 88f, t / fall_time), 0f, 0f);
            yield return null;
        }
        h.LocalEulerAngles = new Vector3(88f, 0f, 0f);
        yield return new WaitSeconds(reset_after);
        for (float t = 0f; t < 0.4f; t += Time.DeltaTime)
        {
            h.LocalEulerAngles = new Vector3(MathX.Lerp(88f, 0f, t / 0.4f), 0f, 0f);
            yield return null;
        }
        h.LocalEulerAngles = Vector3.Zero;
        down = false;
    }
}

/// <summary>Shows its objects while the weapon it watches is in hand.</summary>
public class rig_hud_link : Component
{
    public SceneObject? group;

    protected override void OnActivated() => group?.SetActive(true);
    protected override void OnDeactivated() => group?.SetActive(false);
}

/// <summary>The main menu's way into the firing range.</summary>
public class range_button : Component
{
    public SceneObject? loading_panel;
    static readonly Message StartLoading = Message.Get("start_loading");
    static readonly Message Click = Message.Get("Click");

    public void pressed()
    {
        Camera.Main(Engine)?.SceneObject.SendMessage(Click, SendMessageOptions.DontRequireReceiver);
        if (loading_panel == null) { Engine.Scenes.LoadScene(FiringRange.Name); return; }
        loading_panel.SetActive(true);
        loading_panel.SendMessage(StartLoading, FiringRange.Name);
    }
}

/// <summary>
/// Lets the weapons' own parts (flashes, sight dot) hide themselves on their first frame before the
/// controllers put the weapons away on theirs: the controllers start switched off and are switched
/// on here, so their first frame comes one frame later. The weapon view stays dark until then.
/// </summary>
public class rig_starter : Component
{
    public List<Gun_Controller> controllers = new();
    public Camera? weapon_camera;

    protected override void OnFirstFrame()
    {
        foreach (var c in controllers) c.Enabled = true;
        Invoke(nameof(show_weapons), 0.05f);
    }

    public void show_weapons()
    {
        if (weapon_camera != null) weapon_camera.Enabled = true;
    }
}
