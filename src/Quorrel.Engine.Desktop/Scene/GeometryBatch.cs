using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Many shapes as one mesh in world space: their triangles are transformed on the CPU, written into
/// one vertex buffer with a colour per vertex and drawn with a single call. The buffer grows when a
/// frame needs more room and is then reused, so a steady scene allocates nothing.
/// </summary>
internal sealed unsafe class GeometryBatch : IDisposable
{
    private Mesh _mesh;
    private int _capacity;
    private int _count;
    private bool _uploaded;

    public GeometryBatch(int initialCapacity = 4096)
    {
        Allocate(Math.Max(initialCapacity, 3));
    }

    /// <summary>Vertices written since <see cref="Clear"/>.</summary>
    public int VertexCount => _count;

    /// <summary>Forgets the geometry; the buffer stays for the next fill.</summary>
    public void Clear()
    {
        _count = 0;
        _uploaded = false;
    }

    /// <summary>Appends <paramref name="shape"/> placed by <paramref name="localToWorld"/> (row vectors) in one colour.</summary>
    public void Append(MeshData shape, in Matrix4x4 localToWorld, RlColor color)
    {
        var n = shape.VertexCount;
        if (_count + n > _capacity)
            Grow(_count + n);

        // Normals go through the inverse transpose so stretched shapes still light correctly.
        Matrix4x4.Invert(localToWorld, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A mirroring transform turns the winding around; swap two corners to keep front faces in front.
        var mirrored = Determinant3(localToWorld) < 0f;

        var positions = new Span<Vector3>(_mesh.Vertices, _capacity);
        var normals = new Span<Vector3>(_mesh.Normals, _capacity);
        var colors = new Span<RlColor>(_mesh.Colors, _capacity);
        var source = shape.Positions;
        var sourceNormals = shape.Normals;
        for (var i = 0; i < n; i += 3)
        {
            var b = mirrored ? 2 : 1;
            var c = mirrored ? 1 : 2;
            var at = _count + i;
            positions[at] = Vector3.Transform(source[i], localToWorld);
            positions[at + 1] = Vector3.Transform(source[i + b], localToWorld);
            positions[at + 2] = Vector3.Transform(source[i + c], localToWorld);
            normals[at] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[i], normalMatrix));
            normals[at + 1] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[i + b], normalMatrix));
            normals[at + 2] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[i + c], normalMatrix));
        }
        colors.Slice(_count, n).Fill(color);
        _count += n;
        _uploaded = false;
    }

    /// <summary>Draws the batch with <paramref name="material"/>; uploads the geometry first if it changed.</summary>
    public void Draw(RlMaterial material)
    {
        if (_count == 0)
            return;
        if (!_uploaded)
        {
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexVertices, _mesh.Vertices, _count * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexNormals, _mesh.Normals, _count * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexColors, _mesh.Colors, _count * sizeof(RlColor), 0);
            _uploaded = true;
        }
        var drawn = _mesh;
        drawn.VertexCount = _count;
        drawn.TriangleCount = _count / 3;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (_mesh.VaoId != 0 || _mesh.Vertices != null)
            Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private void Allocate(int capacity)
    {
        _capacity = capacity - capacity % 3 + 3;
        _mesh = new Mesh { VertexCount = _capacity, TriangleCount = _capacity / 3 };
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        Raylib.UploadMesh(ref _mesh, true);
    }

    private void Grow(int needed)
    {
        var old = _mesh;
        var oldCount = _count;
        Allocate(Math.Max(needed, _capacity * 2));
        NativeMemory.Copy(old.Vertices, _mesh.Vertices, (nuint)(oldCount * sizeof(Vector3)));
        NativeMemory.Copy(old.Normals, _mesh.Normals, (nuint)(oldCount * sizeof(Vector3)));
        NativeMemory.Copy(old.Colors, _mesh.Colors, (nuint)(oldCount * sizeof(RlColor)));
        Raylib.UnloadMesh(old);
    }
}
