using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Replays one clip on a figure whenever it has stopped, with a pause to see the end pose.</summary>
public class clip_cycler : Component
{
    public string clip = "";
    public float pause = 1f;
    AnimationPlayer? _player;
    float _wait;

    protected override void OnFirstFrame() => _player = GetComponentInChildren<AnimationPlayer>();

    protected override void OnFrame()
    {
        if (_player == null || _player.IsPlaying(clip)) return;
        _wait += Time.DeltaTime;
        if (_wait < pause) return;
        _wait = 0f;
        _player.Play(clip);
    }
}

/// <summary>
/// A developer scene: the four looks standing in a row and a figure for each clip, for looking at
/// the soldiers up close. VARNHOLD_VIEW="x,y,z,pitch,yaw[,fov]" moves the camera.
/// </summary>
public static class SoldierGallery
{
    public const string Name = "soldier_gallery";

    public static void Build(Engine e)
    {
        var rs = e.Rendering.Settings;
        rs.Sky = SkyDescriptor.Day;
        rs.Fog = false;
        e.Rendering.ScopeOverlay.Visible = false;

        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 1.6f, -7f);
        cam.Transform.EulerAngles = new Vector3(6f, 0f, 0f);
        var camera = cam.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.Far = 300f; });
        TestBattlefield.ApplyViewOverride(camera);

        var sun = e.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.75f, 0.55f)));
        sun.AddComponent<Light>(l => l.Intensity = 1.05f);

        var ground = e.CreateObject("ground");
        ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        ground.AddComponent<MeshRenderer>(r => { r.Kind = MeshKind.Plane; r.Material = new Material(new Color(0.36f, 0.42f, 0.26f)); });

        // Row 1: the looks, facing the camera.
        for (int i = 0; i < SoldierLooks.Count; i++)
            SoldierContent.Figure(e, new Vector3(-2.7f + i * 1.8f, 0f, 0f), 180f + (i - 1.5f) * 12f, i, i);

        // Rows 2 and 3: one figure per clip, side on so the motion reads.
        var names = SoldierClips.All.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            int row = i / 9, col = i % 9;
            var fig = SoldierContent.Figure(e, new Vector3(-8f + col * 2f, 0f, 5f + row * 4f), 210f, i % SoldierLooks.Count, i);
            var body = fig.Transform.Find(SoldierRigBuilder.BodyName)!.SceneObject;
            body.AddComponent<AnimationPlayer>(p =>
            {
                foreach (var c in SoldierClips.All.Values) p.AddClip(c);
                p.PlayAutomatically = false;
            });
            fig.AddComponent<clip_cycler>(c => c.clip = names[i]);
        }
    }
}
