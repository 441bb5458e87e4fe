/*
 * Builds one playable level: a terrain shape, its colouring and the objects standing on it. Height
 * gives the ground, TerrainTint colours it with help from StreetAmount, and Lay hands the builder
 * its props, collision boxes, spawn points and vehicle routes. Streets exist only as colour, so
 * the coordinates in Lay repeat those in StreetAmount by hand and have to move with them.
 * PlayerEye and the house in Lay both start from Ground at (0, -1), which keeps the viewpoint on
 * the roof.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A shelled town at dusk: broken houses along a main street climbing to a square, wrecked cars,
/// barricades and rubble, seen from the top floor of a gutted house.
/// </summary>
public sealed class RuinedTown : EnvironmentDesign
{
    /// <summary>
    /// Static initialisers run from top to bottom, so this object is constructed before Plaster,
    /// Brick and Concrete are set. Coloring spells out its own colours; an instance initialiser
    /// that read those fields would get default values.
    /// </summary>
    public static readonly RuinedTown Instance = new();

    static readonly Color Plaster = new(0.60f, 0.55f, 0.48f);
    static readonly Color Brick = new(0.52f, 0.34f, 0.26f);
    static readonly Color Concrete = new(0.50f, 0.50f, 0.48f);

    public override string Name => "ruined_town";
    public override string Title => "Ruined town";
    public override string Brief => "Cover the main street from the top floor. They will come through the rubble.";

    public override int SoldierLook => 3; // urban

    public override TerrainColoring Coloring { get; } = new()
    {
        Low = new Color(0.40f, 0.38f, 0.32f), High = new Color(0.44f, 0.42f, 0.34f), Steep = new Color(0.40f, 0.36f, 0.30f), SteepFrom = 0.4f,
    };

    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        // The ripple is zero along x = 0, so the main street is a plain climb: at (0, 90) the ramp
        // from z 40 to 140 is halfway and the height is 2.5.
        float h = 0.25f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.06f);
        h += 5f * Smooth(40f, 140f, z);
        // The side hills start 95 units out, beyond the streets. Their sine factor runs from 0.4
        // to 1, so they top out between 9.6 and 24.
        h += 24f * Smooth(95f, 185f, ax) * (0.7f + 0.3f * MathF.Sin(z * 0.04f));
        h += 40f * Smooth(200f, 330f, z) * (0.55f + 0.45f * MathF.Sin(x * 0.02f + 2f));
        h += 6f * Smooth(-25f, -90f, z);
        return h;
    }

    /// <summary>Streets: the main one along +Z, three cross streets and the square at the top.</summary>
    static float StreetAmount(float x, float z)
    {
        float main = 1f - Smooth(4f, 5.5f, MathF.Abs(x));
        float cross = 0f;
        // Two cross streets, centred on z 56 and 86; the side vehicle routes in Lay use the same
        // two values.
        foreach (float cz in new[] { 56f, 86f }) cross = MathF.Max(cross, 1f - Smooth(3.5f, 5f, MathF.Abs(z - cz)));
        cross *= 1f - Smooth(60f, 75f, MathF.Abs(x));
        float square = Smooth(108f, 112f, z) * (1f - Smooth(136f, 140f, z)) * (1f - Smooth(38f, 42f, MathF.Abs(x)));
        float main2 = main * (1f - Smooth(138f, 142f, z)) * Smooth(8f, 10f, z);
        // The largest value wins rather than the sum, so a junction stays at 1 and is painted no
        // darker than the streets that meet there.
        return MathF.Max(MathF.Max(main2, cross), square);
    }

    public override Color TerrainTint(float x, float z, Color color)
    {
        float n = Noise(x / 7f, z / 7f);
        var c = color * new Color(0.82f + 0.22f * n, 0.82f + 0.2f * n, 0.84f + 0.16f * n, 1f);
        // Stopping at 0.9 lets a tenth of the grainy ground colour show through the asphalt.
        c = Color.Lerp(c, new Color(0.27f, 0.27f, 0.28f), StreetAmount(x, z) * 0.9f);
        // Shell craters: scorched patches.
        float crater = Smooth(0.72f, 0.82f, Noise(x / 13f + 5f, z / 13f - 3f));
        // Blended after the streets so that scorch marks cross the asphalt too.
        return Color.Lerp(c, new Color(0.16f, 0.14f, 0.12f), crater * 0.6f);
    }

    /// <summary>
    /// Height of the roof above the base of the player's house. The eye, the house mesh, its
    /// collision box, the sandbags and the side walls all depend on it.
    /// </summary>
    const float Floor = 7.6f;
    /// <summary>
    /// Ground is sampled at the house's origin, not under the eye, and the 0.3 matches the depth
    /// the house is sunk in Lay. Change either in one place only and the eye leaves the roof.
    /// </summary>
    public override Vector3 PlayerEye => new(0f, Ground(0f, -1f) - 0.3f + Floor + EnvironmentBuilder.EyeHeight, -0.3f);

    public override void Lay(EnvironmentBuilder b)
    {
        // The gutted house under the player: solid lower floors, a broken parapet and side walls.
        float g = Ground(0f, -1f);
        var shell = b.Prop("player_house", b.Cached("phouse", () =>
        {
            var mb = new MeshBuilder();
            mb.AddBox(new Vector3(0f, Floor / 2f, 0f), new Vector3(9f, Floor, 7f), Plaster);
            mb.AddBox(new Vector3(0f, Floor + 0.04f, 0f), new Vector3(8.6f, 0.08f, 6.6f), Concrete * new Color(0.8f, 0.8f, 0.8f, 1f));
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 2; j++)
                    mb.AddBox(new Vector3(-3f + i * 3f, 1.6f + j * 3f, 3.52f), new Vector3(1.2f, 1.4f, 0.06f), new Color(0.1f, 0.09f, 0.08f));
            return mb.ToMesh("player_house");
        }), new Vector3(0f, g - 0.3f, -1f));
        b.Solid(shell, new Vector3(0f, Floor / 2f, 0f), new Vector3(9f, Floor, 7f));
        // The front wall is at world z 2.5 (3.5 - 1), which puts the sandbags just inside the
        // roof's edge.
        var nest = b.Prop("roof_sandbags", b.Cached("nest", () => Meshes.Sandbags(9, 2, 8)), new Vector3(0f, g - 0.3f + Floor, 2.2f));
        b.Solid(nest, new Vector3(0f, 0.2f, 0f), new Vector3(5.4f, 0.4f, 0.4f), walkable: true);
        foreach (float sx in new[] { -4.4f, 4.4f })
            b.Prop("broken_wall", b.Cached("bw" + sx, () => EnvironmentKit.Ruin(0.4f, 6.5f, 2.6f, Plaster, (int)sx + 9)), new Vector3(sx, g - 0.3f + Floor, -1f));

        // Houses along the street: ruins with pillar spots and a few still standing.
        (float x, float z, float w, float d, float h, bool ruin)[] lots =
        {
            (-16f, 44f, 10f, 8f, 4.2f, true), (16f, 42f, 9f, 8f, 4.6f, true), (-34f, 46f, 9f, 8f, 5f, false), (34f, 44f, 10f, 8f, 5f, true),
            (-16f, 70f, 9f, 8f, 3.8f, true), (17f, 72f, 10f, 8f, 4f, false), (-36f, 72f, 10f, 9f, 4.4f, true), (35f, 70f, 9f, 8f, 3.6f, true),
            (-15f, 100f, 9f, 8f, 2.4f, true), (16f, 99f, 10f, 8f, 2.2f, true), (-34f, 98f, 9f, 8f, 3f, true), (36f, 100f, 9f, 8f, 2.6f, true),
        };
        int seed = 3;
        foreach (var (x, z, w, d, h, ruin) in lots)
        {
            // The number advances for standing houses as well, so inserting a lot changes the
            // seed, and often the colour, of the ones after it. It is also part of the cache key,
            // because each mesh has its own lot's size baked in.
            int s = seed++;
            var pos = b.OnGround(x, z, -0.15f);
            if (ruin)
            {
                var o = b.Prop("ruin", b.Cached("ruin" + s, () => EnvironmentKit.Ruin(w, d, h, s % 2 == 0 ? Plaster : Brick, s)), pos);
                // The box stops at nine tenths of the ruin's height: a 4.2 high ruin is solid up
                // to 3.78.
                b.Solid(o, new Vector3(0f, h * 0.45f, 0f), new Vector3(w, h * 0.9f, d));
            }
            else
            {
                var o = b.Prop("house", b.Cached("house" + s, () => Meshes.Building(w, d, h, Plaster, new Color(0.35f, 0.22f, 0.18f))), pos);
                // The box reaches 2.5 above the height given to Building: 7.5 for the house of
                // height 5.
                b.Solid(o, new Vector3(0f, (h + 2.5f) / 2f, 0f), new Vector3(w, h + 2.5f, d));
            }
            b.CornerPillars(x, z, w, d);
        }
        // A church tower ruin on the square, a landmark for calling targets.
        var church = b.Prop("church_tower", b.Cached("church", () => EnvironmentKit.Ruin(5f, 5f, 13f, Concrete, 77)), b.OnGround(-26f, 132f, -0.2f));
        // Only the lower 10 of the tower's 13 units are solid.
        b.Solid(church, new Vector3(0f, 5f, 0f), new Vector3(5f, 10f, 5f));

        // Barricades and wrecks in the streets.
        var bags = b.Cached("bags", () => Meshes.Sandbags(7, 4, 6));
        var bagBox = new Vector3(4.2f, 0.8f, 0.45f);
        foreach (var (x, z) in new[] { (-1.5f, 50f), (2f, 78f), (-30f, 57f), (30f, 55f), (-48f, 86f), (46f, 87f), (0f, 112f) })
            b.LowCover("barricade", bags, x, z, bagBox, -1.2f, 1.2f);
        var car = b.Cached("car", () => EnvironmentKit.WreckedCar(new Color(0.3f, 0.36f, 0.42f)));
        var car2 = b.Cached("car2", () => EnvironmentKit.WreckedCar(new Color(0.55f, 0.2f, 0.15f)));
        // Each wreck lies on a street or the square as StreetAmount draws them.
        foreach (var (x, z, yaw, second) in new[] { (2.5f, 64f, 12f, false), (-2.5f, 92f, -20f, true), (-52f, 56f, 80f, true), (54f, 85f, 100f, false), (20f, 122f, 35f, false) })
        {
            var c = b.Prop("wrecked_car", second ? car2 : car, b.OnGround(x, z, -0.05f), yaw);
            c.Tag = "blocker";
            b.Solid(c, new Vector3(0f, 0.8f, 0f), new Vector3(1.9f, 1.6f, 4.2f));
        }
        // Rubble heaps in front of the broken houses.
        int rs = 50;
        foreach (var (x, z) in new[] { (-10f, 38f), (11f, 35f), (-24f, 64f), (24f, 63f), (-8f, 92f), (9f, 106f), (-44f, 110f), (44f, 114f), (-28f, 120f) })
        {
            // The copy gives the key and the captured seed one fixed number while rs moves on.
            // Seeds 50 to 58 give nine different heaps.
            int s = rs++;
            b.LowCover("rubble", b.Cached("rubble" + s, () => Meshes.Rock(s, 1.7f, Concrete)), x, z, new Vector3(1.5f, 0.85f, 1.3f), -0.5f, 0.5f);
        }
        var lamp = b.Cached("lamp", () => EnvironmentKit.Lamp(new Color(0.2f, 0.22f, 0.22f)));
        // Lamps stand at 6 units, just past the asphalt's faded edge at 5.5, and those on the
        // right are turned by 180 to mirror the left.
        foreach (var (x, z, yaw) in new[] { (-6f, 30f, 0f), (6f, 58f, 180f), (-6f, 84f, 0f), (6f, 110f, 180f) })
        {
            var l = b.Prop("lamp", lamp, b.OnGround(x, z), yaw);
            b.Post(l, 0.12f, 5f);
        }
        foreach (var (x, z) in new[] { (1f, 53f), (-28f, 60f), (4.5f, 80f), (-3f, 115f), (31.5f, 58.5f) }) b.Barrel(x, z);

        // The outskirts: more ruins and bare trees beyond the fighting.
        for (int i = 0; i < 26; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * b.Range(62f, 150f), z = b.Range(10f, 220f);
            // Six meshes serve all 26 ruins, with heights of 5, 7 or 9 derived from s alone so
            // that a cached mesh always fits its key. Since 6 is even, s keeps the parity of i:
            // the left side is all plaster, the right all brick. None gets a collision box.
            int s = 100 + i % 6;
            b.Prop("ruin", b.Cached("outer" + s, () => EnvironmentKit.Ruin(9f, 8f, 5f + s % 3 * 2f, s % 2 == 0 ? Plaster : Brick, s)), b.OnGround(x, z, -0.3f), b.Range(-20f, 20f));
        }
        var bare = b.Cached("bare", () => EnvironmentKit.Pine(7f, new Color(0.22f, 0.2f, 0.16f)));
        for (int i = 0; i < 30; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            b.Prop("dead_tree", bare, b.OnGround(side * b.Range(58f, 160f), b.Range(0f, 240f), -0.3f), b.Range(0f, 360f), new Vector3(b.Range(0.6f, 1f)));
        }

        // The rectangle is x, z, width and depth: x -55 to 55 and z 34 to 124.
        b.ScatterPlain(new Rect(-55f, 34f, 110f, 90f), 30);
        b.ScatterWandering(new Rect(-55f, 60f, 110f, 78f), 66);

        foreach (var (x, z) in new[] { (-34f, 124f), (-20f, 118f), (-8f, 128f), (6f, 124f), (20f, 130f), (40f, 118f), (-2f, 136f), (12f, 114f) })
            b.Spawn(x, z);

        // The routes run along the centre lines of the main street and the two cross streets.
        b.HumveeRoute(0f, 138f, 0f, 60f);
        b.HumveeRoute(-70f, 86f, -26f, 86f);
        b.HumveeRoute(70f, 56f, 26f, 56f);
        b.HeliRoute(new Vector3(-160f, 50f, 260f), new Vector3(-25f, 22f, 80f));
        // The ground under the start, at (0, 320), stays below 44, so y 60 clears it. Raising the
        // far ridge in Height means raising this too.
        b.HeliRoute(new Vector3(0f, 60f, 320f), new Vector3(0f, 26f, 100f));
        b.HeliRoute(new Vector3(160f, 50f, 260f), new Vector3(25f, 22f, 80f));
    }
}
