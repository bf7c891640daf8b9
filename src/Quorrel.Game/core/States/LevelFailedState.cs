using Quorrel.Engine.Core;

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

    /// <summary>Stores the first object of this class built in the current world in <see cref="Instance"/>.</summary>
    public LevelFailedState()
    {
        if (World.Current is { } world && _instance.Get(world) == null)
            _instance.Set(world, this);
    }

    private static readonly WorldLocal<LevelFailedState> _instance = new();

    /// <summary>The first LevelFailedState built in the current world; never replaced, so subscriptions outlive a game scene.</summary>
    public static LevelFailedState Instance => World.Current is { } world ? _instance.Get(world)! : null!;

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
