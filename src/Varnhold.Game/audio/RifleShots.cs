using Varnhold.Platform;
using static Varnhold.Game.SoundBank;

namespace Varnhold.Game;

/// <summary>
/// Each rifle's own report, made in code from a few figures: how bright the crack is, how deep and
/// long the body, how long the tail rolls. Light rifles snap, heavy ones boom, the machine gun barks short.
/// </summary>
public static class RifleShots
{
    readonly record struct Voice(float Crack, float Body, float BodyDecay, float Tail, float Length);

    static readonly Dictionary<string, Voice> ByName = new(StringComparer.Ordinal)
    {
        ["scout"] = new(5200f, 95f, 0.08f, 0.25f, 0.7f),
        ["varn_m1"] = new(4200f, 75f, 0.11f, 0.35f, 0.9f),
        ["dmr_7"] = new(4800f, 85f, 0.09f, 0.3f, 0.8f),
        ["longbow_50"] = new(2600f, 45f, 0.22f, 0.6f, 1.4f),
        ["rotor_mg"] = new(3800f, 110f, 0.04f, 0.08f, 0.25f),
        ["ridge_carbine"] = new(5600f, 105f, 0.07f, 0.2f, 0.6f),
        ["nightjar"] = new(3000f, 52f, 0.18f, 0.5f, 1.3f),
    };

    static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    public static AudioClip For(RifleKind k)
    {
        lock (Made)
        {
            if (Made.TryGetValue(k.Name, out var clip)) return clip;
            var v = ByName.TryGetValue(k.Name, out var known) ? known
                : k.MachineGun ? ByName["rotor_mg"] : k.Heavy ? ByName["longbow_50"] : ByName["varn_m1"];
            clip = Make("shot_" + k.Name, v);
            Made[k.Name] = clip;
            return clip;
        }
    }

    static AudioClip Make(string name, Voice v)
    {
        const int rate = 22050;
        float a = 1f - MathF.Exp(-MathF.Tau * v.Crack / rate), lp = 0f;
        float b = 1f - MathF.Exp(-MathF.Tau * 500f / rate), tail = 0f;
        return AudioClip.Synthesize(name, v.Length, t =>
        {
            lp += (Noise(t) - lp) * a;
            tail += (Noise(t * 0.37f + 3f) - tail) * b;
            return lp * Env(t, 0.0008f, 0.035f) * 1.3f
                + MathF.Sin(t * MathF.Tau * (v.Body + v.Body * 0.9f * MathF.Exp(-t * 28f))) * Env(t, 0.002f, v.BodyDecay) * 0.75f
                + tail * Env(t, 0.015f, v.Tail) * 1.1f;
        }, rate);
    }
}
