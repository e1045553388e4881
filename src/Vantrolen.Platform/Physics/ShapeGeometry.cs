/*
 * Places box, sphere and capsule colliders in world space and answers overlap, closest-point and
 * ray questions about them. The factories of WorldShape work out the axes, segment ends and bounds
 * once, and the tests in ShapeGeometry only read them, so a moved shape must be built again rather
 * than have one field changed. Overlap rejects by bounds first, then picks a test by shape:
 * segment distances for round shapes, separating axes for two boxes. Box questions are solved in
 * the box's own frame, where it is axis-aligned around zero. Raycast rules out a start inside the
 * shape before it hands over to one ray routine per kind.
 */
using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Box is the zero value, so a default WorldShape counts as a box with no size at the world origin.
/// </summary>
internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>An axis-aligned bounding box in world space.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// The comparisons include equality, so boxes that share only a face, edge or corner overlap,
    /// in line with the touching rule of the exact tests.
    /// </summary>
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>
    /// Grows the box on all six sides, so each dimension gains twice the amount. A negative amount
    /// larger than half a side would leave Min above Max.
    /// </summary>
    public readonly Aabb Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));
}

/// <summary>
/// A collider's shape placed in world space. Spheres and capsules are "round" shapes: the points
/// within <see cref="Radius"/> of the segment A–B (a sphere has A = B). Boxes are oriented boxes.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;

    /// <summary>Half the box's size along its own axes (boxes only).</summary>
    public Vector3 HalfExtents;

    /// <summary>
    /// World directions of the box's own axes. They have unit length only if the rotation is a unit
    /// quaternion, which the dot products in ToBoxLocal depend on. Round shapes leave them at zero.
    /// </summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius;

    /// <summary>Ends of the core segment of a round shape (the lower end first for a capsule).</summary>
    public Vector3 A;
    public Vector3 B;

    /// <summary>
    /// Must enclose the whole shape, because Overlap returns false on these bounds alone without
    /// running an exact test.
    /// </summary>
    public Aabb Bounds;

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            HalfExtents = Vector3.Abs(halfExtents),
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        var h = s.HalfExtents;
        // Each world axis collects the share of every box axis that points along it. Half extents
        // (2, 1, 1) turned 45 degrees about Z reach 0.707 * 2 + 0.707 * 1, about 2.12, along both
        // X and Y.
        var extent = Vector3.Abs(s.AxisX) * h.X + Vector3.Abs(s.AxisY) * h.Y + Vector3.Abs(s.AxisZ) * h.Z;
        s.Bounds = new Aabb(center - extent, center + extent);
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere,
            Center = center,
            Rotation = Quaternion.Identity,
            Radius = radius,
            A = center,
            B = center,
            Bounds = new Aabb(center - new Vector3(radius), center + new Vector3(radius)),
        };
    }

    /// <summary>An upright capsule along the rotated Y axis; <paramref name="height"/> includes both caps.</summary>
    public static WorldShape Capsule(Vector3 center, Quaternion rotation, float radius, float height)
    {
        radius = MathF.Abs(radius);
        // Half the straight part, after both caps are taken off the full height. Height 2 with
        // radius 0.5 gives 0.5; height 0.8 with the same radius would give -0.1, so it is held at
        // 0 and the capsule becomes a sphere with A equal to B.
        var half = MathF.Max(0, MathF.Abs(height) * 0.5f - radius);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var a = center - up * half;
        var b = center + up * half;
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = center,
            Rotation = rotation,
            Radius = radius,
            A = a,
            B = b,
            Bounds = new Aabb(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius)),
        };
    }

    /// <summary>Length of a capsule's straight part (zero for spheres).</summary>
    public readonly float SegmentLength => Vector3.Distance(A, B);

    /// <summary>
    /// Dotting with the axes undoes the box's rotation without a matrix inverse. Lengths are kept,
    /// so distances measured in the local frame hold in world space too. Meaningful for boxes only.
    /// </summary>
    public readonly Vector3 ToBoxLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBoxLocal(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}

/// <summary>Exact overlap, distance and ray tests between the collider shapes.</summary>
internal static class ShapeGeometry
{
    /// <summary>
    /// Threshold for treating a value as zero. It is compared with plain lengths in some places and
    /// squared lengths in others, where 1e-6 corresponds to a length of 1e-3.
    /// </summary>
    private const float Epsilon = 1e-6f;

    /// <summary>True when the two shapes share at least one point (touching counts).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.Bounds.Overlaps(b.Bounds))
        {
            return false;
        }

        if (a.IsRound && b.IsRound)
        {
            // Two round shapes meet when their core segments come within the sum of the radii.
            // Comparing squares avoids a root: radii 1 and 0.5 at distance 1.5 give 2.25 <= 2.25,
            // which counts as touching.
            var r = a.Radius + b.Radius;
            return SegmentSegmentDistanceSquared(a.A, a.B, b.A, b.B) <= r * r;
        }

        if (a.IsRound)
        {
            return SegmentBoxDistanceSquared(a.A, a.B, b) <= a.Radius * a.Radius;
        }

        if (b.IsRound)
        {
            return SegmentBoxDistanceSquared(b.A, b.B, a) <= b.Radius * b.Radius;
        }

        return BoxesOverlap(a, b);
    }

    /// <summary>Closest point of the shape to <paramref name="p"/> (p itself when p is inside), and its distance.</summary>
    public static float ClosestPoint(in WorldShape s, Vector3 p, out Vector3 closest)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var local = s.ToBoxLocal(p);
            // Clamping each local coordinate to the half extents gives the nearest box point, and
            // leaves a point inside unchanged, so the distance is then 0.
            var clamped = Vector3.Clamp(local, -s.HalfExtents, s.HalfExtents);
            closest = s.FromBoxLocal(clamped);
            return Vector3.Distance(local, clamped);
        }

        var onSegment = ClosestOnSegment(p, s.A, s.B);
        var d = p - onSegment;
        var len = d.Length();
        // Also catches a point lying exactly on the segment, where the division by len below would
        // fail.
        if (len <= s.Radius)
        {
            closest = p;
            return 0;
        }

        closest = onSegment + d * (s.Radius / len);
        return len - s.Radius;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment shorter than 1e-6 is taken as the point a, which keeps the division by len2
        // from blowing up. Spheres always come this way, as their ends coincide.
        if (len2 < Epsilon * Epsilon)
        {
            return a;
        }

        // The projection of p as a fraction of the segment, held to 0..1 so that points beyond an
        // end map to that end.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Segments that have shrunk to points are handled first, because a and e are divisors
        // further down.
        if (a <= Epsilon && e <= Epsilon)
        {
            return r.LengthSquared();
        }

        if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Closest parameter on the first segment as if both were infinite lines. A
                // denominator near zero means they are parallel; any s then serves as a start, and
                // 0 is taken.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When the best t falls off the second segment it is pinned to that end and s is
                // solved again for it. Segments (0,0,0)–(2,0,0) and (1,1,0)–(1,3,0) give s = 0.5
                // and t = -0.5; t becomes 0, s stays 0.5, and the squared distance is 1.
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        var c1 = p1 + d1 * s;
        var c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Squared distance between segment a–b and an oriented box (zero when they meet).</summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, in WorldShape box)
    {
        var la = box.ToBoxLocal(a);
        var lb = box.ToBoxLocal(b);
        var h = box.HalfExtents;
        // A crossing is answered exactly here, since the search below only samples points and may
        // merely come close to zero.
        if (SegmentHitsLocalBox(la, lb, h))
        {
            return 0;
        }

        // The squared distance from a point moving along the segment to a convex box is convex in
        // the segment parameter, so a golden-section search finds its minimum.
        const float invPhi = 0.618034f;
        // Each round keeps about 0.618 of the interval and reuses one of the two inner samples, so
        // it costs one new distance. After 32 rounds the interval is about 2e-7 of the segment.
        float lo = 0, hi = 1;
        var x1 = hi - invPhi * (hi - lo);
        var x2 = lo + invPhi * (hi - lo);
        var f1 = PointLocalBoxDistanceSquared(Vector3.Lerp(la, lb, x1), h);
        var f2 = PointLocalBoxDistanceSquared(Vector3.Lerp(la, lb, x2), h);
        for (var i = 0; i < 32; i++)
        {
            // With a convex function, a lower value at x1 means that the minimum cannot lie beyond
            // x2. Otherwise it cannot lie before x1, which also holds when the two are equal.
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - invPhi * (hi - lo);
                f1 = PointLocalBoxDistanceSquared(Vector3.Lerp(la, lb, x1), h);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + invPhi * (hi - lo);
                f2 = PointLocalBoxDistanceSquared(Vector3.Lerp(la, lb, x2), h);
            }
        }

        var best = MathF.Min(f1, f2);
        // The search only approaches the ends and never samples them, so a minimum at an end is
        // checked separately.
        best = MathF.Min(best, PointLocalBoxDistanceSquared(la, h));
        return MathF.Min(best, PointLocalBoxDistanceSquared(lb, h));
    }

    private static float PointLocalBoxDistanceSquared(Vector3 p, Vector3 h) => (p - Vector3.Clamp(p, -h, h)).LengthSquared();

    /// <summary>
    /// The direction is the whole segment, not a unit vector, so parameters 0 to 1 cover exactly a
    /// to b.
    /// </summary>
    private static bool SegmentHitsLocalBox(Vector3 a, Vector3 b, Vector3 h) => SlabsHit(-h, h, a, b - a, 0, 1);

    /// <summary>Separating-axis test of two oriented boxes (face normals and edge cross products).</summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> ax = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> bx = [b.AxisX, b.AxisY, b.AxisZ];
        var t = b.Center - a.Center;
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;

        // Rotation of b in a's frame, with a small term against parallel edges producing zero axes.
        Span<float> r = stackalloc float[9];
        // Row i is an axis of a and column j an axis of b. The signed values project the centre
        // offset; the absolute ones add up box half sizes, and their small term makes boxes a
        // hair's breadth apart count as overlapping.
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-5f;
            }
        }

        var tl = new Vector3(Vector3.Dot(t, ax[0]), Vector3.Dot(t, ax[1]), Vector3.Dot(t, ax[2]));
        for (var i = 0; i < 3; i++)
        {
            // Reach of b along axis i of a. Two aligned cubes with half size 0.5 and centres 1.2
            // apart on X are separated, as 1.2 exceeds 0.5 + 0.5.
            var rb = hb.X * absR[i * 3] + hb.Y * absR[i * 3 + 1] + hb.Z * absR[i * 3 + 2];
            if (MathF.Abs(tl[i]) > ha[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = ha.X * absR[j] + ha.Y * absR[3 + j] + ha.Z * absR[6 + j];
            // Column j of r is b's axis seen from a, so this projects the centre offset onto it
            // without going back to world space.
            var proj = tl.X * r[j] + tl.Y * r[3 + j] + tl.Z * r[6 + j];
            if (MathF.Abs(proj) > ra + hb[j])
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // The axis tested is a's edge i crossed with b's edge j. It isn't normalised,
                // which is harmless because the projection and both radii scale by the same
                // length.
                var ra = ha[i1] * absR[i2 * 3 + j] + ha[i2] * absR[i1 * 3 + j];
                var rb = hb[j1] * absR[i * 3 + j2] + hb[j2] * absR[i * 3 + j1];
                var proj = tl[i2] * r[i1 * 3 + j] - tl[i1] * r[i2 * 3 + j];
                if (MathF.Abs(proj) > ra + rb)
                {
                    return false;
                }
            }
        }

        // None of the 15 axes (3 faces of each box and 9 edge pairs) separates them, which for two
        // convex boxes means they overlap.
        return true;
    }

    /// <summary>True when <paramref name="p"/> lies inside the shape.</summary>
    public static bool Contains(in WorldShape s, Vector3 p) => ClosestPoint(s, p, out _) <= 0;

    /// <summary>First hit of the ray origin + t·dir (dir of unit length) with the shape's surface for t in
    /// [0, maxT]. A ray that starts inside the shape does not hit it.</summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        // Contains counts the surface as inside, so a ray starting exactly on it reports no hit
        // either.
        if (Contains(s, origin))
        {
            return false;
        }

        var found = s.Kind switch
        {
            ShapeKind.Box => RayBox(s, origin, dir, out t, out normal),
            ShapeKind.Sphere => RaySphere(s.Center, s.Radius, origin, dir, out t, out normal),
            _ => RayCapsule(s, origin, dir, out t, out normal),
        };
        // The routines per kind know nothing of maxT, so the range is applied here. Callers should
        // read t and normal only when the result is true; a missed capsule, for one, leaves t
        // infinite.
        return found && t >= 0 && t <= maxT;
    }

    /// <summary>
    /// Unlike Raycast, this is true when the origin is already inside the box. The direction need
    /// not have unit length; maxT is then counted in multiples of it.
    /// </summary>
    public static bool RayAabb(in Aabb box, Vector3 origin, Vector3 dir, float maxT) => SlabsHit(box.Min, box.Max, origin, dir, 0, maxT);

    /// <summary>Whether origin + t·dir for some t in [tMin, tMax] lies inside the box min..max
    /// (slab test: the parameter interval is narrowed axis by axis).</summary>
    private static bool SlabsHit(Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float tMin, float tMax)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            // A ray parallel to this pair of faces never crosses them, so it either stays between
            // them throughout or misses. Dividing by d here could give infinities or NaN.
            if (MathF.Abs(d) < Epsilon)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // The ray is inside the box only while it is inside all three slabs, so the latest
            // entry and earliest exit count. An entry after the exit means a miss.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        var o = s.ToBoxLocal(origin);
        // Turning the direction into the box's frame keeps its length, so t found there is also
        // valid along the world ray.
        var d = new Vector3(Vector3.Dot(dir, s.AxisX), Vector3.Dot(dir, s.AxisY), Vector3.Dot(dir, s.AxisZ));
        var h = s.HalfExtents;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var hitAxis = -1;
        float hitSign = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(d[axis]) < Epsilon)
            {
                if (o[axis] < -h[axis] || o[axis] > h[axis])
                {
                    t = 0;
                    normal = default;
                    return false;
                }

                continue;
            }

            var t1 = (-h[axis] - o[axis]) / d[axis];
            var t2 = (h[axis] - o[axis]) / d[axis];
            var sign = -1f;
            // A ray running against the axis enters by the positive face, so the swap also flips
            // the normal. With half extents 1, origin (3,0,0) and direction (-1,0,0), t1 = 4 and
            // t2 = 2 swap, giving a hit at 2 with normal +X.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tMin)
            {
                tMin = t1;
                hitAxis = axis;
                hitSign = sign;
            }

            tMax = MathF.Min(tMax, t2);
        }

        t = tMin;
        normal = default;
        // No hit axis means that the direction was close to zero on every axis. A negative entry
        // means the box lies behind the origin or around it.
        if (hitAxis < 0 || tMin > tMax || tMin < 0)
        {
            return false;
        }

        var axisVector = hitAxis switch { 0 => s.AxisX, 1 => s.AxisY, _ => s.AxisZ };
        normal = axisVector * hitSign;
        return true;
    }

    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        var oc = origin - center;
        var b = Vector3.Dot(oc, dir);
        var c = oc.LengthSquared() - radius * radius;
        // Discriminant of t² + 2bt + c = 0, whose leading factor is 1 only because dir has unit
        // length. Below zero the line passes the sphere by.
        var disc = b * b - c;
        t = 0;
        normal = default;
        if (disc < 0)
        {
            return false;
        }

        // The smaller root is the entry point. A unit sphere at zero, seen from (-3,0,0) along +X,
        // has b = -3, c = 8 and disc = 1, so t = 2.
        t = -b - MathF.Sqrt(disc);
        if (t < 0)
        {
            return false;
        }

        normal = Vector3.Normalize(origin + dir * t - center);
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        // The nearest of up to three hits wins: both end spheres and the straight part. A sphere
        // hit buried in the straight part loses, because a ray from outside enters that part
        // earlier.
        var best = float.PositiveInfinity;
        normal = default;
        if (RaySphere(s.A, s.Radius, origin, dir, out var ta, out var na) && ta < best)
        {
            best = ta;
            normal = na;
        }

        if (RaySphere(s.B, s.Radius, origin, dir, out var tb, out var nb) && tb < best)
        {
            best = tb;
            normal = nb;
        }

        // The straight part: intersect the infinite cylinder, keep hits between the caps.
        var axis = s.B - s.A;
        var len = axis.Length();
        // Without a straight part the two end spheres coincide and have already given the answer.
        if (len > Epsilon)
        {
            axis /= len;
            var oc = origin - s.A;
            // Removing the share along the axis reduces the cylinder to a circle in the plane
            // across it. The remaining direction is no longer of unit length, so the quadratic
            // keeps its factor a.
            var dPerp = dir - axis * Vector3.Dot(dir, axis);
            var oPerp = oc - axis * Vector3.Dot(oc, axis);
            var a = dPerp.LengthSquared();
            // A ray almost parallel to the axis can't enter through the side, which leaves only
            // the end spheres.
            if (a > Epsilon)
            {
                var b = Vector3.Dot(oPerp, dPerp);
                var c = oPerp.LengthSquared() - s.Radius * s.Radius;
                var disc = b * b - a * c;
                if (disc >= 0)
                {
                    var tc = (-b - MathF.Sqrt(disc)) / a;
                    // Position of the hit along the axis, measured from A. Outside 0..len the
                    // infinite cylinder was hit beyond the capsule's straight part, and the caps
                    // decide.
                    var along = Vector3.Dot(oc + dir * tc, axis);
                    if (tc >= 0 && along >= 0 && along <= len && tc < best)
                    {
                        best = tc;
                        var p = origin + dir * tc;
                        normal = Vector3.Normalize(p - (s.A + axis * along));
                    }
                }
            }
        }

        t = best;
        return !float.IsPositiveInfinity(best);
    }
}
