/*
 * Runs a real PoolBrain inside a TestGame and checks where pooled objects go, when they move and
 * how requests fail. A test first writes its pool descriptions through _resources, then calls
 * Start, whose InitializeBrain call fills the pool from them; a description written later would
 * miss that fill. Spawning moves an object from the pool's transform to the current level object
 * and returning moves it back, so child counts on the two show the pool's state. Delayed returns
 * need game.Step to run frames. PoolProbe writes its callbacks to the trace that the last test
 * reads.
 */
using System.Numerics;
using Quorrel.Core.Level;
using Quorrel.Core.Pool;
using Quorrel.Engine.Core;

namespace Quorrel.Game.Tests;

/// <summary>A pooled component that reports its moves, with the object's activity at that moment.</summary>
public sealed class PoolProbe : Behaviour, IPoolable
{
    /// <summary>
    /// Activity and parent are read during the callback, so the text records how far the move had
    /// got at that moment. A null Trace skips the entry.
    /// </summary>
    public void OnPooled() => TraceProbe.Trace?.Add($"pooled active={SceneObject.ActiveSelf} parent={Transform.Parent?.SceneObject.Name}");

    public void OnSpawned() => TraceProbe.Trace?.Add($"spawned active={SceneObject.ActiveSelf} parent={Transform.Parent?.SceneObject.Name}");
}

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// These prefixes are compared exactly, spelling included, with the pool's name or the enum
    /// value's digits appended. A change of wording in PoolBrain has to be made here too.
    /// </summary>
    private const string NotFound = "[PoolBrain] Target Pool cant find with name : ";
    private const string Full = "[PoolBrain] Target pool alredy reached full capacity : ";
    private const string NotOut = "[PoolBrain] Target Object is not in this pools active list : ";

    private readonly TestResources _resources = new();
    /// <summary>
    /// Stays null until Start runs, so Dispose must cope with a test that failed while still
    /// writing its resources.
    /// </summary>
    private TestGame? _game;
    private PoolBrain _pool = null!;
    private LevelBrain _levels = null!;
    private SceneObject _levelObject = null!;

    public void Dispose()
    {
        // The game goes first because it was built on the resource root that the next line
        // disposes.
        _game?.Dispose();
        _resources.Dispose();
    }

    /// <summary>A pool manager and a level manager whose current level object is "Level"; then the pool starts up.</summary>
    private TestGame Start()
    {
        // The resource root is handed over here, and the level object is in place before the pool
        // starts, so that the first spawn already has a parent to go to.
        _game = new TestGame(resourceRoot: _resources.Root);
        _levels = new SceneObject("LevelBrain").AddComponent<LevelBrain>();
        _levelObject = new SceneObject("Level");
        _levels.currentLevelObject = _levelObject;
        _pool = new SceneObject("PoolBrain").AddComponent<PoolBrain>();
        _pool.InitializeBrain();
        return _game;
    }

    /// <summary>
    /// Objects waiting in the pool are children of its transform while those handed out sit
    /// elsewhere, so the child count equals the idle count.
    /// </summary>
    private int Idle => _pool.Transform.ChildCount;

    /// <summary>
    /// The third number is the larger of the first two: 0 and 3 give 3, 5 and 3 give 5, 2 and 0
    /// give 2. The limit restrains creation on demand, not the objects made ahead.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)]  // limited to 3, none ahead
    [InlineData(5, 3, 5)]  // made ahead beyond the limit: all usable, none more
    [InlineData(2, 0, 2)]  // a limit of 0 never creates on demand
    public void A_limited_pool_hands_out_what_it_may_hold_then_refuses(int spawnCount, int maxCount, int outAtOnce)
    {
        _resources.Pool("Bullet", "Bullet", spawnCount, isLimited: true, maxCount: maxCount);
        Start();
        Assert.Equal(spawnCount, Idle);

        var handedOut = new List<SceneObject>();
        for (var i = 0; i < outAtOnce; i++)
            handedOut.Add(_pool.SpawnObject(Enum_PoolObject.Bullet));

        // With outAtOnce objects out, none is idle and the limit forbids another, so the next
        // request throws. The child count afterwards shows that the refusal added nothing to the
        // level.
        var e = Assert.Throws<MissingMemberException>(() => _pool.SpawnObject(Enum_PoolObject.Bullet));
        Assert.Equal(Full + "Bullet", e.Message);
        Assert.Equal(outAtOnce, _levelObject.Transform.ChildCount);

        // One return makes one spawn possible again, and it must be the same object, since it is
        // the sole idle one. Index 1 exists in each row because at least two objects are handed
        // out.
        _pool.DestroyObject(Enum_PoolObject.Bullet, handedOut[1]);
        Assert.Same(handedOut[1], _pool.SpawnObject(Enum_PoolObject.Bullet));
    }

    [Fact]
    public void An_unlimited_pool_grows_on_demand_and_never_shrinks()
    {
        _resources.Pool("Bullet", "Bullet", spawnCount: 1);
        Start();
        // ToList runs the four spawns once; without it, each later pass over the sequence would
        // spawn again. One object was made ahead, so three are created on demand.
        var handedOut = Enumerable.Range(0, 4).Select(_ => _pool.SpawnObject(Enum_PoolObject.Bullet)).ToList();
        Assert.Equal(4, handedOut.Distinct().Count());

        _pool.DestroyAllObjects();
        Assert.Equal(4, Idle);
        Assert.All(handedOut, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Idle_objects_are_reused_first_returned_first()
    {
        // Nothing is made ahead, so a, b and c are the pool's whole content. They go back as b, a,
        // c, which differs from both the creation order and a last-in-first-out order (c, a, b),
        // so the check below can pass for neither.
        _resources.Pool("Bullet", "Bullet", spawnCount: 0);
        Start();
        var a = _pool.SpawnObject(Enum_PoolObject.Bullet);
        var b = _pool.SpawnObject(Enum_PoolObject.Bullet);
        var c = _pool.SpawnObject(Enum_PoolObject.Bullet);
        _pool.DestroyObject(Enum_PoolObject.Bullet, b);
        _pool.DestroyObject(Enum_PoolObject.Bullet, a);
        _pool.DestroyObject(Enum_PoolObject.Bullet, c);

        Assert.Equal([b, a, c], Enumerable.Range(0, 3).Select(_ => _pool.SpawnObject(Enum_PoolObject.Bullet)));
    }

    /// <summary>
    /// The actions take the pool and the object as arguments because the theory data is static and
    /// has no access to a test's own fields.
    /// </summary>
    private static readonly Action<PoolBrain, SceneObject> _nothing = static (_, _) => { };
    private static readonly Action<PoolBrain, SceneObject> _returnIt = static (p, o) => p.DestroyObject(Enum_PoolObject.Test, o);

    /// <summary>
    /// Each row holds a label, a preparing step, the failing call, the exact exception type and the
    /// message. The test creates just the pool "Test", so Bullet and the value 7 have no pool; 7
    /// has no enum name either and appears as its digits.
    /// </summary>
    public static TheoryData<string, Action<PoolBrain, SceneObject>, Action<PoolBrain, SceneObject>, Type, string> Failures => new()
    {
        { "spawn from a value without pool", _nothing, (p, _) => p.SpawnObject((Enum_PoolObject)7), typeof(MissingMemberException), NotFound + "7" },
        { "spawn at a position", _nothing, (p, _) => p.SpawnObject(Enum_PoolObject.Bullet, Vector3.One), typeof(MissingMemberException), NotFound + "Bullet" },
        { "return to a missing pool", _nothing, (p, o) => p.DestroyObject(Enum_PoolObject.Bullet, o), typeof(MissingMemberException), NotFound + "Bullet" },
        { "delayed return to a missing pool", _nothing, (p, o) => p.DestroyObject(Enum_PoolObject.Bullet, o, 1f), typeof(MissingMemberException), NotFound + "Bullet" },
        { "return all of a missing pool", _nothing, (p, _) => p.DestroyAllObjectsByPool(Enum_PoolObject.Bullet), typeof(MissingMemberException), NotFound + "Bullet" },
        { "return twice", _returnIt, _returnIt, typeof(MissingFieldException), NotOut + "Test" },
        { "delayed return of an idle object", _returnIt, (p, o) => p.DestroyObject(Enum_PoolObject.Test, o, 0f), typeof(MissingFieldException), NotOut + "Test" },
        { "return an object the pool never made", _nothing, (p, _) => p.DestroyObject(Enum_PoolObject.Test, new SceneObject("Stranger")), typeof(MissingFieldException), NotOut + "Test" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_has_its_kind_and_message_and_changes_nothing(
        string what, Action<PoolBrain, SceneObject> prepare, Action<PoolBrain, SceneObject> fail, Type kind, string message)
    {
        // Two objects are made and one is handed out, so the state before the failure is 1 idle, 1
        // in the level and active. Rows prepared with _returnIt start from 2 idle, 0 in the level
        // and inactive.
        _resources.Pool("Test", "Test", spawnCount: 2);
        var game = Start();
        var handedOut = _pool.SpawnObject(Enum_PoolObject.Test);
        prepare(_pool, handedOut);
        var before = (Idle, _levelObject.Transform.ChildCount, handedOut.ActiveSelf);

        // ThrowsAny lets every exception type through, so that the exact type check below can name
        // the failing row in its message.
        var e = Assert.ThrowsAny<Exception>(() => fail(_pool, handedOut));

        Assert.True(e.GetType() == kind, $"{what}: {e.GetType().Name}");
        Assert.Equal(message, e.Message);
        Assert.Equal(before, (Idle, _levelObject.Transform.ChildCount, handedOut.ActiveSelf));
        // A refused delayed return must not leave a routine behind. Running three frames would
        // bring its error to light.
        game.Step(3);
        game.AssertNoErrors();
    }

    [Fact]
    public void A_delayed_return_of_0_seconds_happens_in_the_next_frame()
    {
        _resources.Pool("Bullet", "Bullet", spawnCount: 1);
        var game = Start();
        var bullet = _pool.SpawnObject(Enum_PoolObject.Bullet);

        // Even with a delay of 0 the call itself leaves the object active; the return is done by a
        // routine that needs a frame to run.
        _pool.DestroyObject(Enum_PoolObject.Bullet, bullet, 0f);
        Assert.True(bullet.ActiveSelf);
        game.Step();
        Assert.False(bullet.ActiveSelf);
        Assert.Same(_pool.Transform, bullet.Transform.Parent);
    }

    [Fact]
    public void A_delayed_return_waits_game_time_and_takes_back_an_object_handed_out_again_meanwhile()
    {
        _resources.Pool("Bullet", "Bullet", spawnCount: 1);
        var game = Start();
        var bullet = _pool.SpawnObject(Enum_PoolObject.Bullet);
        // The delay belongs to the object, not to one handing-out. The immediate return and the
        // new spawn below do not cancel it, so it later takes the object back from its second use.
        _pool.DestroyObject(Enum_PoolObject.Bullet, bullet, 0.5f);
        _pool.DestroyObject(Enum_PoolObject.Bullet, bullet);
        Assert.Same(bullet, _pool.SpawnObject(Enum_PoolObject.Bullet));

        // At time scale 0, sixty frames add no game time, so the half second does not run down.
        // The 40 frames after the scale is restored have to cover it.
        game.World.Time.TimeScale = 0f;
        game.Step(60);
        Assert.True(bullet.ActiveSelf);

        game.World.Time.TimeScale = 1f;
        game.Step(40);
        Assert.False(bullet.ActiveSelf);
        game.AssertNoErrors();
    }

    [Fact]
    public void A_delayed_return_of_an_object_already_back_fails_inside_its_routine()
    {
        _resources.Pool("Bullet", "Bullet", spawnCount: 1);
        var game = Start();
        var bullet = _pool.SpawnObject(Enum_PoolObject.Bullet);
        // The object is still out when the delayed return is requested, so this call succeeds. The
        // immediate return then takes it off the active list, and the routine finds it missing one
        // frame later.
        _pool.DestroyObject(Enum_PoolObject.Bullet, bullet, 0f);
        _pool.DestroyObject(Enum_PoolObject.Bullet, bullet);

        game.Step();

        // The exception is raised inside the routine during Step, so it lands in World.Errors
        // instead of reaching the caller.
        var e = Assert.IsType<MissingFieldException>(Assert.Single(game.World.Errors));
        Assert.Equal(NotOut + "Bullet", e.Message);
    }

    [Fact]
    public void A_pool_named_in_another_case_is_filled_but_never_found()
    {
        // The pool is called "bullet" while the enum member reads "Bullet". Filling does not
        // depend on the enum, but the lookup compares names with case, so two idle objects exist
        // that no request reaches.
        _resources.Pool("Bullet", "bullet", spawnCount: 2);
        Start();
        Assert.Equal(2, Idle);
        var e = Assert.Throws<MissingMemberException>(() => _pool.SpawnObject(Enum_PoolObject.Bullet));
        Assert.Equal(NotFound + "Bullet", e.Message);
    }

    [Fact]
    public void Without_descriptions_the_pool_disables_itself_with_one_warning()
    {
        // No description is written before Start. The brain deactivates its own object, yet it can
        // still be called and answers with the usual not-found exception.
        var game = Start();
        Assert.False(_pool.SceneObject.ActiveSelf);
        Assert.Equal(["[PoolBrain] PoolObjectData not found. PoolBrain disabled."], game.Log.Messages(LogLevel.Warning));
        var e = Assert.Throws<MissingMemberException>(() => _pool.SpawnObject(Enum_PoolObject.Bullet));
        Assert.Equal(NotFound + "Bullet", e.Message);
    }

    [Fact]
    public void Spawned_objects_are_placed_as_asked_and_returned_objects_take_the_template_pose()
    {
        // The extra text is spliced into the template's JSON, hence its leading comma. A turn and
        // a scale that differ from the defaults make a reset to the template visible.
        _resources.Pool("Bullet", "Bullet", spawnCount: 1, templateExtra: """, "rotation": [0, 90, 0], "scale": [2, 2, 2]""");
        Start();
        // Moving the pool off the origin separates world from local positions in the checks below.
        _pool.Transform.Position = new Vector3(10, 0, 0);
        var turn = Quaternion.CreateFromAxisAngle(Directions.Right, float.Pi / 2);

        var bullet = _pool.SpawnObject(Enum_PoolObject.Bullet, new Vector3(1, 2, 3), turn);
        Assert.Same(_levelObject.Transform, bullet.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), bullet.Transform.Position);
        Assert.True(Quaternion.Dot(turn, bullet.Transform.Rotation) > 0.9999f);

        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(0, 5, 0);
        _pool.DestroyObject(Enum_PoolObject.Bullet, bullet);
        // Spawning under a given parent keeps the world position. The object lay at local zero in
        // a pool at (10, 0, 0), so it stays at (10, 0, 0) although the holder is at (0, 5, 0).
        var placed = _pool.SpawnObject(Enum_PoolObject.Bullet, holder.Transform);
        Assert.Same(holder.Transform, placed.Transform.Parent);
        AssertNear(new Vector3(10, 0, 0), placed.Transform.Position);

        _pool.DestroyObject(Enum_PoolObject.Bullet, placed);
        AssertNear(Vector3.Zero, placed.Transform.LocalPosition);
        AssertNear(new Vector3(2, 2, 2), placed.Transform.LocalScale);
        var templateTurn = EulerMath.FromEuler(0, 90, 0);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(float.Abs(Quaternion.Dot(templateTurn, placed.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Without_a_level_object_spawned_objects_go_to_the_scene_root()
    {
        _resources.Pool("Bullet", "Bullet", spawnCount: 1);
        Start();
        // The level manager still refers to the destroyed object, so the spawn has to notice that
        // it is gone and use no parent.
        SceneObject.DestroyNow(_levelObject);
        var bullet = _pool.SpawnObject(Enum_PoolObject.Bullet, new Vector3(0, 0, 4));
        Assert.Null(bullet.Transform.Parent);
        Assert.True(bullet.ActiveInHierarchy);
    }

    [Fact]
    public void Objects_destroyed_with_their_level_are_forgotten_and_never_acted_on()
    {
        _resources.Pool("Bullet", "Bullet", spawnCount: 0);
        var game = Start();
        var gone = _pool.SpawnObject(Enum_PoolObject.Bullet);
        // The return is pending when the level and its child are destroyed. It must neither raise
        // an error nor take the fresh object when its time comes within the 20 frames.
        _pool.DestroyObject(Enum_PoolObject.Bullet, gone, 0.1f);
        SceneObject.DestroyNow(_levelObject);
        _levels.currentLevelObject = new SceneObject("Next Level");

        _pool.DestroyAllObjects();
        var fresh = _pool.SpawnObject(Enum_PoolObject.Bullet);
        game.Step(20);

        Assert.NotSame(gone, fresh);
        Assert.True(fresh.ActiveSelf);
        // A destroyed object has left the active list, so returning it fails as it would for a
        // stranger.
        Assert.Throws<MissingFieldException>(() => _pool.DestroyObject(Enum_PoolObject.Bullet, gone));
        game.AssertNoErrors();
    }

    [Fact]
    public void Poolable_components_hear_of_each_move_while_their_object_is_active()
    {
        // The component is named as text, so renaming or moving PoolProbe means changing this
        // string as well.
        _resources.Json("PoolObject/Probe", """
            { "$type": "Template", "name": "Probe", "components": [ { "$type": "Quorrel.Game.Tests.PoolProbe" } ] }
            """)
            .Json("PoolObject/Datas/Probe", """
            { "$type": "Quorrel.Core.Pool.PoolObjectData", "poolName": "Test", "objectTemplate": { "$asset": "PoolObject/Probe" }, "spawnCount": 1 }
            """);
        var game = Start();
        var probe = _pool.SpawnObject(Enum_PoolObject.Test);
        _pool.DestroyAllObjectsByPool(Enum_PoolObject.Test);

        // Both callbacks see an active object at its new parent: spawning activates and reparents
        // before calling, returning reparents, calls and then deactivates. Making the object ahead
        // leaves no entry.
        Assert.Equal(["spawned active=True parent=Level", "pooled active=True parent=PoolBrain"], game.Trace);
        Assert.False(probe.ActiveSelf);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
