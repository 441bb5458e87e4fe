using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A concrete dam closing a mountain valley, seen from the gatehouse on its crest: the face drops
/// twenty-six metres to a powerhouse, a transformer yard and the river running away between
/// pine slopes, with power lines marching down the valley. The reservoir lies behind the player.
/// </summary>
public sealed class MountainDam : EnvironmentDesign
{
    public static readonly MountainDam Instance = new();

    static readonly Color Concrete = new(0.66f, 0.65f, 0.62f);
    static readonly Color Steel = new(0.34f, 0.35f, 0.36f);
    static readonly Color Needles = new(0.14f, 0.26f, 0.16f);

    public override string Name => "mountain_dam";
    public override string Title => "Mountain dam";
    public override string Brief => "Hold the gatehouse on the dam. They are coming up the valley for the turbines.";

    public override int SoldierLook => 0; // woodland: bark brown against the pale meadow

    public override TerrainColoring Coloring { get; } = new()
    {
        Low = new Color(0.60f, 0.60f, 0.42f), High = new Color(0.66f, 0.64f, 0.46f), Steep = new Color(0.52f, 0.50f, 0.46f), SteepFrom = 0.35f,
    };

    /// <summary>The crest of the dam and where its face meets the valley floor.</summary>
    const float Crest = 26f, CrestEdge = 3f, Foot = 19f, Reservoir = 24f;

    static readonly Vector2[] River = { new(-20f, 24f), new(-6f, 32f), new(3f, 50f), new(-6f, 80f), new(4f, 112f), new(-2f, 150f), new(10f, 200f) };
    static readonly Vector2[] Road = { new(30f, 30f), new(34f, 60f), new(24f, 92f), new(30f, 124f), new(22f, 160f) };

    /// <summary>How far the arch has come forward at x: the dam bows towards the reservoir.</summary>
    static float Bow(float x) => 0.005f * x * x;

    static float DamHeight(float x, float z)
    {
        z -= Bow(x);
        return z < -12f
            ? 14f + 12f * Smooth(-22f, -12f, z)
            : Crest * (1f - MathX.Clamp01((z - CrestEdge) / (Foot - CrestEdge)));
    }

    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        float floor = 0.7f * MathF.Sin(x * 0.06f + 0.4f) * MathF.Cos(z * 0.05f) + 0.3f * MathF.Sin(x * 0.15f + z * 0.09f);
        floor += 5f * Smooth(60f, 150f, z);
        float side = Smooth(62f, 150f, ax);
        // The valley narrows to a gorge where the dam stands, so the arch meets rock at both ends.
        float gorge = 32f * Smooth(52f, 84f, ax) * (1f - Smooth(30f, 80f, z));
        float h = MathF.Max(floor + gorge, ax < 84f ? DamHeight(x, z) : 0f);
        h += 70f * side * side * (0.8f + 0.2f * MathF.Sin(z * 0.045f + x * 0.02f)) + 8f * Noise(x / 15f, z / 15f) * side;
        h += 40f * Smooth(180f, 320f, z) * (0.6f + 0.4f * MathF.Sin(x * 0.025f + 1f));
        return h;
    }

    public override Color TerrainTint(float x, float z, Color color)
    {
        float n = Noise(x / 10f, z / 10f) * 0.6f + Noise(x / 3f + 9f, z / 3f) * 0.4f;
        var c = color * new Color(0.86f + 0.16f * n, 0.88f + 0.14f * n, 0.86f + 0.14f * n, 1f);
        // The dam's concrete across the valley, the gravel road and the river below it.
        float zl = z - Bow(x);
        float dam = (1f - Smooth(Foot + 1f, Foot + 4f, zl)) * Smooth(-16f, -12f, zl) * (1f - Smooth(76f, 84f, MathF.Abs(x)));
        c = Color.Lerp(c, Concrete, dam);
        float road = 1f - Smooth(2f, 4f, DistanceToTrack(x, z, Road));
        c = Color.Lerp(c, new Color(0.60f, 0.57f, 0.50f), road * 0.7f);
        float river = (1f - Smooth(2.5f, 5f, DistanceToTrack(x, z, River))) * Smooth(Foot, Foot + 3f, z);
        return Color.Lerp(c, new Color(0.30f, 0.40f, 0.44f), river * 0.8f);
    }

    const float GatehouseHeight = 3.2f, GatehouseZ = 0.8f;
    public override Vector3 PlayerEye => new(0f, Crest + GatehouseHeight + EnvironmentBuilder.EyeHeight, GatehouseZ + 0.8f);

    public override void Lay(EnvironmentBuilder b)
    {
        // The gatehouse on the crest with sandbags at its roof edge; parapets run along the crest.
        var gate = b.Prop("gatehouse", b.Cached("gate", () => EnvironmentKit.FlatHouse(5f, 4f, GatehouseHeight, Concrete)), new Vector3(0f, Crest, GatehouseZ), 180f);
        b.Solid(gate, new Vector3(0f, GatehouseHeight / 2f, 0f), new Vector3(5f, GatehouseHeight, 4f));
        var nest = b.Prop("roof_sandbags", b.Cached("nest", () => Meshes.Sandbags(8, 3, 6)), new Vector3(0f, Crest + GatehouseHeight, GatehouseZ + 1.8f));
        b.Solid(nest, new Vector3(0f, 0.3f, 0f), new Vector3(4.8f, 0.6f, 0.4f), walkable: true);
        var parapet = b.Cached("parapet", () => Meshes.Wall(10f, 1.1f, 0.4f, Concrete, 5));
        for (float x = -75f; x <= 75f; x += 10f)
            if (MathF.Abs(x) > 4f)
                b.Prop("parapet", parapet, new Vector3(x, Crest - 0.05f, CrestEdge - 0.3f + Bow(x)), -MathF.Atan(0.01f * x) * MathX.Rad2Deg);
        // Buttress ribs and the spillway chute down the face, a stilling basin at the foot.
        var rib = b.Cached("rib", () =>
        {
            var mb = new MeshBuilder();
            float len = MathF.Sqrt(Crest * Crest + (Foot - CrestEdge) * (Foot - CrestEdge));
            float pitch = MathF.Atan2(Crest, Foot - CrestEdge) * MathX.Rad2Deg;
            mb.AddBox(new Vector3(0f, Crest / 2f, (CrestEdge + Foot) / 2f), new Vector3(1.2f, 0.8f, len), Concrete * new Color(0.9f, 0.9f, 0.9f, 1f), MathX.Euler(pitch, 0f, 0f));
            return mb.ToMesh("rib");
        });
        for (float x = -60f; x <= 60f; x += 15f) b.Prop("buttress", rib, new Vector3(x, 0.3f, Bow(x)), -MathF.Atan(0.01f * x) * MathX.Rad2Deg);
        b.Prop("spillway", b.Cached("chute", () =>
        {
            var mb = new MeshBuilder();
            float len = MathF.Sqrt(Crest * Crest + (Foot - CrestEdge) * (Foot - CrestEdge));
            float pitch = MathF.Atan2(Crest, Foot - CrestEdge) * MathX.Rad2Deg;
            mb.AddBox(new Vector3(0f, Crest / 2f, (CrestEdge + Foot) / 2f), new Vector3(8f, 0.4f, len), new Color(0.74f, 0.80f, 0.82f), MathX.Euler(pitch, 0f, 0f));
            return mb.ToMesh("chute");
        }), new Vector3(-20f, 0.35f, Bow(-20f)), MathF.Atan(0.2f) * MathX.Rad2Deg);
        var water = b.Cached("water", () => IndustrialKit.Slab(1f, 1f, new Color(0.16f, 0.26f, 0.30f)));
        b.Prop("reservoir", water, new Vector3(0f, Reservoir, -58f), 0f, new Vector3(520f, 1f, 84f));

        // The powerhouse at the foot of the dam and the transformer yard beside it.
        var plant = b.Prop("powerhouse", b.Cached("plant", () => IndustrialKit.Warehouse(22f, 10f, 8f, new Color(0.72f, 0.66f, 0.56f), new Color(0.30f, 0.32f, 0.34f))), b.OnGround(34f, 36f, -0.2f));
        b.Solid(plant, new Vector3(0f, 4f, 0f), new Vector3(22f, 8f, 10f));
        b.CornerPillars(34f, 36f, 22f, 10f);
        var transformer = b.Cached("transformer", () =>
        {
            var mb = new MeshBuilder();
            mb.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(3f, 0.9f, 1.6f), new Color(0.42f, 0.46f, 0.40f));
            foreach (float sx in new[] { -0.9f, 0f, 0.9f }) mb.AddBox(new Vector3(sx, 1.3f, 0f), new Vector3(0.2f, 0.8f, 0.2f), new Color(0.75f, 0.62f, 0.45f));
            return mb.ToMesh("transformer");
        });
        foreach (var (x, z) in new[] { (16f, 52f), (24f, 56f), (32f, 54f) })
            b.LowCover("transformer", transformer, x, z, new Vector3(3f, 0.9f, 1.6f), -0.6f, 0.6f);
        b.Prop("yard_fence", b.Cached("fence", () => EnvironmentKit.Fence(24f, Steel)), b.OnGround(24f, 60f));

        // Pylons carrying the lines away down the left of the valley.
        var pylon = b.Cached("pylon", () => IndustrialKit.Pylon(22f, Steel));
        foreach (var (x, z) in new[] { (-56f, 44f), (-62f, 90f), (-70f, 136f), (-78f, 184f) })
        {
            var p = b.Prop("pylon", pylon, b.OnGround(x, z, -0.2f));
            b.Solid(p, new Vector3(0f, 5f, 0f), new Vector3(3.6f, 10f, 3.6f));
            if (z < 100f) b.Pillar(new Vector3(x + 1.2f, 0f, z + 3.2f), new Vector3(x + 2.6f, 0f, z + 2.8f));
        }

        // Boulders and gravel bars by the river, sandbag nests and a barricaded road.
        int seed = 21;
        foreach (var (x, z) in new[] { (-12f, 42f), (12f, 70f), (-20f, 66f), (-10f, 96f), (14f, 100f), (-26f, 118f), (42f, 82f), (-48f, 60f), (50f, 112f) })
        {
            int s = seed++;
            b.LowCover("boulder", b.Cached("rock" + s, () => Meshes.Rock(s, 1.8f, new Color(0.50f, 0.48f, 0.44f))), x, z, new Vector3(1.6f, 0.9f, 1.4f), -0.5f, 0.5f);
        }
        var bags = b.Cached("bags", () => Meshes.Sandbags(7, 4, 3));
        foreach (var (x, z) in new[] { (32f, 72f), (-4f, 58f), (26f, 104f), (-34f, 104f), (6f, 124f) })
            b.LowCover("sandbags", bags, x, z, new Vector3(4.2f, 0.8f, 0.45f), -1.2f, 1.2f);
        b.LowCover("barrier", b.Cached("barrier", () => IndustrialKit.JerseyBarrier(6f, Concrete)), 28f, 88f, new Vector3(6f, 0.9f, 0.6f), -1.8f, 1.8f);
        foreach (var (x, z) in new[] { (19.5f, 53f), (35f, 76f), (-7f, 61f), (29f, 107f), (-31f, 107f) }) b.Barrel(x, z);

        // Maintenance huts and a stack of pipe sections.
        foreach (var (x, z) in new[] { (-18f, 84f), (50f, 64f) })
        {
            var hut = b.Prop("hut", b.Cached("hut", () => Meshes.Building(6f, 5f, 2.8f, new Color(0.62f, 0.58f, 0.5f), new Color(0.30f, 0.32f, 0.34f))), b.OnGround(x, z, -0.15f));
            b.Solid(hut, new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 5f));
            b.CornerPillars(x, z, 6f, 5f);
        }

        Airfield.ScatterAhead(b);

        foreach (var (x, z) in new[] { (-46f, 116f), (-22f, 120f), (0f, 118f), (20f, 122f), (44f, 116f), (-30f, 134f), (10f, 136f), (36f, 132f) })
            b.Spawn(x, z);

        b.HumveeRoute(30f, 138f, 30f, 66f);
        b.HumveeRoute(-40f, 138f, -16f, 58f);
        b.HumveeRoute(4f, 138f, 8f, 84f);
        b.HeliRoute(new Vector3(-120f, 70f, 280f), new Vector3(-24f, 22f, 78f));
        b.HeliRoute(new Vector3(0f, 80f, 340f), new Vector3(0f, 26f, 96f));
        b.HeliRoute(new Vector3(120f, 70f, 280f), new Vector3(24f, 22f, 78f));
        // Birds of prey over the valley.
        b.BirdRoute(new Vector3(0f, 30f, 70f), new Vector3(-45f, 34f, 90f), new Vector3(40f, 28f, 60f), new Vector3(0f, 36f, 120f));
        b.BirdSpeeds(new Vector2(3f, 4.5f), 5f);

        // Pines on the valley sides and snow-capped rocks up high.
        var pine = b.Cached("pine", () => EnvironmentKit.Pine(12f, Needles));
        for (int i = 0; i < 90; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * b.Range(72f, 190f), z = b.Range(0f, 260f);
            b.Prop("pine", pine, b.OnGround(x, z, -0.3f), b.Range(0f, 360f), new Vector3(b.Range(0.7f, 1.3f)));
        }
        for (int i = 0; i < 18; i++)
        {
            int s = 60 + i % 4;
            float x = (i % 2 == 0 ? -1f : 1f) * b.Range(110f, 220f), z = b.Range(120f, 330f);
            b.Prop("crag", b.Cached("crag" + s, () => EnvironmentKit.SnowRock(s, 9f, new Color(0.42f, 0.41f, 0.40f), new Color(0.86f, 0.88f, 0.92f))), b.OnGround(x, z, -1f), i * 37f);
        }
    }
}
