/*
 * Checks the triangle meshes of PrimitiveGeometry and the sharing of meshes in MeshCache. The
 * shape test builds each primitive by name, compares its half extents with the expected ones, then
 * walks the index list three at a time to test area, winding and normals. The cone and cache tests
 * cover what that walk cannot show: which end is the tip, and when two renderers get the same
 * mesh.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Desktop.Tests;

public class GeometryTests
{
    [Theory]
    [InlineData("box", 1f, 0.5f, 2f)]
    [InlineData("plane", 1.5f, 0f, 2.5f)]
    [InlineData("sphere", 0.5f, 0.5f, 0.5f)]
    [InlineData("cylinder", 0.3f, 1f, 0.3f)]
    [InlineData("capsule", 0.35f, 0.8f, 0.35f)]
    [InlineData("short capsule", 0.5f, 0.5f, 0.5f)] // shorter than its width: a sphere
    [InlineData("cone", 0.6f, 0.5f, 0.6f)]
    [InlineData("coarse sphere", 0.5f, 0.5f, 0.5f)]
    [InlineData("coarse cylinder", 0.3f, 1f, 0.3f)]
    [InlineData("coarse capsule", 0.35f, 0.8f, 0.35f)]
    [InlineData("coarse cone", 0.6f, 0.5f, 0.6f)]
    public void Shapes_have_their_size_and_face_outwards_in_a_left_handed_world(string name, float hx, float hy, float hz)
    {
        // The prefix only chooses the coarse flag. It is stripped before the switch, so fine and
        // coarse variants share an arm and must reach the same half extents.
        var coarse = name.StartsWith("coarse ", StringComparison.Ordinal);
        var mesh = name.Replace("coarse ", "", StringComparison.Ordinal) switch
        {
            "box" => PrimitiveGeometry.Box(new Vector3(2f, 1f, 4f)),
            "plane" => PrimitiveGeometry.Plane(3f, 5f),
            "sphere" => PrimitiveGeometry.Sphere(0.5f, coarse),
            "cylinder" => PrimitiveGeometry.Cylinder(0.3f, 2f, coarse),
            "capsule" => PrimitiveGeometry.Capsule(0.35f, 1.6f, coarse),
            "short capsule" => PrimitiveGeometry.Capsule(0.5f, 0.2f),
            _ => PrimitiveGeometry.Cone(0.6f, 1f, coarse),
        };
        var halfExtent = new Vector3(hx, hy, hz);
        Assert.True(mesh.VertexCount > 0 && mesh.Indices.Length % 3 == 0, name);
        Assert.Equal(halfExtent.X, mesh.HalfExtent.X, 3);
        Assert.Equal(halfExtent.Y, mesh.HalfExtent.Y, 3);
        Assert.Equal(halfExtent.Z, mesh.HalfExtent.Z, 3);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            var a = mesh.Positions[ia];
            // The cross product is twice the triangle's area in length. A collapsed triangle is
            // caught here first, since its zero vector would otherwise be reported as facing
            // inwards.
            var winding = Vector3.Cross(mesh.Positions[ib] - a, mesh.Positions[ic] - a);
            Assert.True(winding.LengthSquared() > 1e-12f, $"{name}: triangle {t / 3} has no area");
            // Left unnormalised, because only the sign of the dot products below counts. For
            // example (0,0,0), (1,0,0), (0,1,0) runs counter-clockwise for a viewer looking along
            // +z; its cross product is (0,0,1), away from the viewer, while the surface normal
            // points back at -z.
            var normal = mesh.Normals[ia] + mesh.Normals[ib] + mesh.Normals[ic];
            // Counter-clockwise on screen with x right, y up, z forward: the winding normal points inwards.
            Assert.True(Vector3.Dot(winding, normal) < 0f, $"{name}: triangle {t / 3} faces inwards");
            // With the origin inside the shape, an outward normal has a positive dot product with
            // the triangle's centre. A plane passes through the origin, where that product is 0,
            // so it is left out.
            var centre = (a + mesh.Positions[ib] + mesh.Positions[ic]) / 3f;
            if (name != "plane")
                Assert.True(Vector3.Dot(normal, centre) > 0f, $"{name}: normal of triangle {t / 3} points into the shape");
        }
        foreach (var n in mesh.Normals)
            Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void A_cone_stands_on_its_base()
    {
        var cone = PrimitiveGeometry.Cone(0.6f, 1f);
        var top = float.MinValue;
        var widestAtTop = 0f;
        for (var i = 0; i < cone.VertexCount; i++)
            top = float.Max(top, cone.Positions[i].Y);
        // A second pass, because the greatest height must be known first. Upside down, the base
        // ring would be at the top and the radius found would be 0.6.
        for (var i = 0; i < cone.VertexCount; i++)
        {
            if (cone.Positions[i].Y > top - 1e-4f)
                widestAtTop = float.Max(widestAtTop, new Vector2(cone.Positions[i].X, cone.Positions[i].Z).Length());
        }
        Assert.Equal(0f, widestAtTop, 4); // the tip, no lid
    }

    [Fact]
    public void The_mesh_cache_builds_each_shape_and_size_once()
    {
        var cache = new MeshCache();
        var world = new World();
        var a = new SceneObject(world).AddComponent<MeshRenderer>();
        var b = new SceneObject(world).AddComponent<MeshRenderer>();
        a.Shape = b.Shape = PrimitiveShape.Sphere;
        a.Size = new Vector3(5f); // not a sphere's size: ignored
        // Assert.Same compares references: equal keys must return one shared mesh, not two equal
        // ones.
        Assert.Same(cache.Get(MeshCache.KeyOf(a)), cache.Get(MeshCache.KeyOf(b)));
        b.Radius = 0.7f;
        // KeyOf is taken again after the change, so b now has a key of its own while a still finds
        // its first mesh. That leaves two entries.
        Assert.NotSame(cache.Get(MeshCache.KeyOf(a)), cache.Get(MeshCache.KeyOf(b)));
        Assert.Equal(2, cache.Count);
        world.Dispose();
    }
}
