/*
 * Turns a rifle description into a first-person weapon: meshes assembled from boxes, tubes and
 * capsules, keyframe clips that move them, and templates for the muzzle effect and the ejected
 * case. Build hangs a root under the camera, lets Model assemble the visible parts, then adds the
 * clips and fills in the Gun component. Meshes and clips come from lazily made sets that copies of
 * a listed kind share, and MakeAhead can force these early. Clips find their targets by path below
 * the root, such as model/bolt, so object names, mesh origins and clip keys must change together.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>What sets one rifle apart: its look, its sound, semi-automatic or not, machine gun or not. The handling figures are the same for all.</summary>
public sealed record RifleKind
{
    public string Name { get; init; } = "rifle";
    public Color Stock { get; init; } = new(0.36f, 0.22f, 0.12f);
    public Color StockDark { get; init; } = new(0.26f, 0.15f, 0.08f);
    public Color Metal { get; init; } = new(0.16f, 0.17f, 0.18f);
    public Color MetalLight { get; init; } = new(0.3f, 0.31f, 0.33f);
    /// <summary>
    /// Drives more than the barrel: the fore-end length, the left hand's place and the muzzle point
    /// are worked out from it. A machine gun has no plain barrel and a fixed muzzle point, so there
    /// it only sets the fore-end and the hand.
    /// </summary>
    public float BarrelLength { get; init; } = 0.5f;
    public float BarrelRadius { get; init; } = 0.011f;
    public float MuzzleRadius { get; init; } = 0.017f;
    /// <summary>
    /// When set, the bolt clip leaves the bolt itself still, a box magazine is the longer one, and
    /// the gun gets no bolt sounds.
    /// </summary>
    public bool SemiAuto { get; init; }
    public bool MachineGun { get; init; }
    public bool Bipod { get; init; }
    public bool Polymer { get; init; }
    /// <summary>
    /// Gives a stronger kick, and a muzzle effect and case at 1.4 times the size. The order of
    /// checks differs between users: a kind that was also a machine gun would recoil as a machine
    /// gun but keep the heavy effect scale.
    /// </summary>
    public bool Heavy { get; init; }
}

/// <summary>
/// First-person rifles made from our meshes: stock, receiver, barrel, scope with lenses, bolt handle,
/// magazine and the hands that hold them, with their clips, muzzle effect and ejected cases.
/// </summary>
public static class RifleModels
{
    /// <summary>The holder's list, by weapon number (the shop numbers weapons from 1; 0 is the practice rifle).</summary>
    public static readonly RifleKind[] Kinds =
    {
        new() { Name = "scout", Stock = new(0.55f, 0.38f, 0.2f), StockDark = new(0.42f, 0.28f, 0.14f), BarrelLength = 0.42f },
        new() { Name = "varn_m1" },
        new()
        {
            Name = "dmr_7", SemiAuto = true, Polymer = true, Stock = new(0.12f, 0.13f, 0.12f), StockDark = new(0.08f, 0.09f, 0.08f),
            Metal = new(0.1f, 0.1f, 0.11f), BarrelLength = 0.46f,
        },
        new()
        {
            Name = "longbow_50", Heavy = true, Bipod = true, Polymer = true, Stock = new(0.45f, 0.42f, 0.3f), StockDark = new(0.34f, 0.32f, 0.22f),
            BarrelLength = 0.62f, BarrelRadius = 0.015f, MuzzleRadius = 0.028f,
        },
        new()
        {
            Name = "rotor_mg", MachineGun = true, SemiAuto = true, Polymer = true, Stock = new(0.28f, 0.3f, 0.22f), StockDark = new(0.2f, 0.22f, 0.16f),
            BarrelLength = 0.4f,
        },
        new()
        {
            Name = "ridge_carbine", SemiAuto = true, Polymer = true, Stock = new(0.62f, 0.52f, 0.34f), StockDark = new(0.48f, 0.4f, 0.25f),
            Metal = new(0.2f, 0.2f, 0.19f), BarrelLength = 0.36f,
        },
        new()
        {
            Name = "nightjar", Heavy = true, Stock = new(0.16f, 0.2f, 0.16f), StockDark = new(0.1f, 0.13f, 0.1f),
            Metal = new(0.08f, 0.09f, 0.1f), MetalLight = new(0.22f, 0.24f, 0.26f), BarrelLength = 0.7f, BarrelRadius = 0.013f, MuzzleRadius = 0.022f,
        },
    };

    /// <summary>Where the bolt sits in the receiver; its clip moves it from here.</summary>
    public static readonly Vector3 BoltSeat = new(0.012f, 0.045f, -0.05f);

    public static readonly Color Sleeve = new(0.3f, 0.33f, 0.2f);
    public static readonly Color Glove = new(0.12f, 0.1f, 0.08f);
    static readonly Color Brass = new(0.85f, 0.66f, 0.27f);

    // ---- clips ----

    public static AnimationClip IdleClip() => new ClipBuilder("Idle", 2.4f).Loop()
        .Move("model", (0f, Vector3.Zero), (1.2f, new Vector3(0f, -0.003f, 0.001f)), (2.4f, Vector3.Zero))
        .Rotate("model", (0f, Vector3.Zero), (1.2f, new Vector3(0.4f, 0f, 0.3f)), (2.4f, Vector3.Zero))
        .Build();

    /// <summary>
    /// The kick peaks at 12 percent of the clip and is back at zero by its end, so a shot leaves no
    /// lasting offset. An ordinary rifle takes 0.4 seconds, with 0.06 of travel and 6 degrees of
    /// lift reached at 0.048 seconds; a machine gun peaks near 0.011 of its 0.09 seconds.
    /// </summary>
    public static AnimationClip ShootClip(RifleKind k)
    {
        float back = k.MachineGun ? 0.02f : k.Heavy ? 0.09f : 0.06f;
        float lift = k.MachineGun ? -2f : k.Heavy ? -9f : -6f;
        float len = k.MachineGun ? 0.09f : 0.4f;
        return new ClipBuilder("Shoot", len)
            .Move("model", (0f, Vector3.Zero), (len * 0.12f, new Vector3(0f, 0.01f, -back)), (len, Vector3.Zero))
            .Rotate("model", (0f, Vector3.Zero), (len * 0.12f, new Vector3(lift, 0f, 1.5f)), (len, Vector3.Zero))
            .Build();
    }

    /// <summary>Lift the handle, pull back, push home, turn down; the clip holds its end so the rifle can read its progress.</summary>
    public static AnimationClip BoltClip(RifleKind k)
    {
        // The handle's raised angle, in degrees about the bolt's long axis. This only looks right
        // because BoltMesh is built around that axis.
        var up = new Vector3(0f, 0f, 75f);
        var b = new ClipBuilder("Bolt", 1f).Wrap(AnimationWrapMode.ClampForever)
            .Rotate("model", (0f, Vector3.Zero), (0.2f, new Vector3(-4f, -3f, 14f)), (0.8f, new Vector3(-4f, -3f, 14f)), (1f, Vector3.Zero))
            .Move("model", (0f, Vector3.Zero), (0.2f, new Vector3(-0.02f, 0.02f, 0f)), (0.8f, new Vector3(-0.02f, 0.02f, 0f)), (1f, Vector3.Zero));
        // A self-loading kind still gets this clip with the same name and length, but only the
        // whole rifle tilts; no keys are written for its bolt.
        if (!k.SemiAuto)
        {
            // Keys are the bolt's local placement: its seat plus the travel.
            var seat = BoltSeat;
            // The pulled-back position: the seat's z of -0.05 less 0.09 of travel gives -0.14.
            var back = seat + new Vector3(0f, 0f, -0.09f);
            // The two tracks interlock: the handle is up at 0.18 before the bolt moves at 0.2, and
            // it stays up until the bolt is home at 0.62. Only then does it turn down, by 0.78.
            // Overlapping these keys would drag a locked bolt through the receiver.
            b.Rotate("model/bolt", (0f, Vector3.Zero), (0.18f, up), (0.62f, up), (0.78f, Vector3.Zero), (1f, Vector3.Zero))
             .Move("model/bolt", (0f, seat), (0.2f, seat), (0.38f, back), (0.5f, back), (0.62f, seat), (1f, seat));
        }
        return b.Build();
    }

    /// <summary>Tilt the rifle, drop the magazine, seat a fresh one, come back up.</summary>
    public static AnimationClip ReloadClip()
    {
        // The rifle holds this tilt from 0.35 to 1.55, which covers the whole magazine change
        // between 0.4 and 1.35.
        var tilt = new Vector3(12f, -8f, 28f);
        var low = new Vector3(0.01f, -0.06f, -0.02f);
        // Offset of the removed magazine from its place. The magazine object rests at local zero,
        // so these keys need no seat added, unlike those of the bolt.
        var magOut = new Vector3(0f, -0.22f, 0.02f);
        // The old and the new magazine are one object. It drops until 0.65, is shrunk to a
        // thousandth from 0.66 to 1.04 while it waits at the bottom, and regains full size by 1.06
        // as it starts to rise. Shifting the move keys without the scale keys would show the swap.
        return new ClipBuilder("Reload", 2f).Wrap(AnimationWrapMode.ClampForever)
            .Rotate("model", (0f, Vector3.Zero), (0.35f, tilt), (1.55f, tilt), (1.9f, Vector3.Zero), (2f, Vector3.Zero))
            .Move("model", (0f, Vector3.Zero), (0.35f, low), (1.55f, low), (1.9f, Vector3.Zero), (2f, Vector3.Zero))
            .Move("model/mag", (0f, Vector3.Zero), (0.4f, Vector3.Zero), (0.65f, magOut), (1.05f, magOut), (1.35f, Vector3.Zero), (2f, Vector3.Zero))
            .Scale("model/mag", (0f, Vector3.One), (0.64f, Vector3.One), (0.66f, new Vector3(0.001f)), (1.04f, new Vector3(0.001f)), (1.06f, Vector3.One), (2f, Vector3.One))
            .Build();
    }

    // ---- meshes ----

    static void Box(MeshBuilder b, Vector3 c, Vector3 size, Color col, Vector3? euler = null)
        => b.AddBox(c, size, col, euler is { } e ? MathX.Euler(e) : null);

    /// <summary>A cylinder lying along +Z.</summary>
    static void TubeZ(MeshBuilder b, Vector3 centre, float radius, float length, Color col, int segments = 16)
        => b.Append(Meshes.Cylinder(radius, length, segments), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre), col);

    /// <summary>A cylinder lying along +X.</summary>
    static void TubeX(MeshBuilder b, Vector3 centre, float radius, float length, Color col, int segments = 10)
        => b.Append(Meshes.Cylinder(radius, length, segments), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre), col);

    /// <summary>
    /// The cylinder's axis is already Y, so a move is enough here. The two helpers above turn it
    /// first and move it second, since these matrices apply from left to right; swapped, the turn
    /// would also swing the centre around the origin.
    /// </summary>
    static void TubeY(MeshBuilder b, Vector3 centre, float radius, float length, Color col, int segments = 10)
        => b.Append(Meshes.Cylinder(radius, length, segments), Matrix4x4.CreateTranslation(centre), col);

    /// <summary>
    /// Kept coarse at 10 by 8 divisions, as it only makes the small knob of the bolt handle.
    /// </summary>
    static void Ball(MeshBuilder b, Vector3 centre, float radius, Color col)
        => b.Append(Meshes.Sphere(radius, 10, 8), Matrix4x4.CreateTranslation(centre), col);

    /// <summary>
    /// Joins two points with a capsule: an upright one is turned onto the line between them and
    /// moved to the midpoint. The points must differ, because the direction is found by dividing by
    /// their distance.
    /// </summary>
    static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color col)
    {
        var d = to - from;
        float len = d.Length();
        var rot = MathX.FromToRotation(MathX.Up, d / len);
        // One radius is added at each end for the rounded caps. The right forearm spans about
        // 0.342 with a radius of 0.036, so it asks for a length of about 0.414.
        b.Append(Meshes.Capsule(radius, len + radius * 2f, 12, 8), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f), col);
    }

    /// <summary>
    /// Like most part meshes, this is built in the model's own space with +Z towards the muzzle, so
    /// its object can stay at local zero. Moving the shape here shifts it against the receiver, the
    /// hands and the magazine.
    /// </summary>
    static Mesh StockMesh(RifleKind k)
    {
        var b = new MeshBuilder();
        var s = k.Stock; var d = k.StockDark;
        // Butt, body tapering to the wrist, comb, grip and fore-end.
        Box(b, new(0f, -0.035f, -0.5f), new(0.048f, 0.15f, 0.03f), d);
        Box(b, new(0f, -0.03f, -0.38f), new(0.05f, 0.13f, 0.22f), s, new(4f, 0f, 0f));
        Box(b, new(0f, -0.018f, -0.22f), new(0.046f, 0.09f, 0.14f), s, new(-6f, 0f, 0f));
        Box(b, new(0f, 0.045f, -0.4f), new(0.042f, 0.03f, 0.16f), k.Polymer ? d : s * 1.08f);
        Box(b, new(0f, -0.075f, -0.12f), new(0.038f, 0.1f, 0.045f), d, new(22f, 0f, 0f));
        // Seven tenths of the barrel, capped at 0.34: a barrel of 0.42 gives 0.294, while one of
        // 0.7 would give 0.49 and is cut to 0.34. The boxes below add half of this to 0.03, so the
        // rear end stays put and only the front moves.
        float foreLen = MathF.Min(0.34f, k.BarrelLength * 0.7f);
        Box(b, new(0f, -0.006f, 0.03f + foreLen / 2f), new(0.052f, 0.05f, foreLen), s);
        Box(b, new(0f, -0.03f, 0.03f + foreLen / 2f), new(0.04f, 0.012f, foreLen * 0.9f), d);
        // The grooves sit on the right face, at half the fore-end's width of 0.052. The last one
        // ends at 0.2625, inside even the shortest listed synthetic fore-end, which runs to 0.282
        // for a barrel of 0.36.
        if (k.Polymer)
        {
            // Grooves along a synthetic stock.
            for (int i = 0; i < 3; i++) Box(b, new(0.026f, -0.01f, 0.1f + i * 0.07f), new(0.004f, 0.02f, 0.045f), d * 0.8f);
        }
        return b.ToMesh(k.Name + "_stock");
    }

    static Mesh ReceiverMesh(RifleKind k)
    {
        var b = new MeshBuilder();
        var m = k.Metal; var ml = k.MetalLight;
        // This body reaches from z -0.12 to 0.18. The front face at 0.18 is where the barrel
        // starts, a number repeated below and in Build.
        Box(b, new(0f, 0.03f, 0.03f), new(0.05f, 0.05f, 0.3f), m);
        TubeZ(b, new(0f, 0.04f, 0.03f), 0.024f, 0.3f, m);
        Box(b, new(0.022f, 0.045f, 0.05f), new(0.008f, 0.018f, 0.07f), new Color(0.05f, 0.05f, 0.05f));
        // Trigger guard and trigger.
        Box(b, new(0f, -0.035f, -0.07f), new(0.012f, 0.006f, 0.08f), m);
        Box(b, new(0f, -0.02f, -0.11f), new(0.012f, 0.035f, 0.006f), m);
        Box(b, new(0f, -0.018f, -0.075f), new(0.006f, 0.026f, 0.006f), ml, new(-15f, 0f, 0f));
        // Scope rings.
        foreach (float z in new[] { -0.06f, 0.12f })
        {
            // The ring height of 0.105 is the scope's axis. ScopeMesh and LensMesh use the same
            // height, so the three have to be raised or lowered together.
            Box(b, new(0f, 0.074f, z), new(0.03f, 0.022f, 0.02f), m);
            TubeZ(b, new(0f, 0.105f, z), 0.024f, 0.022f, ml);
        }
        float len = k.BarrelLength;
        // The shroud covers z 0.16 to 0.32 and so hides the rear end of the spinning cluster,
        // which begins at 0.30.
        if (k.MachineGun)
        {
            // Barrel shroud and a drum; the spinning cluster is its own part.
            TubeZ(b, new(0f, 0.03f, 0.24f), 0.036f, 0.16f, m);
            Box(b, new(0f, -0.01f, 0.24f), new(0.02f, 0.02f, 0.2f), ml);
        }
        else
        {
            // Half the length is added to the receiver's front face, so a longer barrel grows
            // forward only.
            TubeZ(b, new(0f, 0.035f, 0.18f + len / 2f), k.BarrelRadius, len, m);
            TubeZ(b, new(0f, 0.035f, 0.2f), k.BarrelRadius * 1.7f, 0.05f, m);
            // The barrel's front end. With a barrel of 0.5 it is 0.68, and the muzzle piece then
            // spans 0.675 to 0.745, overlapping the barrel a little so that no gap shows.
            float mz = 0.18f + len;
            TubeZ(b, new(0f, 0.035f, mz + 0.03f), k.MuzzleRadius, 0.07f, ml);
            // Dark slabs stand in for slots. Each is 2.2 radii wide against the muzzle piece's 2,
            // so it shows by a tenth of a radius on either side.
            for (int i = 0; i < 3; i++) Box(b, new(0f, 0.035f, mz + 0.012f + i * 0.02f), new(k.MuzzleRadius * 2.2f, k.MuzzleRadius * 0.5f, 0.007f), new Color(0.04f, 0.04f, 0.04f));
        }
        if (k.Bipod)
        {
            Box(b, new(0f, 0.0f, 0.4f), new(0.03f, 0.02f, 0.03f), m);
            // The legs lie folded forward along the underside, mirrored by the sign of side in
            // both their offset and their slight outward turn.
            foreach (float side in new[] { -1f, 1f })
                Box(b, new(side * 0.012f, -0.005f, 0.32f), new(0.008f, 0.008f, 0.16f), ml, new(-8f, side * 6f, 0f));
        }
        return b.ToMesh(k.Name + "_receiver");
    }

    static Mesh ScopeMesh(RifleKind k)
    {
        // The scope has fixed colours and sizes, so kinds differ here only in the mesh name; metal
        // colours of a kind do not reach it.
        var b = new MeshBuilder();
        var m = new Color(0.09f, 0.09f, 0.1f);
        var ml = new Color(0.22f, 0.23f, 0.25f);
        const float y = 0.105f;
        TubeZ(b, new(0f, y, 0.04f), 0.019f, 0.34f, m, 20);
        TubeZ(b, new(0f, y, -0.17f), 0.023f, 0.07f, m, 20);
        TubeZ(b, new(0f, y, -0.205f), 0.026f, 0.016f, ml, 20);
        TubeZ(b, new(0f, y, 0.24f), 0.025f, 0.06f, m, 20);
        TubeZ(b, new(0f, y, 0.3f), 0.031f, 0.08f, m, 20);
        TubeZ(b, new(0f, y, 0.342f), 0.033f, 0.01f, ml, 20);
        // Turrets: elevation on top, windage on the right.
        TubeY(b, new(0f, y + 0.026f, 0.03f), 0.013f, 0.022f, ml);
        TubeY(b, new(0f, y + 0.038f, 0.03f), 0.014f, 0.006f, m);
        TubeX(b, new(0.026f, y, 0.03f), 0.012f, 0.02f, ml);
        TubeX(b, new(-0.024f, y, -0.02f), 0.009f, 0.012f, ml);
        return b.ToMesh(k.Name + "_scope");
    }

    /// <summary>
    /// Both glass discs share one mesh, kept apart from the scope because they need a glowing
    /// material of their own. They lie just outside the rims: the rear rim ends at z -0.213 and the
    /// disc's outer face is at -0.2155; in front the rim ends at 0.347 and the disc starts at
    /// 0.348.
    /// </summary>
    static Mesh LensMesh()
    {
        var b = new MeshBuilder();
        TubeZ(b, new(0f, 0.105f, -0.2145f), 0.021f, 0.002f, Color.White, 20);
        TubeZ(b, new(0f, 0.105f, 0.349f), 0.028f, 0.002f, Color.White, 20);
        return b.ToMesh("scope_lens");
    }

    static Mesh BoltMesh(RifleKind k)
    {
        // The origin here is the bolt's turning axis, not the model's origin; Model puts the
        // object at BoltSeat to bring it into place.
        var b = new MeshBuilder();
        var ml = k.MetalLight;
        // Built about the bolt's own axis; the handle sticks out to the right and bends down.
        TubeZ(b, new(0f, 0f, -0.02f), 0.012f, 0.08f, ml);
        TubeX(b, new(0.035f, 0f, 0f), 0.006f, 0.05f, ml);
        Ball(b, new(0.064f, -0.012f, 0f), 0.011f, new Color(0.12f, 0.12f, 0.13f));
        return b.ToMesh(k.Name + "_bolt");
    }

    static Mesh MagazineMesh(RifleKind k)
    {
        var b = new MeshBuilder();
        // The drum is tested first, so a machine gun never gets a box magazine even though it also
        // counts as semi-automatic. The hub is 0.066 long against the drum's 0.06 and stands out
        // 0.003 on each side.
        if (k.MachineGun)
        {
            TubeX(b, new(0f, -0.075f, 0.06f), 0.07f, 0.06f, k.StockDark, 20);
            TubeX(b, new(0f, -0.075f, 0.06f), 0.04f, 0.066f, k.Metal, 16);
        }
        else
        {
            // The height grows downward from y -0.01. At 0.11 the centre falls at -0.065 and the
            // floor plate at -0.122; at 0.06 they are at -0.04 and -0.072.
            float h = k.SemiAuto ? 0.11f : 0.06f;
            Box(b, new(0f, -0.01f - h / 2f, 0.06f), new(0.034f, h, 0.07f), k.Metal, k.SemiAuto ? new Vector3(-8f, 0f, 0f) : null);
            Box(b, new(0f, -0.012f - h, 0.06f), new(0.038f, 0.01f, 0.074f), k.MetalLight);
        }
        return b.ToMesh(k.Name + "_mag");
    }

    static Mesh BarrelClusterMesh()
    {
        var b = new MeshBuilder();
        // Built along its own Y, which the spinner turns about.
        for (int i = 0; i < 6; i++)
        {
            // Six barrels at steps of 60 degrees. On a circle of 0.017 neighbouring centres are
            // also 0.017 apart, which leaves 0.002 between barrels 0.015 thick; a smaller circle
            // would soon make them merge.
            float a = i * MathF.PI / 3f;
            TubeY(b, new(MathF.Cos(a) * 0.017f, 0f, MathF.Sin(a) * 0.017f), 0.0075f, 0.36f, new Color(0.18f, 0.18f, 0.19f), 8);
        }
        TubeY(b, new(0f, 0.16f, 0f), 0.03f, 0.02f, new Color(0.3f, 0.3f, 0.32f), 14);
        TubeY(b, new(0f, -0.06f, 0f), 0.03f, 0.02f, new Color(0.3f, 0.3f, 0.32f), 14);
        return b.ToMesh("barrel_cluster");
    }

    static Mesh HandsMesh(RifleKind k)
    {
        var b = new MeshBuilder();
        // Right hand on the grip, forearm back towards the shoulder.
        Box(b, new(0.004f, -0.085f, -0.125f), new(0.05f, 0.07f, 0.06f), Glove, new(22f, 0f, 0f));
        Box(b, new(-0.018f, -0.055f, -0.08f), new(0.018f, 0.02f, 0.05f), Glove, new(10f, -20f, 0f));
        Limb(b, new(0.01f, -0.12f, -0.17f), new(0.09f, -0.3f, -0.45f), 0.036f, Sleeve);
        // Left hand under the fore-end, arm down and to the left.
        float z = MathF.Min(0.3f, 0.12f + k.BarrelLength * 0.35f);
        // The left hand follows the barrel length up to z 0.3: a barrel of 0.36 puts it at 0.246,
        // one of 0.5 at 0.295, and anything beyond about 0.514 stops at the cap. The glove and the
        // forearm hang from this one value.
        Box(b, new(-0.006f, -0.05f, z), new(0.06f, 0.04f, 0.09f), Glove);
        Box(b, new(-0.03f, -0.02f, z + 0.01f), new(0.014f, 0.05f, 0.07f), Glove);
        Limb(b, new(-0.02f, -0.075f, z - 0.04f), new(-0.2f, -0.32f, z - 0.32f), 0.034f, Sleeve);
        return b.ToMesh(k.Name + "_hands");
    }

    /// <summary>
    /// The layer is set on each object separately. A part left on another layer would be missed by
    /// a camera that draws only the weapon layer.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, int layer)
    {
        var o = parent.Engine.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Layer = layer;
        return o;
    }

    /// <summary>
    /// Shadows are off both ways, so the rifle near the eye neither darkens the world nor is
    /// darkened by it.
    /// </summary>
    static void Draw(SceneObject o, Mesh mesh, Material material)
        => o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadows = false; r.ReceiveShadows = false; });

    /// <summary>
    /// One rifle under <paramref name="parent"/> (the main camera): the model on the weapon layer, its
    /// clips, sound source and the scene-set parts of <see cref="Gun"/>; the caller fills in the HUD links.
    /// </summary>
    public static Gun Build(SceneObject parent, RifleKind k, int layer)
    {
        var e = parent.Engine;
        var root = Child(parent, "rifle_" + k.Name, layer);
        root.Transform.LocalPosition = new Vector3(0.27f, -0.33f, 0.4f);
        root.Transform.LocalEulerAngles = new Vector3(-1f, 5f, 0f);

        // The hands belong to the view from behind the rifle. The points below are made children
        // of the model, not of the root, so they follow its recoil and tilt.
        var model = Model(root, k, layer, hands: true);

        // Must agree with ReceiverMesh. A barrel of 0.5 gives 0.75, just ahead of the muzzle
        // piece's end at 0.745; the machine gun's fixed 0.68 lies just ahead of its cluster, which
        // ends at 0.66.
        float muzzleZ = k.MachineGun ? 0.68f : 0.18f + k.BarrelLength + 0.07f;
        var muzzlePoint = Child(model, "muzzle_point", layer);
        muzzlePoint.Transform.LocalPosition = new Vector3(0f, 0.035f, muzzleZ);
        var shellPoint = Child(model, "shell_point", layer);
        shellPoint.Transform.LocalPosition = new Vector3(0.03f, 0.05f, 0.05f);
        shellPoint.Transform.LocalEulerAngles = new Vector3(0f, -20f, -30f);
        var goldenPoint = Child(model, "golden_bullet_point", layer);
        goldenPoint.Transform.LocalPosition = new Vector3(0f, 0.035f, muzzleZ + 0.05f);

        root.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.SpatialBlend = 0f; s.Volume = 0.35f; });
        root.AddComponent<AudioPause1>();
        // The player sits on the root because clip paths such as model/mag start there; moved onto
        // the model, those paths would find nothing.
        var anim = root.AddComponent<AnimationPlayer>(a => { a.PlayAutomatically = true; });
        var parts = PartsOf(k);
        anim.AddClip(Idle.Value);
        anim.AddClip(parts.ShootClip);
        anim.AddClip(parts.BoltClip);
        anim.AddClip(Reload.Value);
        // The clip is looked up by name, so this must come after the idle clip is added and match
        // the name given in IdleClip.
        anim.Clip = anim["Idle"]!.Clip;

        var shot = RifleShots.For(k);
        return root.AddComponent<Gun>(g =>
        {
            g.is_machine_gun = k.MachineGun;
            g.SemiAuto = k.SemiAuto;
            // The scale is also part of the template's cache key, so guns with the same layer and
            // scale share one template.
            g.muzzle = MuzzleTemplate(layer, k.Heavy ? 1.4f : k.MachineGun ? 0.7f : 1f);
            g.muzzle_flashOut = muzzlePoint.Transform;
            g.Shell = ShellTemplate(layer, k.Heavy ? 1.4f : 1f);
            g.ShellSpawn = shellPoint.Transform;
            g.golden_bullet_pos = goldenPoint.Transform;
            // A new list for each gun, so changing the zoom steps of one leaves the others alone.
            // A smaller angle magnifies more.
            g.ZoomFOVLists = new List<float> { 40f, 33f, 26f, 20f };
            g.SoundGunFire = shot;
            // Left null for self-loading kinds, whose bolt is not worked by hand.
            g.SoundBoltStart = k.SemiAuto ? null : PlayerArt.BoltStart;
            g.SoundBoltEnd = k.SemiAuto ? null : PlayerArt.BoltEnd;
            g.SoundReloadStart = PlayerArt.ReloadStart;
            g.SoundReloadEnd = PlayerArt.ReloadEnd;
        });
    }

    /// <summary>
    /// The rifle's meshes under <paramref name="parent"/> as an object named "model": stock, receiver,
    /// scope, bolt, magazine (and the barrel cluster of the machine gun); the hands only in first person.
    /// </summary>
    public static SceneObject Model(SceneObject parent, RifleKind k, int layer, bool hands)
    {
        var model = Child(parent, "model", layer);
        var parts = PartsOf(k);
        // One material serves this model's parts, while the meshes are shared between models. It
        // carries no colour, since colours were given to the mesh builder piece by piece.
        var plain = new Material { Name = k.Name };
        Draw(Child(model, "stock", layer), parts.Stock, plain);
        Draw(Child(model, "receiver", layer), parts.Receiver, plain);
        Draw(Child(model, "scope", layer), parts.Scope, plain);
        Draw(Child(model, "lens", layer), Lens.Value, new Material(new Color(0.1f, 0.25f, 0.3f))
        {
            Name = "scope_lens", Emission = new Color(0.05f, 0.22f, 0.28f),
        });
        if (hands) Draw(Child(model, "hands", layer), parts.Hands, plain);

        var bolt = Child(model, "bolt", layer);
        // The same seat is the resting key of the bolt clip. If the two differed, the bolt would
        // jump when the clip starts.
        bolt.Transform.LocalPosition = BoltSeat;
        Draw(bolt, parts.Bolt, plain);
        // Stays at local zero because its mesh is already in model space; the reload clip's keys
        // count on that.
        var mag = Child(model, "mag", layer);
        Draw(mag, parts.Magazine, plain);

        if (k.MachineGun)
        {
            var spin = Child(model, "barrel_spin", layer);
            // Tilting by 90 degrees lays the cluster's own Y along the barrel, so spinning about y
            // turns it around the bore. Centred at 0.48 and 0.36 long, it covers z 0.30 to 0.66.
            // Its speed starts at zero.
            spin.Transform.LocalPosition = new Vector3(0f, 0.03f, 0.48f);
            spin.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            Draw(spin, BarrelCluster.Value, plain);
            spin.AddComponent<rotate>(r => { r.rotate_along = "y"; r.speed = 0f; });
        }
        return model;
    }

    /// <summary>
    /// What every copy of a rifle kind shares: its meshes and clips, the same each time, so they are
    /// made once per process and may be made ahead on a worker (<see cref="MakeAhead"/>).
    /// </summary>
    sealed class Parts
    {
        /// <summary>
        /// These objects are handed to each rifle of the kind without copying, so altering one
        /// changes the look or motion of them all.
        /// </summary>
        public readonly Mesh Stock, Receiver, Scope, Hands, Bolt, Magazine;
        public readonly AnimationClip ShootClip, BoltClip;

        public Parts(RifleKind k)
        {
            Stock = StockMesh(k);
            Receiver = ReceiverMesh(k);
            Scope = ScopeMesh(k);
            Hands = HandsMesh(k);
            Bolt = BoltMesh(k);
            Magazine = MagazineMesh(k);
            ShootClip = RifleModels.ShootClip(k);
            BoltClip = RifleModels.BoltClip(k);
        }
    }

    /// <summary>
    /// Runs MakeKindParts during type initialisation, so it has to stay below Kinds: static fields
    /// are set in the order they are written, and Kinds would still be null if this came first.
    /// </summary>
    static readonly Lazy<Parts>[] KindParts = MakeKindParts();
    static readonly Lazy<Mesh> Lens = new(LensMesh);
    static readonly Lazy<Mesh> BarrelCluster = new(BarrelClusterMesh);
    static readonly Lazy<AnimationClip> Idle = new(IdleClip);
    static readonly Lazy<AnimationClip> Reload = new(ReloadClip);

    static Lazy<Parts>[] MakeKindParts()
    {
        var parts = new Lazy<Parts>[Kinds.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // The local copy matters. The lambda runs later, and one that captured the loop
            // counter would find it already past the end of the array.
            var k = Kinds[i];
            parts[i] = new Lazy<Parts>(() => new Parts(k));
        }
        return parts;
    }

    /// <summary>The shared parts of one of <see cref="Kinds"/>; any other kind gets its own.</summary>
    static Parts PartsOf(RifleKind k)
    {
        // Compares by identity, although records compare by value with ==. A copy made with a
        // with-expression is therefore not a listed kind; nothing is kept for it, and each call
        // makes a new set.
        for (int i = 0; i < Kinds.Length; i++) if (ReferenceEquals(Kinds[i], k)) return KindParts[i].Value;
        return new Parts(k);
    }

    /// <summary>Makes every rifle's meshes, clips and shot sound, so the first mission only places them.</summary>
    public static void MakeAhead()
    {
        // Reading Value is what triggers the work. If a worker and the game ask at once, Lazy lets
        // one of them build and the other wait for the same result. Muzzle and case templates are
        // not made here but on first request.
        _ = Lens.Value;
        _ = BarrelCluster.Value;
        _ = Idle.Value;
        _ = Reload.Value;
        foreach (var k in Kinds)
        {
            _ = PartsOf(k);
            RifleShots.For(k);
        }
    }

    /// <summary>
    /// Keyed by layer and scale, because both are baked into the template. Lookups and additions
    /// happen under a lock on the dictionary itself.
    /// </summary>
    static readonly Dictionary<(int, float), Template> MuzzleCache = new(ContentKeyComparer.Instance);
    static readonly Dictionary<(int, float), Template> ShellCache = new(ContentKeyComparer.Instance);

    /// <summary>The flash and a puff of smoke at the muzzle, on the weapon layer so the scope view stays clear.</summary>
    public static Template MuzzleTemplate(int layer, float scale = 1f)
    {
        lock (MuzzleCache)
        {
            if (MuzzleCache.TryGetValue((layer, scale), out var t)) return t;
            t = new Template("muzzle_effect", e =>
            {
                var o = e.CreateObject("muzzle_effect");
                o.Layer = layer;
                o.AddComponent<ParticleEmitter>(p =>
                {
                    // The preset comes first so that the values after it take effect; the other
                    // way round it could overwrite them. Scale changes the particle sizes only,
                    // not their speed or number.
                    p.UsePreset(ParticleKind.Flash);
                    p.Burst = 7; p.MaxParticles = 8; p.StartSize = 0.07f * scale; p.EndSize = 0.16f * scale; p.Speed = 0.5f; p.Spread = 30f; p.Lifetime = 0.06f;
                });
                var smoke = e.CreateObject("muzzle_smoke");
                smoke.Layer = layer;
                smoke.Transform.SetParent(o.Transform, false);
                smoke.AddComponent<ParticleEmitter>(p =>
                {
                    p.UsePreset(ParticleKind.Smoke);
                    // With no steady rate, the six puffs come from the burst alone. The end colour
                    // has zero alpha, so they fade out instead of vanishing.
                    p.Rate = 0f; p.Burst = 6; p.MaxParticles = 6; p.Looping = false; p.Duration = 0.05f; p.Lifetime = 0.9f;
                    p.StartSize = 0.04f * scale; p.EndSize = 0.3f * scale; p.Speed = 0.35f; p.Spread = 35f; p.Direction = MathX.Forward; p.Drag = 1.5f;
                    p.StartColor = new Color(0.75f, 0.74f, 0.7f, 0.35f); p.EndColor = new Color(0.8f, 0.8f, 0.8f, 0f);
                });
                // The limit of 1.2 seconds outlasts the smoke, which needs at most 0.05 plus 0.9.
                // The smoke is a child of this object and shares its fate, so a longer smoke
                // lifetime needs a longer limit.
                o.AddComponent<lifetime_limit>(l => l.seconds = 1.2f);
                return o;
            });
            MuzzleCache[(layer, scale)] = t;
            return t;
        }
    }

    /// <summary>A brass case that tumbles away under gravity; the rifle removes it after 5 seconds.</summary>
    public static Template ShellTemplate(int layer, float scale = 1f)
    {
        lock (ShellCache)
        {
            if (ShellCache.TryGetValue((layer, scale), out var t)) return t;
            // Mesh and material are made once, outside the callback, so the cases spawned from
            // this template share them.
            var mesh = ShellMesh(scale);
            var material = new Material(Brass) { Name = "brass", Emission = new Color(0.08f, 0.06f, 0.02f) };
            t = new Template("shell", e =>
            {
                var o = e.CreateObject("shell");
                o.Layer = layer;
                o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadows = false; });
                o.AddComponent<Rigidbody>(b => { b.Mass = 0.02f; b.AngularDrag = 0.5f; });
                o.AddComponent<case_sound>();
                return o;
            });
            ShellCache[(layer, scale)] = t;
            return t;
        }
    }

    /// <summary>
    /// Scale applies to sizes and offset alike, so the two cylinders keep their fit. At scale 1 the
    /// body ends at y 0.0225 and the narrower neck runs from 0.022 to 0.032, a small overlap that
    /// closes the joint.
    /// </summary>
    static Mesh ShellMesh(float scale)
    {
        var b = new MeshBuilder();
        b.Append(Meshes.Cylinder(0.0055f * scale, 0.045f * scale, 10), Matrix4x4.Identity, Color.White);
        b.Append(Meshes.Cylinder(0.0035f * scale, 0.01f * scale, 8), Matrix4x4.CreateTranslation(0f, 0.027f * scale, 0f), new Color(0.9f, 0.75f, 0.4f));
        return b.ToMesh("shell");
    }
}
