using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Meshes of the docks, the dam and the airfield: steel, concrete and paint, standing on y = 0.</summary>
public static class IndustrialKit
{
    static Color Shade(Color c, float f) => c * new Color(f, f, f, 1f);

    /// <summary>A shipping container lying along X (6.1 × 2.6 × 2.44), ribbed sides and door bars on one end.</summary>
    public static Mesh Container(Color paint)
    {
        var b = new MeshBuilder();
        const float l = 6.1f, h = 2.6f, d = 2.44f;
        b.AddBox(new Vector3(0, h / 2, 0), new Vector3(l, h, d), paint);
        // Corrugation ribs proud of both long sides, so the box reads as a container from afar.
        for (float x = -l / 2 + 0.4f; x < l / 2 - 0.2f; x += 0.55f)
            foreach (float sz in new[] { -1f, 1f })
                b.AddBox(new Vector3(x, h / 2, sz * (d / 2 + 0.03f)), new Vector3(0.18f, h * 0.9f, 0.06f), Shade(paint, 0.82f));
        var frame = Shade(paint, 0.6f);
        foreach (float sx in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(sx * (l / 2 - 0.08f), h / 2, 0), new Vector3(0.2f, h + 0.04f, d + 0.1f), frame);
            // Door locking bars on the +X end.
            if (sx > 0)
                for (int i = 0; i < 4; i++)
                    b.AddBox(new Vector3(l / 2 + 0.04f, h / 2, -0.9f + i * 0.6f), new Vector3(0.05f, h * 0.85f, 0.06f), new Color(0.25f, 0.25f, 0.25f));
        }
        b.AddBox(new Vector3(0, h + 0.02f, 0), new Vector3(l, 0.06f, d), Shade(paint, 0.9f));
        return b.ToMesh("container");
    }

    /// <summary>A concrete road barrier along X, wide foot and narrow top.</summary>
    public static Mesh JerseyBarrier(float length, Color concrete)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.18f, 0), new Vector3(length, 0.36f, 0.6f), Shade(concrete, 0.92f));
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(length, 0.4f, 0.34f), concrete);
        b.AddBox(new Vector3(0, 0.82f, 0), new Vector3(length, 0.14f, 0.22f), Shade(concrete, 1.05f));
        // Joints between the blocks.
        for (float x = -length / 2 + 2f; x < length / 2 - 0.5f; x += 2f)
            b.AddBox(new Vector3(x, 0.45f, 0), new Vector3(0.05f, 0.9f, 0.62f), Shade(concrete, 0.6f));
        return b.ToMesh("jersey_barrier");
    }

    /// <summary>
    /// A ship-to-shore crane: four legs on rails across Z, a portal beam, a machinery house and a
    /// boom reaching out over -X. <paramref name="height"/> is the portal's top.
    /// </summary>
    public static Mesh QuayCrane(float height, float span, Color paint)
    {
        var b = new MeshBuilder();
        var dark = Shade(paint, 0.7f);
        float hx = span / 2, hz = 7f;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                b.AddBox(new Vector3(sx * hx, height / 2, sz * hz), new Vector3(1f, height, 1f), paint);
        // Sill beams low down and the portal at the top.
        foreach (float sz in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(0, height, sz * hz), new Vector3(span + 1f, 1.4f, 1.1f), paint);
            b.AddBox(new Vector3(0, height * 0.45f, sz * hz), new Vector3(span, 0.6f, 0.6f), dark);
            b.AddBox(new Vector3(0, height * 0.72f, sz * hz), new Vector3(span * 1.12f, 0.4f, 0.4f), dark, MathX.Euler(0, 0, 28f));
        }
        foreach (float sx in new[] { -1f, 1f })
            b.AddBox(new Vector3(sx * hx, height, 0), new Vector3(1.1f, 1.4f, hz * 2f), paint);
        // Boom over the water and back-reach over the quay, with the A-frame and stays.
        float boomY = height + 3f;
        b.AddBox(new Vector3(-hx - 14f, boomY, 0), new Vector3(span + 44f, 1.6f, 2.2f), paint);
        b.AddBox(new Vector3(hx - 2f, boomY + 5f, 0), new Vector3(0.8f, 10f, 0.8f), dark);
        b.AddBox(new Vector3(-hx - 14f, boomY + 5.5f, 0), new Vector3(span + 40f, 0.25f, 0.25f), dark, MathX.Euler(0, 0, -8f));
        b.AddBox(new Vector3(hx + 2f, boomY + 1.8f, 0), new Vector3(5f, 3f, 4f), new Color(0.85f, 0.85f, 0.82f));
        // Trolley and hanging spreader.
        b.AddBox(new Vector3(-hx - 8f, boomY - 1.2f, 0), new Vector3(3f, 1f, 2.6f), dark);
        b.AddBox(new Vector3(-hx - 8f, boomY - 7f, 0), new Vector3(0.08f, 11f, 0.08f), new Color(0.15f, 0.15f, 0.15f));
        b.AddBox(new Vector3(-hx - 8f, boomY - 12.6f, 0), new Vector3(2.6f, 0.4f, 6.2f), paint);
        return b.ToMesh("quay_crane");
    }

    /// <summary>A warehouse along X: corrugated walls, a low pitched roof and big doors on -Z.</summary>
    public static Mesh Warehouse(float w, float d, float h, Color wall, Color roof)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall);
        for (float x = -w / 2 + 0.5f; x < w / 2; x += 0.9f)
            b.AddBox(new Vector3(x, h / 2, -d / 2 - 0.03f), new Vector3(0.12f, h, 0.06f), Shade(wall, 0.85f));
        var doors = new Color(0.22f, 0.24f, 0.26f);
        for (float x = -w / 2 + w / 6; x < w / 2; x += w / 3)
            b.AddBox(new Vector3(x, h * 0.35f, -d / 2 - 0.07f), new Vector3(w / 5, h * 0.7f, 0.08f), doors);
        var l = new Vector3(-w / 2 - 0.3f, h, -d / 2 - 0.3f); var r = new Vector3(w / 2 + 0.3f, h, -d / 2 - 0.3f);
        var lb = new Vector3(-w / 2 - 0.3f, h, d / 2 + 0.3f); var rb = new Vector3(w / 2 + 0.3f, h, d / 2 + 0.3f);
        var ridgeF = new Vector3(-w / 2 - 0.3f, h + d * 0.18f, 0); var ridgeB = new Vector3(w / 2 + 0.3f, h + d * 0.18f, 0);
        b.AddFace(l, ridgeF, ridgeB, r, Vector3.Normalize(new Vector3(0, 1f, -0.36f)), roof);
        b.AddFace(ridgeF, lb, rb, ridgeB, Vector3.Normalize(new Vector3(0, 1f, 0.36f)), Shade(roof, 0.88f));
        b.AddFlatTriangle(l, lb, ridgeF, -MathX.Right, Shade(wall, 0.9f));
        b.AddFlatTriangle(r, ridgeB, rb, MathX.Right, Shade(wall, 0.9f));
        return b.ToMesh("warehouse");
    }

    /// <summary>A tower with a glazed cab on top: the harbour office or an airfield's control tower.</summary>
    public static Mesh Tower(float size, float height, Color wall, Color glass)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, height / 2, 0), new Vector3(size, height, size), wall);
        // Window bands on the front and sides, a door at the foot.
        for (float y = 2f; y < height - 1.5f; y += 3f)
        {
            b.AddBox(new Vector3(0, y, -size / 2 - 0.03f), new Vector3(size * 0.7f, 0.9f, 0.06f), glass);
            foreach (float sx in new[] { -1f, 1f })
                b.AddBox(new Vector3(sx * (size / 2 + 0.03f), y, 0), new Vector3(0.06f, 0.9f, size * 0.6f), glass);
        }
        b.AddBox(new Vector3(0, 1f, size / 2 + 0.03f), new Vector3(1f, 2f, 0.06f), new Color(0.15f, 0.13f, 0.12f));
        b.AddBox(new Vector3(0, height + 0.1f, 0), new Vector3(size + 0.4f, 0.2f, size + 0.4f), Shade(wall, 0.8f));
        return b.ToMesh("tower");
    }

    /// <summary>A power pylon: a tapering lattice mast with two cross-arms.</summary>
    public static Mesh Pylon(float height, Color steel)
    {
        var b = new MeshBuilder();
        int legs = 4;
        for (int i = 0; i < legs; i++)
        {
            float sx = i % 2 == 0 ? -1f : 1f, sz = i < 2 ? -1f : 1f;
            var foot = new Vector3(sx * 2.2f, 0, sz * 2.2f);
            var top = new Vector3(sx * 0.5f, height, sz * 0.5f);
            var mid = (foot + top) / 2;
            var dir = Vector3.Normalize(top - foot);
            var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir) + new Vector3(1e-4f, 0, 0)), MathF.Acos(dir.Y));
            b.AddBox(mid, new Vector3(0.2f, (top - foot).Length(), 0.2f), steel, q);
        }
        for (float y = 4f; y < height; y += 5f)
        {
            float w = 4.4f - 3.4f * y / height;
            b.AddBox(new Vector3(0, y, -w / 2), new Vector3(w, 0.12f, 0.12f), steel);
            b.AddBox(new Vector3(0, y, w / 2), new Vector3(w, 0.12f, 0.12f), steel);
        }
        b.AddBox(new Vector3(0, height * 0.78f, 0), new Vector3(9f, 0.4f, 0.5f), steel);
        b.AddBox(new Vector3(0, height * 0.92f, 0), new Vector3(6f, 0.4f, 0.5f), steel);
        return b.ToMesh("pylon");
    }

    /// <summary>A fuel or oil tank: a cylinder with a dome, a ladder and a band.</summary>
    public static Mesh Tank(float radius, float height, Color paint)
    {
        var b = new MeshBuilder();
        b.Append(Meshes.Cylinder(radius, height, 20), Matrix4x4.CreateTranslation(0, height / 2, 0), paint);
        b.Append(Meshes.Cone(radius * 1.02f, radius * 0.3f, 20), Matrix4x4.CreateTranslation(0, height + radius * 0.15f, 0), Shade(paint, 0.9f));
        b.Append(Meshes.Cylinder(radius * 1.01f, 0.5f, 20), Matrix4x4.CreateTranslation(0, height * 0.6f, 0), new Color(0.72f, 0.18f, 0.12f));
        b.AddBox(new Vector3(0, height / 2, -radius - 0.1f), new Vector3(0.5f, height, 0.1f), new Color(0.3f, 0.3f, 0.3f));
        return b.ToMesh("tank");
    }

    /// <summary>An arched hangar, open towards -Z, with a dark inside.</summary>
    public static Mesh Hangar(float w, float d, float h, Color metal)
    {
        var b = new MeshBuilder();
        int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
            var p0 = new Vector3(-MathF.Cos(a0) * w / 2, MathF.Sin(a0) * h, 0);
            var p1 = new Vector3(-MathF.Cos(a1) * w / 2, MathF.Sin(a1) * h, 0);
            var normal = Vector3.Normalize(new Vector3(-MathF.Cos((a0 + a1) / 2) / (w / 2), MathF.Sin((a0 + a1) / 2) / h, 0));
            b.AddFace(p0 + new Vector3(0, 0, -d / 2), p1 + new Vector3(0, 0, -d / 2), p1 + new Vector3(0, 0, d / 2), p0 + new Vector3(0, 0, d / 2), normal, Shade(metal, 0.85f + 0.15f * (i % 2)));
        }
        // Arched gable walls at both ends, the front one with wide dark doors.
        foreach (float sz in new[] { -1f, 1f })
            for (int i = 0; i < n; i++)
            {
                float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
                var p0 = new Vector3(-MathF.Cos(a0) * w / 2, MathF.Sin(a0) * h, sz * d / 2);
                var p1 = new Vector3(-MathF.Cos(a1) * w / 2, MathF.Sin(a1) * h, sz * d / 2);
                b.AddFlatTriangle(p0, p1, new Vector3(0, 0, sz * d / 2), new Vector3(0, 0, sz), Shade(metal, sz < 0 ? 0.78f : 0.7f));
            }
        // Pale roller doors, so soldiers in front of them stand out as they do against the ground.
        b.AddBox(new Vector3(0, h * 0.34f, -d / 2 - 0.06f), new Vector3(w * 0.6f, h * 0.68f, 0.1f), new Color(0.66f, 0.68f, 0.63f));
        for (float y = 0.6f; y < h * 0.66f; y += 0.9f)
            b.AddBox(new Vector3(0, y, -d / 2 - 0.12f), new Vector3(w * 0.6f, 0.08f, 0.04f), new Color(0.48f, 0.50f, 0.46f));
        b.AddBox(new Vector3(0, h * 0.70f, -d / 2 - 0.1f), new Vector3(w * 0.64f, 0.3f, 0.16f), Shade(metal, 0.55f));
        return b.ToMesh("hangar");
    }

    /// <summary>A twin-engined cargo plane parked nose towards -Z.</summary>
    public static Mesh CargoPlane(Color paint)
    {
        var b = new MeshBuilder();
        var dark = Shade(paint, 0.65f);
        b.Append(Meshes.Cylinder(1.6f, 22f, 14), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 2.6f, 0), paint);
        b.Append(Meshes.Cone(1.6f, 3f, 14), Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 2.6f, -11f), paint);
        b.AddBox(new Vector3(0, 3.9f, -1f), new Vector3(30f, 0.35f, 3.4f), paint);
        foreach (float sx in new[] { -6f, 6f })
        {
            b.Append(Meshes.Cylinder(0.7f, 4f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(sx, 3.4f, -2f), dark);
            b.AddBox(new Vector3(sx, 3.4f, -4.1f), new Vector3(3.6f, 0.2f, 0.1f), new Color(0.1f, 0.1f, 0.1f));
        }
        b.AddBox(new Vector3(0, 6.2f, 9.5f), new Vector3(0.3f, 5f, 3f), paint);
        b.AddBox(new Vector3(0, 3.2f, 10f), new Vector3(10f, 0.25f, 2.4f), paint);
        b.AddBox(new Vector3(0, 3.5f, -9.3f), new Vector3(2.2f, 0.5f, 0.6f), new Color(0.12f, 0.15f, 0.2f));
        foreach (float sx in new[] { -1.8f, 1.8f })
            b.AddBox(new Vector3(sx, 0.6f, 0), new Vector3(0.5f, 1.2f, 1.2f), new Color(0.08f, 0.08f, 0.08f));
        b.AddBox(new Vector3(0, 0.6f, -8f), new Vector3(0.4f, 1.2f, 0.8f), new Color(0.08f, 0.08f, 0.08f));
        return b.ToMesh("cargo_plane");
    }

    /// <summary>A radar dish on a lattice mast.</summary>
    public static Mesh Radar(Color steel)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 4f, 0), new Vector3(0.5f, 8f, 0.5f), steel);
        b.AddBox(new Vector3(0, 8.6f, 0), new Vector3(7f, 2.2f, 0.3f), new Color(0.85f, 0.85f, 0.82f), MathX.Euler(-12f, 0, 0));
        b.AddBox(new Vector3(0, 8.6f, 0.5f), new Vector3(0.6f, 0.6f, 1.2f), steel);
        return b.ToMesh("radar");
    }

    /// <summary>A flat slab along X and Z, for water and aprons that lie over the ground.</summary>
    public static Mesh Slab(float w, float d, Color color)
    {
        var b = new MeshBuilder();
        b.AddFace(new Vector3(-w / 2, 0, -d / 2), new Vector3(-w / 2, 0, d / 2), new Vector3(w / 2, 0, d / 2), new Vector3(w / 2, 0, -d / 2), MathX.Up, color);
        return b.ToMesh("slab");
    }

    /// <summary>A short concrete mooring bollard.</summary>
    public static Mesh Bollard(Color paint)
    {
        var b = new MeshBuilder();
        b.Append(Meshes.Cylinder(0.25f, 0.7f, 10), Matrix4x4.CreateTranslation(0, 0.35f, 0), paint);
        b.Append(Meshes.Cylinder(0.35f, 0.12f, 10), Matrix4x4.CreateTranslation(0, 0.72f, 0), Shade(paint, 0.85f));
        return b.ToMesh("bollard");
    }

    /// <summary>A moored freighter along Z: dark hull, white bridge aft and a few containers on deck.</summary>
    public static Mesh Freighter(float length, Color hull)
    {
        var b = new MeshBuilder();
        float w = length * 0.15f;
        b.AddBox(new Vector3(0, 2f, 0), new Vector3(w, 7f, length), hull);
        b.AddBox(new Vector3(0, -1f, 0), new Vector3(w * 1.01f, 1.2f, length * 1.002f), new Color(0.55f, 0.12f, 0.1f));
        b.AddBox(new Vector3(0, 10f, length * 0.38f), new Vector3(w * 0.9f, 9f, length * 0.12f), new Color(0.88f, 0.88f, 0.85f));
        b.AddBox(new Vector3(0, 12f, length * 0.32f), new Vector3(w * 0.92f, 0.9f, 0.06f), new Color(0.12f, 0.15f, 0.2f));
        b.AddBox(new Vector3(0, 16f, length * 0.42f), new Vector3(1.5f, 4f, 1.5f), new Color(0.2f, 0.2f, 0.2f));
        Color[] paints = { new(0.62f, 0.16f, 0.12f), new(0.16f, 0.3f, 0.55f), new(0.2f, 0.45f, 0.25f), new(0.75f, 0.5f, 0.15f) };
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 3; j++)
                b.AddBox(new Vector3((j - 1) * 2.6f, 6.8f + (i + j) % 2 * 2.6f, -length * 0.35f + i * 6.3f), new Vector3(2.44f, 2.6f, 6.1f), paints[(i * 3 + j) % paints.Length]);
        return b.ToMesh("freighter");
    }
}
