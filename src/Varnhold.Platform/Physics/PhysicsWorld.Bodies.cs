/*
 * Advances the rigid bodies by one fixed step, one body at a time, against colliders that have no
 * body or a kinematic one. SimulateBodies runs StepBody for each awake, non-kinematic body, which
 * integrates it, gathers contacts at the predicted pose, solves them and leaves the result in
 * SimPosition and SimRotation. Joints then adjust those poses and velocities, quiet bodies fall
 * asleep, and WriteBack moves the transforms and colliders. The contact buffer holds a single
 * body's contacts, so gathering, velocity solving, rolling resistance and position correction must
 * run in that order before the next body starts.
 */
using System.Numerics;

namespace Varnhold.Platform;

public sealed partial class PhysicsWorld
{
    // Contacts closer than this count before they touch, so a body lands without sinking first.
    const float ContactOffset = 0.02f;
    // Penetration left in place so resting contacts persist from step to step.
    const float Slop = 0.005f;
    /// <summary>
    /// Contacts are solved one after another, each disturbing the ones before it; repeated passes
    /// let them settle on a common answer.
    /// </summary>
    const int VelocityIterations = 8;
    const int PositionIterations = 3;
    /// <summary>
    /// Compared with squared lengths: 0.01 means 0.1 units/s, and 0.04 below means 0.2 rad/s.
    /// </summary>
    const float SleepLinear = 0.01f;   // (units/s)²
    const float SleepAngular = 0.04f;  // (rad/s)²
    const int StepsToSleep = 30;
    const int JointIterations = 4;
    /// <summary>
    /// A rate per second: with a step of 0.02 s, speed is divided by 1.06.
    /// </summary>
    const float RollingDamping = 3f;

    struct Contact
    {
        /// <summary>
        /// The normal points from the obstacle towards the body, so a positive impulse or
        /// correction along it separates them.
        /// </summary>
        public Vector3 Point, Normal;
        /// <summary>
        /// Positive depth is overlap; a negative one is a gap that is still within ContactOffset.
        /// </summary>
        public float Depth, Friction, Bounce;
        // Solver terms: lever arm crossed with the normal and the two tangents, their angular
        // response through the inverse inertia, effective masses and accumulated impulses.
        public Vector3 T1, T2, RxN, RxT1, RxT2, AngN, AngT1, AngT2;
        public float Kn, Kt1, Kt2, Jn, Jt1, Jt2, Vn0;
    }

    /// <summary>World-space inverse inertia of a body for one step, frozen axes removed.</summary>
    struct InvInertia
    {
        /// <summary>
        /// Rows of a symmetric 3×3 matrix, so Mul needs one dot product per row.
        /// </summary>
        public Vector3 R0, R1, R2;

        public static InvInertia Of(Rigidbody b, Quaternion q)
        {
            // Must come before InvInertiaLocal is read, since colliders joining or leaving the
            // body mark its mass dirty.
            b.EnsureMass();
            var d = b.InvInertiaLocal;
            var ax = Vector3.Transform(Vector3.UnitX, q);
            var ay = Vector3.Transform(Vector3.UnitY, q);
            var az = Vector3.Transform(Vector3.UnitZ, q);
            // Turns the frozen axes into a mask. With (1, 0, 1) the second row and the second
            // column become zero, so no torque or impulse can turn the body about Y.
            var m = b.FreezeAngular(Vector3.One);
            return new InvInertia
            {
                R0 = m.X * (d.X * ax.X * ax + d.Y * ay.X * ay + d.Z * az.X * az) * m,
                R1 = m.Y * (d.X * ax.Y * ax + d.Y * ay.Y * ay + d.Z * az.Y * az) * m,
                R2 = m.Z * (d.X * ax.Z * ax + d.Y * ay.Z * ay + d.Z * az.Z * az) * m,
            };
        }

        public readonly Vector3 Mul(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));
    }

    Contact[] _contacts = new Contact[32];
    int _contactCount;
    /// <summary>
    /// The bodies stepped this time. WriteBack reorders it in place by depth.
    /// </summary>
    readonly List<Rigidbody> _moved = new();

    /// <summary>Number of bodies currently asleep.</summary>
    public int SleepingBodyCount => _sleeping.Count;

    void SimulateBodies(float dt)
    {
        _moved.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Cleared for skipped bodies too: SolveJoints reads it to tell which ends have a valid
            // SimPosition and may be moved.
            b.Simulated = false;
            // Forces are dropped here so that they don't pile up and hit all at once if the body
            // stops being kinematic.
            if (b.IsKinematic) { b.Force = b.Torque = Vector3.Zero; continue; }
            if (b.Asleep)
            {
                // Moved by code while asleep: wake and fall from the new place.
                if (b.Transform.Version == b.SyncedVersion) continue;
                b.WakeUp();
            }
            StepBody(b, dt);
            b.Simulated = true;
            _moved.Add(b);
        }
        // Joints need the new poses of both ends, so they wait until every body has been stepped.
        // Sleep is judged after them because they change velocities.
        if (_joints.Count > 0) SolveJoints();
        for (int i = 0; i < _moved.Count; i++) SleepIfQuiet(_moved[i]);
        WriteBack();
    }

    void StepBody(Rigidbody b, float dt)
    {
        b.EnsureMass();
        var t = b.Transform;
        var x = t.Position;
        var q = t.Rotation;
        var invQ = Quaternion.Inverse(q);
        // Keeps each collider's pose relative to the body, so GatherContacts can build shapes at a
        // trial pose without moving any transform.
        for (int k = 0; k < b.Colliders.Count; k++)
        {
            var c = b.Colliders[k];
            var ct = c.CachedTransform;
            c.BodyRelPos = Vector3.Transform(ct.Position - x, invQ);
            c.BodyRelRot = invQ * ct.Rotation;
            c.WorldScale = ct.LossyScale;
        }

        float invM = b.InvMass;
        var v = b.Velocity;
        var w = b.AngularVelocity;
        var acc = b.Force * invM;
        if (b.UseGravity) acc += Gravity;
        // Velocity is updated before position, so the displacement below already uses this step's
        // acceleration.
        v += acc * dt;
        if (b.Torque != Vector3.Zero) w += InvInertia.Of(b, q).Mul(b.Torque) * dt;
        // Force and torque act for a single step; a lasting push has to be applied again every
        // step.
        b.Force = b.Torque = Vector3.Zero;
        // Dividing, rather than subtracting, means that even a huge drag only brings the speed
        // towards zero and can't reverse it. Drag 2 at 0.02 s divides by 1.04.
        v /= 1f + MathF.Max(b.Drag, 0f) * dt;
        w /= 1f + MathF.Max(b.AngularDrag, 0f) * dt;
        v = b.FreezeLinear(v);
        w = b.FreezeAngular(w);
        float wl = w.Length();
        if (wl > b.MaxAngularVelocity && wl > 0) w *= b.MaxAngularVelocity / wl;

        // The body turns about its centre of mass, so that point is moved and the origin is worked
        // back from it. With the centre 1 above the origin, half a turn about Z puts the origin 1
        // above the centre.
        var com = x + Vector3.Transform(b.LocalCom, q);
        // Only the displacement is cut short; v keeps its full value for the contact solver to
        // stop or bounce.
        var disp = LimitByObstacles(b, v * dt);
        var com2 = com + disp;
        var q2 = Integrate(q, w, dt);
        var x2 = com2 - Vector3.Transform(b.LocalCom, q2);

        GatherContacts(b, x2, q2);
        if (_contactCount > 0)
        {
            SolveVelocities(b, com2, q2, invM, dt, ref v, ref w);
            RollingResistance(ref v, ref w, dt);
            // Changes the position alone, so pushing a body out of an obstacle adds no speed to
            // it.
            var corr = PositionCorrection();
            com2 += b.FreezeLinear(corr);
            x2 = com2 - Vector3.Transform(b.LocalCom, q2);
        }

        b.SimPosition = x2;
        b.SimRotation = q2;
        b.SetVelocities(v, w);
    }

    static void SleepIfQuiet(Rigidbody b)
    {
        // Both speeds must stay low for 30 steps in a row; one faster step starts the count again.
        if (b.Velocity.LengthSquared() < SleepLinear && b.AngularVelocity.LengthSquared() < SleepAngular)
        {
            if (++b.QuietSteps >= StepsToSleep) b.Sleep();
        }
        else b.QuietSteps = 0;
    }

    static Quaternion Integrate(Quaternion q, Vector3 w, float dt)
    {
        float speed = w.Length();
        // Also keeps a zero speed out of the division below.
        if (speed * dt < 1e-9f) return q;
        // The angular velocity is in world space, so the turn is multiplied on the left, after the
        // existing rotation. Normalizing stops rounding errors from building up over many steps.
        var dq = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
        return Quaternion.Normalize(dq * q);
    }

    /// <summary>
    /// True for a collider with no body or a kinematic one. Other dynamic bodies don't count, so
    /// two of them pass through each other unless a joint links them.
    /// </summary>
    static bool IsObstacleFor(Collider other, Rigidbody body)
        => !other.IsTrigger && other.Body != body && other.Body is not { IsKinematic: false };

    // Stops a fast body at the first obstacle its colliders' cores would pass through this step.
    Vector3 LimitByObstacles(Rigidbody b, Vector3 disp)
    {
        float len = disp.Length();
        if (len < 1e-6f) return disp;
        float inner = float.PositiveInfinity;
        for (int k = 0; k < b.Colliders.Count; k++)
            if (!b.Colliders[k].IsTrigger) inner = MathF.Min(inner, b.Colliders[k].Shape.InnerRadius);
        // A step of up to half the smallest inner radius needs no sweep; infinity means the body
        // has no solid collider. With an inner radius of 0.1, only steps longer than 0.05 are
        // swept.
        if (float.IsPositiveInfinity(inner) || len <= inner * 0.5f) return disp;
        var dir = disp / len;
        float best = len;
        for (int k = 0; k < b.Colliders.Count; k++)
        {
            var c = b.Colliders[k];
            if (c.IsTrigger || c.Shape.Kind is ShapeKind.Terrain or ShapeKind.None) continue;
            // The core is a little thinner than the shape, so a head-on stop leaves some overlap
            // for GatherContacts to find. An inner radius of 0.5 sweeps 0.45 and stops about 0.05
            // deep.
            float r = c.Shape.InnerRadius * 0.9f;
            var v = new BodyCast { Origin = c.Shape.Center, Dir = dir, Radius = r, Body = b, Layer = c.SceneObject.Layer, World = this };
            // Passing the best distance so far means a later collider can only shorten the move.
            RayQuery(c.Shape.Center, dir, best, r, false, ref v);
            if (v.Found && v.T < best) best = v.T;
        }
        return best < len ? dir * best : disp;
    }

    struct BodyCast : ITreeRayVisitor
    {
        public Vector3 Origin, Dir;
        public float Radius, T;
        public bool Found;
        public Rigidbody Body;
        public int Layer;
        public PhysicsWorld World;

        /// <summary>
        /// Returning the hit distance shortens the rest of the search, so the last hit recorded is
        /// the nearest; returning maxT leaves the search as it was.
        /// </summary>
        public float Visit(Collider c, float maxT)
        {
            // Ground needs no sweep: everything under a terrain's surface pushes out upwards.
            if (c.Shape.Kind == ShapeKind.Terrain || !IsObstacleFor(c, Body) || !World.LayersCollide(Layer, c.SceneObject.Layer)) return maxT;
            if (!ShapeTests.Cast(c.Shape, Origin, Dir, Radius, maxT, out float t, out _)) return maxT;
            Found = true;
            T = t;
            return t;
        }
    }

    void GatherContacts(Rigidbody b, Vector3 x, Quaternion q)
    {
        _contactCount = 0;
        Span<Vector4> features = stackalloc Vector4[8];
        for (int k = 0; k < b.Colliders.Count; k++)
        {
            var c = b.Colliders[k];
            if (c.IsTrigger) continue;
            // Built into a local shape at the trial pose; the collider's own shape stays at its
            // old place until WriteBack.
            c.BuildShape(x + Vector3.Transform(c.BodyRelPos, q), q * c.BodyRelRot, c.WorldScale, out var shape);
            int nf = Features(shape, features);
            if (nf == 0) continue;
            int layer = c.SceneObject.Layer;
            var reach = shape.Bounds.Expanded(ContactOffset);
            // This list is shared with the trigger search, so its contents are good only until the
            // next use.
            _candidates.Clear();
            var collect = new Collect { Into = _candidates };
            BoxQuery(reach, false, ref collect);
            for (int m = 0; m < _candidates.Count; m++)
            {
                var other = _candidates[m];
                if (!IsObstacleFor(other, b) || !LayersCollide(layer, other.SceneObject.Layer)) continue;
                // The tree answers with enlarged leaf boxes, so the real bounds are checked before
                // the costlier shape tests.
                if (!reach.Overlaps(other.Shape.Bounds)) continue;
                for (int f = 0; f < nf; f++)
                {
                    var fe = features[f];
                    var center = new Vector3(fe.X, fe.Y, fe.Z);
                    // A gap of 0.01 is kept with depth -0.01, while one of 0.03 is dropped.
                    if (!ShapeTests.Penetrate(other.Shape, center, fe.W, out var n, out float depth) || depth <= -ContactOffset) continue;
                    if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
                    // The point lies on the feature sphere's surface facing the obstacle; for a
                    // box corner, with radius 0, it is the corner itself. Friction is averaged
                    // (0.2 and 0.6 give 0.4), while the bouncier side decides the bounce.
                    _contacts[_contactCount++] = new Contact
                    {
                        Point = center - n * fe.W,
                        Normal = n,
                        Depth = depth,
                        Friction = (c.Friction + other.Friction) * 0.5f,
                        Bounce = MathF.Max(c.Bounciness, other.Bounciness),
                    };
                }
            }
        }
    }

    // Spheres (radius in W) that stand in for a moving shape against the world.
    static int Features(in WorldShape s, Span<Vector4> into)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                into[0] = new Vector4(s.Center, s.Radius);
                return 1;
            case ShapeKind.Capsule:
            {
                into[0] = new Vector4(s.P0, s.Radius);
                into[1] = new Vector4(s.P1, s.Radius);
                float len = Vector3.Distance(s.P0, s.P1);
                // Fills the span between the end spheres so that thin obstacles don't slip in
                // there. Radius 0.5 and length 2 give two inner spheres, at 1/3 and 2/3. At most
                // five are written, within the caller's room for eight.
                int inner = s.Radius > 0 ? Math.Min(3, (int)(len / (2f * s.Radius))) : 0;
                for (int i = 1; i <= inner; i++) into[1 + i] = new Vector4(Vector3.Lerp(s.P0, s.P1, i / (inner + 1f)), s.Radius);
                return 2 + inner;
            }
            case ShapeKind.Box:
                for (int i = 0; i < 8; i++) into[i] = new Vector4(s.Corner(i), 0f);
                return 8;
            default:
                return 0;
        }
    }

    void SolveVelocities(Rigidbody b, Vector3 com, Quaternion q, float invM, float dt, ref Vector3 v, ref Vector3 w)
    {
        var inertia = InvInertia.Of(b, q);
        // Inverse mass per axis, zero on frozen ones, so impulses can't push the body along them.
        var lin = b.FreezeLinear(Vector3.One) * invM;
        for (int k = 0; k < _contactCount; k++)
        {
            ref var ct = ref _contacts[k];
            var n = ct.Normal;
            var r = ct.Point - com;
            // The helper axis must not be parallel to the normal, or the cross product would
            // vanish and normalizing give NaN. A floor normal (0, 1, 0) therefore uses X and gets
            // the tangent (0, 0, -1).
            ct.T1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            ct.T2 = Vector3.Cross(n, ct.T1);
            ct.RxN = Vector3.Cross(r, n);
            ct.RxT1 = Vector3.Cross(r, ct.T1);
            ct.RxT2 = Vector3.Cross(r, ct.T2);
            ct.AngN = inertia.Mul(ct.RxN);
            ct.AngT1 = inertia.Mul(ct.RxT1);
            ct.AngT2 = inertia.Mul(ct.RxT2);
            // The change in normal speed per unit of impulse, from both movement and spin. For
            // mass 2 hit straight through its centre it is 0.5.
            ct.Kn = Vector3.Dot(lin, n * n) + Vector3.Dot(ct.RxN, ct.AngN);
            ct.Kt1 = Vector3.Dot(lin, ct.T1 * ct.T1) + Vector3.Dot(ct.RxT1, ct.AngT1);
            ct.Kt2 = Vector3.Dot(lin, ct.T2 * ct.T2) + Vector3.Dot(ct.RxT2, ct.AngT2);
            // Taken before any impulse, because the bounce depends on the speed of arrival, which
            // the passes below soon change.
            ct.Vn0 = Vector3.Dot(v, n) + Vector3.Dot(w, ct.RxN);
            ct.Jn = ct.Jt1 = ct.Jt2 = 0f;
        }
        for (int it = 0; it < VelocityIterations; it++)
        {
            for (int k = 0; k < _contactCount; k++)
            {
                ref var ct = ref _contacts[k];
                // Frozen axes can leave nothing that this contact could move, and dividing by its
                // response would blow up.
                if (ct.Kn <= 1e-12f) continue;
                // A gap of 0.01 at 0.02 s gives the target -0.5, so slower approaches get no
                // impulse. Bounce needs an approach faster than 1 unit/s, which keeps resting
                // bodies still: arriving at 4 with bounce 0.5 aims for 2 outwards.
                float vn = Vector3.Dot(v, ct.Normal) + Vector3.Dot(w, ct.RxN);
                // Not yet touching: allow the approach that just closes the gap this step.
                float target = ct.Depth < 0 ? ct.Depth / dt : ct.Vn0 < -1f ? -ct.Bounce * ct.Vn0 : 0f;
                // The running total is clamped, not the change, so a later pass can take back part
                // of an earlier push while the contact never pulls. A total of 3 corrected by -1
                // becomes 2, and dj is -1.
                float jn = MathF.Max(ct.Jn + (target - vn) / ct.Kn, 0f);
                float dj = jn - ct.Jn;
                ct.Jn = jn;
                v += lin * ct.Normal * dj;
                w += ct.AngN * dj;

                // Friction within the cone (a circle of radius friction × normal impulse).
                float max = ct.Friction * ct.Jn;
                float j1 = ct.Kt1 > 1e-12f ? ct.Jt1 - (Vector3.Dot(v, ct.T1) + Vector3.Dot(w, ct.RxT1)) / ct.Kt1 : 0f;
                float j2 = ct.Kt2 > 1e-12f ? ct.Jt2 - (Vector3.Dot(v, ct.T2) + Vector3.Dot(w, ct.RxT2)) / ct.Kt2 : 0f;
                float jl = MathF.Sqrt(j1 * j1 + j2 * j2);
                // Both tangents are scaled together, which keeps the direction of friction. With a
                // limit of 2, (3, 4) has length 5 and becomes (1.2, 1.6).
                if (jl > max) { float f = max / jl; j1 *= f; j2 *= f; }
                float d1 = j1 - ct.Jt1, d2 = j2 - ct.Jt2;
                ct.Jt1 = j1;
                ct.Jt2 = j2;
                v += lin * (ct.T1 * d1 + ct.T2 * d2);
                w += ct.AngT1 * d1 + ct.AngT2 * d2;
            }
        }
    }

    // Without it a round body rolls forever on flat ground: slow the spin and the motion along
    // the surface of a body that is pressed onto it.
    void RollingResistance(ref Vector3 v, ref Vector3 w, float dt)
    {
        var n = Vector3.Zero;
        // Only contacts that really pushed count, which is why the velocities must be solved
        // first. Opposed normals may cancel out, and then nothing is slowed.
        for (int k = 0; k < _contactCount; k++) if (_contacts[k].Jn > 0f) n += _contacts[k].Normal;
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        float f = 1f / (1f + RollingDamping * dt);
        float vn = Vector3.Dot(v, n);
        // The part along the normal is kept whole, so bounces aren't damped.
        v = n * vn + (v - n * vn) * f;
        w *= f;
    }

    // Moves the body out along the contact normals, leaving the slop in place.
    Vector3 PositionCorrection()
    {
        var corr = Vector3.Zero;
        for (int it = 0; it < PositionIterations; it++)
        {
            bool changed = false;
            for (int k = 0; k < _contactCount; k++)
            {
                ref var ct = ref _contacts[k];
                // Subtracts what earlier contacts have already moved the body along this normal.
                // Four floor contacts 0.045 deep thus lift it by 0.04 once, not four times.
                float d = ct.Depth - Vector3.Dot(corr, ct.Normal);
                if (d <= Slop) continue;
                corr += ct.Normal * (d - Slop);
                changed = true;
            }
            if (!changed) break;
        }
        return corr;
    }

    void SolveJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            j.Body = j.SceneObject.GetComponent<Rigidbody>();
            // A negative distance means not set yet: the length is then measured once, from the
            // transforms, which still hold the poses from before this step.
            if (j.Distance >= 0f || j.Body == null) continue;
            var other = j.ConnectedBody != null ? j.ConnectedBody.Transform.Position : j.ConnectedAnchor;
            j.Distance = Vector3.Distance(j.Body.Transform.Position, other);
        }
        for (int it = 0; it < JointIterations; it++)
        {
            for (int i = 0; i < _joints.Count; i++)
            {
                var j = _joints[i];
                var a = j.Body;
                if (a == null || a.World != this) continue;
                var bb = j.ConnectedBody is { World: not null } cb && cb.World == this ? cb : null;
                bool simA = a.Simulated, simB = bb != null && bb.Simulated;
                if (!simA && !simB) continue;
                // An end that isn't simulated weighs zero, so it stays put and the other end takes
                // the whole correction.
                float wa = simA ? a.InvMass : 0f, wb = simB ? bb!.InvMass : 0f;
                float wsum = wa + wb;
                if (wsum <= 0f) continue;
                var pa = simA ? a.SimPosition : a.Transform.Position;
                var pb = bb == null ? j.ConnectedAnchor : simB ? bb.SimPosition : bb.Transform.Position;
                var delta = pb - pa;
                float len = delta.Length();
                if (len < 1e-6f) continue;
                var n = delta / len;
                float err = len - j.Distance;
                // Such a joint acts like a rope: it does nothing while slack.
                if (j.MaxDistanceOnly && err <= 0f) continue;
                // A sleeping end only wakes when it is really being pulled.
                if (MathF.Abs(err) > 0.01f)
                {
                    // The woken body was not stepped, so it still counts as fixed here and starts
                    // to move in the next step.
                    if (simA && bb is { Asleep: true, IsKinematic: false }) bb.WakeUp();
                    if (simB && a is { Asleep: true, IsKinematic: false }) a.WakeUp();
                }
                // The error is shared by inverse mass: with masses 1 and 3 and an error of 0.4,
                // the ends move 0.3 and 0.1 towards each other.
                float corr = err / wsum;
                if (simA) a.SimPosition += a.FreezeLinear(n * (corr * wa));
                if (simB) bb!.SimPosition -= bb.FreezeLinear(n * (corr * wb));
                // Remove the stretching part of the relative velocity.
                var va = a.Velocity;
                var vb = bb?.Velocity ?? Vector3.Zero;
                // Positive when the ends move apart. A rope ignores ends that are closing in;
                // other joints cancel both directions.
                float vrel = Vector3.Dot(vb - va, n);
                if (j.MaxDistanceOnly && vrel < 0f) continue;
                float imp = vrel / wsum;
                if (simA) a.SetVelocities(va + n * (imp * wa), a.AngularVelocity);
                if (simB) bb!.SetVelocities(vb - n * (imp * wb), bb.AngularVelocity);
            }
        }
    }

    void WriteBack()
    {
        if (_moved.Count == 0) return;
        for (int i = 0; i < _moved.Count; i++)
        {
            int d = 0;
            for (var p = _moved[i].Transform.Parent; p != null; p = p.Parent) d++;
            _moved[i].Depth = d;
        }
        // Parents first, so a child body's world pose isn't dragged after it was written.
        for (int i = 1; i < _moved.Count; i++)
        {
            var b = _moved[i];
            int k = i - 1;
            while (k >= 0 && _moved[k].Depth > b.Depth) { _moved[k + 1] = _moved[k]; k--; }
            _moved[k + 1] = b;
        }
        for (int i = 0; i < _moved.Count; i++)
        {
            var b = _moved[i];
            b.Transform.SetPositionAndRotation(b.SimPosition, b.SimRotation);
        }
        // A separate pass, run once all poses are written, so that no later write outdates the
        // recorded versions; a sleeping body whose version differs would be woken as if code had
        // moved it. Syncing the colliders here lets the trigger step see their new places.
        for (int i = 0; i < _moved.Count; i++)
        {
            var b = _moved[i];
            b.SyncedVersion = b.Transform.Version;
            for (int k = 0; k < b.Colliders.Count; k++) SyncOne(b.Colliders[k]);
        }
    }
}
