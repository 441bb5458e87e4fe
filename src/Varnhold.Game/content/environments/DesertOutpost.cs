/*
 * Describes one playable level as functions of x and z plus a list of placements. Height shapes
 * the ground, TerrainTint colours it and draws the tracks, and Lay puts props, collision boxes,
 * cover, spawns and vehicle routes on it through the builder. PlayerEye and Lay both work from
 * PostBase, so the camera and the roof under it move together. The player looks towards +z, so
 * larger z means farther away. Coordinates in Lay are literals that must agree with each other and
 * with the two track lines.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A walled mud-brick outpost in a sand basin, seen from the roof of a guard post on a dune.
/// Clear desert air: the fog stays at its lightest.
/// </summary>
public sealed class DesertOutpost : EnvironmentDesign
{
    /// <summary>
    /// Static fields initialise in textual order, so this instance is built while the colours and
    /// track arrays below still hold their defaults. Instance initialisers such as Coloring must
    /// therefore use literals, not those fields.
    /// </summary>
    public static readonly DesertOutpost Instance = new();

    static readonly Color Sandstone = new(0.70f, 0.57f, 0.40f);
    static readonly Color Mud = new(0.62f, 0.49f, 0.34f);
    static readonly Color Wood = new(0.48f, 0.36f, 0.24f);

    public override string Name => "desert_outpost";
    public override string Title => "Desert outpost";
    public override string Brief => "Hold the guard-post roof. Insurgents are massing at the outpost.";
    public override bool ShouldNotFog => true;

    public override int SoldierLook => 1; // desert

    public override TerrainColoring Coloring { get; } = new()
    {
        Low = new Color(0.64f, 0.50f, 0.33f), High = new Color(0.72f, 0.58f, 0.40f), Steep = new Color(0.55f, 0.41f, 0.27f), SteepFrom = 0.3f,
    };

    /// <summary>
    /// The main track runs through the front gate at z = 62 and the middle gap of the back wall at
    /// z = 94, so moving either opening means moving these points.
    /// </summary>
    static readonly Vector2[] Track = { new(0f, 14f), new(-2f, 40f), new(0f, 62f), new(0f, 94f), new(4f, 120f), new(0f, 150f) };
    static readonly Vector2[] FlankTrack = { new(-95f, 124f), new(-60f, 100f), new(-30f, 90f), new(0f, 78f), new(30f, 90f), new(60f, 100f), new(95f, 124f) };

    public override Color TerrainTint(float x, float z, Color color)
    {
        float n = Noise(x / 11f, z / 11f) * 0.6f + Noise(x / 3.7f + 40f, z / 3.7f) * 0.4f;
        // With n at 0 red is scaled by 0.86 and at 1 by 1.02, while blue goes only from 0.88 to
        // 1.00, so lighter patches also turn warmer.
        var c = color * new Color(0.86f + 0.16f * n, 0.86f + 0.15f * n, 0.88f + 0.12f * n, 1f);
        // Taking the nearer of the two tracks keeps their crossing from being darkened twice.
        float d = MathF.Min(DistanceToTrack(x, z, Track), DistanceToTrack(x, z, FlankTrack));
        float track = 1f - Smooth(2f, 4.5f, d);
        return Color.Lerp(c, new Color(0.50f, 0.40f, 0.29f), track * 0.7f);
    }

    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        // The dune that carries the guard post. Changing it also lifts or lowers the player,
        // through Ground and PostBase.
        float h = 6.5f * Bump(x, z, 0f, -4f, 32f, 17f);
        h += 0.9f * MathF.Sin(x * 0.05f + 1.3f) * MathF.Cos(z * 0.045f) + 0.45f * MathF.Sin(x * 0.11f + z * 0.07f);
        h += 3f * Smooth(95f, 150f, z);
        // The sine factor stays between 0.5 and 1, so the side ridges reach 8 to 16 high and never
        // flatten out.
        h += 16f * Smooth(105f, 175f, ax) * (0.75f + 0.25f * MathF.Sin(z * 0.035f + x * 0.01f));
        // Here the factor runs from 0.1 to 1, which gives a far skyline of 4 to 40 with deep
        // saddles.
        h += 40f * Smooth(200f, 310f, z) * (0.55f + 0.45f * MathF.Sin(x * 0.018f + 0.6f));
        h += 10f * Smooth(-25f, -85f, z);
        return h;
    }

    const float PostHeight = 3.8f, PostZ = -2.5f;
    /// <summary>
    /// Sunk 0.6 below the ground at the post's centre, so the downhill side of the house shows no
    /// gap. The roof ends up 3.2 above that ground.
    /// </summary>
    float PostBase => Ground(0f, PostZ) - 0.6f;
    public override Vector3 PlayerEye => new(0f, PostBase + PostHeight + EnvironmentBuilder.EyeHeight, -1.5f);

    public override void Lay(EnvironmentBuilder b)
    {
        // The guard post under the player, with a sandbag nest at the roof's front edge.
        var post = b.Prop("guard_post", b.Cached("post", () => EnvironmentKit.FlatHouse(6f, 6f, PostHeight, Sandstone)), new Vector3(0f, PostBase, PostZ), 180f);
        b.Solid(post, new Vector3(0f, PostHeight / 2f, 0f), new Vector3(6f, PostHeight, 6f));
        // The post spans z = -5.5 to 0.5, so the nest at 0.2 stays on the roof, 1.7 in front of
        // the player's eye.
        var nest = b.Prop("roof_sandbags", b.Cached("nest", () => Meshes.Sandbags(8, 3, 5)), new Vector3(0f, PostBase + PostHeight, 0.2f));
        b.Solid(nest, new Vector3(0f, 0.3f, 0f), new Vector3(4.8f, 0.6f, 0.4f), walkable: true);

        var wall = b.Cached("wall6", () => Meshes.Wall(6f, 2.4f, 0.5f, Mud, 3));
        var wall8 = b.Cached("wall8", () => Meshes.Wall(8f, 2.4f, 0.5f, Mud, 4));
        // Front wall with the gate between x = -6 and 6; the gate posts hide riflemen.
        foreach (float x in new[] { -21f, -15f, 15f, 21f }) b.WallWithPillar("outpost_wall", wall, x, 62f, 6f, 2.4f, 0.5f, 0);
        // The last argument changes sign because the gate end of this piece lies towards +x, at
        // -6, and that of its twin towards -x, at 6.
        b.WallWithPillar("outpost_wall", wall, -9f, 62f, 6f, 2.4f, 0.5f, 1);
        b.WallWithPillar("outpost_wall", wall, 9f, 62f, 6f, 2.4f, 0.5f, -1);
        // Side walls with a breach each.
        foreach (float sx in new[] { -24f, 24f })
        {
            // Turned by 90 degrees, the 8-long pieces cover z = 63 to 71 and 81 to 89, which
            // leaves a breach 10 wide.
            b.Wall("outpost_wall", wall8, sx, 67f, 90f, 8f, 2.4f, 0.5f);
            b.Wall("outpost_wall", wall8, sx, 85f, 90f, 8f, 2.4f, 0.5f);
        }
        // Back wall with three gaps.
        foreach (float x in new[] { -18f, -6f, 6f, 18f }) b.Wall("outpost_wall", wall8, x, 94f, 0f, 8f, 2.4f, 0.5f);

        // Houses inside the walls, doors towards the player.
        (float x, float z, float w, float d, float h)[] houses = { (-13f, 80f, 7f, 5f, 3.4f), (12f, 83f, 6f, 5f, 3.1f), (1f, 88f, 5f, 4f, 2.8f) };
        foreach (var (x, z, w, d, h) in houses)
        {
            var house = b.Prop("house", b.Cached($"house{w}{d}", () => EnvironmentKit.FlatHouse(w, d, h, Sandstone)), b.OnGround(x, z, -0.15f));
            // The box is relative to the house, which is sunk by 0.15. For h = 3.4 it runs from
            // 0.3 below the ground to 3.4 above it.
            b.Solid(house, new Vector3(0f, h / 2f, 0f), new Vector3(w, h + 0.3f, d));
            b.CornerPillars(x, z, w, d);
        }
        var tower = b.Prop("watchtower", b.Cached("tower", () => EnvironmentKit.Watchtower(5f, 3f, Wood)), b.OnGround(20f, 68f, -0.1f));
        b.Solid(tower, new Vector3(0f, 5.4f, 0f), new Vector3(3f, 1f, 3f), walkable: true);
        foreach (float sx in new[] { -1.35f, 1.35f })
            foreach (float sz in new[] { -1.35f, 1.35f })
            {
                // Each leg gets its own thin post at its own ground height, so the space under the
                // platform stays open.
                var leg = b.Child("tower_leg", b.OnGround(20f + sx, 68f + sz, -0.1f));
                b.Post(leg, 0.2f, 5f);
            }
        foreach (var (x, z) in new[] { (-8f, 84f), (7f, 90f) })
        {
            var tent = b.Prop("tent", b.Cached("tent", () => EnvironmentKit.Tent(3f, 4f, 2f, new Color(0.62f, 0.55f, 0.42f))), b.OnGround(x, z), 90f);
            b.Solid(tent, new Vector3(0f, 0.8f, 0f), new Vector3(3f, 1.6f, 4f));
        }

        // Sandbag nests in front of, inside and beside the walls.
        var bags = b.Cached("bags", () => Meshes.Sandbags(7, 4, 2));
        var box = new Vector3(4.2f, 0.8f, 0.45f);
        foreach (var (x, z) in new[] { (-18f, 51f), (0f, 53f), (18f, 50f), (-6f, 71f), (7f, 73f), (-42f, 66f), (41f, 64f), (-30f, 99f) })
        {
            b.LowCover("sandbags", bags, x, z, box, -1.2f, 1.2f);
            float yaw = EnvironmentBuilder.YawFacingPlayer(x, z);
            var side = EnvironmentBuilder.Local(new Vector3(x, 0f, z), yaw, new Vector3(2.9f, 0f, 0.4f));
            // Barrels are chosen by the exact x of a nest, so changing one of these x values in
            // the list above drops its barrel without an error. The offset of 2.9 clears the
            // nest's half width of 2.1.
            if (x is -18f or 18f or -42f or 7f) b.Barrel(side.X, side.Z);
        }
        // Low rocks in the open.
        int seed = 11;
        foreach (var (x, z) in new[] { (-55f, 48f), (-34f, 42f), (30f, 45f), (52f, 52f), (-58f, 88f), (56f, 86f), (44f, 104f) })
        {
            // A copy made per rock, so the lambda holds its own seed and not the running counter.
            int s = seed++;
            b.LowCover("rock", b.Cached("rock" + s, () => Meshes.Rock(s, 1.7f, new Color(0.6f, 0.48f, 0.35f))), x, z, new Vector3(1.5f, 0.85f, 1.3f), -0.5f, 0.5f);
        }
        // Crate stacks by the houses: solid, too tall to crouch behind.
        var crates = b.Cached("crates", () => EnvironmentKit.Crates(Wood));
        foreach (var (x, z, yaw) in new[] { (-19f, 76f, 10f), (17f, 78f, -15f), (-3f, 65f, 5f) })
        {
            var c = b.Prop("crates", crates, b.OnGround(x, z, -0.05f), yaw);
            c.Tag = "blocker";
            b.Solid(c, new Vector3(0f, 0.95f, 0f), new Vector3(2.2f, 1.9f, 1.1f));
        }
        b.Barrel(-4.5f, 66.5f);
        b.Barrel(15.5f, 90.5f);

        // The rectangles give x, z, width and depth: this one covers z = 40 to 102, the next z =
        // 66 to 118.
        b.ScatterPlain(new Rect(-60f, 40f, 120f, 62f), 28);
        b.ScatterWandering(new Rect(-62f, 66f, 124f, 52f), 66);

        foreach (var (x, z) in new[] { (-60f, 106f), (-45f, 110f), (-30f, 112f), (-15f, 110f), (0f, 113f), (15f, 110f), (30f, 112f), (45f, 110f), (60f, 106f) })
            b.Spawn(x, z);

        // The flank routes end at x = -36 and 36, outside the side walls at 24. The middle one
        // ends at z = 100, short of the back wall.
        b.HumveeRoute(-92f, 122f, -36f, 56f);
        b.HumveeRoute(0f, 136f, 0f, 100f);
        b.HumveeRoute(92f, 122f, 36f, 56f);
        b.BirdRoute(new Vector3(0f, 26f, 75f), new Vector3(-50f, 30f, 65f), new Vector3(45f, 24f, 60f), new Vector3(0f, 32f, 115f));
        b.BirdSpeeds(new Vector2(3f, 4.5f), 4.5f);
        b.HeliRoute(new Vector3(-170f, 40f, 260f), new Vector3(-30f, 20f, 85f));
        b.HeliRoute(new Vector3(0f, 50f, 330f), new Vector3(0f, 24f, 100f));
        b.HeliRoute(new Vector3(170f, 40f, 260f), new Vector3(30f, 20f, 85f));

        // Scenery beyond the fighting: palms at the outpost, boulders on the dunes.
        int ps = 1;
        foreach (var (x, z) in new[] { (-27f, 58f), (-29f, 96f), (28f, 98f), (33f, 60f), (-70f, 75f), (75f, 95f), (-12f, 104f) })
        {
            int s = ps++;
            // Height and key both depend on s % 3, so palms that share a key agree on their
            // height: 8, 9 or 7. The separate yaw makes the repeats look different.
            var palm = b.Prop("palm", b.Cached("palm" + s % 3, () => EnvironmentKit.Palm(7f + s % 3, s)), b.OnGround(x, z, -0.2f), s * 47f);
            b.Post(palm, 0.25f, 7f);
        }
        // Scrub and loose stones over the basin, and solid rocks below the guard post.
        for (int i = 0; i < 60; i++)
        {
            float x = b.Range(-95f, 95f), z = b.Range(14f, 140f);
            int s = i % 4;
            b.Prop("scrub", b.Cached("scrub" + s, () => EnvironmentKit.Shrub(s + 3, new Color(0.42f, 0.40f, 0.24f))), b.OnGround(x, z, -0.1f), b.Range(0f, 360f), new Vector3(b.Range(0.6f, 1.3f)));
        }
        foreach (var (x, z) in new[] { (-9f, 22f), (7f, 26f), (-16f, 33f), (14f, 36f), (3f, 31f) })
        {
            // The seed comes from the position, for example -9 and 22 give -5, so moving a rock
            // also changes its shape. The five seeds must stay distinct, as they form the mesh
            // keys.
            int s = (int)(x * 3 + z);
            var rock = b.Prop("rock", b.Cached("frock" + s, () => Meshes.Rock(s, 1.4f, new Color(0.6f, 0.48f, 0.35f))), b.OnGround(x, z, -0.1f), x * 20f);
            rock.Tag = "blocker";
            b.Solid(rock, new Vector3(0f, 0.35f, 0f), new Vector3(1.2f, 0.7f, 1.1f));
        }
        for (int i = 0; i < 26; i++)
        {
            // Steps of 2.39 radians, about 137 degrees, spread the boulders around without lining
            // them up in spokes.
            float a = i * 2.39f;
            // The remainder is taken before the sum, so r stays within 150 to 239; i = 3 gives 111
            // % 90 = 21 and r = 171.
            float r = 150f + (i * 37 % 90);
            float x = MathF.Sin(a) * r * 1.2f, z = 60f + MathF.Cos(a) * r;
            // Leaves out boulders beside and behind the player: i = 1 lands near z = -77 and is
            // skipped, i = 2 near z = 75 and is kept.
            if (z < 20f) continue;
            int s = 40 + i % 5;
            b.Prop("boulder", b.Cached("boulder" + s, () => Meshes.Rock(s, 6f, new Color(0.58f, 0.45f, 0.32f))), b.OnGround(x, z, -0.8f), i * 31f, new Vector3(1f + i % 3 * 0.4f));
        }
    }
}
