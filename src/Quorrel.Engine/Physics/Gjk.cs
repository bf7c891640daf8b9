using System.Numerics;

namespace Quorrel.Engine.Physics;

/// <summary>
/// Overlap of two shapes by the distance between their convex cores (GJK): they overlap when the
/// cores come within the sum of the radii. The first shape may be swept, which turns its core into the
/// set the core covers while it moves; that is how a fast mover is caught between two steps.
/// </summary>
internal static class Gjk
{
    private const int MaxIterations = 48;
    private const float RelativeEpsilon = 1e-5f;

    /// <summary>
    /// True when <paramref name="a"/>, anywhere on its way from <c>a - sweep</c> to where it is now,
    /// touches or overlaps <paramref name="b"/>.
    /// </summary>
    public static bool Overlap(in WorldShape a, Vector3 sweep, in WorldShape b)
    {
        var margin = a.Radius + b.Radius;
        var tolerance = 1e-5f * (1f + margin + (a.Center - b.Center).Length());
        var limit = (margin + tolerance) * (margin + tolerance);

        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
            return DistanceSquaredToSegment(b.Center, a.Center - sweep, sweep) <= limit;

        // a's centre lies in its core (at the end of the sweep) and b's in b's, so this is a point of the difference.
        var v = a.Center - b.Center;
        if (v.LengthSquared() <= limit)
            return true;
        var simplex = default(Simplex);
        var previous = float.PositiveInfinity;
        for (var iteration = 0; iteration < MaxIterations; iteration++)
        {
            var w = Support(a, sweep, b, -v);
            var vv = v.LengthSquared();
            var vw = Vector3.Dot(v, w);
            if (vw > 0f && vw * vw > margin * margin * vv)
                return false; // a plane separates the cores by more than the radii
            if (vv - vw <= RelativeEpsilon * vv)
                return vv <= limit; // converged: |v| is the distance
            simplex.Add(w);
            v = simplex.Closest(out var enclosed);
            if (enclosed)
                return true;
            vv = v.LengthSquared();
            if (vv <= limit)
                return true;
            if (vv >= previous)
                return vv <= limit; // no more progress in floating point
            previous = vv;
        }
        return v.LengthSquared() <= limit;
    }

    /// <summary>Support of (swept a) minus b, the Minkowski difference whose distance to the origin is the cores' distance.</summary>
    private static Vector3 Support(in WorldShape a, Vector3 sweep, in WorldShape b, Vector3 direction)
    {
        var pa = a.Support(direction);
        if (Vector3.Dot(direction, sweep) < 0f)
            pa -= sweep;
        return pa - b.Support(-direction);
    }

    private static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 ab)
    {
        var length2 = ab.LengthSquared();
        var t = length2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / length2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Up to four points of the difference; reduced to the smallest subset that holds the point closest to the origin.</summary>
    private struct Simplex
    {
        private Vector3 _a, _b, _c, _d;
        private int _count;

        public void Add(Vector3 p)
        {
            switch (_count)
            {
                case 0: _a = p; break;
                case 1: _b = p; break;
                case 2: _c = p; break;
                default: _d = p; break;
            }
            _count = Math.Min(_count + 1, 4);
        }

        /// <summary>The point of the simplex closest to the origin; <paramref name="enclosed"/> when the origin is inside it.</summary>
        public Vector3 Closest(out bool enclosed)
        {
            enclosed = false;
            switch (_count)
            {
                case 1:
                    return _a;
                case 2:
                    return Segment(_a, _b);
                case 3:
                    return Triangle(_a, _b, _c);
                default:
                    return Tetrahedron(out enclosed);
            }
        }

        private void Set(Vector3 a)
        {
            _a = a;
            _count = 1;
        }

        private void Set(Vector3 a, Vector3 b)
        {
            _a = a;
            _b = b;
            _count = 2;
        }

        private void Set(Vector3 a, Vector3 b, Vector3 c)
        {
            _a = a;
            _b = b;
            _c = c;
            _count = 3;
        }

        private Vector3 Segment(Vector3 a, Vector3 b)
        {
            var ab = b - a;
            var length2 = ab.LengthSquared();
            var t = length2 > 0f ? -Vector3.Dot(a, ab) / length2 : 0f;
            if (t <= 0f)
            {
                Set(a);
                return a;
            }
            if (t >= 1f)
            {
                Set(b);
                return b;
            }
            Set(a, b);
            return a + ab * t;
        }

        /// <summary>Closest point of triangle abc to the origin, by its Voronoi regions.</summary>
        private Vector3 Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var ab = b - a;
            var ac = c - a;
            var ap = -a;
            var d1 = Vector3.Dot(ab, ap);
            var d2 = Vector3.Dot(ac, ap);
            if (d1 <= 0f && d2 <= 0f)
            {
                Set(a);
                return a;
            }
            var bp = -b;
            var d3 = Vector3.Dot(ab, bp);
            var d4 = Vector3.Dot(ac, bp);
            if (d3 >= 0f && d4 <= d3)
            {
                Set(b);
                return b;
            }
            var vc = d1 * d4 - d3 * d2;
            if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            {
                Set(a, b);
                return a + ab * (d1 / (d1 - d3));
            }
            var cp = -c;
            var d5 = Vector3.Dot(ab, cp);
            var d6 = Vector3.Dot(ac, cp);
            if (d6 >= 0f && d5 <= d6)
            {
                Set(c);
                return c;
            }
            var vb = d5 * d2 - d1 * d6;
            if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            {
                Set(a, c);
                return a + ac * (d2 / (d2 - d6));
            }
            var va = d3 * d6 - d5 * d4;
            if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            {
                Set(b, c);
                return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
            }
            var sum = va + vb + vc;
            if (sum <= 1e-20f)
                return DegenerateTriangle(a, b, c);
            Set(a, b, c);
            return a + ab * (vb / sum) + ac * (vc / sum);
        }

        /// <summary>A triangle with no area: the best of its edges.</summary>
        private Vector3 DegenerateTriangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var best = Segment(a, b);
            var bestSimplex = this;
            var other = Segment(a, c);
            if (other.LengthSquared() < best.LengthSquared())
            {
                best = other;
                bestSimplex = this;
            }
            other = Segment(b, c);
            if (other.LengthSquared() < best.LengthSquared())
            {
                best = other;
                bestSimplex = this;
            }
            this = bestSimplex;
            return best;
        }

        private Vector3 Tetrahedron(out bool enclosed)
        {
            enclosed = false;
            Vector3 a = _a, b = _b, c = _c, d = _d;
            var volume = Vector3.Dot(Vector3.Cross(b - a, c - a), d - a);
            var scale = (b - a).Length() * (c - a).Length() * (d - a).Length();
            var flat = float.Abs(volume) <= 1e-6f * scale;

            var outABC = flat || OriginOutside(a, b, c, d);
            var outACD = flat || OriginOutside(a, c, d, b);
            var outADB = flat || OriginOutside(a, d, b, c);
            var outBDC = flat || OriginOutside(b, d, c, a);
            if (!outABC && !outACD && !outADB && !outBDC)
            {
                enclosed = true;
                return Vector3.Zero;
            }

            var best = Vector3.Zero;
            var bestDistance = float.PositiveInfinity;
            var bestSimplex = this;
            TryFace(outABC, a, b, c, ref best, ref bestDistance, ref bestSimplex);
            TryFace(outACD, a, c, d, ref best, ref bestDistance, ref bestSimplex);
            TryFace(outADB, a, d, b, ref best, ref bestDistance, ref bestSimplex);
            TryFace(outBDC, b, d, c, ref best, ref bestDistance, ref bestSimplex);
            this = bestSimplex;
            return best;
        }

        private void TryFace(bool outside, Vector3 p, Vector3 q, Vector3 r, ref Vector3 best, ref float bestDistance, ref Simplex bestSimplex)
        {
            if (!outside)
                return;
            var candidate = this;
            var point = candidate.Triangle(p, q, r);
            var distance = point.LengthSquared();
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = point;
                bestSimplex = candidate;
            }
        }

        /// <summary>True when the origin and <paramref name="opposite"/> lie on different sides of the plane pqr.</summary>
        private static bool OriginOutside(Vector3 p, Vector3 q, Vector3 r, Vector3 opposite)
        {
            var n = Vector3.Cross(q - p, r - p);
            return Vector3.Dot(n, -p) * Vector3.Dot(n, opposite - p) < 0f;
        }
    }
}
