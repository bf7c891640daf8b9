using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Diagnostics;
using Quorrel.Engine.Hosting;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;
using Quorrel.Platform;
using Quorrel.Testing;

namespace Quorrel.Game.Tests;

/// <summary>
/// A headless game world for one test: log lines captured, callback errors collected, the
/// outside services replaced by recording fakes, stepped with a fixed frame time.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public const double FrameSeconds = TestWorld.FrameSeconds;

    private readonly TestWorld _test;

    public TestGame(StoredSettings? settings = null, string? resourceRoot = null)
    {
        _test = new TestWorld(new WorldOptions { Settings = settings, ResourceRoot = resourceRoot });
        Analytics = new RecordingAnalytics(Trace);
        Social = new RecordingSocial(Trace);
        PlatformServices.Install(World, new PlatformServices(Analytics, Social));
        ContentTypes.Register(typeof(GameBrain).Assembly);
        ContentTypes.Register(typeof(TestGame).Assembly);
        TraceProbe.Trace = Trace;
    }

    public World World => _test.World;

    public ScriptedInput Input => _test.Input;

    public CaptureLogSink Log => _test.Capture;

    /// <summary>The headless host over this game's world and pointer script.</summary>
    public HeadlessHost Host => _test.Host;

    /// <summary>One ordered record of what the recorders saw: hooks, level events, analytics calls.</summary>
    public List<string> Trace { get; } = [];

    public RecordingAnalytics Analytics { get; }

    public RecordingSocial Social { get; }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames = 1, double seconds = FrameSeconds) => _test.Step(frames, seconds);

    /// <summary>Fails the test when a callback threw; shows the first error.</summary>
    public void AssertNoErrors()
    {
        if (World.Errors.Count > 0)
            Assert.Fail($"{World.Errors.Count} callback error(s); first: {World.Errors[0]}");
    }

    public void Dispose()
    {
        _test.Dispose();
        TraceProbe.Trace = null;
    }
}
