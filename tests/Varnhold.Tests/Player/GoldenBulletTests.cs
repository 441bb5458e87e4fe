using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Player;

/// <summary>
/// The golden-bullet kill camera in the real mission scene: the last soldier of a quiet field is shot
/// through the rifle, and the sequence runs with the rig's own golden bullet template.
/// </summary>
public class GoldenBulletTests
{
    const float Frame = 1f / 60f;
    readonly DebugLog _log = new() { WriteToConsole = false };
    Engine _e = null!;
    SceneObject _player = null!;
    Camera _cam = null!;
    SceneObject _soldier = null!;

    void Mission(int level = 3, bool sound = true)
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
        _e.FindWithTag("enemy_spawner")!.SetActive(false);
        foreach (var s in _e.FindAllWithTag("enemy_soldier")) _e.Destroy(s);
        _e.Step(Frame);
        UiScene.Press(_e, _e.FindObjectsOfType<UIButton>().First(b => b.Name == "start_button"), Frame);
        _e.RunFrames(180, Frame);
        _player = _e.FindWithTag("Player")!;
        _cam = Camera.Main(_e)!;
        bullet_manager.Instance.is_sound_on = sound;

        // One rifleman of the level, his body on the shot's line 60 units out.
        var template = _e.FindObjectsOfType<game_starter>().Single().prefabs_enemy_objs[1]!;
        _soldier = _e.Instantiate(template, new Vector3(0f, 0f, 60f), Quaternion.Identity);
        _e.Step(Frame);
        var body = _soldier.GetComponent<Collider>()!;
        var rifle = _player.GetComponent<GunHanddle>()!.CurrentGun!;
        var ray = _cam.ScreenPointToRay(new Vector2(rifle.screen_width_mid, rifle.screen_height_mid));
        _soldier.Transform.Position += ray.Origin + ray.Direction * 60f - (body.Bounds.Min + body.Bounds.Max) * 0.5f;
        _e.Physics.SyncTransforms();
    }

    void Fire() => _player.GetComponent<FPSInputController>()!.shoot_pressed();
    /// <summary>The rifleman's health, whichever of the soldiers' damage components he carries.</summary>
    (int health_value, bool is_dead) Health
    {
        get
        {
            var d = _soldier.GetComponent<enemy_damage>();
            if (d != null) return (d.health_value, d.is_dead);
            var c = _soldier.GetComponent<enemy_controller>()!;
            return (c.health_value, c.is_dead);
        }
    }
    SceneObject? ZoomPanel => _e.FindObjectsOfType<UIButton>(true).First(b => b.Name == "fire_button").Transform.Parent!.SceneObject;
    golden_effect_controller? Bullet => _e.FindObjectsOfType<golden_effect_controller>().SingleOrDefault();
    goBack_to_player? KillCam => _e.FindObjectsOfType<goBack_to_player>().SingleOrDefault();

    [Fact]
    public void The_last_soldier_dies_at_arrival_and_the_enemies_stay_held_until_the_camera_is_home()
    {
        Mission();
        // The scene built the bullet ahead, asleep; the shot wakes that copy rather than building one.
        Assert.Equal(1, _e.PooledCount(PlayerTemplates.GoldenBullet));
        Assert.Null(Bullet);
        Fire();
        Assert.Equal(0, _e.PooledCount(PlayerTemplates.GoldenBullet));
        // The shot itself does no damage: time halves, the controls go, the flag holds the field.
        Assert.Equal(100, Health.health_value);
        Assert.True(golden_effect_controller.is_golden_bullet);
        Assert.Equal(0.5f, _e.Time.TimeScale);
        Assert.False(ZoomPanel!.ActiveSelf);
        var cam = KillCam!.GetComponent<Camera>()!;
        Assert.True(cam.Depth > _cam.Depth);

        _e.Step(Frame); // the bullet's first frame: the flight starts, the kill camera's clip runs
        var bullet = Bullet!;
        float clip = cam.GetComponent<AnimationPlayer>()!["cam_anim1"]!.Length;
        Assert.Equal(clip / 14.5f, bullet.time_of_lerper, 4);
        Assert.True(cam.GetComponent<AnimationPlayer>()!.IsPlaying("cam_anim1"));

        float game0 = _e.Time.Time, real0 = _e.Time.RealTime;
        float lowest = 1f;
        int frames = 0;
        while (!Health.is_dead && frames++ < 900)
        {
            Assert.Equal(100, Health.health_value);
            // The kill camera keeps the target ahead of it all the way in.
            var view = cam.WorldToViewportPoint(_soldier.Transform.Position + new Vector3(0f, 1f, 0f));
            Assert.True(view.Z > 0f && view.X is > 0f and < 1f, $"target out of the kill camera's view at {view}");
            _e.Step(Frame);
            lowest = MathF.Min(lowest, _e.Time.TimeScale);
        }
        Assert.True(Health.is_dead);
        float gameTaken = _e.Time.Time - game0, realTaken = _e.Time.RealTime - real0;
        Assert.InRange(gameTaken, bullet.time_of_lerper - 0.01f, bullet.time_of_lerper + 0.02f);
        Assert.True(realTaken > 3f * gameTaken, $"{realTaken} s real for {gameTaken} s of game time");
        Assert.True(lowest < 0.2f);

        // At the hit: full speed and the controls back, but the field stays held while the camera flies home.
        Assert.Equal(1f, _e.Time.TimeScale);
        Assert.True(ZoomPanel!.ActiveSelf);
        Assert.True(golden_effect_controller.is_golden_bullet);
        Assert.Equal(1, GameManager.soldier_killed);
        var home = _player.Transform.Position;
        int back = 0;
        while (golden_effect_controller.is_golden_bullet && back++ < 120)
        {
            Assert.True(SceneObject.Exists(KillCam?.SceneObject));
            float d = Vector3.Distance(KillCam!.Transform.Position, home);
            _e.Step(Frame);
            if (golden_effect_controller.is_golden_bullet) Assert.True(d >= 5f);
        }
        Assert.False(golden_effect_controller.is_golden_bullet);
        _e.Step(Frame);
        Assert.Null(KillCam);
        Assert.Null(Bullet);
        Assert.Same(_cam, Camera.Main(_e));
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    public void A_target_gone_before_arrival_still_ends_the_sequence_soundly(string how)
    {
        Mission();
        Fire();
        _e.RunFrames(20, Frame);
        if (how == "destroyed") _e.Destroy(_soldier); else _soldier.SetActive(false);
        Assert.True(_e.RunUntil(() => !golden_effect_controller.is_golden_bullet, 900, Frame), "the field stayed held");
        _e.Step(Frame);
        Assert.Equal(1f, _e.Time.TimeScale);
        Assert.True(ZoomPanel!.ActiveSelf);
        Assert.Null(Bullet);
        Assert.Null(KillCam);
        Assert.DoesNotContain(_e.Audio.Voices, v => v.Clip.Name == "golden_flight");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sounds_follow_the_sound_switch(bool sound)
    {
        Mission(sound: sound);
        var heard = new HashSet<string>();
        Fire();
        for (int i = 0; i < 600 && (golden_effect_controller.is_golden_bullet || i < 5); i++)
        {
            // The bullet's own sounds; the radio's golden-bullet call is the voice player's, not the switch's.
            foreach (var v in _e.Audio.Voices) if (v.Clip.Name is "golden_fire" or "golden_flight" or "golden_hit") heard.Add(v.Clip.Name);
            _e.Step(Frame);
        }
        Assert.True(Health.is_dead);
        Assert.Equal(sound ? new[] { "golden_fire", "golden_flight", "golden_hit" } : Array.Empty<string>(), heard.Order().ToArray());
    }

    [Fact]
    public void A_mission_left_mid_flight_starts_the_next_one_at_full_speed_with_nothing_held()
    {
        Mission();
        Fire();
        _e.RunFrames(30, Frame);
        Assert.True(golden_effect_controller.is_golden_bullet);
        _e.Scenes.LoadNow(MissionScene.Name);
        _e.RunFrames(3, Frame);
        Assert.False(golden_effect_controller.is_golden_bullet);
        Assert.Null(Bullet);
        Assert.Null(KillCam);
    }
}
