using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Builds the primitive shapes the scene is made of, centred on their origin with y up. Round
/// shapes are turned from a profile around the y axis; the resolution is modest, as characters
/// are small on a phone screen, and a coarse one, for shapes a few pixels across, has half the
/// slices and fewer rings.
/// </summary>
internal static class PrimitiveGeometry
{
    public const int Slices = 16;
    public const int HemisphereRings = 5;
    public const int CoarseSlices = 8;
    public const int CoarseHemisphereRings = 3;

    /// <summary>A box of <paramref name="size"/> (full extents).</summary>
    public static MeshData Box(Vector3 size)
    {
        var h = size * 0.5f;
        var builder = new Builder();
        // Each face: outward normal and two in-plane axes.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Directions.Right, Directions.Up, Directions.Forward),
            (-Directions.Right, Directions.Up, Directions.Forward),
            (Directions.Up, Directions.Right, Directions.Forward),
            (-Directions.Up, Directions.Right, Directions.Forward),
            (Directions.Forward, Directions.Right, Directions.Up),
            (-Directions.Forward, Directions.Right, Directions.Up),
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
        builder.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Directions.Up);
        return builder.Build();
    }

    /// <summary>A sphere of <paramref name="radius"/>.</summary>
    public static MeshData Sphere(float radius, bool coarse = false)
    {
        var profile = new List<ProfilePoint>();
        AddArc(profile, radius, 0f, -90f, 90f, Rings(coarse) * 2);
        return Lathe(profile, bottomCap: false, topCap: false, radius, 0f, coarse);
    }

    /// <summary>A cylinder of <paramref name="radius"/> and full <paramref name="height"/> with flat caps.</summary>
    public static MeshData Cylinder(float radius, float height, bool coarse = false)
    {
        var h = height * 0.5f;
        var profile = new List<ProfilePoint> { new(radius, -h, 1f, 0f), new(radius, h, 1f, 0f) };
        return Lathe(profile, bottomCap: true, topCap: true, radius, h, coarse);
    }

    /// <summary>A cone of base <paramref name="radius"/> and full <paramref name="height"/>, tip up, with a flat base.</summary>
    public static MeshData Cone(float radius, float height, bool coarse = false)
    {
        var h = height * 0.5f;
        var slant = Vector2.Normalize(new Vector2(height, radius));
        var profile = new List<ProfilePoint> { new(radius, -h, slant.X, slant.Y), new(0f, h, slant.X, slant.Y) };
        return Lathe(profile, bottomCap: true, topCap: false, radius, h, coarse);
    }

    /// <summary>
    /// A capsule of <paramref name="radius"/> whose full <paramref name="height"/> includes both rounded
    /// ends: a cylinder between two half spheres, with smooth normals.
    /// </summary>
    public static MeshData Capsule(float radius, float height, bool coarse = false)
    {
        var half = float.Max(height * 0.5f - radius, 0f);
        var profile = new List<ProfilePoint>();
        AddArc(profile, radius, -half, -90f, 0f, Rings(coarse));
        AddArc(profile, radius, half, 0f, 90f, Rings(coarse));
        return Lathe(profile, bottomCap: false, topCap: false, radius, 0f, coarse);
    }

    private static int Rings(bool coarse) => coarse ? CoarseHemisphereRings : HemisphereRings;

    private static void AddArc(List<ProfilePoint> profile, float radius, float centreY, float fromDegrees, float toDegrees, int steps)
    {
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * float.Pi / 180f;
            var (sin, cos) = float.SinCos(a);
            if (float.Abs(cos) < 1e-6f)
                cos = 0f; // exact poles, so no sliver triangles are made there
            profile.Add(new ProfilePoint(radius * cos, centreY + radius * sin, cos, sin));
        }
    }

    /// <summary>Turns a profile (bottom to top) around the y axis; optional flat caps at −<paramref name="capY"/> and +<paramref name="capY"/>.</summary>
    private static MeshData Lathe(List<ProfilePoint> profile, bool bottomCap, bool topCap, float capRadius, float capY, bool coarse)
    {
        var slices = coarse ? CoarseSlices : Slices;
        var builder = new Builder();
        // One ring of vertices per profile point (the seam vertex repeated so each ring closes).
        var rings = new int[profile.Count];
        for (var p = 0; p < profile.Count; p++)
        {
            var point = profile[p];
            rings[p] = builder.VertexCount;
            for (var s = 0; s <= slices; s++)
            {
                var (sin, cos) = float.SinCos(2f * float.Pi * s / slices);
                builder.Vertex(new Vector3(point.R * cos, point.Y, point.R * sin), new Vector3(point.NR * cos, point.NY, point.NR * sin));
            }
        }
        for (var p = 0; p + 1 < profile.Count; p++)
        {
            var a = profile[p];
            var b = profile[p + 1];
            if (a.Y == b.Y && a.R == b.R)
                continue; // the seam between two arcs
            for (var s = 0; s < slices; s++)
            {
                int a0 = rings[p] + s, a1 = a0 + 1, b0 = rings[p + 1] + s, b1 = b0 + 1;
                if (a.R > 0f)
                    builder.Triangle(a0, a1, b1);
                if (b.R > 0f)
                    builder.Triangle(a0, b1, b0);
            }
        }
        if (topCap)
            Cap(builder, capRadius, capY, Directions.Up, slices);
        if (bottomCap)
            Cap(builder, capRadius, -capY, -Directions.Up, slices);
        return builder.Build();
    }

    private static void Cap(Builder builder, float radius, float y, Vector3 normal, int slices)
    {
        var centre = builder.Vertex(new Vector3(0f, y, 0f), normal);
        for (var s = 0; s <= slices; s++)
        {
            var (sin, cos) = float.SinCos(2f * float.Pi * s / slices);
            builder.Vertex(new Vector3(radius * cos, y, radius * sin), normal);
        }
        for (var s = 0; s < slices; s++)
            builder.Triangle(centre, centre + 1 + s, centre + 2 + s);
    }

    /// <summary>A point of a turned profile: radius, height and the outward normal in the r-y plane.</summary>
    private readonly record struct ProfilePoint(float R, float Y, float NR, float NY);

    /// <summary>Collects vertices and triangles and gives each triangle the engine's front-face winding.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<ushort> _indices = [];

        public int VertexCount => _positions.Count;

        /// <summary>Adds a vertex and returns its index.</summary>
        public int Vertex(Vector3 position, Vector3 normal)
        {
            _positions.Add(position);
            _normals.Add(Vector3.Normalize(normal));
            return _positions.Count - 1;
        }

        /// <summary>A flat four-cornered face (corners in order around it).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            var first = Vertex(a, normal);
            Vertex(b, normal);
            Vertex(c, normal);
            Vertex(d, normal);
            Triangle(first, first + 1, first + 2);
            Triangle(first, first + 2, first + 3);
        }

        public void Triangle(int a, int b, int c)
        {
            // Inward-pointing winding normal: counter-clockwise on screen in a left-handed world.
            var pa = _positions[a];
            var normal = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(Vector3.Cross(_positions[b] - pa, _positions[c] - pa), normal) > 0f)
                (b, c) = (c, b);
            _indices.Add(checked((ushort)a));
            _indices.Add(checked((ushort)b));
            _indices.Add(checked((ushort)c));
        }

        public MeshData Build() => new([.. _positions], [.. _normals], [.. _indices]);
    }
}
