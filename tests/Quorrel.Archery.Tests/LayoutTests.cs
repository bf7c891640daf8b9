using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;


namespace Quorrel.Archery.Tests;

/// <summary>
/// Every screen laid out headless, with the approximate text measure, at the phone sizes the game is
/// made for: no text outside its box or over another, no health bar off screen or under another.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-layout-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (width, height) in new[] { (540, 960), (1080, 1920) })
        {
            for (var level = 0; level < 12; level++)
                data.Add($"menu {level + 1}", width, height);
            data.Add("rich 5", width, height);
            data.Add("rich-victory 5", width, height);
            foreach (var screen in new[] { "fight 4", "pause 4", "victory 4", "won 4", "defeat 3", "crowd left 9", "crowd right 9", "cooling 2", "special 2", "special 3", "special 4", "settings 2" })
                data.Add(screen, width, height);
            // At the largest text size, in the colour-blind-safe palette.
            foreach (var screen in new[] { "menu 1", "rich 5", "fight 4", "pause 4", "rich-victory 5", "won 4", "defeat 3", "crowd left 9", "special 3", "settings 2" })
                data.Add("large " + screen, width, height);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_is_cut_or_covered(string screen, int width, int height)
    {
        var options = new GameOptions { Headless = true, DataDir = Path.Combine(_dataDir, $"{width}"), Seed = 1, Width = width, Height = height };
        using var session = GameSession.TryOpen(options, console: LogLevel.Warning)!;
        Show(session, screen);

        var problems = LayoutCheck.Problems(session.World);

        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [Theory]
    [InlineData("crowd left 9")]
    [InlineData("crowd right 9")]
    [InlineData("menu 4")]
    public void Nothing_is_cut_or_covered_inside_a_phone_s_safe_area(string screen)
    {
        var safe = new SafeAreaOption(24, 60, 492, 800); // rounded corners, a notch and a home bar
        var options = new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1, SafeArea = safe };
        using var session = GameSession.TryOpen(options, console: LogLevel.Warning)!;
        Show(session, screen);

        var problems = LayoutCheck.Problems(session.World);

        Assert.Equal(new Rect(24, 60, 492, 800), session.World.Screen.SafeArea);
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>The timer ring's look of one special arrow: freezing on level 2, explosive on 3, lightning on 4.</summary>
    private static SpecialArrowLook Look(World world, int level) => world.FindFirstActive<ShotTimerRing>()!.specials[level - 2];

    /// <summary>
    /// Loads the game and brings it to <paramref name="screen"/>: a screen's name and the level it shows (from 1),
    /// after "large " for the largest text size in the colour-blind-safe palette.
    /// </summary>
    internal static void Show(GameSession session, string screen)
    {
        var world = session.World;
        if (screen.StartsWith("large ", StringComparison.Ordinal))
        {
            world.Settings.SetInt("textSize", 150);
            world.Settings.SetInt("colorBlind", 1);
            screen = screen["large ".Length..];
        }
        var parts = screen.Split(' ');
        var level = int.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture);
        GameScreens.StartAtLevel(world, level - 1);
        if (level > 1)
            GameScreens.FinishTutorial(world); // a player this far has been through it
        session.LoadFirstScene();
        switch (parts[0])
        {
            case "menu": GameScreens.Menu(world); break;
            case "rich": GameScreens.Upgraded(world); GameScreens.Menu(world); break;
            case "rich-victory": GameScreens.Upgraded(world); GameScreens.Victory(world); break;
            case "fight": GameScreens.Fight(world); break;
            case "pause": GameScreens.Pause(world); break;
            case "victory": GameScreens.Victory(world); break;
            case "won": GameScreens.Victory(world); GameScreens.NextLevelMenu(world); break;
            case "defeat": GameScreens.Defeat(world); break;
            case "cooling": GameScreens.Fight(world); GameScreens.Shoot(world); break;
            case "special": GameScreens.Fight(world); GameScreens.Shoot(world); GameScreens.LoadSpecial(world, Look(world, level)); break;
            case "crowd": GameScreens.CrowdedFight(world, parts[1] == "left" ? -1f : 1f); break;
            case "settings": GameScreens.Menu(world); OptionsPanel.Instance!.OpenSettings(); GameScreens.Steps(world, 2); break;
            default: throw new ArgumentException($"No screen '{screen}'.", nameof(screen));
        }
    }
}
