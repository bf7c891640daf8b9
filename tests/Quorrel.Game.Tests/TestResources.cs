namespace Quorrel.Game.Tests;

/// <summary>A scratch Resources/ folder for one test; files are written as JSON by their asset name.</summary>
internal sealed class TestResources : IDisposable
{
    public TestResources()
    {
        Root = Directory.CreateTempSubdirectory("quorrel-resources-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
    }

    /// <summary>The folder that holds Resources/ (a world's resource root).</summary>
    public string Root { get; }

    /// <summary>Writes <c>Resources/NAME.json</c>.</summary>
    public TestResources Json(string name, string json)
    {
        var path = Path.Combine(Root, "Resources", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    /// <summary>A template whose root carries a <see cref="TraceProbe"/> labelled with the root's name.</summary>
    public TestResources ProbeTemplate(string name, string rootName, string extra = "") => Json(name, $$"""
        { "$type": "Template", "name": "{{rootName}}"{{extra}},
          "components": [ { "$type": "Quorrel.Game.Tests.TraceProbe", "label": "{{rootName}}" } ] }
        """);

    /// <summary>"Level Settings" listing one level per entry ("Levels/NAME"), each with its own probe playfield.</summary>
    public TestResources Levels(params (string Name, string Type)[] levels)
    {
        var entries = new List<string>();
        foreach (var (name, type) in levels)
        {
            entries.Add($$"""{ "$asset": "Levels/{{name}}" }""");
            Level(name, type);
        }
        return Json("Level Settings", $$"""{ "$type": "Quorrel.Core.LevelSettings", "Levels": [ {{string.Join(", ", entries)}} ] }""");
    }

    /// <summary>One level description "Levels/NAME" with a probe playfield "Playfields/NAME".</summary>
    public TestResources Level(string name, string type = "Name", string extra = "")
    {
        ProbeTemplate("Playfields/" + name, name);
        return Json("Levels/" + name, $$"""
            { "$type": "Quorrel.Core.Level.LevelData", "levelNameType": "{{type}}", "levelName": "{{name}}",
              "objectTemplate": { "$asset": "Playfields/{{name}}" }{{extra}} }
            """);
    }

    /// <summary>A pool description "PoolObject/Datas/FILE" for pool <paramref name="poolName"/> with a probe template.</summary>
    public TestResources Pool(string file, string poolName, int spawnCount, bool isLimited = false, int maxCount = 0, string templateExtra = "")
    {
        ProbeTemplate("PoolObject/" + file, poolName, templateExtra);
        var limited = isLimited ? "true" : "false";
        return Json("PoolObject/Datas/" + file, $$"""
            { "$type": "Quorrel.Core.Pool.PoolObjectData", "poolName": "{{poolName}}", "objectTemplate": { "$asset": "PoolObject/{{file}}" },
              "spawnCount": {{spawnCount}}, "isLimited": {{limited}}, "maxCount": {{maxCount}} }
            """);
    }

    /// <summary>Writes <c>Resources/NAME.wav</c>: <paramref name="seconds"/> of 16-bit mono silence at 8 kHz.</summary>
    public TestResources Wav(string name, float seconds)
    {
        const int rate = 8000;
        var dataBytes = (int)(rate * seconds) * 2;
        var path = Path.Combine(Root, "Resources", name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        writer.Write(new byte[dataBytes]);
        return this;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
