using System.Numerics;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Desktop;

/// <summary>The triangles of each primitive shape and size, built once and shared by every renderer that draws it.</summary>
internal sealed class MeshCache
{
    private readonly Dictionary<Key, MeshData> _meshes = [];

    /// <summary>Number of distinct shapes built so far.</summary>
    public int Count => _meshes.Count;

    /// <summary>The key of the shape <paramref name="renderer"/> draws (only the sizes its shape uses count).</summary>
    public static Key KeyOf(MeshRenderer renderer) => renderer.Shape switch
    {
        PrimitiveShape.Box => new Key(renderer.Shape, renderer.Size),
        PrimitiveShape.Plane => new Key(renderer.Shape, new Vector3(renderer.Size.X, 0f, renderer.Size.Z)),
        PrimitiveShape.Sphere => new Key(renderer.Shape, new Vector3(renderer.Radius, 0f, 0f)),
        _ => new Key(renderer.Shape, new Vector3(renderer.Radius, renderer.Height, 0f)),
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
            PrimitiveShape.Sphere => PrimitiveGeometry.Sphere(d.X),
            PrimitiveShape.Cylinder => PrimitiveGeometry.Cylinder(d.X, d.Y),
            PrimitiveShape.Capsule => PrimitiveGeometry.Capsule(d.X, d.Y),
            _ => PrimitiveGeometry.Cone(d.X, d.Y),
        };
    }

    /// <summary>A shape and the sizes that matter for it.</summary>
    internal readonly record struct Key(PrimitiveShape Shape, Vector3 Dimensions);
}
