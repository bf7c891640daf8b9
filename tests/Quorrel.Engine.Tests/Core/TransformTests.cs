/*
 * Checks how transforms hold and change a pose: the conversion between Euler angles and rotations,
 * the direction of positive turns, child lists, reparenting and translation. The angle tests call
 * EulerMath alone, while the others build scene objects in a fresh TestWorld that is disposed when
 * the test ends. Poses are compared through RuntimeKit.Near instead of exact equality, because
 * rotation arithmetic leaves small float errors.
 */
using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 200f, 0f)]
    [InlineData(0f, 0f, 300f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 95f, 181f)]
    [InlineData(90f, 45f, 0f)]   // straight down: yaw and roll share one axis
    public void Euler_angles_survive_a_round_trip_through_a_rotation(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        // The angles that come back may differ from x, y and z and still describe the same turn,
        // for instance where yaw and roll share an axis. So the rotation is rebuilt from them and
        // compared by what it does to the three axes.
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        foreach (var v in new[] { Directions.Right, Directions.Up, Directions.Forward })
            Assert.True(RuntimeKit.Near(Vector3.Transform(v, q), Vector3.Transform(v, back)), $"{v} turns differently");
        var e = EulerMath.ToEuler(q);
        // InRange includes both ends, so a result of exactly 360 also passes.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Positive_yaw_turns_forward_to_the_right_and_positive_pitch_turns_it_down()
    {
        Assert.True(RuntimeKit.Near(Directions.Right, Vector3.Transform(Directions.Forward, EulerMath.FromEuler(0, 90, 0))));
        Assert.True(RuntimeKit.Near(-Directions.Up, Vector3.Transform(Directions.Forward, EulerMath.FromEuler(90, 0, 0))));
    }

    [Fact]
    public void Child_lists_are_each_transform_s_own_and_come_back_empty_from_a_tree_destroyed_for_good()
    {
        using var t = new TestWorld();
        var old = new SceneObject(t.World, "Old");
        for (var i = 0; i < 3; i++)
            new SceneObject(t.World, "Child").Transform.SetParent(old.Transform);
        SceneObject.DestroyNow(old);
        // The count is read through the destroyed object's own transform, so it must still answer
        // after DestroyNow, and with zero.
        Assert.Equal(0, old.Transform.ChildCount);

        var (a, b) = (new SceneObject(t.World, "A").Transform, new SceneObject(t.World, "B").Transform);
        var child = new SceneObject(t.World, "C").Transform;
        child.SetParent(a);

        Assert.Equal(1, a.ChildCount);
        Assert.Same(child, a.GetChild(0));
        Assert.Equal(0, b.ChildCount);
        Assert.Equal(0, child.ChildCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_values(bool keepWorldPose)
    {
        using var t = new TestWorld();
        var parent = new SceneObject(t.World, "Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = EulerMath.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(t.World, "Child").Transform;
        // Set while the child has no parent, so these numbers are its local and its world pose
        // alike. SetParent then has to give up one of the two, and keepWorldPose picks which.
        child.Position = new Vector3(1, 2, 3);
        child.Rotation = EulerMath.FromEuler(0, 0, 30);

        child.SetParent(parent, keepWorldPose);

        if (keepWorldPose)
        {
            Assert.True(RuntimeKit.Near(new Vector3(1, 2, 3), child.Position), $"position {child.Position}");
            Assert.True(RuntimeKit.Near(Vector3.Transform(Directions.Right, EulerMath.FromEuler(0, 0, 30)), child.Right));
            // The parent doubles everything below it, so a world scale of one means that the
            // child's local scale was halved.
            Assert.True(RuntimeKit.Near(Vector3.One, child.LossyScale));
        }
        else
        {
            Assert.True(RuntimeKit.Near(new Vector3(1, 2, 3), child.LocalPosition));
            // local (1, 2, 3) doubled and turned right by 90 degrees: (6, 4, -2), then moved by the parent
            Assert.True(RuntimeKit.Near(new Vector3(16, 4, -2), child.Position), $"position {child.Position}");
        }
        Assert.Equal(0, child.GetSiblingIndex());
        Assert.DoesNotContain(child.SceneObject, t.World.Roots);
    }

    [Fact]
    public void Translate_moves_along_the_own_axes_or_the_world_axes()
    {
        using var t = new TestWorld();
        var tr = new SceneObject(t.World, "Obj").Transform;
        tr.Rotation = EulerMath.FromEuler(0, 90, 0);
        tr.Translate(new Vector3(0, 0, 2));
        // A yaw of 90 degrees points the object's forward axis along world X, so two units forward
        // end at (2, 0, 0).
        Assert.True(RuntimeKit.Near(new Vector3(2, 0, 0), tr.Position));
        tr.Translate(new Vector3(0, 0, 2), Space.World);
        // World space ignores the yaw: two units are added along world Z to the (2, 0, 0) reached
        // before.
        Assert.True(RuntimeKit.Near(new Vector3(2, 0, 2), tr.Position));
    }
}
