/*
 * Synthesizes three clips from formulas of time, using the noise and envelope helpers of
 * SoundBank; each is built on first access and then shared by later callers.
 */
using Varnhold.Platform;
using static Varnhold.Game.SoundBank;

namespace Varnhold.Game;

/// <summary>The golden bullet's own sounds: a deep crack, a whirring flight, a heavy thud.</summary>
public static class GoldenSounds
{
    public static AudioClip Fire => _fire.Value;
    /// <summary>
    /// The sine drops from 100 Hz to about 50 and outlasts the noise.
    /// </summary>
    static readonly Lazy<AudioClip> _fire = new(() => AudioClip.Synthesize("golden_fire", 1.2f, t =>
        Noise(t) * Env(t, 0.001f, 0.07f) * 0.9f
        + MathF.Sin(t * MathF.Tau * (50f + 50f * MathF.Exp(-t * 18f))) * Env(t, 0.002f, 0.25f) * 0.9f));

    public static AudioClip Flight => _flight.Value;
    /// <summary>
    /// Time also scales the sweep term, so pitch falls at 240 Hz per second, reaching zero near
    /// 1.75 s.
    /// </summary>
    static readonly Lazy<AudioClip> _flight = new(() => AudioClip.Synthesize("golden_flight", 2.5f, t =>
        MathF.Sin(t * MathF.Tau * (420f - 120f * t)) * (0.25f + 0.1f * MathF.Sin(t * MathF.Tau * 18f)) * Env(t, 0.15f, 1.6f)
        + Noise(t * 0.5f) * 0.08f * Env(t, 0.2f, 1.2f)));

    public static AudioClip Hit => _hit.Value;
    static readonly Lazy<AudioClip> _hit = new(() => AudioClip.Synthesize("golden_hit", 0.8f, t =>
        MathF.Sin(t * MathF.Tau * (60f + 80f * MathF.Exp(-t * 25f))) * Env(t, 0.001f, 0.18f)
        + Noise(t) * Env(t, 0.001f, 0.04f) * 0.6f));
}
