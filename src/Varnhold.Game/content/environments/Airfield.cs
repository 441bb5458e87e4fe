using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A forward airstrip on a dry plain, seen from its control tower: an apron with a parked cargo
/// plane, the runway across the field, three arched hangars beyond it, fuel tanks, a radar mast
/// and sandbagged gun pits.
/// </summary>
public sealed class Airfield : EnvironmentDesign
{
    public static readonly Airfield Instance = new();

    static readonly Color Concrete = new(0.64f, 0.63f, 0.60f);
    static readonly Color Steel = new(0.38f, 0.40f, 0.38f);

    public override string Name => "airfield";
    public override string Title => "Airfield";
    public override string Brief => "Hold the control tower. They will come out of the hangars and across the runway.";
    public override bool ShouldNotFog => true;

    public override int SoldierLook => 1; // desert: dark olive against the dry grass and concrete

    public override TerrainColoring Coloring { get; } = new()
    {
        Low = new Color(0.66f, 0.60f, 0.42f), High = new Color(0.70f, 0.64f, 0.46f), Steep = new Color(0.56f, 0.48f, 0.36f), SteepFrom = 0.3f,
    };

    const float RunwayZ = 80f, RunwayHalf = 12f;

    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        float h = 0.25f * MathF.Sin(x * 0.04f) * MathF.Cos(z * 0.05f);
        h += 14f * Smooth(110f, 190f, ax) * (0.7f + 0.3f * MathF.Sin(z * 0.04f));
        h += 30f * Smooth(190f, 320f, z) * (0.55f + 0.45f * MathF.Sin(x * 0.02f + 0.3f));
        h += 6f * Smooth(-25f, -85f, z);
        return h;
    }

    public override Color TerrainTint(float x, float z, Color color)
    {
        float n = Noise(x / 9f, z / 9f) * 0.7f + Noise(x / 3f, z / 3f + 20f) * 0.3f;
        var c = color * new Color(0.86f + 0.16f * n, 0.86f + 0.15f * n, 0.86f + 0.14f * n, 1f);
        // The apron before the tower, the taxiway up to the runway and the hangar aprons beyond it.
        float apron = (1f - Smooth(40f, 44f, MathF.Abs(x))) * Smooth(6f, 9f, z) * (1f - Smooth(44f, 48f, z));
        float taxi = (1f - Smooth(6f, 9f, MathF.Abs(x))) * (1f - Smooth(RunwayZ, RunwayZ + 2f, z));
        float hangars = (1f - Smooth(60f, 64f, MathF.Abs(x))) * Smooth(100f, 104f, z) * (1f - Smooth(128f, 132f, z));
        c = Color.Lerp(c, Concrete, MathF.Max(MathF.Max(apron, taxi), hangars));
        float runway = 1f - Smooth(RunwayHalf - 1f, RunwayHalf + 1f, MathF.Abs(z - RunwayZ));
        return Color.Lerp(c, new Color(0.44f, 0.44f, 0.43f), runway * 0.9f);
    }

    /// <summary>
    /// Open firing and wandering spots over the field ahead, in bands that narrow with distance so
    /// every one stays within rifle range of a player near the origin.
    /// </summary>
    internal static void ScatterAhead(EnvironmentBuilder b)
    {
        b.ScatterPlain(new Rect(-62f, 34f, 124f, 60f), 36);
        b.ScatterPlain(new Rect(-40f, 94f, 80f, 26f), 20);
        b.ScatterWandering(new Rect(-64f, 58f, 128f, 60f), 62);
        b.ScatterWandering(new Rect(-36f, 118f, 72f, 18f), 24);
    }

    const float TowerHeight = 11f, TowerZ = -2f;
    public override Vector3 PlayerEye => new(0f, Ground(0f, TowerZ) + TowerHeight + EnvironmentBuilder.EyeHeight, -1.2f);

    public override void Lay(EnvironmentBuilder b)
    {
        // The control tower under the player, sandbags at its roof edge and a wind sock beside it.
        float g = Ground(0f, TowerZ);
        var tower = b.Prop("control_tower", b.Cached("tower", () => IndustrialKit.Tower(6f, TowerHeight, new Color(0.80f, 0.78f, 0.72f), new Color(0.18f, 0.26f, 0.32f))), new Vector3(0f, g, TowerZ));
        b.Solid(tower, new Vector3(0f, TowerHeight / 2f, 0f), new Vector3(6f, TowerHeight, 6f));
        var nest = b.Prop("roof_sandbags", b.Cached("nest", () => Meshes.Sandbags(8, 3, 7)), new Vector3(0f, g + TowerHeight, 0.2f));
        b.Solid(nest, new Vector3(0f, 0.3f, 0f), new Vector3(4.8f, 0.6f, 0.4f), walkable: true);

        // Runway markings: a dashed centre line and the threshold bars.
        var paint = b.Cached("paint", () => IndustrialKit.Slab(1f, 1f, new Color(0.86f, 0.86f, 0.82f)));
        for (float x = -180f; x <= 180f; x += 12f)
            b.Prop("centre_line", paint, b.OnGround(x, RunwayZ, 0.04f), 0f, new Vector3(6f, 1f, 0.5f));
        foreach (float sx in new[] { -1f, 1f })
            for (int i = 0; i < 6; i++)
                b.Prop("threshold", paint, b.OnGround(sx * 150f, RunwayZ - 9f + i * 3.6f, 0.04f), 0f, new Vector3(10f, 1f, 1.4f));

        // Three arched hangars beyond the runway; their fronts hide riflemen at the corners.
        var hangar = b.Cached("hangar", () => IndustrialKit.Hangar(24f, 22f, 10f, new Color(0.50f, 0.54f, 0.50f)));
        foreach (float x in new[] { -48f, 0f, 48f })
        {
            var h = b.Prop("hangar", hangar, b.OnGround(x, 130f, -0.1f));
            b.Solid(h, new Vector3(0f, 4.5f, 0f), new Vector3(24f, 9f, 22f));
            foreach (float side in new[] { -1f, 1f })
                if (MathF.Abs(x + side * 11.7f) < 45f) b.Pillar(new Vector3(x + side * 11.7f, 0f, 117.6f), new Vector3(x + side * 12.6f, 0f, 117.2f));
        }

        // The cargo plane on the apron, fuel tanks on the right and a radar mast on the left.
        var plane = b.Prop("cargo_plane", b.Cached("plane", () => IndustrialKit.CargoPlane(new Color(0.48f, 0.52f, 0.46f))), b.OnGround(-34f, 48f), 150f);
        b.Solid(plane, new Vector3(0f, 2.6f, 0f), new Vector3(3.2f, 3.2f, 22f));
        foreach (var (x, z) in new[] { (56f, 56f), (68f, 70f) })
        {
            var t = b.Prop("fuel_tank", b.Cached("tank", () => IndustrialKit.Tank(4.5f, 7f, new Color(0.78f, 0.76f, 0.70f))), b.OnGround(x, z, -0.1f));
            b.Post(t, 4.5f, 7f);
            b.Pillar(new Vector3(x - 3.6f, 0f, z + 3.6f), new Vector3(x - 4.6f, 0f, z + 3.2f));
        }
        var radar = b.Prop("radar", b.Cached("radar", () => IndustrialKit.Radar(Steel)), b.OnGround(-64f, 104f), 20f);
        b.Post(radar, 0.4f, 8f);

        // Gun pits ringed with sandbags, concrete barriers along the taxiway, wrecked tow tractors.
        var bags = b.Cached("bags", () => Meshes.Sandbags(7, 4, 4));
        var bagBox = new Vector3(4.2f, 0.8f, 0.45f);
        foreach (var (x, z) in new[] { (-20f, 40f), (22f, 44f), (-44f, 66f), (40f, 96f), (-28f, 100f), (10f, 104f), (-50f, 108f), (52f, 106f) })
            b.LowCover("sandbags", bags, x, z, bagBox, -1.2f, 1.2f);
        var jersey = b.Cached("jersey", () => IndustrialKit.JerseyBarrier(6f, Concrete));
        foreach (var (x, z) in new[] { (-12f, 58f), (12f, 62f), (-4f, 96f), (30f, 66f) })
            b.LowCover("jersey_barrier", jersey, x, z, new Vector3(6f, 0.9f, 0.6f), -1.8f, 0f, 1.8f);
        var tractor = b.Cached("tractor", () => EnvironmentKit.WreckedCar(new Color(0.75f, 0.6f, 0.15f)));
        foreach (var (x, z, yaw) in new[] { (18f, 34f, 70f), (-6f, 112f, -30f), (34f, 110f, 100f) })
        {
            var c = b.Prop("tow_tractor", tractor, b.OnGround(x, z, -0.05f), yaw);
            c.Tag = "blocker";
            b.Solid(c, new Vector3(0f, 0.8f, 0f), new Vector3(1.9f, 1.6f, 4.2f));
        }
        // Fuel drums by the pits and the tanks.
        foreach (var (x, z) in new[] { (-17f, 42.5f), (25f, 46f), (51f, 62f), (-41f, 68f), (13f, 106f), (-25f, 102f), (43f, 98f) }) b.Barrel(x, z);
        var crates = b.Cached("crates", () => EnvironmentKit.Crates(new Color(0.46f, 0.40f, 0.26f)));
        foreach (var (x, z, yaw) in new[] { (-50f, 40f, 10f), (46f, 36f, -12f) })
        {
            var c = b.Prop("crates", crates, b.OnGround(x, z, -0.05f), yaw);
            c.Tag = "blocker";
            b.Solid(c, new Vector3(0f, 0.95f, 0f), new Vector3(2.2f, 1.9f, 1.1f));
        }

        ScatterAhead(b);

        foreach (var (x, z) in new[] { (-60f, 112f), (-30f, 112f), (-10f, 114f), (12f, 112f), (30f, 114f), (62f, 110f), (-44f, 116f), (44f, 116f) })
            b.Spawn(x, z);

        b.HumveeRoute(-90f, 110f, -30f, 56f);
        b.HumveeRoute(0f, 112f, 0f, 50f);
        b.HumveeRoute(90f, 106f, 30f, 56f);
        b.HeliRoute(new Vector3(-180f, 45f, 250f), new Vector3(-30f, 22f, 84f));
        b.HeliRoute(new Vector3(0f, 55f, 330f), new Vector3(0f, 26f, 100f));
        b.HeliRoute(new Vector3(180f, 45f, 250f), new Vector3(30f, 22f, 84f));

        // Scrub on the plain and low hills around it.
        for (int i = 0; i < 70; i++)
        {
            float x = b.Range(-120f, 120f), z = b.Range(10f, 160f);
            if (MathF.Abs(z - RunwayZ) < RunwayHalf + 2f || (MathF.Abs(x) < 44f && z < 48f)) continue;
            int s = i % 4;
            b.Prop("scrub", b.Cached("scrub" + s, () => EnvironmentKit.Shrub(s + 5, new Color(0.46f, 0.44f, 0.28f))), b.OnGround(x, z, -0.1f), b.Range(0f, 360f), new Vector3(b.Range(0.6f, 1.2f)));
        }
        for (int i = 0; i < 24; i++)
        {
            float a = i * 2.39f;
            float r = 160f + (i * 41 % 90);
            float x = MathF.Sin(a) * r * 1.2f, z = 70f + MathF.Cos(a) * r;
            if (z < 20f) continue;
            int s = 30 + i % 5;
            b.Prop("boulder", b.Cached("boulder" + s, () => Meshes.Rock(s, 6f, new Color(0.58f, 0.50f, 0.38f))), b.OnGround(x, z, -0.8f), i * 29f, new Vector3(1f + i % 3 * 0.4f));
        }
    }
}
