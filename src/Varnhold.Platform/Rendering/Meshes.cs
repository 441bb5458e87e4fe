/*
 * Builds triangle meshes in code: the shared primitive shapes, terrain from height grids, and
 * props such as rocks, walls, houses and barrels. The generators collect vertices and triangles in
 * a MeshBuilder of their own and turn them into a Mesh with ToMesh at the end. Winding is mostly
 * settled by the builder's facing helpers, so what a generator must get right is the outward
 * direction it passes along with the corners. Primitive hands out one cached mesh per kind, while
 * a direct call to a generator builds a new mesh. Variation comes from SmallRandom, seeded by the
 * caller's number, or from Hash of the grid point, so equal arguments give equal meshes.
 */
using System.Numerics;

namespace Varnhold.Platform;

/// <summary>Colours the terrain builder paints by height and slope.</summary>
public sealed class TerrainColoring
{
    /// <summary>
    /// Low and High are the two ends of a blend over the height range of the grid being built, not
    /// over absolute heights, so one height can look different in two terrains.
    /// </summary>
    public Color Low { get; init; } = new(0.30f, 0.42f, 0.18f);
    public Color High { get; init; } = new(0.52f, 0.50f, 0.30f);
    /// <summary>
    /// Laid over the height colour with a squared weight: at half of SteepFrom only a quarter of it
    /// shows.
    /// </summary>
    public Color Steep { get; init; } = new(0.42f, 0.40f, 0.37f);
    /// <summary>Slope (1 - normal.y) from which the steep colour takes over fully.</summary>
    public float SteepFrom { get; init; } = 0.35f;
    /// <summary>Random brightness change per vertex (0 = flat), so large areas do not look painted.</summary>
    public float Variation { get; init; } = 0.08f;
}

/// <summary>
/// Built-in and generated meshes. Primitive sizes: box 1, sphere diameter 1, cylinder and
/// capsule 2 high with diameter 1, plane 10 x 10 facing up, quad 1 x 1 facing -Z (towards a
/// camera looking along +Z). Primitive meshes are shared; copy one before editing it.
/// </summary>
public static class Meshes
{
    /// <summary>
    /// Entries must stand in the order of MeshKind, because Primitive uses the enum value as the
    /// index; Custom comes last there and has no entry. Lazy builds each shape at its first use.
    /// </summary>
    static readonly Lazy<Mesh>[] Cache =
    {
        new(() => Box()), new(() => Sphere()), new(() => Cylinder()), new(() => Capsule()), new(() => Plane()), new(() => Quad()),
    };

    public static Mesh Primitive(MeshKind kind)
        => kind == MeshKind.Custom ? throw new ArgumentException("A custom mesh has no primitive.", nameof(kind)) : Cache[(int)kind].Value;

    /// <summary>
    /// Without a colour the mesh carries no colour array at all; passing white explicitly does
    /// create one.
    /// </summary>
    public static Mesh Box(Vector3? size = null, Color? color = null)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size ?? Vector3.One, color ?? Color.White);
        return b.ToMesh("box", color != null);
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        // The front looks back at a camera facing +Z, so uv (0, 0) at -X, -Y is the bottom-left
        // corner as that camera sees it.
        var n = -MathX.Forward;
        int a = b.AddVertex(new(-0.5f, -0.5f, 0), n, new(0, 0), Color.White);
        int c = b.AddVertex(new(-0.5f, 0.5f, 0), n, new(0, 1), Color.White);
        int d = b.AddVertex(new(0.5f, 0.5f, 0), n, new(1, 1), Color.White);
        int e = b.AddVertex(new(0.5f, -0.5f, 0), n, new(1, 0), Color.White);
        b.AddQuadFacing(a, c, d, e, n);
        return b.ToMesh("quad", false);
    }

    /// <summary>
    /// The uvs run 0 to 1 once over the whole plane whatever its size. divisions must be at least
    /// 1, since it is a divisor; the default 10 gives 121 vertices and 200 triangles.
    /// </summary>
    public static Mesh Plane(float size = 10f, int divisions = 10)
    {
        var b = new MeshBuilder();
        int row = divisions + 1;
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                b.AddVertex(new((u - 0.5f) * size, 0, (v - 0.5f) * size), MathX.Up, new(u, v), Color.White);
            }
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                // i is the corner at low x and low z. Vertices were added with x running fastest,
                // so i + 1 is the next one in x and i + row the next one in z.
                int i = z * row + x;
                b.AddQuadFacing(i, i + row, i + row + 1, i + 1, MathX.Up);
            }
        return b.ToMesh("plane", false);
    }

    /// <summary>
    /// A height of twice the radius leaves the capsule no straight part, so only the two half
    /// spheres remain.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
        => Capsule(radius, radius * 2f, longitude, latitude, "sphere");

    /// <summary>A capsule along Y; with height = 2 × radius it is a sphere.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int longitude = 24, int latitude = 16, string name = "capsule")
    {
        var b = new MeshBuilder();
        // An even count puts one ring exactly on the equator, where the shape is split to insert
        // the straight part.
        if (latitude % 2 == 1) latitude++;
        // Half the length of the straight part: 0.5 for the default radius 0.5 and height 2. A
        // height below twice the radius is clamped to 0 and gives a full sphere of that radius.
        float half = MathF.Max(0f, height * 0.5f - radius);
        // One more vertex than segments: the last repeats the first position with u = 1, so a
        // texture closes at the seam instead of running backwards across the last segment.
        int ring = longitude + 1;
        // Must equal the number of rings added below, as the triangle loop relies on it: 17 for
        // the default sphere, 18 for the default capsule with its doubled equator.
        int rows = latitude + 1 + (half > 0 ? 1 : 0);
        for (int j = 0; j <= latitude; j++)
        {
            // Rings of the lower half, then (for a capsule) the same equator ring again, shifted up.
            void Ring(float lat, float shift, float v)
            {
                float y = MathF.Sin(lat), r = MathF.Cos(lat);
                for (int i = 0; i <= longitude; i++)
                {
                    float lon = i / (float)longitude * MathF.PI * 2f;
                    // The unit direction from the centre of the half sphere serves as the normal
                    // and, times the radius, as the position.
                    var n = new Vector3(r * MathF.Sin(lon), y, r * MathF.Cos(lon));
                    b.AddVertex(n * radius + new Vector3(0, shift, 0), n, new(i / (float)longitude, v), Color.White);
                }
            }
            float latAngle = -MathF.PI / 2f + j / (float)latitude * MathF.PI;
            // The lower half and the first equator ring move down, the rings above the equator
            // move up.
            float shiftY = j < latitude / 2 ? -half : j > latitude / 2 ? half : -half;
            float total = height <= 0 ? 1 : height;
            // v is the vertex's height above the bottom divided by the total height. On the
            // default capsule the equator rings get 0.25 and 0.75, so the texture is not stretched
            // along the straight part.
            Ring(latAngle, shiftY, (MathF.Sin(latAngle) * radius + shiftY + height * 0.5f) / total);
            if (j == latitude / 2 && half > 0) Ring(latAngle, half, (half + height * 0.5f) / total);
        }
        for (int j = 0; j < rows - 1; j++)
            for (int i = 0; i < longitude; i++)
            {
                int a = j * ring + i, c = (j + 1) * ring + i;
                var mid = (b.Position(a) + b.Position(a + 1) + b.Position(c) + b.Position(c + 1)) * 0.25f;
                // Subtracts the nearest point of the capsule's inner axis, so outward is
                // horizontal on the straight part and radial on the round ends. With half = 0 it
                // is simply the direction from the origin.
                var outward = mid - new Vector3(0, MathX.Clamp(mid.Y, -half, half), 0);
                // In the rows touching a pole two corners practically coincide, so one of the
                // quad's triangles has next to no area.
                b.AddQuadFacing(a, a + 1, c + 1, c, outward);
            }
        return b.ToMesh(name, false);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
        => CutCone(radius, radius, -height / 2, height, segments, "cylinder");

    /// <summary>A cone standing on its base at y = 0 with its tip at y = height.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
        => CutCone(radius, 0f, 0f, height, segments, "cone");

    /// <summary>A cut cone along Y from y0 to y0 + height (a cylinder when the radii match), with caps.</summary>
    static Mesh CutCone(float bottomRadius, float topRadius, float y0, float height, int segments, string name)
    {
        var b = new MeshBuilder();
        float y1 = y0 + height;
        // How far the side normal tilts upwards: 0 for a cylinder, 0.5 for the default cone
        // (radius 0.5, height 1). height is a divisor here and must not be 0.
        float slope = (bottomRadius - topRadius) / height;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            // Vertices go in as pairs, bottom at even and top at odd indices, and the side loop
            // steps by two to match. The last pair repeats the first position for the texture
            // seam.
            b.AddVertex(dir * bottomRadius + new Vector3(0, y0, 0), n, new(i / (float)segments, 0), Color.White);
            b.AddVertex(dir * topRadius + new Vector3(0, y1, 0), n, new(i / (float)segments, 1), Color.White);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            // Adding two neighbouring bottom points and removing their height leaves a horizontal
            // vector from the axis through the middle of the segment.
            var outward = b.Position(a) + b.Position(a + 2) - new Vector3(0, b.Position(a).Y * 2, 0);
            b.AddQuadFacing(a, a + 1, a + 3, a + 2, outward);
        }
        Cap(b, bottomRadius, y0, -MathX.Up, segments);
        // A cone's tip has no area to close, so the top cap is left out there.
        if (topRadius > 0.001f) Cap(b, topRadius, y1, MathX.Up, segments);
        return b.ToMesh(name, false);
    }

    /// <summary>
    /// The cap has vertices of its own instead of sharing the side's rim, because its normals point
    /// along Y; shared ones would shade the edge as if it were rounded.
    /// </summary>
    static void Cap(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        int center = b.AddVertex(new(0, y, 0), normal, new(0.5f, 0.5f), Color.White);
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2f;
            b.AddVertex(new(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), normal, new(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f), Color.White);
        }
        for (int i = 0; i < segments; i++) b.AddTriangleFacing(center, first + i, first + i + 1, normal);
    }

    /// <summary>
    /// Terrain from a grid of heights, heights[x, z], one sample every <paramref name="cellSize"/>
    /// metres from the origin along +X and +Z, with smooth normals and colours by height and slope.
    /// </summary>
    public static Mesh Terrain(float[,] heights, float cellSize, TerrainColoring? coloring = null)
    {
        // The first index of heights is x and the second z, while vertices are stored row by row
        // with x running fastest.
        coloring ??= new TerrainColoring();
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException("A terrain needs at least 2 x 2 heights.", nameof(heights));
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in heights) { min = MathF.Min(min, h); max = MathF.Max(max, h); }
        // The lower limit avoids dividing by zero on flat ground, where t then becomes 0 and the
        // Low colour is used.
        float span = MathF.Max(1e-3f, max - min);
        var b = new MeshBuilder();
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                float hl = heights[Math.Max(0, x - 1), z], hr = heights[Math.Min(nx - 1, x + 1), z];
                float hd = heights[x, Math.Max(0, z - 1)], hu = heights[x, Math.Min(nz - 1, z + 1)];
                // Slope between the neighbours on both sides; at the border the missing neighbour
                // is replaced by the sample itself, and the divisor shrinks from two cells to one
                // to match. Heights 1 and 3 around an inner sample with cellSize 2 give 2 / 4 =
                // 0.5.
                float dx = (hr - hl) / (cellSize * (Math.Min(nx - 1, x + 1) - Math.Max(0, x - 1)));
                float dz = (hu - hd) / (cellSize * (Math.Min(nz - 1, z + 1) - Math.Max(0, z - 1)));
                var n = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                float t = (heights[x, z] - min) / span;
                var c = Color.Lerp(coloring.Low, coloring.High, t);
                // For a slope of 0.5 along one axis n.Y is about 0.894, so steep is 0.106 / 0.35,
                // about 0.30, and its square blends in only 9% of the steep colour.
                float steep = MathX.Clamp01((1f - n.Y) / coloring.SteepFrom);
                c = Color.Lerp(c, coloring.Steep, steep * steep);
                // Scales brightness to between 1 - Variation and just under 1 + Variation, 0.92 to
                // 1.08 by default. It hangs on the grid indices alone, so a rebuilt terrain keeps
                // its pattern.
                float k = 1f + coloring.Variation * (Hash(x, z) * 2f - 1f);
                c = new Color(c.R * k, c.G * k, c.B * k, c.A);
                var p = new Vector3(x * cellSize, heights[x, z], z * cellSize);
                // The texture repeats every 10 units of ground, independent of cellSize.
                b.AddVertex(p, n, new(p.X / 10f, p.Z / 10f), c);
            }
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int i = z * nx + x;
                b.AddQuadFacing(i, i + nx, i + nx + 1, i + 1, MathX.Up);
            }
        return b.ToMesh("terrain");
    }

    /// <summary>Terrain of a physics height field, in the field's own space (sample 0, 0 at its origin), so it matches the collider.</summary>
    public static Mesh Terrain(HeightField field, TerrainColoring? coloring = null)
    {
        // Copies the samples into the [x, z] layout the other overload reads; its minimum of 2 x 2
        // samples holds here too.
        var heights = new float[field.SamplesX, field.SamplesZ];
        for (int i = 0; i < field.SamplesX; i++)
            for (int j = 0; j < field.SamplesZ; j++) heights[i, j] = field[i, j];
        var mesh = Terrain(heights, field.CellSize, coloring);
        if (field.Origin != Vector3.Zero)
        {
            var v = mesh.Vertices;
            for (int k = 0; k < v.Length; k++) v[k] += field.Origin;
            // The vertices were edited in place, which the mesh can't notice, so this call is what
            // renews its bounds and version. Normals, colours and uvs are unaffected by a shift.
            mesh.MarkChanged();
        }
        return mesh;
    }

    /// <summary>A lumpy, flat-shaded rock about <paramref name="size"/> across, resting on y = 0.</summary>
    public static Mesh Rock(int seed, float size = 1f, Color? color = null)
    {
        // Shape and shading draw from this one sequence, so adding, removing or reordering a draw
        // changes the rock that a given seed produces.
        var rng = new SmallRandom((uint)seed * 2654435761u + 1);
        // Two subdivisions give 320 triangles over 162 shared vertices.
        var (verts, tris) = Icosphere(2);
        var bumps = new (Vector3 dir, float amount)[6];
        for (int i = 0; i < bumps.Length; i++) bumps[i] = (rng.Direction(), rng.Range(-0.25f, 0.25f));
        var stretch = new Vector3(rng.Range(0.8f, 1.3f), rng.Range(0.55f, 0.85f), rng.Range(0.8f, 1.2f));
        for (int i = 0; i < verts.Length; i++)
        {
            var d = verts[i];
            float r = 1f;
            // A bump acts only on the half facing its direction, strongest along it and fading
            // with the squared cosine; a negative amount makes a dent.
            foreach (var (dir, amount) in bumps) r += amount * MathF.Max(0, Vector3.Dot(d, dir)) * MathF.Max(0, Vector3.Dot(d, dir));
            // The jitter is applied per shared vertex, before the triangles are split up, so
            // neighbouring facets still meet.
            r += rng.Range(-0.06f, 0.06f);
            var p = d * r * stretch * (size * 0.5f);
            // Points below -0.15 × size are mirrored about that level at a fifth of their depth,
            // which leaves the underside little relief: with size 1, -0.35 becomes -0.11.
            if (p.Y < -size * 0.15f) p.Y = -size * 0.15f - (p.Y + size * 0.15f) * 0.2f;
            verts[i] = p;
        }
        float bottom = verts.Min(v => v.Y);
        // Where the rock's original centre ends up once the lowest point is lifted to y = 0; the
        // outward directions below are measured from it.
        var centre = new Vector3(0, -bottom, 0);
        var baseColor = color ?? new Color(0.47f, 0.45f, 0.42f);
        var b = new MeshBuilder();
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = verts[tris[t]] - new Vector3(0, bottom, 0);
            var bb = verts[tris[t + 1]] - new Vector3(0, bottom, 0);
            var c = verts[tris[t + 2]] - new Vector3(0, bottom, 0);
            float shade = rng.Range(0.85f, 1.1f);
            var outward = (a + bb + c) / 3f - centre;
            // Adds three new vertices per triangle, which gives each facet its own flat normal and
            // shade.
            b.AddFlatTriangle(a, bb, c, outward, baseColor * new Color(shade, shade, shade, 1f));
        }
        return b.ToMesh("rock");
    }

    /// <summary>A wall of sandbags laid like bricks along +X, centred on x = 0, standing on y = 0.</summary>
    public static Mesh Sandbags(int bagsPerRow = 5, int rows = 3, int seed = 1)
    {
        const float length = 0.6f, height = 0.2f, depth = 0.34f;
        var rng = new SmallRandom((uint)seed * 747796405u + 7);
        var bag = Pillow(length * 0.5f, height * 0.5f, depth * 0.5f);
        var b = new MeshBuilder();
        var khaki = new Color(0.58f, 0.52f, 0.36f);
        for (int r = 0; r < rows; r++)
        {
            // Odd rows hold one bag fewer. As each row is centred by its own count, they start
            // half a bag further in: five bags start at -1.2, four at -0.9.
            int count = r % 2 == 1 ? bagsPerRow - 1 : bagsPerRow;
            float start = -(count - 1) * length * 0.5f;
            for (int i = 0; i < count; i++)
            {
                // The pitch is a little less than the bag's size, 0.176 against 0.2 in height, so
                // bags sink into each other and leave no gaps.
                var pos = new Vector3(start + i * length * 0.98f, height * 0.5f + r * height * 0.88f, rng.Range(-0.02f, 0.02f));
                var rot = MathX.Euler(rng.Range(-3f, 3f), rng.Range(-6f, 6f), rng.Range(-3f, 3f));
                float s = rng.Range(0.85f, 1.05f);
                // With row vectors the left matrix applies first, so the bag turns about its own
                // centre before it is moved into place.
                b.Append(bag, Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), khaki * new Color(s, s, s * 0.95f, 1f));
            }
        }
        return b.ToMesh("sandbags");
    }

    /// <summary>A soft box: a superellipsoid with the given half sizes.</summary>
    static Mesh Pillow(float hx, float hy, float hz)
    {
        var b = new MeshBuilder();
        const int lon = 12, lat = 8;
        for (int j = 0; j <= lat; j++)
            for (int i = 0; i <= lon; i++)
            {
                float la = -MathF.PI / 2 + j / (float)lat * MathF.PI, lo = i / (float)lon * MathF.PI * 2;
                // A power that keeps the sign, since MathF.Pow gives NaN for a negative base with
                // a fractional exponent. Exponents below 1 push values outwards (0.5 to the power
                // 0.45 is about 0.73), which squares off the round shape.
                static float P(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);
                var p = new Vector3(P(MathF.Cos(la), 0.45f) * P(MathF.Sin(lo), 0.35f) * hx, P(MathF.Sin(la), 0.6f) * hy, P(MathF.Cos(la), 0.45f) * P(MathF.Cos(lo), 0.5f) * hz);
                b.AddVertex(p, Vector3.Normalize(new Vector3(p.X / (hx * hx), p.Y / (hy * hy), p.Z / (hz * hz)) + new Vector3(0, 1e-6f, 0)), Vector2.Zero, Color.White);
            }
        for (int j = 0; j < lat; j++)
            for (int i = 0; i < lon; i++)
            {
                int a = j * (lon + 1) + i, c = a + lon + 1;
                var mid = (b.Position(a) + b.Position(a + 1) + b.Position(c) + b.Position(c + 1)) * 0.25f;
                // The bag is centred on the origin, so the middle of a quad is also its outward
                // direction.
                b.AddQuadFacing(a, a + 1, c + 1, c, mid);
            }
        var m = b.ToMesh("pillow");
        // Replaces the normals given above with ones from the finished triangles. They follow the
        // winding, so the quads must already face outwards.
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A straight wall along +X, centred on x = 0, standing on y = 0, made of blocks of slightly varied colour.</summary>
    public static Mesh Wall(float length = 4f, float height = 2f, float thickness = 0.3f, Color? color = null, int seed = 1)
    {
        var rng = new SmallRandom((uint)seed * 2891336453u + 3);
        var c = color ?? new Color(0.62f, 0.58f, 0.52f);
        var b = new MeshBuilder();
        // Blocks are about 1 long and stretch to fill the wall: a length of 2.5 rounds to 2 blocks
        // of 1.25, and a very short wall still gets one.
        int blocks = Math.Max(1, (int)MathF.Round(length / 1f));
        float bl = length / blocks;
        for (int i = 0; i < blocks; i++)
        {
            float s = rng.Range(0.9f, 1.05f);
            // Each block is 0.5% short of its share, which leaves a thin joint between neighbours.
            b.AddBox(new Vector3(-length / 2 + bl * (i + 0.5f), height / 2, 0), new Vector3(bl * 0.995f, height, thickness), c * new Color(s, s, s, 1f));
        }
        // The coping lies on top of the blocks, so the finished wall is 0.1 higher than height,
        // and it overhangs on all sides.
        b.AddBox(new Vector3(0, height + 0.05f, 0), new Vector3(length + 0.06f, 0.1f, thickness + 0.08f), c * new Color(0.8f, 0.8f, 0.8f, 1f));
        return b.ToMesh("wall");
    }

    /// <summary>
    /// A small house standing on y = 0, centred on the origin: four walls with a door in the
    /// front (-Z) wall, windows on the sides and a pitched roof.
    /// </summary>
    public static Mesh Building(float width = 5f, float depth = 4f, float height = 2.8f, Color? wallColor = null, Color? roofColor = null)
    {
        var wall = wallColor ?? new Color(0.78f, 0.72f, 0.6f);
        var roof = roofColor ?? new Color(0.55f, 0.25f, 0.18f);
        var dark = new Color(0.2f, 0.15f, 0.1f);
        var glass = new Color(0.18f, 0.22f, 0.28f);
        // The door's size is fixed, so width must exceed 1.1 and height 2.1 for the wall pieces
        // around it to have a positive size.
        const float t = 0.25f, doorW = 1.1f, doorH = 2.1f;
        var b = new MeshBuilder();
        float hw = width / 2, hd = depth / 2;
        // Back and side walls.
        b.AddBox(new(0, height / 2, hd - t / 2), new(width, height, t), wall);
        // Side walls reach a little into the front and back walls so the corners show no seam.
        b.AddBox(new(-hw + t / 2, height / 2, 0), new(t, height, depth - 2 * t + 0.04f), wall);
        b.AddBox(new(hw - t / 2, height / 2, 0), new(t, height, depth - 2 * t + 0.04f), wall);
        // Front wall around the door.
        float side = (width - doorW) / 2;
        // With the default width each piece beside the door is (5 - 1.1) / 2 = 1.95 wide; the
        // third box closes the gap above the door.
        b.AddBox(new(-hw + side / 2, height / 2, -hd + t / 2), new(side, height, t), wall);
        b.AddBox(new(hw - side / 2, height / 2, -hd + t / 2), new(side, height, t), wall);
        b.AddBox(new(0, (doorH + height) / 2, -hd + t / 2), new(doorW, height - doorH, t), wall);
        // Door frame and windows stand a few centimetres proud of the walls so they never flicker.
        // The frame sits just inside the opening so none of its faces lie in a wall's plane.
        b.AddBox(new(-doorW / 2 + 0.04f, doorH / 2, -hd - 0.02f), new(0.1f, doorH, t * 0.6f), dark);
        b.AddBox(new(doorW / 2 - 0.04f, doorH / 2, -hd - 0.02f), new(0.1f, doorH, t * 0.6f), dark);
        b.AddBox(new(0, doorH - 0.03f, -hd - 0.02f), new(doorW, 0.1f, t * 0.6f), dark);
        foreach (float sx in new[] { -1f, 1f })
        {
            b.AddBox(new(sx * (hw + 0.03f), height * 0.55f, 0), new(0.06f, 0.8f, 1f), glass);
            // The bar reaches 0.07 out from the wall and the pane 0.06, so it stands in front of
            // the glass.
            b.AddBox(new(sx * (hw + 0.05f), height * 0.55f, 0), new(0.04f, 0.9f, 0.08f), dark);
        }
        b.AddBox(new(0, height * 0.55f, hd + 0.03f), new(1.2f, 0.8f, 0.06f), glass);
        // Roof: two slopes with gables, overhanging the walls.
        const float over = 0.3f;
        // The roof rises by 0.35 of the shorter side: 2.8 + 4 × 0.35 = 4.2 by default.
        float ridge = height + MathF.Min(width, depth) * 0.35f;
        var l0 = new Vector3(-hw - over, height - 0.1f, -hd - over); var l1 = new Vector3(-hw - over, height - 0.1f, hd + over);
        var r0 = new Vector3(hw + over, height - 0.1f, -hd - over); var r1 = new Vector3(hw + over, height - 0.1f, hd + over);
        var k0 = new Vector3(0, ridge, -hd - over); var k1 = new Vector3(0, ridge, hd + over);
        // Perpendicular to the slope: the rise from eave to ridge becomes the sideways part and
        // the run the upward part, about (-0.47, 0.88) by default. The right slope mirrors it in
        // X.
        var nl = Vector3.Normalize(new Vector3(-(ridge - height + 0.1f), hw + over, 0));
        var nr = new Vector3(-nl.X, nl.Y, 0);
        b.AddFace(l0, l1, k1, k0, nl, roof);
        b.AddFace(r0, k0, k1, r1, nr, roof);
        // The gable's tip stays 0.05 below the ridge so that it does not poke through the roof.
        var g0 = new Vector3(-hw, height, -hd); var g1 = new Vector3(hw, height, -hd); var gk = new Vector3(0, ridge - 0.05f, -hd);
        b.AddFlatTriangle(g0, gk, g1, -MathX.Forward, wall);
        b.AddFlatTriangle(new(-hw, height, hd), new(0, ridge - 0.05f, hd), new(hw, height, hd), MathX.Forward, wall);
        // Closes the roof from below, in a darker shade; from there the slopes show their back
        // sides, which a single-sided material does not draw.
        b.AddFace(l0, r0, r1, l1, -MathX.Up, roof * new Color(0.5f, 0.5f, 0.5f, 1f));
        return b.ToMesh("building");
    }

    /// <summary>An oil drum standing on y = 0 with darker rims.</summary>
    public static Mesh Barrel(float radius = 0.3f, float height = 0.9f, Color? color = null)
    {
        var c = color ?? new Color(0.65f, 0.12f, 0.08f);
        var rim = c * new Color(0.6f, 0.6f, 0.6f, 1f);
        var b = new MeshBuilder();
        var body = Cylinder(radius, height * 0.94f, 20);
        // Cylinder meshes have no colours and Append treats them as white, so the tint alone
        // decides the colour. The body spans 0.03 to 0.97 of the height, and the end rims reach
        // slightly past it.
        b.Append(body, Matrix4x4.CreateTranslation(0, height / 2, 0), c);
        foreach (float y in new[] { height * 0.03f, height * 0.36f, height * 0.64f, height * 0.97f })
            b.Append(Cylinder(radius * 1.04f, height * 0.05f, 20), Matrix4x4.CreateTranslation(0, y, 0), rim);
        return b.ToMesh("barrel");
    }

    // ---- helpers ----

    /// <summary>A repeatable value in 0..1 for a grid point.</summary>
    static float Hash(int x, int z)
    {
        // The multiplications rely on wrapping at 32 bits to mix the two coordinates.
        uint h = (uint)x * 374761393u + (uint)z * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        // Keeps 24 bits, which a float holds exactly, and divides by 2^24, so the result stays
        // below 1.
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }

    /// <summary>
    /// Returns points on the unit sphere and index triples into them. Each subdivision turns a
    /// triangle into four: 20, 80, 320.
    /// </summary>
    static (Vector3[] verts, int[] tris) Icosphere(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<int>
        {
            0,11,5, 0,5,1, 0,1,7, 0,7,10, 0,10,11, 1,5,9, 5,11,4, 11,10,2, 10,7,6, 7,1,8,
            3,9,4, 3,4,2, 3,2,6, 3,6,8, 3,8,9, 4,9,5, 2,4,11, 6,2,10, 8,6,7, 9,8,1,
        };
        for (int s = 0; s < subdivisions; s++)
        {
            // Remembers the midpoint of each edge, so the two triangles sharing it get the same
            // vertex. With separate ones, Rock's jitter would tear the surface open.
            var mids = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // The smaller index goes into the upper half, so edges (3, 7) and (7, 3) have the
                // same key.
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mids.TryGetValue(key, out int m)) return m;
                v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                return mids[key] = v.Count - 1;
            }
            var next = new List<int>();
            for (int i = 0; i < f.Count; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, all keeping the parent's winding.
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            f = next;
        }
        return (v.ToArray(), f.ToArray());
    }
}

/// <summary>A tiny deterministic generator for content and effects, kept apart from the game's random source.</summary>
internal struct SmallRandom
{
    /// <summary>
    /// Must not be 0, as the shifts below would then return 0 for ever. A default value skips the
    /// constructor and its replacement seed, and copying the struct makes both copies continue with
    /// the same numbers.
    /// </summary>
    uint _s;
    public SmallRandom(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }

    public uint NextUInt()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>0 inclusive .. 1 exclusive.</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);
    /// <summary>
    /// Uses one draw; b itself can come out only through rounding.
    /// </summary>
    public float Range(float a, float b) => a + (b - a) * Next01();

    /// <summary>
    /// An even z and an even angle spread directions evenly over the sphere, with no crowding at
    /// the poles. Takes two draws, z first.
    /// </summary>
    public Vector3 Direction()
    {
        float z = Range(-1f, 1f), a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
