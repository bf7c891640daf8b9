using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exactly 9:16
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(801, 600, 231, 0, 338, 600)]    // odd leftover pixel goes to the right bar
    [InlineData(1, 1, 0, 0, 1, 1)]              // never an empty viewport
    public void Fit_centres_the_largest_nine_by_sixteen_rectangle(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void Window_points_become_game_pixels_from_the_bottom_left()
    {
        var box = Letterbox.Fit(1280, 1024); // viewport at x 352, 576 × 1024
        Assert.Equal(new Vector2(0f, 1024f), box.ToGame(new Vector2(352f, 0f)));
        Assert.Equal(new Vector2(576f, 0f), box.ToGame(new Vector2(928f, 1024f)));
        Assert.Equal(new Vector2(288f, 512f), box.ToGame(new Vector2(640f, 512f)));
        Assert.False(box.Contains(new Vector2(100f, 500f)));
        Assert.True(box.Contains(new Vector2(640f, 500f)));
    }

    [Fact]
    public void A_press_that_starts_on_a_bar_is_ignored_until_it_ends()
    {
        var input = new WindowInput { Viewport = Letterbox.Fit(1280, 1024) };
        var onBar = new Vector2(100f, 500f);
        var inside = new Vector2(640f, 500f);

        Assert.False(input.Track(true, onBar).Down);
        Assert.False(input.Track(true, inside).Down); // dragged in: still the same ignored press
        Assert.False(input.Track(false, inside).Down);
        var press = input.Track(true, inside);
        Assert.True(press.Down);
        Assert.Equal(new Vector2(288f, 524f), press.Position);
        Assert.True(input.Track(true, onBar).Down); // a press that began inside may leave
    }

    [Theory]
    [InlineData(false, false, true, 640f, true)] // a whole click between two samples
    [InlineData(false, false, false, 640f, false)]
    [InlineData(false, true, true, 640f, false)] // down now: the state shows the press
    [InlineData(true, false, true, 640f, false)] // down before: the state shows the release
    [InlineData(false, false, true, 100f, false)] // on a bar
    public void A_click_too_quick_for_the_button_state_is_reported_once_inside_the_viewport_where_it_was_made(bool before, bool down, bool wholeClick, float x, bool clicked)
    {
        var input = new WindowInput { Viewport = Letterbox.Fit(1280, 1024) };
        // The window's pointer still stands where it was before the move to the click.
        var stale = new Vector2(800f, 900f);
        var at = new Vector2(x, 500f);
        input.Track(before, stale);

        var sample = input.Track(down, stale, wholeClick ? at : null);

        Assert.Equal(clicked, sample.Clicked);
        Assert.Equal(input.Viewport.ToGame(clicked ? at : stale), sample.Position);
        Assert.False(input.Track(false, stale).Clicked);
    }

    [Fact]
    public void The_safe_area_override_scales_with_the_viewport_and_stays_inside_it()
    {
        var start = Letterbox.Fit(540, 960);
        var now = Letterbox.Fit(1280, 1024); // 576 × 1024
        var scaled = DesktopHost.ScaleSafeArea(new Rect(0f, 48f, 540f, 864f), start, now);
        Assert.Equal(0f, scaled.X);
        Assert.Equal(48f * 1024f / 960f, scaled.Y, 3);
        Assert.Equal(576f, scaled.Width, 3);
        Assert.Equal(864f * 1024f / 960f, scaled.Height, 3);

        var clamped = DesktopHost.ScaleSafeArea(new Rect(-20f, 900f, 700f, 200f), start, start);
        Assert.Equal(new Rect(0f, 900f, 540f, 60f), clamped);
    }
}
