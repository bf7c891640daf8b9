/*
 * Checks how a zero-based level index is turned into a chapter, its number and a place within it,
 * and how the menu label follows from that. TryFind is tested alone on chapters built in memory.
 * The label test boots a whole scene and moves through the levels with LoadNextLevel.
 */
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

/// <summary>The main menu names the chapter of the level ahead and the level's place in it.</summary>
public sealed class ChapterLabelTests : IDisposable
{
    private readonly TestResources _resources = new();
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
            _owned[i].Dispose();
        _resources.Dispose();
    }

    private static CampaignChapters Chapters(params (string Name, int Levels)[] chapters) =>
        new() { chapters = [.. chapters.Select(c => new Chapter { name = c.Name, levels = c.Levels })] };

    // A chapter of no levels takes no place in the list, but keeps its number.
    [Theory]
    [InlineData(0, "Meadow", 1, 1)]
    [InlineData(2, "Meadow", 1, 3)]
    [InlineData(3, "Dunes", 3, 1)]
    [InlineData(4, "Dunes", 3, 2)]
    [InlineData(5, "Frost", 4, 1)]
    public void A_level_index_finds_its_chapter_and_place(int index, string name, int number, int place)
    {
        // The chapters cover the indices 0 to 2, none, 3 to 4, and 5. Index 4 lies one past the
        // start of Dunes at 3, so its place is 2, and Dunes is number 3 because Empty still counts
        // as number 2.
        var chapters = Chapters(("Meadow", 3), ("Empty", 0), ("Dunes", 2), ("Frost", 1));

        Assert.True(chapters.TryFind(index, out var chapter, out var n, out var p));

        Assert.Equal((name, number, place), (chapter.name, n, p));
    }

    /// <summary>
    /// Two chapters of three levels cover 0 to 5, so 6 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void An_index_beyond_the_chapters_finds_none(int index) =>
        Assert.False(Chapters(("Meadow", 3), ("Dunes", 3)).TryFind(index, out _, out _, out _));

    [Fact]
    public void The_label_follows_every_level_build_and_is_empty_past_the_chapters()
    {
        _resources.Levels(("A", "Id"), ("B", "Id"), ("C", "Id"));
        var store = new MemoryStoredSettings();
        store.SetInt("levelindex", 1);
        var game = new TestGame(store, _resources.Root);
        _owned.Add(game);
        Label? label = null;
        var scene = GameScene.Build(game, s =>
        {
            // Added inside the build callback, so the label is already in the scene when the saved
            // level, index 1, is built.
            var menu = new SceneObject(game.World, "Chapter", rect: true);
            label = menu.AddComponent<Label>();
            var chapter = menu.AddComponent<ChapterLabel>();
            chapter.label = label;
            chapter.chapters = Chapters(("Meadow March", 2));
        });
        game.Step();
        Assert.Equal("Chapter 1 · Meadow March · 2/2", label!.Text);

        // Index 2 lies past the two levels of the only chapter, so the text is empty. The next
        // advance wraps to index 0 and shows place 1 again. No step is needed, as the label
        // changes within the call.
        scene.Level.LoadNextLevel();
        Assert.Equal("", label.Text);

        scene.Level.LoadNextLevel();
        Assert.Equal("Chapter 1 · Meadow March · 1/2", label.Text);
        game.AssertNoErrors();
    }
}
