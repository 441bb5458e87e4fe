/*
 * Paces a level's enemies from OnFrame, which alternates between two phases told apart by
 * can_gen_enemies. In the first it waits until few enough soldiers are left and draws a wave size;
 * in the second it releases one soldier per frame, then closes the wave and sends in vehicles.
 * OnCreated and OnFirstFrame prepare this by reading the level's counts and spawn points. After
 * the last wave GameManager.waves_completed is raised and OnFrame sends nothing more. The smaller
 * classes hold spawn positions, set the player's start and run a separate timed spawner.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Releases the level's infantry in waves, one soldier per frame, whenever the living infantry has
/// thinned out; sends in the level's helicopters and humvees; reports the end of the waves; fixes
/// the rocket allowance.
/// </summary>
public class enemy_spawner : Component
{
    public static int max_rockets;
    public int[] number_of_waves = Array.Empty<int>();
    public Template? enemy_soldier_prefab;
    public int min_enemies;
    public array_start_pos? start_positions_script;
    public int counter;
    public bool can_gen_enemies;
    public int number_to_generate;
    public int start_rand;
    public int max_start_pos;
    public bool waves_completed;
    /// <summary>
    /// Counts waves fully released, not defeated; it rises once the last soldier of a wave is out.
    /// </summary>
    public int current_wave;
    public int max_waves;
    public int level_no;
    public Template? humvee_prefab;
    public int[] number_of_humvees = Array.Empty<int>();
    public class_of_trans? start_pos_script;
    public int max_humvee_start_pos;
    public int humvee_rand_pos;
    public int humvee_generated;
    public int[] number_of_helis = Array.Empty<int>();
    public class_of_trans? heli_start_pos;
    public int max_heli_start_pos;
    public int ran_heli_start_pos;
    public int heli_generated;
    public Template? heli_prefab;
    public int[] max_number_of_waves = Array.Empty<int>();
    public int max_of_wave;
    public InGameGUI? gui_script;
    /// <summary>Soldiers built ahead into the pool, one a frame from the second, so no later wave waits on a build.</summary>
    public int spare_soldiers;
    public int spares_made;
    // The scene's first frame starts every component of the mission; the spares wait for the next.
    bool _pastFirstFrame;

    static readonly Message StartShooting = Message.Get("start_shooting");
    static readonly Message MySpawnId = Message.Get("my_spawn_id");
    static readonly Message SetSpawnId = Message.Get("set_spawn_id");
    static readonly Message PlayWaveSound = Message.Get("play_wave_sound");

    protected override void OnCreated()
    {
        // Level 0 is played as level 1. The per-level arrays are indexed by the level number
        // itself, so entry 1 belongs to level 1.
        level_no = GameManager.level_no == 0 ? 1 : GameManager.level_no;
        if (level_no < number_of_helis.Length && level_no < number_of_humvees.Length)
            max_rockets = number_of_helis[level_no] + number_of_humvees[level_no];
        else
        {
            max_rockets = 3;
            Log.Info("problem is with the level number and array in enemy_spawner");
        }
        if (!Store.HasKey("saved_missiles")) Store.SetInt("saved_missiles", 0);
        var gui = Engine.FindWithTag("ingamegui");
        if (gui != null)
        {
            gui_script = gui.GetComponent<InGameGUI>();
            // The display gets the level's own figure, before saved missiles are added below. With
            // 2 helicopters, 1 humvee and 2 saved missiles it gets 3, while max_rockets ends at 5.
            if (gui_script != null) gui_script.total_level_rockets = max_rockets;
        }
        else Log.Info("enemy spawner::: issue in finding ingamegui script");
        max_rockets += Store.GetInt("saved_missiles", 0);
    }

    protected override void OnFirstFrame()
    {
        can_gen_enemies = false;
        waves_completed = false;
        start_positions_script = Engine.FindWithTag("env")?.GetComponent<array_start_pos>();
        max_start_pos = start_positions_script?.array_enemy_pos.Length ?? 0;
        // A level with no entry gets 0 waves, so the first OnFrame reports completion at once and
        // sends nothing.
        max_waves = At(number_of_waves, level_no);
        current_wave = 0;
        start_pos_script = Engine.FindWithTag("humvee_spawn_pos")?.GetComponent<class_of_trans>();
        max_humvee_start_pos = start_pos_script?.trasn.Length ?? 0;
        humvee_rand_pos = Random.Range(0, max_humvee_start_pos);
        heli_start_pos = Engine.FindWithTag("heli_spawn_pos")?.GetComponent<class_of_trans>();
        max_heli_start_pos = heli_start_pos?.trasn.Length ?? 0;
        ran_heli_start_pos = Random.Range(0, max_heli_start_pos);
        if (level_no >= 1 && level_no < max_number_of_waves.Length) max_of_wave = max_number_of_waves[level_no];
        else
        {
            max_of_wave = Random.Range(10, 15);
            Log.Info("maximum number of waves is not defined in aray");
        }
        // Enough for the most that can be out at once: those left standing, a full wave, and a full
        // wave fallen within the last seconds (an air strike) and not yet back in the pool.
        spare_soldiers = enemy_soldier_prefab is { FreshOnReuse: true } && max_waves > 0 ? min_enemies + 2 * Math.Clamp(max_of_wave - 1, 2, 10) : 0;
    }

    static int At(int[] list, int i) => i >= 0 && i < list.Length ? list[i] : 0;

    protected override void OnFrame()
    {
        if (current_wave >= max_waves)
        {
            if (!waves_completed) GameManager.waves_completed = true;
            waves_completed = true;
            return;
        }
        // Builds one spare a frame up to the target from OnFirstFrame. With min_enemies 3 and
        // max_of_wave 8 that is 3 + 2 * 7 = 17; with max_of_wave 12 the 11 is capped at 10, giving
        // 23.
        if (spares_made < spare_soldiers && _pastFirstFrame)
        {
            Engine.Prewarm(enemy_soldier_prefab!);
            spares_made++;
        }
        _pastFirstFrame = true;
        if (!can_gen_enemies)
        {
            counter++;
            // The first four frames only count. counter is not reset here, so the wait applies
            // before the first wave alone.
            if (counter < 5) return;
            if (Engine.CountWithTag("enemy_soldier") > min_enemies) return;
            // Draws from 1 to max_of_wave - 1 and clamps to 2..10: with max_of_wave 12, a draw of
            // 1 becomes 2 and 11 becomes 10.
            number_to_generate = Math.Clamp(Random.Range(1, max_of_wave), 2, 10);
            can_gen_enemies = true;
            start_rand = 0;
            Engine.FindWithTag("interactive_sound")?.SendMessage(PlayWaveSound);
            return;
        }
        if (number_to_generate <= 0)
        {
            current_wave++;
            can_gen_enemies = false;
            // A closed wave sends at most one vehicle of each kind, and the loops below send
            // whatever is left with the last. With 3 waves and 5 helicopters, one goes after each
            // wave and two more with the third.
            if (heli_generated < At(number_of_helis, level_no)) { make_heli(); heli_generated++; }
            if (humvee_generated < At(number_of_humvees, level_no)) { make_humvee(); humvee_generated++; }
            if (current_wave >= max_waves)
            {
                GameManager.waves_completed = true;
                // The count rises even when make_humvee creates nothing, which is what lets these
                // loops end.
                while (humvee_generated < At(number_of_humvees, level_no)) { make_humvee(); humvee_generated++; }
                while (heli_generated < At(number_of_helis, level_no)) { make_heli(); heli_generated++; }
            }
            return;
        }
        release_soldier();
    }

    void release_soldier()
    {
        if (enemy_soldier_prefab != null && max_start_pos > 0)
        {
            // From the pool of fallen soldiers when one is there: it comes back as a new one.
            var soldier = Engine.Spawn(enemy_soldier_prefab, start_positions_script!.array_enemy_pos[start_rand], Quaternion.Identity);
            soldier.SendMessage(StartShooting, SendMessageOptions.DontRequireReceiver);
            soldier.SendMessage(MySpawnId, start_rand);
        }
        // Counted down even when nothing could be spawned, so a missing template or an empty
        // position list cannot hold a wave open.
        number_to_generate--;
        // Slots are taken in order: 6 soldiers over 4 positions use 0, 1, 2, 3, 0, 1.
        start_rand++;
        if (start_rand >= max_start_pos) start_rand = 0;
    }

    public void make_heli() => MakeVehicle(heli_prefab, heli_start_pos, ref ran_heli_start_pos, max_heli_start_pos, MySpawnId);

    public void make_humvee() => MakeVehicle(humvee_prefab, start_pos_script, ref humvee_rand_pos, max_humvee_start_pos, SetSpawnId);

    // An empty template makes nothing; the caller still counts the vehicle as sent in.
    void MakeVehicle(Template? prefab, class_of_trans? starts, ref int slot, int slots, Message idMessage)
    {
        if (prefab == null || starts == null || slots == 0) return;
        var vehicle = Engine.Spawn(prefab, starts.trasn[slot], Quaternion.Identity);
        vehicle.SendMessage(idMessage, slot);
        // slot refers to the caller's field, so each vehicle kind keeps its own place between
        // calls and wraps round: starting at 2 of 4 slots it goes 2, 3, 0, 1.
        slot++;
        if (slot >= slots) slot = 0;
    }

    public void invoke_humvees()
    {
        humvee_rand_pos = Random.Range(0, max_humvee_start_pos);
        int count = At(number_of_humvees, level_no);
        // Schedules the level's humvees at 10, 20, 30 seconds and so on. humvee_generated is left
        // alone, so these do not count against the ones OnFrame sends.
        for (int i = 1; i <= count; i++) Invoke(nameof(make_humvee), 10f * i);
    }

    public void invoke_heli()
    {
        int count = At(number_of_helis, level_no);
        for (int i = 1; i <= count; i++) Invoke(nameof(make_heli), 12f * i);
    }
}

/// <summary>Per-environment spawn points, opening enemies, player start and tuning values.</summary>
public class array_start_pos : Component
{
    public Vector3[] array_enemy_pos = Array.Empty<Vector3>();
    public int[] level_elements = Array.Empty<int>();
    public Vector3 player_start_pos;
    public Vector3 rot_x_limits = new(-360f, 360f, 0f);
    public bool should_not_fog;
    public Vector2 speed_of_bird = new(3.5f, 5f);
    public float speed_of_chasing = 4f;

    protected override void OnCreated()
    {
        var player = Engine.FindWithTag("Player");
        if (player != null) player.Transform.Position = player_start_pos;
    }
}

/// <summary>A list of positions found by the tag of its object.</summary>
public class class_of_trans : Component
{
    public Vector3[] trasn = Array.Empty<Vector3>();
}

/// <summary>Keeps a population of objects tagged "Enemy" topped up around this point.</summary>
public class Spawner : Component
{
    public SceneObject? parent;
    public Template? ObjectSpawn;
    /// <summary>
    /// Time of the last spawn; it starts at 0, so by default the first object waits until Time.Time
    /// reaches TimeSpawn.
    /// </summary>
    public float timeSpawnTemp;
    public float TimeSpawn = 20f;
    public float ObjectCount;
    public int Radiun;

    protected override void OnFrame()
    {
        if (ObjectSpawn == null) return;
        if (!(ObjectCount > Engine.CountWithTag("Enemy"))) return;
        // The time since the last spawn runs on while the population is full, so a loss long after
        // that spawn is replaced at once.
        if (Time.Time < timeSpawnTemp + TimeSpawn) return;
        // Offsets fall in a square of half-side Radiun, 20 units above this point.
        var offset = new Vector3(Random.Range(-Radiun, Radiun), 20f, Random.Range(-Radiun, Radiun));
        var made = Instantiate(ObjectSpawn, Transform.Position + offset, Quaternion.Identity, parent?.Transform);
        made.Transform.Position = Transform.Position + offset;
        float s = Random.Range(5, 20);
        made.Transform.LocalScale = new Vector3(s, s, s);
        timeSpawnTemp = Time.Time;
    }
}
