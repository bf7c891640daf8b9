using System.Text.Json.Nodes;
using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Game.Tests;

namespace Quorrel.Archery.Tests;

/// <summary>A copy of the built game whose content each test breaks in one place, and what its validator says of the pristine content.</summary>
public sealed class BrokenContentFixture : IDisposable
{
    internal GameCopy Copy { get; } = new();

    public BrokenContentFixture() => PristineProblems = Lines(Copy.Run("--validate").Errors);

    /// <summary>The lines the validator writes for the content as shipped (none, when it is sound).</summary>
    internal IReadOnlyList<string> PristineProblems { get; }

    internal static List<string> Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    public void Dispose() => Copy.Dispose();
}

/// <summary>
/// Broken designer files in a copy of the game's Resources/: each fault is one error that names the
/// file and the JSON path, from the loader (which keeps working) and from the validator of the
/// executable (which exits non-zero with one line per problem).
/// </summary>
public sealed class FaultContentTests : IClassFixture<BrokenContentFixture>
{
    private readonly BrokenContentFixture _fixture;
    private readonly GameCopy _copy;

    public FaultContentTests(BrokenContentFixture fixture)
    {
        _fixture = fixture;
        _copy = fixture.Copy;
        _copy.ResetResources();
        ContentTypes.Register(typeof(GameBrain).Assembly);
    }

    private static readonly string[] _formatFaults =
    [
        "unknown asset type", "unknown component type", "unknown field", "bad reference",
        "missing template", "wrong value type", "name leaving Resources", "non-finite number", "duplicate key",
    ];

    /// <summary>Faults of the format, which the loader itself refuses.</summary>
    public static TheoryData<string> Faults => [.. _formatFaults];

    /// <summary>Every fault, the game's own rules broken too (files the loader reads well, that the game cannot play).</summary>
    public static TheoryData<string> AllFaults => [.. _formatFaults, "empty level list", "missing Level Settings", "negative health", "negative timing"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_loader_reports_one_error_naming_file_and_path_and_keeps_working(string fault)
    {
        var (file, path) = Break(fault);
        using var world = new World(new WorldOptions { ResourceRoot = _copy.Folder, Logger = new Logger() });
        var asset = file[..^".json".Length];

        var error = Assert.Throws<ContentException>(() => world.Assets.Load<Asset>(asset));
        Assert.Equal((file, path), (error.File, error.JsonPath));
        Assert.StartsWith($"{file}: {path}: ", error.Message, StringComparison.Ordinal);

        // Nothing half-read is kept: the next try fails the same way, and sound files still load.
        var again = Assert.Throws<ContentException>(() => world.Assets.Load<Asset>(asset));
        Assert.Equal(error.Message, again.Message);
        Assert.NotNull(world.Assets.Load<GlobalSettings>("Global Settings"));
    }

    [Theory]
    [MemberData(nameof(AllFaults))]
    public void The_validator_exits_non_zero_with_one_line_naming_file_and_path(string fault)
    {
        var (file, path) = Break(fault);

        var run = _copy.Run("--validate");

        Assert.NotEqual(0, run.ExitCode);
        var added = BrokenContentFixture.Lines(run.Errors).Except(_fixture.PristineProblems).ToList();
        var line = Assert.Single(added);
        Assert.StartsWith(path.Length == 0 ? $"{file}: " : $"{file}: {path}: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_validator_checks_the_designer_folder_that_content_dir_names()
    {
        var (file, path) = Break("negative health");
        var designs = Directory.CreateTempSubdirectory("quorrel-designs-").FullName;
        try
        {
            Directory.Move(_copy.Resources, Path.Combine(designs, "Resources"));
            _copy.ResetResources();

            var designer = _copy.Run("--validate", "--content-dir", designs);
            var shipped = _copy.Run("--validate");

            Assert.NotEqual(0, designer.ExitCode);
            var line = Assert.Single(BrokenContentFixture.Lines(designer.Errors).Except(_fixture.PristineProblems));
            Assert.StartsWith($"{file}: {path}: ", line, StringComparison.Ordinal);
            Assert.Equal(_fixture.PristineProblems, BrokenContentFixture.Lines(shipped.Errors));
        }
        finally
        {
            Directory.Delete(designs, recursive: true);
        }
    }

    /// <summary>
    /// The game itself, started on the broken content, checks all content before its first scene: it
    /// plays no frame, writes the same lines as the validator (no stack trace) and exits with code 1. A
    /// start on the sound content before, on the same data folder, recorded its check: that hides nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllFaults))]
    public void The_game_started_on_broken_content_lists_its_faults_and_does_not_start(string fault)
    {
        var data = Directory.CreateTempSubdirectory("quorrel-broken-").FullName;
        try
        {
            Assert.Equal(0, _copy.Run("--headless", "--frames", "1", "--data-dir", data).ExitCode);
            Assert.True(File.Exists(Path.Combine(data, ContentCheckRecord.FileName)), "the sound start recorded no check");
            var (file, path) = Break(fault);
            var validated = BrokenContentFixture.Lines(_copy.Run("--validate").Errors);
            var run = _copy.Run("--headless", "--frames", "300", "--data-dir", data);

            Assert.Equal(1, run.ExitCode);
            Assert.DoesNotContain("Headless run:", run.Output, StringComparison.Ordinal);
            var lines = BrokenContentFixture.Lines(run.Errors);
            Assert.Contains(lines, l => l.StartsWith(path.Length == 0 ? $"{file}: " : $"{file}: {path}: ", StringComparison.Ordinal));
            Assert.Equal(validated, lines.Where(l => !l.StartsWith('[')));
            Assert.DoesNotContain(lines, l => l.StartsWith("at ", StringComparison.Ordinal)); // no stack trace
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [DisplayFact]
    public void The_window_started_on_broken_content_shows_its_faults_instead_of_the_game()
    {
        Break("empty level list");
        var data = Directory.CreateTempSubdirectory("quorrel-broken-window-").FullName;
        try
        {
            var shot = Path.Combine(data, "faults.png");

            var run = WindowProcess.Run(data, ["--frames", "20", "--screenshot", shot, "--msaa", "off"], programFolder: _copy.Folder);

            Assert.Equal(1, run.ExitCode);
            Assert.Contains("Level Settings.json: $.Levels: the level list is empty", run.Errors, StringComparison.Ordinal);
            // The error screen's dark backdrop, with lines of text at the top, instead of the game's arena and menu.
            var picture = WindowPng.Read(shot);
            var backdrop = picture.At(picture.Width / 2, picture.Height * 3 / 4);
            Assert.True(backdrop is { R: < 40, G: < 40, B: < 40 } && backdrop == picture.At(0, 0), $"backdrop {backdrop}");
            Assert.True(Enumerable.Range(0, picture.Width).Select(x => picture.At(x, picture.Height * 45 / 960)).Distinct().Count() > 2, "no title");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Breaks one file of the copy's Resources/ as <paramref name="fault"/> says; returns the file and the JSON path at fault.</summary>
    private (string File, string Path) Break(string fault)
    {
        var level = FirstLevelFile();
        return fault switch
        {
            "unknown asset type" => Edit("UI Settings.json", "$.$type", root => root["$type"] = "Quorrel.Core.NoSuchSettings"),
            "unknown field" => Edit("UI Settings.json", "$.noSuchField", root => root["noSuchField"] = 1),
            "wrong value type" => Edit(level, "$.useNavmesh", root => root["useNavmesh"] = "yes"),
            "missing template" => Edit(level, "$.objectTemplate", root => root["objectTemplate"] = Asset("Levels/No Such Playfield")),
            "name leaving Resources" => Edit(level, "$.objectTemplate", root => root["objectTemplate"] = Asset("../Quorrel.Game")),
            "unknown component type" => EditScene("$type", "NoSuchBehaviour"),
            "bad reference" => EditScene("$ref", "No/Such/Object"),
            "non-finite number" => EditScene("countdownValue", "1e400"),
            "duplicate key" => EditText(level, "$.levelName", text => text.Replace("\"levelName\":", "\"levelName\": \"Twice\", \"levelName\":", StringComparison.Ordinal)),
            "empty level list" => Edit("Level Settings.json", "$.Levels", root => root["Levels"] = new JsonArray()),
            "missing Level Settings" => Delete("Level Settings.json"),
            "negative health" => EditScene("playerHealth", "-1"),
            "negative timing" => EditFirst("Templates/Characters/Scorpion.json", "shootingCountdown", "-2"),
            _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, "no such fault"),
        };
    }

    /// <summary>The file of the first level that "Level Settings" lists.</summary>
    private string FirstLevelFile()
    {
        var settings = Read("Level Settings.json");
        return settings["Levels"]![0]!["$asset"]!.GetValue<string>() + ".json";
    }

    private (string, string) Edit(string file, string path, Action<JsonObject> change)
    {
        var root = Read(file);
        change(root);
        File.WriteAllText(System.IO.Path.Combine(_copy.Resources, file), root.ToJsonString());
        return (file, path);
    }

    /// <summary>
    /// Sets the first <paramref name="key"/> of the game scene (depth first) to <paramref name="value"/>, written as
    /// it stands when it is a number. The path at fault is the object holding a "$type" (a component), the
    /// field holding a "$ref" object, or else the key itself.
    /// </summary>
    private (string, string) EditScene(string key, string value) => EditFirst("Scenes/SampleScene.json", key, value);

    private (string, string) EditFirst(string file, string key, string value)
    {
        var root = Read(file);
        var holder = FindFirst(root, key) ?? throw new InvalidOperationException($"{file} has no \"{key}\".");
        var number = double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out _);
        holder[key] = number ? "\u0001" : value;
        File.WriteAllText(System.IO.Path.Combine(_copy.Resources, file), root.ToJsonString().Replace("\"\\u0001\"", value, StringComparison.Ordinal));
        return (file, key switch { "$type" => holder.GetPath() + ".$type", "$ref" => holder.GetPath(), _ => holder.GetPath() + "." + key });
    }

    private (string, string) EditText(string file, string path, Func<string, string> change)
    {
        var full = System.IO.Path.Combine(_copy.Resources, file);
        File.WriteAllText(full, change(File.ReadAllText(full)));
        return (file, path);
    }

    private (string, string) Delete(string file)
    {
        File.Delete(System.IO.Path.Combine(_copy.Resources, file));
        return (file, "");
    }

    private static JsonObject? FindFirst(JsonNode? node, string key)
    {
        switch (node)
        {
            case JsonObject obj:
                // The scene's own "$type" is not a component's.
                if (obj.ContainsKey(key) && obj.Parent != null)
                    return obj;
                foreach (var (_, child) in obj)
                {
                    if (FindFirst(child, key) is { } found)
                        return found;
                }
                return null;
            case JsonArray array:
                foreach (var child in array)
                {
                    if (FindFirst(child, key) is { } found)
                        return found;
                }
                return null;
            default:
                return null;
        }
    }

    private JsonObject Read(string file) =>
        JsonNode.Parse(File.ReadAllText(System.IO.Path.Combine(_copy.Resources, file)))!.AsObject();

    private static JsonObject Asset(string name) => new() { ["$asset"] = name };
}
