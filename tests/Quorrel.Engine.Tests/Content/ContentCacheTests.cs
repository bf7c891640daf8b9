/*
 * Checks that trees saved to the cache folder are reused only while they still match their files.
 * BuildMain loads a scene that draws on a template with an override, references between objects
 * and another asset, which fills both the process-wide PreparedTrees and the folder. NewProcess
 * then empties the first and keeps the second, and a test may damage an entry or edit a file in
 * between. Prepared tells where the tree in use came from, and Describe turns the built scene into
 * text for comparison.
 */
using System.Text;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>
/// The cache of checked trees on disk. A new process is played by forgetting the process's checked trees and
/// making a new world; whether a tree came from the disk or from a check tells the entry's fate.
/// </summary>
[Collection(PreparedTreesCollection.Name)]
public sealed class ContentCacheTests : IDisposable
{
    /// <summary>
    /// Tests edit this text with Replace, which changes nothing when its pattern is missing. Keep
    /// 'max': 5 and 'name': 'Body' as they are spelled, or change those tests too.
    /// </summary>
    private const string Worm = "{ '$type': 'Template', 'children': [ { 'name': 'Body', 'components': [ { '$type': 'ContentHealth', 'max': 5 } ] } ] }";

    private readonly ContentFixture _content;
    private readonly string _folder;
    private World _world;

    public ContentCacheTests()
    {
        // A name of its own, so that no other test's file has these bytes.
        var unique = Guid.NewGuid().ToString("N");
        _content = new ContentFixture(
            ("Enemies/Worm.json", Worm),
            ("Scenes/Main.json", "{ '$type': 'Scene', 'objects': [\n"
                + $"  {{ 'name': '{unique}', 'position': [1, -0, 3], 'components': [ {{ '$type': 'ContentLinks', 'obj': {{ '$ref': 'Worm' }}, 'health': {{ '$ref': 'Worm/Body' }},\n"
                + "    'tutorials': [ { 'tutorialType': 'Bonus', 'tutorialObject': { '$ref': 'Worm' } } ], 'template': { '$asset': 'Enemies/Spare' } } ] },\n"
                + "  { '$template': 'Enemies/Worm', 'overrides': [ { '$path': 'Body', '$type': 'ContentHealth', 'max': 7 } ] } ] }"),
            ("Enemies/Spare.json", "{ '$type': 'Template' }"));
        // Inside the fixture's own folder, so no two tests share entries on disk.
        _folder = Path.Combine(_content.Root, "cache");
        // PreparedTrees is shared by the whole process, so trees left by other tests must go
        // before the first world is made.
        PreparedTrees.Clear();
        _world = NewWorld();
    }

    public void Dispose()
    {
        _world.Dispose();
        PreparedTrees.Clear();
        _content.Dispose();
    }

    [Fact]
    public void A_tree_checked_by_an_earlier_process_is_read_from_disk_and_builds_the_same_scene()
    {
        var checkedBuild = BuildMainAndDescribe();
        Assert.False(Prepared("Scenes/Main.json").FromDisk);

        // Without this the second build would find the tree in memory and never read the disk.
        NewProcess();
        var readBuild = BuildMainAndDescribe();

        Assert.True(Prepared("Scenes/Main.json").FromDisk);
        Assert.True(Prepared("Enemies/Worm.json").FromDisk);
        Assert.Equal(checkedBuild, readBuild);
        // The override's 7, not the template's 5, and below it the sign of -0: details that a
        // careless round trip through the disk could lose.
        Assert.Contains("health=7", readBuild, StringComparison.Ordinal);
        Assert.Contains("position=<1, -0, 3>", readBuild, StringComparison.Ordinal);
    }

    public static TheoryData<string> Damages => ["one byte changed", "cut short", "empty", "another file's entry", "written by other code"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_passed_over_and_the_file_checked_again(string damage)
    {
        var expected = BuildMainAndDescribe();
        // The entry is found by the file path stored in it, so it has to be looked up before the
        // damage is done.
        var entry = EntryOf("Scenes/Main.json");
        var bytes = File.ReadAllBytes(entry);
        // The last byte is altered, half is cut off, all is removed, or a well-formed entry for
        // Worm is put in its place. The default arm flips a bit in byte 12, the first after 8
        // bytes of magic and 4 of format.
        File.WriteAllBytes(entry, damage switch
        {
            "one byte changed" => [.. bytes[..^1], (byte)(bytes[^1] ^ 0x40)],
            "cut short" => bytes[..(bytes.Length / 2)],
            "empty" => [],
            "another file's entry" => File.ReadAllBytes(EntryOf("Enemies/Worm.json")),
            _ => [.. bytes[..12], (byte)(bytes[12] ^ 1), .. bytes[13..]], // the build stamp follows the magic and the format
        });

        NewProcess();
        var build = BuildMainAndDescribe();

        Assert.False(Prepared("Scenes/Main.json").FromDisk);
        Assert.Equal(expected, build);
        Assert.Equal(bytes, File.ReadAllBytes(entry)); // written anew by the check
    }

    [Fact]
    public void An_edited_file_is_checked_again_and_its_faults_reported()
    {
        BuildMain();
        NewProcess();
        _content.Write("Enemies/Worm.json", Worm.Replace("'max': 5", "'max': 'many'", StringComparison.Ordinal));

        var error = Assert.Throws<ContentException>(BuildMain);

        // Columns count from 1: 106 characters stand before the faulty value on the file's only
        // line.
        Assert.Equal("Enemies/Worm.json: $.children[0].components[0].max: expected a number, got \"many\" (line 1, column 107)", error.Problems[0].ToString());
    }

    [Fact]
    public void A_file_changed_to_other_bytes_of_the_same_length_is_not_taken_for_its_entry()
    {
        BuildMain();
        NewProcess();
        // One digit for another keeps the length, so only a look at the bytes themselves can tell
        // the file from the one the entry was made for.
        _content.Write("Enemies/Worm.json", Worm.Replace("'max': 5", "'max': 6", StringComparison.Ordinal));

        var worm = SceneObject.Create(_world.Assets.Load<Template>("Enemies/Worm")!);

        Assert.Equal(6f, worm.GetComponentInChildren<ContentHealth>()!.max);
        Assert.False(Prepared("Enemies/Worm.json").FromDisk);
    }

    [Fact]
    public void A_scene_whose_template_changed_is_checked_again_though_its_own_file_did_not()
    {
        BuildMain();
        NewProcess();
        // The scene's bytes stay the same, but its override and its '$ref' name Body inside the
        // template. Its entry must therefore depend on the template as well.
        _content.Write("Enemies/Worm.json", Worm.Replace("'name': 'Body'", "'name': 'Torso'", StringComparison.Ordinal));

        var error = Assert.Throws<ContentException>(BuildMain);

        // Worm.json is valid in itself after the renaming, so the faults belong to the scene that
        // still asks for Body.
        Assert.All(error.Problems, p => Assert.Equal("Scenes/Main.json", p.File));
        Assert.Contains(error.Problems, p => p.Message.Contains("no object 'Body' inside the instance of 'Worm'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_asset_is_found_though_the_tree_comes_from_disk()
    {
        BuildMain();
        NewProcess();
        // The scene only refers to Spare and its own tree stays valid, so whether the asset exists
        // has to be looked at again on each build.
        File.Delete(Path.Combine(_content.Resources, "Enemies/Spare.json"));

        var error = Assert.Throws<ContentException>(BuildMain);

        Assert.Contains("missing asset 'Enemies/Spare'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_check_neither_trusts_nor_writes_entries()
    {
        BuildMain();
        NewProcess();

        Assert.Empty(ContentValidator.ValidateAll(_content.Root));
        // The earlier build left an entry that would have matched, so a tree not from disk shows
        // that the full check passed it over.
        Assert.False(Prepared("Scenes/Main.json").FromDisk);

        NewProcess();
        // With the folder gone, any entry written by the next check would bring it back.
        Directory.Delete(_folder, recursive: true);
        Assert.Empty(ContentValidator.ValidateAll(_content.Root));
        Assert.False(Directory.Exists(_folder));
    }

    [Fact]
    public void Any_one_byte_changed_in_a_tree_read_back_gives_a_sound_tree_or_a_refusal_never_another_error()
    {
        BuildMain();
        var tree = Prepared("Scenes/Main.json").Tree;
        var stream = new MemoryStream();
        // Disposing the writer flushes it and closes the stream; ToArray still works on a closed
        // MemoryStream.
        using (var writer = new BinaryWriter(stream))
            TreeCodec.Write(writer, tree);
        var bytes = stream.ToArray();

        for (var i = 0; i < bytes.Length; i++)
        {
            // Flips the lowest bit, the highest bit and all bits, one byte at a time on a fresh
            // copy. Only InvalidDataException is caught, so any other exception, such as an index
            // out of range, fails the test.
            foreach (var flip in (byte[])[0x01, 0x80, 0xFF])
            {
                var forged = bytes.ToArray();
                forged[i] ^= flip;
                try
                {
                    TreeCodec.Read(forged, "Scenes/Main.json");
                }
                catch (InvalidDataException)
                {
                    // refused: the file is checked again
                }
            }
        }
        // A tree must use up its bytes exactly: one too few and one too many are both refused.
        Assert.Throws<InvalidDataException>(() => TreeCodec.Read(bytes[..^1], "Scenes/Main.json"));
        Assert.Throws<InvalidDataException>(() => TreeCodec.Read((byte[])[.. bytes, 0], "Scenes/Main.json"));
    }

    private string BuildMainAndDescribe()
    {
        BuildMain();
        return Describe();
    }

    /// <summary>
    /// Throws ContentException when the scene or something it uses is at fault, which several tests
    /// rely on.
    /// </summary>
    private void BuildMain() => _world.Scenes.Load("Main");

    /// <summary>What the built scene holds, object by object.</summary>
    private string Describe()
    {
        var lines = new List<string>();
        foreach (var obj in _world.Roots)
            Describe(obj, "", lines);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Goes depth first, with two more spaces for each level, so a changed parent or order alters
    /// the text. A link that is not set shows as an empty name instead of throwing.
    /// </summary>
    private static void Describe(SceneObject obj, string indent, List<string> lines)
    {
        lines.Add($"{indent}{obj.Name} position={obj.Transform.LocalPosition}");
        foreach (var component in obj.Components)
        {
            lines.Add(component switch
            {
                ContentHealth health => $"{indent}  health={health.max}",
                ContentLinks links => $"{indent}  links obj={links.obj?.Name} health={links.health?.SceneObject.Name} tutorials={string.Join(",", links.tutorials.Select(t => $"{t.tutorialType} {t.tutorialObject?.Name}"))} template={links.template?.Name}",
                _ => $"{indent}  {component.GetType().Name}",
            });
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            Describe(obj.Transform.GetChild(i).SceneObject, indent + "  ", lines);
    }

    /// <summary>
    /// The cache folder is left alone, since it is what a later process would find. The old world
    /// is disposed before the new one is made.
    /// </summary>
    private void NewProcess()
    {
        PreparedTrees.Clear();
        _world.Dispose();
        _world = NewWorld();
    }

    private World NewWorld() => new(new WorldOptions { ResourceRoot = _content.Root, ContentCacheFolder = _folder });

    /// <summary>
    /// Looks the tree up by the hash of the file's present bytes and its path, so an edited file is
    /// found only after it has been prepared again. Works on the current world and throws if the
    /// file was not prepared.
    /// </summary>
    private static PreparedTrees.Entry Prepared(string file)
    {
        var path = Path.Combine(World.Current!.Assets.ResourceFolder, file);
        return PreparedTrees.Find(PreparedTrees.Hash(File.ReadAllBytes(path)), file) ?? throw new InvalidOperationException($"{file} was not prepared");
    }

    // An entry starts with its magic (8 bytes), format (4), build stamp (16) and the file's path (a length, then UTF-8).
    private string EntryOf(string file) =>
        Assert.Single(Directory.GetFiles(_folder), path => File.ReadAllBytes(path).AsSpan(29).StartsWith(Encoding.UTF8.GetBytes(file)));
}
