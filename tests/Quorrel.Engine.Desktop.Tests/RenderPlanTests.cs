/*
 * Checks how RenderPlan sorts mesh renderers into a static set, kept while its shapes rest, and a
 * dynamic list drawn per frame. Every call to Update stands for one frame and returns whether the
 * static set changed. A shape has to stay unchanged for StillFramesBeforeStatic frames before it
 * moves over, so the tests run Frames first and then alter something. Further tests fix the
 * drawing order and the switch between fine and coarse round meshes.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Desktop.Tests;

public sealed class RenderPlanTests : IDisposable
{
    private readonly World _world = new();
    private readonly RenderPlan _plan = new(new MeshCache());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Shapes_at_rest_join_the_static_set_and_leave_it_when_they_change()
    {
        var ground = Renderer("Ground");
        var walker = Renderer("Walker");

        // Both rest: after the waiting period both are static, reported once.
        var rebuilds = Frames(RenderPlan.StillFramesBeforeStatic + 1);
        Assert.Equal(1, rebuilds);
        Assert.Equal(2, _plan.Static.Count);
        Assert.Empty(_plan.Dynamic);
        Assert.False(Frame());

        // The walker moves: it is drawn per frame again and the static set is rebuilt without it.
        walker.Transform.Position += Directions.Right;
        Assert.True(Frame());
        Assert.Single(_plan.Static);
        Assert.Single(_plan.Dynamic);
        Assert.Equal(Matrix4x4.CreateTranslation(Directions.Right), _plan.Dynamic[0].Matrix);

        // A change of colour counts as a change too, and so does a change of size.
        ground.Color = new Color(0.2f, 0.8f, 0.2f);
        Assert.True(Frame());
        // The ground has just left, and the walker is still waiting out its rest after the move,
        // so the set is empty.
        Assert.Empty(_plan.Static);
        Frames(RenderPlan.StillFramesBeforeStatic + 1);
        ground.Size = new Vector3(5f, 1f, 5f);
        Assert.True(Frame());
        // Half of the new size (5, 1, 5), which shows that the shape is listed again with a mesh
        // of the new size.
        Assert.Contains(_plan.Dynamic, s => s.Mesh!.HalfExtent == new Vector3(2.5f, 0.5f, 2.5f));
    }

    [Fact]
    public void A_static_shape_that_goes_away_is_taken_out_of_the_static_set()
    {
        var crate = Renderer("Crate");
        Renderer("Rock");
        Frames(RenderPlan.StillFramesBeforeStatic + 1);
        Assert.Equal(2, _plan.Static.Count);

        crate.SceneObject.SetActive(false);
        // Hiding the crate changes the set once. Destroying it afterwards changes nothing, as it
        // has already been taken out.
        Assert.True(Frame());
        Assert.Single(_plan.Static);

        SceneObject.DestroyNow(crate.SceneObject);
        Assert.False(Frame());
    }

    [Theory]
    [InlineData(false, 0.5f)] // see-through: drawn after the opaque shapes, every frame
    [InlineData(true, 1f)]    // unlit: its own batch
    public void Only_lit_opaque_shapes_become_static(bool unlit, float alpha)
    {
        var shape = Renderer("Glass");
        shape.Color = new Color(1f, 1f, 1f, alpha);
        if (unlit)
            shape.Material = new Material(Shader.Find(Shader.Unlit)!);
        // Three times the waiting period, so a shape that is merely slow to join would be caught.
        Frames(RenderPlan.StillFramesBeforeStatic * 3);
        Assert.Empty(_plan.Static);
        Assert.Equal(unlit ? RenderPass.Unlit : RenderPass.Transparent, _plan.Dynamic.Single().Pass);
    }

    [Fact]
    public void Shapes_are_listed_nearest_first_and_a_floor_under_them_last()
    {
        // Measured to their centres, near is about 11.2 away, floor 17.2 and far 24.0. Distance
        // alone would put the floor second, so its place at the end shows that floors are ordered
        // separately.
        var eye = new Vector3(0f, 10f, -10f);
        var far = Renderer("Far", new Vector3(0f, 0.5f, 12f));
        var floor = Renderer("Floor", new Vector3(0f, 0f, 4f));
        floor.Shape = PrimitiveShape.Plane;
        floor.Size = new Vector3(40f, 1f, 40f);
        var near = Renderer("Near", new Vector3(0f, 0.5f, -4f));

        _plan.Update(_world.Rendering.MeshRenderers, eye);
        Assert.Equal([near, far, floor], Order(_plan.Dynamic));

        // Once at rest they form the static set, in the same order.
        for (var i = 0; i < RenderPlan.StillFramesBeforeStatic; i++)
            _plan.Update(_world.Rendering.MeshRenderers, eye);
        Assert.Equal([near, far, floor], Order(_plan.Static));

        // Finds the renderer behind each shape by its position, so the three positions must
        // differ.
        List<MeshRenderer> Order(IReadOnlyList<RenderPlan.Shape> shapes) =>
            shapes.Select(s => new[] { near, far, floor }.Single(r => r.Transform.LocalToWorld.Translation == s.Matrix.Translation)).ToList();
    }

    [Fact]
    public void A_round_shape_a_few_pixels_across_is_drawn_coarse_and_fine_again_only_once_clearly_larger()
    {
        const float focal = 100f; // pixels per unit at one unit's distance
        var ball = Renderer("Ball", new Vector3(0f, 0f, 10f));
        ball.Shape = PrimitiveShape.Sphere;
        ball.Radius = 1.3f; // 13 pixels across its radius at 10 units
        Renderer("Crate", new Vector3(0f, 0f, 100f)); // a box, a tiny one: never coarse

        // Moves the ball and draws one frame. The plan remembers the previous choice, so the order
        // of the calls below matters: 10.8 pixels gives fine on the way out and coarse on the way
        // back. Moving also keeps the ball in the dynamic list.
        bool CoarseAt(float distance)
        {
            ball.Transform.Position = new Vector3(0f, 0f, distance);
            _plan.Update(_world.Rendering.MeshRenderers, Vector3.Zero, focal);
            return _plan.Dynamic.Single(s => s.Key.Shape == PrimitiveShape.Sphere).Key.Coarse;
        }

        Assert.False(CoarseAt(10f));
        Assert.False(CoarseAt(12f));  // 10.8 pixels: still fine
        Assert.True(CoarseAt(14f));   // 9.3 pixels: coarse
        Assert.True(CoarseAt(12f));   // back at 10.8: stays coarse
        Assert.False(CoarseAt(10f));  // 13 pixels: fine again
        var coarse = PrimitiveGeometry.Sphere(1.3f, coarse: true);
        // The coarse sphere must save more than half of the triangles.
        Assert.True(coarse.Indices.Length * 2 < PrimitiveGeometry.Sphere(1.3f).Indices.Length);
        // The crate is looked up in the dynamic list, which holds only while the five frames above
        // are fewer than the waiting period.
        Assert.False(_plan.Dynamic.Single(s => s.Key.Shape == PrimitiveShape.Box).Key.Coarse);
    }

    private MeshRenderer Renderer(string name, Vector3 position)
    {
        var renderer = Renderer(name);
        renderer.Transform.Position = position;
        return renderer;
    }

    private MeshRenderer Renderer(string name) => new SceneObject(_world, name).AddComponent<MeshRenderer>();

    /// <summary>
    /// Draws one frame seen from the origin; true means the static set was rebuilt.
    /// </summary>
    private bool Frame() => _plan.Update(_world.Rendering.MeshRenderers, Vector3.Zero);

    /// <summary>
    /// Returns how many of the frames changed the static set, not how many were drawn.
    /// </summary>
    private int Frames(int count)
    {
        var changes = 0;
        for (var i = 0; i < count; i++)
        {
            if (Frame())
                changes++;
        }
        return changes;
    }
}
