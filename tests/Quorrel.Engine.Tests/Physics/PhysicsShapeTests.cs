/*
 * Checks the geometry under the physics queries: the overlap test Gjk.Overlap, and the world
 * shapes that colliders produce. For overlap, random pairs of shapes go both to Gjk and to the
 * slower Reference class, and the answers must agree wherever Reference is sure of its own.
 * Reference reduces a sweep to many static checks, and a static check to separating axes for two
 * boxes or to point distances for the other pairs. The collider test instead compares one posed
 * object per shape with values worked out by hand.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;

namespace Quorrel.Engine.Tests;

public class PhysicsShapeTests
{
    public static TheoryData<string, string, bool> KindPairs => new()
    {
        // shape a, shape b, whether a is swept
        { "sphere", "sphere", false }, { "sphere", "capsule", false }, { "sphere", "box", false },
        { "capsule", "capsule", false }, { "capsule", "box", false }, { "box", "box", false },
        { "sphere", "box", true }, { "capsule", "sphere", true }, { "box", "box", true }, { "box", "capsule", true },
    };

    /// <summary>
    /// The overlap test agrees with plain reference geometry (exact point distances, separating axes, and
    /// fine sampling along segments and sweeps) on random poses. Cases within 2% of touching are skipped,
    /// since sampling cannot decide them.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindPairs))]
    public void Overlap_agrees_with_reference_geometry_on_random_poses(string kindA, string kindB, bool swept)
    {
        // Seeding from the row's own values gives a row the same shapes whether it runs alone or
        // with the others.
        var random = new TestRandom(Seed(kindA, kindB, swept));
        var decided = 0;
        var overlapping = 0;
        for (var i = 0; i < 150; i++)
        {
            var a = RandomShape(random, kindA, 1f);
            var b = RandomShape(random, kindB, 1f);
            var sweep = swept ? random.Vector(4f) : Vector3.Zero;
            // The true size lies between these two, so when both give the same answer it holds for
            // the true size too. Two spheres of radius 1 with centres 2.01 apart touch when grown
            // (2.04) but not when shrunk (1.96), so that case is skipped.
            var grown = Reference.Overlap(Grow(a, 1.02f), sweep, Grow(b, 1.02f));
            var shrunk = Reference.Overlap(Grow(a, 0.98f), sweep, Grow(b, 0.98f));
            if (grown != shrunk)
                continue;
            decided++;
            if (grown)
                overlapping++;
            Assert.True(Gjk.Overlap(a, sweep, b) == grown, $"case {i}: expected overlap {grown}");
        }
        // Without these floors the test could pass while skipping nearly all cases, or while
        // seeing just one of the two answers.
        Assert.True(decided > 100 && overlapping > 15 && decided - overlapping > 15, $"decided {decided}, overlapping {overlapping}");
    }

    /// <summary>
    /// The local centre (1, 0, 0) turns to (0, 0, -1), stretches to (0, 0, -2) and moves by (1, 2,
    /// 3) to (1, 2, 1). The sphere takes the largest scale: 0.75 * 2 = 1.5. The capsule's radius
    /// takes the larger scale across its axis, 1 * 1.5, and its half height is 2.5 * 2 = 5, which
    /// leaves 5 - 1.5 = 3.5 for the half segment.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> ColliderShapes => new()
    {
        // collider, world centre, box half extents or capsule half segment, radius. The object is turned
        // 90 degrees about y under a parent at (1, 2, 3) scaled (1, 1.5, 2): its local x runs along world -z
        // and is stretched 2 times, its local z runs along world x, unstretched.
        { "box", new Vector3(1, 2, 1), new Vector3(2, 1.5f, 0.5f), 0f },
        { "sphere", new Vector3(1, 2, 1), Vector3.Zero, 1.5f },
        { "capsule", new Vector3(1, 2, 1), new Vector3(0, 0, -3.5f), 1.5f },
    };

    [Theory]
    [MemberData(nameof(ColliderShapes))]
    public void Collider_shapes_use_the_world_position_rotation_and_lossy_scale(string collider, Vector3 center, Vector3 extent, float radius)
    {
        using var t = new TestWorld();
        var parent = new SceneObject(t.World, "Parent");
        parent.Transform.LocalScale = new Vector3(1, 1.5f, 2);
        parent.Transform.Position = new Vector3(1, 2, 3);
        var obj = new SceneObject(t.World, "Obj");
        // The local position stays zero, so the object sits exactly at the parent's (1, 2, 3).
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.Transform.LocalRotation = EulerMath.FromEuler(0, 90, 0);
        Collider c = collider switch
        {
            "box" => new BoxCollider { Center = new Vector3(1, 0, 0), Size = new Vector3(2, 2, 1) },
            "sphere" => new SphereCollider { Center = new Vector3(1, 0, 0), Radius = 0.75f },
            _ => new CapsuleCollider { Center = new Vector3(1, 0, 0), Radius = 1f, Height = 5f, Direction = Axis.X },
        };
        obj.AddComponent(c);

        c.GetWorldShape(out var shape);

        Assert.True(RuntimeKit.Near(center, shape.Center), $"centre {shape.Center}");
        Assert.Equal(radius, shape.Radius, 1e-4f);
        // A sphere is read through SegmentHalf as well, which must then be zero.
        var actualExtent = shape.Kind == ShapeKind.Box ? shape.Half : shape.SegmentHalf;
        Assert.True(RuntimeKit.Near(extent, actualExtent), $"extent {actualExtent}");
    }

    /// <summary>A fixed seed per case, so a failure repeats.</summary>
    private static uint Seed(string kindA, string kindB, bool swept)
    {
        // The hash is worked out here because string.GetHashCode differs between runs of a .NET
        // process. The two starting values keep a swept row apart from the static row with the
        // same kinds.
        var seed = swept ? 2166136261u : 16777619u;
        foreach (var ch in kindA + "/" + kindB)
            seed = (seed ^ ch) * 16777619u;
        // Setting the lowest bit makes sure that the seed is not zero.
        return seed | 1;
    }

    private static WorldShape RandomShape(TestRandom random, string kind, float extent)
    {
        var center = random.Vector(extent * 1.5f);
        return kind switch
        {
            "sphere" => WorldShape.Sphere(center, random.Range(0.05f, 1f)),
            "capsule" => WorldShape.Capsule(center, random.Vector(extent), random.Range(0.05f, 0.6f)),
            _ => WorldShape.Box(center, random.Rotation(), new Vector3(random.Range(0.05f, 1f), random.Range(0.05f, 1f), random.Range(0.05f, 1f))),
        };
    }

    /// <summary>
    /// Scales the sizes about the shape's own centre, which stays put. The caller goes on to use
    /// the unscaled shape, so the change must not reach it.
    /// </summary>
    private static WorldShape Grow(WorldShape s, float factor)
    {
        s.Radius *= factor;
        s.Half *= factor;
        s.SegmentHalf *= factor;
        return s;
    }

    /// <summary>Straightforward geometry to check the overlap test against.</summary>
    private static class Reference
    {
        private const int Samples = 300;

        /// <summary>
        /// A sweep moves a from its centre to its centre minus sweep, so the sign matters when
        /// comparing with Gjk. Both ends are tested, which makes 301 positions.
        /// </summary>
        public static bool Overlap(WorldShape a, Vector3 sweep, WorldShape b)
        {
            if (sweep == Vector3.Zero)
                return Static(a, b);
            for (var i = 0; i <= Samples; i++)
            {
                var moved = a;
                moved.Center -= sweep * (i / (float)Samples);
                if (Static(moved, b))
                    return true;
            }
            return false;
        }

        private static bool Static(WorldShape a, WorldShape b)
        {
            if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
                return BoxesOverlap(a, b);
            // Overlap is symmetric, so the shapes may trade places. Two boxes have been dealt with
            // above, so after the swap b has a segment or a centre to walk.
            if (b.Kind == ShapeKind.Box)
                (a, b) = (b, a);
            var margin = a.Radius + b.Radius;
            // b is a sphere or a capsule now: walk its segment (a single point for a sphere).
            var steps = b.Kind == ShapeKind.Capsule ? Samples : 0;
            for (var i = 0; i <= steps; i++)
            {
                // The factor runs from -1 at one end to 1 at the other: with 300 steps, i = 150
                // gives 0, the centre. A sphere takes one pass at factor 0, which also avoids
                // dividing by zero steps.
                var p = b.Center + b.SegmentHalf * (steps == 0 ? 0f : 2f * i / steps - 1f);
                if (DistanceToCore(a, p) <= margin)
                    return true;
            }
            return false;
        }

        /// <summary>
        /// Measures to the shape without its radius: the solid box, the capsule's segment or the
        /// sphere's centre. The caller adds both radii as the margin.
        /// </summary>
        private static float DistanceToCore(WorldShape s, Vector3 p)
        {
            switch (s.Kind)
            {
                case ShapeKind.Box:
                    var d = p - s.Center;
                    // In the box's own axes the nearest point is a plain clamp. With half extents
                    // of 1, the point (3, 0, 0) clamps to (1, 0, 0), at distance 2; a point inside
                    // clamps to itself and gives 0.
                    var local = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
                    return Vector3.Distance(local, Vector3.Clamp(local, -s.Half, s.Half));
                case ShapeKind.Capsule:
                    var a = s.Center - s.SegmentHalf;
                    var ab = s.SegmentHalf * 2f;
                    // A segment of no length would divide by zero, so it is treated as its start
                    // point.
                    var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                    return Vector3.Distance(p, a + ab * t);
                default:
                    return Vector3.Distance(p, s.Center);
            }
        }

        /// <summary>Separating axes of two boxes: 3 + 3 face normals and 9 edge crosses.</summary>
        private static bool BoxesOverlap(WorldShape a, WorldShape b)
        {
            Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
            Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
            var candidates = new List<Vector3>();
            candidates.AddRange(axesA.ToArray());
            candidates.AddRange(axesB.ToArray());
            foreach (var u in axesA)
            {
                foreach (var v in axesB)
                {
                    var cross = Vector3.Cross(u, v);
                    // Parallel edges have a cross product near zero, which cannot be normalized to
                    // a usable axis.
                    if (cross.LengthSquared() > 1e-8f)
                        candidates.Add(Vector3.Normalize(cross));
                }
            }
            foreach (var axis in candidates)
            {
                var distance = float.Abs(Vector3.Dot(b.Center - a.Center, axis));
                // One axis with a gap proves the boxes apart. Touching counts as overlap, as it
                // does in Static.
                if (distance > Radius(a, axis) + Radius(b, axis))
                    return false;
            }
            return true;
        }

        /// <summary>
        /// Half the length of the box's shadow on the axis. A box with half extents of 1 seen along
        /// the diagonal of its x and y axes gives 0.707 + 0.707 = 1.414.
        /// </summary>
        private static float Radius(WorldShape box, Vector3 axis) =>
            box.Half.X * float.Abs(Vector3.Dot(box.AxisX, axis))
            + box.Half.Y * float.Abs(Vector3.Dot(box.AxisY, axis))
            + box.Half.Z * float.Abs(Vector3.Dot(box.AxisZ, axis));
    }
}
