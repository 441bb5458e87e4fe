/*
 * Takes a mission from level number to running play. OnCreated settles the level and instantiates
 * its environment and opening enemies, OnActivated stops the clock, and OnFirstFrame fills in the
 * start panel and deals with adverts. Everything then waits for start_the_game, which restarts the
 * clock, wakes the objects in start_objs and notifies the other systems by tag and message. The
 * level number is shared through GameManager.level_no, and the static flags carry over from one
 * mission to the next.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Where a level's environment is placed.</summary>
public readonly record struct EnvPlacement(Vector3 Position, Quaternion Rotation)
{
    /// <summary>
    /// Used for a level that has no entry in env_array_pos. A default EnvPlacement would not do,
    /// since its quaternion is all zeros and not the identity.
    /// </summary>
    public static readonly EnvPlacement Origin = new(Vector3.Zero, Quaternion.Identity);
}

/// <summary>The house-banner rotator silenced at mission start (the custom banner timer).</summary>
public interface IHouseBannerTimer
{
    void disable_all();
}

/// <summary>
/// Builds the chosen level (environment and opening enemies), freezes the clock behind the start
/// panel and, on the start button, releases it and hands over to the HUD, tutorial and voice lines.
/// </summary>
public class game_starter : Component
{
    public Component? banner_script;
    public bool is_game_started;
    public int level_no;
    public InGameGUI? gui_script;
    public SceneObject? ads_obj;
    public bool once_called;
    /// <summary>
    /// Alternates between missions: with it false, OnFirstFrame only sets it; with it true, the
    /// interstitial is requested and it is cleared. After ResetStatics the first mission therefore
    /// asks for none and the second does.
    /// </summary>
    public static bool toggle;
    public static bool play_VoiceOvers;
    /// <summary>
    /// When true, OnCreated builds nothing and level_no keeps the value it already has.
    /// </summary>
    public bool play_it_is;
    public List<Template?> prefabs_enemy_objs = new();
    public List<Template?> env_array = new();
    public List<EnvPlacement> env_array_pos = new();
    public UIText? level_show_text;
    public SceneObject? start_panel;
    public List<SceneObject?> start_objs = new();

    static readonly Message MySpawnId = Message.Get("my_spawn_id");
    static readonly Message CustomStart = Message.Get("custom_start");
    static readonly Message PlayKillThemAll = Message.Get("play_kill_them_all");
    static readonly Message PlayClickSound = Message.Get("play_click_sound");
    static readonly Message CheckMoreInstImages = Message.Get("check_more_inst_images");

    IAdMediation? Ads => Engine.Service<IAdMediation>();

    /// <summary>Clears the run-wide flags, as a fresh launch has them.</summary>
    public static void ResetStatics()
    {
        toggle = false;
        play_VoiceOvers = false;
    }

    protected override void OnCreated()
    {
        if (play_it_is) return;
        level_no = GameManager.level_no;
        // Level 0 means none chosen yet and becomes 1, so entry 0 of env_array is not reached that
        // way.
        if (level_no == 0) level_no = GameManager.level_no = 1;
        // Levels past the list restart at 1: with 11 entries the highest playable level is 10, and
        // 11 plays level 1.
        if (level_no >= env_array.Count)
        {
            Log.Info("level number is greater than what we have made");
            level_no = 1;
        }
        // Written back so that other readers, such as env_start_meta in its first frame, dress the
        // same level that is built here.
        GameManager.level_no = level_no;

        var template = level_no >= 0 && level_no < env_array.Count ? env_array[level_no] : null;
        if (template == null) return;
        var place = level_no < env_array_pos.Count ? env_array_pos[level_no] : EnvPlacement.Origin;
        var env = Instantiate(template, place.Position, place.Rotation);
        var start = env.GetComponent<array_start_pos>();
        if (start == null) return;
        PlaceOpeningEnemies(start);
    }

    /// <summary>
    /// Walks the level's list of prefab indices and deals enemies around the spawn points from a
    /// random start. With 4 points and a start of 2, three enemies land on 2, 3 and 0; more enemies
    /// than points means points are reused. An index out of range is skipped without using up a
    /// point, whereas an empty prefab entry does use one.
    /// </summary>
    void PlaceOpeningEnemies(array_start_pos start)
    {
        int slots = start.array_enemy_pos.Length;
        int a = Random.Range(0, slots);
        foreach (int e in start.level_elements)
        {
            if (e < 0 || e >= prefabs_enemy_objs.Count)
            {
                Log.Info("see your input regarding generation of the enemies");
                continue;
            }
            // An environment without spawn points has nowhere to put anyone.
            if (slots == 0) return;
            var prefab = prefabs_enemy_objs[e];
            if (prefab != null)
            {
                var enemy = Instantiate(prefab, start.array_enemy_pos[a], Quaternion.Identity);
                // Only prefab 0 is told its spawn point. A receiver like
                // heli_controller.my_spawn_id uses the number to pick its destination, so it must
                // be sent before the enemy's first frame.
                if (e == 0) enemy.SendMessage(MySpawnId, a);
            }
            a++;
            if (a >= slots) a = 0;
        }
    }

    protected override void OnActivated()
    {
        gui_script = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        if (gui_script != null) gui_script.Mode = -1;
        // Only the first activation freezes the clock; switching this object off and on later must
        // not stop a mission already under way.
        if (is_game_started) return;
        is_game_started = true;
        Time.TimeScale = 0f;
    }

    protected override void OnFirstFrame()
    {
        var ads = Engine.FindWithTag("ads_obj");
        if (ads != null) ads_obj = ads;
        GameManager.level_start_count++;
        // Every second mission start, counted across missions, asks the advert object to check for
        // more images.
        if (GameManager.level_start_count % 2 == 0 && ads_obj != null)
            ads_obj.SendMessage(CheckMoreInstImages, SendMessageOptions.DontRequireReceiver);
        if (gui_script != null) gui_script.Mode = -1;
        // Kept off until start_the_game turns the same list on again.
        foreach (var o in start_objs) if (SceneObject.Exists(o)) o!.SetActive(false);
        if (level_show_text != null) level_show_text.Text = level_no.ToString();
        Show_Banner();
        if (toggle)
        {
            gui_script?.Show_Custom_Interstitial();
            toggle = false;
        }
        else toggle = true;
    }

    /// <summary>The start button of the start panel.</summary>
    public void start_the_game()
    {
        // These two steps come before the once_called test, so a repeated press still hides the
        // banner, while all that follows runs once.
        Hide_Banner();
        play_VoiceOvers = true;
        if (once_called) return;
        once_called = true;

        Time.TimeScale = 1f;
        if (gui_script != null) gui_script.Mode = 0;
        Engine.FindWithTag("tut_manager")?.SendMessage(CustomStart);
        gui_script?.permit_to_fire();
        var voice = Engine.FindWithTag("interactive_sound");
        if (voice != null)
        {
            // Drawn before the level test, so level 1 draws too.
            int draw = Random.Range(0, 2);
            // Level 1 plays the line every time, other levels on about half of their starts.
            if (draw == 0 || level_no == 1) voice.SendMessage(PlayKillThemAll);
        }
        foreach (var o in start_objs) if (SceneObject.Exists(o)) o!.SetActive(true);
        start_panel?.SetActive(false);

        Enabled = false;
        Engine.FindWithTag("MainCamera")?.SendMessage(PlayClickSound);
    }

    public void Show_Banner() => Ads?.ShowBanner();

    /// <summary>
    /// Silences the house banner and then hides the mediated one, which happens even if no house
    /// banner is found. A timer found by tag is kept in banner_script, so later calls skip the
    /// search.
    /// </summary>
    public void Hide_Banner()
    {
        if (banner_script != null)
        {
            Silence(banner_script);
        }
        else
        {
            Note("Banner Script has not been assigned to " + Name + ", trying to get it from tag");
            var holder = Engine.FindWithTag("custom_banner_timer");
            if (holder != null)
            {
                var timer = holder.GetComponent<IHouseBannerTimer>() as Component;
                if (timer != null)
                {
                    banner_script = timer;
                    Silence(timer);
                }
                else Note("Could not find custom_banner_timer script on it's gameobject");
            }
        }
        Ads?.HideBanner();
    }

    static void Silence(Component banner)
    {
        // Routines are stopped first, so none is left running to bring a banner back after
        // disable_all.
        banner.StopAllRoutines();
        (banner as IHouseBannerTimer)?.disable_all();
    }

    void Note(string line)
    {
        if (Engine.IsDevelopmentBuild) Log.Error(line);
        else Log.Info(line);
    }

    public void show_ad_with_date_checker(string ad_is) => AdGate.RequestInterstitial(Engine, ad_is, withDateCheck: true);
    public void show_ad_without_date_checker(string ad_is) => AdGate.RequestInterstitial(Engine, ad_is, withDateCheck: false);
}
