/*
 * Holds one world-space box, sphere or capsule and answers four questions about it: its bounds,
 * its nearest point, whether it overlaps another shape, and where a ray enters it. The factories
 * fill an immutable value, and each query switches on its kind, with the capsule as the default
 * branch. Round shapes reduce to a core point or segment whose distance is compared with the
 * radius. Box queries move into the box's own frame, except that two boxes are compared by
 * projection onto axes. Shapes that only touch count as overlapping.
 */
using System;
using System.Numerics;

namespace Engine;

/// <summary>
/// A collider's shape in world space: an oriented box (centre, unit axes, half extents), a sphere (centre,
/// radius) or a capsule (segment A-B, radius). Every overlap and ray test works on these.
/// </summary>
internal readonly struct ColliderShape
{
    /// <summary>
    /// The factories fill the parts a kind does not use: a box or sphere repeats its centre as B,
    /// and the round kinds carry an identity rotation and zero half extents.
    /// </summary>
    private ColliderShape(ShapeKind kind, Vector3 a, Vector3 b, Quaternion rotation, Vector3 half, float radius)
    {
        Kind = kind;
        A = a;
        B = b;
        Rotation = rotation;
        Half = half;
        Radius = radius;
    }

    public ShapeKind Kind { get; }

    /// <summary>Box or sphere centre; capsule segment start.</summary>
    public Vector3 A { get; }

    /// <summary>Capsule segment end.</summary>
    public Vector3 B { get; }

    /// <summary>
    /// Must be of unit length, since the box tests use its conjugate as its inverse.
    /// </summary>
    public Quaternion Rotation { get; }

    /// <summary>
    /// Must not be negative on any axis: clamping to the range from -Half to Half relies on it.
    /// </summary>
    public Vector3 Half { get; }

    public float Radius { get; }

    public static ColliderShape Box(Vector3 center, Quaternion rotation, Vector3 half) => new(ShapeKind.Box, center, center, rotation, half, 0f);

    public static ColliderShape Sphere(Vector3 center, float radius) => new(ShapeKind.Sphere, center, center, Quaternion.Identity, Vector3.Zero, radius);

    public static ColliderShape Capsule(Vector3 a, Vector3 b, float radius) => new(ShapeKind.Capsule, a, b, Quaternion.Identity, Vector3.Zero, radius);

    public Bounds Bounds()
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                Vector3 x = Vector3.Transform(new Vector3(Half.X, 0f, 0f), Rotation);
                Vector3 y = Vector3.Transform(new Vector3(0f, Half.Y, 0f), Rotation);
                Vector3 z = Vector3.Transform(new Vector3(0f, 0f, Half.Z), Rotation);
                // Each world axis sums the absolute reach of the three rotated half edges. A box
                // with half extents of 1 turned 45 degrees about z reaches 0.707 + 0.707 = 1.414
                // along x and y, and still 1 along z.
                Vector3 extent = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
                return new Bounds(A, extent * 2f);
            case ShapeKind.Sphere:
                return new Bounds(A, new Vector3(Radius * 2f));
            default:
                var r = new Vector3(Radius);
                // The type is qualified because the plain name means this method here.
                return Engine.Bounds.FromMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
        }
    }

    public Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                Vector3 local = ToBox(p);
                // Clamping in the box's frame leaves an inside point where it is and moves an
                // outside one to the nearest face, edge or corner.
                return FromBox(Vector3.Clamp(local, -Half, Half));
            case ShapeKind.Sphere:
                return TowardsCore(p, A);
            default:
                return TowardsCore(p, ClosestOnSegment(A, B, p));
        }
    }

    public bool Overlaps(in ColliderShape other)
    {
        // The switch below handles a pair only with the lower kind first, so it depends on
        // ShapeKind ordering box, sphere, capsule. Swapping recurses at most once, as the second
        // call has its kinds in order.
        if (Kind > other.Kind)
        {
            return other.Overlaps(this);
        }
        switch (Kind)
        {
            case ShapeKind.Box when other.Kind == ShapeKind.Box:
                return BoxBox(this, other);
            case ShapeKind.Box when other.Kind == ShapeKind.Sphere:
                return Vector3.DistanceSquared(ClosestPoint(other.A), other.A) <= other.Radius * other.Radius;
            case ShapeKind.Box:
                // A capsule meets the box when its core segment comes within its radius of it.
                return BoxSegmentDistance(other.A, other.B) <= other.Radius;
            case ShapeKind.Sphere when other.Kind == ShapeKind.Sphere:
                float reach = Radius + other.Radius;
                return Vector3.DistanceSquared(A, other.A) <= reach * reach;
            case ShapeKind.Sphere:
                return Vector3.Distance(A, ClosestOnSegment(other.A, other.B, A)) <= Radius + other.Radius;
            default:
                return SegmentSegmentDistance(A, B, other.A, other.B) <= Radius + other.Radius;
        }
    }

    /// <summary>Distance along the ray to the surface; a ray that starts inside the shape does not hit it.</summary>
    public bool Raycast(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        // The outputs are cleared first because the box and capsule helpers write them only on a
        // hit. The sphere branch can leave a distance behind on a miss, so read it only after
        // true.
        distance = 0f;
        normal = Vector3.Zero;
        switch (Kind)
        {
            case ShapeKind.Box:
                return RayBox(ray, maxDistance, ref distance, ref normal);
            case ShapeKind.Sphere:
                if (!RaySphere(ray.Origin, ray.Direction, A, Radius, out distance) || distance > maxDistance)
                {
                    return false;
                }
                normal = Vector3.Normalize(ray.GetPoint(distance) - A);
                return true;
            default:
                return RayCapsule(ray, maxDistance, ref distance, ref normal);
        }
    }

    private Vector3 ToBox(Vector3 world) => Vector3.Transform(world - A, Quaternion.Conjugate(Rotation));

    private Vector3 FromBox(Vector3 local) => A + Vector3.Transform(local, Rotation);

    private Vector3 TowardsCore(Vector3 p, Vector3 core)
    {
        Vector3 d = p - core;
        float length = d.Length();
        // A point within the radius is returned as it is, which also keeps a point on the core out
        // of the division. Otherwise the offset is shortened to the radius: at length 5 with
        // radius 2 it is scaled by 0.4.
        return length <= Radius ? p : core + (d * (Radius / length));
    }

    private bool RayBox(Ray ray, float maxDistance, ref float distance, ref Vector3 normal)
    {
        Quaternion inverse = Quaternion.Conjugate(Rotation);
        Vector3 o = Vector3.Transform(ray.Origin - A, inverse);
        Vector3 d = Vector3.Transform(ray.Direction, inverse);
        // The ray is inside the box while it is inside all three slabs, so the latest entry and
        // the earliest exit bound the hit.
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i), di = Component(d, i), hi = Component(Half, i);
            // A ray parallel to a slab never crosses its faces: it misses if it starts outside
            // them, and otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }
                continue;
            }
            // With half extent 1, origin -3 and direction +1 the faces are crossed at 2 and 4, so
            // the entry is at 2 and the normal faces back along the ray, -1.
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > enter)
            {
                enter = near;
                axis = i;
                sign = di > 0f ? -1f : 1f;
            }
            exit = MathF.Min(exit, far);
        }
        // No axis means a direction of practically zero. An entry after the exit is a miss, and a
        // negative entry means the ray starts inside the box or has it behind.
        if (axis < 0 || enter > exit || enter < 0f || enter > maxDistance)
        {
            return false;
        }
        distance = enter;
        Vector3 local = axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
        normal = Vector3.Transform(local, Rotation);
        return true;
    }

    private bool RayCapsule(Ray ray, float maxDistance, ref float distance, ref Vector3 normal)
    {
        // The whole capsule is checked here because RaySphere rejects only starts inside its own
        // sphere. From the middle of a long capsule, a ray along the axis would otherwise hit an
        // end sphere from within.
        if (Vector3.DistanceSquared(ray.Origin, ClosestOnSegment(A, B, ray.Origin)) < Radius * Radius)
        {
            return false;
        }
        float best = float.PositiveInfinity;
        if (RaySphere(ray.Origin, ray.Direction, A, Radius, out float ta))
        {
            best = ta;
        }
        if (RaySphere(ray.Origin, ray.Direction, B, Radius, out float tb) && tb < best)
        {
            best = tb;
        }
        Vector3 axis = B - A;
        float length = axis.Length();
        if (length > 1e-9f)
        {
            // The side of the cylinder: solve |(o + t d - a) x u|^2 = r^2 and keep hits between the caps.
            Vector3 u = axis / length;
            Vector3 oc = ray.Origin - A;
            // Removing the parts along the axis leaves a flat circle problem, whose quadratic
            // gives the crossings of an endless cylinder.
            Vector3 dPerp = ray.Direction - (u * Vector3.Dot(ray.Direction, u));
            Vector3 oPerp = oc - (u * Vector3.Dot(oc, u));
            float qa = dPerp.LengthSquared(), qb = 2f * Vector3.Dot(dPerp, oPerp), qc = oPerp.LengthSquared() - (Radius * Radius);
            float disc = (qb * qb) - (4f * qa * qc);
            // A ray parallel to the axis has almost no sideways part and cannot cross the side, so
            // only the end spheres count for it.
            if (qa > 1e-12f && disc >= 0f)
            {
                // Only the nearer root is needed. If the origin is within the endless cylinder but
                // beyond a cap, this root is negative and the hit comes from an end sphere.
                float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                float along = Vector3.Dot(oc + (ray.Direction * t), u);
                if (t >= 0f && along >= 0f && along <= length && t < best)
                {
                    best = t;
                }
            }
        }
        if (best > maxDistance)
        {
            return false;
        }
        distance = best;
        Vector3 point = ray.GetPoint(best);
        // Measuring from the nearest point of the segment gives the right normal on both the caps
        // and the side.
        normal = Vector3.Normalize(point - ClosestOnSegment(A, B, point));
        return true;
    }

    /// <summary>
    /// The direction must be of unit length, because the quadratic is solved without its leading
    /// coefficient. An origin exactly on the surface hits at 0 when the ray heads inwards.
    /// </summary>
    private static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        Vector3 oc = origin - center;
        float b = Vector3.Dot(oc, direction);
        float c = oc.LengthSquared() - (radius * radius);
        t = 0f;
        if (c < 0f)
        {
            return false; // starts inside
        }
        float disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        // A segment of practically no length counts as its start point, which avoids dividing by
        // zero. Capsules shrunk to spheres come through here.
        if (lengthSquared < 1e-12f)
        {
            return a;
        }
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }

    internal static float SegmentSegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        // Closest points of two segments (the classic clamped solution).
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Squared lengths near zero mark a segment that is really a point. These cases are split
        // off so that neither a nor e is divided by when it is zero.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            return Vector3.Distance(p1, p2);
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = (a * e) - (b * b);
                // The denominator vanishes for parallel segments, where any start will do, so s
                // begins at 0 and the steps below correct it.
                s = denom > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // When t leaves its segment it is pinned to that end and s is solved again for it.
                // For (0,0,0)-(2,0,0) and (3,1,0)-(5,1,0), s = 0 gives t = -1.5, so t becomes 0
                // and s becomes 1, a distance of about 1.414.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.Distance(p1 + (d1 * s), p2 + (d2 * t));
    }

    /// <summary>Distance from this box to a segment; the distance along a segment to a convex shape is convex, so a ternary search finds it.</summary>
    private float BoxSegmentDistance(Vector3 a, Vector3 b)
    {
        float lo = 0f, hi = 1f;
        // Each round keeps two thirds of the range, so 40 rounds narrow it to about a
        // ten-millionth of the segment.
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + ((hi - lo) / 3f), m2 = hi - ((hi - lo) / 3f);
            if (BoxDistance(Vector3.Lerp(a, b, m1)) <= BoxDistance(Vector3.Lerp(a, b, m2)))
            {
                hi = m2;
            }
            else
            {
                lo = m1;
            }
        }
        // The ends are measured too, since the middle of the last range only approaches them.
        return MathF.Min(BoxDistance(Vector3.Lerp(a, b, (lo + hi) * 0.5f)), MathF.Min(BoxDistance(a), BoxDistance(b)));
    }

    private float BoxDistance(Vector3 p) => Vector3.Distance(ClosestPoint(p), p);

    /// <summary>Separating axis test of two oriented boxes: the 3 + 3 face axes and the 9 edge cross products.</summary>
    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        axesA[0] = Vector3.Transform(Vector3.UnitX, a.Rotation);
        axesA[1] = Vector3.Transform(Vector3.UnitY, a.Rotation);
        axesA[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        axesB[0] = Vector3.Transform(Vector3.UnitX, b.Rotation);
        axesB[1] = Vector3.Transform(Vector3.UnitY, b.Rotation);
        axesB[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        Vector3 between = b.A - a.A;
        // One separating axis proves the boxes apart, so the cheaper face axes go first and the
        // first gap ends the test.
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], between, a.Half, axesA, b.Half, axesB) || Separated(axesB[i], between, a.Half, axesA, b.Half, axesB))
            {
                return false;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(axesA[i], axesB[j]);
                // Parallel edges give a cross product near zero, which is no usable direction; the
                // face axes cover that case. The others need no normalising, as both sides of the
                // comparison in Separated grow with the axis length.
                if (axis.LengthSquared() > 1e-10f && Separated(axis, between, a.Half, axesA, b.Half, axesB))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 between, Vector3 halfA, ReadOnlySpan<Vector3> axesA, Vector3 halfB, ReadOnlySpan<Vector3> axesB)
    {
        float ra = (halfA.X * MathF.Abs(Vector3.Dot(axesA[0], axis))) + (halfA.Y * MathF.Abs(Vector3.Dot(axesA[1], axis))) + (halfA.Z * MathF.Abs(Vector3.Dot(axesA[2], axis)));
        float rb = (halfB.X * MathF.Abs(Vector3.Dot(axesB[0], axis))) + (halfB.Y * MathF.Abs(Vector3.Dot(axesB[1], axis))) + (halfB.Z * MathF.Abs(Vector3.Dot(axesB[2], axis)));
        // The boxes are apart when their centres, projected on the axis, lie further from each
        // other than both projected half sizes together. With reaches of 1 and 1, a gap of 2.5
        // separates them and 2 does not.
        return MathF.Abs(Vector3.Dot(between, axis)) > ra + rb;
    }
}
