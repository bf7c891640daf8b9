/*
 * Checks that wrong content is refused with a ContentException that says where the mistake was
 * written. Each test builds a ContentFixture, which writes files to a temporary Resources folder
 * and makes a world over it current, so the static Assets calls reach those files as long as the
 * fixture is not disposed. The Faults table drives one theory through loading; the remaining tests
 * cover a component that fails only when objects are built, asset and folder names that point
 * outside Resources, and symbolic links. Several tests also check what is left afterwards: a
 * usable database and no half-built objects.
 */
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;


public sealed class ContentErrorTests
{
    /// <summary>
    /// The folder and name matter: the row whose child includes 'Templates/Archer' describes a
    /// template that contains itself only because the JSON is written to this very path.
    /// </summary>
    private const string T = "Templates/Archer.json";
    private const string V = "V.json";

    /// <summary>
    /// Puts one component into an otherwise empty template, so a fault in it has a path starting
    /// with "$.components[0]". The doubled braces are literal braces of the interpolated string,
    /// and the fixture turns the single quotes into double quotes when it writes the file.
    /// </summary>
    private static string Component(string component) => $"{{ '$type': 'Template', 'components': [ {component} ] }}";

    /// <summary>
    /// Wraps one child object, so paths start with "$.children[0]". A misspelt field in that
    /// child's second component is therefore expected at "$.children[0].components[1].sped".
    /// </summary>
    private static string Child(string child) => $"{{ '$type': 'Template', 'children': [ {child} ] }}";

    /// <summary>
    /// Takes bare fields rather than an object, so they sit beside "$type" at the top level and
    /// their paths are short, such as "$.count".
    /// </summary>
    private static string Values(string fields) => $"{{ '$type': 'ContentValues', {fields} }}";

    /// <summary>file, its JSON, the file the error names, the JSON path, a piece of the message.</summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        { T, Component("{ '$type': 'Nope' }"), T, "$.components[0].$type", "unknown type 'Nope'" },
        { T, Component("{ '$type': 'ContentTwin' }"), T, "$.components[0].$type", "ambiguous; use one of Quorrel.Engine.Tests.ContentLeft.ContentTwin, Quorrel.Engine.Tests.ContentRight.ContentTwin" },
        { T, Component("{ '$type': 'ContentData' }"), T, "$.components[0].$type", "ContentData is not a component class" },
        { T, Component("{ '$type': 'Transform' }"), T, "$.components[0].$type", "unknown type 'Transform'" },
        { T, Child("{ 'name': 'Body', 'components': [ { '$type': 'ContentHealth' }, { '$type': 'ContentMover', 'sped': 1 } ] }"), T, "$.children[0].components[1].sped", "unknown field 'sped' on ContentMover" },
        { T, Child("{ 'name': 'Body', 'components': [ { '$type': 'ContentHealth' }, { '$type': 'ContentMover', 'speed': 'fast' } ] }"), T, "$.children[0].components[1].speed", "expected a number, got \"fast\"" },
        { T, Child("{ 'nmae': 'Body' }"), T, "$.children[0].nmae", "unknown key 'nmae' on an object" },
        { T, Child("{ 'position': [1, 2] }"), T, "$.children[0].position", "expected [x, y, z], got [1, 2]" },
        { T, Child("{ 'scale': [1, 2, 3, 'x'] }"), T, "$.children[0].scale", "expected [x, y, z], got [1, 2, 3, \"x\"]" },
        { T, Child("{ 'children': [ {}, { 'components': [ { '$type': 'ContentMover', 'path': [[0, 0, 1], [0, 'up', 0]] } ] } ] }"), T, "$.children[0].children[1].components[0].path[1][1]", "expected a number, got \"up\"" },
        { T, Component("{ 'speed': 2, '$type': 'Nope' }"), T, "$.components[0].$type", "unknown type 'Nope'" },
        { T, Component("{ 'speed': 2 }"), T, "$.components[0]", "a component needs \"$type\"" },
        { T, Component("{ '$type': 7 }"), T, "$.components[0].$type", "expected a string, got 7" },
        { V, Values("'_notForDesigners': 1"), V, "$._notForDesigners", "unknown field '_notForDesigners' on ContentValues" },
        { V, Values("'kind': 'Boss'"), V, "$.kind", "expected one of Name, Bonus, Id, got \"Boss\"" },
        { V, Values("'count': 1.5"), V, "$.count", "expected an integer, got 1.5" },
        { V, Values("'steps': [1, 'x']"), V, "$.steps[1]", "expected an integer, got \"x\"" },
        { V, Values("'pairs': [ { 'a': 1 }, { 'a': 'x' } ]"), V, "$.pairs[1].a", "expected an integer, got \"x\"" },
        { V, Values("'count': [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15]"), V, "$.count", "expected an integer, got [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 1..." },
        { V, Values("'flag': 1"), V, "$.flag", "expected true or false, got 1" },
        { V, Values("'tint': '#12345'"), V, "$.tint", "expected a colour" },
        { V, Values("'callback': null"), V, "$.callback", "fields of type Action cannot be set from content" },
        { V, Values("'reference': { 'tutorialObject': { '$ref': 'Player' } }"), V, "$.reference.tutorialObject", "object references ($ref) work only inside templates and scenes" },
        { V, Values("'reference': { '$type': 'ContentReference' }"), V, "$.reference.$type", "'$type' is not allowed here" },
        { T, Component("{ '$type': 'ContentLinks', 'obj': { '$ref': 'Nowhere/Else' } }"), T, "$.components[0].obj", "no object at 'Nowhere/Else' in this template" },
        { T, Component("{ '$type': 'ContentLinks', 'health': { '$ref': '.' } }"), T, "$.components[0].health", "the root object has no component of type ContentHealth" },
        { T, Component("{ '$type': 'ContentLinks', 'rect': { '$ref': '' } }"), T, "$.components[0].rect", "has no RectTransform" },
        { T, Component("{ '$type': 'ContentLinks', 'obj': 'Body' }"), T, "$.components[0].obj", "expected {\"$ref\": \"path/to/object\"} or null, got \"Body\"" },
        { T, Component("{ '$type': 'ContentLinks', 'template': { '$asset': 'Templates/Missing' } }"), T, "$.components[0].template", "missing asset 'Templates/Missing'" },
        { T, Component("{ '$type': 'ContentLinks', 'template': { '$asset': 'Data/Level' } }"), T, "$.components[0].template", "asset 'Data/Level' is a ContentData, not a Template" },
        { T, Component("{ '$type': 'ContentLinks', 'template': { '$asset': '../Secret' } }"), T, "$.components[0].template", "contains '..'" },
        { T, Component("{ '$type': 'ContentLinks', 'template': { '$asset': 'Templates/../../Secret' } }"), T, "$.components[0].template", "contains '..'" },
        { T, Component("{ '$type': 'ContentLinks', 'template': { '$asset': '/etc/passwd' } }"), T, "$.components[0].template", "is an absolute path" },
        { T, Component("{ '$type': 'ContentLinks', 'template': { '$asset': 'C:/Secret' } }"), T, "$.components[0].template", "drive letter" },
        { T, Component("{ '$type': 'ContentLinks', 'template': { '$asset': 'Templates\\\\Box' } }"), T, "$.components[0].template", "contains a backslash" },
        { T, Component("{ '$type': 'ContentLinks', 'template': { '$asset': 'Templates/Broken' } }"), "Templates/Broken.json", "$.components[0].speed", "expected a number" },
        { T, Child("{ '$template': 'Templates/Nope' }"), T, "$.children[0].$template", "missing asset 'Templates/Nope'" },
        { T, Child("{ '$template': 'Templates/Archer' }"), T, "$.children[0].$template", "template 'Templates/Archer' contains itself" },
        { T, Child("{ '$template': 'Templates/Box', 'overrides': [ { '$type': 'ContentHealth', 'max': 1 } ] }"), T, "$.children[0].overrides[0].$type", "'Box' has no component of type ContentHealth to override" },
        { T, Child("{ '$template': 'Templates/Box', 'overrides': [ { '$path': 'Lid', '$type': 'ContentHealth' } ] }"), T, "$.children[0].overrides[0].$path", "no object 'Lid' inside the instance of 'Box'" },
        { T, Child("{ 'overrides': [] }"), T, "$.children[0].overrides", "belong to a template instance" },
        { T, "{ '$type': 'Template', ", T, "", "not valid JSON" },
        { T, "{ 'name': 'Archer' }", T, "$", "a content file needs \"$type\"" },
        { T, "{ '$type': 'ContentHealth' }", T, "$.$type", "ContentHealth is not an asset class" },
    };

    /// <summary>
    /// A row gives the file to write and load, and separately the file the error must name. These
    /// differ when the fault lies in a referenced asset: the Archer template that links to
    /// 'Templates/Broken' must be reported against Templates/Broken.json, at the path inside that
    /// file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_content_error_names_its_file_and_json_path(string file, string json, string expectedFile, string expectedPath, string fragment)
    {
        // The first three files are the neighbours that rows refer to: an asset of the wrong type
        // for a template field, a template without components to override, and a template with a
        // fault of its own. The file of the row comes last, so it would overwrite a neighbour of
        // the same name.
        using var content = new ContentFixture(
            ("Data/Level.json", "{ '$type': 'ContentData' }"),
            ("Templates/Box.json", "{ '$type': 'Template' }"),
            ("Templates/Broken.json", "{ '$type': 'Template', 'components': [ { '$type': 'ContentMover', 'speed': 'fast' } ] }"),
            (file, json));

        // Asset names carry no extension, so "Templates/Archer.json" is loaded as
        // "Templates/Archer". Asking for the base type Asset lets one call serve both templates
        // and ContentValues files, and leaves the type check to what the JSON itself declares.
        var error = Assert.Throws<ContentException>(() => content.World.Assets.Load<Asset>(file[..^".json".Length]));

        // Compared as a pair, so a failure shows the file and the path together.
        Assert.Equal((expectedFile, expectedPath), (error.File, error.JsonPath));
        // An empty path means the file could not be parsed at all, so no place inside it can be
        // named and the message goes straight from the file to the text. Otherwise the path stands
        // between them, as in "V.json: $.count: ...".
        Assert.StartsWith(expectedPath.Length == 0 ? $"{expectedFile}: " : $"{expectedFile}: {expectedPath}: ", error.Message);
        Assert.Contains(fragment, error.Message);
        // A missing asset asked for from code gives null, whereas a "$asset" link to the same name
        // is an error in the table above.
        Assert.Null(content.World.Assets.Load<Template>("Templates/Missing")); // the database is still usable
    }

    /// <summary>
    /// Covers a failure that reading the JSON cannot reveal: the template loads, and the exception
    /// appears only when objects are made from it.
    /// </summary>
    [Fact]
    public void A_component_that_fails_to_construct_is_named_where_it_was_written()
    {
        // The failing component is second on a child, so a root, a child and a ContentHealth stand
        // before it in the tree. That gives the check for leftovers something to find, and makes
        // both indexes of the path count.
        using var content = new ContentFixture(("T.json", Child("{ 'name': 'Body', 'components': [ { '$type': 'ContentHealth' }, { '$type': 'ContentBroken', 'max': 1 } ] }")));
        // Kept outside the Throws below, so an exception while loading would fail the test instead
        // of passing for the expected one.
        var template = Assets.Load<Template>("T")!;

        var error = Assert.Throws<ContentException>(() => SceneObject.Create(template));

        // The path leads to the component as a whole, not to its "max" field, because creating it
        // is what failed.
        Assert.Equal(("T.json", "$.children[0].components[1]"), (error.File, error.JsonPath));
        Assert.Contains("creating ContentBroken failed: no parts", error.Message);
        Assert.Empty(content.World.Roots); // nothing of the tree is left behind
    }

    /// <summary>
    /// Each name breaks a rule about its form, so no file needs to exist. "C:\Windows\win" has both
    /// a drive letter and backslashes and is expected to be told of the backslashes; "D:/x"
    /// therefore uses a forward slash to reach the drive letter message.
    /// </summary>
    [Theory]
    [InlineData("../Resources2/Secret", "contains '..'")]
    [InlineData("/etc/passwd", "is an absolute path")]
    [InlineData("C:\\Windows\\win", "contains a backslash")]
    [InlineData("D:/x", "drive letter")]
    [InlineData("a//b", "empty or '.' segment")]
    [InlineData("", "must not be empty")]
    public void Names_from_code_that_leave_resources_are_refused(string name, string fragment)
    {
        // Even with no files the fixture is needed, since it supplies the current world that
        // Assets works on.
        using var content = new ContentFixture();

        var error = Assert.Throws<ContentException>(() => Assets.Load<ContentData>(name));

        // For a refused name the error carries the text exactly as the caller gave it, without
        // ".json", because it was never turned into a content file.
        Assert.Equal(name, error.File);
        Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void Folder_names_that_leave_resources_are_refused()
    {
        // LoadAll takes a folder instead of a name, so it needs its own check. An exception is
        // required here; an empty result would hide the bad folder name from the caller.
        using var content = new ContentFixture();

        Assert.Throws<ContentException>(() => Assets.LoadAll<ContentData>("../"));
        Assert.Throws<ContentException>(() => Assets.LoadAll<ContentData>("/tmp"));
    }

    /// <summary>
    /// These names look harmless as text, so checking their form is not enough: the loader has to
    /// find out where the link leads.
    /// </summary>
    [Fact]
    public void Symbolic_links_that_lead_out_of_resources_are_refused()
    {
        using var content = new ContentFixture(("Inside/Real.json", "{ '$type': 'ContentData', 'level': 1 }"));
        // A sibling of Resources below the same temporary root, so it counts as outside yet is
        // removed together with the fixture.
        var outside = Path.Combine(content.Root, "Outside");
        Directory.CreateDirectory(outside);
        // Written directly rather than through the fixture, which only writes below Resources, so
        // the JSON needs real double quotes here.
        File.WriteAllText(Path.Combine(outside, "Secret.json"), "{ \"$type\": \"ContentData\" }");
        File.CreateSymbolicLink(Path.Combine(content.Resources, "Secret.json"), Path.Combine(outside, "Secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(content.Resources, "Out"), outside);
        // The counterpart to the two links above: its target lies inside Resources, so it must
        // load. Without it, a loader that refused every link would also pass.
        File.CreateSymbolicLink(Path.Combine(content.Resources, "Alias.json"), Path.Combine(content.Resources, "Inside", "Real.json"));

        // The linked file itself holds valid content, so only the link can be the reason for the
        // refusal. The next check reaches the same file through a linked folder, where the last
        // part of the name is an ordinary file.
        Assert.Contains("symbolic link", Assert.Throws<ContentException>(() => Assets.Load<ContentData>("Secret")).Message);
        Assert.Contains("symbolic link", Assert.Throws<ContentException>(() => Assets.Load<ContentData>("Out/Secret")).Message);
        // Listing a folder must apply the same rule as loading one name from it.
        Assert.Throws<ContentException>(() => Assets.LoadAll<ContentData>("Out"));
        Assert.Equal(1, Assets.Load<ContentData>("Alias")!.level); // a link that stays inside is fine
    }
}
