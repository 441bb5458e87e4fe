using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Meshes the battlefields are dressed with, all standing on y = 0 and coloured in their vertices.</summary>
public static class EnvironmentKit
{
    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A pine: a trunk and three stacked cones, darker towards the bottom.</summary>
    public static Mesh Pine(float height, Color needles, Color? snow = null, int segments = 9)
    {
        var b = new MeshBuilder();
        var bark = new Color(0.32f, 0.22f, 0.14f);
        b.Append(Meshes.Cylinder(height * 0.035f, height * 0.3f, 7), At(0, height * 0.15f, 0), bark);
        for (int i = 0; i < 3; i++)
        {
            float r = height * (0.26f - i * 0.06f), h = height * (0.42f - i * 0.06f), y = height * (0.18f + i * 0.22f);
            float shade = 0.8f + i * 0.12f;
            b.Append(Meshes.Cone(r, h, segments), At(0, y, 0), needles * new Color(shade, shade, shade, 1f));
        }
        var m = b.ToMesh("pine");
        return snow is { } s ? SnowCapped(m, s, 0.45f) : m;
    }

    /// <summary>A lumpy rock whose upward faces carry snow.</summary>
    public static Mesh SnowRock(int seed, float size, Color rock, Color snow) => SnowCapped(Meshes.Rock(seed, size, rock), snow, 0.55f);

    /// <summary>Paints the faces that look upwards (normal.y above the threshold) with snow.</summary>
    public static Mesh SnowCapped(Mesh source, Color snow, float threshold)
    {
        var colors = new Color[source.VertexCount];
        for (int i = 0; i < colors.Length; i++)
        {
            var c = source.Colors?[i] ?? Color.White;
            float up = source.Normals?[i].Y ?? 0f;
            float t = MathX.Clamp01((up - threshold) / 0.15f);
            colors[i] = Color.Lerp(c, snow, t);
        }
        return new Mesh
        {
            Name = source.Name + "_snow", Vertices = source.Vertices, Normals = source.Normals, Uvs = source.Uvs,
            Colors = colors, Indices = source.Indices,
        };
    }

    /// <summary>A wooden crate stack: two crates below, one on top, slightly turned.</summary>
    public static Mesh Crates(Color wood)
    {
        var b = new MeshBuilder();
        var dark = wood * new Color(0.7f, 0.7f, 0.7f, 1f);
        void Crate(float x, float y, float z, float s, float yaw, Color c)
        {
            var q = MathX.Euler(0, yaw, 0);
            b.AddBox(new Vector3(x, y + s / 2, z), new Vector3(s, s, s), c, q);
            // Edge battens so the crate reads as one from afar.
            b.AddBox(new Vector3(x, y + s / 2, z) + Vector3.Transform(new Vector3(0, 0, -s / 2 - 0.01f), q), new Vector3(s * 1.01f, s * 0.12f, 0.03f), dark, q);
        }
        Crate(-0.55f, 0f, 0f, 1f, 4f, wood);
        Crate(0.55f, 0f, 0.05f, 1f, -6f, wood * new Color(0.92f, 0.9f, 0.85f, 1f));
        Crate(0f, 1f, 0f, 0.9f, 12f, wood * new Color(1.05f, 1.02f, 0.95f, 1f));
        return b.ToMesh("crates");
    }

    /// <summary>A flat-roofed mud-brick house with a parapet, a dark door facing -Z and small windows.</summary>
    public static Mesh FlatHouse(float w, float d, float h, Color wall)
    {
        var b = new MeshBuilder();
        var trim = wall * new Color(0.85f, 0.82f, 0.78f, 1f);
        var dark = new Color(0.16f, 0.12f, 0.09f);
        b.AddBox(new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall);
        // Parapet around the roof.
        b.AddBox(new Vector3(0, h + 0.2f, -d / 2 + 0.1f), new Vector3(w, 0.4f, 0.2f), trim);
        b.AddBox(new Vector3(0, h + 0.2f, d / 2 - 0.1f), new Vector3(w, 0.4f, 0.2f), trim);
        b.AddBox(new Vector3(-w / 2 + 0.1f, h + 0.2f, 0), new Vector3(0.2f, 0.4f, d), trim);
        b.AddBox(new Vector3(w / 2 - 0.1f, h + 0.2f, 0), new Vector3(0.2f, 0.4f, d), trim);
        b.AddBox(new Vector3(0, 1f, -d / 2 - 0.02f), new Vector3(1f, 2f, 0.06f), dark);
        foreach (float sx in new[] { -1f, 1f })
            b.AddBox(new Vector3(sx * w * 0.3f, h * 0.62f, -d / 2 - 0.02f), new Vector3(0.6f, 0.5f, 0.06f), dark);
        // Roof beams poking out of the front wall.
        for (float x = -w / 2 + 0.6f; x < w / 2 - 0.3f; x += 1.1f)
            b.AddBox(new Vector3(x, h - 0.35f, -d / 2 - 0.2f), new Vector3(0.14f, 0.14f, 0.4f), new Color(0.35f, 0.25f, 0.15f));
        return b.ToMesh("flat_house");
    }

    /// <summary>A watchtower: four legs, a planked deck with a low rail, and a roof on posts.</summary>
    public static Mesh Watchtower(float deck, float size, Color wood, bool roof = true, float rail = 0.8f)
    {
        var b = new MeshBuilder();
        var dark = wood * new Color(0.75f, 0.72f, 0.7f, 1f);
        float h = size / 2 - 0.15f;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(sx * h, deck / 2, sz * h), new Vector3(0.3f, deck, 0.3f), dark);
                if (roof) b.AddBox(new Vector3(sx * h, deck + 1.25f, sz * h), new Vector3(0.16f, 2.5f, 0.16f), dark);
            }
        // Cross braces.
        foreach (float sz in new[] { -1f, 1f })
            b.AddBox(new Vector3(0, deck * 0.45f, sz * h), new Vector3(size * 1.15f, 0.12f, 0.12f), dark, MathX.Euler(0, 0, 35f));
        foreach (float sx in new[] { -1f, 1f })
            b.AddBox(new Vector3(sx * h, deck * 0.45f, 0), new Vector3(0.12f, 0.12f, size * 1.15f), dark, MathX.Euler(35f, 0, 0));
        b.AddBox(new Vector3(0, deck - 0.1f, 0), new Vector3(size, 0.2f, size), wood);
        // Rail on three sides, a gap at the back for the ladder.
        b.AddBox(new Vector3(0, deck + rail / 2 + 0.1f, -h), new Vector3(size, rail, 0.1f), wood);
        b.AddBox(new Vector3(-h, deck + rail / 2 + 0.1f, 0), new Vector3(0.1f, rail, size), wood);
        b.AddBox(new Vector3(h, deck + rail / 2 + 0.1f, 0), new Vector3(0.1f, rail, size), wood);
        if (roof) b.AddBox(new Vector3(0, deck + 2.55f, 0), new Vector3(size + 0.6f, 0.15f, size + 0.6f), dark);
        return b.ToMesh("watchtower");
    }

    /// <summary>
    /// A ruined house: four walls broken off at uneven heights, a gap for a door, a fallen slab and
    /// rubble inside. Its footprint is <paramref name="w"/> × <paramref name="d"/>.
    /// </summary>
    public static Mesh Ruin(float w, float d, float h, Color wall, int seed)
    {
        var rng = new Random(seed);
        float R(float a, float c) => a + (float)rng.NextDouble() * (c - a);
        var b = new MeshBuilder();
        const float t = 0.35f;
        var inner = wall * new Color(0.8f, 0.78f, 0.75f, 1f);
        // Each wall is a row of columns with heights falling off towards a broken end.
        void Row(Vector3 from, Vector3 to, float top, bool door)
        {
            var dir = to - from;
            float len = dir.Length();
            var u = dir / len;
            int n = Math.Max(2, (int)(len / 1.3f));
            float step = len / n;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(u.X, u.Z) - MathF.PI / 2);
            for (int i = 0; i < n; i++)
            {
                float s = (i + 0.5f) / n;
                if (door && s > 0.4f && s < 0.6f) { b.AddBox(from + u * (step * (i + 0.5f)) + new Vector3(0, top - 0.4f, 0), new Vector3(step, 0.8f, t), wall, q); continue; }
                float ht = top * MathX.Clamp(0.35f + 0.65f * MathF.Abs(MathF.Sin(s * 2.6f + seed)) + R(-0.15f, 0.1f), 0.2f, 1f);
                float v = R(0.95f, 1.03f);
                var c = wall * new Color(v, v * R(0.98f, 1.01f), v * R(0.96f, 1f), 1f);
                b.AddBox(from + u * (step * (i + 0.5f)) + new Vector3(0, ht / 2, 0), new Vector3(step * 1.01f, ht, t), c, q);
            }
        }
        float hw = w / 2, hd = d / 2;
        Row(new(-hw, 0, -hd), new(hw, 0, -hd), h, door: true);
        Row(new(hw, 0, -hd), new(hw, 0, hd), h * 0.9f, false);
        Row(new(hw, 0, hd), new(-hw, 0, hd), h * 0.7f, false);
        Row(new(-hw, 0, hd), new(-hw, 0, -hd), h, false);
        // A slab of the upper floor leaning inside, and rubble.
        b.AddBox(new Vector3(0, h * 0.3f, 0), new Vector3(w * 0.7f, 0.2f, d * 0.5f), inner * new Color(0.8f, 0.8f, 0.8f, 1f), MathX.Euler(25f, 10f, 0));
        for (int i = 0; i < 6; i++)
            b.AddBox(new Vector3(R(-hw + 0.5f, hw - 0.5f), 0.2f, R(-hd + 0.5f, hd - 0.5f)), new Vector3(R(0.4f, 0.9f), R(0.2f, 0.5f), R(0.4f, 0.8f)), inner, MathX.Euler(R(-10, 10), R(0, 90), R(-10, 10)));
        return b.ToMesh("ruin");
    }

    /// <summary>A burnt-out car: a charred body, a cabin and four dark wheels.</summary>
    public static Mesh WreckedCar(Color paint)
    {
        var b = new MeshBuilder();
        var rust = Color.Lerp(paint, new Color(0.25f, 0.14f, 0.08f), 0.55f);
        var black = new Color(0.08f, 0.08f, 0.08f);
        b.AddBox(new Vector3(0, 0.7f, 0), new Vector3(1.8f, 0.7f, 4.2f), rust);
        b.AddBox(new Vector3(0, 1.3f, -0.2f), new Vector3(1.6f, 0.6f, 2.1f), rust * new Color(0.8f, 0.8f, 0.8f, 1f));
        b.AddBox(new Vector3(0, 1.3f, -0.2f), new Vector3(1.62f, 0.4f, 1.6f), black);
        foreach (float sx in new[] { -0.85f, 0.85f })
            foreach (float sz in new[] { -1.3f, 1.3f })
                b.Append(Meshes.Cylinder(0.36f, 0.3f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(sx, 0.36f, sz), black);
        return b.ToMesh("wrecked_car");
    }

    /// <summary>A pile of logs lying along +X: three below, two above.</summary>
    public static Mesh LogPile(float length, Color bark)
    {
        var b = new MeshBuilder();
        const float r = 0.22f;
        for (int i = 0; i < 3; i++)
            b.Append(Meshes.Cylinder(r, length, 9), Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(0, r, (i - 1) * r * 2.05f), bark * new Color(1f - i * 0.06f, 1f - i * 0.06f, 1f - i * 0.06f, 1f));
        for (int i = 0; i < 2; i++)
            b.Append(Meshes.Cylinder(r, length * 0.95f, 9), Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(0, r * 2.7f, (i - 0.5f) * r * 2.05f), bark * new Color(0.92f, 0.9f, 0.88f, 1f));
        return b.ToMesh("log_pile");
    }

    /// <summary>A wooden fence along +X: posts and two rails.</summary>
    public static Mesh Fence(float length, Color wood)
    {
        var b = new MeshBuilder();
        int posts = Math.Max(2, (int)(length / 2f) + 1);
        for (int i = 0; i < posts; i++)
            b.AddBox(new Vector3(-length / 2 + i * length / (posts - 1), 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), wood * new Color(0.8f, 0.8f, 0.8f, 1f));
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(length, 0.1f, 0.05f), wood);
        b.AddBox(new Vector3(0, 0.95f, 0), new Vector3(length, 0.1f, 0.05f), wood);
        return b.ToMesh("fence");
    }

    /// <summary>A checkpoint barrier: two posts and a striped red and white pole.</summary>
    public static Mesh Barrier(float length)
    {
        var b = new MeshBuilder();
        var grey = new Color(0.35f, 0.35f, 0.35f);
        b.AddBox(new Vector3(-length / 2, 0.55f, 0), new Vector3(0.3f, 1.1f, 0.3f), grey);
        b.AddBox(new Vector3(length / 2, 0.55f, 0), new Vector3(0.3f, 1.1f, 0.3f), grey);
        int stripes = 8;
        for (int i = 0; i < stripes; i++)
            b.AddBox(new Vector3(-length / 2 + (i + 0.5f) * length / stripes, 1f, 0), new Vector3(length / stripes, 0.14f, 0.14f), i % 2 == 0 ? new Color(0.75f, 0.1f, 0.08f) : new Color(0.92f, 0.92f, 0.9f));
        return b.ToMesh("barrier");
    }

    /// <summary>A street lamp: a thin post with an arm.</summary>
    public static Mesh Lamp(Color metal)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 2.5f, 0), new Vector3(0.14f, 5f, 0.14f), metal);
        b.AddBox(new Vector3(0.5f, 4.9f, 0), new Vector3(1.1f, 0.1f, 0.1f), metal);
        b.AddBox(new Vector3(1f, 4.75f, 0), new Vector3(0.35f, 0.2f, 0.25f), new Color(0.9f, 0.85f, 0.6f));
        return b.ToMesh("lamp");
    }

    /// <summary>A tent: a ridge roof of cloth on the ground.</summary>
    public static Mesh Tent(float w, float d, float h, Color cloth)
    {
        var b = new MeshBuilder();
        var l0 = new Vector3(-w / 2, 0, -d / 2); var l1 = new Vector3(-w / 2, 0, d / 2);
        var r0 = new Vector3(w / 2, 0, -d / 2); var r1 = new Vector3(w / 2, 0, d / 2);
        var k0 = new Vector3(0, h, -d / 2); var k1 = new Vector3(0, h, d / 2);
        b.AddFace(l0, l1, k1, k0, Vector3.Normalize(new Vector3(-h, w / 2, 0)), cloth);
        b.AddFace(r0, k0, k1, r1, Vector3.Normalize(new Vector3(h, w / 2, 0)), cloth * new Color(0.85f, 0.85f, 0.85f, 1f));
        b.AddFlatTriangle(l0, k0, r0, -MathX.Forward, cloth * new Color(0.7f, 0.7f, 0.7f, 1f));
        b.AddFlatTriangle(l1, r1, k1, MathX.Forward, cloth * new Color(0.9f, 0.9f, 0.9f, 1f));
        return b.ToMesh("tent");
    }

    /// <summary>A date palm: a leaning ringed trunk and a crown of drooping fronds.</summary>
    public static Mesh Palm(float height, int seed)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder();
        var bark = new Color(0.45f, 0.34f, 0.22f);
        var frond = new Color(0.28f, 0.42f, 0.16f);
        float lean = 0.12f + (float)rng.NextDouble() * 0.1f;
        int rings = 7;
        for (int i = 0; i < rings; i++)
        {
            float y = i * height / rings;
            float r = 0.22f - i * 0.012f;
            b.Append(Meshes.Cylinder(r, height / rings * 1.05f, 8), At(y * lean, y + height / rings / 2, 0), bark * new Color(1f - (i % 2) * 0.12f, 1f - (i % 2) * 0.12f, 1f - (i % 2) * 0.12f, 1f));
        }
        var top = new Vector3(height * lean, height, 0);
        for (int i = 0; i < 8; i++)
        {
            float yaw = i * 45f + (float)rng.NextDouble() * 20f;
            var q = MathX.Euler(28f + (float)rng.NextDouble() * 18f, yaw, 0);
            b.AddBox(top + Vector3.Transform(new Vector3(0, 0, 1.5f), q), new Vector3(0.7f, 0.06f, 3f), frond * new Color(0.9f + i % 3 * 0.08f, 0.95f, 0.9f, 1f), q);
        }
        return b.ToMesh("palm");
    }

    /// <summary>A low scrubby bush: a few flat lumps in dull greens and browns.</summary>
    public static Mesh Shrub(int seed, Color leaves)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder();
        int n = 3 + rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            float s = 0.5f + (float)rng.NextDouble() * 0.5f;
            float shade = 0.8f + (float)rng.NextDouble() * 0.3f;
            b.Append(Meshes.Rock(seed * 7 + i, s, leaves * new Color(shade, shade, shade, 1f)),
                Matrix4x4.CreateScale(1f, 0.8f, 1f) * At(((float)rng.NextDouble() - 0.5f) * 0.9f, 0, ((float)rng.NextDouble() - 0.5f) * 0.9f));
        }
        return b.ToMesh("shrub");
    }
}
