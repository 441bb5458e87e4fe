using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A container port: stacks of painted boxes in rows across a concrete quay, two quay cranes over
/// the dock on the left with a freighter moored below them, warehouses on the right, seen from
/// the roof of the harbour office. Helicopters come in from the sea.
/// </summary>
public sealed class Harbour : EnvironmentDesign
{
    public static readonly Harbour Instance = new();

    static readonly Color Concrete = new(0.62f, 0.61f, 0.58f);
    static readonly Color Steel = new(0.30f, 0.32f, 0.34f);
    static readonly Color CraneBlue = new(0.18f, 0.36f, 0.62f);
    static readonly Color Water = new(0.12f, 0.22f, 0.28f);
    // Bright paint: the navy uniforms must stand out against a stack as they do against the concrete.
    static readonly Color[] ContainerPaint =
    {
        new(0.76f, 0.30f, 0.22f), new(0.32f, 0.50f, 0.72f), new(0.38f, 0.60f, 0.38f), new(0.88f, 0.60f, 0.20f),
        new(0.82f, 0.82f, 0.78f), new(0.32f, 0.62f, 0.62f),
    };

    public override string Name => "harbour";
    public override string Title => "Harbour";
    public override string Brief => "Hold the harbour office roof. They will come through the container yard.";

    public override int SoldierLook => 3; // urban: navy against the pale concrete

    public override TerrainColoring Coloring { get; } = new()
    {
        Low = new Color(0.60f, 0.59f, 0.56f), High = new Color(0.64f, 0.63f, 0.60f), Steep = new Color(0.36f, 0.36f, 0.35f), SteepFrom = 0.3f, Variation = 0.04f,
    };

    /// <summary>The dock's quay edge on the left and the sea wall far ahead.</summary>
    const float QuayEdge = -77f, SeaWall = 178f, WaterLevel = -1.6f;

    public override float Height(float x, float z)
    {
        // The quay is flat; the dock and the sea lie four metres below it, the town climbs on the right.
        float h = -4f * MathF.Max(Smooth(QuayEdge + 1f, QuayEdge - 2f, x), Smooth(SeaWall - 2f, SeaWall + 1f, z));
        h += 34f * Smooth(130f, 220f, x) * (0.7f + 0.3f * MathF.Sin(z * 0.03f));
        h += 8f * Smooth(-30f, -90f, z);
        return h;
    }

    public override Color TerrainTint(float x, float z, Color color)
    {
        // Slabs of slightly different concrete, a darker lane up the middle and rust on the crane rails.
        float n = Noise(x / 8f, z / 8f);
        var c = color * new Color(0.94f + 0.1f * n, 0.94f + 0.1f * n, 0.94f + 0.09f * n, 1f);
        float lane = 1f - Smooth(5f, 8f, MathF.Abs(x));
        c = Color.Lerp(c, new Color(0.50f, 0.50f, 0.50f), lane * 0.6f);
        float rails = 1f - Smooth(6f, 9f, MathF.Abs(x + 66f));
        c = Color.Lerp(c, new Color(0.50f, 0.42f, 0.34f), rails * 0.5f);
        float wet = MathF.Max(Smooth(QuayEdge + 1f, QuayEdge - 2f, x), Smooth(SeaWall - 2f, SeaWall + 1f, z));
        return Color.Lerp(c, new Color(0.22f, 0.26f, 0.26f), wet);
    }

    const float OfficeHeight = 12f, OfficeZ = -2f;
    public override Vector3 PlayerEye => new(0f, Ground(0f, OfficeZ) + OfficeHeight + EnvironmentBuilder.EyeHeight, -1f);

    public override void Lay(EnvironmentBuilder b)
    {
        // The harbour office under the player, sandbags along the roof's front edge.
        float g = Ground(0f, OfficeZ);
        var office = b.Prop("harbour_office", b.Cached("office", () => IndustrialKit.Tower(6f, OfficeHeight, new Color(0.74f, 0.72f, 0.66f), new Color(0.16f, 0.22f, 0.28f))), new Vector3(0f, g, OfficeZ));
        b.Solid(office, new Vector3(0f, OfficeHeight / 2f, 0f), new Vector3(6f, OfficeHeight, 6f));
        var nest = b.Prop("roof_sandbags", b.Cached("nest", () => Meshes.Sandbags(8, 3, 5)), new Vector3(0f, g + OfficeHeight, 0.4f));
        b.Solid(nest, new Vector3(0f, 0.3f, 0f), new Vector3(4.8f, 0.6f, 0.4f), walkable: true);

        // Container stacks in rows across the yard; their back corners hide riflemen who step out to fire.
        (float x, float z, int long_, int tiers)[] stacks =
        {
            (-44f, 46f, 2, 1), (-22f, 48f, 1, 2), (20f, 46f, 2, 1), (44f, 48f, 1, 2),
            (-50f, 72f, 1, 1), (-30f, 74f, 2, 2), (28f, 72f, 2, 1), (52f, 74f, 1, 2),
            (-40f, 100f, 2, 2), (-14f, 98f, 1, 1), (16f, 100f, 2, 2), (42f, 98f, 2, 1),
            (-30f, 126f, 3, 2), (24f, 126f, 3, 2),
        };
        int k = 0;
        foreach (var (x, z, n, tiers) in stacks)
        {
            float w = n * 6.15f, d = 2.44f, h = tiers * 2.6f;
            var stack = b.Child("container_stack", b.OnGround(x, z, -0.02f));
            stack.Tag = "blocker";
            for (int t = 0; t < tiers; t++)
                for (int i = 0; i < n; i++)
                {
                    int paint = (k + i * 2 + t * 3) % ContainerPaint.Length;
                    var box = b.Prop("container", b.Cached("container" + paint, () => IndustrialKit.Container(ContainerPaint[paint])),
                        b.OnGround(x - w / 2 + 3.075f + i * 6.15f + (t == 1 ? 0.3f : 0f), z, -0.02f + t * 2.6f), t == 1 ? 1.5f : 0f);
                    box.Transform.SetParent(stack.Transform, true);
                }
            b.Solid(stack, new Vector3(0f, h / 2f, 0f), new Vector3(w, h, d));
            // Only the tall stacks hide riflemen: a yard full of peeking corners is more than a player can watch.
            if (tiers > 1 && z < 115f) b.CornerPillars(x, z, w, d);
            k++;
        }

        // Concrete barriers and sandbag nests: low cover that hides a crouching body.
        var jersey = b.Cached("jersey", () => IndustrialKit.JerseyBarrier(6f, Concrete));
        var jerseyBox = new Vector3(6f, 0.9f, 0.6f);
        foreach (var (x, z) in new[] { (-8f, 40f), (9f, 58f), (-36f, 60f), (38f, 60f), (-6f, 86f), (8f, 112f), (-58f, 88f), (60f, 90f) })
        {
            b.LowCover("jersey_barrier", jersey, x, z, jerseyBox, -1.8f, 0f, 1.8f);
            float yaw = EnvironmentBuilder.YawFacingPlayer(x, z);
            var side = EnvironmentBuilder.Local(new Vector3(x, 0f, z), yaw, new Vector3(3.8f, 0f, 0.5f));
            if (x is -36f or 9f or 60f or -6f) b.Barrel(side.X, side.Z);
        }
        var bags = b.Cached("bags", () => Meshes.Sandbags(7, 4, 9));
        var bagBox = new Vector3(4.2f, 0.8f, 0.45f);
        foreach (var (x, z) in new[] { (-20f, 62f), (20f, 86f), (-28f, 112f), (46f, 112f), (12f, 92f) })
            b.LowCover("sandbags", bags, x, z, bagBox, -1.2f, 1.2f);
        foreach (var (x, z) in new[] { (-12f, 104f), (30f, 62f), (-52f, 104f) }) b.Barrel(x, z);

        // Two quay cranes straddling the dock edge, booms out over the water; the legs are solid.
        var crane = b.Cached("crane", () => IndustrialKit.QuayCrane(26f, 16f, CraneBlue));
        foreach (float z in new[] { 58f, 112f })
        {
            b.Prop("quay_crane", crane, b.OnGround(-66f, z));
            foreach (float sx in new[] { -8f, 8f })
                foreach (float sz in new[] { -7f, 7f })
                {
                    var leg = b.Child("crane_leg", b.OnGround(-66f + sx, z + sz));
                    b.Solid(leg, new Vector3(0f, 6f, 0f), new Vector3(1f, 12f, 1f));
                }
        }
        var bollard = b.Cached("bollard", () => IndustrialKit.Bollard(new Color(0.25f, 0.25f, 0.24f)));
        for (float z = 20f; z < 170f; z += 12f) b.Prop("bollard", bollard, b.OnGround(QuayEdge + 1.2f, z));
        // The freighter alongside, the water of the dock and the sea beyond the wall.
        b.Prop("freighter", b.Cached("freighter", () => IndustrialKit.Freighter(120f, new Color(0.16f, 0.18f, 0.22f))), new Vector3(QuayEdge - 13f, WaterLevel, 95f));
        var water = b.Cached("water", () => IndustrialKit.Slab(1f, 1f, Water));
        b.Prop("dock_water", water, new Vector3((EnvironmentBuilder.TerrainX0 + QuayEdge) / 2f, WaterLevel, 160f), 0f, new Vector3(QuayEdge - EnvironmentBuilder.TerrainX0 + 2f, 1f, 520f));
        b.Prop("sea", water, new Vector3(0f, WaterLevel, (SeaWall + 430f) / 2f), 0f, new Vector3(540f, 1f, 430f - SeaWall + 2f));

        // Warehouses on the right, fronts facing the yard, and floodlight masts.
        var shed = b.Cached("warehouse", () => IndustrialKit.Warehouse(34f, 18f, 9f, new Color(0.56f, 0.60f, 0.62f), new Color(0.42f, 0.30f, 0.26f)));
        foreach (float z in new[] { 56f, 104f })
        {
            var w = b.Prop("warehouse", shed, b.OnGround(86f, z, -0.1f), -90f);
            b.Solid(w, new Vector3(0f, 4.5f, 0f), new Vector3(34f, 9f, 18f));
        }
        var mast = b.Cached("mast", () => EnvironmentKit.Lamp(Steel));
        foreach (var (x, z, yaw) in new[] { (-10f, 30f, 0f), (12f, 80f, 180f), (-12f, 120f, 0f), (66f, 30f, 180f), (-48f, 30f, 0f) })
        {
            var l = b.Prop("floodlight", mast, b.OnGround(x, z), yaw, new Vector3(1.6f));
            b.Post(l, 0.2f, 8f);
        }

        Airfield.ScatterAhead(b);

        foreach (var (x, z) in new[] { (-58f, 116f), (-28f, 114f), (0f, 116f), (30f, 114f), (58f, 116f), (-70f, 114f), (0f, 134f), (70f, 114f) })
            b.Spawn(x, z);

        // The humvees stop where no tall stack hides them: a rocket spent on a container is lost.
        b.HumveeRoute(-62f, 138f, -48f, 60f);
        b.HumveeRoute(0f, 138f, 0f, 60f);
        b.HumveeRoute(64f, 136f, 34f, 64f);
        b.HeliRoute(new Vector3(-170f, 45f, 270f), new Vector3(-30f, 22f, 88f));
        b.HeliRoute(new Vector3(0f, 55f, 340f), new Vector3(0f, 26f, 104f));
        b.HeliRoute(new Vector3(170f, 45f, 270f), new Vector3(30f, 22f, 88f));
        // Gulls circling over the quay.
        b.BirdRoute(new Vector3(0f, 24f, 72f), new Vector3(-55f, 28f, 90f), new Vector3(48f, 22f, 78f), new Vector3(-10f, 30f, 124f));
        b.BirdSpeeds(new Vector2(3.5f, 5f), 4.5f);

        // The town on the hills beyond the warehouses.
        for (int i = 0; i < 22; i++)
        {
            float x = b.Range(125f, 230f), z = b.Range(-10f, 260f);
            int s = i % 4;
            b.Prop("town_house", b.Cached("town" + s, () => Meshes.Building(7f + s, 6f, 4f + s, new Color(0.78f - s * 0.05f, 0.72f, 0.62f), new Color(0.55f, 0.25f, 0.18f))), b.OnGround(x, z, -0.3f), b.Range(-100f, -80f));
        }
    }
}
