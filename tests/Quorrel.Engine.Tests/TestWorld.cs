/*
 * Builds a World for tests with captured logs, scripted input and collected errors, and advances
 * it only when Step is called. Disposing it disposes the World.
 */
namespace Quorrel.Engine.Tests;

/// <summary>A world that collects callback errors, stepped with a fixed frame time.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(WorldOptions? options = null)
    {
        Capture = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(Capture);
        // Options are copied one by one, so a Logger passed by the caller is not used. Input falls
        // back to the scripted one, which its initializer has already created by now.
        World = new World(new WorldOptions
        {
            Logger = logger,
            Input = options?.Input ?? Input,
            Settings = options?.Settings,
            ResourceRoot = options?.ResourceRoot,
            ScreenWidth = options?.ScreenWidth ?? 1080,
            ScreenHeight = options?.ScreenHeight ?? 1920,
            CollectErrors = true,
        });
    }

    public World World { get; }

    public ScriptedInput Input { get; } = new();

    public CaptureLogSink Capture { get; }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames = 1, double seconds = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
            World.Step(seconds);
    }

    public void Dispose() => World.Dispose();
}
