using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Player;

/// <summary>
/// What the player sees of a shot and of being shot, in the real mission scene: the hit marker on the
/// cross-hair, the damage arcs at the screen edge, the rifle's place on screen and the fog through the scope.
/// </summary>
public class HitFeedbackTests
{
    const float Frame = 1f / 60f;
    readonly DebugLog _log = new() { WriteToConsole = false };
    Engine _e = null!;
    SceneObject _player = null!;
    Camera _cam = null!;

    /// <param name="quiet">No soldiers and no waves, so no shot but the test's own reaches the player.</param>
    void Mission(int level, bool start = true, bool quiet = false)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
        golden_effect_controller.is_golden_bullet = false;
        _e = new Engine(new EngineOptions { Seed = 7, Log = _log });
        GameEntry.Register(_e, launchProcesses: false);
        GameManager.level_no = level;
        _e.Scenes.LoadNow(MissionScene.Name);
        _e.RunFrames(2, Frame);
        if (quiet) Quiet();
        if (start)
        {
            UiScene.Press(_e, _e.FindObjectsOfType<UIButton>().First(b => b.Name == "start_button"), Frame);
            // Past the opening pan, so the view stays where it is.
            _e.RunFrames(180, Frame);
        }
        _player = _e.FindWithTag("Player")!;
        _cam = Camera.Main(_e)!;
    }

    void Quiet()
    {
        _e.FindWithTag("enemy_spawner")!.SetActive(false);
        foreach (var s in _e.FindAllWithTag("enemy_soldier")) _e.Destroy(s);
        _e.Step(Frame);
    }

    hit_marker Marker => _e.FindObjectsOfType<hit_marker>().Single();
    damage_direction Arcs => _player.GetComponent<damage_direction>()!;
    Gun Rifle => _player.GetComponent<GunHanddle>()!.CurrentGun!;

    CameraRay ShotRay() => _cam.ScreenPointToRay(new Vector2(Rifle.screen_width_mid, Rifle.screen_height_mid));

    /// <summary>A rifleman of the level, as the mission starts its opening enemies, posed for a frame.</summary>
    SceneObject Soldier(Vector3 at)
    {
        var template = _e.FindObjectsOfType<game_starter>().Single().prefabs_enemy_objs[1]!;
        var s = _e.Instantiate(template, at, Quaternion.Identity);
        _e.Step(Frame);
        return s;
    }

    /// <summary>Moves a soldier so that a point of it sits on the shot's line, <paramref name="distance"/> out.</summary>
    void PutOnTheLine(SceneObject soldier, Vector3 point, float distance)
    {
        var ray = ShotRay();
        soldier.Transform.Position += ray.Origin + ray.Direction * distance - point;
        _e.Physics.SyncTransforms();
    }

    static Vector3 Centre(Collider c) => (c.Bounds.Min + c.Bounds.Max) * 0.5f;

    [Theory]
    [InlineData(3, "head", "head")]
    [InlineData(3, "body", "body")]
    [InlineData(1, "body", "body")]     // the heavy first-level bullet kills outright
    [InlineData(3, "beside", null)]
    [InlineData(3, "alone", "head")]    // the last soldier's shot becomes the golden bullet: it still landed
    public void A_shot_that_lands_flashes_its_marker_and_a_miss_none(int level, string aim, string? expected)
    {
        Mission(level, quiet: aim == "alone");
        var soldier = Soldier(new Vector3(0f, 0f, 60f));
        var head = soldier.GetComponentsInChildren<Collider>().First(c => c.SceneObject.CompareTag("head"));
        var body = soldier.GetComponent<Collider>()!;
        int heads = GameManager.headshots;
        if (aim == "body") PutOnTheLine(soldier, Centre(body), 25f);
        else
        {
            // A line on which the rifle's ray meets the head first (hit shapes are not this test's business).
            float radius = head.Bounds.Max.Y - Centre(head).Y;
            var right = Vector3.Transform(MathX.Right, _cam.Transform.Rotation);
            bool found = false;
            for (int i = 0; i < 25 && !found; i++)
            {
                var off = right * (i % 5 - 2) * 0.35f * radius + MathX.Up * (i / 5 - 2) * 0.35f * radius;
                PutOnTheLine(soldier, Centre(head) + off, 25f);
                var ray = ShotRay();
                found = _e.Physics.Raycast(ray.Origin, ray.Direction, out var probe, 100f) && probe.Collider == head;
            }
            Assert.True(found, "no line meets the head first");
        }
        if (aim == "beside") soldier.Transform.Position += Vector3.Transform(MathX.Right, _cam.Transform.Rotation) * 4f;
        _e.Physics.SyncTransforms();

        _player.GetComponent<FPSInputController>()!.shoot_pressed();

        Assert.Equal(expected == "head", GameManager.headshots == heads + 1);
        Assert.Equal(aim == "alone", golden_effect_controller.is_golden_bullet);
        var marker = Marker;
        Assert.Same(expected switch { "head" => marker.head_marker, "body" => marker.body_marker, _ => null }, marker.Shown);
        Assert.Equal(expected == "head", marker.head_marker!.Enabled);
        Assert.Equal(expected == "body", marker.body_marker!.Enabled);
        if (expected == null) return;

        // It pops in larger, settles, and is gone within half a second of real time, even in slow motion.
        Assert.True(marker.Shown!.Transform.LocalScale.X > 1.2f);
        _e.RunFrames(10, Frame);
        Assert.True(marker.Shown!.Transform.LocalScale.X < 1.05f);
        _e.RunFrames(30, Frame);
        Assert.Null(marker.Shown);
        Assert.False(marker.head_marker.Enabled || marker.body_marker.Enabled);
    }

    [Fact]
    public void The_marker_shows_through_the_scope_where_the_cross_hair_hides()
    {
        Mission(3);
        var scope = _e.FindObjectsOfType<UIButton>().First(b => b.Name == "scope_button");
        UiScene.Press(_e, scope, Frame);
        _e.RunFrames(30, Frame);
        Assert.True(_e.Rendering.ScopeOverlay.Visible);
        var soldier = Soldier(new Vector3(0f, 0f, 120f));
        PutOnTheLine(soldier, Centre(soldier.GetComponent<Collider>()!), 120f);
        _player.GetComponent<FPSInputController>()!.shoot_pressed();
        _e.Step(Frame);
        Assert.True(Marker.body_marker!.IsActiveAndEnabled);
        Assert.True(Marker.body_marker.Color.A > 0.5f);
    }

    /// <summary>Fires one of the soldiers' own bullets at the player's eye from a bearing, <paramref name="range"/> out on the flat.</summary>
    void ShotFrom(float bearing, float range = 40f)
    {
        var eye = _cam.Transform.Position;
        var flat = Vector3.Normalize(new Vector3(_cam.Transform.Forward.X, 0f, _cam.Transform.Forward.Z));
        var dir = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(MathX.Up, bearing * MathF.PI / 180f));
        var from = eye + dir * range + new Vector3(0f, -3f, 0f);
        var bullet = _e.Spawn(SoldierContent.Bullet, from, Quaternion.Identity);
        bullet.GetComponent<enemy_bullet_mover>()!.target = eye + (eye - from) * 0.05f;
    }

    [Theory]
    [InlineData("bullet")]
    [InlineData("rocket")]
    public void Enemy_fire_passing_through_a_soldier_on_its_way_still_hurts_the_player_and_leaves_the_soldier_whole(string kind)
    {
        Mission(3, quiet: true);
        var health = _player.GetComponent<player_damage_controller>()!;
        var eye = _cam.Transform.Position;
        var from = eye + new Vector3(0f, -3f, 60f);
        var soldier = Soldier(new Vector3(0f, 0f, 100f));
        var chest = soldier.GetComponentsInChildren<Collider>().First(c => !c.IsTrigger);
        soldier.Transform.Position += Vector3.Lerp(from, eye, 0.4f) - Centre(chest);
        _e.Physics.SyncTransforms();
        var soldierHealth = soldier.GetComponent<enemy_controller>()!.health_value;

        var shot = _e.Spawn(kind == "rocket" ? SoldierContent.Rocket : SoldierContent.Bullet, from, Quaternion.Identity);
        shot.GetComponent<enemy_bullet_mover>()!.target = eye + (eye - from) * 0.05f;
        Assert.True(_e.RunUntil(() => health.overall_damage > 0f, 120, Frame), $"the {kind} never reached the player");
        Assert.Equal(soldierHealth, soldier.GetComponent<enemy_controller>()!.health_value);
    }

    /// <summary>The arc's place as the player sees it: its centre against the middle of the 1280 × 800 canvas.</summary>
    static Vector2 Offset(UIImage arc)
    {
        var r = arc.GetComponent<UIRect>()!.CanvasRect;
        return new Vector2(r.X + r.Width / 2f - 640f, r.Y + r.Height / 2f - 400f);
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]     // ahead: the top edge
    [InlineData(90f, 1f, 0f)]     // on the right: the right edge
    [InlineData(-90f, -1f, 0f)]   // on the left
    [InlineData(180f, 0f, 1f)]    // from behind: the bottom edge
    [InlineData(45f, 1f, -1f)]
    public void Being_shot_shows_an_arc_on_the_side_the_shot_came_from(float bearing, float sideX, float sideY)
    {
        Mission(3, quiet: true);
        var health = _player.GetComponent<player_damage_controller>()!;
        ShotFrom(bearing);
        Assert.True(_e.RunUntil(() => health.overall_damage > 0f, 120, Frame), "the bullet never reached the player");

        var arcs = Arcs;
        var shown = arcs.arcs.Where(a => a.Enabled).ToList();
        var arc = Assert.Single(shown);
        Assert.InRange(Math.Abs(DeltaAngle(arcs.BearingOf(arcs.arcs.IndexOf(arc)), bearing)), 0f, 12f);
        var at = Offset(arc);
        // Out near the edge on that side, not over the middle of the view.
        Assert.True(MathF.Sqrt(at.X * at.X / (540f * 540f) + at.Y * at.Y / (300f * 300f)) > 0.85f, $"arc at {at}");
        if (sideX != 0f) Assert.True(at.X * sideX > 250f, $"arc at {at}");
        else Assert.InRange(at.X, -60f, 60f);
        if (sideY != 0f) Assert.True(at.Y * sideY > 150f, $"arc at {at}");
        else Assert.InRange(at.Y, -60f, 60f);
    }

    static float DeltaAngle(float a, float b)
    {
        float d = (a - b) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Fact]
    public void An_arc_follows_the_view_as_the_player_turns_and_fades_out()
    {
        Mission(3, quiet: true);
        var health = _player.GetComponent<player_damage_controller>()!;
        ShotFrom(90f);
        Assert.True(_e.RunUntil(() => health.overall_damage > 0f, 120, Frame));
        var arcs = Arcs;
        int slot = arcs.arcs.FindIndex(a => a.Enabled);
        Assert.True(Offset(arcs.arcs[slot]).X > 380f);

        // Turning right to face the shooter brings the arc round to the top.
        _player.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathX.Up, MathF.PI / 2f) * _player.Transform.Rotation;
        _e.RunFrames(2, Frame);
        Assert.InRange(Math.Abs(DeltaAngle(arcs.BearingOf(slot), 0f)), 0f, 12f);
        Assert.True(Offset(arcs.arcs[slot]).Y < -200f);

        float alpha = arcs.arcs[slot].Color.A;
        _e.RunFrames((int)((arcs.hold_seconds + arcs.fade_seconds / 2f) / Frame), Frame);
        Assert.True(arcs.arcs[slot].Enabled && arcs.arcs[slot].Color.A < alpha * 0.7f);
        _e.RunFrames((int)(arcs.fade_seconds / Frame) + 2, Frame);
        Assert.False(arcs.arcs[slot].Enabled);
    }

    [Fact]
    public void Shooters_on_both_sides_get_an_arc_each_and_the_same_shooter_one()
    {
        Mission(3, quiet: true);
        var health = _player.GetComponent<player_damage_controller>()!;
        ShotFrom(-90f);
        ShotFrom(-90f);
        ShotFrom(90f);
        Assert.True(_e.RunUntil(() => Arcs.arcs.Count(a => a.Enabled) == 2, 120, Frame));
        _e.RunFrames(20, Frame);
        var shown = Arcs.arcs.Where(a => a.Enabled).Select(Offset).OrderBy(o => o.X).ToList();
        Assert.Equal(2, shown.Count);
        Assert.True(shown[0].X < -380f && shown[1].X > 380f);
        // The figures are the health's: one hit of 2 went in, the others fell in its window.
        Assert.Equal(2f, health.overall_damage);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Through_the_scope_the_fog_thins_so_a_soldier_far_out_stands_clear(int level)
    {
        Mission(level);
        var rs = _e.Rendering.Settings;
        float open = rs.FogDensity;
        Assert.True(rs.Fog);
        Assert.Equal(open, rs.ViewFogDensity);

        var scope = _e.FindObjectsOfType<UIButton>().First(b => b.Name == "scope_button");
        UiScene.Press(_e, scope, Frame);
        _e.RunFrames(5, Frame);
        Assert.True(_e.Rendering.ScopeOverlay.Visible);
        Assert.Equal(open, rs.FogDensity); // the level's own fog is left alone
        Assert.True(rs.ViewFogDensity < open * 0.5f);
        Assert.True(rs.FogVisibility(140f) >= 0.75f, $"level {level}: {rs.FogVisibility(140f)} of a soldier's colour left at 140");

        UiScene.Press(_e, scope, Frame);
        _e.RunFrames(5, Frame);
        Assert.False(_e.Rendering.ScopeOverlay.Visible);
        Assert.Equal(open, rs.ViewFogDensity);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_rifle_keeps_to_the_lower_right_leaving_the_centre_and_lower_middle_clear(int weapon)
    {
        Mission(3, start: false);
        _e.Store.SetInt("weapon_sel_1", weapon);
        var holder = _player.GetComponent<GunHanddle>()!;
        holder.SwitchGun(weapon);
        UiScene.Press(_e, _e.FindObjectsOfType<UIButton>().First(b => b.Name == "start_button"), Frame);
        _e.RunFrames(120, Frame);
        var weaponCam = _player.GetComponentsInChildren<Camera>().Single(c => c.Depth > _cam.Depth);

        void Check(string when)
        {
            int seen = 0;
            foreach (var r in holder.CurrentGun!.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh == null) continue;
                var m = r.Transform.LocalToWorldMatrix;
                foreach (var v in r.Mesh.Vertices)
                {
                    var s = weaponCam.WorldToScreenPoint(Vector3.Transform(v, m));
                    if (s.Z <= 0f || s.Y < 0f || s.X > _e.Screen.Width) continue;
                    seen++;
                    float x = s.X / _e.Screen.Width, y = s.Y / _e.Screen.Height;
                    // Screen y runs up from the bottom: nothing left of the right third-and-a-bit, nothing near the sight's height.
                    Assert.True(x >= 0.62f && y <= 0.45f, $"{when}: a rifle point at {x:0.00}, {y:0.00} of the screen");
                }
            }
            Assert.True(seen > 50, $"{when}: the rifle is off the screen");
        }

        Check("at rest");
        _player.GetComponent<FPSInputController>()!.shoot_pressed();
        _e.RunFrames(3, Frame);
        Check("in the kick");
    }
}
