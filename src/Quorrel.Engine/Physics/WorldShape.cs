/*
 * Holds a sphere, capsule or oriented box in world space as one tagged value and answers queries
 * on it: farthest core point, enclosing box, ray entry. The factories set Kind and the fields that
 * kind reads, leaving the rest zero, and each query branches on Kind. Raycast passes the ray to
 * one routine per kind, and the capsule routine reuses the sphere routine for its ends. Those
 * routines clear distance and normal before testing, so a false result comes with zeros.
 */
using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Physics;

/// <summary>
/// Sphere is zero, so a default WorldShape is a sphere of radius 0 at the origin. The switches
/// below handle Sphere in their default branch, so a kind added without its own case is treated as
/// a sphere.
/// </summary>
internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's volume in world space, written as a convex core grown by a radius: a point (sphere),
/// a segment (capsule) or an oriented box (radius 0). Contact tests measure the distance between cores.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    /// <summary>Centre of the volume.</summary>
    public Vector3 Center;

    /// <summary>Unit axes of a box.</summary>
    public Vector3 AxisX, AxisY, AxisZ;

    /// <summary>Half edge lengths of a box, along its axes.</summary>
    public Vector3 Half;

    /// <summary>From the centre to one end of a capsule's segment.</summary>
    public Vector3 SegmentHalf;

    /// <summary>Radius around the core (0 for a box).</summary>
    public float Radius;

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, Center = center, Radius = radius };

    /// <summary>
    /// The segment runs from center - segmentHalf to center + segmentHalf, and the radius extends
    /// beyond both ends: segmentHalf (0, 0.5, 0) with radius 0.5 is 2 units tall.
    /// </summary>
    public static WorldShape Capsule(Vector3 center, Vector3 segmentHalf, float radius) =>
        new() { Kind = ShapeKind.Capsule, Center = center, SegmentHalf = segmentHalf, Radius = radius };

    /// <summary>
    /// The rotation must be a unit quaternion, because the queries project onto the axes without
    /// dividing by their length. The half lengths must not be negative, since they are compared
    /// with absolute distances.
    /// </summary>
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        AxisX = Vector3.Transform(Directions.Right, rotation),
        AxisY = Vector3.Transform(Directions.Up, rotation),
        AxisZ = Vector3.Transform(Directions.Forward, rotation),
        Half = half,
    };

    /// <summary>The point of the core farthest along <paramref name="direction"/>.</summary>
    public readonly Vector3 Support(Vector3 direction)
    {
        switch (Kind)
        {
            case ShapeKind.Capsule:
                // Radius is left out, so a caller that needs the outer surface has to add it.
                return Vector3.Dot(direction, SegmentHalf) >= 0f ? Center + SegmentHalf : Center - SegmentHalf;
            case ShapeKind.Box:
                // The sign is picked per axis, which yields a corner; a zero dot product takes the
                // positive side.
                return Center
                       + AxisX * (Vector3.Dot(direction, AxisX) >= 0f ? Half.X : -Half.X)
                       + AxisY * (Vector3.Dot(direction, AxisY) >= 0f ? Half.Y : -Half.Y)
                       + AxisZ * (Vector3.Dot(direction, AxisZ) >= 0f ? Half.Z : -Half.Z);
            default:
                return Center;
        }
    }

    /// <summary>The world-axis-aligned box around the whole volume.</summary>
    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        Vector3 extent;
        switch (Kind)
        {
            case ShapeKind.Capsule:
                extent = Vector3.Abs(SegmentHalf) + new Vector3(Radius);
                break;
            case ShapeKind.Box:
                // Each axis adds its absolute share to every world direction. A box with half
                // lengths of 1 turned 45° about y reaches 0.707 + 0.707 = 1.414 along x and still
                // 1 along y.
                extent = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                break;
            default:
                extent = new Vector3(Radius);
                break;
        }
        min = Center - extent;
        max = Center + extent;
    }

    /// <summary>
    /// Where a ray from outside enters the volume, within <paramref name="maxDistance"/>. A ray that starts
    /// inside the volume does not hit it. <paramref name="direction"/> must be a unit vector.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                return RaycastBox(origin, direction, maxDistance, out distance, out normal);
            case ShapeKind.Capsule:
                return RaycastCapsule(origin, direction, maxDistance, out distance, out normal);
            default:
                return RaycastSphere(Center, Radius, origin, direction, maxDistance, out distance, out normal);
        }
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0 for the nearer root, which relies on a unit direction. From (0, 0,
    /// -3) along +z towards a unit sphere at the origin, b = -3 and c = 8, so t = 3 - 1 = 2 with
    /// normal (0, 0, -1).
    /// </summary>
    private static bool RaycastSphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - center;
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f)
            return false; // starts inside
        var b = Vector3.Dot(m, direction);
        if (b > 0f)
            return false; // outside and pointing away
        var discriminant = b * b - c;
        if (discriminant < 0f)
            return false;
        var t = -b - float.Sqrt(discriminant);
        if (t > maxDistance)
            return false;
        // With c > 0 and b <= 0 the root cannot be negative except by rounding, which this
        // absorbs.
        distance = float.Max(t, 0f);
        normal = Vector3.Normalize(origin + direction * distance - center);
        return true;
    }

    /// <summary>
    /// Intersects the ray's intervals between the three pairs of faces: it enters at the latest
    /// entry, provided no exit comes earlier.
    /// </summary>
    private readonly bool RaycastBox(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var local = origin - Center;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = Vector3.Zero;
        var inside = true;
        for (var axisIndex = 0; axisIndex < 3; axisIndex++)
        {
            var axis = axisIndex == 0 ? AxisX : axisIndex == 1 ? AxisY : AxisZ;
            var half = axisIndex == 0 ? Half.X : axisIndex == 1 ? Half.Y : Half.Z;
            var p = Vector3.Dot(local, axis);
            var d = Vector3.Dot(direction, axis);
            if (float.Abs(p) > half)
                inside = false;
            // Dividing by a near-zero d could give NaN or huge values; a ray running between these
            // two faces leaves the interval unchanged.
            if (float.Abs(d) < 1e-12f)
            {
                if (float.Abs(p) > half)
                    return false; // parallel to this slab and outside it
                continue;
            }
            var t1 = (-half - p) / d;
            var t2 = (half - p) / d;
            // t1 belongs to the face at -half, whose outward normal is -axis. When the ray runs
            // against the axis, the swap makes the +half face the entry and flips the normal.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            // On a tie, as at an exact edge, the earlier axis keeps the normal.
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis * sign;
            }
            tExit = float.Min(tExit, t2);
            if (tEnter > tExit)
                return false;
        }
        // A start exactly on a face counts as inside, so it gives no hit even when tEnter is 0. A
        // negative tEnter from outside means the box lies behind the ray.
        if (inside || tEnter < 0f || tEnter > maxDistance)
            return false;
        distance = tEnter;
        normal = enterAxis;
        return true;
    }

    /// <summary>
    /// Takes the nearest entry among the cylindrical side and the spheres at both ends.
    /// </summary>
    private readonly bool RaycastCapsule(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var a = Center - SegmentHalf;
        var axis = SegmentHalf * 2f;
        var length2 = axis.LengthSquared();
        if (length2 < 1e-12f)
            return RaycastSphere(Center, Radius, origin, direction, maxDistance, out distance, out normal);
        // This must precede the end tests: an origin in the middle of the capsule can lie outside
        // both end spheres, which would then report a hit from within.
        if (DistanceSquaredToSegment(origin, a, axis, length2) <= Radius * Radius)
            return false; // starts inside

        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;

        // The side: the ray against the infinite cylinder, kept where the hit projects inside the segment.
        var length = float.Sqrt(length2);
        var unit = axis / length;
        var m = origin - a;
        // Removing the parts along the axis reduces the side to a circle test. dPerp is generally
        // shorter than 1, so its squared length qa stays in the quadratic.
        var mPerp = m - unit * Vector3.Dot(m, unit);
        var dPerp = direction - unit * Vector3.Dot(direction, unit);
        var qa = Vector3.Dot(dPerp, dPerp);
        if (qa > 1e-12f)
        {
            var qb = Vector3.Dot(mPerp, dPerp);
            var qc = Vector3.Dot(mPerp, mPerp) - Radius * Radius;
            var disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                var t = (-qb - float.Sqrt(disc)) / qa;
                // A negative t means the ray starts within the infinite cylinder or has passed it,
                // leaving only the ends to hit.
                if (t >= 0f)
                {
                    var along = Vector3.Dot(m + direction * t, unit);
                    if (along >= 0f && along <= length)
                    {
                        best = t;
                        bestNormal = Vector3.Normalize(mPerp + dPerp * t);
                    }
                }
            }
        }
        // The ends.
        if (RaycastSphere(a, Radius, origin, direction, maxDistance, out var t0, out var n0) && t0 < best)
        {
            best = t0;
            bestNormal = n0;
        }
        if (RaycastSphere(a + axis, Radius, origin, direction, maxDistance, out var t1, out var n1) && t1 < best)
        {
            best = t1;
            bestNormal = n1;
        }
        if (best > maxDistance)
            return false;
        distance = best;
        normal = bestNormal;
        return true;
    }

    /// <summary>
    /// Clamping t picks an end when p projects beyond the segment: for a = 0, ab = (0, 2, 0) and p
    /// = (1, 3, 0), t = 1.5 becomes 1 and the result is 2. length2 must be positive, which the
    /// caller's short-segment check ensures.
    /// </summary>
    private static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 ab, float length2)
    {
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / length2, 0f, 1f);
        return Vector3.DistanceSquared(p, a + ab * t);
    }
}
