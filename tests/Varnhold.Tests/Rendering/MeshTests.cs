/*
 * Checks the generated meshes and the rendering data built on them: geometry, world bounds,
 * materials and fog. AllMeshes feeds one winding test with an example of many generators, so a new
 * generator can be covered by adding a row there. The other tests compare sizes, texture
 * coordinates and terrain vertices with values worked out by hand. Most need no engine; the
 * world-bounds test makes one because its renderer hangs on a scene object and registers with the
 * engine.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Rendering;

public class MeshTests
{
    public static IEnumerable<object[]> AllMeshes()
    {
        var heights = new float[9, 7];
        // A wavy, sloping surface gives the terrain varied normals, which a flat grid would not.
        for (int x = 0; x < 9; x++) for (int z = 0; z < 7; z++) heights[x, z] = MathF.Sin(x * 0.7f) * 2 + z * 0.3f;
        yield return new object[] { "box", Meshes.Primitive(MeshKind.Box) };
        yield return new object[] { "sphere", Meshes.Primitive(MeshKind.Sphere) };
        yield return new object[] { "cylinder", Meshes.Primitive(MeshKind.Cylinder) };
        yield return new object[] { "capsule", Meshes.Primitive(MeshKind.Capsule) };
        yield return new object[] { "plane", Meshes.Primitive(MeshKind.Plane) };
        yield return new object[] { "quad", Meshes.Primitive(MeshKind.Quad) };
        yield return new object[] { "cone", Meshes.Cone(0.5f, 1f) };
        yield return new object[] { "terrain", Meshes.Terrain(heights, 2f) };
        yield return new object[] { "rock", Meshes.Rock(7, 1.5f) };
        yield return new object[] { "sandbags", Meshes.Sandbags(4, 3) };
        yield return new object[] { "wall", Meshes.Wall(5f, 2f, 0.3f) };
        yield return new object[] { "building", Meshes.Building() };
        yield return new object[] { "barrel", Meshes.Barrel() };
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Triangles_are_wound_clockwise_seen_from_the_side_their_normals_point_to(string name, Mesh mesh)
    {
        // Validation comes first because the loop below indexes vertices and normals without
        // checks of its own.
        mesh.Validate();
        Assert.True(mesh.TriangleCount > 0, name);
        int wrong = 0, counted = 0;
        var v = mesh.Vertices; var n = mesh.Normals!;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // In these left-handed axes the cross product points to the side from which the
            // corners run clockwise. For (0,0,0), (0,1,0), (1,0,0) it is (0,0,-1), towards a
            // viewer at -Z, where +X is right and +Y is up.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The length is twice the triangle's area, so a collapsed triangle gives nearly zero
            // and has no usable direction.
            if (face.LengthSquared() < 1e-10f) continue; // poles and tips
            counted++;
            // The sum of the corner normals stands for the intended side; smooth normals may each
            // lean away from the face, but their sum should not oppose it.
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) <= 0) wrong++;
        }
        // Guards against a pass in which all triangles were skipped as degenerate.
        Assert.True(counted > 0);
        Assert.True(wrong == 0, $"{name}: {wrong} of {counted} triangles face against their normals");
    }

    [Theory]
    [InlineData(MeshKind.Box, 1f, 1f, 1f)]
    [InlineData(MeshKind.Sphere, 1f, 1f, 1f)]
    [InlineData(MeshKind.Cylinder, 1f, 2f, 1f)]
    [InlineData(MeshKind.Capsule, 1f, 2f, 1f)]
    [InlineData(MeshKind.Plane, 10f, 0f, 10f)]
    [InlineData(MeshKind.Quad, 1f, 1f, 0f)]
    public void Primitives_have_the_usual_sizes_centred_on_the_origin(MeshKind kind, float x, float y, float z)
    {
        // Cylinder and capsule are 2 units tall, the plane is flat in Y and the quad flat in Z.
        var b = Meshes.Primitive(kind).Bounds;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), b.Size) < 1e-3f, $"{kind}: {b.Size}");
        Assert.True(b.Center.Length() < 1e-3f);
    }

    [Theory]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.Quad)]
    public void Pictures_stand_upright_on_the_face_towards_the_camera(MeshKind kind)
    {
        // Seen from -Z looking along +Z: right is +X, up is +Y, and a picture's bottom-left is uv (0, 0).
        var m = Meshes.Primitive(kind);
        // The face nearest a viewer at -Z has the lowest Z; a quad has just that one plane.
        float front = m.Vertices.Min(v => v.Z);
        for (int i = 0; i < m.VertexCount; i++)
        {
            // Leaves out the box's other faces, whose vertices share these corners but have other
            // normals.
            if (m.Normals![i] != -MathX.Forward || MathF.Abs(m.Vertices[i].Z - front) > 1e-4f) continue;
            // On a unit face, x and y run from -0.5 to 0.5, so adding 0.5 gives the uv: the
            // top-left corner (-0.5, 0.5) must have (0, 1).
            var expected = new System.Numerics.Vector2(m.Vertices[i].X + 0.5f, m.Vertices[i].Y + 0.5f);
            Assert.True(System.Numerics.Vector2.Distance(expected, m.Uvs![i]) < 1e-4f, $"{kind}: {m.Vertices[i]} has uv {m.Uvs[i]}");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_forward()
    {
        var q = Meshes.Primitive(MeshKind.Quad);
        // The quad's normal points back at the viewer, opposite to the viewing direction.
        Assert.All(q.Normals!, nrm => Assert.Equal(-MathX.Forward, nrm));
    }

    [Fact]
    public void Terrain_follows_the_height_grid()
    {
        var h = new float[3, 4];
        // Sample [2, 3] at spacing 2 lies at x = 4, z = 6, so the raised vertex is (4, 5, 6). The
        // first index runs along X and the second along Z.
        h[2, 3] = 5f;
        var m = Meshes.Terrain(h, 2f);
        Assert.Equal(12, m.VertexCount);
        // Three by four samples make 2 by 3 cells of two triangles each, 12 in all.
        Assert.Equal(2 * 2 * 3, m.TriangleCount);
        Assert.Contains(new Vector3(4, 5, 6), m.Vertices);
        Assert.Equal(new Vector3(4, 5, 6), m.Bounds.Max);
    }

    [Fact]
    public void Terrain_of_a_height_field_lies_on_the_field_the_colliders_use()
    {
        // The origin shifts all three axes, heights included: sample [4, 3] lies at x = -5 + 10 =
        // 5 and z = 3 + 7.5 = 10.5, with 1 added to its height.
        var field = HeightField.FromFunction(5, 4, 2.5f, (x, z) => x * 0.1f + MathF.Sin(z), new Vector3(-5, 1, 3));
        var m = Meshes.Terrain(field);
        Assert.Equal(20, m.VertexCount);
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 4; j++)
                Assert.Contains(new Vector3(-5 + i * 2.5f, 1 + field[i, j], 3 + j * 2.5f), m.Vertices);
    }

    /// <summary>
    /// One sample along an axis encloses no cell, so there is no surface to build and the call must
    /// throw.
    /// </summary>
    [Fact]
    public void Terrain_needs_at_least_two_samples_each_way()
        => Assert.Throws<ArgumentException>(() => Meshes.Terrain(new float[1, 5], 1f));

    [Fact]
    public void Generated_content_is_the_same_for_the_same_seed()
    {
        // The arrays are compared element by element, so every vertex must match exactly.
        Assert.Equal(Meshes.Rock(3).Vertices, Meshes.Rock(3).Vertices);
        Assert.NotEqual(Meshes.Rock(3).Vertices, Meshes.Rock(4).Vertices);
    }

    [Fact]
    public void World_bounds_follow_the_transform_and_mesh_changes()
    {
        var engine = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
        var o = engine.CreateObject("r");
        var r = o.AddComponent<MeshRenderer>(m => m.Kind = MeshKind.Box);
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 4, 2);
        o.Transform.EulerAngles = new Vector3(0, 45, 0);
        var b = r.WorldBounds;
        Assert.Equal(10f, b.Center.X, 4);
        Assert.Equal(2f, b.Extents.Y, 4);
        // After scaling, the half sizes are 1, 2, 1. Turned 45 degrees about Y, the axis-aligned
        // box reaches cos 45 + sin 45 = 1.414 along X, while the height keeps its 2.
        Assert.Equal(MathF.Sqrt(2f), b.Extents.X, 4);

        var custom = Meshes.Box(new Vector3(1, 1, 1));
        r.Mesh = custom;
        Assert.Equal(MeshKind.Custom, r.Kind);
        // Replacing the vertices of a mesh already in use must refresh the bounds: a height of 1,
        // times 3, times the scale of 4, is 12, or 6 as a half size.
        custom.Vertices = custom.Vertices.Select(v => v * 3f).ToArray();
        Assert.Equal(6f, r.WorldBounds.Extents.Y, 4);
        Assert.Contains(r, engine.Rendering.Renderers);
        // Deactivating the object takes its renderer off the list at once, with no step between.
        o.SetActive(false);
        Assert.DoesNotContain(r, engine.Rendering.Renderers);
    }

    [Fact]
    public void Material_named_colours_map_to_its_properties()
    {
        var m = new Material(Color.Red);
        m.SetColor("_TintColor", new Color(1, 1, 1, 0.5f));
        m.SetColor("_Glow", Color.Blue);
        Assert.Equal(new Color(1, 1, 1, 0.5f), m.TintColor);
        // The final colour is base times tint per channel: red (1, 0, 0, 1) by (1, 1, 1, 0.5)
        // gives (1, 0, 0, 0.5).
        Assert.Equal(new Color(1, 0, 0, 0.5f), m.FinalColor);
        Assert.Equal(Color.Blue, m.GetColor("_Glow"));
        // A name that was never set reads as clear and does not throw.
        Assert.Equal(Color.Clear, m.GetColor("_Missing"));
        var copy = m.Clone();
        // Changes to the clone must not reach the source, neither in the named colours nor in the
        // plain property.
        copy.SetColor("_Glow", Color.Green);
        copy.Color = Color.White;
        Assert.Equal(Color.Blue, m.GetColor("_Glow"));
        Assert.Equal(Color.Red, m.Color);
    }

    [Fact]
    public void Fog_visibility_falls_off_exponentially_only_when_fog_is_on()
    {
        var s = new RenderSettings { FogDensity = 0.012f };
        // With fog off the density is ignored and visibility stays full.
        Assert.Equal(1f, s.FogVisibility(100f));
        s.Fog = true;
        // Density times distance is 0.012 * 100 = 1.2, which leaves about 30 percent visible.
        Assert.Equal(MathF.Exp(-1.2f), s.FogVisibility(100f), 5);
    }
}
