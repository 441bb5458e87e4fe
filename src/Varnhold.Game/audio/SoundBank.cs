using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Sound effects made in code, so the game ships no recorded clips for its interface sounds.</summary>
public static class SoundBank
{
    /// <summary>Linear attack, then exponential decay, for clips made in code.</summary>
    internal static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>A short wooden tick with a metallic edge.</summary>
    public static AudioClip Click => _click.Value;
    static readonly Lazy<AudioClip> _click = new(() => AudioClip.Synthesize("click", 0.06f, t =>
        (MathF.Sin(t * MathF.Tau * 1900f) * 0.6f + MathF.Sin(t * MathF.Tau * 3100f) * 0.25f) * Env(t, 0.002f, 0.012f)));

    public static AudioClip Click2 => _click2.Value;
    static readonly Lazy<AudioClip> _click2 = new(() => AudioClip.Synthesize("click2", 0.05f, t =>
        MathF.Sin(t * MathF.Tau * 1200f) * Env(t, 0.002f, 0.01f)));

    public static AudioClip WeaponSelect => _select.Value;
    static readonly Lazy<AudioClip> _select = new(() => AudioClip.Synthesize("weapon_select", 0.25f, t =>
        (Noise(t) * 0.5f + MathF.Sin(t * MathF.Tau * 220f) * 0.5f) * Env(t, 0.004f, 0.05f) + Noise(t * 3f) * 0.4f * Env(MathF.Max(0, t - 0.12f), 0.002f, 0.03f)));

    public static AudioClip PlayButton => _play.Value;
    static readonly Lazy<AudioClip> _play = new(() => AudioClip.Synthesize("play_button", 0.3f, t =>
        MathF.Sin(t * MathF.Tau * (440f + t * 600f)) * Env(t, 0.01f, 0.12f) * 0.7f));

    /// <summary>Distant automatic fire: a burst of noisy cracks.</summary>
    public static AudioClip UnderHeavyFire => _heavyFire.Value;
    static readonly Lazy<AudioClip> _heavyFire = new(() => AudioClip.Synthesize("under_heavy_fire", 1.4f, t =>
    {
        float local = t % 0.09f;
        return Noise(t) * Env(local, 0.001f, 0.02f) * (t < 1.3f ? 0.8f : 0f);
    }));

    /// <summary>A jet passing over: filtered noise swelling and fading.</summary>
    public static AudioClip AirStrike => _strike.Value;
    static readonly Lazy<AudioClip> _strike = new(() => AudioClip.Synthesize("request_air_strike", 2.5f, t =>
        (Noise(t) * 0.5f + MathF.Sin(t * MathF.Tau * (90f - t * 20f)) * 0.5f) * MathF.Sin(MathF.PI * t / 2.5f) * 0.7f));

    public static AudioClip MissionAccomplish => _accomplish.Value;
    static readonly Lazy<AudioClip> _accomplish = new(() => AudioClip.Synthesize("mission_accomplish", 1.2f, t =>
    {
        float f = t < 0.3f ? 392f : t < 0.6f ? 523f : 659f;
        return MathF.Sin(t * MathF.Tau * f) * 0.5f * Env(t % 0.3f, 0.01f, 0.25f);
    }));

    // Cheap deterministic noise so clips are identical on every run.
    internal static float Noise(float t)
    {
        uint x = (uint)(t * 22050f) * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
        return ((x >> 22) ^ x) / (float)uint.MaxValue * 2f - 1f;
    }
}
