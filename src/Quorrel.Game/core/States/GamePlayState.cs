using Quorrel.Engine.Core;

namespace Quorrel.Core.States;

/// <summary>A level is being played.</summary>
public sealed class GamePlayState : State
{
    public EventBrain.StateHandler? Gameplay_OnBeforeEntered;
    public EventBrain.StateHandler? Gameplay_OnEntered;
    public EventBrain.StateHandler? Gameplay_OnExited;
    public EventBrain.StateHandler? Gameplay_OnFixedExecuted;
    public EventBrain.StateHandler? Gameplay_OnExecuted;
    public EventBrain.StateHandler? Gameplay_OnLateExecuted;

    private bool isStateEntered;

    /// <summary>Stores the first object of this class built in the current world in <see cref="Instance"/>.</summary>
    public GamePlayState()
    {
        if (World.Current is { } world && _instance.Get(world) == null)
            _instance.Set(world, this);
    }

    private static readonly WorldLocal<GamePlayState> _instance = new();

    /// <summary>The first GamePlayState built in the current world; never replaced, so subscriptions outlive a game scene.</summary>
    public static GamePlayState Instance => World.Current is { } world ? _instance.Get(world)! : null!;

    public override void BeforeEnter() => Gameplay_OnBeforeEntered?.Invoke();

    public override void Enter()
    {
        isStateEntered = true;
        BeforeEnter();
        Gameplay_OnEntered?.Invoke();
    }

    public override void Execute()
    {
        if (!isStateEntered)
            Enter();
        Gameplay_OnExecuted?.Invoke();
    }

    public override void FixedExecute() => Gameplay_OnFixedExecuted?.Invoke();

    public override void LateExecute() => Gameplay_OnLateExecuted?.Invoke();

    public override void Exit()
    {
        isStateEntered = false;
        Gameplay_OnExited?.Invoke();
    }
}
