/*
 * Compares colliders with drawn meshes by casting rays at points measured from the meshes
 * themselves. Each case builds one soldier from its template, stops the components that would move
 * it or change its pose, and plays a single pose. The test then steps through one length of that
 * pose in six parts, measuring the head and chest again each time because the animation moves
 * them.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Soldiers;

/// <summary>
/// The hit shapes of every soldier kind, look and pose against what is drawn: a level shot through
/// the centre of the drawn head is a head shot, one through the drawn chest a body hit, from the
/// front and from behind, and a shot just over the helmet hits nothing.
/// </summary>
public class HitShapeTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 5, Log = new DebugLog { WriteToConsole = false } });

    /// <summary>
    /// The kind selects both the template and the way a pose is started: walkers through an
    /// Animator, the other two through an AnimationPlayer.
    /// </summary>
    public enum Kind { Walker, Rifleman, Paratrooper }

    /// <summary>Walker poses are animator states; the rifleman's and paratrooper's are clips their controller plays.</summary>
    static readonly (Kind kind, string pose)[] Poses =
    {
        (Kind.Walker, "walk"), (Kind.Walker, "scared_run"), (Kind.Walker, "idle"), (Kind.Walker, "look_here_there"),
        (Kind.Walker, "idle_look"), (Kind.Walker, "fire_stand"), (Kind.Walker, "fire_stand_aim"),
        (Kind.Walker, "crouch_fire"), (Kind.Walker, "crouch_aim"),
        (Kind.Walker, "pillar_idle"), (Kind.Walker, "pillar_run"), (Kind.Walker, "pillar_fire"), (Kind.Walker, "pillar_aim"),
        (Kind.Rifleman, SoldierClips.Idle), (Kind.Rifleman, SoldierClips.Walk), (Kind.Rifleman, SoldierClips.Hit),
        (Kind.Rifleman, SoldierClips.FireStandAim), (Kind.Rifleman, SoldierClips.RiflemanFire), (Kind.Rifleman, SoldierClips.Run),
        (Kind.Paratrooper, SoldierClips.ParaFall), (Kind.Paratrooper, SoldierClips.RiflemanFire),
    };

    /// <summary>
    /// Pairs each of the 21 poses with each look, so raising SoldierLooks.Count adds cases without
    /// a change here.
    /// </summary>
    public static TheoryData<Kind, string, int> Cases()
    {
        var data = new TheoryData<Kind, string, int>();
        foreach (var (kind, pose) in Poses)
            for (int look = 0; look < SoldierLooks.Count; look++) data.Add(kind, pose, look);
        return data;
    }

    /// <summary>The real template, its behaviour switched off so the pose under test holds.</summary>
    (SceneObject root, float length) Posed(Kind kind, string pose, int look)
    {
        var template = kind switch
        {
            Kind.Walker => SoldierContent.Walker(look),
            Kind.Rifleman => SoldierContent.Rifleman(look),
            _ => SoldierContent.Paratrooper(look),
        };
        // Placed off the origin and turned by 200 degrees, so the shots must follow the soldier's
        // own facing and not a world axis.
        var root = _engine.Instantiate(template, new Vector3(3f, 0f, 40f), MathX.Euler(0f, 200f, 0f));
        // Left enabled, these could move the soldier or switch to another clip while it is being
        // measured.
        foreach (var c in root.Components)
            if (c is enemy_movement1 or enemy_controller or NavAgent) c.Enabled = false;
        var body = root.Transform.Find(SoldierRigBuilder.BodyName)!.SceneObject;
        float length;
        if (kind == Kind.Walker)
        {
            // The gait component sits on the body, not the root, so the loop above does not reach
            // it.
            body.GetComponent<soldier_gait>()!.Enabled = false;
            var anim = body.GetComponent<Animator>()!;
            anim.Play(pose);
            // The length comes from the state's definition; First throws if the pose is not a
            // state of the walker's base layer.
            length = SoldierAnimator.Walker.BaseLayer.States.First(s => s.Name == pose).Length;
        }
        else
        {
            var player = body.GetComponent<AnimationPlayer>()!;
            player.Play(pose);
            length = player[pose]!.Length;
        }
        // Into the pose, past any blend from the rest pose.
        _engine.RunFrames(20);
        return (root, length);
    }

    /// <summary>
    /// A bone can carry several renderers, so the mesh name's ending picks the one to aim at. The
    /// point comes from the drawn bounds and not from a collider, which keeps the comparison
    /// independent of the shapes under test.
    /// </summary>
    static Vector3 DrawnCentre(Transform bone, string meshSuffix)
    {
        var r = bone.SceneObject.GetComponents<MeshRenderer>().First(m => m.Mesh!.Name.EndsWith(meshSuffix, StringComparison.Ordinal));
        return r.WorldBounds.Center;
    }

    /// <summary>
    /// The ray starts 60 units before the point and is 120 long, so it begins well outside the
    /// soldier and runs as far beyond. Null means that nothing was hit.
    /// </summary>
    RaycastHit? Shoot(Vector3 through, Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        return _engine.Physics.Raycast(through - d * 60f, d, out var hit, 120f) ? hit : null;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shots_through_the_drawn_head_and_chest_hit_the_head_and_the_body(Kind kind, string pose, int look)
    {
        var (root, length) = Posed(kind, pose, look);
        var head = root.Transform.FindDeep("head")!;
        var chest = root.Transform.FindDeep("chest")!;
        for (int sample = 0; sample < 6; sample++)
        {
            // Six steps of a sixth cover the whole pose once: a clip of 0.6 seconds is sampled
            // every 0.1.
            _engine.Step(length / 6f);
            var facing = root.Transform.Forward;
            // Dropping the vertical part keeps the shots level even if the root is tilted.
            facing.Y = 0f;
            facing = Vector3.Normalize(facing);
            var side = Vector3.Cross(MathX.Up, facing);
            var headCentre = DrawnCentre(head, "_gear");
            var chestCentre = DrawnCentre(chest, "_cloth");
            // Each direction is the way the bullet travels, so a shot from the front flies against
            // the facing. The sloped one falls 0.1 for each unit forward and so starts about 6
            // units above the head.
            var shots = new (string from, Vector3 dir)[]
            {
                ("front", -facing), ("behind", facing), ("left", side), ("right", -side),
                ("front, from above", -facing - MathX.Up * 0.1f),
            };
            foreach (var (from, dir) in shots)
            {
                string at = $"{pose} look {look} at {sample}/6, from the {from}";
                var h = Shoot(headCentre, dir);
                Assert.True(h is { } hh && hh.SceneObject.CompareTag("head") && hh.Transform.Root == root.Transform,
                    $"head centre shot {at} hit {h?.SceneObject.Name ?? "nothing"}");
                // Side shots are checked against the head only.
                if (from is "left" or "right") continue;
                var c = Shoot(chestCentre, dir);
                Assert.True(c is { } cc && cc.SceneObject == root, $"chest shot {at} hit {c?.SceneObject.Name ?? "nothing"}");
            }
            // Just over the helmet, level: nothing of the soldier is there.
            var top = head.SceneObject.GetComponents<MeshRenderer>().Max(r => r.WorldBounds.Max.Y);
            // The height is 0.06 above the highest mesh on the head bone, whichever look is worn.
            // The ray may still hit something else, as long as it does not belong to this soldier.
            var over = Shoot(new Vector3(headCentre.X, top + 0.06f, headCentre.Z), -facing);
            Assert.False(over is { } o && o.Transform.Root == root.Transform, $"a shot over the helmet ({pose} look {look} at {sample}/6) hit {over?.SceneObject.Name}");
        }
    }
}
