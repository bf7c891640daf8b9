/*
 * Checks the list of draw items the UI produces from a scene: which graphics appear, in what
 * order, and with what rectangle, colour, fill and text. Each test builds a small tree with
 * UITree, changes component fields, then collects the list and looks up an item by its source
 * graphic. Collecting works from the current state without a frame step; only tests that need
 * pointer input or the per-frame pass call Step. Screen items are checked in pixels and
 * world-space items in scene units.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Tests;

public sealed class UIDrawListTests
{
    /// <summary>
    /// Fills a new list on each call, so a test can collect, change the scene and collect again
    /// without old items mixed in.
    /// </summary>
    private static List<UIDrawItem> Collect(TestWorld t)
    {
        var items = new List<UIDrawItem>();
        t.World.UI.CollectDrawList(items);
        return items;
    }

    /// <summary>
    /// Throws unless the graphic has exactly one item, so use Collect directly to check that
    /// something is not drawn.
    /// </summary>
    private static UIDrawItem ItemOf(TestWorld t, Graphic graphic) => Collect(t).Single(i => i.Source == graphic);

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_amount_is_drawn_clamped_to_0_and_1(float amount, float drawn)
    {
        using var t = new TestWorld();
        var image = UITree.Image(UITree.Canvas(t.World), "Bar", Vector2.Zero, new Vector2(100f, 20f));
        image.Filled = true;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillClockwise = false;
        image.FillAmount = amount;

        var item = ItemOf(t, image);
        Assert.Equal(drawn, item.FillAmount);
        Assert.True(item.Filled);
        Assert.Equal((FillMethod.Radial360, 2, false), (item.FillMethod, item.FillOrigin, item.FillClockwise));
        // This holds for the NaN row too, because Assert.Equal compares with Equals, under which
        // NaN equals NaN.
        Assert.Equal(amount, image.FillAmount); // the field keeps what was written
    }

    [Fact]
    public void Items_come_in_draw_order_with_world_space_first()
    {
        using var t = new TestWorld();
        var top = UITree.Canvas(t.World, sortOrder: 10, name: "Top");
        var bottom = UITree.Canvas(t.World, sortOrder: -1, name: "Bottom");
        // Has the highest sort order yet must come first, so the mode is compared before the
        // order.
        var world = UITree.Canvas(t.World, CanvasMode.WorldSpace, sortOrder: 100, name: "World");
        var a = UITree.Image(top, "A", Vector2.Zero, new Vector2(10f, 10f));
        UITree.Image(a, "A1", Vector2.Zero, new Vector2(10f, 10f));
        UITree.Image(top, "B", Vector2.Zero, new Vector2(10f, 10f));
        UITree.Image(bottom, "C", Vector2.Zero, new Vector2(10f, 10f));
        UITree.Image(world, "W", Vector2.Zero, new Vector2(10f, 10f));
        var hidden = UITree.Image(top, "Hidden", Vector2.Zero, new Vector2(10f, 10f));
        hidden.SceneObject.SetActive(false);

        // After the world canvas comes the one at -1, then the one at 10. Within a canvas a parent
        // precedes its children and a whole branch precedes the next sibling, which puts A1
        // between A and B. The inactive image gives no item.
        Assert.Equal(["W", "C", "A", "A1", "B"], Collect(t).Select(i => i.Source.Name));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void Screen_items_carry_pixel_rectangles_and_sizes(int width, int height)
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        // The layout is 1080 units wide, so the scale is 1 for the first row and 0.5 for the
        // second.
        var scale = width / 1080f;
        var canvas = UITree.Canvas(t.World);
        var image = UITree.Image(canvas, "Panel", new Vector2(100f, -200f), new Vector2(400f, 300f));
        image.CornerRadius = 24f;
        var label = UITree.Rect(image, "Text", Vector2.Zero, new Vector2(300f, 80f)).SceneObject.AddComponent<Label>();
        label.Text = "Level 7";
        label.FontSize = 60f;
        label.Alignment = TextAlignment.Left;
        label.Bold = true;

        var imageItem = ItemOf(t, image);
        // The centre is at (540 + 100, 960 - 200) and half the size is taken off to reach the
        // corner: (440, 610) with size 400 × 300. On the half-size screen this becomes (220, 305)
        // with size 200 × 150.
        UITree.AssertRect(new Rect((540f + 100f - 200f) * scale, (960f - 200f - 150f) * scale, 400f * scale, 300f * scale), imageItem.ScreenRect);
        Assert.Equal(24f * scale, imageItem.CornerRadius, 4);
        Assert.Equal(UIDrawKind.Image, imageItem.Kind);
        Assert.False(imageItem.WorldSpace);
        Assert.False(imageItem.Clipped);

        var labelItem = ItemOf(t, label);
        Assert.Equal(UIDrawKind.Label, labelItem.Kind);
        Assert.Equal(("Level 7", TextAlignment.Left, true), (labelItem.Text, labelItem.Alignment, labelItem.Bold));
        Assert.Equal(60f * scale, labelItem.FontSize, 4);
        // The label sits at offset zero in the image, so the centres match although the sizes
        // differ.
        UITree.AssertNear(imageItem.ScreenRect.Center, labelItem.ScreenRect.Center);
    }

    [Fact]
    public void Label_version_changes_only_when_the_text_is_replaced()
    {
        using var t = new TestWorld();
        var label = UITree.Rect(UITree.Canvas(t.World), "Coins", Vector2.Zero, new Vector2(200f, 50f)).SceneObject.AddComponent<Label>();
        label.Text = 100.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var first = ItemOf(t, label).TextVersion;
        // Collecting again without a write must not raise the version.
        Assert.Equal(first, ItemOf(t, label).TextVersion);

        label.Text = 250.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var second = ItemOf(t, label);
        Assert.NotEqual(first, second.TextVersion);
        Assert.Equal("250", second.Text);
    }

    /// <summary>
    /// The canvas alpha of 0.5 applies to all rows. Pressing multiplies the colour channels by
    /// 0.78, so red goes from 0.5 to 0.39, and leaves alpha alone. Disabling does the same and also
    /// halves alpha: 0.5 × 0.5 = 0.25.
    /// </summary>
    public static TheoryData<string, Color> TintCases => new()
    {
        { "normal", new Color(0.5f, 1f, 1f, 0.5f) },
        { "pressed", new Color(0.5f * 0.78f, 0.78f, 0.78f, 0.5f) },
        { "pressed, dragged off", new Color(0.5f, 1f, 1f, 0.5f) },
        { "disabled", new Color(0.5f * 0.78f, 0.78f, 0.78f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(TintCases))]
    public void A_button_tints_its_graphic_by_state_and_the_canvas_alpha_applies(string state, Color expected)
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        canvas.Alpha = 0.5f;
        var button = UITree.Button(canvas, "Start", Vector2.Zero, new Vector2(300f, 100f));
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(0.5f, 1f, 1f);
        var center = UITree.Center(t.World, button);
        // "normal" matches no case and leaves the button untouched.
        switch (state)
        {
            case "pressed":
                t.Input.Press(center);
                // The press takes effect only when a frame processes the input.
                t.Step();
                break;
            case "pressed, dragged off":
                t.Input.Press(center);
                t.Step();
                // The button covers 300 × 100 around the screen centre, so this point is well
                // outside it. The first step has to come before the move, or the button would
                // never have been pressed.
                t.Input.MoveTo(new Vector2(10f, 10f));
                t.Step();
                break;
            case "disabled":
                button.Interactable = false;
                break;
        }

        var color = ItemOf(t, image).Color;
        // Compares with a tolerance because the expected and drawn colours are products of floats
        // that may round differently.
        Assert.True(float.Abs(color.R - expected.R) < 1e-5f && float.Abs(color.G - expected.G) < 1e-5f
            && float.Abs(color.B - expected.B) < 1e-5f && float.Abs(color.A - expected.A) < 1e-5f, $"{color}");
    }

    [Fact]
    public void A_mask_gives_its_children_a_clip_rectangle_and_drops_what_lies_outside()
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = UITree.Canvas(t.World);
        var viewport = UITree.Image(canvas, "Viewport", Vector2.Zero, new Vector2(400f, 400f));
        viewport.SceneObject.AddComponent<Mask>();
        // Reaches from 50 to 250 units above the centre while the viewport ends at 200, so it is
        // cut only in part and must stay in the list.
        var inner = UITree.Image(viewport, "Inner", new Vector2(0f, 150f), new Vector2(300f, 200f));
        // Spans 900 to 1100 units above the centre, wholly beyond the viewport.
        var outside = UITree.Image(viewport, "Outside", new Vector2(0f, 1000f), new Vector2(300f, 200f));

        var items = Collect(t);
        var viewportItem = items.Single(i => i.Source == viewport);
        // A mask clips its children, not its own graphic.
        Assert.False(viewportItem.Clipped);
        var innerItem = items.Single(i => i.Source == inner);
        Assert.True(innerItem.Clipped);
        // The clip is the whole viewport in pixels, 400 units halved to 200 around (270, 480), and
        // not its overlap with the inner image.
        UITree.AssertRect(new Rect(270f - 100f, 480f - 100f, 200f, 200f), innerItem.ClipRect);
        Assert.DoesNotContain(items, i => i.Source == outside);

        viewport.SceneObject.GetComponent<Mask>()!.ShowGraphic = false;
        Assert.DoesNotContain(Collect(t), i => i.Source == viewport);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        using var t = new TestWorld();
        var image = UITree.Image(UITree.Canvas(t.World), "Icon", Vector2.Zero, new Vector2(200f, 200f));
        image.Sprite = new Sprite { Name = "icon", Width = 100, Height = 50 };
        image.PreserveAspect = true;

        // The 100 × 50 sprite can grow by 2 before its width fills the box, giving 200 × 100,
        // centred vertically at 960 - 50 = 910.
        UITree.AssertRect(new Rect(440, 910, 200, 100), ItemOf(t, image).ScreenRect);
        // Only the drawn rectangle shrinks; the transform keeps its full 200 × 200.
        UITree.AssertRect(new Rect(440, 860, 200, 200), t.World.UI.ScreenRect(image.SceneObject.RectTransform!));
    }

    [Fact]
    public void A_health_bar_on_a_canvas_that_takes_no_hits_draws_the_value_of_the_frame()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World, CanvasMode.WorldSpace);
        canvas.SceneObject.RectTransform!.SizeDelta = new Vector2(200f, 40f);
        // A size of zero with anchors from 0 to 1 stretches the fill over the whole canvas.
        var fill = UITree.Rect(canvas, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Image>();
        fill.Filled = true;
        var slider = canvas.SceneObject.AddComponent<Slider>();
        slider.Fill = fill;
        // Two values in turn, so a fill amount kept from the first draw would fail on the second.
        foreach (var value in new[] { 0.3f, 0.7f })
        {
            slider.Value = value;
            t.Step(); // the pointer pass leaves this canvas alone; drawing lays it out
            Assert.Equal(value, ItemOf(t, fill).FillAmount, 5);
        }
    }

    [Fact]
    public void World_space_items_carry_their_corners_in_the_scene()
    {
        using var t = new TestWorld();
        var character = new SceneObject(t.World, "Enemy");
        character.Transform.Position = new Vector3(2f, 0f, 5f);
        var canvas = UITree.Canvas(t.World, CanvasMode.WorldSpace);
        canvas.WorldScale = 0.01f;
        var root = canvas.SceneObject.RectTransform!;
        root.SizeDelta = new Vector2(200f, 40f);
        // Parented without keeping the world pose, so the local position set next is an offset
        // from the character: (2, 0, 5) + (0, 2, 0) = (2, 2, 5).
        root.SetParent(character.Transform, keepWorldPose: false);
        root.LocalPosition = new Vector3(0f, 2f, 0f);
        // Anchors up to (0.5, 1) cover the left half, and the zero pivot puts the transform's own
        // position at the lower left corner.
        var fill = UITree.Rect(canvas, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f), pivot: Vector2.Zero);
        var image = fill.SceneObject.AddComponent<Image>();
        image.CornerRadius = 10f;

        var item = ItemOf(t, image);
        Assert.True(item.WorldSpace);
        // The canvas is 2 × 0.4 world units centred at (2, 2, 5); the fill covers its left half.
        UITree.AssertNear(new Vector3(1f, 1.8f, 5f), item.Corner0);
        UITree.AssertNear(new Vector3(2f, 1.8f, 5f), item.Corner1);
        UITree.AssertNear(new Vector3(2f, 2.2f, 5f), item.Corner2);
        UITree.AssertNear(new Vector3(1f, 2.2f, 5f), item.Corner3);
        // The radius is scaled like the rectangle: 10 × 0.01 = 0.1 world units.
        Assert.Equal(0.1f, item.CornerRadius, 5);
        UITree.AssertNear(new Vector3(1f, 1.8f, 5f), fill.Position); // world positions are scene positions
    }

    [Fact]
    public void Toggle_shows_its_checkmark_only_while_on()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var box = UITree.Image(canvas, "Box", Vector2.Zero, new Vector2(100f, 100f));
        var check = UITree.Image(box, "Check", Vector2.Zero, new Vector2(80f, 80f));
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = check;

        // A new toggle starts off, so the checkmark is left out even though its own object was
        // never deactivated by the test.
        Assert.DoesNotContain(Collect(t), i => i.Source == check);
        toggle.IsOn = true;
        Assert.Contains(Collect(t), i => i.Source == check);
    }
}
