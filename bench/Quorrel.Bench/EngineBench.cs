/*
 * Builds synthetic worlds and prints what stepping them costs. SteadyWorld drives a mixed scene
 * through World.Step and takes the differences of the thread's allocation counter, the clock and
 * the static contact count over the measured frames. ContactNanosecondsPerBody moves its bodies by
 * hand instead and clocks only the physics calls. Bouncer and Ticker supply the steady scene's
 * work, and BenchRandom places everything from a fixed seed, so each run starts from the same
 * layout. In both scenes warm-up steps come before the first reading.
 */
using System.Diagnostics;
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;

namespace Quorrel.Bench;

/// <summary>
/// Engine runtime figures: steady-state allocation and frame rate of a busy world, and the cost of
/// contact detection per body per physics step at three scene sizes of equal density.
/// </summary>
internal static class EngineBench
{
    private const int WarmUpFrames = 2000;
    private const int MeasuredFrames = 10_000;

    public static int Run(string[] args)
    {
        SteadyWorld();
        foreach (var bodies in new[] { 100, 1000, 10_000 })
            Console.WriteLine($"engine.contact_ns_per_body_{bodies}: {ContactNanosecondsPerBody(bodies):F1}");
        return 0;
    }

    /// <summary>200 behaviours on the frame and physics lists (half of them moving 100 trigger bodies) among solid targets, with routines.</summary>
    private static void SteadyWorld()
    {
        using var world = new World(new WorldOptions { Logger = new Logger() });
        // A fixed seed; the order of the draws below decides the layout, so an added or moved draw
        // changes the scene and its figures.
        var random = new BenchRandom(7);
        const float extent = 12f;
        for (var i = 0; i < 100; i++)
        {
            var obj = new SceneObject(world, "Arrow");
            obj.Transform.Position = random.Vector(extent);
            obj.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
            obj.AddComponent<Body>();
            obj.AddComponent(new Bouncer { Velocity = random.Vector(8f), Extent = extent });
        }
        for (var i = 0; i < 100; i++)
        {
            var obj = new SceneObject(world, "Target");
            obj.Transform.Position = random.Vector(extent);
            obj.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 1f) });
            var ticker = obj.AddComponent<Ticker>();
            // Every fourth target runs the routine: 25 of the 100.
            if (i % 4 == 0)
                ticker.StartRoutine(Ticker.Pulse(ticker));
        }
        var floor = new SceneObject(world, "Floor");
        floor.Transform.Position = new Vector3(0, -extent - 1f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(4 * extent, 1f, 4 * extent) });

        for (var i = 0; i < WarmUpFrames; i++)
            world.Step(1.0 / 60.0);
        // The count is static and already holds the warm-up's contacts, so only its growth from
        // here is reported.
        var contactsBefore = Bouncer.Contacts;
        // Counts this thread's allocations only. The stopwatch created next falls inside the
        // count, but one small object over 10,000 frames vanishes in the two printed decimals.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
            world.Step(1.0 / 60.0);
        watch.Stop();
        // Read before the printing below, whose strings would otherwise be counted as the world's.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Console.WriteLine($"engine.steady_alloc_bytes_per_frame: {(double)allocated / MeasuredFrames:F2}");
        Console.WriteLine($"engine.frames_per_second: {MeasuredFrames / watch.Elapsed.TotalSeconds:F0}");
        Console.WriteLine($"engine.steady_contacts_per_frame: {(double)(Bouncer.Contacts - contactsBefore) / MeasuredFrames:F2}");
    }

    /// <summary>
    /// Times only contact detection (<see cref="PhysicsWorld"/>'s step) over a scene of trigger bodies among
    /// solid obstacles at about one collider per 8 cubic units, with a floor; the bodies move between steps.
    /// </summary>
    private static double ContactNanosecondsPerBody(int bodies)
    {
        using var world = new World(new WorldOptions { Logger = new Logger() });
        var random = new BenchRandom((uint)bodies);
        // Half the side of a cube with 8 cubic units per body, which keeps the density equal at
        // each size. For 1000 bodies the volume is 8000, the side 20 and the extent 10. The
        // obstacles add a tenth more colliders in the same space.
        var extent = float.Cbrt(bodies * 8f) * 0.5f;
        var movers = new Transform[bodies];
        var velocities = new Vector3[bodies];
        for (var i = 0; i < bodies; i++)
        {
            var obj = new SceneObject(world, "Body");
            obj.Transform.Position = random.Vector(extent);
            if (i % 3 == 0)
                obj.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.8f), IsTrigger = true });
            else
                obj.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
            obj.AddComponent<Body>();
            movers[i] = obj.Transform;
            velocities[i] = random.Vector(0.2f); // units per step
        }
        for (var i = 0; i < bodies / 10; i++)
        {
            var obj = new SceneObject(world, "Obstacle");
            obj.Transform.Position = random.Vector(extent);
            obj.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        }
        var floor = new SceneObject(world, "Floor");
        floor.Transform.Position = new Vector3(0, -extent - 0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(4 * extent, 1f, 4 * extent) });
        world.Step(0); // OnStart: colliders join detection

        // Keeps the work near 2,000,000 body steps at each size: 20,000 steps for 100 bodies, 2000
        // for 1000 and 200 for 10,000. The floor of 20 would matter only above 100,000 bodies.
        var steps = Math.Max(20, 2_000_000 / bodies);
        var physics = world.Physics;
        var elapsed = 0L;
        // The warm-up is added to the counted steps, not taken from them: with 200 steps the loop
        // runs from -50 to 199 and times the last 200.
        for (var step = -steps / 4; step < steps; step++) // the first quarter warms up
        {
            for (var i = 0; i < bodies; i++)
            {
                var p = movers[i].Position + velocities[i];
                // Leaving the cube on one axis reverses the whole velocity, so the body goes back
                // along its path; Bouncer turns only the axis that crossed.
                if (float.Abs(p.X) > extent || float.Abs(p.Y) > extent || float.Abs(p.Z) > extent)
                {
                    velocities[i] = -velocities[i];
                    p = movers[i].Position + velocities[i];
                }
                movers[i].Position = p;
            }
            // The clock starts after the bodies have moved, so setting their positions is not part
            // of the figure.
            var start = Stopwatch.GetTimestamp();
            physics.BeginStep();
            physics.Step();
            if (step >= 0)
                elapsed += Stopwatch.GetTimestamp() - start;
        }
        // Turns timer ticks into nanoseconds, then shares them over the body steps: 0.2 s in all
        // over 200 steps of 10,000 bodies gives 100 ns. The cast makes the product a double, so it
        // cannot overflow an int.
        return elapsed * (1e9 / Stopwatch.Frequency) / ((double)steps * bodies);
    }

    /// <summary>Moves a trigger body inside a box, turning back at the walls; counts contacts.</summary>
    private sealed class Bouncer : Behaviour
    {
        /// <summary>
        /// Shared by all bouncers and never reset, so a reader must compare two readings.
        /// </summary>
        public static long Contacts;

        public Vector3 Velocity;
        public float Extent;

        protected internal override void OnPhysicsStep()
        {
            // An axis that passes the wall flips its velocity, and the position is clamped onto
            // the wall. With an extent of 12, a move to 12.05 ends at 12 heading inward; the test
            // is strict, so standing exactly on the wall does not flip it again.
            var p = Transform.Position + Velocity * World.Time.DeltaTime;
            if (float.Abs(p.X) > Extent)
                Velocity.X = -Velocity.X;
            if (float.Abs(p.Y) > Extent)
                Velocity.Y = -Velocity.Y;
            if (float.Abs(p.Z) > Extent)
                Velocity.Z = -Velocity.Z;
            Transform.Position = Vector3.Clamp(p, new Vector3(-Extent), new Vector3(Extent));
        }

        /// <summary>
        /// A quarter turn per second, so a full turn takes 4 s. The remainder is taken in double
        /// before the cast, which keeps the angle precise however long the world has run.
        /// </summary>
        protected internal override void OnFrame() => Transform.Rotation = EulerMath.FromEuler(0f, (float)(World.Time.Time * 90.0 % 360.0), 0f);

        protected internal override void OnContact(Collider other) => Contacts++;
    }

    /// <summary>Per-frame and per-step work on a still object; some run a timed routine.</summary>
    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Seconds of physics time since the last reset; OnPhysicsStep adds to it, Pulse zeroes it
        /// and OnFrame turns it into a scale.
        /// </summary>
        private float _phase;

        public static System.Collections.IEnumerator Pulse(Ticker ticker)
        {
            // Never ends by itself: about every quarter second it resets the phase, then waits
            // once more with a null yield.
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                ticker._phase = 0f;
                yield return null;
            }
        }

        protected internal override void OnPhysicsStep() => _phase += World.Time.DeltaTime;

        /// <summary>
        /// Without the routine the scale swings between 0.9 and 1.1. With it the phase stays near
        /// or below 0.25, so the scale climbs only to about 1.025 before dropping back to 1.
        /// </summary>
        protected internal override void OnFrame() => Transform.LocalScale = new Vector3(1f + 0.1f * float.Sin(_phase));
    }

    /// <summary>A small deterministic generator (the engine's shared random source is left alone).</summary>
    private sealed class BenchRandom(uint seed)
    {
        /// <summary>
        /// Must not be zero: shifts and exclusive ors of zero give zero, and each draw would then
        /// be the same. Seed 0 therefore becomes 1.
        /// </summary>
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            // Each shift works on the result of the one before, so their order is part of the
            // sequence. The state stays nonzero, so the returned value is above 0 and at most 1.
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue;
        }

        /// <summary>
        /// Stretches each draw from 0..1 to -extent..extent. Three draws are used per vector, in
        /// the order X, Y, Z.
        /// </summary>
        public Vector3 Vector(float extent) => new((Next() * 2f - 1f) * extent, (Next() * 2f - 1f) * extent, (Next() * 2f - 1f) * extent);
    }
}
