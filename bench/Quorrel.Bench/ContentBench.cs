using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quorrel.Engine;

namespace Quorrel.Bench;

/// <summary>
/// Loads a generated scene of 2 000 objects (renderers, colliders, references) and builds the same
/// tree in code in the same run; prints the load time and its ratio to the code build.
/// </summary>
internal static class ContentBench
{
    private const int Groups = 100;
    private const int ItemsPerGroup = 19;
    private const int Warmup = 10;
    private const int Runs = 15;

    public static int Run(string[] args)
    {
        ContentTypes.Register(typeof(ContentBench).Assembly);
        var root = Path.Combine(Path.GetTempPath(), "quorrel-content-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            var scenes = Path.Combine(root, "Resources", "Scenes");
            Directory.CreateDirectory(scenes);
            var sceneText = SceneJson();
            File.WriteAllText(Path.Combine(scenes, "Bench.json"), sceneText);
            File.WriteAllText(Path.Combine(root, "Resources", "Group.json"), GroupTemplateJson());

            var bytes = File.ReadAllBytes(Path.Combine(scenes, "Bench.json"));
            if (args.Contains("--profile"))
            {
                using var pw = new World(new WorldOptions { ResourceRoot = root });
                using var pd = System.Text.Json.JsonDocument.Parse(bytes);
                for (var k = 0; k < 20; k++) TreeCompiler.CompileScene(pw.Assets, pd.RootElement, JsonPath.Root("x"));
                var g0 = GC.CollectionCount(0); var g1 = GC.CollectionCount(1); var g2 = GC.CollectionCount(2); var pause = GC.GetTotalPauseDuration(); var alloc = GC.GetTotalAllocatedBytes(true);
                var sw0 = Stopwatch.StartNew();
                for (var k = 0; k < 20; k++) TreeCompiler.CompileScene(pw.Assets, pd.RootElement, JsonPath.Root("x"));
                Console.WriteLine($"per compile {sw0.Elapsed.TotalMilliseconds / 20:0.00} ms, gc0 {GC.CollectionCount(0) - g0} gc1 {GC.CollectionCount(1) - g1} gc2 {GC.CollectionCount(2) - g2} pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds / 20:0.00} ms alloc {(GC.GetTotalAllocatedBytes(true) - alloc) / 20 / 1024} KB");
                Console.WriteLine(System.Runtime.GCSettings.IsServerGC + " " + System.Runtime.GCSettings.LatencyMode + " " + GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1024 / 1024 + "MB");
                return 0;
            }
            for (var k = 0; k < 30; k++) { var w0 = Stopwatch.StartNew(); using var d0 = System.Text.Json.JsonDocument.Parse(bytes); Console.Write($"{w0.Elapsed.TotalMilliseconds:0.0} "); }
            Console.WriteLine();
            Print("dbg.parse_ms", Median(() => { var w = Stopwatch.StartNew(); using var d = System.Text.Json.JsonDocument.Parse(bytes); return w.Elapsed.TotalMilliseconds; }));
            Print("dbg.compile_ms", Median(() => { using var world = new World(new WorldOptions { ResourceRoot = root }); using var d = System.Text.Json.JsonDocument.Parse(bytes); var w = Stopwatch.StartNew(); TreeCompiler.CompileScene(world.Assets, d.RootElement, JsonPath.Root("x")); return w.Elapsed.TotalMilliseconds; }));
            TreeCompiler.T1 = TreeCompiler.T2 = TreeCompiler.T3 = 0;
            for (var k = 0; k < 10; k++) { using var world = new World(new WorldOptions { ResourceRoot = root }); using var d = System.Text.Json.JsonDocument.Parse(bytes); TreeCompiler.CompileScene(world.Assets, d.RootElement, JsonPath.Root("x")); }
            Console.WriteLine($"pass1 {TreeCompiler.T1 / 10:0.0} pass2 {TreeCompiler.T2 / 10:0.0} refs {TreeCompiler.T3 / 10:0.0}");
            var load = Median(() => ColdLoad(root));
            var build = Median(() => CachedLoad(root));
            var code = Median(BuildInCode);
            var instantiate = Median(() => InstantiateGroups(root, 100)) / 100.0;

            Print("content.scene_objects", Groups * (ItemsPerGroup + 1));
            Print("content.scene_file_kb", Encoding.UTF8.GetByteCount(sceneText) / 1024.0);
            Print("content.scene_load_ms", load);
            Print("content.scene_build_ms", build);
            Print("content.code_build_ms", code);
            Print("content.scene_load_vs_code_ratio", load / code);
            Print("content.scene_build_vs_code_ratio", build / code);
            Print("content.template_instantiate_us", instantiate * 1000.0);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Read, parse, compile and build the scene in a fresh world.</summary>
    private static double ColdLoad(string root)
    {
        using var world = new World(new WorldOptions { ResourceRoot = root });
        var watch = Stopwatch.StartNew();
        world.Scenes.Load("Bench");
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Build the scene again from its compiled plan (what a restart costs).</summary>
    private static double CachedLoad(string root)
    {
        using var world = new World(new WorldOptions { ResourceRoot = root });
        world.Scenes.Load("Bench");
        world.DestroyAll();
        var watch = Stopwatch.StartNew();
        world.Scenes.Load("Bench");
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double InstantiateGroups(string root, int count)
    {
        using var world = new World(new WorldOptions { ResourceRoot = root });
        var template = world.Assets.Load<Template>("Group")!;
        SceneObject.Create(template);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            SceneObject.Create(template, new Vector3(i, 0, 0), Quaternion.Identity);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The same tree, values and references as the scene file, written by hand.</summary>
    private static double BuildInCode()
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

    private static string SceneJson()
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

    private static double Median(Func<double> run)
    {
        for (var i = 0; i < Warmup; i++)
            run();
        var times = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            times[i] = run();
        }
        Array.Sort(times);
        return times[Runs / 2];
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
