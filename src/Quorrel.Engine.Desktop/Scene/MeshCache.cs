using System.Numerics;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Desktop;

/// <summary>The triangles of each primitive shape and size, built once and shared by every renderer that draws it.</summary>
internal sealed class MeshCache
{
    private readonly Dictionary<Key, MeshData> _meshes = [];

    /// <summary>Number of distinct shapes built so far.</summary>
    public int Count => _meshes.Count;

    /// <summary>
    /// The key of the shape <paramref name="renderer"/> draws (only the sizes its shape uses count), with
    /// the coarse resolution when <paramref name="coarse"/> and the shape is round.
    /// </summary>
    public static Key KeyOf(MeshRenderer renderer, bool coarse = false) => renderer.Shape switch
    {
        PrimitiveShape.Box => new Key(renderer.Shape, renderer.Size),
        PrimitiveShape.Plane => new Key(renderer.Shape, new Vector3(renderer.Size.X, 0f, renderer.Size.Z)),
        PrimitiveShape.Sphere => new Key(renderer.Shape, new Vector3(renderer.Radius, 0f, 0f), coarse),
        _ => new Key(renderer.Shape, new Vector3(renderer.Radius, renderer.Height, 0f), coarse),
    };

    public MeshData Get(Key key)
    {
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            mesh = Build(key);
            _meshes.Add(key, mesh);
        }
        return mesh;
    }

    private static MeshData Build(Key key)
    {
        var d = Vector3.Max(key.Dimensions, Vector3.Zero);
        return key.Shape switch
        {
            PrimitiveShape.Box => PrimitiveGeometry.Box(d),
            PrimitiveShape.Plane => PrimitiveGeometry.Plane(d.X, d.Z),
            PrimitiveShape.Sphere => PrimitiveGeometry.Sphere(d.X, key.Coarse),
            PrimitiveShape.Cylinder => PrimitiveGeometry.Cylinder(d.X, d.Y, key.Coarse),
            PrimitiveShape.Capsule => PrimitiveGeometry.Capsule(d.X, d.Y, key.Coarse),
            _ => PrimitiveGeometry.Cone(d.X, d.Y, key.Coarse),
        };
    }

    /// <summary>A shape, the sizes that matter for it and, for a round one, whether it is built coarse.</summary>
    internal readonly record struct Key(PrimitiveShape Shape, Vector3 Dimensions, bool Coarse = false);
}
