/*
 * Checks ContentValidator.ValidateAll, which examines a whole content folder and returns its
 * problems as a list instead of throwing at the first. One test mixes sound and faulty files and
 * expects an exact, ordered list; the other expects an empty list for sound content. The fixture's
 * world and journal also serve to show that validating leaves the running world alone.
 */
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public sealed class ContentValidatorTests
{
    [Fact]
    public void Every_file_is_loaded_and_built_and_each_faulty_one_is_reported_once()
    {
        // Level1 is faulty because its root lacks the ContentHealth that 'peer' needs. Level
        // Settings and the Broken scene merely use Level1, so they add no entries of their own.
        using var content = new ContentFixture(
            ("Level Settings.json", "{ '$type': 'ContentData', 'objectTemplate': { '$asset': 'Levels/Level1' } }"),
            ("Levels/Level1.json", "{ '$type': 'Template', 'components': [ { '$type': 'ContentProbe', 'peer': { '$ref': '' } } ] }"),
            ("Levels/Level2.json", "{ '$type': 'Template', 'components': [ { '$type': 'ContentProbe', 'peer': { '$ref': '.' } }, { '$type': 'ContentHealth' } ] }"),
            ("Scenes/SampleScene.json", "{ '$type': 'Scene', 'objects': [ { '$template': 'Levels/Level2' }, { 'name': 'Camera' } ] }"),
            ("Scenes/Broken.json", "{ '$type': 'Scene', 'objects': [ { '$template': 'Levels/Level1' } ] }"),
            ("Sounds/Hit.json", "{ '$type': 'ContentData', 'level': 'one' }"),
            ("Notes.md", "not content"));
        // Hit.png shares its name with Hit.json, which therefore has two problems: the name clash,
        // with an empty JSON path, and the text in its integer field.
        content.WriteBytes("Sounds/Hit.png", ContentFixture.Png(4, 4));
        content.WriteBytes("Sounds/Bad.wav", [1, 2, 3]);
        var current = content.World;

        var problems = ContentValidator.ValidateAll(content.Root);

        // Entries are ordered by file and then by JSON path, which the indexes used below rely on.
        Assert.Equal(
            [
                ("Levels/Level1.json", "$.components[0].peer"),
                ("Sounds/Bad.wav", ""),
                ("Sounds/Hit.json", ""),
                ("Sounds/Hit.json", "$.level"),
            ],
            problems.Select(p => (p.File, p.JsonPath)));
        Assert.Contains("the root object has no component of type ContentHealth", problems[0].Message, StringComparison.Ordinal);
        Assert.Contains("several files share the asset name 'Sounds/Hit'", problems[2].Message, StringComparison.Ordinal);
        Assert.Same(current, World.Current);
        Assert.Empty(content.Journal); // nothing was created: no creation callback ran
    }

    [Fact]
    public void Sound_content_has_no_problems()
    {
        // The same 'peer' reference as in the faulty Level1, but here the root does carry a
        // ContentHealth.
        using var content = new ContentFixture(
            ("Levels/Level1.json", "{ '$type': 'Template', 'components': [ { '$type': 'ContentHealth' }, { '$type': 'ContentProbe', 'peer': { '$ref': '' } } ] }"),
            ("Scenes/SampleScene.json", "{ '$type': 'Scene', 'objects': [ { '$template': 'Levels/Level1' } ] }"));

        Assert.Empty(ContentValidator.ValidateAll(content.Root));
    }
}
