/*
 * Checks the interface's layout against numbers worked out by hand: canvas scaling, anchors and
 * pivots, the link between local, anchored and world positions, and the vertical layout and slider
 * that drive other rectangles. Each test builds its own small tree in a new TestWorld, 1080 × 1920
 * pixels unless it sets a size, and reads the result back as screen pixels or positions. Many read
 * rectangles straight after building them, while those that depend on a layout component, a slider
 * or a resize call Step first.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Tests;

public sealed class UILayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. At 1000 × 1000 these are about
    /// 0.926 and 0.521, so the height decides. At 1920 × 1080 the height decides again, with
    /// 0.5625.
    /// </summary>
    public static TheoryData<int, int, float> ScreenSizes => new()
    {
        { 1080, 1920, 1f },
        { 540, 960, 0.5f },
        { 1000, 1000, 1000f / 1920f }, // off-aspect: the height limits, the canvas widens
        { 1920, 1080, 1080f / 1920f },
    };

    /// <summary>
    /// Dividing the screen by the scale gives the canvas size in its own units: 1000 × 1000 pixels
    /// become 1920 × 1920 units. The last check states the rule behind this, that neither side
    /// falls below the reference resolution.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Canvas_fits_the_reference_resolution_inside_the_screen(int width, int height, float scale)
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = UITree.Canvas(t.World);

        Assert.Equal(scale, canvas.ScaleFactor, 5);
        UITree.AssertNear(new Vector2(width / scale, height / scale), canvas.Size, 0.01f);
        Assert.True(canvas.Size.X >= 1080f - 0.01f && canvas.Size.Y >= 1920f - 0.01f);
    }

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Anchored_rectangles_land_on_the_expected_pixels(int width, int height, float scale)
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = UITree.Canvas(t.World);
        var full = UITree.Rect(canvas, "Full", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // The anchor is the middle of the bottom edge and the pivot is the rectangle's centre, so
        // the centre lies 200 units up and the lower edge at 200 - 50 = 150.
        var bottom = UITree.Rect(canvas, "Bottom", new Vector2(0f, 200f), new Vector2(400f, 100f), new Vector2(0.5f, 0f));
        // With the pivot in its own upper right corner, that corner sits 20 units in from the
        // screen's corner. The left and lower edges are therefore 120 units from the right and
        // top.
        var topRight = UITree.Rect(canvas, "TopRight", new Vector2(-20f, -20f), new Vector2(100f, 100f),
            Vector2.One, pivot: Vector2.One);
        // A child of the bottom rectangle, inset by 10 units on every side.
        var inset = UITree.Rect(bottom, "Inset", Vector2.Zero, new Vector2(-20f, -20f), Vector2.Zero, Vector2.One);

        var ui = t.World.UI;
        UITree.AssertRect(new Rect(0, 0, width, height), ui.ScreenRect(full));
        UITree.AssertRect(new Rect(width / 2f - 200f * scale, 150f * scale, 400f * scale, 100f * scale), ui.ScreenRect(bottom));
        UITree.AssertRect(new Rect(width - 120f * scale, height - 120f * scale, 100f * scale, 100f * scale), ui.ScreenRect(topRight));
        UITree.AssertRect(new Rect(width / 2f - 190f * scale, 160f * scale, 380f * scale, 80f * scale), ui.ScreenRect(inset));
    }

    [Fact]
    public void A_resize_keeps_anchored_positions_and_moves_the_rectangles()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var top = UITree.Rect(canvas, "Top", new Vector2(0f, -100f), new Vector2(200f, 100f), new Vector2(0.5f, 1f));
        // The centre lies 100 units below the top, at 1820, so the lower edge is at 1770. The left
        // edge is at 540 - 100 = 440.
        UITree.AssertRect(new Rect(440, 1770, 200, 100), t.World.UI.ScreenRect(top));

        t.World.Screen.Resize(1000, 1000);
        t.Step();

        // Canvas 1920 × 1920 units at 1000/1920 pixels per unit; the rectangle stays 100 units below the top.
        var scale = 1000f / 1920f;
        UITree.AssertRect(new Rect(500f - 100f * scale, 1000f - 150f * scale, 200f * scale, 100f * scale), t.World.UI.ScreenRect(top));
        UITree.AssertNear(new Vector2(0f, -100f), top.AnchoredPosition);
    }

    [Fact]
    public void Local_position_is_the_pivot_relative_to_the_parent_pivot_and_follows_the_anchored_position()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var panel = UITree.Rect(canvas, "Panel", Vector2.Zero, new Vector2(600f, 400f), Vector2.Zero, pivot: Vector2.Zero);
        var child = UITree.Rect(panel, "Child", new Vector2(10f, 20f), new Vector2(50f, 50f), Vector2.One, pivot: Vector2.One);

        // The panel's pivot is its lower-left corner; the child's anchor is the panel's upper-right corner.
        UITree.AssertNear(new Vector3(610f, 420f, 0f), child.LocalPosition);

        child.LocalPosition = new Vector3(500f, 300f, 0f);
        // The write is turned back into an offset from the anchor, 500 - 600 and 300 - 400. The
        // pivot is the child's upper right corner, so its rectangle ends at (500, 300) and begins
        // 50 units before that on each axis.
        UITree.AssertNear(new Vector2(-100f, -100f), child.AnchoredPosition);
        UITree.AssertRect(new Rect(450, 250, 50, 50), t.World.UI.ScreenRect(child));
    }

    [Fact]
    public void The_position_written_last_wins_and_depth_is_kept()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var rect = new SceneObject(t.World, "R", rect: true).RectTransform!;
        rect.SetParent(canvas.Transform, keepWorldPose: false);

        // As a loader does: the object's position first, then its layout values.
        rect.LocalPosition = new Vector3(7f, 8f, 5f);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100f, 200f);
        // The anchored position counts from the canvas's lower left corner, the local one from its
        // centre at (540, 960), which gives (-440, -760). The anchored position has no depth, so
        // the 5 written earlier must survive.
        UITree.AssertNear(new Vector3(100f - 540f, 200f - 960f, 5f), rect.LocalPosition);

        // Then a move of the transform: the anchored position follows it.
        rect.Position = new Vector3(300f, 400f, 5f);
        UITree.AssertNear(new Vector2(300f, 400f), rect.AnchoredPosition);
    }

    /// <summary>
    /// Runs at two screen sizes because the world position must be the same at both, while the
    /// pixels change with the scale.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void World_position_of_a_screen_element_is_its_pivot_in_canvas_units(int width, int height)
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = UITree.Canvas(t.World);
        var panel = UITree.Rect(canvas, "Panel", new Vector2(100f, 300f), new Vector2(500f, 500f), Vector2.Zero, pivot: Vector2.Zero);
        var button = UITree.Rect(panel, "Button", new Vector2(-50f, 80f), new Vector2(200f, 100f), new Vector2(0.5f, 0f));
        var finger = UITree.Rect(canvas, "Finger", Vector2.Zero, new Vector2(80f, 80f), Vector2.One);
        t.Step();

        // The panel's lower left corner is at (100, 300) and the middle of its lower edge at (350,
        // 300). The button's offset of (-50, 80) leads from there to (300, 380).
        UITree.AssertNear(new Vector3(300f, 380f, 0f), button.Position);

        // Moving in world space onto another element's world position puts the pivots on the same pixel.
        finger.Position = button.Position;
        UITree.AssertNear(t.World.UI.ScreenCenter(button), t.World.UI.ScreenCenter(finger));
        // On the 540 pixel wide screen the factor is 0.5, which puts both centres at (150, 190).
        UITree.AssertNear(new Vector2(300f, 380f) * (width / 1080f), t.World.UI.ScreenCenter(finger));
    }

    [Fact]
    public void Reparenting_with_the_world_pose_keeps_the_rectangle_on_screen()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var content = UITree.Rect(canvas, "Content", new Vector2(0f, 4052f), new Vector2(900f, 6000f), new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        var board = UITree.Rect(canvas, "Board", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // The content's top is at 1920 + 4052 = 5972, so the row's centre lies at 5972 - 4800 =
        // 1172 and the row is in view before it is moved to the board.
        var row = UITree.Rect(content, "Row", new Vector2(0f, -4800f), new Vector2(900f, 160f), new Vector2(0.5f, 1f));
        var before = t.World.UI.ScreenRect(row);

        row.SetParent(board, keepWorldPose: true);
        t.Step();
        UITree.AssertRect(before, t.World.UI.ScreenRect(row));

        // Scrolling the content no longer moves the row.
        content.LocalPosition += new Vector3(0f, -172f, 0f);
        t.Step();
        UITree.AssertRect(before, t.World.UI.ScreenRect(row));
    }

    [Fact]
    public void Scale_of_an_element_grows_its_rectangle_about_its_pivot()
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = UITree.Canvas(t.World);
        var row = UITree.Rect(canvas, "Row", Vector2.Zero, new Vector2(200f, 100f));
        // The single value sets all three axes. At half scale the row is 100 × 50 pixels, and 1.5
        // times that is 150 × 75, still centred on (270, 480).
        row.LocalScale = new Vector3(1.5f);

        UITree.AssertRect(new Rect(270f - 75f, 480f - 37.5f, 150f, 75f), t.World.UI.ScreenRect(row));
    }

    /// <summary>
    /// When the anchors are apart, the size is added to the span between them. In the third case
    /// 1000 - 40 gives a width of 960, and the 20 units left on each side shift by 10, so the
    /// rectangle begins at 30. When the anchors meet, the size stands alone.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> LayoutCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rectangle in a 1000 × 500 parent at (0, 0).
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 50f), new Rect(450, 225, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1000, 500) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(10f, 0f), new(-40f, -20f), new Rect(30, 10, 960, 480) },
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(5f, -5f), new(100f, 40f), new Rect(5, 455, 100, 40) },
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 20f), new(0f, 60f), new Rect(0, 20, 1000, 60) },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Layout_places_the_rectangle_by_anchors_pivot_and_offsets(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        using var t = new TestWorld();
        var rect = new SceneObject(t.World, "R", rect: true).RectTransform!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;

        var parent = new Rect(0, 0, 1000, 500);
        // Layout is called directly with a parent rectangle, so these cases need no canvas and are
        // free of scaling.
        var laid = rect.Layout(parent);
        UITree.AssertRect(expected, laid);

        // The offsets are the corners' distances from their anchors.
        UITree.AssertNear(laid.Min - (parent.Min + anchorMin * parent.Size), rect.OffsetMin);
        // In the third case the rectangle ends at (990, 490), so this offset is (-10, -10), while
        // the one from the lower left corner is (30, 10).
        UITree.AssertNear(laid.Max - (parent.Min + anchorMax * parent.Size), rect.OffsetMax);
    }

    [Fact]
    public void Vertical_layout_stacks_active_children_at_its_pitch_in_sibling_order()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var content = UITree.Rect(canvas, "Content", new Vector2(0f, -100f), new Vector2(900f, 1000f), new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        content.SceneObject.AddComponent<VerticalLayout>().Pitch = 172f;
        var rows = new RectTransform[4];
        for (var i = 0; i < rows.Length; i++)
            rows[i] = UITree.Rect(content, $"Row{i}", Vector2.Zero, new Vector2(800f, 160f), new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 0.5f));
        // Hiding one row and moving the last to the front tests both rules together: the hidden
        // row must leave no gap, and the order must be that of the siblings, not that of creation.
        rows[1].SceneObject.SetActive(false);
        rows[3].SetSiblingIndex(0);
        t.Step();

        // Content top at 1920 − 100 = 1820 pixels; order now: Row3, Row0, (Row1 inactive), Row2.
        var top = 1820f;
        // The upper edges are compared because the pitch runs from one row's top to the next. Rows
        // 160 high at a pitch of 172 leave 12 units between them.
        Assert.Equal(top, t.World.UI.ScreenRect(rows[3]).YMax, 3);
        Assert.Equal(top - 172f, t.World.UI.ScreenRect(rows[0]).YMax, 3);
        Assert.Equal(top - 344f, t.World.UI.ScreenRect(rows[2]).YMax, 3);

        // Scrolling the content by its local position moves every row with it.
        content.LocalPosition += new Vector3(0f, -172f, 0f);
        t.Step();
        Assert.Equal(top - 172f, t.World.UI.ScreenRect(rows[3]).YMax, 3);
    }

    /// <summary>
    /// Values outside 0 to 1 are held at the nearer end, so 1.5 shows as 1 and -1 as 0. The same
    /// slider is checked with its fill unfilled first and filled afterwards.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void Slider_value_stretches_an_unfilled_fill_or_sets_a_filled_one(float value, float shown)
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var bar = UITree.Rect(canvas, "Bar", Vector2.Zero, new Vector2(400f, 40f));
        var fillRect = UITree.Rect(bar, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var fill = fillRect.SceneObject.AddComponent<Image>();
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Value = value;
        t.Step();

        var barRect = t.World.UI.ScreenRect(bar);
        // The fill begins at the bar's left edge and takes the shown share of its width: 0.25
        // gives 100 of 400 units. The bar is read from the screen, so only the fill's share is
        // being tested.
        UITree.AssertRect(new Rect(barRect.X, barRect.Y, 400f * shown, 40f), t.World.UI.ScreenRect(fillRect));

        // The value is not written again here. The step alone must make the slider pass it to the
        // fill amount once the image has become a filled one.
        fill.Filled = true;
        t.Step();
        Assert.Equal(shown, fill.FillAmount, 5);
    }
}
