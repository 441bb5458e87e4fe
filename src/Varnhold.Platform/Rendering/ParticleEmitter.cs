using System.Numerics;

namespace Varnhold.Platform;

/// <summary>Look of a particle; the front end draws flash, fire and spark additively, smoke and blood blended.</summary>
public enum ParticleKind { Flash, Blood, Smoke, Fire, Spark }

public enum ParticleSpace { World, Local }

public struct Particle
{
    /// <summary>World position, or local to the emitter in local space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Random size factor around 1.</summary>
    public float SizeScale;
    /// <summary>Roll of the camera-facing quad in radians.</summary>
    public float Rotation;
    public float Spin;

    public readonly float Progress => Lifetime <= 0 ? 1f : MathX.Clamp01(Age / Lifetime);
}

/// <summary>
/// Emits camera-facing particles from its object: a steady rate while playing and a burst at
/// each <see cref="Play"/>. Particles live in a fixed pool of <see cref="MaxParticles"/>; when
/// it is full new ones are skipped. Simulated every frame in game time (slow motion slows them).
/// </summary>
public sealed class ParticleEmitter : Component
{
    // Made with every change of size and when the emitter is added, so no burst mid-battle (a
    // victory's fireworks, a golden bullet's trail) has to make it.
    [KeptOnReuse] Particle[] _pool = Array.Empty<Particle>();
    int _alive;
    float _emitDebt, _playTime;
    bool _playing;
    int _maxParticles = 128;
    SmallRandom _rng = new(1);

    public ParticleKind Kind { get; set; } = ParticleKind.Smoke;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles emitted at once on every Play.</summary>
    public int Burst { get; set; }
    public float Lifetime { get; set; } = 1.5f;
    /// <summary>Share by which each particle's lifetime may fall short, 0..1.</summary>
    public float LifetimeRandomness { get; set; } = 0.25f;
    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 1f;
    public float SizeRandomness { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float Speed { get; set; } = 1f;
    public float SpeedRandomness { get; set; } = 0.3f;
    /// <summary>Emission direction in the emitter's local space.</summary>
    public Vector3 Direction { get; set; } = MathX.Forward;
    /// <summary>Half-angle in degrees of the cone around <see cref="Direction"/>; 180 emits all round.</summary>
    public float Spread { get; set; } = 20f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Multiple of normal gravity (9.81 m/s² down); negative rises.</summary>
    public float Gravity { get; set; }
    /// <summary>Share of velocity lost per second.</summary>
    public float Drag { get; set; }
    public bool Looping { get; set; } = true;
    /// <summary>Seconds of emission for a non-looping emitter.</summary>
    public float Duration { get; set; } = 1f;
    public bool PlayOnStart { get; set; } = true;
    /// <summary>Destroy the object once a non-looping emitter has finished and its particles are gone.</summary>
    public bool DestroyWhenDone { get; set; }
    public ParticleSpace Space { get; set; } = ParticleSpace.World;
    /// <summary>A picture instead of the kind's soft procedural sprite.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Size of the pool; changing it clears the particles.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            value = Math.Max(1, value);
            if (value == _maxParticles && _pool.Length == value) return;
            _maxParticles = value;
            _pool = new Particle[value];
            _alive = 0;
        }
    }

    public bool IsPlaying => _playing;
    /// <summary>Playing, or particles still in the air.</summary>
    public bool IsAlive => _playing || _alive > 0;
    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _alive);

    /// <summary>Blended by adding light (flash, fire, spark) rather than covering (smoke, blood).</summary>
    public bool IsAdditive => Kind is ParticleKind.Flash or ParticleKind.Fire or ParticleKind.Spark;

    public void Play()
    {
        _playing = true;
        _playTime = 0;
        _emitDebt = 0;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; particles in the air live out their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _alive = 0;
    }

    public void Clear() => _alive = 0;

    /// <summary>Emits up to <paramref name="count"/> particles now; returns how many fitted in the pool.</summary>
    public int Emit(int count)
    {
        EnsurePool();
        int made = 0;
        var rot = Transform.Rotation;
        var origin = Transform.Position;
        var dir = MathX.NormalizeSafe(Direction);
        if (dir == Vector3.Zero) dir = MathX.Forward;
        for (int i = 0; i < count && _alive < _pool.Length; i++, made++)
        {
            ref var p = ref _pool[_alive++];
            var localDir = ConeDirection(dir, Spread);
            var offset = ShapeRadius > 0 ? _rng.Direction() * (ShapeRadius * MathF.Cbrt(_rng.Next01())) : Vector3.Zero;
            float speed = Speed * (1f - SpeedRandomness * _rng.Next01());
            if (Space == ParticleSpace.World)
            {
                p.Position = origin + Vector3.Transform(offset, rot);
                p.Velocity = Vector3.Transform(localDir, rot) * speed;
            }
            else
            {
                p.Position = offset;
                p.Velocity = localDir * speed;
            }
            p.Age = 0;
            p.Lifetime = MathF.Max(0.01f, Lifetime * (1f - LifetimeRandomness * _rng.Next01()));
            p.SizeScale = 1f + SizeRandomness * (_rng.Next01() * 2f - 1f);
            p.Rotation = _rng.Range(0, MathF.PI * 2f);
            p.Spin = _rng.Range(-1f, 1f);
        }
        return made;
    }

    Vector3 ConeDirection(Vector3 axis, float halfAngleDegrees)
    {
        float half = MathX.Clamp(halfAngleDegrees, 0f, 180f) * MathX.Deg2Rad;
        // Uniform over the spherical cap around +Z, then turned onto the axis.
        float cosMax = MathF.Cos(half);
        float z = 1f - _rng.Next01() * (1f - cosMax);
        float a = _rng.Range(0, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        return Vector3.Transform(local, MathX.FromToRotation(MathX.Forward, axis));
    }

    void EnsurePool()
    {
        if (_pool.Length != _maxParticles) { _pool = new Particle[_maxParticles]; _alive = 0; }
    }

    /// <summary>Advances every particle and the emission by a time step.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        EnsurePool();
        var gravity = new Vector3(0, -9.81f * Gravity, 0);
        if (Space == ParticleSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
        float keep = Drag > 0 ? MathF.Max(0, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last living particle in; the pool stays packed.
                _pool[i] = _pool[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }

        if (_playing)
        {
            _playTime += dt;
            float emitTime = dt;
            if (!Looping && _playTime > Duration) emitTime -= _playTime - Duration;
            if (emitTime > 0 && Rate > 0)
            {
                _emitDebt += Rate * emitTime;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                if (n > 0) Emit(n);
            }
            if (!Looping && _playTime >= Duration) _playing = false;
        }

        if (DestroyWhenDone && !Looping && !IsAlive) Destroy(SceneObject);
    }

    // ---- what the front end draws ----

    public Vector3 WorldPosition(in Particle p) => Space == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    public float SizeOf(in Particle p) => MathX.LerpUnclamped(StartSize, EndSize, p.Progress) * p.SizeScale;

    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    // ---- life cycle ----

    internal override void PrepareForPool()
    {
        if (_pool.Length != _maxParticles) { _pool = new Particle[_maxParticles]; _alive = 0; }
        Engine.Rendering.MakeRoom(this);
    }

    protected internal override void OnCreated()
    {
        _rng = new SmallRandom((uint)SceneObject.InstanceId * 3266489917u + 5);
        EnsurePool();
    }

    protected internal override void OnActivated()
    {
        Engine.Rendering.Add(this);
        if (PlayOnStart && !_playing && _alive == 0) Play();
    }

    protected internal override void OnDeactivated()
    {
        Engine.Rendering.Remove(this);
        // Hidden emitters keep nothing in the air, so a reused effect starts clean.
        _playing = false;
        _alive = 0;
    }
    protected internal override void OnDestroyed() => Engine.Rendering.Remove(this);
    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    // ---- ready-made looks ----

    /// <summary>Sets sensible values for a muzzle flash, blood spray, smoke, fire or sparks.</summary>
    public ParticleEmitter UsePreset(ParticleKind kind)
    {
        Kind = kind;
        Direction = MathX.Forward; Spread = 20; ShapeRadius = 0; Gravity = 0; Drag = 0; SizeRandomness = 0.2f; LifetimeRandomness = 0.25f;
        switch (kind)
        {
            case ParticleKind.Flash:
                Rate = 0; Burst = 5; Lifetime = 0.07f; StartSize = 0.35f; EndSize = 0.6f; Speed = 0.6f; Spread = 25;
                StartColor = new(1f, 0.85f, 0.5f, 1f); EndColor = new(1f, 0.45f, 0.1f, 0f); Looping = false; Duration = 0.05f; MaxParticles = 16;
                break;
            case ParticleKind.Blood:
                Rate = 0; Burst = 24; Lifetime = 0.7f; StartSize = 0.08f; EndSize = 0.2f; Speed = 2.5f; Spread = 45; Gravity = 1f; Drag = 0.5f;
                StartColor = new(0.55f, 0.03f, 0.03f, 1f); EndColor = new(0.3f, 0f, 0f, 0f); Looping = false; Duration = 0.1f; MaxParticles = 48;
                break;
            case ParticleKind.Smoke:
                Rate = 8; Burst = 0; Lifetime = 4f; StartSize = 0.6f; EndSize = 2.6f; Speed = 0.9f; Spread = 15; Direction = MathX.Up; Drag = 0.2f; Gravity = -0.01f;
                StartColor = new(0.3f, 0.3f, 0.3f, 0.55f); EndColor = new(0.55f, 0.55f, 0.55f, 0f); Looping = true; MaxParticles = 64;
                break;
            case ParticleKind.Fire:
                Rate = 35; Burst = 0; Lifetime = 0.9f; StartSize = 0.55f; EndSize = 0.15f; Speed = 1.3f; Spread = 12; Direction = MathX.Up; ShapeRadius = 0.25f;
                StartColor = new(1f, 0.72f, 0.28f, 1f); EndColor = new(0.9f, 0.15f, 0.02f, 0f); Looping = true; MaxParticles = 64;
                break;
            case ParticleKind.Spark:
                Rate = 0; Burst = 30; Lifetime = 0.5f; StartSize = 0.06f; EndSize = 0.02f; Speed = 7f; Spread = 70; Gravity = 1f;
                StartColor = new(1f, 0.92f, 0.55f, 1f); EndColor = new(1f, 0.4f, 0.1f, 0f); Looping = false; Duration = 0.1f; MaxParticles = 48;
                break;
        }
        return this;
    }

    /// <summary>An explosion at a point: a fire ball, sparks and a smoke plume that clear up by themselves.</summary>
    public static SceneObject CreateExplosion(Engine engine, Vector3 position, float scale = 1f)
    {
        var root = engine.CreateObject("explosion");
        root.Transform.Position = position;
        void Part(ParticleKind kind, Action<ParticleEmitter> tweak)
        {
            var o = engine.CreateObject(kind.ToString().ToLowerInvariant());
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<ParticleEmitter>(e => { e.UsePreset(kind); tweak(e); e.Looping = false; e.DestroyWhenDone = true; });
        }
        Part(ParticleKind.Fire, e => { e.Rate = 0; e.Burst = 40; e.Speed = 4f * scale; e.Spread = 180; e.StartSize = 1.4f * scale; e.EndSize = 0.4f * scale; e.Lifetime = 0.6f; e.Drag = 2f; e.Duration = 0.1f; });
        Part(ParticleKind.Spark, e => { e.Speed = 9f * scale; e.Spread = 180; });
        Part(ParticleKind.Smoke, e => { e.Rate = 0; e.Burst = 20; e.Speed = 2f * scale; e.Spread = 60; e.StartSize = 1.5f * scale; e.EndSize = 4f * scale; e.Lifetime = 3f; e.Drag = 0.8f; e.Duration = 0.1f; });
        root.AddComponent<DestroyWhenChildrenGone>(_ => { });
        return root;
    }
}

/// <summary>Removes an effect's root object once all its parts have destroyed themselves.</summary>
internal sealed class DestroyWhenChildrenGone : Component
{
    protected internal override void OnFrame()
    {
        if (Transform.ChildCount == 0) Destroy(SceneObject);
    }
}
