/*
 * Builds a small mission scene in which tests can watch what the mission start does. The
 * constructor resets the static state, sets up the engine and its ad services, and registers Build
 * under SceneName. A test then changes the settings fields and calls Load, which sets the level
 * and loads the scene, so Build runs with the current settings. Build also fills the public
 * references, which are null before the first Load and point to new objects after each later one.
 * MessageProbe records the messages sent to the objects that carry it.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Environments;

/// <summary>Counts the named messages an object receives.</summary>
public class MessageProbe : Component
{
    /// <summary>
    /// Kept in order of arrival, so a test can check the sequence as well as the counts.
    /// </summary>
    public readonly List<string> Heard = new();
    public List<int> SpawnIds = new();
    /// <summary>
    /// The index of the enemy template this probe was made from, which tells a test which kind was
    /// spawned.
    /// </summary>
    public int Template;
    /// <summary>
    /// Recorded twice: the id for its value, the name so that Count covers this message too.
    /// </summary>
    public void my_spawn_id(int id) { SpawnIds.Add(id); Heard.Add("my_spawn_id"); }
    public void play_kill_them_all() => Heard.Add("play_kill_them_all");
    public void play_click_sound() => Heard.Add("play_click_sound");
    public void custom_start() => Heard.Add("custom_start");
    public void check_more_inst_images() => Heard.Add("check_more_inst_images");
    public int Count(string m) => Heard.Count(h => h == m);
}

public sealed class CountingHouseInterstitial : IHouseInterstitial
{
    public int Shown;
    public void Show() => Shown++;
}

/// <summary>
/// A mission scene cut down to what the mission start touches: the HUD, a voice-line object,
/// the main camera, the start panel and a small environment with four spawn points in a row.
/// </summary>
public sealed class MissionStartScene
{
    public const string SceneName = "mission_start_test";
    public readonly DebugLog Log = new() { WriteToConsole = false };
    public readonly Engine Engine;
    public readonly LocalAdMediation Ads;
    public readonly CountingHouseInterstitial House = new();
    /// <summary>
    /// The points are at x = 0, 10, 20 and 30 with z = 100, so a position identifies its index.
    /// </summary>
    public static readonly Vector3[] SpawnPoints = Enumerable.Range(0, 4).Select(i => new Vector3(i * 10f, 0f, 100f)).ToArray();

    /// <summary>Scene settings, read when the scene is (re)built.</summary>
    public int[] Elements = { 0 };
    /// <summary>
    /// The length of env_array, including slot 0, which is always null: a count of 4 gives
    /// environments in slots 1 to 3.
    /// </summary>
    public int EnvironmentCount = 4;
    /// <summary>
    /// Leaves every slot null, for the case where the level's environment is missing.
    /// </summary>
    public bool EmptyEnvironment;
    public bool PlayItIs;
    public bool WithVoice = true, WithTutorial, WithAds = true;

    public game_starter Starter = null!;
    public InGameGUI Hud = null!;
    /// <summary>
    /// Voice, Tutorial and AdsObject are assigned only when their switch is on. With it off they
    /// stay null, or keep the probe of an earlier load.
    /// </summary>
    public MessageProbe Camera = null!, Voice = null!, Tutorial = null!, AdsObject = null!;
    public SceneObject InPlay = null!;
    public MissionStartPanel.Parts Panel = null!;
    public readonly List<MessageProbe> Enemies = new();

    public MissionStartScene(int seed = 1)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        Engine = new Engine(new EngineOptions { Seed = seed, Log = Log });
        Ads = new LocalAdMediation(null, Log);
        Engine.SetService<IAdMediation>(Ads);
        Engine.SetService<IHouseInterstitial>(House);
        // The HUD asks the mediation service to raise its house-interstitial request.
        Ads.HouseInterstitialRequested += House.Show;
        // This only registers the builder.
        Engine.Scenes.Register(SceneName, Build);
    }

    /// <summary>
    /// Each instantiation adds its probe to Enemies, so that list holds the spawned enemies in
    /// order of creation and not the two templates.
    /// </summary>
    Template Enemy(int index) => new("enemy_" + index, e =>
    {
        var o = e.CreateObject("enemy_" + index);
        o.Tag = "enemy_soldier";
        var p = o.AddComponent<MessageProbe>(m => m.Template = index);
        Enemies.Add(p);
        return o;
    });

    /// <summary>
    /// The elements are taken when the template is made, during Build, so a new Elements array
    /// takes effect at the next Load.
    /// </summary>
    Template EnvironmentWith(int[] elements) => new("env_test", e =>
    {
        var root = e.CreateObject("env_test");
        root.Tag = "env";
        root.AddComponent<array_start_pos>(a => { a.array_enemy_pos = SpawnPoints; a.level_elements = elements; });
        return root;
    });

    void Build(Engine e)
    {
        // The probes of an earlier load belong to objects of the old scene and would spoil the
        // counts.
        Enemies.Clear();
        // Created first, as in the mission scene, so it corrects the level before anyone reads it.
        var starterObj = e.CreateObject("game_starter");
        var gui = e.CreateObject("ingamegui");
        gui.Tag = "ingamegui";
        Hud = gui.AddComponent<InGameGUI>();
        var canvas = UiKit.Canvas(e, "canvas");
        InPlay = UiKit.Fill(canvas, "in_play");
        Panel = MissionStartPanel.Build(canvas, UiKit.L("Test ground"), UiKit.L("Brief."));

        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        Camera = cam.AddComponent<MessageProbe>();
        if (WithVoice)
        {
            var v = e.CreateObject("voice");
            v.Tag = "interactive_sound";
            Voice = v.AddComponent<MessageProbe>();
        }
        if (WithTutorial)
        {
            var t = e.CreateObject("tutorial");
            t.Tag = "tut_manager";
            Tutorial = t.AddComponent<MessageProbe>();
        }
        if (WithAds)
        {
            var a = e.CreateObject("ads");
            a.Tag = "ads_obj";
            AdsObject = a.AddComponent<MessageProbe>();
        }

        // The component goes on last although its object was created first: its fields need the
        // panel and InPlay, which now exist.
        Starter = starterObj.AddComponent<game_starter>(g =>
        {
            g.play_it_is = PlayItIs;
            g.prefabs_enemy_objs = new List<Template?> { Enemy(0), Enemy(1) };
            g.env_array = Enumerable.Range(0, EnvironmentCount).Select(i => i == 0 || EmptyEnvironment ? null : EnvironmentWith(Elements)).ToList();
            // One position for each slot, null slots included, so both lists can be read with the
            // same index.
            g.env_array_pos = g.env_array.Select(_ => EnvPlacement.Origin).ToList();
            g.level_show_text = Panel.LevelNumber;
            g.start_panel = Panel.Panel;
            // The null entry makes the start code meet an empty slot in the list.
            g.start_objs = new List<SceneObject?> { InPlay, null };
        });
        // The call is bound by method name; nameof makes the compiler catch a rename.
        Panel.Start.OnClick.AddCall(Starter, nameof(game_starter.start_the_game));
    }

    /// <summary>Loads the scene for a level and runs its first frames.</summary>
    public void Load(int level, int frames = 2)
    {
        // Must come before the load, since the scene's start-up reads the level.
        GameManager.level_no = level;
        Engine.Scenes.LoadNow(SceneName);
        Engine.RunFrames(frames);
    }

    public void Press(UIButton b) => UiScene.Press(Engine, b);

    /// <summary>A seed whose first draw in [0, n) is <paramref name="value"/>.</summary>
    public static int SeedDrawing(int n, int value)
    {
        // Tries seeds from 1 upwards. The value must lie from 0 to n - 1, because no seed can draw
        // another and the loop has no other way out. It predicts only the first draw of a new
        // generator.
        for (int s = 1; ; s++) if (new GameRandom(s).Range(0, n) == value) return s;
    }

    /// <summary>
    /// Counts lines equal to the whole text, not lines that contain it.
    /// </summary>
    public int LogCount(string line) => Log.Lines.Count(l => l.Text == line);
}
