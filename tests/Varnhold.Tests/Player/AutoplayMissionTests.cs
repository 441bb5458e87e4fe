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
