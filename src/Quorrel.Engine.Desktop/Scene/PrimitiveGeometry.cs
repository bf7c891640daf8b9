using System.Numerics;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Builds the primitive shapes the scene is made of, centred on their origin with y up. Round
/// shapes are turned from a profile around the y axis; the resolution is modest, as characters
/// are small on a phone screen.
/// </summary>
internal static class PrimitiveGeometry
{
    public const int Slices = 20;
    public const int HemisphereRings = 6;

    /// <summary>A box of <paramref name="size"/> (full extents).</summary>
    public static MeshData Box(Vector3 size)
    {
        var h = size * 0.5f;
        var builder = new Builder();
        // Each face: outward normal and two in-plane axes.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            builder.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return builder.Build();
    }

    /// <summary>A flat square of <paramref name="width"/> × <paramref name="length"/> on the x-z plane, facing up.</summary>
    public static MeshData Plane(float width, float length)
    {
        var x = width * 0.5f;
        var z = length * 0.5f;
        var builder = new Builder();
        builder.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY);
        return builder.Build();
    }

    /// <summary>A sphere of <paramref name="radius"/>.</summary>
    public static MeshData Sphere(float radius)
    {
        var profile = new List<ProfilePoint>();
        AddArc(profile, radius, 0f, -90f, 90f, HemisphereRings * 2);
        return Lathe(profile, bottomCap: false, topCap: false, radius, 0f);
    }

    /// <summary>A cylinder of <paramref name="radius"/> and full <paramref name="height"/> with flat caps.</summary>
    public static MeshData Cylinder(float radius, float height)
    {
        var h = height * 0.5f;
        var profile = new List<ProfilePoint> { new(radius, -h, 1f, 0f), new(radius, h, 1f, 0f) };
        return Lathe(profile, bottomCap: true, topCap: true, radius, h);
    }

    /// <summary>A cone of base <paramref name="radius"/> and full <paramref name="height"/>, tip up, with a flat base.</summary>
    public static MeshData Cone(float radius, float height)
    {
        var h = height * 0.5f;
        var slant = Vector2.Normalize(new Vector2(height, radius));
        var profile = new List<ProfilePoint> { new(radius, -h, slant.X, slant.Y), new(0f, h, slant.X, slant.Y) };
        return Lathe(profile, bottomCap: true, topCap: false, radius, h);
    }

    /// <summary>
    /// A capsule of <paramref name="radius"/> whose full <paramref name="height"/> includes both rounded
    /// ends: a cylinder between two half spheres, with smooth normals.
    /// </summary>
    public static MeshData Capsule(float radius, float height)
    {
        var half = MathF.Max(height * 0.5f - radius, 0f);
        var profile = new List<ProfilePoint>();
        AddArc(profile, radius, -half, -90f, 0f, HemisphereRings);
        AddArc(profile, radius, half, 0f, 90f, HemisphereRings);
        return Lathe(profile, bottomCap: false, topCap: false, radius, 0f);
    }

    private static void AddArc(List<ProfilePoint> profile, float radius, float centreY, float fromDegrees, float toDegrees, int steps)
    {
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(a);
            if (MathF.Abs(cos) < 1e-6f)
                cos = 0f; // exact poles, so no sliver triangles are made there
            profile.Add(new ProfilePoint(radius * cos, centreY + radius * sin, cos, sin));
        }
    }

    /// <summary>Turns a profile (bottom to top) around the y axis; optional flat caps at −<paramref name="capY"/> and +<paramref name="capY"/>.</summary>
    private static MeshData Lathe(List<ProfilePoint> profile, bool bottomCap, bool topCap, float capRadius, float capY)
    {
        var builder = new Builder();
        for (var p = 0; p + 1 < profile.Count; p++)
        {
            var a = profile[p];
            var b = profile[p + 1];
            if (a.Y == b.Y && a.R == b.R)
                continue; // the seam between two arcs
            for (var s = 0; s < Slices; s++)
            {
                var (s0, c0) = MathF.SinCos(2f * MathF.PI * s / Slices);
                var (s1, c1) = MathF.SinCos(2f * MathF.PI * (s + 1) / Slices);
                var a0 = new Vector3(a.R * c0, a.Y, a.R * s0);
                var a1 = new Vector3(a.R * c1, a.Y, a.R * s1);
                var b0 = new Vector3(b.R * c0, b.Y, b.R * s0);
                var b1 = new Vector3(b.R * c1, b.Y, b.R * s1);
                var na0 = new Vector3(a.NR * c0, a.NY, a.NR * s0);
                var na1 = new Vector3(a.NR * c1, a.NY, a.NR * s1);
                var nb0 = new Vector3(b.NR * c0, b.NY, b.NR * s0);
                var nb1 = new Vector3(b.NR * c1, b.NY, b.NR * s1);
                if (a.R > 0f)
                    builder.Triangle(a0, a1, b1, na0, na1, nb1);
                if (b.R > 0f)
                    builder.Triangle(a0, b1, b0, na0, nb1, nb0);
            }
        }
        for (var s = 0; s < Slices && (bottomCap || topCap); s++)
        {
            var (s0, c0) = MathF.SinCos(2f * MathF.PI * s / Slices);
            var (s1, c1) = MathF.SinCos(2f * MathF.PI * (s + 1) / Slices);
            var e0 = new Vector2(capRadius * c0, capRadius * s0);
            var e1 = new Vector2(capRadius * c1, capRadius * s1);
            if (topCap)
                builder.Triangle(new(0, capY, 0), new(e0.X, capY, e0.Y), new(e1.X, capY, e1.Y), Vector3.UnitY);
            if (bottomCap)
                builder.Triangle(new(0, -capY, 0), new(e0.X, -capY, e0.Y), new(e1.X, -capY, e1.Y), -Vector3.UnitY);
        }
        return builder.Build();
    }

    /// <summary>A point of a turned profile: radius, height and the outward normal in the r-y plane.</summary>
    private readonly record struct ProfilePoint(float R, float Y, float NR, float NY);

    /// <summary>Collects triangles and gives each the engine's front-face winding.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            Triangle(a, b, c, normal);
            Triangle(a, c, d, normal);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal) => Triangle(a, b, c, normal, normal, normal);

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            // Inward-pointing winding normal: counter-clockwise on screen in a left-handed world.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), na + nb + nc) > 0f)
            {
                (b, c) = (c, b);
                (nb, nc) = (nc, nb);
            }
            _positions.Add(a);
            _positions.Add(b);
            _positions.Add(c);
            _normals.Add(Vector3.Normalize(na));
            _normals.Add(Vector3.Normalize(nb));
            _normals.Add(Vector3.Normalize(nc));
        }

        public MeshData Build() => new([.. _positions], [.. _normals]);
    }
}
