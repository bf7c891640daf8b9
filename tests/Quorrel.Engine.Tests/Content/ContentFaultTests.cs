/*
 * Checks how faults are collected, placed and limited across whole files. The first tests load
 * through Assets and inspect the Problems list of the single ContentException, including for
 * includes that are many or deep. The later ones run ContentValidator over the fixture's root,
 * which returns problems instead of throwing and also reports lines, columns and warnings.
 * PositiveRules plugs game rules into that validator for the last test. Every test writes its own
 * temporary folder through ContentFixture, so the positions expected here depend on the exact
 * spacing of the JSON strings.
 */
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;


/// <summary>Broken files report every fault they hold, each with its JSON path; long include chains, odd numbers and odd files are refused.</summary>
public sealed class ContentFaultTests
{
    /// <summary>A file under Resources/, its JSON, and every (path, piece of the message) its one error must list, in any order.</summary>
    public static TheoryData<string, string, (string Path, string Fragment)[]> Faults => new()
    {
        { "V.json", "{ '$type': 'ContentValues', 'count': 1, 'count': 2 }", [("$.count", "duplicate key 'count' in one object")] },
        { "V.json", "{ '$type': 'ContentValues', 'count': 1, 'c\\u006funt': 2 }", [("$.count", "duplicate key 'count' in one object")] },
        { "V.json", "{ '$type': 'ContentValues', 'speed': 1e400 }", [("$.speed", "expected a finite number, got 1e400")] },
        { "V.json", "{ '$type': 'ContentValues', 'speed': 1e39 }", [("$.speed", "expected a finite number, got 1e39")] },
        { "V.json", "{ '$type': 'ContentValues', 'precise': -1e400 }", [("$.precise", "expected a finite number, got -1e400")] },
        { "V.json", "{ '$type': 'ContentValues', 'offset': [1, 1e400, 'x'] }", [("$.offset[1]", "a finite number"), ("$.offset[2]", "expected a number")] },
        { "V.json", "{ '$type': 'ContentValues', 'count': 'x', 'speed': 'y', 'nope': 1, 'pairs': [ { 'a': 'z', 'a': 1 } ] }",
            [("$.count", "expected an integer"), ("$.speed", "expected a number"), ("$.nope", "unknown field 'nope'"), ("$.pairs[0].a", "duplicate key 'a'"),
             ("$.pairs[0].a", "expected an integer, got \"z\"")] },
        { "T.json", """
            { '$type': 'Template', 'nmae': 'x',
              'components': [ { '$type': 'Nope' }, { '$type': 'ContentLinks', 'obj': { '$ref': 'Missing' }, 'template': { '$asset': 'Gone' } } ],
              'children': [ { 'name': 'A', 'scale': [1, 2], 'position': [0, 0, 0], 'position': [1, 1, 1] }, { '$template': 'Gone' } ] }
            """,
            [("$.nmae", "unknown key 'nmae'"), ("$.components[0].$type", "unknown type 'Nope'"), ("$.components[1].obj", "no object at 'Missing'"),
             ("$.components[1].template", "missing asset 'Gone'"), ("$.children[0].scale", "expected [x, y, z]"), ("$.children[0].position", "duplicate key"),
             ("$.children[1].$template", "missing asset 'Gone'")] },
        { "Scenes/S.json", "{ '$type': 'Scene', 'objects': [ { 'components': [ { '$type': 'ContentMover', 'speed': 'fast' } ] }, { 'tag': 3 } ], 'extra': 1 }",
            [("$.objects[0].components[0].speed", "expected a number"), ("$.objects[1].tag", "expected a string"), ("$.extra", "unknown key 'extra' in a scene")] },
    };

    /// <summary>
    /// Reading must go on after a fault. In the row with the repeated key 'a', the same path is
    /// listed twice: once for the duplicate key and once because its first value "z" is not an
    /// integer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_file_is_one_error_that_lists_every_fault_with_its_path(string file, string json, (string Path, string Fragment)[] expected)
    {
        using var content = new ContentFixture((file, json));

        var error = Assert.Throws<ContentException>(() => content.World.Assets.Load<Asset>(file[..^".json".Length]));

        // The count catches extra problems, which the search below would not notice; the search
        // then allows them in any order.
        Assert.Equal(expected.Length, error.Problems.Count);
        foreach (var (path, fragment) in expected)
            Assert.Contains(error.Problems, p => p.File == file && p.JsonPath == path && p.Message.Contains(fragment, StringComparison.Ordinal));
        // ToString of each problem must match one line of the message in the same order, so no
        // problem text may itself contain a line break.
        Assert.Equal(error.Problems.Select(p => p.ToString()), error.Message.Split('\n')); // one line per fault
    }

    [Fact]
    public void The_limit_counts_files_waiting_in_one_chain_not_the_files_one_file_names()
    {
        // A scene of many templates, each a chain of two, with one broken: the limit is not reached, every
        // sound template loads first, and the broken one is told of where the scene names it.
        using var content = new ContentFixture();
        // Three times the limit, so a loader that counted all files the scene names would fail,
        // while the longest chain is just three files: scene, P and Q.
        var count = AssetDatabase.MaxNesting * 3;
        for (var i = 0; i < count; i++)
        {
            content.Write($"Parts/P{i}.json", $"{{ '$type': 'Template', 'children': [ {{ '$template': 'Parts/Q{i}' }} ] }}");
            // Only Q7 is broken, so P7 fails through its child while the other pairs stay sound.
            content.Write($"Parts/Q{i}.json", i == 7 ? "{ '$type': 'Template', 'scale': 'big' }" : "{ '$type': 'Template' }");
        }
        var children = string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{ '$template': 'Parts/P{i}' }}"));
        content.Write("Scenes/Many.json", $"{{ '$type': 'Scene', 'objects': [ {children} ] }}");

        var error = Assert.Throws<ContentException>(() => Assets.Load<Scene>("Scenes/Many"));

        // The fault is listed once, although P7 and the scene both depend on Q7; neither adds a
        // problem of its own. Its file and path are those of Q7, where the bad scale is written.
        var problem = Assert.Single(error.Problems);
        Assert.Equal(("Parts/Q7.json", "$.scale"), (problem.File, problem.JsonPath));
        // A sound template named after the broken one can still be loaded once the scene has
        // failed.
        Assert.NotNull(Assets.Load<Template>("Parts/P8"));
    }

    [Fact]
    public void A_long_chain_of_template_includes_stops_at_the_nesting_limit_naming_where_it_starts()
    {
        using var content = new ContentFixture();
        // Must stay above MaxNesting, or the chain would load and nothing would be thrown.
        const int files = 4000;
        // File i includes file i + 1, and the last one includes nothing, so the chain ends without
        // a cycle and depth is its only fault.
        for (var i = 0; i < files; i++)
            content.Write($"Chain/T{i}.json", i + 1 < files ? $"{{ '$type': 'Template', 'children': [ {{ '$template': 'Chain/T{i + 1}' }} ] }}" : "{ '$type': 'Template' }");

        var error = Assert.Throws<ContentException>(() => Assets.Load<Template>("Chain/T0"));

        var problem = Assert.Single(error.Problems);
        // Files T0 to T(MaxNesting - 1) already fill the allowed levels, so the error belongs to
        // the last of them, at the place where it names one file more. With a limit of 10, that
        // would be T9 naming T10.
        Assert.Equal(($"Chain/T{AssetDatabase.MaxNesting - 1}.json", "$.children[0].$template"), (problem.File, problem.JsonPath));
        Assert.Contains($"nest deeper than {AssetDatabase.MaxNesting} levels (the chain starts at Chain/T0.json)", problem.Message, StringComparison.Ordinal);
        // From this file to T3999 there are exactly MaxNesting files, which pins the limit from
        // the other side: a chain of that length is still accepted.
        Assert.NotNull(Assets.Load<Template>($"Chain/T{files - AssetDatabase.MaxNesting}")); // a chain short enough loads
    }

    [Fact]
    public void Entries_that_are_not_regular_files_are_refused_by_the_loader_and_skipped_by_the_validator()
    {
        using var content = new ContentFixture(("Sound.json", "{ '$type': 'ContentData', 'level': 1 }"));
        // A named pipe has a valid content name but no file contents, and opening one for reading
        // normally blocks until somebody writes to it. Waiting for the command ensures that the
        // pipe exists before the loader looks. The test needs a system that has mkfifo.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(content.Resources, "Pipe.json")))
            mkfifo.WaitForExit();
        var warnings = new List<string>();

        var error = Assert.Throws<ContentException>(() => Assets.Load<ContentData>("Pipe"));
        // The validator receives the root, not Resources, yet it names files relative to
        // Resources.
        var problems = ContentValidator.ValidateAll(content.Root, warnings: warnings);

        Assert.Contains("is not a regular file", error.Message, StringComparison.Ordinal);
        // A skipped entry is a warning and not a problem, and Sound.json has nothing to report.
        Assert.Empty(problems);
        Assert.Equal(["Pipe.json: skipped: not a regular file"], warnings);
    }

    [Fact]
    public void A_value_fault_names_the_line_and_the_column_in_characters_where_the_value_stands()
    {
        // The comments hold a letter that takes two bytes in UTF-8. On the second line one stands
        // before the value, so counting bytes would give column 21 where counting characters gives
        // 20.
        using var content = new ContentFixture(("Data/Multi.json", "{ '$type': 'ContentData', // über\n  'level': /* ü */ 'high' }"));

        var problem = Assert.Single(ContentValidator.ValidateAll(content.Root));

        Assert.Equal(("$.level", 2, 20), (problem.JsonPath, problem.Line, problem.Column));
        Assert.EndsWith(" (line 2, column 20)", problem.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_override_read_after_the_rest_of_the_file_still_names_its_own_line()
    {
        using var content = new ContentFixture(
            ("Enemies/Worm.json", "{ '$type': 'Template', 'children': [ { 'name': 'Body', 'components': [ { '$type': 'ContentHealth' } ] } ] }"),
            ("Levels/Two.json", "{ '$type': 'Template', 'children': [\n"
                + "  { '$template': 'Enemies/Worm', 'overrides': [ { '$path': 'Body', '$type': 'ContentHealth', 'max': 'x' } ] },\n"
                + "  { 'name': 'B', 'components': [ { '$type': 'ContentHealth', 'max': 'y' } ] } ] }"));

        var problems = ContentValidator.ValidateAll(content.Root);

        // Sorted first, because the order in which the two faults are found is not what matters
        // here.
        Assert.Equal(
            [("$.children[0].overrides[0].max", 2, 101), ("$.children[1].components[0].max", 3, 69)],
            problems.Select(p => (p.JsonPath, p.Line, p.Column)).Order());
    }

    [Fact]
    public void The_games_rules_are_applied_to_assets_and_built_components_at_the_place_the_value_was_written()
    {
        // Worm's own health of 5 and Plain's default of 10 obey the rule. Only the override in
        // Boss brings the value to -3, so the problem must point to Boss and not to Worm, where
        // the component was declared.
        using var content = new ContentFixture(
            ("Data/Level.json", "{ '$type': 'ContentData', 'level': -1 }"),
            ("Enemies/Worm.json", "{ '$type': 'Template', 'children': [ { 'name': 'Body', 'components': [ { '$type': 'ContentHealth', 'max': 5 } ] } ] }"),
            ("Levels/Boss.json", "{ '$type': 'Template', 'children': [ { '$template': 'Enemies/Worm', 'overrides': [ { '$path': 'Body', '$type': 'ContentHealth', 'max': -3 } ] } ] }"),
            ("Levels/Plain.json", "{ '$type': 'Template', 'components': [ { '$type': 'ContentHealth' } ] }"));

        var problems = ContentValidator.ValidateAll(content.Root, new PositiveRules());

        // The order is part of the check. The problem with an empty path prints as file and
        // message alone.
        Assert.Equal(
            [
                "Data/Level.json: $.level: must be above 0",
                "Levels/Boss.json: $.children[0].overrides[0].max: must be above 0 (line 1, column 84)",
                "Needed.json: missing",
            ],
            problems.Select(p => p.ToString()));
    }

    /// <summary>Levels and health must be above 0, and an asset named "Needed" must exist.</summary>
    private sealed class PositiveRules : ContentRules
    {
        /// <summary>
        /// Runs against the world as a whole, so it can demand an asset that no file mentions. The
        /// path is empty because a missing file has no place to point to.
        /// </summary>
        public override IEnumerable<ContentProblem> CheckAll(World world) =>
            world.Assets.Load<ContentData>("Needed") == null ? [new ContentProblem("Needed.json", "", "missing")] : [];

        /// <summary>
        /// Returns only the field name; the validator turns it into the full path where the value
        /// was written, so "max" becomes "$.children[0].overrides[0].max". Zero is refused too,
        /// which includes a ContentData that leaves out its level.
        /// </summary>
        public override IEnumerable<(string Field, string Message)> Check(object designed) => designed switch
        {
            ContentData { level: <= 0 } => [("level", "must be above 0")],
            ContentHealth { max: <= 0 } => [("max", "must be above 0")],
            _ => [],
        };
    }
}
