using System.Numerics;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Triangles of a primitive shape in its local space: three positions and normals per triangle, no
/// index buffer. Front faces run counter-clockwise on screen in the engine's left-handed world,
/// which means <c>cross(b - a, c - a)</c> points into the shape.
/// </summary>
internal sealed class MeshData(Vector3[] positions, Vector3[] normals)
{
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public int VertexCount => Positions.Length;

    /// <summary>Half the extent along each axis, measured from the shape's centre.</summary>
    public Vector3 HalfExtent { get; } = Extent(positions);

    private static Vector3 Extent(Vector3[] positions)
    {
        var max = Vector3.Zero;
        for (var i = 0; i < positions.Length; i++)
            max = Vector3.Max(max, Vector3.Abs(positions[i]));
        return max;
    }
}
