using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;

namespace Quorrel.Bench;

/// <summary>
/// Loads a generated scene of 2 000 objects (renderers, colliders, references) and builds the same
/// tree in code in the same run; prints the load time (whole, and split into the preparation that an
/// asynchronous load does at once and the switch at the end of a frame) and its ratios to the code build.
/// Each load is in a fresh world; the process keeps the checked trees of files it met before, and the
/// cache on disk those of files an earlier process checked. So there are three loads:
/// <c>scene_load_ms</c>, of a file this process prepared before (a new session, a reload);
/// <c>scene_first_load_ms</c>, the first load in a process of a file checked before by an earlier one (the
/// start of a game whose content did not change: the file is read and built, its tree read from the cache);
/// and <c>scene_first_check_load_ms</c>, of a file never checked before (read, checked, its tree written
/// to the cache, built).
/// </summary>
internal static class ContentBench
{
    private const int Groups = 100;
    private const int ItemsPerGroup = 19;
    private const int Warmup = 10;
    private const int Runs = 31;

    public static int Run(string[] args)
    {
        ContentTypes.Register(typeof(ContentBench).Assembly);
        var root = Path.Combine(Path.GetTempPath(), "quorrel-content-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var cache = Path.Combine(root, "cache");
        try
        {
            var scenes = Path.Combine(root, "Resources", "Scenes");
            Directory.CreateDirectory(scenes);
            var sceneText = SceneJson();
            File.WriteAllText(Path.Combine(scenes, "Bench.json"), sceneText);
            File.WriteAllText(Path.Combine(root, "Resources", "Group.json"), GroupTemplateJson());

            // Interleaved rounds, so that every measurement sees the same state of the JIT and the heap.
            var options = new WorldOptions { ResourceRoot = root, ContentCacheFolder = cache };
            var times = Measure(
                () => ColdLoad(options),
                () => Prepare(options),
                () => Activate(options),
                BuildInCode,
                () => InstantiateGroups(options, 100) / 100.0,
                () => FirstLoad(options),
                () => FirstCheckLoad(options));
            var (load, prepare, activate, code, instantiate, first, firstCheck) = (times[0], times[1], times[2], times[3], times[4], times[5], times[6]);

            Print("content.scene_objects", Groups * (ItemsPerGroup + 1));
            Print("content.scene_file_kb", Encoding.UTF8.GetByteCount(sceneText) / 1024.0);
            Print("content.scene_load_ms", load);
            Print("content.scene_prepare_ms", prepare);
            Print("content.scene_activate_ms", activate);
            Print("content.code_build_ms", code);
            Print("content.scene_load_vs_code_ratio", load / code);
            Print("content.scene_first_load_ms", first);
            Print("content.scene_first_load_vs_code_ratio", first / code);
            Print("content.scene_first_check_load_ms", firstCheck);
            Print("content.scene_first_check_load_vs_code_ratio", firstCheck / code);
            Print("content.scene_activate_vs_code_ratio", activate / code);
            Print("content.template_instantiate_us", instantiate * 1000.0);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Load and build the scene in a fresh world.</summary>
    private static double ColdLoad(WorldOptions options)
    {
        using var world = new World(options);
        var watch = Stopwatch.StartNew();
        world.Scenes.Load("Bench");
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Read and build the scene in a fresh world of a process that never met the file, which an earlier process checked.</summary>
    private static double FirstLoad(WorldOptions options)
    {
        PreparedTrees.Clear();
        return ColdLoad(options);
    }

    /// <summary>Read, check and build the scene in a fresh world of a process that never met the file, which no process checked before.</summary>
    private static double FirstCheckLoad(WorldOptions options)
    {
        PreparedTrees.Clear();
        if (Directory.Exists(options.ContentCacheFolder))
            Directory.Delete(options.ContentCacheFolder, recursive: true);
        return ColdLoad(options);
    }

    /// <summary>What an asynchronous load does at once: read and check the file (or find it prepared).</summary>
    private static double Prepare(WorldOptions options)
    {
        using var world = new World(options);
        var watch = Stopwatch.StartNew();
        world.Scenes.LoadAsync("Bench");
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The switch of a prepared load at the end of a frame: build the objects from the checked description.</summary>
    private static double Activate(WorldOptions options)
    {
        using var world = new World(options);
        world.Scenes.LoadAsync("Bench");
        // A switch comes frames after its preparation, not in the same instant: without this collection
        // it would also pay for first touching the memory just past the freshly checked description.
        GC.Collect();
        var watch = Stopwatch.StartNew();
        world.Scenes.EndFrame();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double InstantiateGroups(WorldOptions options, int count)
    {
        using var world = new World(options);
        var template = world.Assets.Load<Template>("Group")!;
        SceneObject.Create(template);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            SceneObject.Create(template, new Vector3(i, 0, 0), Quaternion.Identity);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The same tree, values and references as the scene file, written by hand.</summary>
    internal static double BuildInCode()
    {
        using var world = new World();
        var watch = Stopwatch.StartNew();
        world.BeginBuild();
        for (var g = 0; g < Groups; g++)
        {
            var group = new SceneObject(world, $"Group {g}") { Tag = "Group" };
            group.Transform.LocalPosition = new Vector3(g, 0, 0);
            group.AddComponent<Body>();
            group.AddComponent<SphereCollider>().IsTrigger = true;
            Transform? previous = null;
            for (var i = 0; i < ItemsPerGroup; i++)
            {
                var item = new SceneObject(world, $"Item {i}");
                item.Transform.SetParent(group.Transform, keepWorldPose: false);
                item.Transform.LocalPosition = new Vector3(0, i, 0);
                item.Transform.LocalRotation = EulerMath.FromEuler(0, i * 10, 0);
                item.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                var renderer = item.AddComponent<MeshRenderer>();
                var box = item.AddComponent<BoxCollider>();
                var link = item.AddComponent<BenchLink>();
                renderer.Shape = PrimitiveShape.Sphere;
                renderer.Size = new Vector3(1, 2, 1);
                renderer.Color = Color.FromHex("#CC8844");
                box.IsTrigger = true;
                box.Size = new Vector3(1, 2, 1);
                link.speed = i;
                link.target = previous;
                link.box = box;
                link.waypoints = [new Vector3(i, 0, 0), new Vector3(0, 0, i)];
                previous = item.Transform;
            }
        }
        world.EndBuild();
        return watch.Elapsed.TotalMilliseconds;
    }

    internal static string SceneJson()
    {
        var text = new StringBuilder("{ \"$type\": \"Scene\", \"objects\": [\n");
        for (var g = 0; g < Groups; g++)
        {
            text.Append(CultureInfo.InvariantCulture, $"  {{ \"name\": \"Group {g}\", \"tag\": \"Group\", \"position\": [{g}, 0, 0],\n");
            AppendGroupBody(text, $"Group {g}/");
            text.Append(g + 1 < Groups ? "  },\n" : "  }\n");
        }
        return text.Append("] }\n").ToString();
    }

    private static string GroupTemplateJson()
    {
        var text = new StringBuilder("{ \"$type\": \"Template\", \"name\": \"Group\", \"tag\": \"Group\",\n");
        AppendGroupBody(text, "");
        return text.Append("}\n").ToString();
    }

    // A group's components and items; references are written from the top of the scene or template.
    private static void AppendGroupBody(StringBuilder text, string prefix)
    {
        text.Append("    \"components\": [ { \"$type\": \"Body\" }, { \"$type\": \"SphereCollider\", \"IsTrigger\": true } ],\n");
        text.Append("    \"children\": [\n");
        for (var i = 0; i < ItemsPerGroup; i++)
        {
            var target = i == 0 ? "null" : $"{{ \"$ref\": \"{prefix}Item {i - 1}\" }}";
            text.Append(CultureInfo.InvariantCulture, $"      {{ \"name\": \"Item {i}\", \"position\": [0, {i}, 0], \"rotation\": [0, {i * 10}, 0], \"scale\": [0.5, 0.5, 0.5],\n");
            text.Append("        \"components\": [\n");
            text.Append("          { \"$type\": \"MeshRenderer\", \"Shape\": \"Sphere\", \"Size\": [1, 2, 1], \"Color\": \"#CC8844\" },\n");
            text.Append("          { \"$type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [1, 2, 1] },\n");
            text.Append(CultureInfo.InvariantCulture, $"          {{ \"$type\": \"BenchLink\", \"speed\": {i}, \"target\": {target}, \"box\": {{ \"$ref\": \"{prefix}Item {i}\" }}, \"waypoints\": [[{i}, 0, 0], [0, 0, {i}]] }}\n");
            text.Append(i + 1 < ItemsPerGroup ? "        ] },\n" : "        ] }\n");
        }
        text.Append("    ]\n");
    }

    /// <summary>The median time of each measurement over interleaved rounds, after warm-up rounds.</summary>
    private static double[] Measure(params Func<double>[] measurements)
    {
        var times = new double[measurements.Length][];
        for (var m = 0; m < measurements.Length; m++)
            times[m] = new double[Runs];
        for (var round = -Warmup; round < Runs; round++)
        {
            for (var m = 0; m < measurements.Length; m++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var time = measurements[m]();
                if (round >= 0)
                    times[m][round] = time;
            }
        }
        var medians = new double[measurements.Length];
        for (var m = 0; m < measurements.Length; m++)
        {
            Array.Sort(times[m]);
            medians[m] = times[m][Runs / 2];
        }
        return medians;
    }

    private static void Print(string name, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###}"));
}

/// <summary>A behaviour with designer values and references, as game components have.</summary>
public sealed class BenchLink : Behaviour
{
    public float speed;

    public Transform? target;

    public BoxCollider? box;

    public List<Vector3> waypoints = [];
}
