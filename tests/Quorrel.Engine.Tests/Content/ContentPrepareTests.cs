/*
 * Checks that scenes checked ahead of time by ContentValidator.Prepare are reused when a world
 * later asks for them. The cache is shared by the process and looked up by a hash of the file's
 * bytes plus its name, hence the collection that keeps this test from running beside others.
 */
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>Tests that read the process's cache of checked trees, which every other test fills: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PreparedTreesCollection
{
    public const string Name = "Prepared trees";
}

[Collection(PreparedTreesCollection.Name)]
public sealed class ContentPrepareTests
{
    [Fact]
    public void Prepared_files_are_taken_as_checked_by_the_next_world_and_faulty_or_missing_ones_are_left_to_it()
    {
        // A name of its own, so that no other test's file has these bytes.
        var unique = Guid.NewGuid().ToString("N");
        using var content = new ContentFixture(
            ("Levels/Level1.json", "{ '$type': 'Template', 'components': [ { '$type': 'ContentHealth' } ] }"),
            ("Scenes/Main.json", $"{{ '$type': 'Scene', 'objects': [ {{ '$template': 'Levels/Level1', 'name': '{unique}' }} ] }}"),
            ("Scenes/Broken.json", "{ '$type': 'Scene', 'objects': [ { '$template': 'Levels/Nowhere' } ] }"));
        var current = content.World;

        // Must not throw for the broken or the missing scene; the broken one fails only when
        // FindScene asks for it below.
        ContentValidator.Prepare(content.Root, ["Scenes/Main", "Scenes/Broken", "Scenes/Missing"]);

        var prepared = PreparedTrees.Find(PreparedTrees.Hash(File.ReadAllBytes(Path.Combine(content.Resources, "Scenes/Main.json"))), "Scenes/Main.json");
        Assert.NotNull(prepared);
        // The same object, not an equal one, proves that the file was not read into a second tree.
        Assert.Same(prepared.Tree.Tree, content.World.Assets.FindScene("Main")!.Description);
        var broken = Assert.Throws<ContentException>(() => content.World.Assets.FindScene("Broken"));
        Assert.Equal("Scenes/Broken.json", Assert.Single(broken.Problems).File);
        // Preparing must leave the caller's current world in place.
        Assert.Same(current, World.Current);
    }
}
