using Quorrel.Engine.Core;


namespace Quorrel.Core.States;

/// <summary>Play is frozen: entering sets the time scale to 0, leaving restores 1.</summary>
public sealed class PauseState : State
{
    public EventBrain.StateHandler? Pause_OnBeforeEntered;
    public EventBrain.StateHandler? Pause_OnEntered;
    public EventBrain.StateHandler? Pause_OnExited;
    public EventBrain.StateHandler? Pause_OnFixedExecuted;
    public EventBrain.StateHandler? Pause_OnExecuted;
    public EventBrain.StateHandler? Pause_OnLateExecuted;

    private bool isStateEntered;

    /// <summary>Stores the first object of this class built in the current world in <see cref="Instance"/>.</summary>
    public PauseState()
    {
        if (World.Current is { } world && _instance.Get(world) == null)
            _instance.Set(world, this);
    }

    private static readonly WorldLocal<PauseState> _instance = new();

    /// <summary>The first PauseState built in the current world; never replaced, so subscriptions outlive a game scene.</summary>
    public static PauseState Instance => World.Current is { } world ? _instance.Get(world)! : null!;

    public override void BeforeEnter() => Pause_OnBeforeEntered?.Invoke();

    public override void Enter()
    {
        isStateEntered = true;
        BeforeEnter();
        World.Current!.Time.TimeScale = 0f;
        Pause_OnEntered?.Invoke();
    }

    public override void Execute()
    {
        if (!isStateEntered)
            Enter();
        Pause_OnExecuted?.Invoke();
    }

    public override void FixedExecute() => Pause_OnFixedExecuted?.Invoke();

    public override void LateExecute() => Pause_OnLateExecuted?.Invoke();

    public override void Exit()
    {
        Log.Info("Pause Exit");
        World.Current!.Time.TimeScale = 1f;
        Pause_OnExited?.Invoke();
        isStateEntered = false;
    }
}
