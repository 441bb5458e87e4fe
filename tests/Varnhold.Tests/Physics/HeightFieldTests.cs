/*
 * Tests the height field on its own, without an engine: interpolated heights, normals, bounds,
 * edits, refused arguments and ray hits. The ray tests share one oracle, AssertAgreesWithMarch,
 * which walks along the ray in tiny steps and takes the first point under GetHeight as the truth.
 * Raycast is therefore only as well tested as GetHeight and Contains, which the oracle relies on
 * and which the small worked examples check separately.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Physics;

public class HeightFieldTests
{
    // 3 × 3 samples, 2-unit cells, origin at (10, 1, 20): heights 0..8 row by row.
    static HeightField Small() => new(3, 3, 2f, [0, 1, 2, 3, 4, 5, 6, 7, 8], new Vector3(10, 1, 20));

    [Theory]
    [InlineData(10f, 20f, 1f)]      // sample (0, 0)
    [InlineData(14f, 24f, 9f)]      // sample (2, 2)
    [InlineData(11f, 20f, 1.5f)]    // half way along x in the first row
    [InlineData(11f, 21f, 3f)]      // middle of the first cell: mean of 0, 1, 3, 4 plus the origin
    [InlineData(0f, 0f, 1f)]        // outside: the nearest edge sample
    [InlineData(99f, 21f, 4.5f)]    // outside in x: the edge between samples (2, 0) and (2, 1)
    public void Height_is_bilinear_between_samples_and_held_at_the_edges(float x, float z, float expected)
        => Assert.Equal(expected, Small().GetHeight(x, z), 4);

    [Fact]
    public void Normal_of_a_sloping_plane_leans_against_the_slope()
    {
        // Rises 1 per unit in x: normal (-1, 1, 0) / √2 everywhere.
        var plane = HeightField.FromFunction(5, 5, 1f, (x, z) => x);
        var n = plane.GetNormal(1.3f, 2.7f);
        Assert.Equal(-MathF.Sqrt(0.5f), n.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), n.Y, 4);
        Assert.Equal(0f, n.Z, 4);
    }

    [Fact]
    public void Edits_change_heights_bounds_and_version()
    {
        var f = Small();
        int v = f.Version;
        // Indexed by sample, not by world position: sample (1, 1) lies at 10 + 1 × 2 = 12 and 20 +
        // 1 × 2 = 22. The stored -6 reads back as -5, because the origin's height of 1 is added.
        f[1, 1] = -6f;
        Assert.NotEqual(v, f.Version);
        Assert.Equal(-5f, f.GetHeight(12, 22), 4);
        Assert.Equal(-5f, f.MinHeight, 4);
        // The bounds include the origin's height too: the highest sample is 8, so the maximum is
        // 9.
        Assert.Equal(9f, f.MaxHeight, 4);
        // The far edge belongs to the field: two cells of 2 units from x = 10 end at exactly 14.
        Assert.True(f.Contains(14, 24));
        Assert.False(f.Contains(14.01f, 24));
    }

    [Fact]
    public void Bad_grids_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(1, 5, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(5, 5, 0f));
        // A 3 × 3 grid needs 9 heights. Assert.Throws wants the exact type, so the derived
        // ArgumentOutOfRangeException would not pass here.
        Assert.Throws<ArgumentException>(() => new HeightField(3, 3, 1f, new float[8]));
    }

    /// <summary>
    /// Rays with zero direction components, rays lying exactly on sample lines and rays that start
    /// outside the field, where stepping from cell to cell most easily divides by zero or picks the
    /// wrong neighbour.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> AwkwardRays => new()
    {
        { "straight down on a sample", new Vector3(8, 30, 8), -Vector3.UnitY },
        { "straight down on a cell border", new Vector3(8, 30, 8.5f), -Vector3.UnitY },
        { "along x only", new Vector3(-5, 2.5f, 10.5f), Vector3.UnitX },
        { "along a grid line", new Vector3(-5, 4f, 12f), Vector3.Normalize(new Vector3(1, -0.1f, 0)) },
        { "in from the side", new Vector3(40, 1f, 20.3f), Vector3.Normalize(new Vector3(-1, 0.02f, -0.3f)) },
        { "diagonal through corners", new Vector3(-1, 6f, -1), Vector3.Normalize(new Vector3(1, -0.2f, 1)) },
    };

    [Theory]
    [MemberData(nameof(AwkwardRays))]
    public void Ray_hits_where_a_fine_march_first_goes_under_the_surface(string name, Vector3 origin, Vector3 dir)
        => AssertAgreesWithMarch(Bumps(), origin, dir, name);

    [Fact]
    public void Random_rays_agree_with_a_fine_march()
    {
        var f = Bumps();
        // The fixed seed repeats the same 300 rays on each run, so the index in a failure message
        // identifies the ray.
        var rng = new Random(3);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 300; i++)
        {
            // The field covers 0 to 32, so origins may lie up to 5 units outside it. The surface
            // reaches at most 2 + 1.5 + 0.8 = 4.3, so some rays start in the ground and others
            // well above it.
            var o = new Vector3(R(-5, 37), R(2, 8), R(-5, 37));
            var d = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.6f, 0.05f), R(-1, 1)));
            AssertAgreesWithMarch(f, o, d, $"ray {i}");
        }
    }

    // Hills with a sharp crest every few cells, so rays skim and re-enter.
    static HeightField Bumps() => HeightField.FromFunction(33, 33, 1f, (x, z) => 2f + 1.5f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f) + (((int)x + (int)z) % 5 == 0 ? 0.8f : 0f));

    static void AssertAgreesWithMarch(HeightField f, Vector3 o, Vector3 d, string name)
    {
        const float Step = 0.002f;
        bool hit = f.Raycast(o, d, 80f, out float dist, out var n);
        // A ray that starts under the surface must report nothing, even if it would come out and
        // meet another hill later.
        if (f.Contains(o.X, o.Z) && o.Y < f.GetHeight(o.X, o.Z))
        {
            Assert.False(hit, $"{name}: started inside the ground");
            return;
        }
        float? first = null;
        for (float t = 0; t < 80f; t += Step)
        {
            var p = o + d * t;
            // Skips instead of stopping, because a ray that starts outside may still enter the
            // field further on.
            if (!f.Contains(p.X, p.Z)) continue;
            if (p.Y < f.GetHeight(p.X, p.Z)) { first = t; break; }
        }
        if (first == null)
        {
            Assert.False(hit, $"{name}: hit at {dist} where the march found none");
            return;
        }
        Assert.True(hit, $"{name}: missed, march went under at {first}");
        // The true crossing lies at most one step before the first point found under the surface.
        // The second step and the 0.001 leave room for rounding in the summed t.
        Assert.InRange(dist, first.Value - 2 * Step - 1e-3f, first.Value + 1e-3f);
        var p2 = o + d * dist;
        // A horizontal normal means the ray entered through the field's vertical side, below the
        // surface. GetNormal describes only the top, so there is nothing to compare.
        bool fromSide = Math.Abs(n.Y) < 1e-6f;
        if (!fromSide) Assert.True(Vector3.Distance(f.GetNormal(p2.X, p2.Z), n) < 1e-2f, $"{name}: normal {n}");
    }
}
