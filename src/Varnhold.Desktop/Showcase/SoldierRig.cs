/*
 * Builds a posed, rifle-holding soldier as a tree of scene objects made from primitive meshes.
 * Build places a root at the feet, then works outwards from the hips, because each joint needs its
 * parent to exist before it can be attached. Bone makes the joints, which carry position and
 * rotation only, while Part hangs scaled meshes on them as leaves. Arm and Leg chain the two
 * helpers for one limb, and the pose is simply the angles passed in.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Desktop.Showcase;

/// <summary>
/// A humanoid built from primitives: every bone is a plain object (named like a rig's bones) and
/// every body part a renderer parented to its bone, so posing or animating bones moves the body.
/// </summary>
public static class SoldierRig
{
    /// <summary>
    /// These materials are created once and shared by each soldier built, not made anew per call.
    /// </summary>
    static readonly Material Uniform = new(new Color(0.33f, 0.38f, 0.24f)) { Name = "uniform" };
    static readonly Material Skin = new(new Color(0.78f, 0.6f, 0.47f)) { Name = "skin" };
    static readonly Material Helmet = new(new Color(0.25f, 0.3f, 0.2f)) { Name = "helmet" };
    static readonly Material Boots = new(new Color(0.15f, 0.12f, 0.1f)) { Name = "boots" };
    static readonly Material Gun = new(new Color(0.12f, 0.12f, 0.13f)) { Name = "gun" };

    /// <summary>
    /// Returns the root, which has no mesh of its own; moving or turning it carries the whole body.
    /// The root's position is the ground point between the feet, not the body's centre.
    /// </summary>
    public static SceneObject Build(Engine e, Vector3 feet, float yaw)
    {
        var root = e.CreateObject("soldier");
        root.Transform.Position = feet;
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);

        // The height must match the leg joints: 0.04 + 0.44 + 0.43 = 0.91 below the hips, so a
        // straight leg leaves the ankle 0.04 above the root. Bent legs raise it a little.
        var hips = Bone(e, "hips", root, new Vector3(0, 0.95f, 0), Vector3.Zero);
        Part(e, hips, MeshKind.Box, Uniform, new Vector3(0, 0.02f, 0), new Vector3(0.34f, 0.18f, 0.2f));
        var spine = Bone(e, "spine", hips, new Vector3(0, 0.1f, 0), new Vector3(8, 0, 0));
        Part(e, spine, MeshKind.Box, Uniform, new Vector3(0, 0.14f, 0), new Vector3(0.36f, 0.3f, 0.22f));
        var chest = Bone(e, "chest", spine, new Vector3(0, 0.28f, 0), new Vector3(4, 0, 0));
        Part(e, chest, MeshKind.Box, Uniform, new Vector3(0, 0.1f, 0), new Vector3(0.42f, 0.24f, 0.25f));
        Part(e, chest, MeshKind.Box, Helmet, new Vector3(0, 0.06f, -0.02f), new Vector3(0.44f, 0.3f, 0.27f)); // vest
        // Pitches add up along the chain: 8 + 4 - 10 leaves the head 2 degrees from the hips'
        // pitch, so a change to the spine or chest needs a matching one here.
        var neck = Bone(e, "neck", chest, new Vector3(0, 0.23f, 0), new Vector3(-10, 0, 0));
        Part(e, neck, MeshKind.Cylinder, Skin, new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.05f, 0.1f));
        var head = Bone(e, "head", neck, new Vector3(0, 0.09f, 0), Vector3.Zero);
        Part(e, head, MeshKind.Sphere, Skin, new Vector3(0, 0.1f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f));
        Part(e, head, MeshKind.Sphere, Helmet, new Vector3(0, 0.17f, -0.005f), new Vector3(0.25f, 0.16f, 0.27f));

        // Arms hold a rifle in front of the chest.
        Arm(e, chest, "l", -1f, new Vector3(-80, 28, 0), new Vector3(-20, 0, 0));
        Arm(e, chest, "r", 1f, new Vector3(-35, -25, 10), new Vector3(-75, 0, 0));
        // The rifle hangs from the chest, not from a hand, so moving an arm bone leaves it where
        // it is; the arm angles have to be matched to it.
        var rifle = Bone(e, "rifle", chest, new Vector3(0.12f, 0.12f, 0.3f), new Vector3(-14, -4, 0));
        Part(e, rifle, MeshKind.Box, Gun, new Vector3(0, 0, 0.1f), new Vector3(0.06f, 0.1f, 0.8f));
        // Turned 90 degrees about X so that the cylinder's long Y axis lies along the rifle's Z;
        // the 0.2 is therefore scale along the barrel.
        Part(e, rifle, MeshKind.Cylinder, Gun, new Vector3(0, 0.02f, 0.62f), new Vector3(0.03f, 0.2f, 0.03f), new Vector3(90, 0, 0));
        Part(e, rifle, MeshKind.Cylinder, Gun, new Vector3(0, 0.1f, 0.12f), new Vector3(0.05f, 0.14f, 0.05f), new Vector3(90, 0, 0)); // scope

        Leg(e, hips, "l", -1f, new Vector3(-8, 0, 0), new Vector3(14, 0, 0));
        Leg(e, hips, "r", 1f, new Vector3(12, 0, 0), new Vector3(8, 0, 0));
        return root;
    }

    /// <summary>
    /// The sign sx mirrors only the shoulder's sideways offset; the angles are used as given, so
    /// each side can hold its own pose.
    /// </summary>
    static void Arm(Engine e, SceneObject chest, string side, float sx, Vector3 upper, Vector3 lower)
    {
        var shoulder = Bone(e, "upperarm_" + side, chest, new Vector3(0.25f * sx, 0.17f, 0), upper);
        Part(e, shoulder, MeshKind.Capsule, Uniform, new Vector3(0, -0.14f, 0), new Vector3(0.1f, 0.16f, 0.1f));
        var fore = Bone(e, "forearm_" + side, shoulder, new Vector3(0, -0.3f, 0), lower);
        Part(e, fore, MeshKind.Capsule, Uniform, new Vector3(0, -0.13f, 0), new Vector3(0.085f, 0.15f, 0.085f));
        var hand = Bone(e, "hand_" + side, fore, new Vector3(0, -0.28f, 0), Vector3.Zero);
        Part(e, hand, MeshKind.Sphere, Skin, new Vector3(0, -0.04f, 0), new Vector3(0.08f, 0.1f, 0.06f));
    }

    static void Leg(Engine e, SceneObject hips, string side, float sx, Vector3 upper, Vector3 lower)
    {
        var thigh = Bone(e, "thigh_" + side, hips, new Vector3(0.1f * sx, -0.04f, 0), upper);
        Part(e, thigh, MeshKind.Capsule, Uniform, new Vector3(0, -0.21f, 0), new Vector3(0.15f, 0.24f, 0.15f));
        var shin = Bone(e, "shin_" + side, thigh, new Vector3(0, -0.44f, 0), lower);
        Part(e, shin, MeshKind.Capsule, Uniform, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.23f, 0.12f));
        // Undoes the bends above it to keep the foot level with the hips: for the left leg, -8 +
        // 14 - 6 = 0. This holds only while both bends are about X alone, since mixed-axis angles
        // don't cancel by subtraction.
        var foot = Bone(e, "foot_" + side, shin, new Vector3(0, -0.43f, 0), -lower - upper);
        Part(e, foot, MeshKind.Box, Boots, new Vector3(0, -0.03f, 0.06f), new Vector3(0.12f, 0.09f, 0.27f));
    }

    static SceneObject Bone(Engine e, string name, SceneObject parent, Vector3 local, Vector3 euler)
    {
        var b = e.CreateObject(name);
        b.Transform.SetParent(parent.Transform, false);
        b.Transform.LocalPosition = local;
        b.Transform.LocalEulerAngles = euler;
        return b;
    }

    /// <summary>
    /// Scale goes on this separate child because on the bone it would also stretch the bones below.
    /// Parts of one bone share a name, such as the chest's two, so a name does not single one out.
    /// </summary>
    static void Part(Engine e, SceneObject bone, MeshKind kind, Material mat, Vector3 offset, Vector3 scale, Vector3? euler = null)
    {
        var p = e.CreateObject(bone.Name + "_mesh");
        p.Transform.SetParent(bone.Transform, false);
        p.Transform.LocalPosition = offset;
        p.Transform.LocalScale = scale;
        if (euler is { } eu) p.Transform.LocalEulerAngles = eu;
        p.AddComponent<MeshRenderer>(r => { r.Kind = kind; r.Material = mat; });
    }
}
