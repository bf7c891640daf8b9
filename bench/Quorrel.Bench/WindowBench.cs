using System.Diagnostics;
using System.Numerics;
using Quorrel.Archery;
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Desktop;
using Quorrel.Engine.Input;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quorrel.Bench;

/// <summary>
/// The game in its window: frame times of a busy fight with the bot playing (540×960, frame pacing off),
/// and the same scene drawn by two bare Raylib-cs loops in the same run (the same meshes at the same poses
/// and camera, as many quads and labels, the unlit default material, no shadows): one draw call per mesh,
/// and all meshes pre-merged into one. Their median frame times are the yardsticks of the overhead: the
/// first is lenient (it pays a call per mesh as the game does not), the second is what batching could reach.
/// The game's fight runs with every effect on (damage numbers, ghost bars, aim guide, screen shake, the
/// largest text with the colour-blind palette's badges, and the edge-smoothing pass where the picture is
/// not multisampled) and as often with all of them off.
/// `--width W --height H` sizes the window (540×960 by default), `--reduced-scene on` draws a large window's
/// scene with fewer pixels; `--screenshot PATH` keeps the last
/// frame of the first fight as a PNG; `--fight-only` plays only the effects-on fight, twice, and prints its
/// lines (for before-and-after runs that take turns on a busy machine). Where the driver can count them,
/// the fragments it shaded, and those that passed the depth test, per pixel of the game's area are
/// counted in the effects-on fight, for the whole frame and stage by stage (opaque scene, shadows,
/// particles, see-through meshes, the scene's texture, world-space and screen-space interface).
/// Needs a display.
/// </summary>
internal static class WindowBench
{
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 600;

    /// <summary>Every this many frames the scene is counted; those frames are left out of the timings.</summary>
    private const int CountEvery = 50;

    public static int Run(string[] args)
    {
        if (WindowProcessProblem() is { } problem)
        {
            Console.Error.WriteLine($"window bench: {problem}");
            return 1;
        }
        var reduced = Text(args, "--reduced-scene") switch { null or "off" => false, "on" => true, var other => throw new ArgumentException($"--reduced-scene takes on or off, not {other}.") };
        var size = new WindowSetup(GameRun.Option(args, "--width", 540), GameRun.Option(args, "--height", 960), reduced);
        var screenshot = Text(args, "--screenshot") is { } path ? Path.GetFullPath(path) : null;
        var fightOnly = args.Contains("--fight-only");
        var folder = Directory.CreateTempSubdirectory("quorrel-window-bench-").FullName;
        try
        {
            var busiest = HeadlessBench.BusiestLevel(Path.Combine(folder, "levels"));
            // On and off take turns, twice, so a change in the machine's load falls on both alike.
            var (game, scene, cpu, fragments) = GameFrames(size, Path.Combine(folder, "game"), busiest.Index, effects: true, smoothEdges: null, screenshot);
            var plain = fightOnly ? [] : GameFrames(size, Path.Combine(folder, "plain"), busiest.Index, effects: false, smoothEdges: false).Frames;
            var again = GameFrames(size, Path.Combine(folder, "game2"), busiest.Index, effects: true, smoothEdges: null);
            game.AddRange(again.Frames);
            cpu = (cpu + again.CpuMsPerFrame) / 2;
            if (fightOnly)
            {
                PrintFight(size, busiest.Index, game, scene, cpu, fragments);
                return 0;
            }
            plain.AddRange(GameFrames(size, Path.Combine(folder, "plain2"), busiest.Index, effects: false, smoothEdges: false).Frames);
            var (smoothed, _, _, _) = GameFrames(size, Path.Combine(folder, "smoothed"), busiest.Index, effects: true, smoothEdges: true);
            var (bare, merged) = BareFrames(size, scene);
            PrintFight(size, busiest.Index, game, scene, cpu, fragments);
            var ourP50 = Percentile(game, 0.5);
            Console.WriteLine($"window.bare_frame_ms_p50: {Percentile(bare, 0.5):F2}");
            Console.WriteLine($"window.overhead_ratio: {ourP50 / Percentile(bare, 0.5):F2}");
            Console.WriteLine($"window.merged_frame_ms_p50: {Percentile(merged, 0.5):F2}");
            Console.WriteLine($"window.merged_overhead_ratio: {ourP50 / Percentile(merged, 0.5):F2}");
            Console.WriteLine($"window.effects_off_frame_ms_p50: {Percentile(plain, 0.5):F2}");
            Console.WriteLine($"window.effects_off_frame_ms_p99: {Percentile(plain, 0.99):F2}");
            Console.WriteLine($"window.effects_ratio_p50: {ourP50 / Percentile(plain, 0.5):F2}");
            Console.WriteLine($"window.effects_ratio_p99: {Percentile(game, 0.99) / Percentile(plain, 0.99):F2}");
            Console.WriteLine($"window.fxaa_forced_frame_ms_p50: {Percentile(smoothed, 0.5):F2}");
            Console.WriteLine($"window.fxaa_forced_frame_ms_p99: {Percentile(smoothed, 0.99):F2}");
            Console.WriteLine($"window.fxaa_forced_ratio_p50: {Percentile(smoothed, 0.5) / Percentile(plain, 0.5):F2}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The word after <paramref name="name"/> on the command line, or null.</summary>
    private static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The lines of the game's own fight with every effect on.</summary>
    private static void PrintFight(WindowSetup size, int levelIndex, List<double> game, SceneCopy scene, double cpuMsPerFrame, PassFragments? fragments)
    {
        Console.WriteLine($"window.size: {size.Width}x{size.Height}");
        Console.WriteLine($"window.level: {levelIndex + 1}");
        Console.WriteLine($"window.meshes: {scene.Meshes.Count}");
        Console.WriteLine($"window.quads: {scene.Quads.Count + scene.Particles}");
        Console.WriteLine($"window.labels: {scene.Labels.Count}");
        Console.WriteLine($"window.draw_calls: {scene.DrawCalls}");
        Console.WriteLine($"window.fight_frames_measured: {game.Count}");
        Console.WriteLine($"window.frame_ms_p50: {Percentile(game, 0.5):F2}");
        Console.WriteLine($"window.frame_ms_p99: {Percentile(game, 0.99):F2}");
        Console.WriteLine($"window.cpu_ms_per_frame: {cpuMsPerFrame:F2}");
        if (fragments is not { Counted: true })
            return;
        Console.WriteLine($"window.fragments_per_pixel: {fragments.ShadedPerPixel():F2}");
        if (fragments.CountsPassed)
            Console.WriteLine($"window.fragments_passed_per_pixel: {fragments.PassedPerPixel():F2}");
        foreach (var pass in fragments.Passes)
        {
            var name = PassName(pass);
            Console.WriteLine($"window.fragments_per_pixel.{name}: {fragments.ShadedPerPixel(pass):F3}");
            if (fragments.CountsPassed)
                Console.WriteLine($"window.fragments_passed_per_pixel.{name}: {fragments.PassedPerPixel(pass):F3}");
        }
    }

    /// <summary>A stage's name in the bench lines: <c>ScreenInterface</c> becomes <c>screen_interface</c>.</summary>
    private static string PassName(FramePass pass) =>
        string.Concat(pass.ToString().Select((c, i) => char.IsUpper(c) && i > 0 ? $"_{char.ToLowerInvariant(c)}" : char.ToLowerInvariant(c).ToString()));

    private static string? WindowProcessProblem() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display (run it under xvfb-run -a)"
            : null;

    /// <summary>
    /// Plays the busiest level headless until its fight has run a second, then draws it in the window
    /// with the bot still playing; returns the fight's frame times in milliseconds, the scene as last counted
    /// the process's processor time per frame and the fragments counted (null where the driver cannot count).
    /// Without <paramref name="effects"/> the game's hit effects and aim guide are switched off and the screen
    /// does not shake; <paramref name="smoothEdges"/> is the window's edge-smoothing pass (null: as the host chooses);
    /// the last frame is saved to <paramref name="screenshot"/> when it is given.
    /// </summary>
    private static (List<double> Frames, SceneCopy Scene, double CpuMsPerFrame, PassFragments? Fragments) GameFrames(WindowSetup size, string dataDir, int levelIndex, bool effects, bool? smoothEdges, string? screenshot = null)
    {
        DesktopHost? host = null;
        var options = new GameOptions { DataDir = dataDir, Seed = 1, Autoplay = true };
        var session = GameSession.TryOpen(options, () =>
        {
            host = DesktopHost.Open(new DesktopHostOptions
            {
                Width = size.Width,
                Height = size.Height,
                FramePacing = false,
                Sound = false,
                SmoothEdges = smoothEdges,
                ReducedScene = size.ReducedScene,
                FrameLimit = WarmUpFrames + MeasuredFrames,
                ScreenshotPath = screenshot,
            });
            return new GameDevices(host.Input, host.Audio, host.ViewportWidth, host.ViewportHeight);
        }, LogLevel.Warning) ?? throw new InvalidOperationException("The data folder cannot be used.");
        try
        {
            var world = session.World;
            world.Settings.SetInt("levelindex", levelIndex);
            world.Settings.SetInt("effectsOn", effects ? 1 : 0);
            // The largest text and the colour-blind palette's badges are drawn with the effects.
            world.Settings.SetInt("textSize", effects ? 150 : 100);
            world.Settings.SetInt("colorBlind", effects ? 1 : 0);
            var bot = new AutoplayBot(world, new ScriptedInput());
            world.Input = bot.Pointer;
            session.LoadFirstScene();
            // Into the fight without drawing, and a second of it, so the window measures the fight alone.
            for (var i = 0; i < 3600 && AutoplayBot.CurrentScreen() != GameScreen.Fight; i++)
                Step(bot, world);
            for (var i = 0; i < 60; i++)
                Step(bot, world);
            if (!effects)
                SwitchOffEffects(world);
            using var timed = new TimedBot(bot, host!);
            world.Input = timed;
            host!.Run(world);
            return (timed.FightFrames(WarmUpFrames), timed.Scene, timed.CpuMsPerFrame, timed.Fragments);
        }
        finally
        {
            session.Dispose();
            host?.Dispose();
        }
    }

    private static void SwitchOffEffects(World world)
    {
        var numbers = world.FindFirstActive<DamageNumbers>() ?? throw new InvalidOperationException("The game scene has no damage numbers.");
        numbers.SceneObject.SetActive(false);
        var guide = world.FindFirstActive<AimGuide>() ?? throw new InvalidOperationException("The game scene has no aim guide.");
        guide.SceneObject.SetActive(false);
    }

    private static void Step(AutoplayBot bot, World world)
    {
        bot.Think();
        world.Step(1.0 / 60.0);
    }

    /// <summary>
    /// The copied scene drawn by bare loops in one window: first each mesh with its own call, then every
    /// mesh merged beforehand into one (posed on the CPU), each followed by the quads, particles and labels.
    /// </summary>
    private static (List<double> Separate, List<double> Merged) BareFrames(WindowSetup size, SceneCopy scene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Held while the bare window opens and runs, so the X server never resets under it (as the host does).
        using var display = DisplayProbe.Connect();
        Raylib.InitWindow(size.Width, size.Height, "bare");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window of the bare loop could not be opened.");
        Raylib.SetTargetFPS(0);
        var meshes = new Dictionary<PrimitiveShape, Mesh>
        {
            [PrimitiveShape.Box] = Raylib.GenMeshCube(1f, 1f, 1f),
            [PrimitiveShape.Sphere] = Raylib.GenMeshSphere(1f, 16, 16),
            [PrimitiveShape.Cylinder] = Raylib.GenMeshCylinder(1f, 1f, 16),
            [PrimitiveShape.Capsule] = Raylib.GenMeshCylinder(1f, 1f, 16),
            [PrimitiveShape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1),
            [PrimitiveShape.Cone] = Raylib.GenMeshCone(1f, 1f, 16),
        };
        var merged = Merge(scene, meshes);
        var material = Raylib.LoadMaterialDefault();
        var separate = BareLoop(size, scene, () =>
        {
            for (var i = 0; i < scene.Meshes.Count; i++)
                Raylib.DrawMesh(meshes[scene.Meshes[i].Shape], material, Matrix4x4.Transpose(scene.Meshes[i].Model));
        });
        var together = BareLoop(size, scene, () => Raylib.DrawMesh(merged, material, Matrix4x4.Identity));
        foreach (var mesh in meshes.Values.Distinct())
            Raylib.UnloadMesh(mesh);
        Raylib.UnloadMesh(merged);
        Raylib.UnloadMaterial(material);
        Raylib.CloseWindow();
        return (separate, together);
    }

    private static List<double> BareLoop(WindowSetup size, SceneCopy scene, Action drawMeshes)
    {
        var font = Raylib.GetFontDefault();
        var frames = new List<double>(MeasuredFrames);
        var previous = Stopwatch.GetTimestamp();
        for (var frame = 0; frame < WarmUpFrames + MeasuredFrames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 170, 220, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(scene.View));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            drawMeshes();
            for (var i = 0; i < scene.Particles; i++)
                Raylib.DrawCubeV(scene.ParticleAt(i), new Vector3(0.15f), new Color(255, 220, 120, 200));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, size.Width, size.Height, 0, -10, 10));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            for (var i = 0; i < scene.Quads.Count; i++)
                Raylib.DrawRectangleRec(scene.Quads[i], new Color(240, 240, 240, 220));
            for (var i = 0; i < scene.Labels.Count; i++)
                Raylib.DrawTextEx(font, scene.Labels[i].Text, scene.Labels[i].At, scene.Labels[i].Size, 1f, Color.White);
            Raylib.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            if (frame >= WarmUpFrames)
                frames.Add(Stopwatch.GetElapsedTime(previous, now).TotalMilliseconds);
            previous = now;
        }
        return frames;
    }

    /// <summary>Every mesh of the scene as one unindexed triangle list in world space, uploaded once.</summary>
    private static unsafe Mesh Merge(SceneCopy scene, Dictionary<PrimitiveShape, Mesh> shapes)
    {
        var vertexCount = 0;
        for (var i = 0; i < scene.Meshes.Count; i++)
        {
            var shape = shapes[scene.Meshes[i].Shape];
            vertexCount += shape.Indices != null ? shape.TriangleCount * 3 : shape.VertexCount;
        }
        var merged = new Mesh(vertexCount, vertexCount / 3);
        merged.AllocVertices();
        merged.AllocNormals();
        merged.AllocTexCoords();
        var positions = merged.VerticesAs<Vector3>();
        var normals = merged.NormalsAs<Vector3>();
        var at = 0;
        for (var i = 0; i < scene.Meshes.Count; i++)
        {
            var (kind, model) = scene.Meshes[i];
            var shape = shapes[kind];
            var sourcePositions = shape.VerticesAs<Vector3>();
            var sourceNormals = shape.NormalsAs<Vector3>();
            var count = shape.Indices != null ? shape.TriangleCount * 3 : shape.VertexCount;
            for (var v = 0; v < count; v++, at++)
            {
                var source = shape.Indices != null ? shape.Indices[v] : v;
                positions[at] = Vector3.Transform(sourcePositions[source], model);
                normals[at] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[source], model));
            }
        }
        Raylib.UploadMesh(ref merged, false);
        return merged;
    }

    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// The bot at the window's pointer, with a time stamp at the start of every frame. Every
    /// <see cref="CountEvery"/> frames of the fight the scene is copied and the frame's fragments are
    /// counted stage by stage; the wait for the driver's answer falls into that frame, which the timings
    /// leave out.
    /// </summary>
    private sealed class TimedBot(AutoplayBot bot, DesktopHost host) : IInputSource, IDisposable
    {
        private readonly long[] _stamps = new long[WarmUpFrames + MeasuredFrames + 1];
        private readonly bool[] _counted = new bool[WarmUpFrames + MeasuredFrames + 1];
        private readonly bool[] _fighting = new bool[WarmUpFrames + MeasuredFrames + 1];
        private bool _counterAsked;
        private TimeSpan _cpuAtWarm;
        private TimeSpan _cpuAtEnd;
        private int _frame;

        public SceneCopy Scene { get; } = new();

        /// <summary>The fragments of the counted frames; null where the driver cannot count them.</summary>
        public PassFragments? Fragments { get; private set; }

        /// <summary>Processor time of the whole process (the rasteriser's threads included) per frame after the warm-up.</summary>
        public double CpuMsPerFrame => (_cpuAtEnd - _cpuAtWarm).TotalMilliseconds / Math.Max(1, Math.Min(_frame, _stamps.Length) - 1 - WarmUpFrames);

        public PointerSample Sample(World world)
        {
            if (_frame < _stamps.Length)
            {
                _stamps[_frame] = Stopwatch.GetTimestamp();
                if (_frame == WarmUpFrames)
                    _cpuAtWarm = Process.GetCurrentProcess().TotalProcessorTime;
                else if (_frame > WarmUpFrames)
                    _cpuAtEnd = Process.GetCurrentProcess().TotalProcessorTime;
                _fighting[_frame] = AutoplayBot.CurrentScreen() == GameScreen.Fight;
                if (_frame >= WarmUpFrames && _frame % CountEvery == CountEvery - 1 && _fighting[_frame])
                    Count(world);
            }
            _frame++;
            bot.Think();
            return bot.Pointer.Sample(world);
        }

        /// <summary>Releases the driver's counters (while the window is open); their figures stay.</summary>
        public void Dispose()
        {
            host.PassListener = null;
            Fragments?.Dispose();
        }

        /// <summary>Copies the scene as the last frame drew it and counts the fragments of this one.</summary>
        private void Count(World world)
        {
            Scene.Copy(world);
            Scene.DrawCalls = host.DrawCalls;
            _counted[_frame] = true;
            if (!_counterAsked)
            {
                // The window's context is current from the first frame on.
                Fragments = PassFragments.Open();
                host.PassListener = Fragments;
                _counterAsked = true;
            }
            Fragments?.CountNextFrame(world.Screen.Width * world.Screen.Height);
        }

        /// <summary>Milliseconds of each fight frame after the warm-up, leaving out the frames in which the scene was counted.</summary>
        public List<double> FightFrames(int warmUp)
        {
            var frames = new List<double>();
            for (var i = warmUp; i + 1 < Math.Min(_frame, _stamps.Length); i++)
            {
                if (_fighting[i] && !_counted[i])
                    frames.Add(Stopwatch.GetElapsedTime(_stamps[i], _stamps[i + 1]).TotalMilliseconds);
            }
            return frames;
        }
    }

    /// <summary>The window's size in pixels, and whether a large one's scene is reduced.</summary>
    private readonly record struct WindowSetup(int Width, int Height, bool ReducedScene);

    /// <summary>What one frame of the game drew, copied for the bare loop.</summary>
    private sealed class SceneCopy
    {
        private readonly List<UIDrawItem> _items = [];
        private readonly List<Vector3> _particles = [];

        public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

        public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

        public List<(PrimitiveShape Shape, Matrix4x4 Model)> Meshes { get; } = [];

        public List<Rectangle> Quads { get; } = [];

        public List<(string Text, Vector2 At, float Size)> Labels { get; } = [];

        public int Particles => _particles.Count;

        /// <summary>The draw calls the driver received for the frame before the copy.</summary>
        public int DrawCalls { get; set; }

        public Vector3 ParticleAt(int index) => _particles[index];

        public void Copy(World world)
        {
            if (Camera.Main is { } camera)
            {
                View = camera.ViewMatrix;
                Projection = camera.ProjectionMatrix;
            }
            Meshes.Clear();
            var renderers = world.Rendering.MeshRenderers;
            for (var i = 0; i < renderers.Count; i++)
                Meshes.Add((renderers[i].Shape, ShapeScale(renderers[i]) * renderers[i].Transform.LocalToWorld));

            _particles.Clear();
            var effects = world.Rendering.ParticleEffects;
            for (var i = 0; i < effects.Count; i++)
            {
                foreach (var particle in effects[i].Particles)
                    _particles.Add(effects[i].WorldSpace ? particle.Position : effects[i].Transform.TransformPoint(particle.Position));
            }

            Quads.Clear();
            Labels.Clear();
            var screenHeight = world.Screen.Height;
            world.UI.CollectDrawList(_items);
            foreach (var item in _items)
            {
                var r = item.ScreenRect;
                var top = screenHeight - r.Y - r.Height;
                if (item.Kind == UIDrawKind.Label)
                    Labels.Add((item.Text ?? "", new Vector2(r.X, top), item.WorldSpace ? 20f : item.FontSize));
                else
                    Quads.Add(new Rectangle(r.X, top, r.Width, r.Height));
            }
        }

        /// <summary>The unit mesh of the bare loop scaled to the renderer's sizes (row vectors, before its pose).</summary>
        private static Matrix4x4 ShapeScale(MeshRenderer renderer) => renderer.Shape switch
        {
            PrimitiveShape.Box => Matrix4x4.CreateScale(renderer.Size),
            PrimitiveShape.Plane => Matrix4x4.CreateScale(renderer.Size.X, 1f, renderer.Size.Z),
            PrimitiveShape.Sphere => Matrix4x4.CreateScale(renderer.Radius),
            _ => Matrix4x4.CreateScale(renderer.Radius, renderer.Height, renderer.Radius) * Matrix4x4.CreateTranslation(0f, -renderer.Height / 2f, 0f),
        };
    }
}
