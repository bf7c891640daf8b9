/*
 * Runs the game headless with a SafeArea option, steps it to the menu and checks the result at two
 * levels. First the SafeArea panels must have anchors equal to the area as fractions of a 540 ×
 * 960 screen, then the screen rectangles of four menu buttons must lie within the area in pixels.
 */
using System.Numerics;
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Hosting;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.Tests;

/// <summary>The screen's safe area given on the command line (a phone's notch and bars) reaches the game's panels.</summary>
public sealed class WindowSafeAreaTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-safe-area-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary>
    /// The cases are the whole screen, 96 pixels cut from both ends of the height, and 60 cut from
    /// the far end only.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 540, 960)]
    [InlineData(0, 96, 540, 768)]
    [InlineData(0, 0, 540, 900)]
    public void The_menu_fits_inside_the_safe_area_given_on_the_command_line(float x, float y, float width, float height)
    {
        var options = new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1, SafeArea = new SafeAreaOption(x, y, width, height) };
        using var session = GameSession.TryOpen(options, console: LogLevel.Warning)!;
        var host = new HeadlessHost(session.World);
        session.LoadFirstScene();
        Assert.True(host.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 3600));
        host.Run(1);

        var panels = new List<SafeArea>();
        session.World.FindAllActive(panels);
        Assert.NotEmpty(panels);
        foreach (var panel in panels)
        {
            var rect = (RectTransform)panel.Transform;
            // For the area (0, 96, 540, 768) the anchors are (0, 0.1) and (1, 0.9), since 96 + 768
            // = 864 of 960. The comparison has no tolerance.
            Assert.Equal(new Vector2(x / 540f, y / 960f), rect.AnchorMin);
            Assert.Equal(new Vector2((x + width) / 540f, (y + height) / 960f), rect.AnchorMax);
        }
        var buttons = new ButtonFinder(session.World);
        foreach (var method in new[] { "StartLevelButton", "IncreasePlayerDamage", "IncreasePlayerHealth", "IncreaseAttackSpeed" })
        {
            Assert.True(buttons.TryFind(method, out var button), $"no {method} button is shown");
            var area = session.World.UI.ScreenRect((RectTransform)button.Transform);
            // Half a pixel of slack absorbs rounding: with y = 96, a button starting at 95.6
            // passes and one at 95.4 fails.
            Assert.True(area.X >= x - 0.5f && area.Y >= y - 0.5f && area.X + area.Width <= x + width + 0.5f && area.Y + area.Height <= y + height + 0.5f,
                $"the {method} button {area} leaves the safe area");
        }
    }
}
