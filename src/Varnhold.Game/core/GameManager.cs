using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Mission state shared by the whole game, and the victory and defeat decision of the running mission.
/// Sits on the object tagged "ingamegui" beside the HUD.
/// </summary>
public class GameManager : Component
{
    // Mission state (run-wide).
    public static int level_no;
    public static int humvee_destroyed;
    public static int heli_destroyed;
    public static int soldier_killed;
    public static int level_start_count;
    public static int headshots;
    public static bool waves_completed;
    public static int weapon_upgrade_no;

    // This mission.
    public int counter;
    public bool is_game_end;
    public int max_humvee;
    public int max_heli;
    public bool game_end_called;
    public bool is_game_status;

    static readonly Message GameIsEnded = Message.Get("game_is_ended");
    static readonly Message PlayMissionAccomplished = Message.Get("play_mission_accomplished");
    static readonly Message PlayGenericMissionFail = Message.Get("play_generic_mission_fail");

    /// <summary>Clears the run-wide mission state, as a fresh launch has it.</summary>
    public static void ResetStatics()
    {
        level_no = 0; humvee_destroyed = 0; heli_destroyed = 0; soldier_killed = 0;
        level_start_count = 0; headshots = 0; waves_completed = false; weapon_upgrade_no = 0;
    }

    protected override void OnCreated()
    {
        var spawner = Engine.FindWithTag("enemy_spawner")?.GetComponent<enemy_spawner>();
        if (spawner == null) return;
        // Per-level lists are indexed by the level number; a level outside them has no vehicle quota.
        max_humvee = At(spawner.number_of_humvees, level_no);
        max_heli = At(spawner.number_of_helis, level_no);
    }

    static int At(int[]? list, int index) => list != null && index >= 0 && index < list.Length ? list[index] : 0;

    protected override void OnFirstFrame()
    {
        humvee_destroyed = 0;
        heli_destroyed = 0;
        soldier_killed = 0;
        headshots = 0;
        waves_completed = false;
        is_game_end = false;
    }

    protected override void OnFrame()
    {
        if (is_game_end || !waves_completed) return;
        counter++;
        if (counter < 6) return;
        counter = 0;
        if (Engine.FindWithTag("enemy_soldier") != null) return;
        if (humvee_destroyed >= max_humvee && heli_destroyed >= max_heli)
        {
            is_game_status = true;
            is_game_end = true;
            call_game_end();
        }
    }

    public void player_dead()
    {
        is_game_status = false;
        call_game_end();
    }

    public void call_game_end()
    {
        if (game_end_called) return;
        game_end_called = true;
        Invoke(nameof(send_msg_for_game_end), 0.4f);
        var voice = Engine.FindWithTag("interactive_sound");
        voice?.SendMessage(is_game_status ? PlayMissionAccomplished : PlayGenericMissionFail);
    }

    // The result is read when the message goes out, not when the end was triggered.
    public void send_msg_for_game_end() => SceneObject.SendMessage(GameIsEnded, is_game_status);

    public bool is_game_ended() => game_end_called;
}
