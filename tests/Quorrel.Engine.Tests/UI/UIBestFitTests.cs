/*
 * Checks how a label with BestFit picks its font size, using a text measure whose widths can be
 * worked out by hand. Fixture builds a world, a canvas and one label in a box; DrawnSize collects
 * the draw list and reads the size from the label's item. Collecting is what triggers the fitting,
 * so these tests never step the world. The call count of HalfEmMeasure shows when a fitted size is
 * reused.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Tests;

public sealed class UIBestFitTests
{
    /// <summary>Every character is half the font size wide; counts its calls.</summary>
    private sealed class HalfEmMeasure : ITextMeasure
    {
        public int Calls;

        public float Width(string text, float fontSize, bool bold)
        {
            Calls++;
            // For example, 4 characters at size 60 are 4 × 60 × 0.5 = 120 wide, or 144 in bold.
            return text.Length * fontSize * 0.5f * (bold ? 1.2f : 1f);
        }
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. At 1080 × 1920 layout units equal
    /// pixels, so expected sizes need no scaling.
    /// </summary>
    private static (TestWorld World, Label Label, HalfEmMeasure Measure) Fixture(Vector2 box, string text, float fontSize = 60f)
    {
        var t = new TestWorld(new WorldOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var measure = new HalfEmMeasure();
        t.World.UI.TextMeasure = measure;
        var label = UITree.Rect(UITree.Canvas(t.World), "Text", Vector2.Zero, box).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.BestFit = true;
        label.MinFontSize = 20f;
        return (t, label, measure);
    }

    private static float DrawnSize(TestWorld t, Label label)
    {
        var items = new List<UIDrawItem>();
        t.World.UI.CollectDrawList(items);
        // Single makes the test fail if the label is drawn twice or not at all.
        return items.Single(i => i.Source == label).FontSize;
    }

    public static TheoryData<string, float, float, float> FitCases => new()
    {
        // text, box width, box height, drawn size
        { "fits", 300f, 100f, 60f },              // 4 × 30 = 120 wide: kept
        { "a longer line of text", 300f, 100f, 300f / 21f / 0.5f }, // shrunk to the width exactly
        { "far too long a line for the box it is in", 100f, 100f, 20f }, // stops at the minimum
        { "tall", 300f, 40f, 40f },               // the height caps it
        { "", 10f, 100f, 60f },
    };

    /// <summary>
    /// The 21-character line is 630 wide at size 60, so it shrinks to 60 × 300 / 630 ≈ 28.57. The
    /// 40-character line would need size 5 and is held at 20. Empty text has no width and keeps 60
    /// even in a box 10 wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(FitCases))]
    public void Best_fit_shrinks_the_text_to_its_box_down_to_the_minimum(string text, float width, float height, float drawn)
    {
        var (t, label, _) = Fixture(new Vector2(width, height), text);
        using (t)
            Assert.Equal(drawn, DrawnSize(t, label), 3);
    }

    [Fact]
    public void Without_best_fit_the_font_size_is_drawn_as_set()
    {
        var (t, label, measure) = Fixture(new Vector2(50f, 20f), "much too long");
        using (t)
        {
            label.BestFit = false;
            Assert.Equal(60f, DrawnSize(t, label));
            Assert.Equal(0, measure.Calls);
        }
    }

    [Fact]
    public void The_text_is_measured_again_only_when_it_or_its_box_changes()
    {
        var (t, label, measure) = Fixture(new Vector2(300f, 100f), "a longer line of text");
        using (t)
        {
            DrawnSize(t, label);
            DrawnSize(t, label);
            // One measurement covers both draws and also the shrinking, since the size is scaled
            // in proportion to the measured width.
            Assert.Equal(1, measure.Calls);

            label.Text = "short";
            // Five characters are 150 wide at size 60, so the text fits in 300 and the earlier
            // shrunk size must not stick.
            Assert.Equal(60f, DrawnSize(t, label));
            label.SceneObject.RectTransform!.SizeDelta = new Vector2(100f, 100f);
            // The box is now 100 wide for a text of 150, giving 60 × 100 / 150 = 40.
            Assert.Equal(40f, DrawnSize(t, label), 3);
            label.Bold = true;
            // Bold widens the text to 180, giving 60 × 100 / 180 ≈ 33.33.
            Assert.Equal(100f / 5f / 0.6f, DrawnSize(t, label), 3);
            // The first fit plus one for each of the three changes: text, box and weight.
            Assert.Equal(4, measure.Calls);
        }
    }

    [Fact]
    public void A_scaled_canvas_fits_in_layout_units_and_draws_in_pixels()
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        t.World.UI.TextMeasure = new HalfEmMeasure();
        var label = UITree.Rect(UITree.Canvas(t.World), "Text", Vector2.Zero, new Vector2(300f, 100f)).SceneObject.AddComponent<Label>();
        label.Text = "a longer line of text";
        label.FontSize = 60f;
        label.BestFit = true;

        // The fit gives about 28.57 layout units, and the half-width screen halves that to about
        // 14.29 pixels.
        Assert.Equal(300f / 21f / 0.5f * 0.5f, DrawnSize(t, label), 3);
    }

    [Fact]
    public void Margins_keep_the_text_clear_of_an_icon_and_fit_it_in_what_is_left()
    {
        var (t, label, _) = Fixture(new Vector2(230f, 72f), "1200", fontSize: 44f);
        using (t)
        {
            label.MarginLeft = 70f;
            label.MarginRight = 10f;
            label.MinFontSize = 10f;
            var items = new List<UIDrawItem>();
            t.World.UI.CollectDrawList(items);
            var item = items.Single(i => i.Source == label);

            // The box starts at 540 - 115 = 425; the left margin moves that to 495, and both
            // margins together cut the width from 230 to 150. The height is untouched.
            UITree.AssertRect(new Rect(540f - 115f + 70f, 960f - 36f, 150f, 72f), item.ScreenRect);
            Assert.Equal(44f, item.FontSize, 3); // 4 × 22 = 88 fits in 150
            label.Text = "123456789";          // 9 × 22 = 198 does not
            Assert.Equal(150f / 9f / 0.5f, DrawnSize(t, label), 3);
        }
    }
}
