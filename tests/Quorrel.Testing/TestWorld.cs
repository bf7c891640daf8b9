using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Engine.Diagnostics;
using Quorrel.Engine.Hosting;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;


namespace Quorrel.Testing;

/// <summary>
/// A world for one test: its log captured, callback errors collected, stepped with a fixed frame time.
/// <see cref="Host"/> drives it as the headless executable does, with a scripted pointer.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private HeadlessHost? _host;

    public TestWorld(WorldOptions? options = null)
    {
        Capture = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(Capture);
        World = new World(new WorldOptions
        {
            Logger = logger,
            Input = options?.Input ?? Input,
            Settings = options?.Settings,
            AudioDevice = options?.AudioDevice,
            ResourceRoot = options?.ResourceRoot,
            ScreenWidth = options?.ScreenWidth ?? 1080,
            ScreenHeight = options?.ScreenHeight ?? 1920,
            CollectErrors = true,
        });
    }

    public World World { get; }

    /// <summary>The pointer script the world reads, unless the options named another input source.</summary>
    public ScriptedInput Input { get; } = new();

    public CaptureLogSink Capture { get; }

    /// <summary>The headless host over this world and <see cref="Input"/>, made on first use.</summary>
    public HeadlessHost Host => _host ??= new HeadlessHost(World, FrameSeconds, Input);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames = 1, double seconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
            World.Step(seconds);
    }

    public void Dispose() => World.Dispose();
}
