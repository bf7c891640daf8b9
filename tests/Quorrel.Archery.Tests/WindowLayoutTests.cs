



namespace Quorrel.Archery.Tests;

/// <summary>
/// Every screen drawn in a real window, its texts measured with the fonts they are drawn with: no text
/// outside its box or over another, no health bar off screen or under another. The pictures are kept
/// in the test output's screenshots folder for a person to look at.
/// </summary>
public sealed class WindowLayoutTests : IDisposable
{
    private static readonly string _pictures = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-window-layout-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    public static TheoryData<string, int, int> Screens() => LayoutTests.Screens();

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void Nothing_is_cut_or_covered_in_the_window(string screen, int width, int height)
    {
        Directory.CreateDirectory(_pictures);
        var picture = Path.Combine(_pictures, $"{screen.Replace(' ', '-')}-{width}x{height}.png");
        using var frames = new WindowFrames(Path.Combine(_dataDir, "data"), picture, width: width, height: height);
        LayoutTests.Show(frames.Session, screen);

        var drawn = frames.Draw(); // the window's own text measure is in use from here on
        var problems = LayoutCheck.Problems(frames.World);

        Assert.Equal((width, height), (drawn.Width, drawn.Height));
        Assert.True(problems.Count == 0, $"{picture}:\n" + string.Join('\n', problems));
    }
}
