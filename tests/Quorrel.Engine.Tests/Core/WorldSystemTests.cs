/*
 * Checks how a WorldSystem is attached to a world and when its hooks are called. Probe, a system
 * that appends the name of a hook to a list when it runs, shares that list with a recorded
 * component, so one sequence shows how system hooks and component callbacks interleave. The other
 * tests cover shutdown and lookup by type.
 */
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;

namespace Quorrel.Engine.Tests;

public class WorldSystemTests
{
    [Fact]
    public void HooksRunAtTheirPlaceInTheFrameAroundTheCallbacks()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        t.World.Add(new Probe(calls));
        t.World.Recorded("a", calls);
        t.Step(); // OnStart and the first physics step
        // The first step also holds the OnStart call, so its entries are dropped and the list
        // below is that of one ordinary frame.
        calls.Clear();

        t.World.Step(0.02);

        Assert.Equal(
            ["BeginFrame", "BeginPhysicsStep", "a.PhysicsStep", "EndPhysicsStep", "BeforeFrame", "a.Frame", "Advance", "a.LateFrame", "EndFrame"],
            calls);
    }

    [Fact]
    public void QuitAndDisposeReachTheSystems()
    {
        var calls = new List<string>();
        var world = new World();
        world.Add(new Probe(calls));

        // Quit comes first and Dispose adds its own hook without repeating Quitting, so the list
        // holds exactly two names.
        world.Quit();
        world.Dispose();

        Assert.Equal(["Quitting", "WorldDisposed"], calls);
    }

    [Fact]
    public void ASystemIsFoundByItsTypeAndBelongsToOneWorld()
    {
        using var a = new World();
        using var b = new World();
        var probe = a.Add(new Probe([]));

        Assert.Same(probe, a.Get<Probe>());
        Assert.NotSame(a.Get<PhysicsWorld>(), b.Get<PhysicsWorld>());
        // A system added to a is unknown to b, and asking for it throws an exception instead of
        // returning null.
        Assert.Contains("no Probe", Assert.Throws<InvalidOperationException>(b.Get<Probe>).Message);
        Assert.Contains("already has", Assert.Throws<InvalidOperationException>(() => a.Add(new Probe([]))).Message);
        // World b has no Probe yet, so the refusal comes from the instance already being owned by
        // a, not from a duplicate type.
        Assert.Contains("already belongs", Assert.Throws<InvalidOperationException>(() => b.Add(probe)).Message);
    }

    private sealed class Probe(List<string> calls) : WorldSystem
    {
        protected internal override void BeginFrame() => calls.Add(nameof(BeginFrame));

        protected internal override void BeginPhysicsStep() => calls.Add(nameof(BeginPhysicsStep));

        protected internal override void EndPhysicsStep() => calls.Add(nameof(EndPhysicsStep));

        protected internal override void BeforeFrame() => calls.Add(nameof(BeforeFrame));

        protected internal override void Advance() => calls.Add(nameof(Advance));

        protected internal override void EndFrame() => calls.Add(nameof(EndFrame));

        protected internal override void Quitting() => calls.Add(nameof(Quitting));

        protected internal override void WorldDisposed() => calls.Add(nameof(WorldDisposed));
    }
}
