using System.Numerics;
using Varnhold.Platform;
using static Varnhold.Game.SoldierSkeleton;

namespace Varnhold.Game;

/// <summary>How the rifle is placed in a pose.</summary>
public enum RifleHold
{
    /// <summary>Position and angles in chest space: it moves with the torso (carried, slung).</summary>
    Chest,
    /// <summary>Butt in the right shoulder pocket, pointing along the aim angles given in body space.</summary>
    Aim,
}

/// <summary>
/// A whole-body pose as an animator thinks of it: where the hips are, how the spine and head turn,
/// where the rifle is and where the feet stand. <see cref="Solve"/> turns it into bone rotations,
/// reaching the hands to the rifle (or to given points) and the feet to their ground points with
/// two-bone IK, so every clip keeps both hands on the weapon and the feet planted.
/// </summary>
public sealed class SoldierPose
{
    public Vector3 HipsPosition = HipsRest;
    public Vector3 HipsEuler;
    public Vector3 SpineEuler, ChestEuler, NeckEuler, HeadEuler;

    public RifleHold Hold = RifleHold.Chest;
    /// <summary>Chest hold: rifle origin (the trigger) in chest space.</summary>
    public Vector3 RiflePosition = new(0.07f, -0.02f, 0.26f);
    /// <summary>Chest hold: angles in chest space; aim hold: pitch and yaw of the barrel in body space.</summary>
    public Vector3 RifleEuler = new(28f, -38f, 0f);

    /// <summary>Wrist targets in chest space; null holds the rifle with that hand.</summary>
    public Vector3? LeftHand, RightHand;
    /// <summary>Where the elbows point, in chest space.</summary>
    public Vector3 LeftElbow = new(-0.5f, -0.8f, -0.3f), RightElbow = new(0.7f, -0.6f, -0.3f);
    /// <summary>Hand angles relative to the forearm when the hand is not on the rifle.</summary>
    public Vector3 LeftHandEuler, RightHandEuler;

    /// <summary>Ankle points in body space (the soldier's feet stand at its origin).</summary>
    public Vector3 LeftAnkle = new(-0.11f, AnkleHeight, 0.02f), RightAnkle = new(0.11f, AnkleHeight, -0.02f);
    /// <summary>Foot angles in body space (0 = flat, pointing forward).</summary>
    public Vector3 LeftFootEuler = new(0f, -8f, 0f), RightFootEuler = new(0f, 10f, 0f);
    /// <summary>Where the knees point, in body space.</summary>
    public Vector3 LeftKnee = new(-0.1f, 0f, 1f), RightKnee = new(0.1f, 0f, 1f);

    public SoldierPose Clone() => (SoldierPose)MemberwiseClone();

    /// <summary>Standing at ease with the rifle held low across the body.</summary>
    public static SoldierPose Standing() => new()
    {
        SpineEuler = new(3f, 0f, 0f), ChestEuler = new(2f, 0f, 0f), NeckEuler = new(-4f, 0f, 0f),
    };

    // ---- solving ----

    /// <summary>Local rotations (and for the hips and rifle, positions) of <see cref="AnimatedBones"/>, in that order.</summary>
    public readonly struct Solved
    {
        public readonly Quaternion[] Rotations;
        public readonly Vector3[] Positions;
        public Solved(Quaternion[] r, Vector3[] p) { Rotations = r; Positions = p; }
    }

    static readonly Vector3[] Rest = BuildRest();

    static Vector3[] BuildRest()
    {
        var r = new Vector3[AnimatedBones.Length];
        void Set(string path, Vector3 v) => r[Array.IndexOf(AnimatedBones, path)] = v;
        Set(Hips, HipsRest); Set(Spine, SpineOffset); Set(Chest, ChestOffset); Set(Neck, NeckOffset); Set(Head, HeadOffset);
        Set(Rifle, new Vector3(0.07f, -0.02f, 0.26f));
        foreach (var (side, sign) in new[] { ('l', -1f), ('r', 1f) })
        {
            Set(Shoulder(side), ShoulderOffset(sign));
            Set(UpperArm(side), UpperArmOffset(sign));
            Set(Forearm(side), new Vector3(0f, -UpperArmLength, 0f));
            Set(Hand(side), new Vector3(0f, -ForearmLength, 0f));
            Set(Thigh(side), ThighOffset(sign));
            Set(Shin(side), new Vector3(0f, -ThighLength, 0f));
            Set(Foot(side), new Vector3(0f, -ShinLength, 0f));
        }
        return r;
    }

    /// <summary>Rest position of an animated bone in its parent, by its index in <see cref="AnimatedBones"/>.</summary>
    public static Vector3 RestPosition(int bone) => Rest[bone];

    static readonly int IHips = Array.IndexOf(AnimatedBones, Hips), ISpine = Array.IndexOf(AnimatedBones, Spine),
        IChest = Array.IndexOf(AnimatedBones, Chest), INeck = Array.IndexOf(AnimatedBones, Neck), IHead = Array.IndexOf(AnimatedBones, Head),
        IRifle = Array.IndexOf(AnimatedBones, Rifle);

    static int IndexOf(string path) => Array.IndexOf(AnimatedBones, path);

    public Solved Solve()
    {
        int n = AnimatedBones.Length;
        var rot = new Quaternion[n];
        var pos = new Vector3[n];
        for (int i = 0; i < n; i++) { rot[i] = Quaternion.Identity; pos[i] = RestPosition(i); }

        var hipsRot = MathX.Euler(HipsEuler);
        var spineRot = MathX.Euler(SpineEuler);
        var chestRot = MathX.Euler(ChestEuler);
        rot[IHips] = hipsRot; pos[IHips] = HipsPosition;
        rot[ISpine] = spineRot;
        rot[IChest] = chestRot;
        rot[INeck] = MathX.Euler(NeckEuler);
        rot[IHead] = MathX.Euler(HeadEuler);

        // Chest placement in body space, for an aimed rifle given in body space.
        var chestBodyRot = hipsRot * spineRot * chestRot;
        var chestBodyPos = HipsPosition + Vector3.Transform(SpineOffset + Vector3.Transform(ChestOffset, spineRot), hipsRot);

        Vector3 riflePos; Quaternion rifleRot;
        if (Hold == RifleHold.Aim)
        {
            var aimBody = MathX.Euler(RifleEuler);
            rifleRot = Quaternion.Inverse(chestBodyRot) * aimBody;
            riflePos = ShoulderPocket - Vector3.Transform(Butt, rifleRot);
        }
        else
        {
            rifleRot = MathX.Euler(RifleEuler);
            riflePos = RiflePosition;
        }
        rot[IRifle] = rifleRot; pos[IRifle] = riflePos;

        SolveArm('l', -1f, LeftHand, LeftElbow, LeftHandEuler, LeftWrist, LeftGrip, riflePos, rifleRot, rot);
        SolveArm('r', 1f, RightHand, RightElbow, RightHandEuler, RightWrist, RightGrip, riflePos, rifleRot, rot);

        var invHips = Quaternion.Inverse(hipsRot);
        SolveLeg('l', -1f, LeftAnkle, LeftKnee, LeftFootEuler, hipsRot, invHips, rot);
        SolveLeg('r', 1f, RightAnkle, RightKnee, RightFootEuler, hipsRot, invHips, rot);
        return new Solved(rot, pos);
    }

    void SolveArm(char side, float s, Vector3? handTarget, Vector3 pole, Vector3 handEuler,
        Vector3 wristOnRifle, Vector3 gripOnRifle, Vector3 riflePos, Quaternion rifleRot, Quaternion[] rot)
    {
        // Shoulders keep their rest turn, so the upper arm's root sits at a fixed point of the chest.
        var root = ShoulderOffset(s) + UpperArmOffset(s);
        var wrist = handTarget ?? riflePos + Vector3.Transform(wristOnRifle, rifleRot);
        var (upper, lower) = TwoBone(root, wrist, UpperArmLength, ForearmLength, pole, bendForward: true);
        rot[IndexOf(UpperArm(side))] = upper;
        rot[IndexOf(Forearm(side))] = lower;
        Quaternion hand;
        if (handTarget == null)
        {
            // The hand points from the wrist to where it grips.
            var grip = riflePos + Vector3.Transform(gripOnRifle, rifleRot);
            var forearmRot = upper * lower;
            var local = Vector3.Transform(grip - wrist, Quaternion.Inverse(forearmRot));
            hand = MathX.FromToRotation(-MathX.Up, local);
        }
        else hand = MathX.Euler(handEuler);
        rot[IndexOf(Hand(side))] = hand;
    }

    void SolveLeg(char side, float s, Vector3 ankleBody, Vector3 kneeBody, Vector3 footEuler,
        Quaternion hipsRot, Quaternion invHips, Quaternion[] rot)
    {
        var target = Vector3.Transform(ankleBody - HipsPosition, invHips);
        var pole = Vector3.Transform(kneeBody, invHips);
        var (upper, lower) = TwoBone(ThighOffset(s), target, ThighLength, ShinLength, pole, bendForward: false);
        rot[IndexOf(Thigh(side))] = upper;
        rot[IndexOf(Shin(side))] = lower;
        // The foot keeps its angle in body space whatever the leg does.
        var legBody = hipsRot * upper * lower;
        rot[IndexOf(Foot(side))] = Quaternion.Normalize(Quaternion.Inverse(legBody) * MathX.Euler(footEuler));
    }

    /// <summary>
    /// Two-bone IK in the chain's parent space: local rotations of the upper and lower bone (both
    /// hanging along -Y at rest) so the chain's end reaches <paramref name="target"/> from <paramref name="root"/>,
    /// bending towards <paramref name="pole"/>. Arms bend forward (towards the upper bone's +Z), legs backward.
    /// </summary>
    public static (Quaternion upper, Quaternion lower) TwoBone(Vector3 root, Vector3 target, float l1, float l2, Vector3 pole, bool bendForward)
    {
        var d = target - root;
        float len = d.Length();
        var dir = len > 1e-5f ? d / len : -MathX.Up;
        float dist = MathX.Clamp(len, MathF.Abs(l1 - l2) + 0.01f, l1 + l2 - 0.0005f);
        float cosA = MathX.Clamp((l1 * l1 + dist * dist - l2 * l2) / (2f * l1 * dist), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var p = pole - dir * Vector3.Dot(pole, dir);
        if (p.LengthSquared() < 1e-8f) p = Vector3.Cross(dir, MathX.Right);
        if (p.LengthSquared() < 1e-8f) p = Vector3.Cross(dir, MathX.Forward);
        p = Vector3.Normalize(p);
        var upperDir = dir * cosA + p * sinA;
        var elbow = root + upperDir * l1;
        var lowerDir = MathX.NormalizeSafe(root + dir * dist - elbow);

        var hinge = Vector3.Cross(upperDir, lowerDir);
        hinge = hinge.LengthSquared() > 1e-8f ? Vector3.Normalize(hinge) : Vector3.Normalize(Vector3.Cross(p, upperDir));
        var upper = Basis(hinge, -upperDir);
        var local = Vector3.Transform(lowerDir, Quaternion.Inverse(upper));
        if ((local.Z < 0f) == bendForward)
        {
            // Twist the upper bone half a turn so its front faces the bend as a joint would.
            upper = Basis(-hinge, -upperDir);
            local = Vector3.Transform(lowerDir, Quaternion.Inverse(upper));
        }
        var lower = MathX.FromToRotation(-MathX.Up, local);
        return (upper, lower);
    }

    /// <summary>The rotation taking local +X to <paramref name="x"/> and +Y to <paramref name="y"/> (both unit, perpendicular).</summary>
    static Quaternion Basis(Vector3 x, Vector3 y)
    {
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Writes the pose onto a rig's bones under <paramref name="body"/>.</summary>
    public void ApplyTo(Transform body)
    {
        var s = Solve();
        for (int i = 0; i < AnimatedBones.Length; i++)
        {
            var t = body.Find(AnimatedBones[i]);
            if (t == null) continue;
            t.LocalRotation = s.Rotations[i];
            if (i == IHips || i == IRifle) t.LocalPosition = s.Positions[i];
        }
    }

}

/// <summary>Authors a soldier clip from whole-body poses at key times; every bone is keyed at every pose.</summary>
public sealed class SoldierClipBuilder
{
    readonly ClipBuilder _clip;
    readonly List<(float time, SoldierPose.Solved pose)> _keys = new();

    public SoldierClipBuilder(string name, float length) { _clip = new ClipBuilder(name, length); }

    public SoldierClipBuilder Loop() { _clip.Loop(); return this; }
    public SoldierClipBuilder Once() { _clip.Once(); return this; }
    public SoldierClipBuilder Clamp() { _clip.Wrap(AnimationWrapMode.ClampForever); return this; }

    public SoldierClipBuilder Key(float time, SoldierPose pose) { _keys.Add((time, pose.Solve())); return this; }

    public SoldierClipBuilder Event(float time, string method) { _clip.Event(time, method); return this; }

    public AnimationClip Build()
    {
        var bones = SoldierSkeleton.AnimatedBones;
        for (int b = 0; b < bones.Length; b++)
        {
            var rk = new (float, Quaternion)[_keys.Count];
            bool still = true;
            for (int k = 0; k < _keys.Count; k++)
            {
                rk[k] = (_keys[k].time, _keys[k].pose.Rotations[b]);
                still &= MathX.Angle(rk[k].Item2, Quaternion.Identity) < 0.01f;
            }
            // Bones that never leave their rest turn (the shoulders) get no track: less for every animator to write.
            if (!still) _clip.Rotate(bones[b], rk);
            if (bones[b] is SoldierSkeleton.Hips or SoldierSkeleton.Rifle)
            {
                var pk = new (float, Vector3)[_keys.Count];
                for (int k = 0; k < _keys.Count; k++) pk[k] = (_keys[k].time, _keys[k].pose.Positions[b]);
                _clip.Move(bones[b], pk);
            }
        }
        return _clip.Build();
    }
}
