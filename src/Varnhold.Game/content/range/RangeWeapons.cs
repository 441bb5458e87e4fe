/*
 * Builds the firing range's seven weapons in code, from one table of figures per weapon. Build
 * hangs a chain of objects under the camera, fills it with meshes from BuildModel, and adds
 * flashes, light, ejector, crosshair and sounds before wiring them into a Gun_Controller.
 * Controller turns the clips from Clips into an animator graph. The clips find parts by object
 * path and call Gun_Controller methods by name, so paths, part names, state names and parameter
 * names have to agree. Meshes, sounds, hull templates and graphs are made on first use and then
 * shared. The shell_ejector throws one case for each switching-on after its first switching-off.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The kind picks the model, moving parts, reload style, shot sound, flash size, case size and hand
/// positions through separate switches. Several of those have a default arm, so a new kind would
/// compile and quietly take over another weapon's values.
/// </summary>
public enum RangeWeaponKind { Pistol, Smg, Rifle, Shotgun, Sniper, Lmg, Revolver }

/// <summary>One weapon of the range rig: what it holds, how it fires and where it sits in the view.</summary>
public sealed record RangeWeapon
{
    public required string Name { get; init; }
    public required RangeWeaponKind Kind { get; init; }
    /// <summary>
    /// Build copies this and the reserve into the weapon's Gun_Controller as starting values. The
    /// clips then change the count through events such as AddAmmo and SingleFireAmmoCounter, and
    /// the record itself stays as it was.
    /// </summary>
    public int AmmoQuantity { get; init; }
    public int AmmoReserve { get; init; }
    /// <summary>
    /// Makes Shot place two AutoFireAmmoCounter events in each firing cycle instead of one
    /// SingleFireAmmoCounter. The AltFire and AltZoomFire clips ignore it and count single shots.
    /// </summary>
    public bool Automatic { get; init; }
    public bool AlternateMode { get; init; }
    /// <summary>Seconds per shot while the trigger is held.</summary>
    public float Cycle { get; init; } = 0.25f;
    /// <summary>
    /// Distance the pivot jumps back at the peak of a shot. The aimed clips use half of it, so the
    /// default of 0.03 becomes 0.015 through the sights.
    /// </summary>
    public float RecoilBack { get; init; } = 0.03f;
    /// <summary>
    /// Degrees the muzzle rises at the peak of a shot, halved while aiming like RecoilBack. Recoil
    /// also rolls the gun by 15% of this figure, so a lift of 10 comes with 1.5 degrees of roll.
    /// </summary>
    public float RecoilLift { get; init; } = 4f;
    /// <summary>Hip position under the view.</summary>
    public Vector3 Rest { get; init; } = new(0.17f, -0.19f, 0.32f);
    /// <summary>Height of the sight line above the gun's origin.</summary>
    public float SightHeight { get; init; } = 0.06f;
    /// <summary>
    /// Forward position of the muzzle object in gun space, where the flashes and light sit.
    /// BuildModel does not read it, so it must be kept in step with the drawn barrel: the shotgun's
    /// tube is centred at 0.4 and 0.56 long, which ends at 0.68, the figure in the table.
    /// </summary>
    public float MuzzleZ { get; init; } = 0.4f;
    /// <summary>
    /// Height of the bore at the muzzle object. The ejection port is placed from it too, 0.02
    /// higher, so changing it moves the flash and the spent cases together.
    /// </summary>
    public float MuzzleY { get; init; } = 0.03f;
    /// <summary>Field of view of the world camera while aiming.</summary>
    public float ZoomFov { get; init; } = 45f;
    /// <summary>
    /// Adds the glowing dot object in Build and the show and hide events in Clips. The dot's place
    /// is fixed there to suit a SightHeight of 0.1 and the sight housing drawn for the rifle.
    /// </summary>
    public bool Collimator { get; init; }
    public bool Scope { get; init; }
    public int Pellets { get; init; } = 1;
    /// <summary>Cone of the shots from the hip, in degrees.</summary>
    public float HipSpread { get; init; } = 1.5f;
    public bool EjectsShells { get; init; } = true;
    /// <summary>
    /// Seconds of the Reload clip for weapons other than the shotgun, whose reload clips have fixed
    /// lengths. EmptyReload runs 0.4 longer. MagazineSwap mixes times counted from the start with
    /// times counted from the end, so a short value would put its keys out of order: the sniper's
    /// empty reload needs more than 1.4 here.
    /// </summary>
    public float ReloadLength { get; init; } = 2.4f;
    public bool IsShotgun => Kind == RangeWeaponKind.Shotgun;
}

/// <summary>
/// The seven weapons of the firing range: their models from our meshes, their clips and animator
/// graph, their sounds and the parts the weapon controller switches (flashes, light, shell, sight).
/// </summary>
public static class RangeWeapons
{
    /// <summary>
    /// Figures left out of an entry fall back to the defaults of RangeWeapon. The carbine, for one,
    /// gives no ReloadLength and so reloads in 2.4 seconds, or 2.8 from empty.
    /// </summary>
    public static readonly RangeWeapon[] All =
    {
        new() { Name = "P9 Warden", Kind = RangeWeaponKind.Pistol, AmmoQuantity = 12, AmmoReserve = 48, Cycle = 0.2f, RecoilBack = 0.02f, RecoilLift = 9f,
            Rest = new(0.14f, -0.15f, 0.44f), SightHeight = 0.058f, MuzzleZ = 0.14f, MuzzleY = 0.045f, ZoomFov = 55f, HipSpread = 2f, ReloadLength = 2f },
        new() { Name = "Vespa SMG", Kind = RangeWeaponKind.Smg, AmmoQuantity = 30, AmmoReserve = 120, Automatic = true, AlternateMode = true, Cycle = 0.075f,
            RecoilBack = 0.012f, RecoilLift = 1.5f, Rest = new(0.16f, -0.17f, 0.42f), SightHeight = 0.075f, MuzzleZ = 0.33f, MuzzleY = 0.035f, ZoomFov = 50f, HipSpread = 3f },
        new() { Name = "K-40 Carbine", Kind = RangeWeaponKind.Rifle, AmmoQuantity = 30, AmmoReserve = 90, Automatic = true, AlternateMode = true, Cycle = 0.1f,
            RecoilBack = 0.016f, RecoilLift = 1.8f, Rest = new(0.17f, -0.19f, 0.40f), SightHeight = 0.1f, MuzzleZ = 0.55f, Collimator = true, ZoomFov = 40f, HipSpread = 2.5f },
        new() { Name = "Harrow 12", Kind = RangeWeaponKind.Shotgun, AmmoQuantity = 6, AmmoReserve = 24, AlternateMode = true, Cycle = 0.9f,
            RecoilBack = 0.06f, RecoilLift = 10f, Rest = new(0.17f, -0.19f, 0.38f), SightHeight = 0.055f, MuzzleZ = 0.68f, ZoomFov = 50f, Pellets = 8, HipSpread = 4f },
        new() { Name = "Longreach .338", Kind = RangeWeaponKind.Sniper, AmmoQuantity = 5, AmmoReserve = 20, Cycle = 1.3f, RecoilBack = 0.07f, RecoilLift = 8f,
            Rest = new(0.17f, -0.2f, 0.34f), SightHeight = 0.1f, MuzzleZ = 0.85f, Scope = true, ZoomFov = 12f, HipSpread = 4f, ReloadLength = 2.6f },
        new() { Name = "Bulwark LMG", Kind = RangeWeaponKind.Lmg, AmmoQuantity = 100, AmmoReserve = 200, Automatic = true, Cycle = 0.085f, RecoilBack = 0.02f, RecoilLift = 2.2f,
            Rest = new(0.18f, -0.22f, 0.38f), SightHeight = 0.1f, MuzzleZ = 0.7f, ZoomFov = 45f, HipSpread = 4f, ReloadLength = 3.2f },
        new() { Name = "Magnum .44", Kind = RangeWeaponKind.Revolver, AmmoQuantity = 6, AmmoReserve = 30, Cycle = 0.45f, RecoilBack = 0.03f, RecoilLift = 16f,
            Rest = new(0.14f, -0.15f, 0.44f), SightHeight = 0.062f, MuzzleZ = 0.24f, MuzzleY = 0.045f, ZoomFov = 55f, HipSpread = 2f, EjectsShells = false, ReloadLength = 2.6f },
    };

    /// <summary>
    /// These paths start at the weapon's root, where the Animator sits, and must match the object
    /// names Build creates. The base clips move the pivot and the alternate pose moves alt beneath
    /// it, so the two offsets add up instead of overwriting each other.
    /// </summary>
    public const string Pivot = "pivot";
    public const string Alt = "pivot/alt";
    public const string GunPath = "pivot/alt/gun";
    /// <summary>
    /// The last word of each path is the name BuildModel gives to Part. Renaming one side without
    /// the other leaves a clip pointing at an object that is not there.
    /// </summary>
    const string Slide = GunPath + "/slide", Mag = GunPath + "/mag", Bolt = GunPath + "/bolt", Pump = GunPath + "/pump",
        Cylinder = GunPath + "/cylinder", Cover = GunPath + "/cover", Shell = GunPath + "/loading_shell";

    // ---- colours ----
    static readonly Color Black = new(0.07f, 0.07f, 0.075f);
    static readonly Color Steel = new(0.2f, 0.21f, 0.22f);
    static readonly Color SteelLight = new(0.38f, 0.39f, 0.41f);
    static readonly Color Blued = new(0.12f, 0.13f, 0.16f);
    static readonly Color Polymer = new(0.11f, 0.115f, 0.11f);
    static readonly Color Tan = new(0.58f, 0.5f, 0.36f);
    static readonly Color Olive = new(0.3f, 0.33f, 0.22f);
    static readonly Color Wood = new(0.45f, 0.27f, 0.13f);
    static readonly Color WoodDark = new(0.32f, 0.18f, 0.08f);
    static readonly Color Brass = new(0.85f, 0.66f, 0.27f);
    static readonly Color ShellRed = new(0.62f, 0.1f, 0.08f);

    // ---- mesh helpers ----

    static void Box(MeshBuilder b, float x, float y, float z, float w, float h, float l, Color c, float pitch = 0f, float yaw = 0f, float roll = 0f)
        => b.AddBox(new Vector3(x, y, z), new Vector3(w, h, l), c, pitch == 0f && yaw == 0f && roll == 0f ? null : MathX.Euler(pitch, yaw, roll));

    /// <summary>
    /// The cylinder mesh stands along Y, so a quarter turn about X lays it along the bore.
    /// System.Numerics applies the left matrix first: the tube is turned about its own centre and
    /// then moved to x, y, z. Swapping the factors would swing the position round as well.
    /// </summary>
    static void TubeZ(MeshBuilder b, float x, float y, float z, float r, float len, Color c, int seg = 14)
        => b.Append(Meshes.Cylinder(r, len, seg), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, y, z), c);

    static void TubeX(MeshBuilder b, float x, float y, float z, float r, float len, Color c, int seg = 10)
        => b.Append(Meshes.Cylinder(r, len, seg), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, y, z), c);

    static void TubeY(MeshBuilder b, float x, float y, float z, float r, float len, Color c, int seg = 10)
        => b.Append(Meshes.Cylinder(r, len, seg), Matrix4x4.CreateTranslation(x, y, z), c);

    /// <summary>
    /// Draws an arm between two points: a capsule along the up axis is turned to the direction of d
    /// and set at the midpoint. The length grows by one radius per end, so the right sleeve, about
    /// 0.38 between its points with radius 0.034, is about 0.45 long. The points must differ,
    /// because d is divided by its own length.
    /// </summary>
    static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color col)
    {
        var d = to - from;
        float len = d.Length();
        var rot = MathX.FromToRotation(MathX.Up, d / len);
        b.Append(Meshes.Capsule(radius, len + radius * 2f, 10, 6), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f), col);
    }

    /// <summary>
    /// Draws a pistol grip centred at z and leaning by 18 degrees. Hands keeps its own table of
    /// these z values, so a grip moved here has to be moved there too.
    /// </summary>
    static void Grip(MeshBuilder b, float z, Color c, float h = 0.095f)
    {
        Box(b, 0f, -0.045f, z, 0.03f, h, 0.042f, c, 18f);
        // Three ribs a millimetre proud of the grip on each side. Each sits 0.026 lower and 0.008
        // further back than the last, which follows the 18 degree lean. Their places do not depend
        // on h.
        for (int i = 0; i < 3; i++) Box(b, 0f, -0.02f - i * 0.026f, z - 0.02f - i * 0.008f, 0.032f, 0.006f, 0.012f, c * 0.75f, 18f);
    }

    /// <summary>
    /// The lower strip reaches from z - 0.02 to z + 0.04, where the upright front piece meets it.
    /// The small tilted box between them is the trigger.
    /// </summary>
    static void TriggerGuard(MeshBuilder b, float z, Color c)
    {
        Box(b, 0f, -0.03f, z + 0.01f, 0.008f, 0.005f, 0.06f, c);
        Box(b, 0f, -0.015f, z + 0.04f, 0.008f, 0.03f, 0.005f, c);
        Box(b, 0f, -0.012f, z + 0.012f, 0.004f, 0.02f, 0.005f, SteelLight, -15f);
    }

    // ---- models ----

    /// <summary>Body, moving parts and hands of a weapon under <paramref name="gun"/>; returns the parts the clips move.</summary>
    static void BuildModel(SceneObject gun, RangeWeapon w, int layer)
    {
        var body = new MeshBuilder();
        // A builder that stays null means the weapon has no such part, and no object is created
        // for it further down. The clips for a kind may only name parts that its case fills in
        // here.
        MeshBuilder? slide = null, mag = null, bolt = null, pump = null, cylinder = null, cover = null;
        switch (w.Kind)
        {
            case RangeWeaponKind.Pistol:
                // Polymer frame, steel slide that runs back on each shot, magazine in the grip.
                Box(body, 0f, 0.018f, 0.04f, 0.028f, 0.022f, 0.15f, Polymer);
                Box(body, 0f, 0.006f, 0.09f, 0.024f, 0.01f, 0.05f, Polymer * 0.8f);
                Grip(body, -0.02f, Polymer, 0.11f);
                TriggerGuard(body, 0.0f, Polymer);
                // The sights are drawn into the slide as well, so they ride back with it on each
                // shot while the frame stays put.
                slide = new MeshBuilder();
                Box(slide, 0f, 0.045f, 0.035f, 0.029f, 0.032f, 0.2f, Steel);
                for (int i = 0; i < 5; i++) Box(slide, 0f, 0.047f, -0.045f + i * 0.008f, 0.031f, 0.024f, 0.003f, Black);
                Box(slide, 0f, 0.064f, -0.055f, 0.016f, 0.008f, 0.008f, Black);
                Box(slide, 0f, 0.064f, 0.125f, 0.004f, 0.008f, 0.006f, new Color(0.9f, 0.9f, 0.3f));
                // The dark bore end spans z 0.134 to 0.14, just past the slide's front face at
                // 0.135, and ends at the pistol's MuzzleZ.
                TubeZ(slide, 0f, 0.045f, 0.137f, 0.006f, 0.006f, Black);
                mag = new MeshBuilder();
                // Just the base plate is modelled, since the rest of the magazine would sit inside
                // the grip. It leans by the same 18 degrees as the grip.
                Box(mag, 0f, -0.1f, -0.04f, 0.024f, 0.012f, 0.042f, Polymer * 0.7f, 18f);
                break;
            case RangeWeaponKind.Revolver:
                // Long barrel with a top rib, wooden grip, hammer; the cylinder swings out to reload.
                TubeZ(body, 0f, 0.045f, 0.15f, 0.011f, 0.17f, Blued);
                Box(body, 0f, 0.06f, 0.15f, 0.01f, 0.012f, 0.17f, Blued);
                Box(body, 0f, 0.035f, 0.15f, 0.012f, 0.012f, 0.15f, Blued);
                Box(body, 0f, 0.07f, 0.225f, 0.004f, 0.012f, 0.014f, Blued);
                Box(body, 0f, 0.04f, -0.0f, 0.026f, 0.05f, 0.09f, Blued);
                Box(body, 0f, 0.07f, -0.045f, 0.01f, 0.02f, 0.02f, Steel, -30f);
                Box(body, 0f, -0.045f, -0.05f, 0.032f, 0.1f, 0.045f, Wood, 14f);
                Box(body, 0f, -0.095f, -0.062f, 0.034f, 0.016f, 0.05f, WoodDark, 14f);
                TriggerGuard(body, -0.01f, Blued);
                cylinder = new MeshBuilder();
                // Drawn round its own origin and not in gun space, because the fire clip turns
                // this object about Z. Part then seats it at RevolverCylinderSeat.
                TubeZ(cylinder, 0f, 0f, 0f, 0.022f, 0.05f, Steel, 18);
                // Six brass rims at 60 degree steps, just behind the cylinder's rear face at z
                // -0.025. The fire clip turns the cylinder by exactly one of these steps, so a
                // different chamber count would need a different angle in Recoil.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3f;
                    TubeZ(cylinder, MathF.Cos(a) * 0.013f, MathF.Sin(a) * 0.013f, -0.026f, 0.0055f, 0.002f, Brass, 8);
                }
                break;
            case RangeWeaponKind.Smg:
                // Compact boxy receiver, straight magazine, folding wire stock, short shrouded barrel.
                Box(body, 0f, 0.035f, 0.07f, 0.042f, 0.055f, 0.26f, Black);
                Box(body, 0f, 0.068f, 0.06f, 0.02f, 0.01f, 0.2f, Steel);
                TubeZ(body, 0f, 0.035f, 0.26f, 0.018f, 0.14f, Steel);
                // Four rings at z 0.21, 0.24, 0.27 and 0.30 with radius 0.02, against the barrel's
                // 0.018, so they stand out as ridges.
                for (int i = 0; i < 4; i++) TubeZ(body, 0f, 0.035f, 0.21f + i * 0.03f, 0.02f, 0.006f, Black);
                Box(body, 0f, 0.08f, -0.02f, 0.022f, 0.018f, 0.012f, Black);
                Box(body, 0f, 0.08f, 0.185f, 0.004f, 0.02f, 0.006f, Black);
                Grip(body, -0.03f, Black);
                TriggerGuard(body, -0.005f, Black);
                foreach (float s in new[] { -1f, 1f }) TubeZ(body, s * 0.018f, 0.02f, -0.17f, 0.004f, 0.22f, Steel, 6);
                Box(body, 0f, 0.0f, -0.28f, 0.04f, 0.07f, 0.01f, Steel);
                mag = new MeshBuilder();
                Box(mag, 0f, -0.07f, 0.06f, 0.026f, 0.15f, 0.034f, Steel);
                Box(mag, 0f, -0.15f, 0.06f, 0.03f, 0.012f, 0.04f, Black);
                bolt = new MeshBuilder();
                // The handle sticks out on the left, at negative x, past the receiver's half width
                // of 0.021. It is a separate part so that the fire and empty reload clips can pull
                // it back.
                Box(bolt, -0.026f, 0.045f, 0.11f, 0.016f, 0.01f, 0.012f, SteelLight);
                break;
            case RangeWeaponKind.Rifle:
                // Tan furniture, railed handguard, curved magazine, flash hider and a reflex sight.
                Box(body, 0f, 0.035f, 0.04f, 0.046f, 0.05f, 0.25f, Tan);
                Box(body, 0f, 0.0f, 0.03f, 0.04f, 0.04f, 0.16f, Tan * 0.85f);
                Box(body, 0f, 0.068f, 0.07f, 0.024f, 0.012f, 0.34f, Black);
                Box(body, 0f, 0.032f, 0.3f, 0.05f, 0.05f, 0.22f, Tan);
                for (int i = 0; i < 6; i++) Box(body, 0.026f, 0.032f, 0.21f + i * 0.035f, 0.004f, 0.02f, 0.018f, Black);
                TubeZ(body, 0f, 0.032f, 0.47f, 0.009f, 0.14f, Black);
                TubeZ(body, 0f, 0.032f, 0.55f, 0.014f, 0.045f, Black, 6);
                Box(body, 0f, 0.065f, 0.39f, 0.008f, 0.05f, 0.01f, Black);
                Grip(body, -0.06f, Black);
                TriggerGuard(body, -0.03f, Black);
                TubeZ(body, 0f, 0.03f, -0.16f, 0.012f, 0.16f, Black);
                Box(body, 0f, 0.015f, -0.28f, 0.04f, 0.08f, 0.1f, Tan);
                Box(body, 0f, 0.01f, -0.335f, 0.044f, 0.1f, 0.012f, Black);
                // Reflex sight housing; the glowing dot is the collimator object.
                Box(body, 0f, 0.085f, 0.0f, 0.03f, 0.02f, 0.06f, Black);
                // Two posts and a top bar frame a window from y 0.095 to 0.128 above the sight's
                // base. The dot is placed at height 0.1 inside it, so moving the housing means
                // moving the collimator object in Build.
                Box(body, 0.016f, 0.11f, 0.02f, 0.004f, 0.035f, 0.02f, Black);
                Box(body, -0.016f, 0.11f, 0.02f, 0.004f, 0.035f, 0.02f, Black);
                Box(body, 0f, 0.13f, 0.02f, 0.036f, 0.004f, 0.02f, Black);
                mag = new MeshBuilder();
                // Two boxes pitched by 8 and 22 degrees stand in for the curve of the magazine.
                // Both belong to the same part and so drop out together.
                Box(mag, 0f, -0.055f, 0.11f, 0.026f, 0.09f, 0.05f, Tan * 0.7f, -8f);
                Box(mag, 0f, -0.125f, 0.125f, 0.026f, 0.07f, 0.048f, Tan * 0.7f, -22f);
                bolt = new MeshBuilder();
                Box(bolt, 0f, 0.062f, -0.1f, 0.03f, 0.008f, 0.014f, Black);
                break;
            case RangeWeaponKind.Shotgun:
                // Wooden stock and pump, long barrel over the tube magazine, bead sight.
                Box(body, 0f, 0.03f, 0.02f, 0.044f, 0.06f, 0.2f, Blued);
                TubeZ(body, 0f, 0.045f, 0.4f, 0.012f, 0.56f, Blued);
                TubeZ(body, 0f, 0.015f, 0.36f, 0.011f, 0.46f, Blued);
                // The bead rests on top of the barrel: the tube's centre at 0.045 plus its radius
                // of 0.012 gives 0.057, which is the bead's lower end.
                TubeY(body, 0f, 0.06f, 0.67f, 0.004f, 0.006f, SteelLight, 6);
                Box(body, 0.024f, 0.04f, 0.04f, 0.004f, 0.018f, 0.06f, Black);
                TriggerGuard(body, -0.03f, Blued);
                Box(body, 0f, -0.02f, -0.1f, 0.038f, 0.07f, 0.08f, Wood, 25f);
                Box(body, 0f, -0.02f, -0.26f, 0.044f, 0.09f, 0.26f, Wood, 8f);
                Box(body, 0f, -0.04f, -0.4f, 0.046f, 0.13f, 0.03f, Black);
                // The fore-end reaches from z 0.22 to 0.38. The clips slide it back by 0.09, so
                // its rear stops at 0.13, just short of the receiver's front face at 0.12. A
                // longer stroke would push it into the receiver.
                pump = new MeshBuilder();
                Box(pump, 0f, 0.012f, 0.3f, 0.04f, 0.04f, 0.16f, Wood);
                for (int i = 0; i < 6; i++) Box(pump, 0f, 0.012f, 0.235f + i * 0.026f, 0.043f, 0.034f, 0.008f, WoodDark);
                break;
            case RangeWeaponKind.Sniper:
                // Olive thumbhole stock, heavy fluted barrel with a brake, big scope, bolt handle.
                Box(body, 0f, 0.03f, 0.02f, 0.044f, 0.05f, 0.22f, Steel);
                TubeZ(body, 0f, 0.035f, 0.48f, 0.014f, 0.7f, Black);
                Box(body, 0f, 0.035f, 0.84f, 0.034f, 0.022f, 0.06f, Black);
                Box(body, 0f, -0.0f, 0.22f, 0.05f, 0.045f, 0.34f, Olive);
                Box(body, 0f, -0.02f, -0.1f, 0.04f, 0.08f, 0.06f, Olive, 22f);
                Box(body, 0f, -0.01f, -0.28f, 0.046f, 0.12f, 0.24f, Olive, 4f);
                Box(body, 0f, 0.01f, -0.2f, 0.02f, 0.04f, 0.08f, Black);
                Box(body, 0f, 0.06f, -0.28f, 0.04f, 0.024f, 0.14f, Olive * 0.85f);
                TriggerGuard(body, -0.04f, Black);
                // Scope: rings, tube, bells, turrets.
                foreach (float z in new[] { -0.02f, 0.12f }) Box(body, 0f, 0.07f, z, 0.03f, 0.03f, 0.02f, Black);
                // The scope's axis lies at y 0.1, the same as the sniper's SightHeight, so the
                // aimed pose puts the middle of the tube on the view's centre line.
                TubeZ(body, 0f, 0.1f, 0.05f, 0.02f, 0.3f, Black, 18);
                TubeZ(body, 0f, 0.1f, 0.24f, 0.03f, 0.08f, Black, 18);
                TubeZ(body, 0f, 0.1f, -0.12f, 0.024f, 0.06f, Black, 18);
                TubeY(body, 0f, 0.125f, 0.05f, 0.012f, 0.02f, SteelLight);
                TubeX(body, 0.025f, 0.1f, 0.05f, 0.011f, 0.018f, SteelLight);
                // A thin tinted disc set against the front bell, which ends at z 0.28. With radius
                // 0.027 inside the bell's 0.03, it leaves a dark rim around the glass.
                TubeZ(body, 0f, 0.1f, 0.281f, 0.027f, 0.002f, new Color(0.15f, 0.35f, 0.45f), 18);
                foreach (float s in new[] { -1f, 1f }) Box(body, s * 0.012f, -0.02f, 0.44f, 0.008f, 0.008f, 0.18f, Black, 0f, s * 4f);
                mag = new MeshBuilder();
                Box(mag, 0f, -0.04f, 0.05f, 0.034f, 0.05f, 0.07f, Black);
                bolt = new MeshBuilder();
                // Handle and knob are drawn round the bolt's own axis, so turning the part about Z
                // swings the knob upward. SniperBoltSeat then carries the whole part to its place
                // on the receiver.
                TubeX(bolt, 0.03f, 0f, 0f, 0.005f, 0.05f, SteelLight);
                bolt.Append(Meshes.Sphere(0.011f, 10, 8), Matrix4x4.CreateTranslation(0.058f, -0.006f, 0f), Black);
                break;
            case RangeWeaponKind.Lmg:
                // Heavy receiver, carry handle, perforated barrel shroud, bipod, box of belted rounds.
                Box(body, 0f, 0.035f, 0.03f, 0.06f, 0.07f, 0.3f, Olive * 0.7f);
                TubeZ(body, 0f, 0.035f, 0.42f, 0.026f, 0.32f, Black);
                for (int i = 0; i < 7; i++) TubeZ(body, 0f, 0.035f, 0.29f + i * 0.04f, 0.028f, 0.008f, Steel);
                TubeZ(body, 0f, 0.035f, 0.64f, 0.012f, 0.12f, Black);
                TubeZ(body, 0f, 0.035f, 0.7f, 0.018f, 0.03f, Black, 6);
                Box(body, 0f, 0.12f, 0.06f, 0.014f, 0.012f, 0.14f, Black);
                Box(body, 0f, 0.1f, 0.0f, 0.012f, 0.04f, 0.012f, Black);
                Box(body, 0f, 0.1f, 0.12f, 0.012f, 0.04f, 0.012f, Black);
                Box(body, 0f, 0.085f, 0.6f, 0.006f, 0.04f, 0.008f, Black);
                Grip(body, -0.06f, Black);
                TriggerGuard(body, -0.03f, Black);
                Box(body, 0f, 0.01f, -0.25f, 0.046f, 0.09f, 0.26f, Olive * 0.7f, 3f);
                Box(body, 0f, 0.0f, -0.385f, 0.05f, 0.11f, 0.014f, Black);
                foreach (float s in new[] { -1f, 1f }) Box(body, s * 0.018f, 0.0f, 0.48f, 0.008f, 0.008f, 0.2f, Steel, 0f, s * 3f);
                cover = new MeshBuilder();
                // The box runs from z 0 to 0.18, which puts the part's origin at its rear edge.
                // That edge is the hinge: pitching the cover by -70 degrees lifts its front end.
                Box(cover, 0f, 0.0f, 0.09f, 0.062f, 0.012f, 0.18f, Olive * 0.6f);
                mag = new MeshBuilder();
                Box(mag, -0.05f, -0.05f, 0.05f, 0.07f, 0.11f, 0.12f, Olive);
                Box(mag, -0.05f, -0.05f, 0.05f, 0.074f, 0.02f, 0.124f, Olive * 0.7f);
                // Five rounds climbing forward in small steps form the visible belt. They are part
                // of the magazine and so leave and come back with it during a reload.
                for (int i = 0; i < 5; i++) Box(mag, -0.015f, 0.02f + i * 0.004f, 0.02f + i * 0.012f, 0.012f, 0.006f, 0.01f, Brass);
                break;
        }

        // One material serves all parts of the weapon. The colours come from the meshes, where
        // each box and tube was added with its own.
        var plain = new Material { Name = w.Name };
        Part(gun, "body", body, plain, Vector3.Zero);
        if (slide != null) Part(gun, "slide", slide, plain, Vector3.Zero);
        if (mag != null) Part(gun, "mag", mag, plain, Vector3.Zero);
        // Parts placed at zero are already drawn in gun space, and their clips move them from
        // zero. The sniper's bolt and the revolver's cylinder have a seat, and a clip that moves
        // them must key positions that include it, or the part would jump to the gun's origin.
        if (bolt != null) Part(gun, "bolt", bolt, plain, w.Kind == RangeWeaponKind.Sniper ? SniperBoltSeat : Vector3.Zero);
        if (pump != null) Part(gun, "pump", pump, plain, Vector3.Zero);
        if (cylinder != null) Part(gun, "cylinder", cylinder, plain, RevolverCylinderSeat);
        // The offset is the hinge of the LMG's cover. Its clip keys rotation alone, so this
        // position does not have to be repeated there.
        if (cover != null) Part(gun, "cover", cover, plain, new Vector3(0f, 0.07f, -0.06f));
        if (w.IsShotgun)
        {
            var shell = new MeshBuilder();
            // Hull and brass head lie along the bore and overlap by 0.002, so no gap shows between
            // them. Part parks the shell at ShellHidden until the reload loop moves it.
            TubeZ(shell, 0f, 0f, 0f, 0.01f, 0.05f, ShellRed, 10);
            TubeZ(shell, 0f, 0f, -0.027f, 0.0105f, 0.008f, Brass, 10);
            Part(gun, "loading_shell", shell, plain, ShellHidden);
        }
        // Both hands and sleeves form a single still part of the gun. They follow the recoil and
        // the reload tilt through the pivot but do not follow a slide, pump or magazine.
        Part(gun, "hands", Hands(w), plain, Vector3.Zero);
    }

    /// <summary>
    /// Used to seat the bolt in BuildModel and again as the base of the bolt keys in Recoil and
    /// MagazineSwap. Sharing the constant keeps the bolt from jumping when a clip starts.
    /// </summary>
    static readonly Vector3 SniperBoltSeat = new(0.01f, 0.045f, -0.07f);
    static readonly Vector3 RevolverCylinderSeat = new(0f, 0.04f, 0.02f);
    /// <summary>
    /// Size of the spent case against the mission rifle's (4.5 cm): pistol and SMG cases are about
    /// 2 cm, rifle cases 3.5 cm, the sniper's magnum case 5.5 cm (the shotgun throws its own hull).
    /// Flying past a camera a hand's width away, anything bigger fills a corner of the screen.
    /// </summary>
    public static float CaseScale(RangeWeaponKind kind) => kind switch
    {
        RangeWeaponKind.Pistol or RangeWeaponKind.Smg or RangeWeaponKind.Revolver => 0.45f,
        RangeWeaponKind.Rifle or RangeWeaponKind.Lmg => 0.8f,
        RangeWeaponKind.Sniper => 1.2f,
        _ => 1f,
    };

    /// <summary>
    /// One template per layer, because the factory stored in it puts its hulls on the layer it was
    /// created for. The dictionary is also the lock that guards it.
    /// </summary>
    static readonly Dictionary<int, Template> HullCache = new();

    /// <summary>The pump gun's spent hull: red plastic on a brass head, like the shells it loads.</summary>
    static Template HullTemplate(int layer)
    {
        lock (HullCache)
        {
            if (HullCache.TryGetValue(layer, out var t)) return t;
            var b = new MeshBuilder();
            // The red tube covers y -0.014 to 0.022 and the brass head -0.0225 to -0.0135. The
            // half millimetre of overlap hides the joint, and the hull comes to about 4.5 cm.
            b.Append(Meshes.Cylinder(0.0068f, 0.036f, 10), Matrix4x4.CreateTranslation(0f, 0.004f, 0f), ShellRed);
            b.Append(Meshes.Cylinder(0.0072f, 0.009f, 10), Matrix4x4.CreateTranslation(0f, -0.018f, 0f), Brass);
            // Mesh and material are made once, outside the factory below, so each hull thrown
            // shares them and costs no new geometry.
            var mesh = b.ToMesh("hull");
            var material = new Material { Name = "hull", Emission = new Color(0.05f, 0.03f, 0.02f) };
            t = new Template("shell", e =>
            {
                var o = e.CreateObject("shell");
                o.Layer = layer;
                o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadows = false; });
                o.AddComponent<Rigidbody>(r => { r.Mass = 0.02f; r.AngularDrag = 0.5f; });
                o.AddComponent<case_sound>();
                return o;
            });
            HullCache[layer] = t;
            return t;
        }
    }

    /// <summary>
    /// The shell waits here, 0.2 below the gun's origin, instead of being switched off. The reload
    /// loop needs position keys alone to bring it up and put it away again.
    /// </summary>
    static readonly Vector3 ShellHidden = new(0f, -0.2f, 0.05f);
    static readonly Vector3 ShellAtPort = new(0.0f, -0.03f, 0.06f);

    static readonly Color Sleeve = new(0.26f, 0.28f, 0.24f);
    static readonly Color Glove = new(0.14f, 0.12f, 0.1f);

    /// <summary>Gloved hands and sleeves: right on the grip, left under the fore-end (or cupping the grip of a handgun).</summary>
    static MeshBuilder Hands(RangeWeapon w)
    {
        var b = new MeshBuilder();
        bool handgun = w.Kind is RangeWeaponKind.Pistol or RangeWeaponKind.Revolver;
        // These repeat the z of each grip or stock wrist drawn in BuildModel. The default of -0.06
        // covers the rifle and the LMG, which share that value.
        float gripZ = w.Kind switch { RangeWeaponKind.Pistol => -0.02f, RangeWeaponKind.Revolver => -0.05f, RangeWeaponKind.Smg => -0.03f, RangeWeaponKind.Shotgun => -0.1f, RangeWeaponKind.Sniper => -0.1f, _ => -0.06f };
        Box(b, 0.004f, -0.05f, gripZ - 0.005f, 0.046f, 0.065f, 0.055f, Glove, 18f);
        Box(b, -0.016f, -0.02f, gripZ + 0.035f, 0.016f, 0.018f, 0.045f, Glove, 8f, -10f);
        Limb(b, new Vector3(0.01f, -0.08f, gripZ - 0.05f), new Vector3(0.1f, -0.28f, gripZ - 0.36f), 0.034f, Sleeve);
        // A handgun gets the second hand beside the first on the left of the grip. The other
        // weapons get it forward under the fore-end, with its sleeve running back and down to the
        // left.
        if (handgun)
        {
            Box(b, -0.026f, -0.055f, gripZ, 0.03f, 0.07f, 0.06f, Glove, 18f);
            Limb(b, new Vector3(-0.03f, -0.08f, gripZ - 0.04f), new Vector3(-0.16f, -0.27f, gripZ - 0.33f), 0.033f, Sleeve);
        }
        else
        {
            // Places the supporting hand by weapon. The shotgun's 0.3 is the centre of its pump at
            // rest.
            float z = w.Kind switch { RangeWeaponKind.Shotgun => 0.3f, RangeWeaponKind.Smg => 0.15f, RangeWeaponKind.Sniper => 0.25f, RangeWeaponKind.Lmg => 0.25f, _ => 0.27f };
            float y = w.Kind == RangeWeaponKind.Shotgun ? -0.02f : -0.015f;
            Box(b, -0.004f, y - 0.025f, z, 0.058f, 0.036f, 0.085f, Glove);
            Box(b, -0.03f, y, z + 0.01f, 0.014f, 0.045f, 0.065f, Glove);
            Limb(b, new Vector3(-0.02f, y - 0.05f, z - 0.03f), new Vector3(-0.2f, -0.3f, z - 0.34f), 0.033f, Sleeve);
        }
        return b;
    }

    /// <summary>
    /// Puts a new object under a parent and on the given layer. The layer is set here for each
    /// object, and Part passes its parent's layer on, so the whole weapon ends up on the layer
    /// given to Build.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, int layer)
    {
        var o = parent.Engine.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Layer = layer;
        return o;
    }

    /// <summary>
    /// Turns a finished builder into a named child with its own renderer. The name matters beyond
    /// looks: the clip paths look the part up by it.
    /// </summary>
    static SceneObject Part(SceneObject parent, string name, MeshBuilder mesh, Material material, Vector3 at)
    {
        var o = Child(parent, name, parent.Layer);
        o.Transform.LocalPosition = at;
        var m = mesh.ToMesh(name);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = material; r.CastShadows = false; r.ReceiveShadows = false; });
        return o;
    }

    /// <summary>
    /// Built the first time they are asked for, then shared by the weapons that show them. Flash
    /// size therefore has to come from the object's scale and not from the mesh.
    /// </summary>
    static Mesh? _flash1, _flash2, _dot;

    // Flash colours: a white-hot core, orange flame, and tips that fade to black, which adds nothing,
    // so the flash ends softly instead of in hard box edges.
    static readonly Color FlashCore = new(1f, 0.96f, 0.82f), FlashFlame = new(1f, 0.6f, 0.18f), FlashEdge = new(0f, 0f, 0f);

    /// <summary>A cone of flame along the object's up axis (the bore): four crossed tapering tongues.</summary>
    static Mesh FlashBlades => _flash1 ??= Build(b =>
    {
        // Four flat blades at 0, 45, 90 and 135 degrees round the up axis. Each crosses the
        // middle, so together they make eight fins, and the double-sided material lets them show
        // from either face.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 4f;
            // A unit vector across the bore. The normal is the same vector turned a quarter round
            // the up axis, so it stands at right angles to the blade.
            var side = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var normal = new Vector3(-side.Z, 0f, side.X);
            // Narrow at the muzzle, widest a third of the way out, a point at the tip.
            int root0 = b.AddVertex(-side * 0.006f, normal, Vector2.Zero, FlashCore);
            int root1 = b.AddVertex(side * 0.006f, normal, Vector2.Zero, FlashCore);
            int mid0 = b.AddVertex(-side * 0.016f + new Vector3(0f, 0.03f, 0f), normal, Vector2.Zero, FlashFlame);
            int mid1 = b.AddVertex(side * 0.016f + new Vector3(0f, 0.03f, 0f), normal, Vector2.Zero, FlashFlame);
            int tip = b.AddVertex(new Vector3(0f, 0.085f, 0f), normal, Vector2.Zero, FlashEdge);
            // Two triangles fill the part from root to widest point, and a third closes it to the
            // tip, which makes twelve for the whole flame.
            b.AddTriangle(root0, root1, mid1); b.AddTriangle(root0, mid1, mid0);
            b.AddTriangle(mid0, mid1, tip);
        }
    }, "flash_cone");

    /// <summary>A star across the bore, facing the view: a hot core and eight uneven rays.</summary>
    static Mesh FlashStar => _flash2 ??= Build(b =>
    {
        const int rays = 8;
        var n = MathX.Up;
        int core = b.AddVertex(Vector3.Zero, n, Vector2.Zero, FlashCore);
        // Sixteen points on a circle of radius 0.014, two for each ray. Even points are where rays
        // meet, and the odd point between them lies on a ray's middle line.
        var ring = new int[rays * 2];
        for (int i = 0; i < rays * 2; i++)
        {
            float a = i * MathF.PI / rays;
            ring[i] = b.AddVertex(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.014f, n, Vector2.Zero, FlashFlame);
        }
        // A fan from the centre fills the core. The remainder joins the last point back to the
        // first: for i = 15 the triangle uses points 15 and 0.
        for (int i = 0; i < rays * 2; i++) b.AddTriangle(core, ring[i], ring[(i + 1) % ring.Length]);
        for (int i = 0; i < rays; i++)
        {
            // Long and short rays by turns, each from a notch of the core to a point out in the dark.
            float a = (i * 2 + 1) * MathF.PI / rays;
            // Even rays reach 0.06 and odd ones 0.038, before the object's scale is applied.
            float reach = i % 2 == 0 ? 0.06f : 0.038f;
            int tip = b.AddVertex(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * reach, n, Vector2.Zero, FlashEdge);
            // Ray i stands on points 2i, 2i + 1 and 2i + 2, with its tip in line with the middle
            // one. For the last ray, i = 7, these are 14, 15 and 16, and the remainder brings 16
            // back to point 0.
            b.AddTriangle(ring[i * 2], tip, ring[(i * 2 + 2) % ring.Length]);
            b.AddTriangle(ring[i * 2], ring[i * 2 + 1], tip);
            b.AddTriangle(ring[i * 2 + 1], ring[(i * 2 + 2) % ring.Length], tip);
        }
    }, "flash_star");

    static Mesh RedDot => _dot ??= Build(b => b.Append(Meshes.Sphere(0.0022f, 8, 6), Matrix4x4.Identity, new Color(1f, 0.1f, 0.05f)), "red_dot");

    /// <summary>
    /// Runs a drawing action on a fresh builder and names the result. It shares its name with the
    /// public Build that assembles a weapon but makes a mesh alone.
    /// </summary>
    static Mesh Build(Action<MeshBuilder> draw, string name)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.ToMesh(name);
    }

    static Material Glow(Color c) => new(c) { Name = "glow", Emission = c };

    /// <summary>
    /// Fire that adds its light to what lies behind it; the mesh's own colours carry its brightness
    /// (black edges add nothing), so it is unlit, seen from both sides and gives off no flat glow.
    /// </summary>
    static Material Fire(Color c) => new(c) { Name = "muzzle_fire", Blend = BlendMode.Additive, Unlit = true, DoubleSided = true };

    // ---- sounds ----

    static float Noise(float t)
    {
        // Repeatable noise: the time is cut to a whole step of 1/22050 second, its bits are
        // scrambled, and sixteen of them are scaled to run from -1 to just under 1. The same t
        // gives the same value, and callers that pass a fraction of t hold each value longer,
        // which sounds duller. Step 0 scrambles to 0 and returns -1, which the zero start of Env
        // silences.
        uint x = (uint)(t * 22050f);
        x ^= x << 13; x ^= x >> 17; x ^= x << 5; x *= 0x9E3779B1u;
        return ((x >> 8) & 0xFFFF) / 32768f - 1f;
    }

    /// <summary>
    /// Loudness curve: a straight rise to 1 over the attack, then an exponential fall. With attack
    /// 0.001 and decay 0.035, the level at t = 0.036 is 1/e, about 0.37. Before zero it goes
    /// negative, so a caller that shifts t must mute that stretch itself.
    /// </summary>
    static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    static AudioClip? _pistol, _shotgun, _dry, _swish, _melee, _switch, _shellIn;
    /// <summary>
    /// A burst of noise for the crack over a tone that starts near 210 Hz and sinks toward 120 as
    /// the exponential fades. The tone decays more slowly than the noise, so it is left as the
    /// tail.
    /// </summary>
    static AudioClip PistolShot => _pistol ??= AudioClip.Synthesize("pistol_shot", 0.5f, t =>
        Noise(t) * Env(t, 0.001f, 0.035f) * 0.85f + MathF.Sin(t * MathF.Tau * (120f + 90f * MathF.Exp(-t * 40f))) * Env(t, 0.001f, 0.06f) * 0.5f);
    /// <summary>
    /// The same recipe as the pistol with a deeper tone, sinking from about 90 Hz toward 40, and
    /// longer decays, which is why the clip lasts 1.2 seconds.
    /// </summary>
    static AudioClip ShotgunBlast => _shotgun ??= AudioClip.Synthesize("shotgun_blast", 1.2f, t =>
        Noise(t) * Env(t, 0.001f, 0.12f) * 0.95f + MathF.Sin(t * MathF.Tau * (40f + 50f * MathF.Exp(-t * 15f))) * Env(t, 0.002f, 0.22f) * 0.8f);
    static AudioClip DryClick => _dry ??= AudioClip.Synthesize("dry_click", 0.12f, t => (MathF.Sin(t * MathF.Tau * 3200f) * 0.5f + Noise(t) * 0.5f) * Env(t, 0.0005f, 0.008f));
    static AudioClip Swish => _swish ??= AudioClip.Synthesize("cloth_swish", 0.3f, t => Noise(t * 0.5f) * Env(t, 0.08f, 0.06f) * 0.3f);
    /// <summary>
    /// A swish with a low thud 0.15 seconds in. The shifted envelope is negative before that
    /// moment, so the last factor holds the thud at zero until then.
    /// </summary>
    static AudioClip MeleeHit => _melee ??= AudioClip.Synthesize("melee_swing", 0.4f, t =>
        Noise(t * 0.6f) * Env(t, 0.1f, 0.05f) * 0.4f + MathF.Sin(t * MathF.Tau * 90f) * Env(t - 0.15f, 0.002f, 0.05f) * (t > 0.15f ? 0.6f : 0f));
    static AudioClip SelectorClick => _switch ??= AudioClip.Synthesize("selector_click", 0.1f, t => (MathF.Sin(t * MathF.Tau * 2600f) * 0.6f + Noise(t) * 0.4f) * Env(t, 0.0005f, 0.01f));
    static AudioClip ShellIn => _shellIn ??= AudioClip.Synthesize("shell_in", 0.2f, t => (MathF.Sin(t * MathF.Tau * 700f) * 0.5f + Noise(t) * 0.5f) * Env(t, 0.001f, 0.03f));

    /// <summary>
    /// The default arm serves the sniper and the revolver, which share the heavy shot.
    /// </summary>
    static AudioClip ShotOf(RangeWeapon w) => w.Kind switch
    {
        RangeWeaponKind.Pistol => PistolShot,
        RangeWeaponKind.Smg or RangeWeaponKind.Lmg => PlayerArt.MachineGunShot,
        RangeWeaponKind.Rifle => PlayerArt.RifleShot,
        RangeWeaponKind.Shotgun => ShotgunBlast,
        _ => PlayerArt.HeavyShot,
    };

    // ---- the weapon object ----

    /// <summary>
    /// One weapon slot under the weapon camera: the model on <paramref name="layer"/>, its animator and
    /// <see cref="Gun_Controller"/>, flashes, light, shell ejector, crosshair and (where it has one) the
    /// reflex-sight dot. Built facing the player; the controller turns it round on its first frame.
    /// The controller starts switched off: the scene switches it on after the parts' first frame.
    /// </summary>
    public static Gun_Controller Build(SceneObject camera, RangeWeapon w, int slot, int layer)
    {
        // The slot number is padded to two digits, so slot 3 gives weapon_slot_03. Here it does
        // nothing but name the object.
        var root = Child(camera, $"weapon_slot_{slot:00}", layer);
        root.Transform.LocalPosition = w.Rest;
        root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        // The names of this chain are the ones spelled out in Pivot, Alt and GunPath. The model
        // hangs from the last link, so both the base motion and the alternate hold carry it.
        var pivot = Child(root, "pivot", layer);
        var alt = Child(pivot, "alt", layer);
        var gun = Child(alt, "gun", layer);
        BuildModel(gun, w, layer);

        var muzzle = Child(gun, "muzzle", layer);
        muzzle.Transform.LocalPosition = new Vector3(0f, w.MuzzleY, w.MuzzleZ);
        // Scales both flash meshes, since weapons share them. At 1.6 the flame's 0.085 length
        // grows to 0.136.
        float size = w.Kind switch { RangeWeaponKind.Shotgun or RangeWeaponKind.Sniper => 1.6f, RangeWeaponKind.Lmg => 1.3f, RangeWeaponKind.Smg => 0.8f, _ => 1f };
        var flash1 = Child(muzzle, "muzzle_flash_1", layer);
        // A little out in front of the muzzle, so the barrel's own end never hides the core.
        flash1.Transform.LocalPosition = new Vector3(0f, 0f, 0.012f);
        flash1.Transform.LocalScale = new Vector3(size);
        // The flash meshes point along their up axis, and a quarter turn of pitch lays that axis
        // along the bore.
        flash1.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var blades = FlashBlades;
        // Blades lie along the bore; the flash object turns about its own up axis, so it is laid along it.
        flash1.AddComponent<MeshRenderer>(r => { r.Mesh = blades; r.Material = Fire(new Color(1f, 0.85f, 0.6f)); r.CastShadows = false; r.ReceiveShadows = false; });
        flash1.AddComponent<MuzzzleFlash1>(f => { f.minWaitTime = 0.02f; f.maxWaitTime = 0.04f; });
        var flash2 = Child(muzzle, "muzzle_flash_2", layer);
        flash2.Transform.LocalPosition = new Vector3(0f, 0f, 0.012f);
        flash2.Transform.LocalScale = new Vector3(size);
        flash2.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var star = FlashStar;
        flash2.AddComponent<MeshRenderer>(r => { r.Mesh = star; r.Material = Fire(new Color(1f, 0.95f, 0.85f)); r.CastShadows = false; r.ReceiveShadows = false; });
        flash2.AddComponent<MuzzzleFlash2>(f => { f.minWaitTime = 0.02f; f.maxWaitTime = 0.04f; });
        var light = Child(muzzle, "muzzle_light", layer);
        light.AddComponent<Light>(l => { l.Color = new Color(1f, 0.75f, 0.4f); l.Intensity = 0.6f; l.Shadows = LightShadows.None; });
        light.AddComponent<LightFlickering>(f => { f.minWaitTime = 0.01f; f.maxWaitTime = 0.03f; });

        // Stays null for a weapon that ejects nothing, the revolver in the table, and the
        // controller is then handed null in ShellEjecting.
        SceneObject? shells = null;
        if (w.EjectsShells)
        {
            shells = Child(gun, "shell_ejecting", layer);
            // Just right of the gun at the receiver. The height follows the bore, so a pistol with
            // MuzzleY 0.045 throws its cases from 0.065.
            shells.Transform.LocalPosition = new Vector3(0.03f, w.MuzzleY + 0.02f, w.IsShotgun ? 0.05f : 0.02f);
            var spent = w.IsShotgun ? HullTemplate(layer) : RifleModels.ShellTemplate(layer, CaseScale(w.Kind));
            shells.AddComponent<shell_ejector>(s => { s.shell = spent; });
        }

        SceneObject? collimator = null;
        if (w.Collimator)
        {
            collimator = Child(gun, "collimator", layer);
            // Height 0.1 equals the carbine's SightHeight, so the aimed pose brings the dot to the
            // middle of the view.
            collimator.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.025f);
            var dot = RedDot;
            collimator.AddComponent<MeshRenderer>(r => { r.Mesh = dot; r.Material = Glow(new Color(1f, 0.12f, 0.06f)); r.CastShadows = false; r.ReceiveShadows = false; });
            collimator.AddComponent<Collimator>();
        }

        var crosshair = Child(root, "crosshair", layer);
        crosshair.AddComponent<Crosshair>(c =>
        {
            c.crosshairColor = new Color(1f, 1f, 1f, 0.85f);
            c.width = 2f;
            c.height = w.Kind == RangeWeaponKind.Shotgun ? 14f : 12f;
            // Resting gap of the crosshair, taken from the hip cone: a HipSpread of 2.5 gives 6 +
            // 10 = 16. The smallest and the current spread start equal, so the crosshair opens
            // from its tightest state.
            c.spread.minSpread = c.spread.spread = 6f + w.HipSpread * 4f;
            // Reads the minimum set just above, so the order of the two lines matters. It leaves
            // 30 of room for widening: the carbine goes from 16 to 46.
            c.spread.maxSpread = c.spread.minSpread + 30f;
        });

        var sounds = Child(root, "sounds", layer);
        // Adds a separate source for each sound, so a shot and a bolt noise can overlap without
        // one taking the other's clip. None plays by itself, and zero spatial blend keeps them at
        // the listener.
        AudioSource Sound(AudioClip clip, float volume = 0.5f)
            => sounds.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.SpatialBlend = 0f; s.Clip = clip; s.Volume = volume; });

        // The Animator sits on the weapon's root because the clip paths begin at its child, the
        // pivot.
        var animator = root.AddComponent<Animator>(a => a.Controller = Controller(w));
        var controller = root.AddComponent<Gun_Controller>(g =>
        {
            // Switched on by the range once the weapon's parts have had their first frame.
            g.Enabled = false;
            g.animator = animator;
            g.AmmoQuantity = w.AmmoQuantity;
            g.AmmoReserve = w.AmmoReserve;
            // The controller takes these two switches as whole numbers, 1 for yes and 0 for no.
            g.HasAlternateFireMode = w.AlternateMode ? 1 : 0;
            g.IsShotgun = w.IsShotgun ? 1 : 0;
            g.MuzzleFlash1 = flash1;
            g.MuzzleFlash2 = flash2;
            g.MuzzleFlashLight = light;
            g.ShellEjecting = shells;
            g.Crosshair = crosshair;
            g.Collimator = collimator;
            g.FireSound = Sound(ShotOf(w), 0.4f);
            g.DryFireSound = Sound(DryClick);
            g.ReloadPart1Sound = Sound(PlayerArt.ReloadStart);
            // The second reload sound marks ammunition going in: a single shell on each pass of
            // the shotgun's loop, a seated magazine or fresh rounds on the others.
            g.ReloadPart2Sound = Sound(w.IsShotgun ? ShellIn : PlayerArt.ReloadEnd);
            g.ReloadPart3Sound = Sound(SelectorClick);
            g.CockSound = Sound(PlayerArt.BoltEnd);
            g.SlideSound = Sound(PlayerArt.BoltStart);
            g.BoltPart1Sound = Sound(PlayerArt.BoltStart);
            g.BoltPart2Sound = Sound(PlayerArt.BoltEnd);
            g.FlapPart1Sound = Sound(PlayerArt.ReloadStart);
            g.FlapPart2Sound = Sound(PlayerArt.ReloadEnd);
            g.RetrieveSound = Sound(Swish);
            g.PutawaySound = Sound(Swish);
            g.ZoomSound = Sound(Swish, 0.3f);
            g.MeleeSound = Sound(MeleeHit);
            g.SwitchSound = Sound(SelectorClick);
        });
        return controller;
    }

    // ---- clips ----

    static Vector3 Aim(RangeWeapon w) => new(-w.Rest.X, -w.Rest.Y - w.SightHeight, 0.02f);

    static ClipBuilder Clip(string name, float len) => new(name, len);

    /// <summary>The fire events of one shot at <paramref name="t"/>; automatic weapons count a cartridge per two calls.</summary>
    static ClipBuilder Shot(ClipBuilder c, RangeWeapon w, float t, float len, bool single)
    {
        // Sound, effects and count are placed at the same moment as names of Gun_Controller
        // methods. Using nameof makes a renamed method break the build here and not go missing at
        // run time.
        c.Event(t, nameof(Gun_Controller.PlayFireSound)).Event(t, nameof(Gun_Controller.AddSingleFireEffects));
        if (w.Automatic && !single)
        {
            c.Event(t, nameof(Gun_Controller.AutoFireAmmoCounter));
            // The second count falls half a cycle later, at 0.05 for the carbine's 0.1 second
            // cycle. The minimum keeps the event inside the clip.
            c.Event(MathF.Min(len, t + len * 0.5f), nameof(Gun_Controller.AutoFireAmmoCounter));
        }
        else c.Event(t, nameof(Gun_Controller.SingleFireAmmoCounter));
        return c;
    }

    /// <summary>Recoil about <paramref name="at"/>, plus the action the weapon works after the shot.</summary>
    static ClipBuilder Recoil(ClipBuilder c, RangeWeapon w, Vector3 at, float len, float scale)
    {
        float back = w.RecoilBack * scale, lift = w.RecoilLift * scale;
        // Time of the kick's peak, at most 0.05 seconds and at most a quarter of the clip. The gun
        // is back at rest after four times that: the carbine peaks at 0.025 and settles at 0.1,
        // the end of its cycle, while the sniper settles at 0.2 of its 1.3 seconds.
        float k = MathF.Min(0.05f, len * 0.25f);
        c.Move(Pivot, (0f, at), (k, at + new Vector3(0f, back * 0.2f, -back)), (MathF.Min(len, k * 4f), at), (len, at))
         .Rotate(Pivot, (0f, Vector3.Zero), (k, new Vector3(-lift, 0f, lift * 0.15f)), (MathF.Min(len, k * 4f), Vector3.Zero), (len, Vector3.Zero));
        // Works the moving part on top of the pivot's kick, with times as shares of len so that
        // the longer single-shot clips stretch the action too. The LMG has no case, so its kick is
        // all that moves.
        switch (w.Kind)
        {
            case RangeWeaponKind.Pistol:
                // The slide is fully back after a fifth of the shot and home by the middle, which
                // is 0.04 and 0.1 seconds for the pistol's normal cycle.
                c.Move(Slide, (0f, Vector3.Zero), (len * 0.2f, new Vector3(0f, 0f, -0.045f)), (len * 0.5f, Vector3.Zero), (len, Vector3.Zero));
                break;
            case RangeWeaponKind.Smg:
            case RangeWeaponKind.Rifle:
                c.Move(Bolt, (0f, Vector3.Zero), (len * 0.4f, new Vector3(0f, 0f, -0.05f)), (len * 0.8f, Vector3.Zero), (len, Vector3.Zero));
                break;
            case RangeWeaponKind.Revolver:
                // Ends turned by 60 degrees while the next shot starts at zero. The jump cannot be
                // seen, because six equal chambers look the same after a sixth of a turn.
                c.Rotate(Cylinder, (0f, Vector3.Zero), (len * 0.3f, Vector3.Zero), (len * 0.6f, new Vector3(0f, 0f, 60f)), (len, new Vector3(0f, 0f, 60f)));
                break;
            // The stroke waits until 35% of the clip, when the kick is over. In the 0.9 second
            // cycle the pump starts at about 0.32, is fully back at 0.45 and home at 0.61.
            case RangeWeaponKind.Shotgun:
                // Rack the pump.
                c.Move(Pump, (0f, Vector3.Zero), (len * 0.35f, Vector3.Zero), (len * 0.5f, new Vector3(0f, 0f, -0.09f)), (len * 0.68f, Vector3.Zero), (len, Vector3.Zero))
                 .Event(len * 0.36f, nameof(Gun_Controller.PlayBoltPart1Sound)).Event(len * 0.6f, nameof(Gun_Controller.PlayBoltPart2Sound));
                break;
            case RangeWeaponKind.Sniper:
                // Work the bolt: up, back, home, down.
                var seat = SniperBoltSeat; var open = seat + new Vector3(0f, 0f, -0.09f);
                var up = new Vector3(0f, 0f, 70f);
                // Turning and sliding are keyed so that the handle is fully up before the bolt
                // moves back, and the bolt is home before the handle drops. In 1.3 seconds that is
                // up at 0.52, open at 0.68, home at 0.94 and down at 1.07.
                c.Rotate(Bolt, (0f, Vector3.Zero), (len * 0.3f, Vector3.Zero), (len * 0.4f, up), (len * 0.72f, up), (len * 0.82f, Vector3.Zero), (len, Vector3.Zero))
                 .Move(Bolt, (0f, seat), (len * 0.4f, seat), (len * 0.52f, open), (len * 0.6f, open), (len * 0.72f, seat), (len, seat))
                 .Event(len * 0.4f, nameof(Gun_Controller.PlayBoltPart1Sound)).Event(len * 0.72f, nameof(Gun_Controller.PlayBoltPart2Sound));
                break;
        }
        return c;
    }

    /// <summary>
    /// A slow sink and return about a pose, with equal first and last keys so the loop has no jump.
    /// With hideSight the dot is put out at the start of each pass, which undoes the show event of
    /// the aimed clips.
    /// </summary>
    static AnimationClip Breathe(string name, Vector3 at, float len, float amount, bool hideSight)
    {
        var c = Clip(name, len).Loop()
            .Move(Pivot, (0f, at), (len / 2f, at + new Vector3(0f, -0.004f * amount, 0.001f)), (len, at))
            .Rotate(Pivot, (0f, Vector3.Zero), (len / 2f, new Vector3(0.5f * amount, 0f, 0.3f * amount)), (len, Vector3.Zero));
        if (hideSight) c.Event(0f, nameof(Gun_Controller.HideCollimator));
        return c.Build();
    }

    /// <summary>
    /// One pass is two steps: the gun swings to one side, back through the middle, then to the
    /// other, and dips by bob on both. The turn grows with bob, so 0.01 gives 1 degree of pitch and
    /// 1.5 of yaw, and the sprint's 0.018 gives 1.8 and 2.7.
    /// </summary>
    static AnimationClip Walk(string name, Vector3 at, float len, float bob, Vector3 tilt)
        => Clip(name, len).Loop()
            .Move(Pivot, (0f, at), (len * 0.25f, at + new Vector3(bob, -bob, 0f)), (len * 0.5f, at), (len * 0.75f, at + new Vector3(-bob, -bob, 0f)), (len, at))
            .Rotate(Pivot, (0f, tilt), (len * 0.25f, tilt + new Vector3(1f, 1.5f, 0f) * (bob * 100f)), (len * 0.5f, tilt), (len * 0.75f, tilt + new Vector3(1f, -1.5f, 0f) * (bob * 100f)), (len, tilt))
            .Build();

    /// <summary>
    /// Adds one reload's motion and events to a clip of length len: tilt the gun, exchange the
    /// ammunition, level it again. The empty form adds the work of chambering a round. Ammunition
    /// is credited by the AddAmmo event partway through and not at the end of the clip.
    /// </summary>
    static ClipBuilder MagazineSwap(ClipBuilder c, RangeWeapon w, float len, bool empty)
    {
        var tilt = w.Kind switch { RangeWeaponKind.Lmg => new Vector3(-8f, 15f, 10f), RangeWeaponKind.Revolver => new Vector3(-10f, -25f, 30f), _ => new Vector3(10f, -12f, 28f) };
        var low = new Vector3(-0.02f, -0.05f, -0.02f);
        // The gun is tilted by 0.25 seconds and held until 0.4 before the end. A pistol reload of
        // 2 seconds holds the tilt from 0.25 to 1.6 and is level at 1.95.
        float a = 0.25f, b = len - 0.4f;
        c.Rotate(Pivot, (0f, Vector3.Zero), (a, tilt), (b, tilt), (len - 0.05f, Vector3.Zero), (len, Vector3.Zero))
         .Move(Pivot, (0f, Vector3.Zero), (a, low), (b, low), (len - 0.05f, Vector3.Zero), (len, Vector3.Zero));
        // Returns early because the revolver has no magazine part for the keys further down to
        // move.
        if (w.Kind == RangeWeaponKind.Revolver)
        {
            // Swing the cylinder out, tip the cases, thumb fresh rounds in, close it.
            var seat = RevolverCylinderSeat; var outAt = seat + new Vector3(-0.04f, -0.012f, 0f);
            // Out by 0.5 and closing from len - 0.6, which is 0.5 to 2.0 for a 2.6 second reload.
            // The keys keep their order as long as len is above 1.1.
            c.Move(Cylinder, (0f, seat), (0.35f, seat), (0.5f, outAt), (len - 0.6f, outAt), (len - 0.45f, seat), (len, seat))
             .Event(0.4f, nameof(Gun_Controller.PlayReloadPart1Sound))
             .Event(0.7f, nameof(Gun_Controller.AddAmmo))
             .Event(0.9f, nameof(Gun_Controller.PlayReloadPart2Sound))
             .Event(len - 0.45f, nameof(Gun_Controller.PlayReloadPart3Sound));
            if (empty) c.Event(len - 0.3f, nameof(Gun_Controller.PlayCockSound));
            return c;
        }
        // The LMG opens its cover before the magazine leaves and shuts it well after the new one
        // is in: open from 0.55 to 2.5 and closed at 2.7 in a 3.2 second reload. It then goes on
        // through the magazine keys like the others.
        if (w.Kind == RangeWeaponKind.Lmg)
        {
            c.Rotate(Cover, (0f, Vector3.Zero), (0.35f, Vector3.Zero), (0.55f, new Vector3(-70f, 0f, 0f)), (len - 0.7f, new Vector3(-70f, 0f, 0f)), (len - 0.5f, Vector3.Zero), (len, Vector3.Zero))
             .Event(0.4f, nameof(Gun_Controller.PlayFlapPart1Sound))
             .Event(len - 0.5f, nameof(Gun_Controller.PlayFlapPart2Sound));
        }
        var magOut = w.Kind == RangeWeaponKind.Lmg ? new Vector3(-0.04f, -0.1f, 0f) : new Vector3(0f, -0.26f, 0.03f);
        // One object plays both the old and the new magazine. It drops by 0.6, shrinks to almost
        // nothing until about 0.75 and comes back at full size as the fresh one. AddAmmo falls at
        // 0.9, just before it seats at 0.95.
        c.Move(Mag, (0f, Vector3.Zero), (0.35f, Vector3.Zero), (0.6f, magOut), (0.75f, magOut), (0.95f, Vector3.Zero), (len, Vector3.Zero))
         .Scale(Mag, (0f, Vector3.One), (0.59f, Vector3.One), (0.61f, new Vector3(0.001f)), (0.74f, new Vector3(0.001f)), (0.76f, Vector3.One), (len, Vector3.One))
         .Event(0.36f, nameof(Gun_Controller.PlayReloadPart1Sound))
         .Event(0.9f, nameof(Gun_Controller.AddAmmo))
         .Event(0.95f, nameof(Gun_Controller.PlayReloadPart2Sound));
        if (empty)
        {
            // Moment the action starts to close, 0.55 before the end. The pistol's empty clip of
            // 2.4 seconds releases its slide at 1.85 and has it home at 1.9.
            float t = len - 0.55f;
            switch (w.Kind)
            {
                case RangeWeaponKind.Pistol:
                    // The first key already has the slide back, showing a pistol that has run dry,
                    // and it stays there until the new magazine is in.
                    c.Move(Slide, (0f, new Vector3(0f, 0f, -0.045f)), (t, new Vector3(0f, 0f, -0.045f)), (t + 0.05f, Vector3.Zero), (len, Vector3.Zero))
                     .Event(t, nameof(Gun_Controller.PlaySlideSound));
                    break;
                // The bolt opens after the magazine has seated at 0.95 and closes late: from 1.1
                // to 1.25, then 2.45 to 2.55 in a clip of 3 seconds.
                case RangeWeaponKind.Sniper:
                    c.Move(Bolt, (0f, SniperBoltSeat), (1.1f, SniperBoltSeat), (1.25f, SniperBoltSeat + new Vector3(0f, 0f, -0.09f)), (t, SniperBoltSeat + new Vector3(0f, 0f, -0.09f)), (t + 0.1f, SniperBoltSeat), (len, SniperBoltSeat))
                     .Event(1.1f, nameof(Gun_Controller.PlayBoltPart1Sound)).Event(t + 0.1f, nameof(Gun_Controller.PlayBoltPart2Sound));
                    break;
                // The LMG has no bolt part, so chambering is a sound alone.
                case RangeWeaponKind.Lmg:
                    c.Event(t + 0.08f, nameof(Gun_Controller.PlayCockSound));
                    break;
                // Reached by the SMG and the rifle, which both have a bolt part to pull. Another
                // magazine weapon falling in here would need one as well.
                default:
                    c.Move(Bolt, (0f, Vector3.Zero), (t, Vector3.Zero), (t + 0.08f, new Vector3(0f, 0f, -0.05f)), (t + 0.16f, Vector3.Zero), (len, Vector3.Zero))
                     .Event(t + 0.08f, nameof(Gun_Controller.PlayCockSound));
                    break;
            }
        }
        else c.Event(len - 0.5f, nameof(Gun_Controller.PlayReloadPart3Sound));
        return c;
    }

    /// <summary>
    /// First of the shotgun's three reload stages. It ends in the tilted pose in which ShotgunLoop
    /// starts and stops and ShotgunEnd begins, so the tilt and offset repeated in the three methods
    /// must stay equal or the gun will jump. PlayReloadLoop is called at 0.49, just ahead of the
    /// end, where the graph would otherwise fall back to Idle.
    /// </summary>
    static AnimationClip ShotgunOpen(string name, bool empty)
    {
        var tilt = new Vector3(-6f, -15f, -35f);
        var at = new Vector3(-0.03f, -0.02f, 0f);
        var c = Clip(name, 0.5f)
            .Rotate(Pivot, (0f, Vector3.Zero), (0.45f, tilt), (0.5f, tilt))
            .Move(Pivot, (0f, Vector3.Zero), (0.45f, at), (0.5f, at))
            .Event(0.1f, nameof(Gun_Controller.PlayReloadPart1Sound))
            .Event(0.49f, nameof(Gun_Controller.PlayReloadLoop));
        if (empty) c.Move(Pump, (0f, Vector3.Zero), (0.15f, new Vector3(0f, 0f, -0.09f)), (0.3f, new Vector3(0f, 0f, -0.09f)), (0.5f, new Vector3(0f, 0f, -0.09f)));
        return c.Build();
    }

    /// <summary>
    /// Each pass loads one shell in 0.6 seconds, so six shells take 3.6. The shell rises to the
    /// port by 0.38, is counted at 0.4 and is out of sight by 0.42, which lets the next pass start
    /// from the same place.
    /// </summary>
    static AnimationClip ShotgunLoop()
    {
        var tilt = new Vector3(-6f, -15f, -35f);
        var at = new Vector3(-0.03f, -0.02f, 0f);
        return Clip("ReloadLoop", 0.6f).Loop()
            .Rotate(Pivot, (0f, tilt), (0.3f, tilt + new Vector3(2f, 0f, 3f)), (0.6f, tilt))
            .Move(Pivot, (0f, at), (0.3f, at + new Vector3(0f, 0.005f, 0f)), (0.6f, at))
            .Move(Shell, (0f, ShellHidden), (0.12f, ShellHidden), (0.22f, ShellAtPort + new Vector3(0f, -0.04f, -0.02f)), (0.38f, ShellAtPort), (0.42f, ShellHidden), (0.6f, ShellHidden))
            .Event(0.36f, nameof(Gun_Controller.PlayReloadPart2Sound))
            .Event(0.4f, nameof(Gun_Controller.AddShotgunAmmo))
            .Build();
    }

    /// <summary>
    /// Levels the gun and works the pump once. EndReloadToIdle is called at 0.69, a hundredth
    /// before the clip ends.
    /// </summary>
    static AnimationClip ShotgunEnd()
    {
        var tilt = new Vector3(-6f, -15f, -35f);
        var at = new Vector3(-0.03f, -0.02f, 0f);
        return Clip("EndReload", 0.7f)
            .Rotate(Pivot, (0f, tilt), (0.3f, Vector3.Zero), (0.7f, Vector3.Zero))
            .Move(Pivot, (0f, at), (0.3f, Vector3.Zero), (0.7f, Vector3.Zero))
            .Move(Pump, (0f, Vector3.Zero), (0.35f, new Vector3(0f, 0f, -0.09f)), (0.5f, Vector3.Zero), (0.7f, Vector3.Zero))
            .Event(0.36f, nameof(Gun_Controller.PlayCockSound))
            .Event(0.69f, nameof(Gun_Controller.EndReloadToIdle))
            .Build();
    }

    /// <summary>The clips of one weapon by state name.</summary>
    public static Dictionary<string, AnimationClip> Clips(RangeWeapon w)
    {
        // Pivot offset that brings the sight line to the middle of the view by cancelling Rest.
        // The carbine rests at (0.17, -0.19, 0.40) with its sight 0.1 up, so the offset is (-0.17,
        // 0.09, 0.02), which leaves the gun's origin 0.1 below the eye line.
        var aim = Aim(w);
        bool sight = w.Collimator;
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // Files a clip under its own name. Controller looks clips up by state name, so both have
        // to be spelled alike, including case.
        void Add(AnimationClip c) => clips[c.Name] = c;

        // The lowered pose shared by Select, which starts from it, and PutAway, which ends in it,
        // so one weapon leaves where the next comes up.
        var low = new Vector3(0.02f, -0.3f, -0.1f);
        var lowTurn = new Vector3(50f, -10f, 10f);
        Add(Clip("Select", 0.5f)
            .Move(Pivot, (0f, low), (0.4f, Vector3.Zero), (0.5f, Vector3.Zero))
            .Rotate(Pivot, (0f, lowTurn), (0.4f, Vector3.Zero), (0.5f, Vector3.Zero))
            .Event(0f, nameof(Gun_Controller.PlayRetrieveSound))
            .Event(0.49f, nameof(Gun_Controller.DisableSelectAnim)).Build());
        // Deactivation is called at 0.39, after the gun has reached the lowered pose at 0.35, so
        // it has dropped out of its normal place before that call.
        Add(Clip("PutAway", 0.4f)
            .Move(Pivot, (0f, Vector3.Zero), (0.35f, low), (0.4f, low))
            .Rotate(Pivot, (0f, Vector3.Zero), (0.35f, lowTurn), (0.4f, lowTurn))
            .Event(0f, nameof(Gun_Controller.PlayPutawaySound))
            .Event(0.39f, nameof(Gun_Controller.Deactivation)).Build());
        Add(Breathe("Idle", Vector3.Zero, 2.4f, 1f, sight));
        Add(Walk("Move", Vector3.Zero, 0.7f, 0.01f, Vector3.Zero));
        // Lowers the gun and turns it 38 degrees aside for the run, with a shorter step and a
        // wider swing than the walk.
        Add(Walk("FastMove", new Vector3(-0.04f, -0.05f, -0.03f), 0.46f, 0.018f, new Vector3(12f, -38f, 12f)));

        // The loop is as long as one cycle and holds one shot, so the clip's length sets the rate
        // of fire: 0.1 seconds gives the carbine ten shots a second.
        var fire = Shot(Clip("Fire", w.Cycle).Loop(), w, 0f, w.Cycle, single: false);
        Add(Recoil(fire, w, Vector3.Zero, w.Cycle, 1f).Build());
        // Length of a single shot, stretched so the action can be seen, with a floor of 0.25. The
        // pistol's 0.2 becomes 0.5, while the SMG's 0.075 would give 0.19 and is raised to 0.25.
        float single = MathF.Max(0.25f, w.Cycle * 2.5f);
        var altFire = Shot(Clip("AltFire", single), w, 0f, single, single: true).Event(single - 0.01f, nameof(Gun_Controller.AltFireToIdle));
        Add(Recoil(altFire, w, Vector3.Zero, single, 1f).Build());

        var zoomIdle = Clip("ZoomIdle", 3f).Loop()
            .Move(Pivot, (0f, aim), (1.5f, aim + new Vector3(0f, -0.001f, 0f)), (3f, aim))
            .Rotate(Pivot, (0f, Vector3.Zero), (1.5f, new Vector3(0.15f, 0.1f, 0f)), (3f, Vector3.Zero));
        // Lights the dot on each pass of the aimed idle. ZoomFire does the same, and Idle puts it
        // out.
        if (sight) zoomIdle.Event(0f, nameof(Gun_Controller.ShowCollimator));
        Add(zoomIdle.Build());
        Add(Walk("ZoomMove", aim, 0.8f, 0.003f, Vector3.Zero));
        // Aimed shots kick about the aimed pose with half the recoil, so the sight comes back to
        // the middle of the view after each.
        var zoomFire = Shot(Clip("ZoomFire", w.Cycle).Loop(), w, 0f, w.Cycle, single: false);
        if (sight) zoomFire.Event(0f, nameof(Gun_Controller.ShowCollimator));
        Add(Recoil(zoomFire, w, aim, w.Cycle, 0.5f).Build());
        var altZoom = Shot(Clip("AltZoomFire", single), w, 0f, single, single: true).Event(single - 0.01f, nameof(Gun_Controller.AltZoomFireToIdle));
        Add(Recoil(altZoom, w, aim, single, 0.5f).Build());

        if (w.IsShotgun)
        {
            Add(ShotgunOpen("Reload", empty: false));
            Add(ShotgunOpen("EmptyReload", empty: true));
            Add(ShotgunLoop());
            Add(ShotgunEnd());
        }
        else
        {
            // The length goes in twice, once for the clip and once for the keys MagazineSwap
            // counts back from the end, and the two must be equal. The pistol takes 2 seconds, or
            // 2.4 from empty.
            Add(MagazineSwap(Clip("Reload", w.ReloadLength), w, w.ReloadLength, empty: false).Event(w.ReloadLength - 0.01f, nameof(Gun_Controller.ReloadToIdle)).Build());
            Add(MagazineSwap(Clip("EmptyReload", w.ReloadLength + 0.4f), w, w.ReloadLength + 0.4f, empty: true).Build());
        }

        Add(Clip("MeleeAttack", 0.6f)
            // Draw back, then drive the muzzle end forward and across in a short butt-stroke.
            .Move(Pivot, (0f, Vector3.Zero), (0.14f, new Vector3(0.03f, -0.02f, -0.08f)), (0.24f, new Vector3(-0.05f, 0.02f, 0.14f)), (0.34f, new Vector3(-0.05f, 0.02f, 0.14f)), (0.6f, Vector3.Zero))
            .Rotate(Pivot, (0f, Vector3.Zero), (0.14f, new Vector3(4f, 10f, 6f)), (0.24f, new Vector3(-6f, -12f, -14f)), (0.34f, new Vector3(-6f, -12f, -14f)), (0.6f, Vector3.Zero))
            .Event(0.12f, nameof(Gun_Controller.PlayMeleeSound)).Build());
        Add(Clip("DryFire", 0.3f)
            .Rotate(Pivot, (0f, Vector3.Zero), (0.05f, new Vector3(-1f, 0f, 0f)), (0.3f, Vector3.Zero))
            .Move(Pivot, (0f, Vector3.Zero), (0.05f, new Vector3(0f, 0f, -0.003f)), (0.3f, Vector3.Zero)).Build());
        Add(Clip("AltToAndFrom", 0.55f)
            .Rotate(Pivot, (0f, Vector3.Zero), (0.2f, new Vector3(5f, 12f, -18f)), (0.35f, new Vector3(5f, 12f, -18f)), (0.55f, Vector3.Zero))
            .Move(Pivot, (0f, Vector3.Zero), (0.2f, new Vector3(-0.03f, 0.02f, 0f)), (0.35f, new Vector3(-0.03f, 0.02f, 0f)), (0.55f, Vector3.Zero))
            .Event(0.25f, nameof(Gun_Controller.PlaySwitchSound)).Build());
        // The layer weight is changed at 0.59, once the dip is almost over. AlternateFrom mirrors
        // it with the opposite event.
        Add(Clip("AlternateTo", 0.6f)
            .Move(Pivot, (0f, Vector3.Zero), (0.3f, new Vector3(0f, -0.04f, -0.02f)), (0.6f, Vector3.Zero))
            .Event(0.3f, nameof(Gun_Controller.PlaySwitchSound))
            .Event(0.59f, nameof(Gun_Controller.AltToChangeLayerWeight)).Build());
        Add(Clip("AlternateFrom", 0.6f)
            .Move(Pivot, (0f, Vector3.Zero), (0.3f, new Vector3(0f, -0.04f, -0.02f)), (0.6f, Vector3.Zero))
            .Event(0.3f, nameof(Gun_Controller.PlaySwitchSound))
            .Event(0.59f, nameof(Gun_Controller.AltFromChangeLayerWeight)).Build());
        // The alternate hold: canted and tucked closer, on the layer the alternate events weigh in.
        Add(Clip("AlternatePose", 1f).Loop()
            .Move(Alt, (0f, new Vector3(-0.05f, 0.03f, 0.02f)), (1f, new Vector3(-0.05f, 0.03f, 0.02f)))
            .Rotate(Alt, (0f, new Vector3(0f, 0f, -32f)), (1f, new Vector3(0f, 0f, -32f))).Build());
        return clips;
    }

    /// <summary>States a free stance can go to, most urgent first; the push order guarantees no two of these stay true for long.</summary>
    static readonly string[] Urgency =
    {
        "Reload", "EmptyReload", "ReloadLoop", "EndReload", "MeleeAttack", "AlternateTo", "AlternateFrom", "AltToAndFrom", "DryFire",
        "AltZoomFire", "ZoomFire", "AltFire", "Fire", "ZoomMove", "ZoomIdle", "FastMove", "Move", "Idle",
    };

    /// <summary>
    /// States the weapon can rest in. Controller gives each a transition to the 17 other states in
    /// Urgency, 85 in all, so a stance can reach any action directly.
    /// </summary>
    static readonly string[] Stances = { "Idle", "Move", "FastMove", "ZoomIdle", "ZoomMove" };

    /// <summary>
    /// One switch for each state of the base layer, under the same name. The stance transitions use
    /// the target's name as their condition, so a state added to Urgency needs its parameter here
    /// too.
    /// </summary>
    public static readonly string[] Parameters =
    {
        "Idle", "Move", "Reload", "Fire", "EmptyReload", "FastMove", "ZoomIdle", "ZoomMove", "ZoomFire", "MeleeAttack",
        "Select", "PutAway", "DryFire", "AltToAndFrom", "AltFire", "AltZoomFire", "ReloadLoop", "EndReload", "AlternateTo", "AlternateFrom",
    };

    /// <summary>
    /// Keyed by a record, which compares by value: two weapons with equal figures share one graph,
    /// and a copy with a changed figure gets its own.
    /// </summary>
    static readonly Dictionary<RangeWeapon, AnimatorController> Controllers = new();

    /// <summary>
    /// The weapon's graph: it comes in through Select; free stances follow their parameter; one-shot
    /// clips play to their end; held fire finishes its cycle before it lets go; PutAway cuts in anywhere.
    /// </summary>
    public static AnimatorController Controller(RangeWeapon w)
    {
        lock (Controllers)
        {
            if (Controllers.TryGetValue(w, out var existing)) return existing;
            var clips = Clips(w);
            var c = new AnimatorController(w.Name);
            foreach (var p in Parameters) c.AddBool(p);
            var layer = c.BaseLayer;
            var states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
            var select = states["Select"] = layer.AddState("Select", clips["Select"]);
            layer.DefaultState = select;
            // A weapon without a clip of that name still gets the state, with no clip in it. For
            // all but the shotgun this goes for ReloadLoop and EndReload, and it lets the wiring
            // below look up each name without a check.
            foreach (var name in Urgency) states[name] = layer.AddState(name, clips.GetValueOrDefault(name));
            var putAway = states["PutAway"] = layer.AddState("PutAway", clips["PutAway"]);

            layer.AddAnyStateTransition(putAway).WhenTrue("PutAway").WithDuration(0.08f);
            // Select has no condition and leaves at its end, so a weapon is fully raised before it
            // can follow any other parameter except PutAway.
            select.AddTransition(states["Idle"]).WithExitTime(1f).WithDuration(0.1f);

            // Transitions are added in the order of Urgency, so a reload stands ahead of a shot
            // and a shot ahead of a walk.
            foreach (var from in Stances)
                foreach (var to in Urgency)
                {
                    if (to == from) continue;
                    // Shots blend in over 0.03 seconds against 0.15 for the rest. A longer blend
                    // would smear the kick, which peaks within 0.05.
                    var t = states[from].AddTransition(states[to]).WhenTrue(to).WithDuration(to is "Fire" or "ZoomFire" or "AltFire" or "AltZoomFire" ? 0.03f : 0.15f);
                    // A stance only gives way to the idle when its own parameter is down.
                    if (to == "Idle") t.WhenFalse(from);
                }

            foreach (var (fire, back) in new[] { ("Fire", "Idle"), ("ZoomFire", "ZoomIdle") })
            {
                // Swaps hip fire and aimed fire when the other's parameter is up and this one's is
                // down. It waits for 95% of the cycle, about 0.095 seconds for the carbine, so the
                // shot in progress is shown nearly whole.
                states[fire].AddTransition(states["ZoomFire"] == states[fire] ? states["Fire"] : states["ZoomFire"]).WhenTrue(fire == "Fire" ? "ZoomFire" : "Fire").WhenFalse(fire).WithExitTime(0.95f).WithDuration(0.08f);
                states[fire].AddTransition(states[back]).WhenFalse(fire).WithExitTime(0.95f).WithDuration(0.1f);
                states[fire].AddTransition(states["Idle"]).WhenFalse(fire).WithExitTime(0.95f).WithDuration(0.1f);
            }
            states["DryFire"].AddTransition(states["Idle"]).WithExitTime(1f).WithDuration(0.05f);
            foreach (var once in new[] { "AltFire", "AltToAndFrom", "AlternateTo", "AlternateFrom", "MeleeAttack" })
                states[once].AddTransition(states["Idle"]).WithExitTime(1f).WithDuration(0.1f);
            // An aimed single shot goes back to the sights if the player is still aiming. The
            // unconditional way to Idle is added second, for when ZoomIdle is down.
            states["AltZoomFire"].AddTransition(states["ZoomIdle"]).WhenTrue("ZoomIdle").WithExitTime(1f).WithDuration(0.05f);
            states["AltZoomFire"].AddTransition(states["Idle"]).WithExitTime(1f).WithDuration(0.1f);

            if (w.IsShotgun)
            {
                foreach (var open in new[] { "Reload", "EmptyReload" })
                {
                    // Has no exit time, so the loop takes over as soon as its parameter is up. The
                    // way to Idle after it catches a reload whose loop was not asked for by the
                    // end of the clip.
                    states[open].AddTransition(states["ReloadLoop"]).WhenTrue("ReloadLoop").WithDuration(0.05f);
                    states[open].AddTransition(states["Idle"]).WithExitTime(1f).WithDuration(0.15f);
                }
                // Leaving waits for 95% of a pass, 0.57 of 0.6 seconds, which is after the shell
                // was counted at 0.4. A shell on its way in is therefore finished first.
                states["ReloadLoop"].AddTransition(states["EndReload"]).WhenTrue("EndReload").WithExitTime(0.95f).WithDuration(0.05f);
                // A way out for when both loop and end parameters are down, so the gun does not go
                // on loading without either being set.
                states["ReloadLoop"].AddTransition(states["Idle"]).WhenFalse("ReloadLoop").WhenFalse("EndReload").WithExitTime(0.95f).WithDuration(0.15f);
                states["EndReload"].AddTransition(states["Idle"]).WithExitTime(1f).WithDuration(0.1f);
            }
            else
            {
                states["Reload"].AddTransition(states["Idle"]).WithExitTime(1f).WithDuration(0.1f);
                states["EmptyReload"].AddTransition(states["Idle"]).WithExitTime(1f).WithDuration(0.1f);
                // These two states have no clip here, so they pass straight on to Idle and the
                // graph cannot get stuck in them.
                states["ReloadLoop"].AddTransition(states["Idle"]).WithExitTime(1f);
                states["EndReload"].AddTransition(states["Idle"]).WithExitTime(1f);
            }

            // Starts with no weight and so has no effect until the events of the AlternateTo clip
            // raise it. Its pose moves the alt object alone and adds to whatever the base layer
            // does with the pivot.
            var alt = c.AddLayer("alternate", 0f);
            alt.AddState("AlternatePose", clips["AlternatePose"]);
            Controllers[w] = c;
            return c;
        }
    }
}

/// <summary>Throws a spent case out of the ejection port each time its object comes on.</summary>
public class shell_ejector : Component
{
    /// <summary>
    /// Set by Build to the pump gun's hull or to a scaled case. While it is null the ejector throws
    /// nothing.
    /// </summary>
    public Template? shell;
    // The ejector is built switched on and its controller switches it off before the first shot:
    // that first coming-on is the range being built, not a shot, and throws nothing.
    bool _armed;

    protected override void OnDeactivated() => _armed = true;

    protected override void OnActivated()
    {
        // Each later switching-on throws one case, so the object has to go off between two shots
        // for the second to eject.
        if (shell == null || !_armed) return;
        var o = Instantiate(shell, Transform.Position, Transform.Rotation);
        // A template without a rigid body still gives a case. It just gets no push or spin and is
        // removed in the same way.
        if (o.GetComponent<Rigidbody>() is { } body)
        {
            // The push is given in the directions of the topmost parent and not of the ejector, so
            // the tilt and kick of the gun do not change which way a case flies.
            var view = Transform.Root;
            // Out to the right and up, a touch forward: thrown back, it would fly into the lens.
            body.Velocity = view.TransformDirection(new Vector3(1.4f, 1.6f, 0.1f));
            // A random spin about each axis, from -20 to 20, so that cases do not all tumble
            // alike.
            body.AngularVelocity = new Vector3(Random.Range(-20f, 20f), Random.Range(-20f, 20f), Random.Range(-20f, 20f));
        }
        // Cases are removed after two seconds. At the SMG's 0.075 second cycle, one case per shot
        // leaves about 27 alive at once.
        Destroy(o, 2f);
    }
}
