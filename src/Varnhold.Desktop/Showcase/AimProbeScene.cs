using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Desktop.Showcase;

/// <summary>
/// The player's rig with a target that is put, before every shot, on the cross-hair as it is drawn
/// at the window's present size; each shot is logged as a hit or a miss. A window test resizes the
/// window with synthetic X requests and reads the lines. Quits on Q.
/// </summary>
public static class AimProbeScene
{
    public const string Name = "aim-probe";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, e =>
    {
        // The semi-automatic: a shot every few frames, no bolt to wait for.
        e.Store.SetInt("weapon_sel_1", 2);
        var light = e.CreateObject("sun");
        light.AddComponent<Light>();
        var rig = PlayerRig.Build(e, new Vector3(0f, 1.7f, 0f), null, null);
        var target = AimTarget(e, "target", Vector3.Zero);
        // A second soldier far off, so the target is never the last one (no golden bullet).
        AimTarget(e, "bystander", new Vector3(300f, 0f, 300f));
        rig.Player.AddComponent<AimProbe>(p => { p.rig = rig; p.target = target; });
    });

    static AimTarget AimTarget(Engine e, string name, Vector3 at)
    {
        var o = e.CreateObject(name);
        o.Tag = "enemy_soldier";
        o.Transform.Position = at;
        // A head-sized ball: the 20 degrees of a stale screen centre miss it by far.
        o.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        o.AddComponent<MeshRenderer>(r => { r.Kind = MeshKind.Sphere; r.Material = new Material(new Color(0.9f, 0.2f, 0.2f)); });
        return o.AddComponent<AimTarget>();
    }
}

internal sealed class AimTarget : Component
{
    public int hits;
    public void damage_is(float amount) => hits++;
    public void start_shooting() { }
}

internal sealed class AimProbe : Component
{
    public PlayerRigParts? rig;
    public AimTarget? target;
    /// <summary>Real seconds after which the probe gives up and quits, so a stuck test cannot hang.</summary>
    public float QuitAfter = 40f;

    int _frame;
    string _size = "";

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.Q) || Time.RealTime > QuitAfter)
        {
            Log.Info("aim: quitting");
            Engine.Quit();
            return;
        }
        if (rig == null || target == null) return;
        _frame++;
        string size = $"{Engine.Screen.Width}x{Engine.Screen.Height}";
        if (size != _size)
        {
            _size = size;
            Log.Info($"aim: window {size}");
        }

        // Put the target on the cross-hair as it is drawn now, and fire.
        if (_frame % 20 == 0)
        {
            var ray = rig.MainCamera.ScreenPointToRay(rig.Hud.CrossHairImage.ScreenRect.Center);
            target.Transform.Position = ray.Origin + ray.Direction * 25f;
            Engine.Physics.SyncTransforms();
            int before = target.hits;
            rig.Input.shoot_pressed();
            Log.Info($"aim: {size} {(target.hits > before ? "hit" : "miss")}");
        }
    }
}
