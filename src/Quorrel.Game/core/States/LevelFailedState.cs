namespace Quorrel.Core.States;

/// <summary>The level was lost.</summary>
public sealed class LevelFailedState : State
{
    public EventBrain.StateHandler? LevelFailed_OnBeforeEntered;
    public EventBrain.StateHandler? LevelFailed_OnEntered;
    public EventBrain.StateHandler? LevelFailed_OnExited;
    public EventBrain.StateHandler? LevelFailed_OnFixedExecuted;
    public EventBrain.StateHandler? LevelFailed_OnExecuted;
    public EventBrain.StateHandler? LevelFailed_OnLateExecuted;

    private bool isStateEntered;

    /// <summary>Stores the first object of this class built on this thread in <see cref="Instance"/>.</summary>
    public LevelFailedState()
    {
        _instance ??= this;
    }

    [ThreadStatic]
    private static LevelFailedState? _instance;

    /// <summary>The first LevelFailedState built on this thread (a game's thread is its process); never replaced, so subscriptions outlive a game scene.</summary>
    public static LevelFailedState Instance => _instance!;

    public override void BeforeEnter() => LevelFailed_OnBeforeEntered?.Invoke();

    public override void Enter()
    {
        isStateEntered = true;
        BeforeEnter();
        LevelFailed_OnEntered?.Invoke();
    }

    public override void Execute()
    {
        if (!isStateEntered)
            Enter();
        LevelFailed_OnExecuted?.Invoke();
    }

    public override void FixedExecute() => LevelFailed_OnFixedExecuted?.Invoke();

    public override void LateExecute() => LevelFailed_OnLateExecuted?.Invoke();

    public override void Exit()
    {
        isStateEntered = false;
        LevelFailed_OnExited?.Invoke();
    }
}
