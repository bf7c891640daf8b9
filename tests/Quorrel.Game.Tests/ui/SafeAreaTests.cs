/*
 * Checks that SafeArea turns the screen's safe rectangle into anchors when it is created. Each
 * test sets the screen first and then calls Panel, which builds the component; no frame is
 * stepped.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

namespace Quorrel.Game.Tests;

public sealed class SafeAreaTests
{
    /// <summary>
    /// Anchors are fractions of the screen: with 2400 pixels of height, 96 / 2400 = 0.04 below and
    /// (96 + 2208) / 2400 = 0.96 above. The last row has the same margins on the horizontal axis.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 96f, 1080f, 2208f, 0f, 0.04f, 1f, 0.96f)]
    [InlineData(1080, 1920, 0f, 0f, 1080f, 1920f, 0f, 0f, 1f, 1f)]
    [InlineData(2400, 1080, 96f, 0f, 2208f, 1080f, 0.04f, 0f, 0.96f, 1f)]
    public void The_panel_is_anchored_over_the_safe_area(
        int width, int height, float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        using var game = new TestGame();
        var world = game.World;
        world.Screen.Resize(width, height);
        world.Screen.SafeArea = new Rect(x, y, w, h);

        var panel = Panel(world, rect: true);

        var rect = panel.SceneObject.RectTransform!;
        Assert.Equal(minX, rect.AnchorMin.X, 6);
        Assert.Equal(minY, rect.AnchorMin.Y, 6);
        Assert.Equal(maxX, rect.AnchorMax.X, 6);
        Assert.Equal(maxY, rect.AnchorMax.Y, 6);
        // Only the anchors may change; the odd size given by Panel must survive.
        Assert.Equal(new Vector2(7f, 9f), rect.SizeDelta);
        game.AssertNoErrors();
    }

    [Fact]
    public void A_panel_without_a_layout_rectangle_is_left_alone_and_nothing_is_reported()
    {
        using var game = new TestGame();
        game.World.Screen.SafeArea = new Rect(0f, 96f, 1080f, 1700f);

        var panel = Panel(game.World, rect: false);

        Assert.Null(panel.SceneObject.RectTransform);
        game.AssertNoErrors();
        Assert.Empty(game.Log.Messages(LogLevel.Warning));
    }

    private static SafeArea Panel(World world, bool rect)
    {
        world.BeginBuild();
        var obj = new SceneObject(world, "Panel", rect);
        // Without a layout rectangle there is no size to set, and the component is added all the
        // same.
        if (obj.RectTransform is { } layout)
            layout.SizeDelta = new Vector2(7f, 9f);
        var fitter = obj.AddComponent<SafeArea>();
        world.EndBuild();
        return fitter;
    }
}
