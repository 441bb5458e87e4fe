using Varnhold.Platform;
using static Varnhold.Game.SoundBank;

namespace Varnhold.Game;

/// <summary>
/// Sounds of the fight, made in code: enemy fire heard from afar, bullets whizzing past, impacts,
/// explosions, rockets, and the rotor and engine loops of the vehicles.
/// </summary>
public static class BattleSounds
{
    /// <summary>A one-pole low-pass over noise, so each clip gets its own colour.</summary>
    static Func<float, float> Filtered(float cutoffHz, float seed = 0f, int rate = 22050)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / rate), y = 0f;
        return t => y += (Noise(t + seed) - y) * a;
    }

    /// <summary>A rifle far off: a dull crack and its echo off the hills.</summary>
    public static AudioClip EnemyShot => _enemyShot.Value;
    static readonly Lazy<AudioClip> _enemyShot = new(() => Make("enemy_shot", 0.9f, () =>
    {
        var crack = Filtered(2500f);
        var echo = Filtered(900f, 3.1f);
        return t => crack(t) * Env(t, 0.001f, 0.04f) * 1.6f
            + MathF.Sin(t * MathF.Tau * (90f + 50f * MathF.Exp(-t * 25f))) * Env(t, 0.002f, 0.06f) * 0.5f
            + echo(t) * Env(MathF.Max(0f, t - 0.22f), 0.02f, 0.18f) * (t > 0.22f ? 1.2f : 0f);
    }));

    /// <summary>A bullet passing close: a hiss rising and falling with a falling pitch.</summary>
    public static AudioClip Whizz => _whizz.Value;
    static readonly Lazy<AudioClip> _whizz = new(() => Make("whizz", 0.35f, () =>
    {
        var hiss = Filtered(4000f, 1.7f);
        return t => (hiss(t) * 1.4f + MathF.Sin(t * MathF.Tau * (1800f - 2400f * t)) * 0.25f) * MathF.Sin(MathF.PI * t / 0.35f) * MathF.Sin(MathF.PI * t / 0.35f) * 0.9f;
    }));

    /// <summary>A round striking earth or a body: a short thud with grit.</summary>
    public static AudioClip Impact => _impact.Value;
    static readonly Lazy<AudioClip> _impact = new(() => Make("impact", 0.25f, () =>
    {
        var grit = Filtered(1800f, 5.3f);
        return t => MathF.Sin(t * MathF.Tau * (140f - 200f * t)) * Env(t, 0.001f, 0.035f) * 0.8f + grit(t) * Env(t, 0.001f, 0.05f) * 0.9f;
    }));

    /// <summary>A blast: a hard crack, then a long rumble.</summary>
    public static AudioClip Explosion => _explosion.Value;
    static readonly Lazy<AudioClip> _explosion = new(() => Make("explosion", 2.6f, () =>
    {
        var rumble = Filtered(180f, 2.2f);
        var crack = Filtered(3000f, 7.7f);
        return t => crack(t) * Env(t, 0.001f, 0.06f) * 1.2f + rumble(t) * Env(t, 0.01f, 0.7f) * 4.5f
            + MathF.Sin(t * MathF.Tau * (55f - 10f * t)) * Env(t, 0.005f, 0.3f) * 0.6f;
    }));

    /// <summary>A rocket leaving its tube: a rushing whoosh.</summary>
    public static AudioClip RocketLaunch => _rocket.Value;
    static readonly Lazy<AudioClip> _rocket = new(() => Make("rocket_launch", 1.2f, () =>
    {
        var rush = Filtered(1200f, 4.4f);
        return t => rush(t) * 2.4f * Env(t, 0.03f, 0.4f) + Noise(t + 9f) * Env(t, 0.001f, 0.02f) * 0.5f;
    }));

    /// <summary>Helicopter blades: a low thump about 11 times a second over turbine whine; loops seamlessly.</summary>
    public static AudioClip RotorLoop => _rotor.Value;
    static readonly Lazy<AudioClip> _rotor = new(() => Make("rotor_loop", 1f, () =>
    {
        var air = Filtered(260f, 6.6f);
        return t =>
        {
            float beat = (t * 11f) % 1f;
            return air(t) * 3.2f * (0.25f + MathF.Exp(-beat * 9f)) + MathF.Sin(t * MathF.Tau * 1100f) * 0.04f;
        };
    }));

    /// <summary>A humvee's diesel idling under load; loops seamlessly (whole cycles of every part in one second).</summary>
    public static AudioClip EngineLoop => _engine.Value;
    static readonly Lazy<AudioClip> _engine = new(() => Make("engine_loop", 1f, () =>
    {
        var rough = Filtered(400f, 8.8f);
        return t =>
        {
            float firing = 0.6f + 0.4f * MathF.Sin(t * MathF.Tau * 24f);
            return (MathF.Sin(t * MathF.Tau * 48f) * 0.5f + MathF.Sin(t * MathF.Tau * 96f) * 0.25f + rough(t) * 1.5f) * firing * 0.7f;
        };
    }));

    /// <summary>An empty case landing: two bright brass tinks.</summary>
    public static AudioClip CaseClink => _case.Value;
    static readonly Lazy<AudioClip> _case = new(() => Make("case_clink", 0.45f, () => t =>
    {
        float Tink(float at, float level) => t < at ? 0f
            : (MathF.Sin((t - at) * MathF.Tau * 3300f) + MathF.Sin((t - at) * MathF.Tau * 5150f) * 0.6f + MathF.Sin((t - at) * MathF.Tau * 7400f) * 0.3f)
              * Env(t - at, 0.0005f, 0.035f) * level;
        return Tink(0f, 0.5f) + Tink(0.16f, 0.28f) + Tink(0.27f, 0.12f);
    }));

    static AudioClip Make(string name, float seconds, Func<Func<float, float>> wave) => AudioClip.Synthesize(name, seconds, wave());

    /// <summary>A looping placed sound on a vehicle: volume and pan follow it as it moves.</summary>
    public static AudioSource AddLoop(SceneObject vehicle, AudioClip loop, float volume = 0.8f)
    {
        var s = vehicle.AddComponent<AudioSource>(a =>
        {
            a.Clip = loop; a.Loop = true; a.PlayOnAwake = true; a.SpatialBlend = 1f; a.Volume = volume; a.MinDistance = 25f;
        });
        vehicle.AddComponent<AudioPause1>();
        return s;
    }
}

/// <summary>A short placed sound: a pooled copy stands at the place for the clip's length.</summary>
public class placed_sound : Component
{
    public static Template Emitter { get; } = new("placed_sound", e =>
    {
        var o = e.CreateObject("placed_sound");
        o.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.SpatialBlend = 1f; });
        o.AddComponent<placed_sound>();
        return o;
    });

    AudioSource? _source;

    public static void Play(Engine e, AudioClip clip, System.Numerics.Vector3 at, float volume = 1f, float minDistance = 20f)
    {
        // Sound settings are read here, as the short sounds never outlive their clip.
        if (GameManager1.isSoundMute) return;
        var o = e.Spawn(Emitter, at, System.Numerics.Quaternion.Identity);
        var p = o.GetComponent<placed_sound>()!;
        var s = p._source ??= o.GetComponent<AudioSource>()!;
        s.MinDistance = minDistance;
        s.PlayOneShot(clip, volume);
        e.Despawn(o, clip.Length + 0.05f);
    }
}

/// <summary>On an enemy projectile: the shot heard from the muzzle and a whizz as it passes the listener.</summary>
public class projectile_sound : Component
{
    public AudioClip? launch_sound;
    public AudioClip? pass_sound;
    public float launch_volume = 1f;
    public float pass_range = 6f;
    public float pass_volume = 0.35f;
    bool _passed;

    protected override void OnActivated()
    {
        _passed = false;
        if (launch_sound != null) placed_sound.Play(Engine, launch_sound, Transform.Position, launch_volume, 20f);
    }

    protected override void OnFrame()
    {
        if (_passed || pass_sound == null || Engine.Audio.Listener is not { } ears) return;
        if (System.Numerics.Vector3.DistanceSquared(ears.Transform.Position, Transform.Position) > pass_range * pass_range) return;
        _passed = true;
        placed_sound.Play(Engine, pass_sound, Transform.Position, pass_volume, 5f);
    }
}

/// <summary>On an explosion or a hit: its sound, heard from where it happens, each time it is shown.</summary>
public class spawn_sound : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float min_distance = 30f;

    protected override void OnActivated()
    {
        if (clip != null) placed_sound.Play(Engine, clip, Transform.Position, volume, min_distance);
    }
}

/// <summary>On an ejected case: it rings as it lands, a moment after leaving the rifle.</summary>
public class case_sound : Component
{
    public float land_after = 0.4f;
    float _time;
    bool _rung;

    protected override void OnActivated() { _time = 0f; _rung = false; }

    protected override void OnFrame()
    {
        if (_rung) return;
        _time += Time.DeltaTime;
        if (_time < land_after) return;
        _rung = true;
        placed_sound.Play(Engine, BattleSounds.CaseClink, Transform.Position, 0.35f, 5f);
    }
}
