/*
 * Sets up a small physics world for tests: it owns an engine that runs without console output and
 * builds objects with one collider each. Box, Sphere, Capsule and Terrain go through Place, which
 * fixes the transform, and then set the shape in AddComponent's callback. They return the
 * collider, from which a test reaches the object by SceneObject.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Physics;

/// <summary>A headless engine with helpers that place colliders.</summary>
public class PhysicsScene
{
    public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });

    public PhysicsWorld World => Engine.Physics;

    public SceneObject Place(string name, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, int layer = 0, Transform? parent = null)
    {
        var o = Engine.CreateObject(name);
        // Parenting comes first, so that the position and rotation set below are world values; a
        // child placed at y = 1.95 ends up there whatever its parent's height. Scale stays
        // relative to the parent.
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Layer = layer;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        if (scale != null) o.Transform.LocalScale = scale.Value;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null, Vector3? scale = null)
        => Place(name, position, rotation, scale, layer).AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false, Vector3? scale = null)
        => Place(name, position, null, scale, layer).AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });

    /// <summary>
    /// Direction picks the long axis: 0 is X, 1 is Y and 2 is Z. Height is the full length with
    /// both round ends.
    /// </summary>
    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1, Quaternion? rotation = null, Vector3? scale = null)
        => Place(name, position, rotation, scale).AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Direction = direction; });

    public TerrainCollider Terrain(HeightField field, Vector3? position = null)
        => Place("terrain", position ?? Vector3.Zero).AddComponent<TerrainCollider>(c => c.Field = field);

    /// <summary>A gentle hill: 100 × 100 units of 1-unit cells centred at (50, 50), 4 units high.</summary>
    public static HeightField Hill()
        => HeightField.FromFunction(101, 101, 1f, (x, z) => 4f * MathF.Exp(-((x - 50) * (x - 50) + (z - 50) * (z - 50)) / 800f));

    /// <summary>
    /// Tests that count how long a collider has rested depend on this frame length, since fixed
    /// steps sync colliders as well as frames.
    /// </summary>
    public void Steps(int n) => Engine.RunFrames(n, 0.02f);
}
