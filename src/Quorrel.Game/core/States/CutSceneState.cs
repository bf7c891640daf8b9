using Quorrel.Engine.Core;

namespace Quorrel.Core.States;

/// <summary>The short interlude between the deciding blow and the result screen.</summary>
public sealed class CutSceneState : State
{
    public EventBrain.StateHandler? CutScene_OnBeforeEntered;
    public EventBrain.StateHandler? CutScene_OnEntered;
    public EventBrain.StateHandler? CutScene_OnExited;
    public EventBrain.StateHandler? CutScene_OnFixedExecuted;
    public EventBrain.StateHandler? CutScene_OnExecuted;
    public EventBrain.StateHandler? CutScene_OnLateExecuted;

    private bool isStateEntered;

    /// <summary>Stores the first object of this class built in the current world in <see cref="Instance"/>.</summary>
    public CutSceneState()
    {
        if (World.Current is { } world && _instance.Get(world) == null)
            _instance.Set(world, this);
    }

    private static readonly WorldLocal<CutSceneState> _instance = new();

    /// <summary>The first CutSceneState built in the current world; never replaced, so subscriptions outlive a game scene.</summary>
    public static CutSceneState Instance => World.Current is { } world ? _instance.Get(world)! : null!;

    public override void BeforeEnter() => CutScene_OnBeforeEntered?.Invoke();

    public override void Enter()
    {
        isStateEntered = true;
        BeforeEnter();
        CutScene_OnEntered?.Invoke();
    }

    public override void Execute()
    {
        if (!isStateEntered)
            Enter();
        CutScene_OnExecuted?.Invoke();
    }

    public override void FixedExecute() => CutScene_OnFixedExecuted?.Invoke();

    public override void LateExecute() => CutScene_OnLateExecuted?.Invoke();

    public override void Exit()
    {
        isStateEntered = false;
        CutScene_OnExited?.Invoke();
    }
}
