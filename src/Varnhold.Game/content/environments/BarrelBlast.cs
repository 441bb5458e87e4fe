using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>What a shot barrel leaves: a fireball with sparks and smoke, and a torn, blackened wreck that smoulders.</summary>
public static class BarrelBlast
{
    // Made once, on whichever thread asks first: a level's ground may be built ahead on a worker.
    static readonly Lazy<Mesh> _wreck = new(WreckMesh);

    public static Template Template => _blast.Value;
    static readonly Lazy<Template> _blast = new(() => new Template("barrel_blast", e =>
    {
        var root = e.CreateObject("barrel_blast");
        var fire = ParticleEmitter.CreateExplosion(e, Vector3.Zero, 1.8f);
        fire.Transform.SetParent(root.Transform, false);
        fire.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);

        var wreck = e.CreateObject("barrel_wreck");
        wreck.Transform.SetParent(root.Transform, false);
        wreck.Transform.LocalRotation = MathX.Euler(78f, 0f, 12f);
        wreck.Transform.LocalPosition = new Vector3(0.2f, 0.26f, 0f);
        wreck.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = _wreck.Value;
            r.Material = new Material(new Color(0.16f, 0.13f, 0.11f)) { Name = "charred" };
        });
        var smoke = e.CreateObject("smoulder");
        smoke.Transform.SetParent(root.Transform, false);
        smoke.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        smoke.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Smoke);
            p.Rate = 6f; p.Looping = false; p.Duration = 12f; p.Direction = MathX.Up; p.Speed = 0.8f; p.Spread = 15f;
            p.StartSize = 0.4f; p.EndSize = 2.2f; p.Lifetime = 4f;
            p.StartColor = new Color(0.18f, 0.17f, 0.16f, 0.55f); p.EndColor = new Color(0.4f, 0.4f, 0.4f, 0f);
        });
        // The wreck stays for the rest of the mission; only the flame and smoke run out.
        return root;
    }));

    /// <summary>A split barrel on its side: the drum, its lid torn half off and a scorch mark under it.</summary>
    static Mesh WreckMesh()
    {
        var b = new MeshBuilder();
        b.Append(Meshes.Barrel(0.3f, 0.6f, new Color(0.2f, 0.16f, 0.12f)), Matrix4x4.CreateScale(1f, 1f, 0.75f), new Color(0.22f, 0.17f, 0.13f));
        b.AddBox(new Vector3(0.1f, 0.68f, 0.15f), new Vector3(0.5f, 0.03f, 0.4f), new Color(0.3f, 0.12f, 0.06f), MathX.Euler(25f, 10f, 40f));
        return b.ToMesh("barrel_wreck");
    }
}
