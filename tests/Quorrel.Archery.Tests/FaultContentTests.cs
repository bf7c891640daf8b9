using System.Text.Json.Nodes;
using Quorrel.Core;
using Quorrel.Engine;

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

    public static TheoryData<string> Faults =>
    [
        "unknown asset type", "unknown component type", "unknown field", "bad reference",
        "missing template", "wrong value type", "name leaving Resources",
    ];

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
    [MemberData(nameof(Faults))]
    public void The_validator_exits_non_zero_with_one_line_naming_file_and_path(string fault)
    {
        var (file, path) = Break(fault);

        var run = _copy.Run("--validate");

        Assert.NotEqual(0, run.ExitCode);
        var added = BrokenContentFixture.Lines(run.Errors).Except(_fixture.PristineProblems).ToList();
        var line = Assert.Single(added);
        Assert.StartsWith($"{file}: {path}: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The game itself, started on the broken content, plays all its frames and ends with exit code 1.
    /// Its first error is the content error; what then fails for want of the broken piece (a manager's
    /// null-reference failure at its first use) may follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void The_game_started_on_broken_content_first_logs_the_error_naming_file_and_path_and_runs_on(string fault)
    {
        var (file, path) = Break(fault);
        var data = Directory.CreateTempSubdirectory("quorrel-broken-").FullName;
        try
        {
            var run = _copy.Run("--headless", "--frames", "300", "--data-dir", data);

            // A crash would end the process before the closing line, with another exit code.
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("Headless run: 300 frames, ", run.Output, StringComparison.Ordinal);
            var first = BrokenContentFixture.Lines(run.Errors).First(l => l.StartsWith("[error]", StringComparison.Ordinal));
            Assert.Contains($"{nameof(ContentException)}: {file}: {path}: ", first, StringComparison.Ordinal);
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
    /// Sets the first <paramref name="key"/> of the game scene (depth first) to <paramref name="value"/>. The
    /// path at fault is the object holding a "$type" (a component), or the field holding a "$ref" object.
    /// </summary>
    private (string, string) EditScene(string key, string value)
    {
        const string file = "Scenes/SampleScene.json";
        var root = Read(file);
        var holder = FindFirst(root, key) ?? throw new InvalidOperationException($"The game scene has no \"{key}\".");
        holder[key] = value;
        File.WriteAllText(System.IO.Path.Combine(_copy.Resources, file), root.ToJsonString());
        return (file, key == "$type" ? holder.GetPath() + ".$type" : holder.GetPath());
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
