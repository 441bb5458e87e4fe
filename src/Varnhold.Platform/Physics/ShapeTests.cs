/*
 * Answers ray, swept-sphere, overlap and penetration queries against a WorldShape without keeping
 * any state. Cast, OverlapSphere and Penetrate branch on the shape's Kind, while Overlap branches
 * on a pair of kinds. Spheres and capsules reduce to distances from a point or segment, boxes are
 * handled in their own axes, and terrain is passed to its HeightField. Cast directions must have
 * unit length, because the formulas drop the division by the direction's squared length and treat
 * t as a distance.
 */
using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Narrow-phase geometry: rays and swept spheres against shapes, overlaps between shapes and
/// the penetration of a sphere into a shape. Rays that start inside a shape don't hit it.
/// </summary>
internal static class ShapeTests
{
    // ---------------------------------------------------------------- casts

    /// <summary>A sphere of the given radius (0 for a ray) moving along a unit direction.</summary>
    public static bool Cast(in WorldShape s, Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 n)
    {
        // A sphere swept against a round shape is the same as a ray against that shape with the
        // radii added, so these cases just pass the sum. A box keeps flat faces when grown that
        // way and needs its own sweep.
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, s.Center, s.Radius + radius, maxT, out t, out n);
            case ShapeKind.Capsule: return RayCapsule(o, d, s.P0, s.P1, s.Radius + radius, maxT, out t, out n);
            case ShapeKind.Box: return radius > 0 ? SweepBox(s, o, d, radius, maxT, out t, out n) : RayBox(s, o, d, maxT, out t, out n);
            case ShapeKind.Terrain:
                // A swept sphere meets the ground where its lowest point does (exact on flat ground).
                return s.Field!.Raycast(o - s.Offset - new Vector3(0, radius, 0), d, maxT, out t, out n);
            default:
                t = 0; n = default;
                return false;
        }
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0 for the nearer root. With o = (0,0,-5), d = +Z, c at the origin and
    /// r = 1, b is -5, cc is 24 and disc is 1, so t = 4 and n = (0,0,-1).
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f || b > 0f) return false; // inside, or the sphere is behind
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t > maxT) return false;
        // Here cc > 0 and b <= 0, so the root is below zero just through rounding.
        if (t < 0f) t = 0f;
        n = (o + d * t - c) / r;
        return true;
    }

    /// <summary>
    /// Takes the earliest hit among the cylinder side and the two end spheres. Hits on the parts of
    /// the end spheres buried in the capsule need no filter, since the ray has to cross the outer
    /// surface first.
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(a, b, o)) <= r * r) return false;
        float best = float.PositiveInfinity;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        // A segment of almost no length has no usable axis, so the end spheres alone decide.
        if (baba > 1e-12f)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            // This is baba times the squared sine of the angle between ray and axis. Near zero the
            // ray runs along the axis, can enter through an end alone, and dividing by qa would
            // blow up.
            float qa = baba - bard * bard;
            if (qa > 1e-9f * baba)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    // Position of the hit along the axis, scaled by baba rather than 0..1. For a
                    // segment of length 2, baba is 4 and a hit halfway along gives y = 2; hits
                    // outside 0..baba belong to the end spheres.
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y > 0f && y < baba) best = tc;
                }
            }
        }
        // Passing the best distance so far as the limit makes RaySphere drop anything farther, and
        // the out value is read just when it reports a hit.
        if (RaySphere(o, d, a, r, MathF.Min(best, maxT), out float ta, out _) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, MathF.Min(best, maxT), out float tb, out _) && tb < best) best = tb;
        if (best > maxT) return false;
        t = best;
        var p = o + d * t;
        // The closest axis point gives the right normal for side and ends alike. If the hit lies
        // on the axis itself there is no such direction, so the normal faces back along the ray.
        var q = ClosestOnSegment(a, b, p);
        var diff = p - q;
        float len = diff.Length();
        n = len > 1e-9f ? diff / len : -d;
        return true;
    }

    public static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
        => RayLocalBox(s, s.ToLocal(o), s.DirToLocal(d), s.Half, maxT, out t, out n);

    /// <summary>
    /// Slab test in box space: the ray is inside the box while it is between all three pairs of
    /// faces. The half size h is separate from s.Half so that SweepBox can pass a grown box; the
    /// normal comes back in world space.
    /// </summary>
    static bool RayLocalBox(in WorldShape s, Vector3 lo, Vector3 ld, Vector3 h, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(lo, i), di = Comp(ld, i), hi = Comp(h, i);
            // Parallel to this pair of faces: the ray either stays outside them for good or is not
            // limited by them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // The sign tells which face is entered. With oi = 5, di = -1 and hi = 1, t1 = 6 and t2
            // = 4; the swap makes 4 the entry, through the positive face, so the sign is +1.
            float s1 = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s1 = 1f; }
            // The latest entry over the axes is where the ray gets inside, and that axis supplies
            // the normal. On a tie the earlier axis is kept.
            if (t1 > enter) { enter = t1; axis = i; sign = s1; }
            if (t2 < exit) exit = t2;
        }
        // The axis stays -1 when all three direction components are close to zero. An exit below
        // zero puts the box behind the ray.
        if (axis < 0 || enter > exit || exit < 0f || enter > maxT) return false;
        t = MathF.Max(enter, 0f);
        n = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
        return true;
    }

    /// <summary>A sphere swept against a box: a ray against the box rounded by the radius.</summary>
    static bool SweepBox(in WorldShape s, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var lo = s.ToLocal(o);
        var ld = s.DirToLocal(d);
        var clamped = Vector3.Clamp(lo, -s.Half, s.Half);
        // A sphere already touching the box at the start reports no hit, in line with the other
        // casts.
        if (Vector3.DistanceSquared(lo, clamped) <= r * r) return false;
        if (!RayLocalBox(s, lo, ld, s.Half + new Vector3(r), maxT, out t, out n)) return false;
        var p = lo + ld * t;
        // Counts the axes on which the sphere's centre lies beyond the real box: one means a face,
        // two an edge, three a corner. With half sizes 1 and r = 0.5, (1.5, 0.2, 0) counts 1 and
        // (1.5, 1.2, 0) counts 2. The tolerance keeps rounding from turning a face hit into an
        // edge hit.
        int outside = (MathF.Abs(p.X) > s.Half.X + 1e-5f ? 1 : 0) + (MathF.Abs(p.Y) > s.Half.Y + 1e-5f ? 1 : 0) + (MathF.Abs(p.Z) > s.Half.Z + 1e-5f ? 1 : 0);
        if (outside <= 1) return true; // on a flat face
        // Near an edge or corner the rounded box is the union of edge capsules.
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        // Three directions with four parallel edges make the twelve edges; the round capsule ends
        // cover the corners.
        for (int axis = 0; axis < 3; axis++)
            for (int k = 0; k < 4; k++)
            {
                var a = EdgeEnd(s, axis, k, -1f);
                var b = EdgeEnd(s, axis, k, 1f);
                if (RayCapsule(o, d, a, b, r, MathF.Min(best, maxT), out float tc, out var nc) && tc < best) { best = tc; bestN = nc; }
            }
        // The ray can clip the square corner of the grown box and still pass the rounded edge,
        // which is a miss.
        if (best > maxT) return false;
        t = best;
        n = bestN;
        return true;
    }

    /// <summary>
    /// The two bits of k pick the sides on the other two axes, and along (-1 or 1) picks the end.
    /// Axis 0 with k = 1 is the edge along X at +Y and -Z.
    /// </summary>
    static Vector3 EdgeEnd(in WorldShape s, int axis, int k, float along)
    {
        float u = (k & 1) != 0 ? 1f : -1f, v = (k & 2) != 0 ? 1f : -1f;
        var h = s.Half;
        var local = axis switch
        {
            0 => new Vector3(along * h.X, u * h.Y, v * h.Z),
            1 => new Vector3(u * h.X, along * h.Y, v * h.Z),
            _ => new Vector3(u * h.X, v * h.Y, along * h.Z),
        };
        return s.ToWorld(local);
    }

    // ---------------------------------------------------------------- overlaps

    public static bool OverlapSphere(in WorldShape s, Vector3 c, float r)
    {
        // Touching counts as overlap in each case. For a box, a centre inside is unchanged by the
        // clamp, so its distance is 0.
        switch (s.Kind)
        {
            case ShapeKind.Sphere: { float rr = r + s.Radius; return Vector3.DistanceSquared(c, s.Center) <= rr * rr; }
            case ShapeKind.Capsule: { float rr = r + s.Radius; return Vector3.DistanceSquared(c, ClosestOnSegment(s.P0, s.P1, c)) <= rr * rr; }
            case ShapeKind.Box:
            {
                var l = s.ToLocal(c);
                return Vector3.DistanceSquared(l, Vector3.Clamp(l, -s.Half, s.Half)) <= r * r;
            }
            case ShapeKind.Terrain: return TerrainDepth(s, c, r, out _, out float depth) && depth >= 0f;
            default: return false;
        }
    }

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Swapping so that the lower kind comes first means each mixed pair is coded once. This
        // depends on the order of the ShapeKind values.
        if (a.Kind > b.Kind) return Overlap(b, a);
        if (!a.Bounds.Overlaps(b.Bounds)) return false;
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                return OverlapSphere(b, a.Center, a.Radius);
            case ShapeKind.Capsule:
                switch (b.Kind)
                {
                    case ShapeKind.Capsule:
                    {
                        float rr = a.Radius + b.Radius;
                        return SegmentSegmentDistanceSquared(a.P0, a.P1, b.P0, b.P1) <= rr * rr;
                    }
                    case ShapeKind.Box:
                        return SegmentBoxDistance(a.P0, a.P1, b) <= a.Radius;
                    case ShapeKind.Terrain:
                        // Tests spheres at the two ends and the three quarter points of the
                        // capsule's axis.
                        for (int i = 0; i <= 4; i++)
                            if (OverlapSphere(b, Vector3.Lerp(a.P0, a.P1, i / 4f), a.Radius)) return true;
                        return false;
                }
                return false;
            case ShapeKind.Box:
                if (b.Kind == ShapeKind.Box) return BoxBox(a, b);
                if (b.Kind == ShapeKind.Terrain)
                {
                    // Checks the box as nine points with no radius, its centre and its corners;
                    // one at or below the ground is enough.
                    if (TerrainDepth(b, a.Center, 0f, out _, out float dc) && dc >= 0f) return true;
                    for (int i = 0; i < 8; i++)
                        if (TerrainDepth(b, a.Corner(i), 0f, out _, out float dk) && dk >= 0f) return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when their projections leave a gap on one
    /// of 15 axes, namely three face normals of each box and nine cross products of their edges.
    /// The first gap found ends the test.
    /// </summary>
    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            var ai = Axis(a, i);
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ai, Axis(b, j));
                // When edges are nearly parallel their cross product almost vanishes, and rounding
                // could then show a false gap. The small addition tips such cases towards overlap.
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        }
        var tw = b.Center - a.Center;
        var t = new Vector3(Vector3.Dot(tw, a.AxisX), Vector3.Dot(tw, a.AxisY), Vector3.Dot(tw, a.AxisZ));
        var ea = a.Half; var eb = b.Half;
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            ra = Comp(ea, i);
            // Reach of b along a's axis. With half sizes of 1 and b turned 45° about Z, the reach
            // on X is about 1.414, so the boxes are apart there once the centres differ by more
            // than 2.414.
            rb = eb.X * ar[i * 3] + eb.Y * ar[i * 3 + 1] + eb.Z * ar[i * 3 + 2];
            if (MathF.Abs(Comp(t, i)) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            // Here the matrix is read by column, which gives a's reach along b's axis j.
            ra = ea.X * ar[j] + ea.Y * ar[3 + j] + ea.Z * ar[6 + j];
            rb = Comp(eb, j);
            if (MathF.Abs(t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j]) > ra + rb) return false;
        }
        // The nine edge-cross axes.
        for (int i = 0; i < 3; i++)
        {
            // The cross product is perpendicular to a's axis i and b's axis j, so those two add
            // nothing and just the other two extents of each box count. It isn't normalised, which
            // is harmless because both sides of the comparison scale alike.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = Comp(ea, i1) * ar[i2 * 3 + j] + Comp(ea, i2) * ar[i1 * 3 + j];
                rb = Comp(eb, j1) * ar[i * 3 + j2] + Comp(eb, j2) * ar[i * 3 + j1];
                float dist = Comp(t, i2) * r[i1 * 3 + j] - Comp(t, i1) * r[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb) return false;
            }
        }
        return true;
    }

    static Vector3 Axis(in WorldShape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;

    static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Distance between a segment and a box; 0 when they cross.</summary>
    public static float SegmentBoxDistance(Vector3 p0, Vector3 p1, in WorldShape box)
    {
        var a = box.ToLocal(p0);
        var b = box.ToLocal(p1);
        var h = box.Half;
        if (SegmentHitsLocalBox(a, b, h)) return 0f;
        // Alternate projections between the two convex sets converge on the closest pair.
        var p = ClosestOnSegment(a, b, Vector3.Zero);
        // Stops once the point moves less than about 1e-6, or after eight rounds. The result is
        // measured from a real point of the segment, so stopping early can make it too large but
        // not too small, rounding aside.
        for (int i = 0; i < 8; i++)
        {
            var q = Vector3.Clamp(p, -h, h);
            var next = ClosestOnSegment(a, b, q);
            if (Vector3.DistanceSquared(next, p) < 1e-12f) { p = next; break; }
            p = next;
        }
        return Vector3.Distance(p, Vector3.Clamp(p, -h, h));
    }

    /// <summary>
    /// Slab test with the parameter kept in 0..1, so hits beyond the segment's ends don't count.
    /// Unlike RayLocalBox, it accepts a segment that starts or lies wholly inside.
    /// </summary>
    static bool SegmentHitsLocalBox(Vector3 a, Vector3 b, Vector3 h)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = Comp(a, i), di = Comp(d, i), hi = Comp(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(o) > hi) return false;
                continue;
            }
            float ta = (-hi - o) / di, tb = (hi - o) / di;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- penetration

    /// <summary>
    /// How deep a sphere (radius 0 for a point) reaches into a shape, and the direction that pushes
    /// it out. False only where the shape can't say (off the edge of a terrain).
    /// </summary>
    public static bool Penetrate(in WorldShape s, Vector3 c, float r, out Vector3 n, out float depth)
    {
        // True doesn't mean contact: a separated shape gives a negative depth, whose size is the
        // gap. Callers have to check the sign.
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return PenetratePoint(c, s.Center, s.Radius + r, out n, out depth);
            case ShapeKind.Capsule: return PenetratePoint(c, ClosestOnSegment(s.P0, s.P1, c), s.Radius + r, out n, out depth);
            case ShapeKind.Box:
            {
                var l = s.ToLocal(c);
                var cl = Vector3.Clamp(l, -s.Half, s.Half);
                if (cl == l)
                {
                    // Inside: leave by the nearest face.
                    float dx = s.Half.X - MathF.Abs(l.X), dy = s.Half.Y - MathF.Abs(l.Y), dz = s.Half.Z - MathF.Abs(l.Z);
                    // With half sizes (1, 2, 3) and l = (0.8, 0, 0) the distances to the faces are
                    // 0.2, 2 and 3, so the push goes along +X with depth r + 0.2.
                    if (dx <= dy && dx <= dz) { n = s.AxisX * (l.X < 0 ? -1f : 1f); depth = r + dx; }
                    else if (dy <= dz) { n = s.AxisY * (l.Y < 0 ? -1f : 1f); depth = r + dy; }
                    else { n = s.AxisZ * (l.Z < 0 ? -1f : 1f); depth = r + dz; }
                    return true;
                }
                // The clamp moved the point, so diff points from the box surface to the centre and
                // gives the way out.
                var diff = l - cl;
                float len = diff.Length();
                n = s.DirToWorld(diff / len);
                depth = r - len;
                return true;
            }
            case ShapeKind.Terrain: return TerrainDepth(s, c, r, out n, out depth);
            default:
                n = default; depth = float.NegativeInfinity;
                return false;
        }
    }

    static bool PenetratePoint(Vector3 c, Vector3 q, float rr, out Vector3 n, out float depth)
    {
        var diff = c - q;
        float len = diff.Length();
        // With the centre right on the core point no direction stands out, so up is used.
        n = len > 1e-9f ? diff / len : Vector3.UnitY;
        depth = rr - len;
        return true;
    }

    /// <summary>Depth of a sphere below the ground's tangent plane at its centre; the whole volume under the surface counts as ground.</summary>
    static bool TerrainDepth(in WorldShape s, Vector3 c, float r, out Vector3 n, out float depth)
    {
        var f = s.Field!;
        float x = c.X - s.Offset.X, z = c.Z - s.Offset.Z;
        // Off the field there is no ground to measure, so depth is minus infinity and the result
        // is false, which OverlapSphere and Overlap read as no contact.
        if (!f.Contains(x, z)) { n = Vector3.UnitY; depth = float.NegativeInfinity; return false; }
        f.Sample(x, z, out float h, out n);
        // Multiplying the height above ground by n.Y turns it into the distance to the tangent
        // plane, for a unit normal. A centre 2 above ground with n.Y = 0.8 and r = 2 has depth 2 -
        // 1.6 = 0.4.
        depth = r - (c.Y - (h + s.Offset.Y)) * n.Y;
        return true;
    }

    // ---------------------------------------------------------------- segments

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // Avoids dividing by zero when both ends coincide.
        if (len2 < 1e-12f) return a;
        float t = MathX.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Finds fractions s and t along the two segments where they come closest. Segments shorter
    /// than about 1e-6 are treated as points, which keeps the divisions by a and e valid.
    /// </summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return Vector3.DistanceSquared(p1, p2);
        if (a <= 1e-12f) { s = 0f; t = MathX.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = MathX.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator is zero for parallel segments. Many pairs are then equally
                // close, so s starts at 0 and t follows from it.
                s = denom > 1e-12f ? MathX.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is pinned to an end, s has to be solved again for that end. From
                // (0,0,0)-(2,0,0) to (1,1,0)-(1,3,0), t comes out as -0.5, is pinned to 0, and s =
                // 0.5 gives a squared distance of 1.
                if (t < 0f) { t = 0f; s = MathX.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = MathX.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
