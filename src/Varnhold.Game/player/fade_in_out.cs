/*
 * Brings a glow up from fully clear by raising the alpha of the material's tint. fade_out, which
 * golden_effect_controller asks for by message when the flight starts, stores the tint with zero
 * alpha and sets is_fade_out. OnFrame then works only while that flag is up, and drops it at half
 * strength or when no material is left.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Fades a renderer's tint from clear towards half strength (the golden bullet's glow).</summary>
public class fade_in_out : Component
{
    public Material? mat_to_fade;
    public MeshRenderer? render_to_fade;
    public bool is_fade_out;
    public bool is_fade_in;
    public float fade_out_value;
    public float fade_in_value;
    public Color start_color;
    public Color end_color;
    public float duration = 1f;
    public float lerper;

    Material? Mat => render_to_fade?.Material ?? mat_to_fade;

    public void fade_out()
    {
        var m = Mat;
        if (m == null) return;
        is_fade_out = true;
        fade_out_value = 0.5f;
        start_color = m.GetColor("_TintColor");
        end_color = start_color.WithAlpha(0f);
        m.SetColor("_TintColor", end_color);
    }

    public void fade_in() { }

    protected override void OnFrame()
    {
        if (!is_fade_out) return;
        var m = Mat;
        if (m == null) { is_fade_out = false; return; }
        // Alpha climbs 0.7 per game second, so the stop at 0.5 comes after about 0.71 seconds.
        end_color = end_color.WithAlpha(MathX.MoveTowards(end_color.A, 1f, Time.DeltaTime * 0.7f));
        m.SetColor("_TintColor", end_color);
        if (end_color.A >= 0.5f)
        {
            lerper = 0f;
            is_fade_out = false;
        }
    }
}
