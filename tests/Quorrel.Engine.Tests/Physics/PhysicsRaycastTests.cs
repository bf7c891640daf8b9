/*
 * Casts rays into one fixed scene and checks which collider is hit, at what distance, and with
 * what normal and point. BuildScene sets the scene up afresh in each test's own TestWorld, placing
 * objects through Add, and the distances in Rays follow by hand from the sizes given there. Moving
 * or resizing an object in BuildScene therefore means working out the affected rows again. The
 * second test moves and then deactivates the ball between casts, to see that the next cast
 * follows.
 */
using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

// Imported inside the namespace so `Physics` names the class, not the engine folder.
using Quorrel.Engine.Physics;

public class PhysicsRaycastTests
{
    /// <summary>
    /// Both horizontal parts of a unit normal turned by 45 degrees have this size, about 0.707,
    /// since 0.5 + 0.5 = 1.
    /// </summary>
    private static readonly float _half = float.Sqrt(0.5f);

    /// <summary>
    /// The ball's front is at z = 5 - 1 = 4, so a ray from z = -10 travels 14. The crate's corner
    /// is sqrt(2) from its centre at x = 5, and at z = 0.5 the slanted face lies 0.5 further on,
    /// hence 5.5 - sqrt(2). The pill reaches 3 / 2 = 1.5 along x, so a ray from x = -10 meets it at
    /// -6.5 after 3.5, in world units although that direction is 3 long.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string?, float, Vector3> Rays => new()
    {
        // case, origin, direction, reach, collider hit (null: none), distance, normal
        { "the ground below", new(0, 10, 0), -Directions.Up, 1000f, "Ground", 10f, Directions.Up },
        { "out of reach", new(0, 10, 0), -Directions.Up, 9.5f, null, 0f, Vector3.Zero },
        { "through a trigger and a disabled collider", new(0, 1, -10), Directions.Forward, 1000f, "Ball", 14f, -Directions.Forward },
        { "from inside a collider", new(0, 1, 5), Directions.Forward, 1000f, "Big", 6f, -Directions.Forward },
        { "a turned box", new(0, 1, 0.5f), Directions.Right, 1000f, "Crate", 5.5f - float.Sqrt(2f), new(-_half, 0, _half) },
        { "a capsule's side", new(-5, 5, 0), -Directions.Up, 1000f, "Pill", 3.5f, Directions.Up },
        { "a capsule's end", new(-10, 1, 0), Directions.Right * 3f, 1000f, "Pill", 3.5f, -Directions.Right },
        { "a sphere under a scaled parent", new(0, 1, 20), -Directions.Forward, 1000f, "Big", 7f, Directions.Forward },
        { "the sky", new(0, 10, 0), Directions.Up, 1000f, null, 0f, Vector3.Zero },
        { "no direction", new(0, 10, 0), Vector3.Zero, 1000f, null, 0f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_hits_the_nearest_enabled_solid_collider_within_reach(string @case, Vector3 origin, Vector3 direction, float reach,
        string? expected, float distance, Vector3 normal)
    {
        using var t = new TestWorld();
        BuildScene(t.World);

        var hit = Physics.Raycast(new Ray(origin, direction), reach, out var info);

        Assert.True(hit == (expected != null), @case);
        // For a miss the row's distance and normal are mere fillers, and info is not looked at.
        if (expected == null)
            return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 1e-3f);
        Assert.True(RuntimeKit.Near(normal, info.Normal), $"{@case}: normal {info.Normal}");
        Assert.True(RuntimeKit.Near(origin + Vector3.Normalize(direction) * distance, info.Point), $"{@case}: point {info.Point}");
    }

    [Fact]
    public void Rays_see_colliders_where_they_are_now_and_not_when_their_object_is_inactive()
    {
        using var t = new TestWorld();
        BuildScene(t.World);
        var ray = new Ray(new Vector3(0, 1, -10), Directions.Forward);
        var ball = t.World.Roots.First(o => o.Name == "Ball");

        // No step runs between the move and the cast, so the new pose must count at once: the
        // front is now at z = -1, 9 from the origin.
        ball.Transform.Position = new Vector3(0, 1, 0);
        Assert.True(t.World.Physics.Raycast(ray, 1000f, out var moved));
        Assert.Equal(9f, moved.Distance, 1e-3f);

        ball.SetActive(false);
        Assert.True(t.World.Physics.Raycast(ray, 1000f, out var past));
        Assert.Equal("Big", past.Collider.Name);
    }

    /// <summary>A floor, solids of each shape, a trigger and a disabled collider.</summary>
    private static void BuildScene(World world)
    {
        Add(world, "Ground", new Vector3(0, -0.5f, 0), new BoxCollider { Size = new Vector3(40, 1, 40) });
        Add(world, "Ball", new Vector3(0, 1, 5), new SphereCollider { Radius = 1f });
        Add(world, "Mist", new Vector3(0, 1, 2), new BoxCollider { Size = new Vector3(4, 4, 0.5f), IsTrigger = true });
        Add(world, "Off", new Vector3(0, 1, -3), new SphereCollider { Radius = 0.5f, Enabled = false });
        Add(world, "Crate", new Vector3(5, 1, 0), new BoxCollider { Size = new Vector3(2, 2, 2) }).Transform.Rotation = EulerMath.FromEuler(0, 45, 0);
        Add(world, "Pill", new Vector3(-5, 1, 0), new CapsuleCollider { Radius = 0.5f, Height = 3f, Direction = Axis.X });
        var holder = new SceneObject(world, "Holder");
        holder.Transform.Position = new Vector3(0, 1, 12);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        // The zero position becomes the local one under the holder, so the centre lands on (0, 1,
        // 12) and the radius doubles to 1.
        Add(world, "Big", Vector3.Zero, new SphereCollider { Radius = 0.5f }).Transform.SetParent(holder.Transform, keepWorldPose: false);
    }

    /// <summary>
    /// Names the object, not the collider; the tests read that name back through Collider.Name.
    /// </summary>
    private static Collider Add(World world, string name, Vector3 position, Collider collider)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.Position = position;
        return (Collider)obj.AddComponent(collider);
    }
}
