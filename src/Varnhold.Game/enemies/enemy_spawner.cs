using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Releases the level's infantry in waves and sends in its vehicles. For now it carries the
/// per-level lists the mission reads; the wave machine follows with the soldiers.
/// </summary>
public class enemy_spawner : Component
{
    public static int max_rockets;
    public int[] number_of_waves = Array.Empty<int>();
    public int min_enemies;
    public int[] number_of_humvees = Array.Empty<int>();
    public int[] number_of_helis = Array.Empty<int>();
    public int[] max_number_of_waves = Array.Empty<int>();
    public bool waves_completed;
    public int current_wave;
    public int max_waves;
    public int level_no;
}
