/*
 * Drives a test world through HeadlessHost and checks how many frames its helpers run. One test
 * has a probe component log the pointer's state in its frame callback and compares the log; the
 * other compares RunUntil's result, frame count and elapsed time.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Hosting;
using Quorrel.Engine.Input;

namespace Quorrel.Engine.Tests;

public class HeadlessHostTests
{
    [Fact]
    public void Pointer_helpers_run_the_frames_in_which_the_pointer_goes_down_stays_and_comes_up()
    {
        using var t = new TestWorld();
        var host = new HeadlessHost(t.World);
        var probe = new SceneObject(t.World, "Probe").AddComponent<PointerProbe>();

        // Press and ReleaseAt run one frame each, HoldAt two and Run one, which makes the five
        // frames counted below.
        host.Press(new Vector2(10, 20));
        host.HoldAt(new Vector2(30, 40), frames: 2);
        host.ReleaseAt(new Vector2(50, 60));
        host.Run(1);

        Assert.Equal(
        [
            "pressed held (10, 20)",
            "held (30, 40)",
            "held (30, 40)",
            "released (50, 60)",
            "idle (50, 60)",
        ], probe.Frames);
        Assert.Same(host.Input, t.World.Input);
        Assert.Equal(5, host.FramesRun);
    }

    [Theory]
    [InlineData(0, 10, true, 0)]     // already true: no frame runs
    [InlineData(4, 10, true, 4)]
    [InlineData(12, 10, false, 10)]  // not met within the limit
    public void RunUntil_tests_the_condition_after_each_frame_up_to_the_limit(int frameMet, int maxFrames, bool met, int framesRun)
    {
        using var t = new TestWorld();
        var host = new HeadlessHost(t.World, frameSeconds: 0.05);

        // With frameMet 4 the condition fails at counts 0 to 3 and holds at 4, so four frames of
        // 0.05 give 0.2 seconds.
        var result = host.RunUntil(() => t.World.Time.FrameCount >= frameMet, maxFrames);

        Assert.Equal(met, result);
        Assert.Equal(framesRun, host.FramesRun);
        Assert.Equal(framesRun * 0.05, t.World.Time.Time, 1e-5);
    }

    private sealed class PointerProbe : Behaviour
    {
        public List<string> Frames { get; } = [];

        protected internal override void OnFrame()
        {
            var p = World.Pointer;
            // Pressed is tested before Held, because a frame with a press also counts as held.
            var state = p.Pressed ? "pressed held" : p.Released ? "released" : p.Held ? "held" : "idle";
            Frames.Add($"{state} ({p.Position.X}, {p.Position.Y})");
        }
    }
}
