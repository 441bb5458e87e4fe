using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>The scripted player takes a level from the start of the mission to its result, headless.</summary>
public class AutoplayMissionTests : IDisposable
{
    public void Dispose()
    {
        LaunchOptions.Reset();
        PlayerRig.Autoplay = false;
    }

    static Engine Mission(int level, int seed, int? upgrades = null, Action<Engine>? before = null)
    {
        GameManager.ResetStatics();
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
        LaunchOptions.Reset();
        LaunchOptions.Level = level;
        LaunchOptions.Autoplay = true;
        LaunchOptions.Upgrades = upgrades;
        var engine = new Engine(new EngineOptions { Seed = seed, Log = new DebugLog { WriteToConsole = false } });
        var start = GameEntry.Register(engine, launchProcesses: false);
        Assert.Equal(MissionScene.Name, start);
        before?.Invoke(engine);
        engine.Scenes.LoadNow(start);
        return engine;
    }

    static string Play(Engine engine)
    {
        // Ten minutes of play at most.
        bool ended = engine.RunUntil(() => LaunchOptions.AutoplayResult != null, 60 * 600);
        Assert.True(ended, $"no result after {engine.Time.Time:0} s: {GameManager.soldier_killed} killed, {engine.CountWithTag("enemy_soldier")} left");
        return LaunchOptions.AutoplayResult!;
    }

    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 13)]
    [InlineData(3, 14)]
    [InlineData(4, 15)]
    [InlineData(5, 16)]
    // Later levels were lost while it held aim on soldiers whose body hid behind cover.
    [InlineData(12, 7)]
    [InlineData(13, 7)]
    public void Scripted_player_wins_the_level(int level, int seed)
    {
        var engine = Mission(level, seed);
        var result = Play(engine);
        Assert.Matches(@"^victory coins=\d+ kills=\d+ headshots=\d+$", result);
        Assert.True(engine.QuitRequested);
        Assert.Equal(level, GameManager.level_no);
    }

    /// <summary>What the camera's ray to a point meets first.</summary>
    static SceneObject? Seen(Engine engine, Vector3 from, Vector3 point)
    {
        var d = point - from;
        return engine.Physics.Raycast(from, d, out var hit, d.Length() + 1f, Varnhold.Platform.Physics.MaskExcept(Gun.PlayerLayer)) ? hit.SceneObject : null;
    }

    static Vector3 Centre(Collider c) { var (min, max) = c.Bounds; return (min + max) * 0.5f; }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(4, 3)]
    public void A_soldier_behind_cover_with_only_his_head_showing_is_shot_down(int level, int seed)
    {
        var engine = Mission(level, seed);
        var cam = () => Camera.Main(engine)!;
        // The scripted player starts the mission, then looks away while the soldiers take their positions.
        var player = engine.FindObjectOfType<autoplay_player>()!;
        Assert.True(engine.RunUntil(() => MouseLook.is_flag_ignore_limit, 60 * 30));
        player.Enabled = false;
        foreach (var s in engine.FindAllWithTag("enemy_soldier")) s.SendMessage("start_shooting", SendMessageOptions.DontRequireReceiver);
        // Wait for a soldier whose body cover hides from the camera while his head shows.
        SceneObject? covered = null;
        bool found = engine.RunUntil(() =>
        {
            foreach (var w in engine.FindObjectsOfType<enemy_movement1>())
            {
                var s = w.SceneObject;
                if (!s.CompareTag("enemy_soldier")) continue;
                var body = s.GetComponent<Collider>();
                var head = s.GetComponentsInChildren<Collider>().FirstOrDefault(c => c.SceneObject.CompareTag("head"));
                if (body == null || head == null) continue;
                var from = cam().Transform.Position;
                if (Seen(engine, from, Centre(head)) != head.SceneObject) continue;
                var (lo, hi) = body.Bounds;
                bool bodyShows = false;
                for (float k = 0.1f; k < 0.85f; k += 0.05f)
                    if (Seen(engine, from, Centre(body) with { Y = lo.Y + k * (hi.Y - lo.Y) }) == s) bodyShows = true;
                if (bodyShows) continue;
                covered = s;
                return true;
            }
            return false;
        }, 60 * 300);
        Assert.True(found, "no soldier behind cover with his head showing");
        // He halts there, as for a golden shot, and the others fall to an air strike, so he is the one to shoot.
        covered!.SendMessage("golden_shot_stop_navmesh_agent", SendMessageOptions.DontRequireReceiver);
        foreach (var other in engine.FindAllWithTag("enemy_soldier"))
            if (other != covered) other.SendMessage("die_with_air_strike", SendMessageOptions.DontRequireReceiver);
        // Even with no patience for a head shot, a head is all there is to aim at.
        player.head_patience = 0f;
        player.Enabled = true;
        // He is the last soldier, so his hit is the golden bullet's: its slowed flight takes a few seconds more.
        Assert.True(engine.RunUntil(() => !covered!.CompareTag("enemy_soldier"), 60 * 12), "held aim on the hidden body and never shot the head it could see");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_mission_ends_no_finger_goes_down_and_the_results_stay(bool win)
    {
        var engine = Mission(win ? 1 : 9, 7);
        var hud = () => engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        if (!win)
        {
            // Lose on purpose once the fight is on, with fingers on the screen.
            Assert.True(engine.RunUntil(() => GameManager.soldier_killed >= 1, 60 * 120));
            engine.FindWithTag("Player")!.SendMessage("make_damage", 1000f);
        }
        // From the moment the end is decided, through the results, nothing is pressed.
        var manager = engine.FindWithTag("ingamegui")!.GetComponent<GameManager>()!;
        Assert.True(engine.RunUntil(() => manager.is_game_ended(), 60 * 600));
        engine.Step(1f / 60f); // touches fed in the frame the end was decided land now
        int began = 0, released = 0;
        for (int frame = 0; frame < 60 * 4 && MissionScene.Name == engine.Scenes.ActiveSceneName; frame++)
        {
            engine.Step(1f / 60f);
            foreach (var t in engine.Input.Touches)
            {
                if (t.Phase == TouchPhase.Began) began++;
                if (t.Phase == TouchPhase.Ended) released++;
            }
        }
        Assert.True(hud()!.Mode == 2);
        Assert.Equal(0, began);
        Assert.Equal(0, released); // a lifted finger clicks what lies under it; fingers are cancelled instead
        Assert.Equal(MissionScene.Name, engine.Scenes.ActiveSceneName);
        Assert.StartsWith(win ? "victory " : "defeat ", LaunchOptions.AutoplayResult);
        Assert.True(engine.QuitRequested);
    }

    [Theory]
    [InlineData(null, 0, 1)]    // nothing saved, nothing asked: the first level
    [InlineData(null, 2, 2)]    // the saved magazine upgrade of the chosen weapon
    [InlineData(3, 2, 3)]       // the command line wins over the saved level
    public void Scripted_player_carries_the_asked_or_the_saved_upgrades(int? asked, int saved, int expected)
    {
        var engine = Mission(3, 5, asked, e =>
        {
            if (saved <= 0) return;
            e.Store.SetInt("weapon_1_clipsize", saved);
            e.Store.SetInt("weapon_1_damage", saved);
        });
        engine.RunFrames(5);
        Assert.Equal(expected, game_data.Instance.ist_clip_size);
        Assert.Equal(expected, game_data.Instance.ist_damage);
        var gun = engine.FindWithTag("Player")!.GetComponent<GunHanddle>()!.CurrentGun!;
        // A bolt-action rifle fires as many rounds per bolt cycle as its magazine upgrade.
        Assert.False(gun.SemiAuto);
        Assert.Equal(expected, gun.clip_size_bullets);
        Assert.Equal(expected, gun.AmmoIn);
    }
}
