using Quorrel.Engine.Core;

namespace Quorrel.Core.States;

/// <summary>The level was won.</summary>
public sealed class LevelSuccessState : State
{
    public EventBrain.StateHandler? LevelSuccess_OnBeforeEntered;
    public EventBrain.StateHandler? LevelSuccess_OnEntered;
    public EventBrain.StateHandler? LevelSuccess_OnExited;
    public EventBrain.StateHandler? LevelSuccess_OnFixedExecuted;
    public EventBrain.StateHandler? LevelSuccess_OnExecuted;
    public EventBrain.StateHandler? LevelSuccess_OnLateExecuted;

    private bool isStateEntered;

    /// <summary>Stores the first object of this class built in the current world in <see cref="Instance"/>.</summary>
    public LevelSuccessState()
    {
        if (World.Current is { } world && _instance.Get(world) == null)
            _instance.Set(world, this);
    }

    private static readonly WorldLocal<LevelSuccessState> _instance = new();

    /// <summary>The first LevelSuccessState built in the current world; never replaced, so subscriptions outlive a game scene.</summary>
    public static LevelSuccessState Instance => World.Current is { } world ? _instance.Get(world)! : null!;

    public override void BeforeEnter() => LevelSuccess_OnBeforeEntered?.Invoke();

    public override void Enter()
    {
        isStateEntered = true;
        BeforeEnter();
        LevelSuccess_OnEntered?.Invoke();
    }

    public override void Execute()
    {
        if (!isStateEntered)
            Enter();
        LevelSuccess_OnExecuted?.Invoke();
    }

    public override void FixedExecute() => LevelSuccess_OnFixedExecuted?.Invoke();

    public override void LateExecute() => LevelSuccess_OnLateExecuted?.Invoke();

    public override void Exit()
    {
        isStateEntered = false;
        LevelSuccess_OnExited?.Invoke();
    }
}
