using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Dresses the level: a sky, an ambient colour, a fog colour and a fog density, taken from a
/// fixed per-level sequence or drawn at random, by the look selector.
/// </summary>
public class env_start_meta : Component
{
    public List<SkyDescriptor?> skyboxes = new();
    public List<Color> ambient_color = new();
    public List<int> public_seq_array = new();
    public int random_after_no;
    public int start_effects_type;
    public float fog_intial_value = 0.012f;
    public float fog_final_value = 0.013f;
    public int fog_value;
    public Light? dir_light;

    RenderSettings Look => Engine.Rendering.Settings;

    protected override void OnFirstFrame()
    {
        int level = GameManager.level_no;
        int a = Random.Range(0, skyboxes.Count);
        switch (start_effects_type)
        {
            case 0:
                break;
            case 1:
                if (level <= random_after_no && level >= 0 && level < public_seq_array.Count) a = public_seq_array[level];
                break;
            case 2:
                if (level >= 0 && level < public_seq_array.Count && public_seq_array[level] != -1) a = public_seq_array[level];
                break;
            default:
                return;
        }
        // Scene data promises valid look indices; an empty look list leaves the scene as it is.
        if (a < 0 || a >= skyboxes.Count || a >= ambient_color.Count) return;

        if (skyboxes[a] is { } sky) Look.Sky = sky;
        Look.AmbientLight = ambient_color[a];
        if (start_effects_type == 1 && dir_light != null) dir_light.Color = ambient_color[a];
        if (fog_value != 0) return;

        Look.FogColor = ambient_color[a];
        Look.FogDensity = Random.Range(fog_intial_value, fog_final_value);
        if (start_effects_type is 0 or 1 && Engine.FindWithTag("env")?.GetComponent<array_start_pos>() is { should_not_fog: true })
            Look.FogDensity = fog_intial_value;
    }

    /// <summary>A fresh fog density for scene events; leaves a scene-owned fog alone.</summary>
    public void fog_settings()
    {
        if (fog_value == 0) Look.FogDensity = Random.Range(fog_intial_value, fog_final_value);
    }
}
