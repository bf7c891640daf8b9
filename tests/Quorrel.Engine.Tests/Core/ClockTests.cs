using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public class ClockTests
{
    public static TheoryData<double, float, int[]> StepsPerFrame => new()
    {
        // frame seconds, time scale, physics steps in each successive frame
        { 0.01, 1f, [0, 1, 0, 1, 0, 1] },                // short frames: a step every other frame
        { 1.0 / 60.0, 1f, [0, 1, 1, 1, 1, 1, 0, 1] },    // the accumulator carries the remainder
        { 0.05, 1f, [2, 3, 2, 3] },                      // long frames: several steps
        { 0.5, 1f, [5, 5] },                             // a stall is clamped to 0.1 s
        { 0.1, 4f, [8, 8] },                             // never more than 8; the rest is dropped
        { 0.02, 0.5f, [0, 1, 0, 1] },                    // slow motion
        { 0.1, 0f, [0, 0, 0] },                          // time scale 0 stops physics
    };

    [Theory]
    [MemberData(nameof(StepsPerFrame))]
    public void Physics_steps_per_frame_follow_the_accumulator(double frameSeconds, float timeScale, int[] expected)
    {
        using var t = new TestWorld();
        var counter = new SceneObject(t.World, "Counter").AddComponent<StepCounter>();
        t.World.Time.TimeScale = timeScale;
        var actual = new int[expected.Length];
        for (var frame = 0; frame < expected.Length; frame++)
        {
            counter.Steps = 0;
            t.World.Step(frameSeconds);
            actual[frame] = counter.Steps;
        }
        Assert.Equal(expected, actual);
        Assert.All(counter.Deltas, d => Assert.Equal(t.World.Time.PhysicsStep, d));
    }

    [Fact]
    public void The_clock_scales_game_time_but_not_real_time()
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = 0.5f;
        t.World.Step(0.1);
        t.World.Step(0.3); // clamped to 0.1
        t.World.Time.TimeScale = 0f;
        t.World.Step(0.1);

        var clock = t.World.Time;
        Assert.Equal(3, clock.FrameCount);
        Assert.Equal(0.1, clock.Time, 1e-6);
        Assert.Equal(0.3, clock.UnscaledTime, 1e-6);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 1e-6f);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps { get; set; }

        public List<float> Deltas { get; } = [];

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            Deltas.Add(World.Time.DeltaTime);
        }
    }
}
