/*
 * Checks the StateBrain machine: SetState raises the exit hook of the state being left at once,
 * and the next UpdateState raises the entry hooks before the execute hook. HookRecorder writes
 * hook names into a trace list, and Take hands the trace over and empties it, so an assertion sees
 * what was raised since the previous Take. Tests call the update methods directly or let
 * StateForwarder pass them on from the engine loop. States are reached through Instance and belong
 * to a world, so the game must exist before the recorder and the machine.
 */
using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Engine.Core;

namespace Quorrel.Game.Tests;

/// <summary>Forwards the engine's periodic calls to a state machine, as the director does.</summary>
internal sealed class StateForwarder : Behaviour
{
    /// <summary>
    /// Must be set before the first step, since the periodic calls use it without a null check.
    /// </summary>
    public StateBrain Brain = null!;

    protected override void OnPhysicsStep() => Brain.FixedUpdateState();

    protected override void OnFrame() => Brain.UpdateState();

    protected override void OnLateFrame() => Brain.LateUpdateState();
}

public sealed class StateTests : IDisposable
{
    // The states belong to this world: made first, so the machine's states are its own.
    private readonly TestGame _game = new();
    /// <summary>
    /// The recorder holds this same list, so it is cleared in place and not replaced.
    /// </summary>
    private readonly List<string> _trace = [];
    private readonly HookRecorder _hooks;
    private readonly StateBrain _brain = new();

    /// <summary>
    /// The recorder needs _trace, which a field initializer could not read; by the time this body
    /// runs the game and the machine exist too.
    /// </summary>
    public StateTests() => _hooks = new HookRecorder(_trace);

    public void Dispose()
    {
        // The recorder is attached to states of this world, so it goes before the world does.
        _hooks.Dispose();
        _game.Dispose();
    }

    private List<string> Take()
    {
        // Copied before clearing, because returning the shared list itself would give the caller
        // an empty one.
        var taken = new List<string>(_trace);
        _trace.Clear();
        return taken;
    }

    [Fact]
    public void A_switch_exits_at_once_and_enters_lazily_at_the_next_frame_call()
    {
        _brain.SetState(MainMenuState.Instance);
        // The first SetState has no state to exit and raises nothing, so all three names come from
        // this update.
        _brain.UpdateState();
        Assert.Equal(["MainMenu_OnBeforeEntered", "MainMenu_OnEntered", "MainMenu_OnExecuted"], Take());

        _brain.SetState(GamePlayState.Instance);
        Assert.Equal(["MainMenu_OnExited"], Take());
        Assert.Same(MainMenuState.Instance, _brain._previousState);
        Assert.Same(GamePlayState.Instance, _brain._currentState);

        // Fixed and late calls already go to the new state although it has not been entered; they
        // do not trigger the entry.
        _brain.FixedUpdateState();
        _brain.LateUpdateState();
        Assert.Equal(["Gameplay_OnFixedExecuted", "Gameplay_OnLateExecuted"], Take());

        // The first call enters and executes, the second only executes, which gives one entry and
        // two executions.
        _brain.UpdateState();
        _brain.UpdateState();
        Assert.Equal(["Gameplay_OnBeforeEntered", "Gameplay_OnEntered", "Gameplay_OnExecuted", "Gameplay_OnExecuted"], Take());
    }

    [Fact]
    public void Switching_to_the_current_state_exits_it_and_enters_it_again()
    {
        _brain.SetState(LevelSuccessState.Instance);
        _brain.UpdateState();
        Take();

        // The machine does not skip a switch to the state it is already in, so this can be used to
        // restart a state.
        _brain.SetState(LevelSuccessState.Instance);
        Assert.Equal(["LevelSuccess_OnExited"], Take());
        _brain.UpdateState();
        Assert.Equal(["LevelSuccess_OnBeforeEntered", "LevelSuccess_OnEntered", "LevelSuccess_OnExecuted"], Take());
    }

    [Fact]
    public void Two_switches_before_a_frame_enter_only_the_last_state()
    {
        // Each later switch exits the state set before it, even though that state was never
        // entered. Gameplay and CutScene therefore show an exit without an entry.
        _brain.SetState(GamePlayState.Instance);
        _brain.SetState(CutSceneState.Instance);
        _brain.SetState(LevelFailedState.Instance);
        _brain.UpdateState();

        Assert.Equal(
            ["Gameplay_OnExited", "CutScene_OnExited", "LevelFailed_OnBeforeEntered", "LevelFailed_OnEntered", "LevelFailed_OnExecuted"],
            Take());
    }

    [Fact]
    public void A_switch_inside_a_hook_lets_the_rest_of_that_raise_run()
    {
        _brain.SetState(GamePlayState.Instance);
        _brain.UpdateState();
        Take();
        EventBrain.StateHandler switcher = () => _brain.SetState(CutSceneState.Instance);
        // Delegates run in the order they were combined. With the switcher in front, the exit is
        // recorded before the execute hook of the state being left.
        GamePlayState.Instance.Gameplay_OnExecuted = switcher + GamePlayState.Instance.Gameplay_OnExecuted;
        try
        {
            _brain.UpdateState();
        }
        finally
        {
            // Takes out the switcher alone and leaves the recorder's handler attached, even when
            // the update throws.
            GamePlayState.Instance.Gameplay_OnExecuted -= switcher;
        }

        // The recorder, added after the switcher in this raise, still runs although the machine moved on.
        Assert.Equal(["Gameplay_OnExited", "Gameplay_OnExecuted"], Take());
        Assert.Same(CutSceneState.Instance, _brain._currentState);
    }

    [Fact]
    public void A_failing_entry_handler_does_not_make_the_entry_repeat()
    {
        EventBrain.StateHandler fails = () => throw new InvalidOperationException("entry failed");
        CutSceneState.Instance.CutScene_OnBeforeEntered += fails;
        try
        {
            _brain.SetState(CutSceneState.Instance);
            Assert.Throws<InvalidOperationException>(_brain.UpdateState);
        }
        finally
        {
            CutSceneState.Instance.CutScene_OnBeforeEntered -= fails;
        }
        // Drops what the failed update recorded before the throw, so the next Take shows the
        // following update alone.
        Take();

        // The entry counts as done once it has begun, so this update goes straight to the execute
        // hook and raises neither entry hook again.
        _brain.UpdateState();
        Assert.Equal(["CutScene_OnExecuted"], Take());
    }

    [Fact]
    public void A_second_machine_leaves_every_state_instance_at_the_first_objects()
    {
        // If a new machine replaced the state objects, handlers attached to the earlier ones would
        // fall silent. The trace below confirms it from the other side: the recorder, attached
        // before the second machine existed, still hears that machine.
        var before = HookRecorder.AllStates();
        var second = new StateBrain();
        Assert.Equal(before, HookRecorder.AllStates());

        second.SetState(MainMenuState.Instance);
        second.UpdateState();
        second.ExitState();
        Assert.Equal(["MainMenu_OnBeforeEntered", "MainMenu_OnEntered", "MainMenu_OnExecuted", "MainMenu_OnExited"], Take());
    }

    [Fact]
    public void Physics_steps_between_a_switch_and_the_next_frame_come_before_the_entry()
    {
        var game = _game;
        new SceneObject("Director").AddComponent<StateForwarder>().Brain = _brain;
        _brain.SetState(GamePlayState.Instance);
        Take();

        // The fixed hooks come first because the engine runs physics before the frame call, and
        // only the frame call performs the entry. The remaining 0.01 s stays for a later step.
        game.Step(seconds: 0.05); // two physics steps of 0.02 s
        Assert.Equal(
            ["Gameplay_OnFixedExecuted", "Gameplay_OnFixedExecuted", "Gameplay_OnBeforeEntered", "Gameplay_OnEntered", "Gameplay_OnExecuted", "Gameplay_OnLateExecuted"],
            Take());
    }

    [Fact]
    public void Pausing_stops_game_time_until_the_exit_restores_it()
    {
        var game = _game;
        new SceneObject("Director").AddComponent<StateForwarder>().Brain = _brain;
        var scaleAtPauseEntry = new List<float>();
        // Samples the scale while the entry hook is being raised; the single 0 expected below
        // shows that time has already stopped by then.
        EventBrain.StateHandler probe = () => scaleAtPauseEntry.Add(game.World.Time.TimeScale);
        PauseState.Instance.Pause_OnEntered += probe;
        try
        {
            _brain.SetState(GamePlayState.Instance);
            _brain.SetState(PauseState.Instance);
            Take();

            game.Step(seconds: 0.01); // too short for a physics step
            Assert.Equal(["Pause_OnBeforeEntered", "Pause_OnEntered", "Pause_OnExecuted", "Pause_OnLateExecuted"], Take());
            Assert.Equal([0f], scaleAtPauseEntry);

            // At normal speed these 0.1 s would bring physics steps. At scale 0 they add no game
            // time, so no fixed hook appears and the 0.01 s from the frame before is kept.
            game.Step(2, seconds: 0.05);
            Assert.Equal(0f, game.World.Time.TimeScale);
            Assert.Equal(["Pause_OnExecuted", "Pause_OnLateExecuted", "Pause_OnExecuted", "Pause_OnLateExecuted"], Take());

            _brain.SetState(GamePlayState.Instance);
            // The exit runs inside SetState, so the scale is back before any further frame.
            Assert.Equal(1f, game.World.Time.TimeScale);
            Assert.Equal(["Pause Exit"], game.Log.Messages(LogLevel.Info));
            Assert.Equal(["Pause_OnExited"], Take());

            game.Step(seconds: 0.02); // with the 0.01 s left over: one physics step
            Assert.Equal(["Gameplay_OnFixedExecuted", "Gameplay_OnBeforeEntered", "Gameplay_OnEntered", "Gameplay_OnExecuted", "Gameplay_OnLateExecuted"], Take());
        }
        finally
        {
            PauseState.Instance.Pause_OnEntered -= probe;
        }
        game.AssertNoErrors();
    }
}
