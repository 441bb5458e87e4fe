using System.Numerics;

namespace Varnhold.Game;

/// <summary>
/// The soldier's bones: names, paths under the animated object and the measures they are built
/// with. About 1.8 units tall with the feet at the root's origin; limbs hang along their bone's -Y.
/// </summary>
public static class SoldierSkeleton
{
    public const string Hips = "hips";
    public const string Spine = Hips + "/spine";
    public const string Chest = Spine + "/chest";
    public const string Neck = Chest + "/neck";
    public const string Head = Neck + "/head";
    public const string Rifle = Chest + "/rifle";
    public const string Muzzle = Rifle + "/muzzle";

    public static string Shoulder(char side) => $"{Chest}/shoulder_{side}";
    public static string UpperArm(char side) => $"{Shoulder(side)}/upperarm_{side}";
    public static string Forearm(char side) => $"{UpperArm(side)}/forearm_{side}";
    public static string Hand(char side) => $"{Forearm(side)}/hand_{side}";
    public static string Thigh(char side) => $"{Hips}/thigh_{side}";
    public static string Shin(char side) => $"{Thigh(side)}/shin_{side}";
    public static string Foot(char side) => $"{Shin(side)}/foot_{side}";

    /// <summary>Last name of a path ("hips/spine" → "spine").</summary>
    public static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    // Measures (units), each in the parent bone's space.
    public static readonly Vector3 HipsRest = new(0f, 0.95f, 0f);
    public static readonly Vector3 SpineOffset = new(0f, 0.08f, 0f);
    public static readonly Vector3 ChestOffset = new(0f, 0.2f, 0f);
    public static readonly Vector3 NeckOffset = new(0f, 0.23f, 0f);
    public static readonly Vector3 HeadOffset = new(0f, 0.08f, 0f);

    /// <summary>Shoulder joint in chest space for side sign s (-1 left, +1 right).</summary>
    public static Vector3 ShoulderOffset(float s) => new(0.165f * s, 0.185f, -0.01f);
    /// <summary>Upper arm root below the shoulder bone.</summary>
    public static Vector3 UpperArmOffset(float s) => new(0.045f * s, -0.01f, 0f);
    public const float UpperArmLength = 0.295f;
    public const float ForearmLength = 0.27f;

    /// <summary>Hip joint in hips space.</summary>
    public static Vector3 ThighOffset(float s) => new(0.1f * s, -0.06f, 0f);
    public const float ThighLength = 0.41f;
    public const float ShinLength = 0.41f;
    /// <summary>Ankle height above the ground when standing.</summary>
    public const float AnkleHeight = 0.08f;

    /// <summary>Where each hand holds the rifle, in rifle space (the rifle points along +Z).</summary>
    public static readonly Vector3 RightWrist = new(0.035f, -0.045f, -0.1f);
    public static readonly Vector3 RightGrip = new(0.005f, -0.075f, -0.02f);
    public static readonly Vector3 LeftWrist = new(-0.055f, -0.06f, 0.2f);
    public static readonly Vector3 LeftGrip = new(0.0f, -0.03f, 0.28f);
    /// <summary>Rifle butt, in rifle space; it goes into the shoulder pocket when aiming.</summary>
    public static readonly Vector3 Butt = new(0f, 0.0f, -0.34f);
    public static readonly Vector3 MuzzleOffset = new(0f, 0.035f, 0.7f);
    /// <summary>The right shoulder pocket in chest space, where the butt rests when aiming.</summary>
    public static readonly Vector3 ShoulderPocket = new(0.12f, 0.16f, 0.1f);

    /// <summary>Every bone path an animation drives, parents first.</summary>
    public static readonly string[] AnimatedBones =
    {
        Hips, Spine, Chest, Neck, Head, Rifle,
        Shoulder('l'), UpperArm('l'), Forearm('l'), Hand('l'),
        Shoulder('r'), UpperArm('r'), Forearm('r'), Hand('r'),
        Thigh('l'), Shin('l'), Foot('l'),
        Thigh('r'), Shin('r'), Foot('r'),
    };
}
