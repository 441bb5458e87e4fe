/*
 * Assembles a soldier from tables of simple shapes: a bone's parts are scaled, turned, coloured
 * and merged into at most two meshes, which are hung on the bone objects. Build walks the
 * skeleton's path list, fetches meshes through MeshesOf and finishes by applying a pose, which
 * finds bones by path and so needs the whole hierarchy in place. MeshesOf and ClothMaterial keep
 * their results in static caches guarded by one lock. MakeAhead fills those caches early, and
 * ApplyLook later swaps the cached meshes on a standing body, telling uniform from gear by the
 * mesh name.
 */
using System.Numerics;
using Varnhold.Platform;
using static Varnhold.Game.SoldierSkeleton;

namespace Varnhold.Game;

/// <summary>
/// Builds the soldier's body: every bone a plain object under the rig root ("body"), and on each
/// bone up to two renderers, one for the camouflaged uniform and one for skin, gear, helmet and rifle.
/// The bone meshes are built once per look from primitives and shared, so soldiers batch well.
/// </summary>
public static class SoldierRigBuilder
{
    /// <summary>
    /// SoldierRange looks the body up under its figure by this name, then adds the animation player
    /// to it.
    /// </summary>
    public const string BodyName = "body";

    /// <summary>
    /// Cloth and ClothDark go into the camouflaged mesh, the rest into the vertex-coloured one.
    /// Brass has no arm of its own in ColorOf and takes the fallback colour, as would a new paint
    /// added only here.
    /// </summary>
    enum Paint { Cloth, ClothDark, Vest, Webbing, Helmet, Boots, Sole, Gloves, Pack, Skin, SkinShade, Eyes, Metal, Furniture, Brass }

    enum Shape { Box, Sphere, Capsule, Cylinder, Dome }

    /// <summary>
    /// Center and Euler (degrees) are in bone space. Size is applied before the turn, so it runs
    /// along the shape's own axes, not the bone's.
    /// </summary>
    readonly record struct Part(Shape Shape, Vector3 Center, Vector3 Size, Paint Paint, Vector3 Euler = default)
    {
        /// <summary>
        /// MeshesOf filters by this and by its negation, so a part lands in exactly one of the two
        /// meshes.
        /// </summary>
        public bool IsCloth => Paint is Paint.Cloth or Paint.ClothDark;
    }

    static Part Box(float x, float y, float z, float sx, float sy, float sz, Paint p, float rx = 0, float ry = 0, float rz = 0) => new(Shape.Box, new(x, y, z), new(sx, sy, sz), p, new(rx, ry, rz));
    static Part Ball(float x, float y, float z, float sx, float sy, float sz, Paint p, float rx = 0, float ry = 0, float rz = 0) => new(Shape.Sphere, new(x, y, z), new(sx, sy, sz), p, new(rx, ry, rz));
    /// <summary>A capsule along the bone: diameter d, total length len.</summary>
    static Part Limb(float x, float y, float z, float d, float len, Paint p, float dz = -1f) => new(Shape.Capsule, new(x, y, z), new(d, len * 0.5f, dz < 0 ? d : dz), p);
    /// <summary>A cylinder: diameter d, length len, along Y unless turned.</summary>
    static Part Tube(float x, float y, float z, float d, float len, Paint p, float rx = 0, float ry = 0, float rz = 0) => new(Shape.Cylinder, new(x, y, z), new(d, len * 0.5f, d), p, new(rx, ry, rz));

    /// <summary>The parts drawn on a bone (by its last name), in bone space.</summary>
    static Part[] PartsOf(string bone)
    {
        // Mirrors the paired bones: offsets multiplied by s flip across X. The shoulder patch at
        // 0.048 * s sits at -0.048 on the left arm and 0.048 on the right. Centre bones get 1 and
        // don't use it.
        float s = bone.EndsWith("_l", StringComparison.Ordinal) ? -1f : 1f;
        // The names must equal the last segment of the paths in AnimatedBones. The look plays no
        // part here, so a bone has the same kinds of mesh in every look, which ApplyLook relies on
        // when it reuses renderers.
        switch (bone)
        {
            case "hips":
                return new[]
                {
                    Ball(0, -0.03f, 0, 0.35f, 0.24f, 0.23f, Paint.Cloth),
                    Box(0, 0.02f, 0, 0.32f, 0.12f, 0.2f, Paint.Cloth),
                    Box(0, 0.07f, 0, 0.35f, 0.055f, 0.235f, Paint.Webbing),
                    Box(0, 0.07f, 0.119f, 0.055f, 0.04f, 0.02f, Paint.Brass),
                    Box(-0.155f, 0.02f, 0.07f, 0.06f, 0.09f, 0.06f, Paint.Webbing),
                    Box(0.155f, 0.02f, 0.07f, 0.06f, 0.09f, 0.06f, Paint.Webbing),
                    Box(0, 0.03f, -0.125f, 0.14f, 0.08f, 0.06f, Paint.Pack),
                };
            case "spine":
                return new[]
                {
                    Ball(0, 0.1f, 0, 0.31f, 0.28f, 0.2f, Paint.Cloth),
                    Box(0, 0.15f, 0, 0.34f, 0.12f, 0.245f, Paint.Vest),
                };
            case "chest":
                return new[]
                {
                    Ball(0, 0.11f, 0, 0.42f, 0.34f, 0.25f, Paint.Cloth),
                    Tube(0, 0.215f, -0.005f, 0.15f, 0.05f, Paint.Cloth),
                    Box(0, 0.08f, 0, 0.36f, 0.27f, 0.27f, Paint.Vest),
                    Box(0.11f, 0.225f, 0, 0.07f, 0.03f, 0.25f, Paint.Vest),
                    Box(-0.11f, 0.225f, 0, 0.07f, 0.03f, 0.25f, Paint.Vest),
                    Box(-0.085f, 0.01f, 0.15f, 0.075f, 0.11f, 0.05f, Paint.Webbing),
                    Box(0, 0.01f, 0.15f, 0.075f, 0.11f, 0.05f, Paint.Webbing),
                    Box(0.085f, 0.01f, 0.15f, 0.075f, 0.11f, 0.05f, Paint.Webbing),
                    Box(0.1f, 0.13f, 0.142f, 0.06f, 0.07f, 0.03f, Paint.Webbing),
                    Box(0, 0.07f, -0.175f, 0.25f, 0.28f, 0.11f, Paint.Pack),
                    Box(0.1f, 0.26f, -0.2f, 0.012f, 0.16f, 0.012f, Paint.Metal), // radio aerial
                };
            case "neck":
                return new[] { Tube(0, 0.045f, 0.005f, 0.1f, 0.1f, Paint.Skin) };
            case "head":
                return new[]
                {
                    Ball(0, 0.1f, 0.01f, 0.19f, 0.23f, 0.215f, Paint.Skin),
                    Ball(0, 0.035f, 0.045f, 0.145f, 0.1f, 0.14f, Paint.Skin),
                    Box(0, 0.095f, 0.117f, 0.028f, 0.05f, 0.04f, Paint.SkinShade, rx: -8),
                    Ball(-0.096f, 0.1f, 0.0f, 0.03f, 0.06f, 0.045f, Paint.SkinShade),
                    Ball(0.096f, 0.1f, 0.0f, 0.03f, 0.06f, 0.045f, Paint.SkinShade),
                    Ball(-0.037f, 0.126f, 0.103f, 0.03f, 0.018f, 0.015f, Paint.Eyes),
                    Ball(0.037f, 0.126f, 0.103f, 0.03f, 0.018f, 0.015f, Paint.Eyes),
                    Box(0, 0.148f, 0.112f, 0.11f, 0.014f, 0.02f, Paint.Eyes),
                    new Part(Shape.Dome, new(0, 0.125f, -0.005f), new(0.27f, 0.3f, 0.29f), Paint.Helmet),
                    Tube(0, 0.128f, -0.005f, 0.28f, 0.024f, Paint.Helmet),
                    Box(0, 0.205f, 0.128f, 0.15f, 0.035f, 0.04f, Paint.Webbing, rx: 20), // goggles on the helmet
                    Box(-0.1f, 0.07f, 0.025f, 0.012f, 0.12f, 0.016f, Paint.Webbing, rx: 10),
                    Box(0.1f, 0.07f, 0.025f, 0.012f, 0.12f, 0.016f, Paint.Webbing, rx: 10),
                };
            case "shoulder_l" or "shoulder_r":
                return new[] { Ball(0.035f * s, -0.02f, 0, 0.13f, 0.12f, 0.13f, Paint.Cloth) };
            // Limbs hang along -Y from their joint, the rest direction TwoBone assumes. This
            // capsule, centred at -0.15 and 0.33 long, spans 0.015 to -0.315, so it reaches a
            // little past the joint and covers the gap when the arm bends.
            case "upperarm_l" or "upperarm_r":
                return new[]
                {
                    Limb(0, -0.15f, 0, 0.1f, 0.33f, Paint.Cloth),
                    Box(0.048f * s, -0.07f, 0, 0.012f, 0.06f, 0.05f, Paint.Vest), // shoulder patch
                };
            case "forearm_l" or "forearm_r":
                return new[]
                {
                    Limb(0, -0.125f, 0, 0.088f, 0.29f, Paint.Cloth),
                    Tube(0, -0.245f, 0, 0.085f, 0.045f, Paint.Gloves),
                };
            // The third box goes on the inner side, hence -s: X is 0.035 on the left hand and
            // -0.035 on the right. Its roll flips with s as well.
            case "hand_l" or "hand_r":
                return new[]
                {
                    Box(0, -0.04f, 0.005f, 0.08f, 0.085f, 0.035f, Paint.Gloves),
                    Ball(0, -0.08f, 0.012f, 0.078f, 0.05f, 0.05f, Paint.Gloves),
                    Box(-0.035f * s, -0.045f, 0.025f, 0.022f, 0.05f, 0.025f, Paint.Gloves, rz: 20 * s),
                };
            case "thigh_l" or "thigh_r":
                return new[]
                {
                    Limb(0, -0.2f, 0, 0.16f, 0.45f, Paint.Cloth),
                    Box(0.078f * s, -0.22f, 0.01f, 0.04f, 0.13f, 0.1f, Paint.ClothDark),
                };
            case "shin_l" or "shin_r":
                return new[]
                {
                    Limb(0, -0.19f, 0, 0.12f, 0.4f, Paint.Cloth),
                    Box(0, -0.02f, 0.06f, 0.1f, 0.1f, 0.05f, Paint.Webbing),
                    Tube(0, -0.34f, 0.005f, 0.125f, 0.14f, Paint.Boots),
                };
            case "foot_l" or "foot_r":
                return new[]
                {
                    Box(0, -0.025f, 0.05f, 0.11f, 0.095f, 0.26f, Paint.Boots),
                    Box(0, -0.07f, 0.052f, 0.118f, 0.025f, 0.275f, Paint.Sole),
                };
            // The barrel runs along +Z, so tubes, which lie along Y, are turned 90 degrees about
            // X. The long one, centred at 0.52 and 0.38 long, spans Z 0.33 to 0.71. Hands and
            // muzzle are placed from offsets in SoldierSkeleton, so reshaping these parts doesn't
            // move them.
            case "rifle":
                return new[]
                {
                    Box(0, 0.02f, 0.06f, 0.055f, 0.085f, 0.34f, Paint.Metal),
                    Tube(0, 0.035f, 0.52f, 0.022f, 0.38f, Paint.Metal, rx: 90),
                    Tube(0, 0.066f, 0.38f, 0.02f, 0.14f, Paint.Metal, rx: 90),
                    Box(0, 0.03f, 0.31f, 0.062f, 0.065f, 0.2f, Paint.Furniture),
                    Box(0, 0.075f, 0.64f, 0.012f, 0.05f, 0.015f, Paint.Metal),
                    Box(0, 0.085f, 0.05f, 0.035f, 0.035f, 0.1f, Paint.Metal),
                    Box(0, -0.012f, -0.2f, 0.045f, 0.095f, 0.25f, Paint.Furniture, rx: -4),
                    Box(0, -0.02f, -0.33f, 0.05f, 0.12f, 0.02f, Paint.Metal),
                    Box(0, -0.065f, -0.03f, 0.032f, 0.09f, 0.045f, Paint.Furniture, rx: -15),
                    Box(0, -0.1f, 0.115f, 0.03f, 0.15f, 0.065f, Paint.Metal, rx: 18),
                };
            // No parts means both meshes come out null, and the bone stays a bare object without a
            // renderer.
            default:
                return Array.Empty<Part>();
        }
    }

    // ---- building ----

    /// <summary>
    /// Builds the body of look <paramref name="lookIndex"/> under <paramref name="parent"/> and
    /// puts it in <paramref name="pose"/> (standing at ease by default). Returns the rig root.
    /// </summary>
    public static SceneObject Build(Engine e, Transform? parent, int lookIndex, int skinIndex = 0, SoldierPose? pose = null)
    {
        var look = SoldierLooks.Get(lookIndex);
        var skin = SkinOf(skinIndex);
        var body = e.CreateObject(BodyName);
        if (parent != null) body.Transform.SetParent(parent, false);

        var cloth = ClothMaterial(look);
        // The empty key stands for the body itself, so top-level bones find their parent by the
        // same lookup as the others.
        var bones = new Dictionary<string, SceneObject>(StringComparer.Ordinal) { [""] = body };
        // A parent must come before its children in AnimatedBones, or the lookup of its object
        // below throws.
        foreach (var path in AnimatedBones)
        {
            // For a path "a/b/c" the parent key is "a/b"; a path without a slash gives -1 and so
            // the empty key.
            int cut = path.LastIndexOf('/');
            var parentBone = bones[cut < 0 ? "" : path[..cut]];
            var name = NameOf(path);
            var bone = e.CreateObject(name);
            bone.Transform.SetParent(parentBone.Transform, false);
            // This sets the rest offset of every bone. The pose applied at the end writes
            // positions only for the hips and the rifle, so the others keep what they get here.
            bone.Transform.LocalPosition = SoldierPose.RestPosition(Array.IndexOf(AnimatedBones, path));
            bones[path] = bone;
            var (clothMesh, gearMesh) = MeshesOf(name, look, skin);
            if (clothMesh != null) bone.AddComponent<MeshRenderer>(r => { r.Mesh = clothMesh; r.Material = cloth; });
            if (gearMesh != null) bone.AddComponent<MeshRenderer>(r => { r.Mesh = gearMesh; r.Material = GearMaterial; });
        }
        // Records the indices as passed in, before they are wrapped onto the lists.
        body.AddComponent<soldier_look>(l => { l.look = lookIndex; l.skin = skinIndex; });
        // Hung on the rifle bone, so it follows the weapon through every pose and clip.
        var muzzle = e.CreateObject("muzzle");
        muzzle.Transform.SetParent(bones[Rifle].Transform, false);
        muzzle.Transform.LocalPosition = MuzzleOffset;

        (pose ?? SoldierPose.Standing()).ApplyTo(body.Transform);
        return body;
    }

    /// <summary>Dresses an already built body in another look: the bones keep their renderers, the meshes change.</summary>
    public static void ApplyLook(Transform body, int lookIndex, int skinIndex)
    {
        var look = SoldierLooks.Get(lookIndex);
        var skin = SkinOf(skinIndex);
        var cloth = ClothMaterial(look);
        foreach (var path in AnimatedBones)
        {
            var bone = body.Find(path);
            if (bone == null) continue;
            var (clothMesh, gearMesh) = MeshesOf(NameOf(path), look, skin);
            foreach (var c in bone.SceneObject.Components)
            {
                if (c is not MeshRenderer r) continue;
                // Relies on the "_cloth" suffix MeshesOf gives its meshes. Change it in one place
                // only and uniform renderers would be handed gear meshes. The uniform's material
                // is swapped too because the camouflage picture belongs to the look; gear colours
                // are in the vertices, so its material can stay.
                bool isCloth = r.Mesh != null && r.Mesh.Name.EndsWith("_cloth", StringComparison.Ordinal);
                if (isCloth && clothMesh != null) { r.Mesh = clothMesh; r.Material = cloth; }
                else if (!isCloth && gearMesh != null) r.Mesh = gearMesh;
            }
        }
    }

    /// <summary>
    /// Makes a look's uniform (its camouflage picture) and every bone's meshes in every skin, so the
    /// first soldier of a mission only places them. Safe on a worker thread.
    /// </summary>
    public static void MakeAhead(int lookIndex)
    {
        var look = SoldierLooks.Get(lookIndex);
        // Called only to fill the cache; the result is dropped.
        ClothMaterial(look);
        // Only head and neck are built anew for each skin. For other bones the first skin builds
        // the meshes and the later rounds hit the cache.
        foreach (var skin in SoldierLooks.Skins)
            foreach (var path in AnimatedBones) MeshesOf(NameOf(path), look, skin);
    }

    /// <summary>
    /// The double remainder wraps negative indices as well: with four skins, -1 gives -1, then 3,
    /// then 3.
    /// </summary>
    static Color SkinOf(int index) => SoldierLooks.Skins[((index % SoldierLooks.Skins.Length) + SoldierLooks.Skins.Length) % SoldierLooks.Skins.Length];

    /// <summary>Gear, skin and rifle colours come from the vertices; the material stays white.</summary>
    static readonly Material GearMaterial = new(Color.White) { Name = "soldier_gear", FogScale = FogScale };

    /// <summary>Soldiers see the fog this much thinner than the ground behind them, so they stay dark against it far off.</summary>
    public const float FogScale = 0.5f;

    /// <summary>
    /// Keyed by name alone, so look names must be unique: two looks sharing one would get the same
    /// uniform, and the same meshes from the cache below.
    /// </summary>
    static readonly Dictionary<string, Material> ClothMaterials = new(StringComparer.Ordinal);
    /// <summary>
    /// The values are the cloth and gear meshes, either of them null when the bone has no such
    /// parts. Null pairs are cached too.
    /// </summary>
    static readonly Dictionary<(string, string, Color), (Mesh?, Mesh?)> MeshCache = new(ContentKeyComparer.Instance);
    /// <summary>
    /// Guards both caches. It is held while a missing entry is built, so two threads can't make the
    /// same one twice; a second caller waits for that build.
    /// </summary>
    static readonly object Gate = new();

    /// <summary>
    /// Soldiers of one look share the returned material, so changing it changes them all.
    /// </summary>
    public static Material ClothMaterial(SoldierLook look)
    {
        lock (Gate)
        {
            if (!ClothMaterials.TryGetValue(look.Name, out var m))
                ClothMaterials[look.Name] = m = new Material(Color.White) { Name = "uniform_" + look.Name, Texture = SoldierLooks.CamoTexture(look), FogScale = FogScale };
            return m;
        }
    }

    static (Mesh? cloth, Mesh? gear) MeshesOf(string bone, SoldierLook look, Color skin)
    {
        // Only faces show the skin, so other bones share one mesh per look.
        var key = (bone, look.Name, bone is "head" or "neck" ? skin : default);
        lock (Gate)
        {
            if (MeshCache.TryGetValue(key, out var m)) return m;
            var parts = PartsOf(bone);
            var cloth = BuildMesh(bone + "_cloth", parts.Where(p => p.IsCloth), look, skin);
            var gear = BuildMesh(bone + "_gear", parts.Where(p => !p.IsCloth), look, skin);
            MeshCache[key] = m = (cloth, gear);
            return m;
        }
    }

    /// <summary>
    /// Cloth is white to leave the camouflage picture's colours as they are, and ClothDark only
    /// dims them. The last arm covers Brass and anything unlisted.
    /// </summary>
    static Color ColorOf(Paint p, SoldierLook look, Color skin) => p switch
    {
        Paint.Cloth => Color.White,
        Paint.ClothDark => new Color(0.82f, 0.82f, 0.82f),
        Paint.Vest => look.Vest,
        Paint.Webbing => look.Webbing,
        Paint.Helmet => look.Helmet,
        Paint.Boots => look.Boots,
        Paint.Sole => new Color(0.06f, 0.06f, 0.06f),
        Paint.Gloves => look.Gloves,
        Paint.Pack => look.Pack,
        Paint.Skin => skin,
        Paint.SkinShade => skin * 0.85f,
        Paint.Eyes => new Color(0.08f, 0.06f, 0.05f),
        Paint.Metal => look.Metal,
        Paint.Furniture => look.Furniture,
        _ => new Color(0.55f, 0.45f, 0.25f),
    };

    /// <summary>
    /// Scaled by the helmet's 0.3 in Y about its centre at 0.125, the half sphere rises 0.15, from
    /// a rim at 0.125 to a top at 0.275.
    /// </summary>
    static readonly Lazy<Mesh> DomeMesh = new(() =>
    {
        // The upper half of a sphere; the lower half is squashed flat into its rim.
        var m = Meshes.Sphere(0.5f, 20, 12);
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) if (v[i].Y < 0f) v[i].Y = 0f;
        m.Vertices = v;
        return m;
    });

    /// <summary>
    /// The results are shared source meshes. BuildMesh copies transformed vertices out of them and
    /// must not alter them.
    /// </summary>
    static Mesh ShapeMesh(Shape s) => s switch
    {
        Shape.Box => Meshes.Primitive(MeshKind.Box),
        Shape.Sphere => Meshes.Primitive(MeshKind.Sphere),
        Shape.Capsule => Meshes.Primitive(MeshKind.Capsule),
        Shape.Cylinder => Meshes.Primitive(MeshKind.Cylinder),
        _ => DomeMesh.Value,
    };

    static Mesh? BuildMesh(string name, IEnumerable<Part> parts, SoldierLook look, Color skin)
    {
        var b = new MeshBuilder();
        // Counts parts within this mesh and shifts the camouflage by 0.37 for each, so neighbours
        // don't show the same patch. Reordering cloth parts in PartsOf therefore changes the
        // pattern.
        int partIndex = 0;
        foreach (var part in parts)
        {
            var src = ShapeMesh(part.Shape);
            // System.Numerics applies the leftmost matrix first: scale, then turn, then move.
            // Another order would skew turned parts or scale their offsets.
            var m = Matrix4x4.CreateScale(part.Size) * Matrix4x4.CreateFromQuaternion(MathX.Euler(part.Euler)) * Matrix4x4.CreateTranslation(part.Center);
            Matrix4x4.Invert(m, out var inv);
            // Normals need the inverse transpose because sizes differ by axis. On a belt box 0.35
            // wide and 0.055 high, a slanted normal must tip towards Y, while the plain matrix
            // would tip it towards X. Each size must be nonzero for the inverse to exist.
            var normalMatrix = Matrix4x4.Transpose(inv);
            var color = ColorOf(part.Paint, look, skin);
            // Camouflage is projected from the bone's own space, so the pattern keeps one size on every part.
            var uvShift = new Vector2(0.37f * partIndex++, 0.61f * name.Length);
            // Each shape's indices count from zero, so they are offset by the vertices already
            // added.
            int start = b.VertexCount;
            for (int i = 0; i < src.VertexCount; i++)
            {
                var p = Vector3.Transform(src.Vertices[i], m);
                var n = src.Normals != null ? MathX.NormalizeSafe(Vector3.TransformNormal(src.Normals[i], normalMatrix)) : MathX.Up;
                var a = Vector3.Abs(n);
                // Drops the axis the normal leans on most and maps by the other two: a normal of
                // (0.2, 0.9, 0.3) uses X and Z. On ties X goes before Y, and Y before Z.
                var uv = a.X >= a.Y && a.X >= a.Z ? new Vector2(p.Z, p.Y) : a.Y >= a.Z ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
                // At 2.2 the picture repeats about every 0.45 units. Coordinates may leave 0 to 1
                // because the camouflage texture is set to repeat.
                b.AddVertex(p, n, uv * 2.2f + uvShift, color);
            }
            // A negative size on one or three axes turns the shape inside out, so its winding is
            // reversed to keep faces outward. PartsOf mirrors by position and uses positive sizes,
            // which take the plain branch.
            bool mirrored = m.GetDeterminant() < 0;
            var idx = src.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                if (mirrored) b.AddTriangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
                else b.AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
            }
        }
        // Null rather than an empty mesh, so that Build adds no renderer for it.
        return b.VertexCount == 0 ? null : b.ToMesh(name);
    }
}
