/*
 * Builds the soldier's animation clips in code and hands them out by name. The first call to Get
 * or All runs BuildAll once, and later calls read the same dictionary. Each builder makes
 * whole-body poses, keys them at times in seconds into a SoldierClipBuilder and returns the built
 * clip. The gaits share one stride generator; the other clips start from a few base poses, which
 * helpers either change in place or clone and return. Both animators take clips from here, and
 * AssaultAnimator also builds its own clips from the internal pose helpers, so a change to a base
 * pose reaches its clips too.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The soldier's animations, authored as whole-body poses at key times (see <see cref="SoldierPose"/>).
/// Gait clips are generated from a stride description so the feet stay planted at their nominal speed.
/// </summary>
public static class SoldierClips
{
    /// <summary>
    /// Each constant serves twice: a builder gives it to its clip as the name, and BuildAll keys
    /// the dictionary by that name. The values must therefore differ from one another, and lookups
    /// are case-sensitive.
    /// </summary>
    public const string Walk = "walk";
    public const string Run = "run";
    public const string CrouchRun = "crouch_run";
    public const string LookHereThere = "look_here_there";
    public const string IdleLook = "idle_look";
    public const string Idle = "idle";
    public const string FireStand = "fire_stand";
    public const string FireStandAim = "fire_stand_aim";
    public const string CrouchFire = "crouch_fire";
    public const string CrouchAim = "crouch_aim";
    public const string PillarIdle = "pillar_idle";
    public const string PillarFire = "pillar_fire";
    public const string PillarAim = "pillar_aim";
    public const string Death = "death";
    public const string BlastDeath = "blast_death";
    public const string Hit = "hit";
    public const string ParaFall = "para_fall";
    public const string RiflemanFire = "rifleman_fire";

    /// <summary>Speeds (units per second) at which the gait clips keep the feet planted.</summary>
    public const float WalkSpeed = 3.5f, RunSpeed = 4.5f, CrouchRunSpeed = 4f;

    /// <summary>Event sent by the firing clips at the moment of the shot.</summary>
    public const string FireEvent = "fire_rifle";
    /// <summary>Event of the rifleman's firing clip, whose bullet its controller makes.</summary>
    public const string FlashEvent = "muzzle_flash";

    /// <summary>
    /// Lazy runs BuildAll on first use and under a lock, so threads that ask together get one
    /// shared set of clips. If a builder throws, Lazy keeps the exception and throws it again on
    /// every later access.
    /// </summary>
    static readonly Lazy<IReadOnlyDictionary<string, AnimationClip>> Library = new(BuildAll);

    /// <summary>
    /// An unknown name throws KeyNotFoundException. AssaultAnimator.Clip looks among its own clips
    /// first and falls back to this, so a mistyped name there fails here as well.
    /// </summary>
    public static AnimationClip Get(string name) => Library.Value[name];
    public static IReadOnlyDictionary<string, AnimationClip> All => Library.Value;

    static IReadOnlyDictionary<string, AnimationClip> BuildAll()
    {
        // A new clip needs a call in this array as well as its constant; without it the clip is
        // never built and Get throws for its name.
        var clips = new AnimationClip[]
        {
            BuildWalk(), BuildRun(), BuildCrouchRun(), BuildLookHereThere(), BuildIdleLook(), BuildIdle(),
            BuildFireStand(), BuildFireStandAim(), BuildCrouchFire(), BuildCrouchAim(),
            BuildPillarIdle(), BuildPillarFire(), BuildPillarAim(),
            BuildDeath(), BuildBlastDeath(), BuildHit(), BuildParaFall(), BuildRiflemanFire(),
        };
        // ToDictionary throws on a repeated name, so two clips sharing one make the whole library
        // fail on first use instead of one hiding the other.
        return clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
    }

    // ---- shared poses ----

    /// <summary>Rifle carried low across the body, muzzle down to the left.</summary>
    internal static void LowReady(SoldierPose p)
    {
        // Changes the caller's pose in place and overwrites only the hold and the rifle's position
        // and angles. Any rifle offset must be added after this call, or it is lost.
        p.Hold = RifleHold.Chest;
        p.RiflePosition = new(0.07f, -0.02f, 0.26f);
        p.RifleEuler = new(28f, -38f, 0f);
    }

    /// <summary>Rifle at port: diagonal across the chest, muzzle up to the left.</summary>
    internal static void Port(SoldierPose p)
    {
        p.Hold = RifleHold.Chest;
        p.RiflePosition = new(0.04f, 0.04f, 0.25f);
        p.RifleEuler = new(-42f, -48f, 0f);
    }

    /// <summary>The aimed stance: bladed to the right, butt in the shoulder, cheek down to the sights.</summary>
    internal static SoldierPose Aiming(float pitch = 0f)
    {
        // Hips, spine and chest yaw 38 degrees to the right in all, and neck and head turn 34
        // back, so the body stands bladed while the face stays near the line of fire. Pitch goes
        // straight to the rifle: negative raises the muzzle, so -2 aims slightly up and 8 slightly
        // down.
        var p = new SoldierPose
        {
            HipsEuler = new(0f, 20f, 0f),
            SpineEuler = new(6f, 8f, 0f),
            ChestEuler = new(4f, 10f, 0f),
            NeckEuler = new(10f, -26f, 0f),
            HeadEuler = new(6f, -8f, 12f),
            Hold = RifleHold.Aim,
            RifleEuler = new(pitch, 0f, 0f),
            LeftAnkle = new(-0.16f, SoldierSkeleton.AnkleHeight, 0.2f),
            RightAnkle = new(0.18f, SoldierSkeleton.AnkleHeight, -0.17f),
            LeftFootEuler = new(0f, 10f, 0f),
            RightFootEuler = new(0f, 55f, 0f),
            LeftKnee = new(-0.2f, 0f, 1f),
            RightKnee = new(0.6f, 0f, 1f),
            LeftElbow = new(-0.3f, -1f, 0f),
            RightElbow = new(1f, -0.5f, -0.3f),
        };
        p.HipsPosition = SoldierSkeleton.HipsRest - new Vector3(0f, 0.025f, 0f);
        return p;
    }

    /// <summary>Kneeling on the right knee behind cover, aiming.</summary>
    internal static SoldierPose Kneeling(float pitch = 0f)
    {
        // Only the hips, spine, legs and feet are set again below. Chest, neck, head, elbows and
        // rifle hold stay as Aiming made them, so an edit there also moves the kneeling clips.
        var p = Aiming(pitch);
        p.HipsPosition = new(0.02f, 0.55f, -0.05f);
        p.HipsEuler = new(0f, 20f, 0f);
        p.SpineEuler = new(10f, 5f, 0f);
        p.LeftAnkle = new(-0.16f, SoldierSkeleton.AnkleHeight, 0.36f);
        p.LeftFootEuler = new(0f, 10f, 0f);
        p.LeftKnee = new(-0.1f, 0.4f, 1f);
        // The ankle sits above the floor and the foot is pitched 72 degrees toes-down, which puts
        // the rear foot on its toes; the knee direction below points mostly downward so that the
        // leg folds onto the knee.
        p.RightAnkle = new(0.16f, 0.1f, -0.42f);
        p.RightFootEuler = new(72f, 20f, 0f);
        p.RightKnee = new(0.2f, -1f, 0.3f);
        return p;
    }

    /// <summary>Standing at ease, rifle low.</summary>
    internal static SoldierPose AtEase()
    {
        // Callers add their offsets straight into the returned pose, so each call has to yield a
        // pose of its own; a cached one would pile up the offsets of several clips.
        var p = SoldierPose.Standing();
        LowReady(p);
        return p;
    }

    // ---- gaits ----

    sealed class Gait
    {
        public required string Name;
        /// <summary>
        /// Cycle is in seconds, Speed in units per second and Stance a fraction of the cycle. The
        /// feet run half a cycle apart, so a Stance below 0.5 leaves moments with neither foot in
        /// stance: at 0.3 that is 0.4 of the cycle.
        /// </summary>
        public float Cycle, Speed, Stance = 0.5f, Lift = 0.14f, HipsHeight = 0.93f, Bounce = 0.02f;
        public float Lean, ChestLean, Twist = 4f, Sway = 2.5f, StepWidth = 0.1f;
        /// <summary>
        /// Runs last for each key, after body and legs are posed, and gets the phase from 0 to 1,
        /// not seconds. BuildGait sets no rifle hold itself; that is left to this callback.
        /// </summary>
        public Action<SoldierPose, float>? Upper;
    }

    /// <summary>
    /// A looping gait: each foot stands on the ground for <c>Stance</c> of the cycle, sliding back at the
    /// nominal speed, then swings forward lifted. The hips are lowest at mid-stance, as in a run.
    /// </summary>
    static AnimationClip BuildGait(Gait g, int keys = 16)
    {
        var clip = new SoldierClipBuilder(g.Name, g.Cycle).Loop();
        // Distance the body covers while one foot is down. For the walk, 3.5 * 0.72 * 0.3 = 0.756
        // units, which the foot must slide back to look planted.
        float strideOnGround = g.Speed * g.Cycle * g.Stance;
        // Where the foot lands ahead of the hips: half the stride plus 0.02. The walking foot
        // lands at 0.398 and leaves the ground at 0.398 - 0.756 = -0.358.
        float contact = strideOnGround * 0.5f + 0.02f;
        // The upper bound is inclusive, so 16 steps give 17 keys. The last, at phase 1, repeats
        // the pose of phase 0 and closes the loop without a jump.
        for (int k = 0; k <= keys; k++)
        {
            float t = k / (float)keys;
            var p = new SoldierPose();
            // Two waves per cycle, one for each foot. The cosine is 1 at half of Stance, the left
            // foot's mid-stance, and again half a cycle later for the right, so subtracting it
            // puts the walking hips at 0.86 - 0.03 = 0.83 there.
            float bob = MathF.Cos(2f * MathF.PI * 2f * (t - g.Stance * 0.5f));
            p.HipsPosition = new Vector3(0f, g.HipsHeight - g.Bounce * bob, 0f);
            float sideways = MathF.Sin(2f * MathF.PI * (t - g.Stance * 0.5f));
            p.HipsEuler = new(g.Lean, -g.Twist * MathF.Cos(2f * MathF.PI * t), g.Sway * sideways);
            // The spine turns against the hips by 1.6 times their twist, so the shoulders swing
            // the other way: the walk's hips at -5 and spine at 8 leave 3. The roll is countered
            // by only 0.8, which leaves a slight sway.
            p.SpineEuler = new(g.ChestLean * 0.6f, g.Twist * 1.6f * MathF.Cos(2f * MathF.PI * t), -g.Sway * 0.8f * sideways);
            p.ChestEuler = new(g.ChestLean * 0.4f, 0f, 0f);
            // Takes back 70 percent of the forward lean so the soldier looks ahead: the run leans
            // 10 + 8 = 18 degrees and the neck returns 12.6.
            p.NeckEuler = new(-(g.Lean + g.ChestLean) * 0.7f, 0f, 0f);
            p.HeadEuler = new(-3f, 0f, 0f);
            (p.LeftAnkle, p.LeftFootEuler) = Foot(t, -1f, g, contact, strideOnGround);
            (p.RightAnkle, p.RightFootEuler) = Foot(t + 0.5f, 1f, g, contact, strideOnGround);
            p.LeftKnee = new(-0.05f, 0f, 1f);
            p.RightKnee = new(0.05f, 0f, 1f);
            g.Upper?.Invoke(p, t);
            clip.Key(t * g.Cycle, p);
        }
        return clip.Build();
    }

    static (Vector3 ankle, Vector3 foot) Foot(float phase, float side, Gait g, float contact, float strideOnGround)
    {
        // Wraps the phase into one cycle. The right foot is asked for t + 0.5, so at t = 0.75 its
        // phase 1.25 becomes 0.25.
        phase -= MathF.Floor(phase);
        float x = g.StepWidth * side;
        if (phase < g.Stance)
        {
            float s = phase / g.Stance;
            // Linear in time, so the foot moves back at exactly the gait's speed; easing here
            // would make it skate.
            float z = contact - s * strideOnGround;
            // Rolling from heel to toe: toes up at contact, heel up at push-off.
            float pitch = MathX.LerpUnclamped(-8f, 12f, s * s);
            // The heel rises over the last quarter of the stance and reaches 0.05 at its end. The
            // swing starts from the same 0.05 and the same 12 degree pitch, so the two branches
            // meet without a jump; change them together.
            float lift = s > 0.75f ? (s - 0.75f) * 0.2f : 0f;
            return (new Vector3(x, SoldierSkeleton.AnkleHeight + lift, z), new Vector3(pitch, 6f * side, 0f));
        }
        else
        {
            float s = (phase - g.Stance) / (1f - g.Stance);
            // Smoothstep: the foot leaves and lands with no forward speed of its own, and z runs
            // from the end of the stance back to the contact point.
            float e = s * s * (3f - 2f * s);
            float z = MathX.LerpUnclamped(contact - strideOnGround, contact, e);
            // The power of 0.8 moves the top of the arc forward, to about 0.42 of the swing
            // instead of half. The 0.05 left from push-off fades out as the foot comes forward.
            float y = SoldierSkeleton.AnkleHeight + 0.05f * (1f - e) + g.Lift * MathF.Sin(MathF.PI * MathF.Pow(s, 0.8f));
            // Returns from push-off to the toes-up landing angle, with an extra toe drop in
            // between: halfway through, 2 + 25 = 27 degrees.
            float pitch = MathX.LerpUnclamped(12f, -8f, e) + 25f * MathF.Sin(MathF.PI * s);
            return (new Vector3(x, y, z), new Vector3(pitch, 6f * side, 0f));
        }
    }

    /// <summary>
    /// Speed is the same constant the animators divide by to set the playback rate, so clip and
    /// rate change together. With Cycle fixed, a higher WalkSpeed makes longer strides, not quicker
    /// ones.
    /// </summary>
    static AnimationClip BuildWalk() => BuildGait(new Gait
    {
        Name = Walk, Cycle = 0.72f, Speed = WalkSpeed, Stance = 0.3f, Lift = 0.16f, HipsHeight = 0.86f, Bounce = 0.03f,
        Lean = 4f, ChestLean = 3f, Twist = 5f, Sway = 2f,
        Upper = (p, t) =>
        {
            LowReady(p);
            p.RiflePosition += new Vector3(0f, 0.012f * MathF.Sin(4f * MathF.PI * t), 0f);
        },
    });

    static AnimationClip BuildRun() => BuildGait(new Gait
    {
        Name = Run, Cycle = 0.64f, Speed = RunSpeed, Stance = 0.26f, Lift = 0.22f, HipsHeight = 0.85f, Bounce = 0.045f,
        Lean = 10f, ChestLean = 8f, Twist = 7f, Sway = 2f,
        Upper = (p, t) =>
        {
            Port(p);
            // The pitch swings twice per cycle, once per step, and the yaw once, with the stride.
            // Port has just set the angles, so this adds to the fixed carry.
            p.RifleEuler += new Vector3(3f * MathF.Sin(4f * MathF.PI * t), 4f * MathF.Cos(2f * MathF.PI * t), 0f);
        },
    });

    static AnimationClip BuildCrouchRun() => BuildGait(new Gait
    {
        Name = CrouchRun, Cycle = 0.6f, Speed = CrouchRunSpeed, Stance = 0.36f, Lift = 0.15f, HipsHeight = 0.76f, Bounce = 0.025f,
        Lean = 20f, ChestLean = 10f, Twist = 5f, Sway = 2f,
        Upper = (p, t) => LowReady(p),
    });

    // ---- looking around ----

    /// <summary>Stops, turns head and torso left, then right, then back: one look, about three seconds.</summary>
    static AnimationClip BuildLookHereThere()
    {
        var c = new SoldierClipBuilder(LookHereThere, 3.2f).Once();
        void Look(float t, float yaw, float pitch)
        {
            // The shares of yaw add up to 1.1 with the hips, so a yaw of -60 turns the head 66
            // degrees to the left in all. Hips and head are assigned, while spine, chest and neck
            // add to the standing pose.
            var p = AtEase();
            p.SpineEuler += new Vector3(0f, yaw * 0.25f, 0f);
            p.ChestEuler += new Vector3(0f, yaw * 0.25f, 0f);
            p.NeckEuler += new Vector3(pitch * 0.5f, yaw * 0.2f, 0f);
            p.HeadEuler = new(pitch * 0.5f, yaw * 0.3f, 0f);
            p.HipsEuler = new(0f, yaw * 0.1f, 0f);
            c.Key(t, p);
        }
        Look(0f, 0f, 0f);
        Look(0.5f, -60f, -4f);
        Look(1.1f, -62f, 2f);
        Look(1.8f, 60f, -3f);
        Look(2.5f, 62f, 2f);
        // Back to no yaw and no pitch, as at time 0. The assault soldier's variants layer switches
        // this clip in and out without a blend, so an offset at either end would show as a jump.
        Look(3.2f, 0f, 0f);
        return c.Build();
    }

    /// <summary>Idle scanning: shifts weight, raises the rifle a little and sweeps the horizon.</summary>
    static AnimationClip BuildIdleLook()
    {
        var c = new SoldierClipBuilder(IdleLook, 3.6f).Once();
        void Scan(float t, float yaw, float raise, float weight)
        {
            // Raise runs from 0 to 1 and lifts the rifle out of the low carry: at 1 its pitch goes
            // from 28 to 6 degrees, nearly level. Weight shifts and tilts the hips, while the
            // spine rolls back two thirds of that tilt.
            var p = AtEase();
            p.HipsPosition += new Vector3(weight * 0.04f, 0f, 0f);
            p.HipsEuler = new(0f, yaw * 0.15f, -weight * 3f);
            p.SpineEuler += new Vector3(0f, yaw * 0.2f, weight * 2f);
            p.NeckEuler += new Vector3(-raise * 8f, yaw * 0.25f, 0f);
            p.HeadEuler = new(-raise * 4f, yaw * 0.35f, 0f);
            p.RiflePosition += new Vector3(0f, raise * 0.12f, raise * 0.05f);
            p.RifleEuler += new Vector3(-raise * 22f, raise * 15f, 0f);
            c.Key(t, p);
        }
        Scan(0f, 0f, 0f, 0f);
        Scan(0.7f, 25f, 0.6f, 0.5f);
        Scan(1.5f, 45f, 1f, 0.5f);
        Scan(2.3f, -30f, 1f, -0.5f);
        Scan(3.0f, -10f, 0.4f, -0.3f);
        Scan(3.6f, 0f, 0f, 0f);
        return c.Build();
    }

    /// <summary>Standing, breathing; between a look and the next walk.</summary>
    static AnimationClip BuildIdle()
    {
        var c = new SoldierClipBuilder(Idle, 2f).Loop();
        for (int k = 0; k <= 4; k++)
        {
            float t = k / 4f;
            var p = AtEase();
            // Sampled at quarters of the cycle this gives 0, 1, 0, -1, 0, so five keys catch both
            // extremes of the breath and the last matches the first for the loop.
            float breath = MathF.Sin(2f * MathF.PI * t);
            p.ChestEuler += new Vector3(-breath * 1.5f, 0f, 0f);
            p.RiflePosition += new Vector3(0f, breath * 0.006f, 0f);
            c.Key(t * 2f, p);
        }
        return c.Build();
    }

    // ---- firing ----

    /// <summary>Adds the kick of a shot: muzzle up, butt back, shoulders rocked.</summary>
    internal static SoldierPose Recoil(SoldierPose aim, float amount)
    {
        // Works on a clone, because ShotClip and its like use the same aim for several keys.
        // Amount scales the whole kick: 1 lifts the muzzle 7 degrees, 0.3 only 2.1.
        var p = aim.Clone();
        p.RifleEuler += new Vector3(-7f * amount, 1.5f * amount, 0f);
        p.ChestEuler += new Vector3(-4f * amount, 0f, 0f);
        p.SpineEuler += new Vector3(-2f * amount, 0f, 0f);
        p.HeadEuler += new Vector3(-3f * amount, 0f, 0f);
        return p;
    }

    /// <summary>Raised to the shoulder but head up, looking over the sights.</summary>
    internal static SoldierPose OverSights(SoldierPose aim, float amount)
    {
        // Also a clone. The muzzle drops up to 14 degrees, and the head's roll falls from 12 to 4
        // at full amount, which lifts the cheek off the stock.
        var p = aim.Clone();
        p.RifleEuler += new Vector3(14f * amount, -6f * amount, 0f);
        p.NeckEuler += new Vector3(-8f * amount, 0f, 0f);
        p.HeadEuler += new Vector3(-6f * amount, 0f, -8f * amount);
        return p;
    }

    /// <summary>Aim, one shot with recoil, settle. Short, so the stand cycles; the shot sends <see cref="FireEvent"/>.</summary>
    static AnimationClip ShotClip(string name, Func<SoldierPose> aim, float length = 0.9f)
    {
        // One pose serves all the keys. The clip opens in the half-raised pose where AimClip ends
        // and closes on the aim where AimClip starts, so the two can alternate. The shot event at
        // 0.35 follows the steady aim and comes before the recoil peak at 0.39. Those times are
        // fixed seconds, so length must stay above 0.55.
        var a = aim();
        return new SoldierClipBuilder(name, length).Once()
            .Key(0f, OverSights(a, 0.5f))
            .Key(0.25f, a)
            .Key(0.34f, a)
            .Key(0.39f, Recoil(a, 1f))
            .Key(0.55f, Recoil(a, 0.3f))
            .Key(length, a)
            .Event(0.35f, FireEvent)
            .Build();
    }

    /// <summary>Between shots: the head comes up off the sights and the rifle dips, then back to the aim.</summary>
    static AnimationClip AimClip(string name, Func<SoldierPose> aim, float length = 0.5f)
    {
        var a = aim();
        return new SoldierClipBuilder(name, length).Once()
            .Key(0f, a)
            .Key(length * 0.5f, OverSights(a, 1f))
            .Key(length, OverSights(a, 0.5f))
            .Build();
    }

    /// <summary>
    /// Each firing clip and its re-aim clip must be given the same pose and pitch, or the soldier
    /// shifts at every change between them.
    /// </summary>
    static AnimationClip BuildFireStand() => ShotClip(FireStand, () => Aiming(-2f));
    static AnimationClip BuildFireStandAim() => AimClip(FireStandAim, () => Aiming(-2f));
    static AnimationClip BuildCrouchFire() => ShotClip(CrouchFire, () => Kneeling(-2f));
    static AnimationClip BuildCrouchAim() => AimClip(CrouchAim, () => Kneeling(-2f));

    /// <summary>Leaning out from behind a wall to the right, aiming.</summary>
    static SoldierPose LeaningOut()
    {
        var p = Aiming(-2f);
        p.HipsPosition += new Vector3(0.08f, -0.04f, 0f);
        // Spine and chest roll 14 degrees outward and the head takes 6 back. The hips and the
        // right foot move out as well, so the body stays over its feet.
        p.SpineEuler += new Vector3(0f, 0f, -8f);
        p.ChestEuler += new Vector3(0f, 0f, -6f);
        p.HeadEuler += new Vector3(0f, 0f, 6f);
        p.RightAnkle += new Vector3(0.1f, 0f, 0f);
        return p;
    }

    static AnimationClip BuildPillarFire() => ShotClip(PillarFire, LeaningOut);
    static AnimationClip BuildPillarAim() => AimClip(PillarAim, LeaningOut);

    /// <summary>Back to the wall, rifle upright in front of the chest, glancing out past the corner now and then.</summary>
    static AnimationClip BuildPillarIdle()
    {
        var c = new SoldierClipBuilder(PillarIdle, 3f).Loop();
        void Key(float t, float glance, float breath)
        {
            // Glance scales the yaw of spine, chest, neck and head together: at 1 they add up to
            // 10 + 10 + 30 + 35 = 85 degrees. The keys below hold it from 1.3 to 2.0 seconds and
            // end in the starting pose for the loop.
            var p = SoldierPose.Standing();
            p.HipsPosition = new(0f, 0.92f, -0.04f);
            p.HipsEuler = new(-4f, 0f, 0f);
            p.SpineEuler = new(-3f, glance * 10f, 0f);
            p.ChestEuler = new(-2f - breath, glance * 10f, 0f);
            p.NeckEuler = new(-2f, glance * 30f, 0f);
            p.HeadEuler = new(0f, glance * 35f, 0f);
            p.Hold = RifleHold.Chest;
            p.RiflePosition = new(0.05f, -0.05f, 0.2f);
            p.RifleEuler = new(-78f, -10f, 0f);
            p.LeftAnkle = new(-0.14f, SoldierSkeleton.AnkleHeight, 0.12f);
            p.RightAnkle = new(0.12f, 0.28f, -0.12f);
            p.RightFootEuler = new(-10f, 10f, 0f);
            p.RightKnee = new(0.2f, 0f, 1f);
            c.Key(t, p);
        }
        Key(0f, 0f, 0f);
        Key(0.8f, 0f, 1.5f);
        Key(1.3f, 1f, 0f);
        Key(2.0f, 1f, 1f);
        Key(2.4f, 0f, 0f);
        Key(3f, 0f, 0f);
        return c.Build();
    }

    /// <summary>One loop is one shot: settle on the aim, fire at the start, recoil and recover.</summary>
    static AnimationClip BuildRiflemanFire()
    {
        // The event goes out at time 0, with the peak of the recoil 0.05 seconds later, so a
        // replay fires as soon as it starts. First and last key are the same aim, which lets shots
        // follow one another without a jump.
        var a = Aiming(-2f);
        return new SoldierClipBuilder(RiflemanFire, 0.6f).Once()
            .Key(0f, a)
            .Key(0.05f, Recoil(a, 1f))
            .Key(0.2f, Recoil(a, 0.35f))
            .Key(0.6f, a)
            .Event(0f, FlashEvent)
            .Build();
    }

    // ---- hits and deaths ----

    static AnimationClip BuildHit()
    {
        var a = AtEase();
        // Cloned before the offsets go in, because the untouched pose is also the first and last
        // key. The jerk peaks at 0.08 seconds, as long as the blend with which the assault soldier
        // enters this clip.
        var hit = a.Clone();
        hit.SpineEuler += new Vector3(-10f, 8f, 0f);
        hit.ChestEuler += new Vector3(-8f, 6f, 4f);
        hit.NeckEuler += new Vector3(-10f, 0f, 0f);
        hit.HeadEuler += new Vector3(-12f, 10f, 0f);
        hit.HipsPosition += new Vector3(0f, -0.04f, -0.05f);
        hit.RifleEuler += new Vector3(-15f, 10f, 0f);
        return new SoldierClipBuilder(Hit, 0.5f).Once()
            .Key(0f, a).Key(0.08f, hit).Key(0.5f, a).Build();
    }

    /// <summary>Struck, the knees give and the soldier falls on his back; ends lying still.</summary>
    static SoldierPose Lying(float spread)
    {
        // Spread moves the left hand and left foot outward and raises the right hand; the right
        // foot stays put. From 1 to 1.6 the left ankle goes from -0.25 to -0.37.
        var p = new SoldierPose
        {
            HipsPosition = new(0f, 0.19f, -0.55f),
            HipsEuler = new(-86f, 8f, 0f),
            SpineEuler = new(-2f, 0f, 3f),
            ChestEuler = new(0f, 0f, 0f),
            NeckEuler = new(14f, 0f, 0f),
            HeadEuler = new(4f, 35f, 10f),
            Hold = RifleHold.Chest,
            RiflePosition = new(0.5f, 0.22f, 0.06f),
            RifleEuler = new(-95f, 20f, 0f),
            LeftHand = new(-0.5f * spread - 0.1f, 0.05f, 0.02f),
            RightHand = new(0.42f, 0.28f + 0.1f * spread, 0.02f),
            LeftElbow = new(-1f, 0f, -1f),
            RightElbow = new(1f, 0f, -1f),
            LeftAnkle = new(-0.2f * spread - 0.05f, 0.09f, 0.25f),
            RightAnkle = new(0.18f, 0.09f, 0.3f),
            LeftFootEuler = new(-70f, -20f, 0f),
            RightFootEuler = new(-75f, 25f, 0f),
            LeftKnee = new(-0.3f, 1f, 0.2f),
            RightKnee = new(0.3f, 1f, 0.2f),
        };
        return p;
    }

    static AnimationClip DeathClip(string name, float length, float throwBack, float spread)
    {
        // The poses build on one another: buckle is cloned from struck and keeps its chest, neck,
        // head and rifle angles, so changes to struck carry on into the fall. ThrowBack scales how
        // far the hips travel backward, and spread goes to the lying pose.
        var stand = AtEase();
        var struck = stand.Clone();
        struck.SpineEuler = new(-12f, 10f, 0f);
        struck.ChestEuler = new(-10f, 5f, 0f);
        struck.NeckEuler = new(-20f, 0f, 0f);
        struck.HeadEuler = new(-15f, 10f, 0f);
        struck.RifleEuler += new Vector3(-30f, 20f, 0f);
        struck.HipsPosition += new Vector3(0f, 0f, -0.1f * throwBack);

        var buckle = struck.Clone();
        buckle.HipsPosition = new(0f, 0.62f, -0.25f * throwBack);
        buckle.HipsEuler = new(-25f, 5f, 0f);
        buckle.SpineEuler = new(-10f, 0f, 0f);
        buckle.LeftAnkle = new(-0.12f, SoldierSkeleton.AnkleHeight, 0.1f);
        buckle.RightAnkle = new(0.12f, SoldierSkeleton.AnkleHeight, 0.05f);
        buckle.LeftHand = new(-0.42f, 0.3f, 0.05f);
        buckle.RightHand = new(0.4f, 0.35f, 0.0f);

        var down = Lying(spread);
        // Takes arms and rifle from the final pose, but with the back less flat and the feet still
        // in the air, so the legs drop after the body lands.
        var hitGround = down.Clone();
        hitGround.HipsPosition = new(0f, 0.2f, -0.5f * throwBack);
        hitGround.HipsEuler = new(-70f, 6f, 0f);
        hitGround.NeckEuler = new(10f, 0f, 0f);
        hitGround.LeftAnkle = new(-0.15f, 0.2f, 0.3f);
        hitGround.RightAnkle = new(0.15f, 0.28f, 0.25f);
        // Keeps the resting place 0.05 behind the impact for any throwBack: at 1 the hips go from
        // -0.5 to -0.55, at 2.6 from -1.3 to -1.35.
        down.HipsPosition += new Vector3(0f, 0f, -0.5f * (throwBack - 1f));

        // Key times are fractions of length, so a shorter death plays the same fall faster. The
        // last two keys hold one pose, which leaves the body still for the final 15 percent.
        return new SoldierClipBuilder(name, length).Clamp()
            .Key(0f, stand)
            .Key(length * 0.12f, struck)
            .Key(length * 0.42f, buckle)
            .Key(length * 0.7f, hitGround)
            .Key(length * 0.85f, down)
            .Key(length, down)
            .Build();
    }

    static AnimationClip BuildDeath() => DeathClip(Death, 1.3f, 1f, 1f);
    static AnimationClip BuildBlastDeath() => DeathClip(BlastDeath, 1.1f, 2.6f, 1.6f);

    /// <summary>Hanging in the harness: hands up on the risers, legs together, rifle slung on the back.</summary>
    static AnimationClip BuildParaFall()
    {
        var c = new SoldierClipBuilder(ParaFall, 2.4f).Loop();
        for (int k = 0; k <= 4; k++)
        {
            float t = k / 4f;
            // Zero at both ends, so the loop closes. The same value rolls the hips one way and the
            // spine partly back, and moves hands and feet in opposite directions left and right,
            // so the body swings as one.
            float sway = MathF.Sin(2f * MathF.PI * t);
            var p = new SoldierPose
            {
                HipsEuler = new(4f, 0f, sway * 3f),
                SpineEuler = new(-2f, 0f, -sway * 2f),
                NeckEuler = new(-8f, 0f, 0f),
                HeadEuler = new(-10f, sway * 15f, 0f),
                Hold = RifleHold.Chest,
                RiflePosition = new(0.02f, 0.12f, -0.2f),
                RifleEuler = new(-70f, 180f, 35f),
                LeftHand = new(-0.21f, 0.52f + 0.02f * sway, 0.06f),
                RightHand = new(0.21f, 0.52f - 0.02f * sway, 0.06f),
                LeftElbow = new(-1f, -0.3f, 0.2f),
                RightElbow = new(1f, -0.3f, 0.2f),
                LeftHandEuler = new(0f, 0f, 0f),
                RightHandEuler = new(0f, 0f, 0f),
                LeftAnkle = new(-0.07f, 0.13f, 0.06f + 0.03f * sway),
                RightAnkle = new(0.07f, 0.15f, 0.1f - 0.03f * sway),
                LeftFootEuler = new(40f, -5f, 0f),
                RightFootEuler = new(40f, 5f, 0f),
            };
            c.Key(t * 2.4f, p);
        }
        return c.Build();
    }
}
