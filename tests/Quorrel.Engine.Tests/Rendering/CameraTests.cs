/*
 * Checks how a camera maps between screen and world, and which camera Camera.Main returns. The
 * mapping is tested three ways: a screen point is turned into a ray and back, world points are
 * compared with positions worked out by hand, and the two matrices are compared with
 * WorldToScreenPoint. MakeCamera poses a camera in the test's own world, and the world's screen
 * size takes part in the pixel results.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Tests;

public class CameraTests
{
    public static TheoryData<Vector3, Vector3, float, Vector2> Poses => new()
    {
        // camera position, Euler angles, vertical field of view, screen point (1080 x 1920 screen)
        { Vector3.Zero, Vector3.Zero, 60f, new Vector2(540, 960) },
        { new(0, 12, -14), new(40, 0, 0), 60f, new Vector2(10, 1900) },
        { new(3, -2, 7), new(-20, 135, 10), 35f, new Vector2(1070, 15) },
        { new(-5, 4, 1), new(80, -60, 0), 90f, new Vector2(300, 700) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_screen_point_comes_back_from_every_point_of_its_ray(Vector3 position, Vector3 euler, float fieldOfView, Vector2 screenPoint)
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t.World, "Cam", position, euler, fieldOfView);

        var ray = camera.ScreenPointToRay(screenPoint);

        Assert.Equal(1f, ray.Direction.Length(), 1e-5f);
        // In view space a point on the near plane has z equal to Near. X and Y are cleared because
        // they depend on the screen point.
        Assert.True(RuntimeKit.Near(Vector3.Transform(ray.Origin, camera.ViewMatrix) with { X = 0, Y = 0 }, new Vector3(0, 0, camera.Near)),
            "the ray starts on the near plane");
        // Starting from 0 also requires the ray's origin, at distance 0, to lie in front of the
        // camera.
        var previousDepth = 0f;
        foreach (var distance in new[] { 0f, 1f, 7.5f, 300f })
        {
            var back = camera.WorldToScreenPoint(ray.GetPoint(distance));
            Assert.Equal(screenPoint.X, back.X, 0.05f);
            Assert.Equal(screenPoint.Y, back.Y, 0.05f);
            Assert.True(back.Z > previousDepth);
            previousDepth = back.Z;
        }
    }

    /// <summary>
    /// At 90 degrees the view reaches as far sideways as it is deep, so at depth 5 a point at x = 5
    /// falls on the right edge, 1000. Depth is measured along the view direction, not to the point:
    /// (5, 0, 5) is about 7.07 away but has depth 5.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2, float> Projections => new()
    {
        // camera Euler angles, world point, where it shows (1000 x 1000 screen, 90 degrees, camera at the origin), depth
        { Vector3.Zero, new(0, 0, 5), new(500, 500), 5f },
        { Vector3.Zero, new(5, 0, 5), new(1000, 500), 5f },   // x is right
        { Vector3.Zero, new(0, 5, 5), new(500, 1000), 5f },   // y is up, the origin at the bottom
        { new(0, 90, 0), new(5, 0, 0), new(500, 500), 5f },   // turning right by 90 degrees looks along +x
        { new(0, 90, 0), new(5, 0, -5), new(1000, 500), 5f }, // ... and -z is then on the right
        { new(45, 0, 0), new(0, -5, 5), new(500, 500), float.Sqrt(50f) }, // a positive pitch looks down
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_points_show_where_a_left_handed_view_puts_them(Vector3 euler, Vector3 world, Vector2 expected, float depth)
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = 1000, ScreenHeight = 1000 });
        var camera = MakeCamera(t.World, "Cam", Vector3.Zero, euler, 90f);

        var screen = camera.WorldToScreenPoint(world);

        Assert.Equal(expected.X, screen.X, 0.01f);
        Assert.Equal(expected.Y, screen.Y, 0.01f);
        Assert.Equal(depth, screen.Z, 1e-3f);
    }

    [Fact]
    public void The_view_and_projection_matrices_give_the_same_picture_and_the_usual_depth_range()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t.World, "Cam", new Vector3(2, 5, -9), new Vector3(25, -30, 5), 50f);
        // The planes change after the camera has been added, so the matrices read below must take
        // in the new values.
        camera.Near = 0.5f;
        camera.Far = 200f;
        var screen = t.World.Screen;

        foreach (var point in new[] { new Vector3(0, 0, 0), new Vector3(-3, 1, 4), new Vector3(6, -2, 10) })
        {
            // System.Numerics multiplies row vectors from the left, so the view comes first and
            // the projection second.
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(point, 1f), camera.ViewMatrix), camera.ProjectionMatrix);
            var expected = camera.WorldToScreenPoint(point);
            // W carries the view depth, which is why dividing by it gives the perspective.
            Assert.Equal(expected.Z, clip.W, 1e-3f);
            // Device coordinates run from -1 to 1: -1 maps to pixel 0, 0 to the middle and 1 to
            // the full width. Y needs no flip, since screen y also grows upwards.
            Assert.Equal(expected.X, (clip.X / clip.W + 1f) * 0.5f * screen.Width, 0.05f);
            Assert.Equal(expected.Y, (clip.Y / clip.W + 1f) * 0.5f * screen.Height, 0.05f);
        }
        var forward = camera.Transform.Forward;
        var position = camera.Transform.Position;
        // Depth runs from -1 on the near plane to 1 on the far plane, the OpenGL range, and not
        // from 0 to 1.
        Assert.Equal(-1f, DeviceDepth(camera, position + forward * camera.Near), 1e-3f);
        Assert.Equal(1f, DeviceDepth(camera, position + forward * camera.Far), 1e-3f);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_on_an_active_object_in_creation_order()
    {
        using var t = new TestWorld();
        Assert.Null(Camera.Main);
        var first = MakeCamera(t.World, "First", Vector3.Zero, Vector3.Zero, 60f);
        var second = MakeCamera(t.World, "Second", Vector3.Zero, Vector3.Zero, 60f);
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        first.Enabled = true;
        Assert.Same(first, Camera.Main); // creation order, not the order of enabling
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        first.SceneObject.SetActive(true);
        SceneObject.DestroyNow(first.SceneObject);
        Assert.Same(second, Camera.Main);

        using (var other = new TestWorld())
        {
            Assert.Null(Camera.Main); // the look-up follows the current world
        }
        // Creating the other world made that one current, so this one is chosen again by hand
        // before Main is asked.
        t.World.MakeCurrent();
        Assert.Same(second, Camera.Main);
    }

    /// <summary>
    /// Gives the depth after the perspective divide. W is the view depth, so the point must not lie
    /// level with the camera, where W is 0.
    /// </summary>
    private static float DeviceDepth(Camera camera, Vector3 point)
    {
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(point, 1f), camera.ViewMatrix), camera.ProjectionMatrix);
        return clip.Z / clip.W;
    }

    /// <summary>
    /// The angles are Euler degrees and the field of view is vertical. Near and Far keep their
    /// defaults unless the test sets them afterwards.
    /// </summary>
    private static Camera MakeCamera(World world, string name, Vector3 position, Vector3 euler, float fieldOfView)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return (Camera)obj.AddComponent(new Camera { FieldOfView = fieldOfView });
    }
}
