using System.Numerics;
using System.Reflection;
using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Core.Pool;
using Quorrel.Core.Sounds;
using Quorrel.Core.States;
using Quorrel.Engine;
using Quorrel.Platform;

namespace Quorrel.Game.Tests;

/// <summary>
/// A headless game world for one test: log lines captured, callback errors collected, the
/// outside services replaced by recording fakes, stepped with a fixed frame time.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public TestGame(StoredSettings? settings = null, string? resourceRoot = null)
    {
        Log = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(Log);
        World = new World(new WorldOptions
        {
            Logger = logger,
            Input = Input,
            Settings = settings,
            ResourceRoot = resourceRoot,
            CollectErrors = true,
        });
        Analytics = new RecordingAnalytics(Trace);
        Social = new RecordingSocial(Trace);
        PlatformServices.Install(World, new PlatformServices(Analytics, Social));
        ContentTypes.Register(typeof(GameBrain).Assembly);
        ContentTypes.Register(typeof(TestGame).Assembly);
        TraceProbe.Trace = Trace;
    }

    public World World { get; }

    public ScriptedInput Input { get; } = new();

    public CaptureLogSink Log { get; }

    /// <summary>One ordered record of what the recorders saw: hooks, level events, analytics calls.</summary>
    public List<string> Trace { get; } = [];

    public RecordingAnalytics Analytics { get; }

    public RecordingSocial Social { get; }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames = 1, double seconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
            World.Step(seconds);
    }

    /// <summary>Fails the test when a callback threw; shows the first error.</summary>
    public void AssertNoErrors()
    {
        if (World.Errors.Count > 0)
            Assert.Fail($"{World.Errors.Count} callback error(s); first: {World.Errors[0]}");
    }

    public void Dispose()
    {
        World.Dispose();
        TraceProbe.Trace = null;
    }
}
