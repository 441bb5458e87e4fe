using System.Globalization;
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A developer scene for judging how soldiers read at mission distance: the real mission of
/// <c>--level N</c> (its environment, sky, light and fog) with a row of posed soldiers 100 to 140
/// units ahead of the player and the view held on them; the mission starts by itself. VARNHOLD_RANGE="distance[,yaw[,lift]]" moves the
/// row (default 120 straight ahead) and lifts the view above it (so the cross-hair leaves it clear); the scope works as in a mission (right button, wheel).
/// </summary>
public static class SoldierRange
{
    public const string Name = "soldier_range";

    public static void Build(Engine e)
    {
        MissionScene.Build(e);
        e.CreateObject("soldier_range").AddComponent<soldier_range>();
    }
}

/// <summary>Places the row of soldiers on the environment's ground and keeps the main camera on them.</summary>
public class soldier_range : Component
{
    public float distance = 120f;
    public float yaw;
    public float lift;
    Vector3 _aim;
    Transform? _cam;
    bool _started;

    static readonly string[] Poses = { SoldierClips.Idle, SoldierClips.Walk, SoldierClips.CrouchFire, SoldierClips.FireStand, SoldierClips.PillarFire };

    protected override void OnFirstFrame()
    {
        // "distance,yaw,lift": any number left out or unreadable keeps its default.
        if (Environment.GetEnvironmentVariable("VARNHOLD_RANGE") is { Length: > 0 } range)
        {
            var parts = range.Split(',');
            float Part(int i, float fallback) =>
                i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : fallback;
            distance = Part(0, distance);
            yaw = Part(1, yaw);
            lift = Part(2, lift);
        }
        var level = LevelData.Get(Math.Clamp(GameManager.level_no, 1, LevelData.Count));
        var design = Environments.Find(level.Environment);
        var eye = Engine.FindWithTag("Player")?.Transform.Position ?? design.PlayerEye;
        var along = Vector3.Transform(MathX.Forward, MathX.Euler(0f, yaw, 0f));
        var across = Vector3.Cross(MathX.Up, along);
        for (int i = 0; i < Poses.Length; i++)
        {
            var p = eye + along * distance + across * ((i - (Poses.Length - 1) / 2f) * 2.2f);
            p.Y = EnvironmentBuilder.GroundOf(design, p.X, p.Z);
            var toPlayer = eye - p;
            float face = MathF.Atan2(toPlayer.X, toPlayer.Z) * MathX.Rad2Deg + (i == 1 ? 70f : 0f);
            var fig = SoldierContent.Figure(Engine, p, face, design.SoldierLook, i);
            var body = fig.Transform.Find(SoldierRigBuilder.BodyName)!.SceneObject;
            body.AddComponent<AnimationPlayer>(a => { a.AddClip(SoldierClips.Get(Poses[i])); a.PlayAutomatically = false; });
            fig.AddComponent<clip_cycler>(c => { c.clip = Poses[i]; c.pause = 0f; });
        }
        _aim = eye + along * distance;
        _aim.Y = EnvironmentBuilder.GroundOf(design, _aim.X, _aim.Z) + 1f + lift;
        _cam = Engine.FindWithTag("MainCamera")?.Transform;
    }

    /// <summary>Presses START once every part of the mission has had its first frame.</summary>
    protected override void OnFrame()
    {
        if (_started) return;
        _started = true;
        Engine.FindObjectsOfType<game_starter>().FirstOrDefault()?.start_the_game();
    }

    protected override void OnLateFrame()
    {
        if (_cam == null) return;
        _cam.Rotation = MathX.LookRotation(_aim - _cam.Position);
    }
}
