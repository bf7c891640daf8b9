using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Many shapes as one mesh in world space: their vertices are transformed on the CPU and written,
/// with a colour each, into shared buffers that are drawn with one call per 65 536 vertices (the
/// reach of 16-bit indices). Buffers grow when a fill needs more room and are reused afterwards,
/// so a steady scene allocates nothing.
/// </summary>
internal sealed class GeometryBatch : IDisposable
{
    private const int MaxChunkVertices = ushort.MaxValue + 1;

    private readonly List<Chunk> _chunks = [];
    private readonly int _initialVertices;
    private int _current;

    public GeometryBatch(int initialVertices = 4096)
    {
        _initialVertices = Math.Clamp(initialVertices, 64, MaxChunkVertices);
    }

    /// <summary>Vertices written since <see cref="Clear"/>.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Draw calls the last <see cref="Draw"/> issued.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Forgets the geometry; the buffers stay for the next fill.</summary>
    public void Clear()
    {
        for (var i = 0; i < _chunks.Count; i++)
            _chunks[i].Clear();
        _current = 0;
        VertexCount = 0;
    }

    /// <summary>Appends <paramref name="shape"/> placed by <paramref name="localToWorld"/> (row vectors) in one colour.</summary>
    public void Append(MeshData shape, in Matrix4x4 localToWorld, RlColor color)
    {
        while (true)
        {
            if (_current == _chunks.Count)
                _chunks.Add(new Chunk(_initialVertices, _initialVertices * 3 / 2));
            if (_chunks[_current].TryAppend(shape, in localToWorld, color))
                break;
            _current++; // this chunk's indices cannot reach further
        }
        VertexCount += shape.VertexCount;
    }

    /// <summary>Draws the batch with <paramref name="material"/>; uploads what changed since the last draw.</summary>
    public void Draw(RlMaterial material)
    {
        DrawCalls = 0;
        for (var i = 0; i <= _current && i < _chunks.Count; i++)
        {
            if (_chunks[i].Draw(material))
                DrawCalls++;
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _chunks.Count; i++)
            _chunks[i].Dispose();
        _chunks.Clear();
    }

    /// <summary>One vertex and index buffer pair, at most 65 536 vertices.</summary>
    private sealed unsafe class Chunk : IDisposable
    {
        private Mesh _mesh;
        private int _vertexCapacity;
        private int _indexCapacity;
        private int _vertices;
        private int _indices;
        private bool _uploaded;

        public Chunk(int vertexCapacity, int indexCapacity) => Allocate(vertexCapacity, indexCapacity);

        public void Clear()
        {
            _vertices = 0;
            _indices = 0;
            _uploaded = false;
        }

        public bool TryAppend(MeshData shape, in Matrix4x4 localToWorld, RlColor color)
        {
            var n = shape.VertexCount;
            var m = shape.Indices.Length;
            if (_vertices + n > MaxChunkVertices)
                return _vertices == 0 ? throw new ArgumentException("A shape has more vertices than one batch holds.", nameof(shape)) : false;
            if (_vertices + n > _vertexCapacity || _indices + m > _indexCapacity)
                Grow(Math.Min(MaxChunkVertices, Math.Max(_vertices + n, _vertexCapacity * 2)), Math.Max(_indices + m, _indexCapacity * 2));

            // Normals go through the inverse transpose so stretched shapes still light correctly.
            Matrix4x4.Invert(localToWorld, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var positions = new Span<Vector3>(_mesh.Vertices, _vertexCapacity).Slice(_vertices, n);
            var normals = new Span<Vector3>(_mesh.Normals, _vertexCapacity).Slice(_vertices, n);
            var source = shape.Positions;
            var sourceNormals = shape.Normals;
            for (var i = 0; i < n; i++)
            {
                positions[i] = Vector3.Transform(source[i], localToWorld);
                normals[i] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[i], normalMatrix));
            }
            new Span<RlColor>(_mesh.Colors, _vertexCapacity).Slice(_vertices, n).Fill(color);

            // A mirroring transform turns the winding around; swap two corners to keep front faces in front.
            var mirrored = Determinant3(localToWorld) < 0f;
            var indices = new Span<ushort>(_mesh.Indices, _indexCapacity).Slice(_indices, m);
            var sourceIndices = shape.Indices;
            var offset = (ushort)_vertices;
            for (var i = 0; i < m; i += 3)
            {
                indices[i] = (ushort)(sourceIndices[i] + offset);
                indices[i + 1] = (ushort)(sourceIndices[mirrored ? i + 2 : i + 1] + offset);
                indices[i + 2] = (ushort)(sourceIndices[mirrored ? i + 1 : i + 2] + offset);
            }
            _vertices += n;
            _indices += m;
            _uploaded = false;
            return true;
        }

        public bool Draw(RlMaterial material)
        {
            if (_indices == 0)
                return false;
            if (!_uploaded)
            {
                Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexVertices, _mesh.Vertices, _vertices * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexNormals, _mesh.Normals, _vertices * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexColors, _mesh.Colors, _vertices * sizeof(RlColor), 0);
                Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexIndices, _mesh.Indices, _indices * sizeof(ushort), 0);
                _uploaded = true;
            }
            var drawn = _mesh;
            drawn.VertexCount = _vertices;
            drawn.TriangleCount = _indices / 3;
            Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
            return true;
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(_mesh);
            _mesh = default;
        }

        private static float Determinant3(in Matrix4x4 m) =>
            m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
            - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
            + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

        private void Allocate(int vertexCapacity, int indexCapacity)
        {
            _vertexCapacity = vertexCapacity;
            _indexCapacity = indexCapacity - indexCapacity % 3 + 3;
            _mesh = new Mesh { VertexCount = _vertexCapacity, TriangleCount = _indexCapacity / 3 };
            _mesh.AllocVertices();
            _mesh.AllocNormals();
            _mesh.AllocColors();
            _mesh.AllocIndices();
            Raylib.UploadMesh(ref _mesh, true);
        }

        private void Grow(int vertexCapacity, int indexCapacity)
        {
            var old = _mesh;
            Allocate(vertexCapacity, indexCapacity);
            NativeMemory.Copy(old.Vertices, _mesh.Vertices, (nuint)(_vertices * sizeof(Vector3)));
            NativeMemory.Copy(old.Normals, _mesh.Normals, (nuint)(_vertices * sizeof(Vector3)));
            NativeMemory.Copy(old.Colors, _mesh.Colors, (nuint)(_vertices * sizeof(RlColor)));
            NativeMemory.Copy(old.Indices, _mesh.Indices, (nuint)(_indices * sizeof(ushort)));
            Raylib.UnloadMesh(old);
            _uploaded = false;
        }
    }
}
