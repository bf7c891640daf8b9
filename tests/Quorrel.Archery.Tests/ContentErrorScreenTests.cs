/*
 * Checks the screen that lists content faults to the player, first for its text and then for its
 * layout. Both tests show the screen in a bare world with no game loaded. The first reads the
 * labels back in order; the second steps one frame and lets LayoutCheck look for text that does
 * not fit.
 */
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;


namespace Quorrel.Archery.Tests;

public sealed class ContentErrorScreenTests
{
    [Fact]
    public void The_screen_lists_each_fault_by_file_and_path_and_counts_those_it_cannot_show()
    {
        using var world = new World(new WorldOptions { Logger = new Logger() });
        // Two problems more than the screen can show, the first without a path, to cover both the
        // closing count and a heading of the file name alone.
        var problems = Enumerable.Range(0, ContentErrorScreen.MaxShown + 2)
            .Select(i => new ContentProblem($"Levels/Level {i}.json", i == 0 ? "" : "$.levelName", "expected a string, got 3"))
            .ToList();

        var screen = ContentErrorScreen.Show(world, problems);
        var lines = new List<Label>();
        for (var i = 0; i < screen.Transform.ChildCount; i++)
            lines.AddRange(screen.Transform.GetChild(i).SceneObject.Components.OfType<Label>());

        Assert.NotNull(screen.GetComponent<Canvas>());
        var first = lines.FindIndex(l => l.Text == "Levels/Level 0.json"); // after the title and the advice
        // Each shown problem takes two labels, a heading and an indented message, and the closing
        // line adds one.
        Assert.Equal(2 * ContentErrorScreen.MaxShown + 1, lines.Count - first);
        Assert.Equal(["Levels/Level 0.json", "    expected a string, got 3", "Levels/Level 1.json: $.levelName"], lines.Skip(first).Take(3).Select(l => l.Text));
        Assert.Equal("... and 2 more (listed on the error stream)", lines[^1].Text);
    }

    [Fact]
    public void Long_paths_and_messages_stay_inside_the_screen()
    {
        using var world = new World(new WorldOptions { Logger = new Logger(), ScreenWidth = 540, ScreenHeight = 960 });
        ContentErrorScreen.Show(world,
        [
            new("Levels/Campaign/Playfields/Level 01.json", "$.children[3].children[0].overrides[0].enemyHealth", "expected a number, got \"abc\""),
            new("Levels/Campaign/Level 02.json", "", "not valid JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'. (line 5, column 3)"),
        ]);
        // A frame has to run before the check, so that it looks at labels that have been laid out.
        world.Step(1.0 / 60.0);

        var problems = LayoutCheck.Problems(world);

        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }
}
