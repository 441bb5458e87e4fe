/*
 * Builds one playable level: a valley between steep sides, its snow colouring and the objects
 * along a winding road. Height shapes the ground, including the mound the player stands on, and
 * TerrainTint paints the road over it by distance to the Road points. Height does not read Road,
 * so the road is colour only, and the barrier and vehicle routes in Lay follow its points by hand.
 * Lay passes the builder its props, collision boxes, spawn points and routes, setting most props
 * on the ground by x and z so that they follow changes in Height.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A mountain pass under snow: a road climbing between rock walls past log cabins and a
/// checkpoint, watched from a rocky ledge. Low cloud: the heaviest fog of the four.
/// </summary>
public sealed class SnowyPass : EnvironmentDesign
{
    /// <summary>
    /// Constructed before the static fields below are set, Road included. Nothing may read them
    /// while the object is being built; Road would still be null.
    /// </summary>
    public static readonly SnowyPass Instance = new();

    static readonly Color Snow = new(0.80f, 0.83f, 0.88f);
    static readonly Color Stone = new(0.40f, 0.40f, 0.43f);
    static readonly Color Timber = new(0.36f, 0.25f, 0.17f);
    static readonly Color Needles = new(0.13f, 0.24f, 0.17f);

    public override string Name => "snowy_pass";
    public override string Title => "Snowy pass";
    public override string Brief => "Hold the ledge over the pass. A column is coming down the road.";
    public override Vector3 RotXLimits => new(60f, -60f, 0f);

    public override int SoldierLook => 2; // winter

    public override TerrainColoring Coloring { get; } = new()
    {
        Low = new Color(0.70f, 0.73f, 0.78f), High = new Color(0.78f, 0.80f, 0.85f), Steep = new Color(0.34f, 0.34f, 0.37f), SteepFrom = 0.32f,
    };

    /// <summary>
    /// Corner points of the road, with Y holding world z.
    /// </summary>
    static readonly Vector2[] Road = { new(70f, 8f), new(40f, 22f), new(14f, 40f), new(-6f, 60f), new(8f, 88f), new(-4f, 112f), new(12f, 140f), new(0f, 175f) };

    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        float side = Smooth(42f, 150f, ax);
        // The mound under the player. Its centre is close to the (-3, -1) that PlayerEye samples,
        // so the view rises and falls with it.
        float h = 8.5f * Bump(x, z, -4f, -3f, 26f, 14f);
        h += 0.8f * MathF.Sin(x * 0.06f) * MathF.Cos(z * 0.05f) + 0.35f * MathF.Sin(x * 0.17f + z * 0.11f);
        h += 4f * Smooth(40f, 140f, z);
        // Squaring side makes the walls start gently and then steepen: halfway, at 96 units from
        // the middle, side is 0.5 and the 75 counts for only 18.75 before the sine factor. The
        // noise is scaled by side too, which keeps the valley floor smooth.
        h += 75f * side * side * (0.8f + 0.2f * MathF.Sin(z * 0.05f + x * 0.02f)) + 6f * Noise(x / 14f, z / 14f) * side;
        h += 22f * Smooth(130f, 220f, z) + 50f * Smooth(230f, 350f, z) * (0.6f + 0.4f * MathF.Sin(x * 0.03f));
        h += 12f * Smooth(-20f, -80f, z);
        return h;
    }

    public override Color TerrainTint(float x, float z, Color color)
    {
        float n = Noise(x / 9f, z / 9f);
        var c = color * new Color(0.94f + 0.08f * n, 0.94f + 0.08f * n, 0.95f + 0.06f * n, 1f);
        // Full strength within 1.8 units of the track and gone at 3.6; halfway, at 2.7, the blend
        // below is 0.3.
        float road = 1f - Smooth(1.8f, 3.6f, DistanceToTrack(x, z, Road));
        return Color.Lerp(c, new Color(0.52f, 0.51f, 0.51f), road * 0.6f);
    }

    public override Vector3 PlayerEye => new(-3f, Ground(-3f, -1f) + EnvironmentBuilder.EyeHeight, -1f);

    public override void Lay(EnvironmentBuilder b)
    {
        // The ledge: a low dry-stone parapet in front and boulders to either side.
        var parapet = b.Prop("parapet", b.Cached("parapet", () => EnvironmentKit.SnowCapped(Meshes.Sandbags(8, 3, 4), Snow, 0.6f)), b.OnGround(-3f, 2.4f, -0.1f));
        b.Solid(parapet, new Vector3(0f, 0.3f, 0f), new Vector3(4.8f, 0.6f, 0.4f), walkable: true);
        foreach (var (x, z, s) in new[] { (-8.5f, 1.5f, 3.2f), (3f, 3.5f, 2.6f), (-13f, 8f, 4f) })
        {
            // The seed comes from the size, 3.2 giving 32, and is the only thing that tells the
            // meshes apart in the cache. A size of 3.25 would also give 32 and reuse that mesh.
            int seed = (int)(s * 10);
            var rock = b.Prop("ledge_rock", b.Cached("lrock" + seed, () => EnvironmentKit.SnowRock(seed, s, Stone, Snow)), b.OnGround(x, z, -0.4f), x * 17f);
            // The box scales with the rock: size 4 gives one 3.2 wide and 2.4 high.
            b.Solid(rock, new Vector3(0f, s * 0.3f, 0f), new Vector3(s * 0.8f, s * 0.6f, s * 0.8f), walkable: true);
        }

        // Log cabins along the road, roofs under snow.
        var cabin = b.Cached("cabin", () => EnvironmentKit.SnowCapped(Meshes.Building(6f, 5f, 2.8f, Timber, new Color(0.45f, 0.3f, 0.2f)), Snow, 0.5f));
        foreach (var (x, z, yaw) in new[] { (-22f, 72f, 8f), (24f, 80f, -12f), (-16f, 100f, 4f), (28f, 106f, -6f) })
        {
            var c = b.Prop("cabin", cabin, b.OnGround(x, z, -0.2f), yaw);
            // The 6 by 5 footprint is repeated in the mesh, this box and the pillars, and has to
            // change in all three. The box reaches 1.8 above the 2.8 given to Building.
            b.Solid(c, new Vector3(0f, 2.3f, 0f), new Vector3(6f, 4.6f, 5f));
            b.CornerPillars(x, z, 6f, 5f);
        }
        // The checkpoint on the road: a barrier, sandbags either side and a fuel dump.
        var barrier = b.Prop("barrier", b.Cached("barrier", () => EnvironmentKit.Barrier(6f)), b.OnGround(-4f, 64f));
        b.Solid(barrier, new Vector3(0f, 0.6f, 0f), new Vector3(6f, 1.2f, 0.3f), walkable: true);
        var bags = b.Cached("bags", () => Meshes.Sandbags(7, 4, 3));
        var bagBox = new Vector3(4.2f, 0.8f, 0.45f);
        foreach (var (x, z) in new[] { (-11f, 63f), (3.5f, 65f), (-30f, 88f), (33f, 92f) })
            b.LowCover("sandbags", bags, x, z, bagBox, -1.2f, 1.2f);
        foreach (var (x, z) in new[] { (6.5f, 68f), (7.5f, 67f), (-33f, 91f), (-13.5f, 66.5f), (36f, 95f) }) b.Barrel(x, z);

        // Dry-stone walls of a sheepfold.
        var fold = b.Cached("fold", () => EnvironmentKit.SnowCapped(Meshes.Wall(7f, 1.9f, 0.6f, Stone, 7), Snow, 0.6f));
        // Length, height and thickness repeat those of the shared mesh above. The last argument is
        // 1 for the wall left of x = 0 and -1 for those on the right.
        b.WallWithPillar("fold_wall", fold, -36f, 56f, 7f, 1.9f, 0.6f, 1);
        b.WallWithPillar("fold_wall", fold, 38f, 60f, 7f, 1.9f, 0.6f, -1);
        b.WallWithPillar("fold_wall", fold, 21f, 112f, 7f, 1.9f, 0.6f, -1);

        // Snow-capped boulders and fallen trunks for cover.
        int rs = 20;
        foreach (var (x, z) in new[] { (-46f, 44f), (-24f, 46f), (22f, 44f), (44f, 48f), (-8f, 84f), (16f, 60f), (-40f, 78f), (42f, 74f), (-2f, 102f), (-34f, 112f), (36f, 120f) })
        {
            int s = rs++;
            // These seeds run from 20 to 30 and include 26, which a ledge rock also uses at
            // another size. The different key prefixes keep the two meshes apart.
            b.LowCover("snow_rock", b.Cached("srock" + s, () => EnvironmentKit.SnowRock(s, 1.7f, Stone, Snow)), x, z, new Vector3(1.5f, 0.85f, 1.3f), -0.5f, 0.5f);
        }
        var log = b.Cached("log", () => EnvironmentKit.SnowCapped(EnvironmentKit.LogPile(4f, Timber), Snow, 0.7f));
        foreach (var (x, z) in new[] { (-14f, 40f), (30f, 100f), (-26f, 124f) })
            b.LowCover("log_pile", log, x, z, new Vector3(4f, 0.75f, 1.3f), -1.1f, 1.1f);

        // Pines in the valley (solid) and on the slopes (scenery).
        var pine = b.Cached("pine", () => EnvironmentKit.Pine(9f, Needles, Snow));
        var pineSmall = b.Cached("pine_small", () => EnvironmentKit.Pine(6.5f, Needles, Snow));
        foreach (var (x, z) in new[] { (-52f, 60f), (-50f, 96f), (52f, 66f), (50f, 104f), (-30f, 36f), (34f, 34f), (-10f, 128f), (22f, 132f) })
        {
            // An even whole x takes the tall pine, so -52 does. Turning by x * 13 varies the trees
            // while keeping each one the same on every run.
            var t = b.Prop("pine", (int)x % 2 == 0 ? pine : pineSmall, b.OnGround(x, z, -0.2f), x * 13f);
            b.Post(t, 0.35f, 7f);
        }
        for (int i = 0; i < 110; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Starts at 58, outside the solid pines, and runs from behind the player to far up the
            // pass. These trees get no collision post.
            float x = side * b.Range(58f, 150f), z = b.Range(-30f, 260f);
            float s = b.Range(0.8f, 1.4f);
            // Width and depth share one scale so trunks stay round, while height varies by a
            // further 0.9 to 1.2. Choosing by thirds while sides alternate by twos puts both sizes
            // on both sides.
            b.Prop("pine", i % 3 == 0 ? pineSmall : pine, b.OnGround(x, z, -0.4f), b.Range(0f, 360f), new Vector3(s, s * b.Range(0.9f, 1.2f), s));
        }
        for (int i = 0; i < 18; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * b.Range(50f, 120f), z = b.Range(20f, 220f);
            int s = 60 + i % 6;
            // Six meshes serve 18 crags, told apart by turn and scale. They are sunk 1.5 so that
            // their undersides stay buried on the steep slopes.
            b.Prop("crag", b.Cached("crag" + s, () => EnvironmentKit.SnowRock(s, 9f, Stone, Snow)), b.OnGround(x, z, -1.5f), i * 41f, new Vector3(b.Range(0.8f, 1.6f)));
        }

        b.ScatterPlain(new Rect(-50f, 40f, 100f, 80f), 28);
        // Covers x -50 to 50 and z 64 to 130, reaching further up the pass than the rectangle
        // above.
        b.ScatterWandering(new Rect(-50f, 64f, 100f, 66f), 66);

        foreach (var (x, z) in new[] { (-36f, 126f), (-30f, 130f), (-8f, 126f), (4f, 130f), (16f, 128f), (30f, 132f), (42f, 126f), (-2f, 116f) })
            b.Spawn(x, z);

        // The three routes end near the road points (-6, 60), (8, 88) and (-4, 112), so moving the
        // road means moving them as well.
        b.HumveeRoute(0f, 138f, -6f, 62f);
        b.HumveeRoute(12f, 136f, 8f, 88f);
        b.HumveeRoute(-20f, 136f, -4f, 110f);
        b.HeliRoute(new Vector3(-60f, 70f, 320f), new Vector3(-22f, 26f, 90f));
        // The start has to clear the far ridge: at (0, 360) Height gives about 56 (4 + 22 + 30),
        // which leaves some 24 units below y 80.
        b.HeliRoute(new Vector3(0f, 80f, 360f), new Vector3(0f, 30f, 110f));
        b.HeliRoute(new Vector3(60f, 70f, 320f), new Vector3(24f, 26f, 90f));
    }
}
