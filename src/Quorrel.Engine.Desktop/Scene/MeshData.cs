using System.Numerics;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// A primitive shape in its local space: vertices with normals, and triangles as index triples.
/// Front faces run counter-clockwise on screen in the engine's left-handed world, which means
/// <c>cross(b - a, c - a)</c> points into the shape.
/// </summary>
internal sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        var max = Vector3.Zero;
        for (var i = 0; i < positions.Length; i++)
            max = Vector3.Max(max, Vector3.Abs(positions[i]));
        HalfExtent = max;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;

    /// <summary>Half the extent along each axis, measured from the shape's centre.</summary>
    public Vector3 HalfExtent { get; }
}
