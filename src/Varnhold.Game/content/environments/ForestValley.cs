/*
 * Describes one battlefield as a ground shape, a ground colour and a list of placed objects.
 * Height sums hills, ridges and a stream bed at a point, and TerrainTint paints track and water at
 * the same coordinates, the Stream polyline serving both. Lay then fills an EnvironmentBuilder
 * with the tower, farm, cover, trees, scatter areas, spawn points and routes. The player stands
 * near the origin with the farm towards +Z. Farm, bridge and cover positions are set by hand, so
 * they do not follow a change to Track or Stream.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A farm in a green valley ringed by pine forest, watched from a timber watchtower on a knoll.
/// A stream runs across the meadow; light haze.
/// </summary>
public sealed class ForestValley : EnvironmentDesign
{
    /// <summary>
    /// Static initialisers run in textual order, so this instance is built before the colours and
    /// polylines below are set. An instance initialiser that read them would see default values;
    /// Coloring uses only literals.
    /// </summary>
    public static readonly ForestValley Instance = new();

    static readonly Color Needles = new(0.16f, 0.30f, 0.15f);
    static readonly Color Bark = new(0.34f, 0.25f, 0.17f);
    static readonly Color Timber = new(0.50f, 0.38f, 0.25f);
    static readonly Color Stone = new(0.46f, 0.45f, 0.42f);

    /// <summary>
    /// Environments.Find matches a level's environment against this string, and an unmatched name
    /// falls back to the first design in its table without an error.
    /// </summary>
    public override string Name => "forest_valley";
    public override string Title => "Forest valley";
    public override string Brief => "Watch the farm from the tower. Enemy scouts are in the tree line.";

    public override int SoldierLook => 0; // woodland

    public override TerrainColoring Coloring { get; } = new()
    {
        Low = new Color(0.27f, 0.39f, 0.16f), High = new Color(0.34f, 0.44f, 0.20f), Steep = new Color(0.38f, 0.35f, 0.27f), SteepFrom = 0.35f,
    };

    static readonly Vector2[] Track = { new(4f, 10f), new(0f, 40f), new(-8f, 66f), new(-4f, 92f), new(6f, 118f), new(2f, 160f) };
    static readonly Vector2[] Stream = { new(-150f, 40f), new(-80f, 48f), new(-40f, 52f), new(-10f, 58f), new(20f, 54f), new(60f, 50f), new(150f, 60f) };

    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        float h = 5f * Bump(x, z, 0f, -4f, 30f, 16f);
        h += 1.1f * MathF.Sin(x * 0.045f + 0.4f) * MathF.Cos(z * 0.05f) + 0.4f * MathF.Sin(x * 0.13f - z * 0.09f);
        h += 5f * Smooth(90f, 170f, z);
        // The valley sides start at 75 either way, outside the farm and its cover. The sine factor
        // runs from 0.6 to 1, so the full rise varies between about 19 and 32 along z.
        h += 32f * Smooth(75f, 180f, ax) * (0.8f + 0.2f * MathF.Sin(z * 0.03f));
        h += 48f * Smooth(210f, 340f, z) * (0.6f + 0.4f * MathF.Sin(x * 0.022f + 1.1f));
        // The edges are given high to low, so the ground climbs behind the player as z falls from
        // -20 to -80.
        h += 10f * Smooth(-20f, -80f, z);
        // The stream bed dips a little.
        h -= 0.6f * (1f - Smooth(1f, 4f, DistanceToTrack(x, z, Stream)));
        return h;
    }

    public override Color TerrainTint(float x, float z, Color color)
    {
        // Broad patches carry finer detail; the weights add up to 1, so n stays within the range
        // of Noise.
        float n = Noise(x / 10f, z / 10f) * 0.7f + Noise(x / 3f + 17f, z / 3f) * 0.3f;
        var c = color * new Color(0.84f + 0.24f * n, 0.86f + 0.2f * n, 0.82f + 0.16f * n, 1f);
        float track = 1f - Smooth(1.5f, 3.5f, DistanceToTrack(x, z, Track));
        c = Color.Lerp(c, new Color(0.42f, 0.34f, 0.23f), track * 0.8f);
        // Blended after the track, so water covers the dirt where the two cross, near the
        // footbridge.
        float water = 1f - Smooth(1.5f, 3.5f, DistanceToTrack(x, z, Stream));
        return Color.Lerp(c, new Color(0.18f, 0.28f, 0.34f), water * 0.85f);
    }

    const float Deck = 6f, TowerZ = -1.5f;
    /// <summary>
    /// Sunk by 0.1 to keep the legs in the ground. The tower prop and PlayerEye both build on this
    /// value, so the eye stays at the right height above the deck if the knoll changes.
    /// </summary>
    float TowerBase => Ground(0f, TowerZ) - 0.1f;
    public override Vector3 PlayerEye => new(0f, TowerBase + Deck + EnvironmentBuilder.EyeHeight, TowerZ - 1f);

    public override void Lay(EnvironmentBuilder b)
    {
        // The watchtower the player stands in.
        var tower = b.Prop("player_tower", b.Cached("ptower", () => EnvironmentKit.Watchtower(Deck, 3.4f, Timber, roof: false, rail: 0.45f)), new Vector3(0f, TowerBase, TowerZ), 180f);
        // Matches the deck plank: centred 0.1 below Deck and 0.2 thick, its top lies exactly at
        // Deck, the level PlayerEye is measured from.
        b.Solid(tower, new Vector3(0f, Deck - 0.1f, 0f), new Vector3(3.4f, 0.2f, 3.4f), walkable: true);

        // The farm: house, barn, fences, hay and log piles.
        var house = b.Prop("farmhouse", b.Cached("house", () => Meshes.Building(7f, 5.5f, 3f, new Color(0.74f, 0.68f, 0.56f), new Color(0.42f, 0.2f, 0.15f))), b.OnGround(-16f, 76f, -0.2f), 6f);
        b.Solid(house, new Vector3(0f, 2.5f, 0f), new Vector3(7f, 5f, 5.5f));
        b.CornerPillars(-16f, 76f, 7f, 5.5f);
        var barn = b.Prop("barn", b.Cached("barn", () => Meshes.Building(9f, 7f, 4.2f, new Color(0.52f, 0.2f, 0.14f), new Color(0.3f, 0.3f, 0.3f))), b.OnGround(18f, 86f, -0.2f), -8f);
        b.Solid(barn, new Vector3(0f, 3.2f, 0f), new Vector3(9f, 6.4f, 7f));
        b.CornerPillars(18f, 86f, 9f, 7f);
        var fence = b.Cached("fence", () => EnvironmentKit.Fence(10f, Timber));
        foreach (var (x, z, yaw) in new[] { (-30f, 66f, 0f), (-40f, 72f, 90f), (-30f, 92f, 0f), (30f, 72f, 0f), (40f, 80f, 90f), (6f, 100f, 0f) })
            b.Prop("fence", fence, b.OnGround(x, z, -0.05f), yaw);
        var hay = b.Cached("hay", () =>
        {
            var mb = new MeshBuilder();
            // Rotation comes first to lay the cylinder along X, then it is lifted by its radius to
            // rest on the ground. Centres at -0.7 and 0.7 with length 1.2 span -1.3 to 1.3, the
            // 2.6 width of the cover box below.
            mb.Append(Meshes.Cylinder(0.7f, 1.2f, 14), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.7f, 0.7f, 0f), new Color(0.72f, 0.62f, 0.3f));
            mb.Append(Meshes.Cylinder(0.7f, 1.2f, 14), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.7f, 0.7f, 0.1f), new Color(0.68f, 0.58f, 0.28f));
            return mb.ToMesh("hay_bales");
        });
        foreach (var (x, z) in new[] { (-4f, 82f), (8f, 70f), (30f, 100f) })
            b.LowCover("hay_bales", hay, x, z, new Vector3(2.6f, 1.3f, 1.3f));
        var logs = b.Cached("logs", () => EnvironmentKit.LogPile(4f, Bark));
        foreach (var (x, z) in new[] { (-28f, 48f), (26f, 44f), (-44f, 96f), (46f, 104f) })
            b.LowCover("log_pile", logs, x, z, new Vector3(4f, 0.75f, 1.3f), -1.1f, 1.1f);
        int rs = 30;
        foreach (var (x, z) in new[] { (-50f, 60f), (-12f, 44f), (12f, 56f), (52f, 62f), (-24f, 110f), (22f, 116f) })
        {
            // A copy per pass, giving seeds 30 to 35. The lambda must not capture rs, which has
            // already moved on, or key and seed would disagree.
            int s = rs++;
            b.LowCover("rock", b.Cached("rock" + s, () => Meshes.Rock(s, 1.7f, Stone)), x, z, new Vector3(1.5f, 0.85f, 1.3f), -0.5f, 0.5f);
        }
        // Big boulders to duck behind and step out from.
        foreach (var (x, z) in new[] { (-38f, 84f), (40f, 58f), (-6f, 110f), (56f, 92f) })
        {
            // Folds the position into a seed from 0 to 63: (40, 58) gives 98, which becomes 34.
            // The four boulders get 46, 34, 40 and 20; two with equal results would share a cache
            // key.
            int s = (int)(x + z) & 63;
            var boulder = b.Prop("boulder", b.Cached("boulder" + s, () => Meshes.Rock(s, 3.6f, Stone)), b.OnGround(x, z, -0.3f), x * 9f);
            b.Solid(boulder, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 2.8f));
            // The first point is behind the boulder, 2.1 past its centre against a half depth of
            // 1.4; the second is beyond its side, 1.9 against a half width of 1.5.
            b.Pillar(new Vector3(x + 1.2f, 0f, z + 2.1f), new Vector3(x + 1.9f, 0f, z + 1.6f));
        }
        foreach (var (x, z) in new[] { (-25.5f, 49.5f), (10.5f, 68.5f), (-18.5f, 80f), (28.5f, 43f) }) b.Barrel(x, z);
        // Dry-stone field walls, a rifleman behind the end nearer the middle.
        var dyke = b.Cached("dyke", () => Meshes.Wall(6f, 1.5f, 0.6f, Stone * new Color(0.95f, 0.95f, 0.9f, 1f), 5));
        // The side is 1 for negative x and -1 for positive x; a new wall must keep this to put its
        // rifleman at the inner end.
        foreach (var (x, z, side) in new[] { (-27f, 62f, 1), (29f, 70f, -1), (-11f, 98f, 1), (13f, 106f, -1), (-42f, 110f, 1), (44f, 116f, -1) })
            b.WallWithPillar("field_wall", dyke, x, z, 6f, 1.5f, 0.6f, side);
        b.Prop("footbridge", b.Cached("bridge", () =>
        {
            var mb = new MeshBuilder();
            mb.AddBox(new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.15f, 6f), Timber);
            foreach (float sx in new[] { -1.4f, 1.4f }) mb.AddBox(new Vector3(sx, 0.8f, 0f), new Vector3(0.1f, 0.1f, 6f), Timber * new Color(0.8f, 0.8f, 0.8f, 1f));
            return mb.ToMesh("footbridge");
        }), b.OnGround(-3.5f, 57f, -0.1f), 10f);

        // Trees in the fields (solid, some hiding riflemen) and the forest all round.
        var pine = b.Cached("pine", () => EnvironmentKit.Pine(11f, Needles));
        var pineSmall = b.Cached("pine_small", () => EnvironmentKit.Pine(7.5f, Needles * new Color(1.1f, 1.05f, 1f, 1f)));
        foreach (var (x, z) in new[] { (-58f, 46f), (-60f, 80f), (-56f, 112f), (60f, 48f), (62f, 78f), (58f, 118f), (-34f, 40f), (36f, 36f), (-2f, 124f), (14f, 130f), (-20f, 128f) })
        {
            var t = b.Prop("pine", (int)z % 2 == 0 ? pine : pineSmall, b.OnGround(x, z, -0.2f), x * 11f);
            b.Post(t, 0.4f, 8f);
        }
        for (int i = 0; i < 220; i++)
        {
            // The forest: the flanks, and a band behind the farm.
            float x, z;
            // The first 150 trees alternate left and right, 75 a flank, and the other 70 form the
            // rear band. Starting at 66 and 142 keeps them clear of the farm and the spawn points.
            if (i < 150) { float side = i % 2 == 0 ? -1f : 1f; x = side * b.Range(66f, 170f); z = b.Range(-40f, 260f); }
            else { x = b.Range(-70f, 70f); z = b.Range(142f, 230f); }
            float s = b.Range(0.75f, 1.45f);
            b.Prop("pine", i % 3 == 0 ? pineSmall : pine, b.OnGround(x, z, -0.4f), b.Range(0f, 360f), new Vector3(s, s * b.Range(0.9f, 1.25f), s));
        }

        b.ScatterPlain(new Rect(-55f, 40f, 110f, 80f), 44);
        b.ScatterWandering(new Rect(-58f, 64f, 116f, 66f), 66);

        // These points lie between z 122 and 136, past the last field wall at 116 and short of the
        // rear forest at 142.
        foreach (var (x, z) in new[] { (-46f, 122f), (-33f, 127f), (-20f, 136f), (-6f, 134f), (8f, 136f), (22f, 134f), (36f, 132f), (50f, 128f) })
            b.Spawn(x, z);

        b.HumveeRoute(4f, 138f, -8f, 68f);
        b.HumveeRoute(-70f, 128f, -30f, 60f);
        b.HumveeRoute(70f, 128f, 30f, 62f);
        b.BirdRoute(new Vector3(0f, 24f, 70f), new Vector3(-45f, 28f, 60f), new Vector3(40f, 22f, 55f), new Vector3(-10f, 30f, 110f), new Vector3(35f, 26f, 95f));
        b.BirdSpeeds(new Vector2(3.5f, 5f), 5f);
        b.HeliRoute(new Vector3(-150f, 60f, 280f), new Vector3(-30f, 24f, 90f));
        // The heights are plain numbers, not taken from OnGround, so a start must clear the far
        // ridge, which can add about 46 here.
        b.HeliRoute(new Vector3(0f, 70f, 330f), new Vector3(0f, 28f, 104f));
        b.HeliRoute(new Vector3(150f, 60f, 280f), new Vector3(30f, 24f, 90f));
    }
}
