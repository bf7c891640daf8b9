/*
 * Compares drawn pixels with what the UI objects say should be there: a test steps a WindowFrames
 * world to the state it needs, reads a rectangle and colours from the scene, then draws and
 * samples the picture at those screen positions. The menu test samples points inside and just
 * outside the start button, and the flask test calls LiquidShare once per fill and compares the
 * returned shares. Colours are matched within tolerances, by Near for the button and by Distance
 * for the flask.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.Tests;

/// <summary>What the window shows, checked on its pixels: frames drawn with a fixed seed at 540×960.</summary>
public sealed class WindowPixelTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-pixels-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void The_main_menu_shows_its_start_button_where_the_layout_puts_it()
    {
        using var frames = new WindowFrames(Path.Combine(_folder, "data"), Path.Combine(_folder, "menu.png"));
        frames.Session.LoadFirstScene();
        frames.StepUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu);
        frames.World.Step(1.0 / 60.0);
        Assert.True(new ButtonFinder(frames.World).TryFindTappable("StartLevelButton", null, out var start, out _), "no start button can be tapped");
        var face = frames.World.UI.ScreenRect((RectTransform)start.Transform);
        var colour = frames.DrawnColour(start.GetComponent<Image>()!);

        var picture = frames.Draw();

        // Inside: the band around the label (the tutorial finger may cover a spot or two).
        (float X, float Y)[] inside = [(0.12f, 0.5f), (0.88f, 0.5f), (0.3f, 0.15f), (0.7f, 0.85f), (0.5f, 0.12f)];
        // The points are fractions of the rectangle: on a 200 × 80 button at (100, 50), (0.12,
        // 0.5) samples (124, 90).
        var matching = inside.Count(p => Near(picture.AtScreen(face.X + face.Width * p.X, face.Y + face.Height * p.Y), colour, 40));
        Assert.True(matching >= 3, $"only {matching} of {inside.Length} points inside {face} show the button's colour {colour}");
        // Outside, a little beyond each edge, the picture is something else.
        const float margin = 14f;
        (float X, float Y)[] outside =
        [
            (face.X - margin, face.Y + face.Height / 2), (face.X + face.Width + margin, face.Y + face.Height / 2),
            (face.X + face.Width / 2, face.Y - margin), (face.X + face.Width / 2, face.Y + face.Height + margin),
        ];
        // One of the four neighbours may happen to resemble the button; two that do fail the test.
        var different = outside.Count(p => !Near(picture.AtScreen(p.X, p.Y), colour, 40));
        Assert.True(different >= 3, $"the button's colour spills past its rectangle {face}");
    }

    [WindowFact]
    public void The_loading_flask_shows_more_liquid_the_fuller_it_is()
    {
        var shares = new List<double>();
        foreach (var amount in new[] { 0.2f, 0.5f, 0.8f })
            shares.Add(LiquidShare(amount));

        // Each step must add more than a tenth, so 0.25, 0.45, 0.80 passes and 0.25, 0.33, 0.80
        // fails. A share counts pixels, so it need not equal the fill.
        Assert.True(shares[0] + 0.1 < shares[1] && shares[1] + 0.1 < shares[2], $"liquid shares {string.Join(", ", shares.Select(s => s.ToString("0.00")))} for fills 0.2, 0.5, 0.8");
    }

    /// <summary>The loading screen with its flask held at <paramref name="amount"/>: the share of the flask's liquid-or-air pixels that are liquid.</summary>
    private double LiquidShare(float amount)
    {
        var name = $"flask-{amount:0.0}";
        using var frames = new WindowFrames(Path.Combine(_folder, name), Path.Combine(_folder, name + ".png"));
        frames.Session.LoadFirstScene();
        frames.World.Step(1.0 / 60.0);
        var bar = frames.World.FindFirstActive<LiquidBar>() ?? throw new InvalidOperationException("The loading screen has no liquid bar.");
        // Current and target fill are set alike, which leaves the bar no gap to move across before
        // the picture is drawn.
        bar.smoothness = 0f;
        bar.currentFillAmount = amount;
        bar.targetFillAmount = amount;
        var area = frames.World.UI.ScreenRect((RectTransform)bar.Transform);
        var liquid = Bytes(bar.barColor);
        var air = Bytes(bar.backgroundColor);

        var picture = frames.Draw();

        int liquidPixels = 0, airPixels = 0;
        // The two pixels left out on each side keep the rectangle's edge out of the count.
        for (var y = area.Y + 2; y < area.Y + area.Height - 2; y++)
        {
            for (var x = area.X + 2; x < area.X + area.Width - 2; x++)
            {
                var pixel = picture.AtScreen(x, y);
                var toLiquid = Distance(pixel, liquid);
                var toAir = Distance(pixel, air);
                // A pixel 50 from liquid and 120 from air counts as liquid; one 100 and 130 away
                // is skipped. A tie goes to air.
                if (Math.Min(toLiquid, toAir) > 90)
                    continue; // the flask's rim or the screen behind it
                if (toLiquid < toAir)
                    liquidPixels++;
                else
                    airPixels++;
            }
        }
        // Wrong colours or a misplaced rectangle would leave a share of few pixels, so over a
        // quarter of the area must be recognised. This also rules out dividing zero by zero below.
        Assert.True(liquidPixels + airPixels > area.Width * area.Height / 4, $"the flask at {area} shows neither its liquid nor its empty colour");
        return (double)liquidPixels / (liquidPixels + airPixels);
    }

    /// <summary>
    /// Expects channels from 0 to 1 and drops alpha; 0.5 becomes 127.5 and rounds to 128.
    /// </summary>
    private static (byte R, byte G, byte B) Bytes(Color c) =>
        ((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));

    private static double Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    /// <summary>
    /// Limits each channel separately, unlike Distance: a difference of (40, 40, 40) passes at
    /// tolerance 40 although its Distance is about 69, while (41, 0, 0) fails.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}

